using System.Runtime.CompilerServices;

namespace Warpline.Engine.Audio;

/// <summary>Small signal-processing helpers shared by the effect synth and the sequencer's voices.</summary>
internal static class Dsp
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Frequency ratio of a pitch change in semitones.</summary>
    public static float Semitones(float st) => MathF.Pow(2f, st / 12f);

    /// <summary>
    /// One sample of a band-limited oscillator at <paramref name="phase"/> in [0, 1) advancing by
    /// <paramref name="dt"/> per sample. Saw and square use polyBLEP so high notes do not alias into mush.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Oscillator(Waveform w, float phase, float dt, float duty)
    {
        switch (w)
        {
            case Waveform.Sine:
                return MathF.Sin(phase * (2f * MathF.PI));
            case Waveform.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, dt);
            case Waveform.Square:
            {
                float v = phase < duty ? 1f : -1f;
                v += PolyBlep(phase, dt);
                float p2 = phase - duty;
                if (p2 < 0f) p2 += 1f;
                v -= PolyBlep(p2, dt);
                // A pulse that is not half high, half low carries an offset; taking it out keeps headroom and
                // stops clicks where the sound starts and stops.
                return v - (2f * duty - 1f);
            }
            default:
                return 0f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>; 1 passes everything.</summary>
    public static float OnePoleCoefficient(float hz, float sampleRate)
    {
        if (hz >= sampleRate * 0.45f) return 1f;
        return 1f - MathF.Exp(-2f * MathF.PI * hz / sampleRate);
    }

    /// <summary>Soft saturation normalised so that full scale stays full scale.</summary>
    public static float Drive(float x, float drive)
    {
        if (drive <= 0f) return x;
        float k = 1f + drive;
        return MathF.Tanh(x * k) / MathF.Tanh(k);
    }
}
