using BenchmarkDotNet.Attributes;
using Warpline.Engine.Audio;
using Warpline.Game.Audio;

namespace Warpline.Bench;

/// <summary>
/// Audio costs: mixing one 1/60 s frame (800 frames at 48 kHz) with all 32 voices busy and the Classic music
/// playing, and the start-up cost of building (and, on the worker thread, rendering) the content.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private AudioEngine engine = null!;
    private readonly float[] frame = new float[2 * 800];

    [GlobalSetup]
    public void SetUp()
    {
        AudioLibrary lib = GameAudio.CreateLibrary();
        // A looping group with room for every voice keeps exactly 32 voices sounding for the whole run.
        lib.Add(new SoundGroup("bench_loop", AudioNames.BusSfx, [GameSounds.LaserActive(0), GameSounds.BombscareScratch(0)]) { loop = true, maxVoices = 32, pitchJitter = 2f });
        lib.PrepareInBackground(48000).Wait();
        engine = new AudioEngine(lib, 48000, AudioEngine.DefaultVoiceCount);
        engine.StartPlaylist(AudioNames.PlaylistIngame, true);
        for (int i = 0; i < AudioEngine.DefaultVoiceCount; i++)
            engine.PlayTracked("bench_loop", new Vec3(i * 40f, 0f, 0f), 0.3f, 0.8f + 0.02f * i, true);
        // Into the song's busiest part (bars 12 onward: drums, bass, pads, lead).
        for (int i = 0; i < 60 * 24; i++) engine.Mix(frame);
        if (engine.activeVoiceCount != AudioEngine.DefaultVoiceCount) throw new InvalidOperationException("voices missing");
    }

    [Benchmark]
    public void MixFrame32VoicesAndMusic() => engine.Mix(frame);

    [Benchmark]
    public AudioLibrary CreateLibrary() => GameAudio.CreateLibrary();

    [Benchmark]
    public void RenderAllEffects() => GameAudio.CreateLibrary().PrepareInBackground(48000).Wait();
}
