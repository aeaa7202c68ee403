using Raylib_cs;

namespace Warpline.Desktop.Audio;

/// <summary>The sound device as raylib opens it.</summary>
internal sealed class RaylibSoundDevice : ISoundDevice
{
    public static readonly RaylibSoundDevice Instance = new();

    private RaylibSoundDevice()
    {
    }

    public bool Open()
    {
        QuietAlsa.Install();
        // raylib reports a missing device as a warning of its own; the output's one line says it plainly.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady();
    }

    public bool OpenStream(int sampleRate, int frames, out AudioStream stream)
    {
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        return Raylib.IsAudioStreamValid(stream);
    }

    public void Close() => Raylib.CloseAudioDevice();
}
