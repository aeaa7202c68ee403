using Warpline.Engine.Audio;

namespace Warpline.Tests.Audio;

/// <summary>Rendering and measuring helpers, and a small library whose sounds are easy to reason about.</summary>
internal static class AudioTestKit
{
    public const int Rate = 48000;

    public static float[] RenderSeconds(AudioEngine e, float seconds)
    {
        var buf = new float[2 * (int)(seconds * e.sampleRate)];
        e.Mix(buf);
        return buf;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>RMS of one channel (0 left, 1 right) of interleaved stereo.</summary>
    public static float ChannelRms(ReadOnlySpan<float> s, int channel)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < s.Length; i += 2)
        {
            sum += s[i] * s[i];
            n++;
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>RMS of the sample-to-sample difference: a crude measure of high-frequency content.</summary>
    public static float BrightnessRms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        int n = 0;
        for (int i = 2; i < s.Length; i++)
        {
            float d = s[i] - s[i - 2];
            sum += d * d;
            n++;
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    public static SfxRecipe Tone(float hz, float seconds, Waveform w = Waveform.Sine, float crossfade = 0f) => new()
    {
        loopCrossfade = crossfade,
        peak = 0.5f,
        layers = [new SfxLayer { waveform = w, frequency = hz, attack = 0.001f, hold = seconds, duration = 0.01f, decayCurve = 1f }],
    };

    /// <summary>
    /// Buses "fx" (positioned) and "flat", tones "a".."f" (2 s each, one-shot, up to 8 voices), "loop" (a looping
    /// tone), "capped" (at most 2 voices), "bright" (a saw), "song" (a looping one-bar song group on "flat"),
    /// playlists "one" (a one-bar song) and "long" (eight bars), snapshots "normal" and "dark".
    /// </summary>
    public static AudioLibrary Library()
    {
        var lib = new AudioLibrary { playlistController = "Ctl", playlistControllerVolume = 1f };
        lib.AddBus("fx", 1f);
        lib.AddBus("flat", 1f);
        string[] names = ["a", "b", "c", "d", "e", "f"];
        for (int i = 0; i < names.Length; i++)
            lib.Add(new SoundGroup(names[i], "fx", [Tone(220f * (i + 1), 2f)]) { maxVoices = 8 });
        lib.Add(new SoundGroup("loop", "fx", [Tone(300f, 1f, Waveform.Sine, 0.1f)]) { maxVoices = 8 });
        lib.Add(new SoundGroup("capped", "fx", [Tone(500f, 2f)]) { maxVoices = 2 });
        lib.Add(new SoundGroup("bright", "fx", [Tone(200f, 2f, Waveform.Saw)]) { maxVoices = 4 });
        lib.Add(new SoundGroup("centre", "flat", [Tone(440f, 2f)]) { positional = false });
        lib.Add(new SoundGroup("song", "flat", Song("song", 1)) { loop = true, maxVoices = 1 });
        lib.Add(new Playlist("one", Song("one", 1)));
        lib.Add(new Playlist("long", Song("long", 8)));
        lib.Add(new MixerSnapshot("normal"));
        lib.Add(new MixerSnapshot("dark").Set("fx", 0.5f, 400f).Set("Ctl", 0.25f, 300f));
        return lib;
    }

    /// <summary>A song of <paramref name="bars"/> bars at 120 BPM: a held saw chord each bar plus a hit on every beat.</summary>
    public static Song Song(string name, int bars)
    {
        var b = new SongBuilder(name, 120f);
        int pad = b.Add(new Instrument { waveform = Waveform.Saw, osc2Level = 0.5f, detuneCents = 10f, sustain = 0.8f, release = 0.05f, cutoff = 3000f, volume = 0.3f });
        int hit = b.Add(new Instrument { drum = Tone(150f, 0.05f), baseNote = 36, volume = 0.5f });
        for (int bar = 0; bar < bars; bar++)
        {
            b.Chord(pad, bar * 16, [57, 60, 64], 15f);
            b.Pattern(hit, bar, "x . . . x . . . x . . . x . . .");
        }
        return b.Build(bars);
    }
}
