/*
 * Set turns a cutoff and resonance into coefficients, and Process filters one sample per call,
 * carrying two integrator states forward. Set leaves those states alone, so the cutoff can move
 * mid-note. Reset clears them before a new note.
 */
using System.Runtime.CompilerServices;

namespace Warpline.Engine.Audio;

/// <summary>
/// A trapezoidal state-variable filter (stable under fast cutoff changes, which the synth's filter sweeps need).
/// </summary>
internal struct StateVariableFilter
{
    private float a1, a2, a3, k;
    private float ic1, ic2;

    public void Set(float cutoffHz, float q, float sampleRate)
    {
        // Keeps the tangent finite: at 0.45 of the sample rate its argument is 0.45 pi, short of
        // the pole at half pi.
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / MathF.Max(0.1f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Reset()
    {
        ic1 = 0f;
        ic2 = 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x, FilterMode mode)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return mode switch
        {
            FilterMode.Lowpass => v2,
            FilterMode.Bandpass => v1,
            FilterMode.Highpass => x - k * v1 - v2,
            _ => x,
        };
    }
}
