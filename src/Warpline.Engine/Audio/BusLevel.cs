namespace Warpline.Engine.Audio;

/// <summary>What a mixer snapshot does to one bus: its level and a one-pole low-pass cutoff.</summary>
/// <param name="volume">Gain on the bus (1 leaves it as it is).</param>
/// <param name="lowpassHz">Cutoff of the muffling filter; <see cref="Open"/> or more leaves it unfiltered.</param>
public readonly record struct BusLevel(float volume, float lowpassHz)
{
    /// <summary>A cutoff that leaves the sound untouched.</summary>
    public const float Open = 22000f;

    /// <summary>Full level, unfiltered.</summary>
    public static BusLevel Neutral => new(1f, Open);
}
