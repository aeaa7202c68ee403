using Raylib_cs;

namespace Warpline.Desktop.Audio;

/// <summary>
/// The two steps of getting sound going that can fail on a machine: opening the device and opening the float
/// stream on it. The audio output takes either failure as "no sound device" and runs silent.
/// </summary>
internal interface ISoundDevice
{
    /// <summary>Opens the default sound device; false when there is none.</summary>
    bool Open();

    /// <summary>Opens a 32-bit float stereo stream of <paramref name="frames"/> frames per half buffer; false when it cannot.</summary>
    bool OpenStream(int sampleRate, int frames, out AudioStream stream);

    /// <summary>Closes the device opened by <see cref="Open"/>.</summary>
    void Close();
}
