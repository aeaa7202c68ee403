namespace Warpline.Engine.Audio;

/// <summary>
/// A mono sample buffer rendered once and played by the mixer's voices at any pitch. The buffer carries one guard
/// sample past the end so interpolation never reads outside it.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Wraps <paramref name="samples"/> (copied, with a guard sample appended).</summary>
    public SoundClip(ReadOnlySpan<float> samples, int sampleRate, bool loopable)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        data = new float[samples.Length + 1];
        samples.CopyTo(data);
        // A looping clip interpolates from its last sample back into its first.
        data[samples.Length] = loopable && samples.Length > 0 ? samples[0] : 0f;
        length = samples.Length;
        this.sampleRate = sampleRate;
        this.loopable = loopable;
    }

    /// <summary>Samples plus one guard sample.</summary>
    internal float[] data { get; }

    /// <summary>Number of samples (without the guard).</summary>
    public int length { get; }

    /// <summary>Samples per second.</summary>
    public int sampleRate { get; }

    /// <summary>True when the end joins the start without a click.</summary>
    public bool loopable { get; }

    /// <summary>Duration in seconds.</summary>
    public float seconds => (float)length / sampleRate;

    /// <summary>The samples, read-only.</summary>
    public ReadOnlySpan<float> samples => data.AsSpan(0, length);

    /// <summary>Largest absolute sample.</summary>
    public float Peak()
    {
        float p = 0f;
        for (int i = 0; i < length; i++) p = MathF.Max(p, MathF.Abs(data[i]));
        return p;
    }
}
