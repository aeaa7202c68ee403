namespace Warpline.Engine.Audio;

/// <summary>Response of a state-variable filter.</summary>
public enum FilterMode
{
    /// <summary>No filtering.</summary>
    None,
    /// <summary>Passes lows, muffles highs.</summary>
    Lowpass,
    /// <summary>Passes highs, thins lows.</summary>
    Highpass,
    /// <summary>Passes a band around the cutoff.</summary>
    Bandpass,
}
