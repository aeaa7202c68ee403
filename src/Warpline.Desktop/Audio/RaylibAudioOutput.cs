using System.Diagnostics;
using Raylib_cs;
using Warpline.Engine.Audio;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Game.Audio;

namespace Warpline.Desktop.Audio;

/// <summary>
/// Feeds the software mixer into one raylib audio stream (32-bit float stereo), refilled from the game's thread
/// once a frame. Without a sound device the game gets silent audio and one log line.
/// </summary>
internal sealed class RaylibAudioOutput : IDisposable
{
    public const int SampleRate = 48000;

    // Half of raylib's double buffer: 1024 frames is 21 ms, enough to ride out a slow frame at 60 Hz while keeping
    // the delay from a shot to its sound to one or two frames.
    public const int ChunkFrames = 1024;

    private readonly float[] chunk = new float[ChunkFrames * 2];
    private readonly AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;

    private RaylibAudioOutput(IAudio audio, AudioEngine? engine, AudioStream stream)
    {
        this.audio = audio;
        this.engine = engine;
        this.stream = stream;
    }

    /// <summary>What the game plays through.</summary>
    public IAudio audio { get; }

    /// <summary>The mixer, or null when running silent.</summary>
    public AudioEngine? engine { get; }

    /// <summary>Renders every effect in the background; playing a sound before it is done renders that one at once.</summary>
    public Task? preparation { get; private set; }

    /// <summary>Milliseconds the game's thread spent setting audio up.</summary>
    public double startupMilliseconds { get; private set; }

    /// <summary>Opens the sound device and the stream; falls back to silence when either fails.</summary>
    public static RaylibAudioOutput Open(Log log) => Open(log, RaylibSoundDevice.Instance);

    /// <summary>Opens <paramref name="device"/> and its stream; falls back to silence when either fails.</summary>
    internal static RaylibAudioOutput Open(Log log, ISoundDevice device)
    {
        var clock = Stopwatch.StartNew();
        if (!device.Open())
        {
            log.Write("Audio: no sound device, running silent");
            return new RaylibAudioOutput(new SilentAudio { record = false }, null, default) { startupMilliseconds = clock.Elapsed.TotalMilliseconds };
        }
        if (!device.OpenStream(SampleRate, ChunkFrames, out AudioStream s))
        {
            log.Write("Audio: no sound device, running silent");
            device.Close();
            return new RaylibAudioOutput(new SilentAudio { record = false }, null, default) { startupMilliseconds = clock.Elapsed.TotalMilliseconds };
        }
        AudioLibrary library = GameAudio.CreateLibrary();
        var engine = new AudioEngine(library, SampleRate, AudioEngine.DefaultVoiceCount, log);
        var output = new RaylibAudioOutput(engine, engine, s) { deviceOpen = true, streamOpen = true };
        output.preparation = library.PrepareInBackground(SampleRate);
        output.Pump(Raylib.GetScreenWidth());
        Raylib.PlayAudioStream(s);
        output.startupMilliseconds = clock.Elapsed.TotalMilliseconds;
        return output;
    }

    /// <summary>Refills whichever halves of the stream's buffer have been played. Call once a frame.</summary>
    public unsafe void Pump(float screenWidth)
    {
        if (engine == null || !streamOpen) return;
        if (screenWidth > 0f) engine.screenWidth = screenWidth;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            engine.Mix(chunk);
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
