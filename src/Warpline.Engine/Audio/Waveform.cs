namespace Warpline.Engine.Audio;

/// <summary>Shape of an oscillator.</summary>
public enum Waveform
{
    /// <summary>Pure tone.</summary>
    Sine,
    /// <summary>Soft, hollow tone.</summary>
    Triangle,
    /// <summary>Bright, buzzy tone (band-limited).</summary>
    Saw,
    /// <summary>Hollow, reedy tone with a duty cycle (band-limited).</summary>
    Square,
    /// <summary>White noise, or sample-and-hold noise when a frequency is given.</summary>
    Noise,
}
