namespace Warpline.Engine.Audio;

/// <summary>
/// One voice of a synthesized effect: an oscillator (or noise) with a pitch sweep, optional vibrato and arpeggio,
/// a filter sweep, saturation and a percussive envelope. Effects stack layers, e.g. a low sine thump under noise.
/// </summary>
public sealed class SfxLayer
{
    /// <summary>Oscillator shape.</summary>
    public Waveform waveform = Waveform.Sine;

    /// <summary>Start frequency in Hz (for noise: sample-and-hold rate, 0 for white noise).</summary>
    public float frequency = 440f;

    /// <summary>End frequency of the sweep in Hz; 0 keeps <see cref="frequency"/>.</summary>
    public float endFrequency;

    /// <summary>Seconds the exponential sweep takes to get from start to end; 0 spreads it over the layer.</summary>
    public float sweepSeconds;

    /// <summary>Seconds of silence before the layer starts.</summary>
    public float delay;

    /// <summary>Linear attack in seconds.</summary>
    public float attack = 0.002f;

    /// <summary>Seconds from the end of the attack to silence.</summary>
    public float duration = 0.3f;

    /// <summary>Shape of the decay: 1 linear, higher values fall faster at first (punchier).</summary>
    public float decayCurve = 2f;

    /// <summary>Seconds held at full level before the decay starts.</summary>
    public float hold;

    /// <summary>Level of this layer before normalisation.</summary>
    public float volume = 1f;

    /// <summary>Duty cycle of the square wave.</summary>
    public float duty = 0.5f;

    /// <summary>Vibrato rate in Hz.</summary>
    public float vibratoHz;

    /// <summary>Vibrato depth in semitones.</summary>
    public float vibratoSemitones;

    /// <summary>Semitone offsets stepped through every <see cref="arpeggioSeconds"/>; null for none.</summary>
    public float[]? arpeggio;

    /// <summary>Seconds per arpeggio step.</summary>
    public float arpeggioSeconds = 0.06f;

    /// <summary>A second oscillator detuned by this many cents for width; 0 for none.</summary>
    public float detuneCents;

    /// <summary>Filter response.</summary>
    public FilterMode filter = FilterMode.None;

    /// <summary>Filter cutoff at the start, Hz.</summary>
    public float cutoff = 2000f;

    /// <summary>Filter cutoff at the end, Hz; 0 keeps <see cref="cutoff"/>.</summary>
    public float endCutoff;

    /// <summary>Filter resonance (Q).</summary>
    public float resonance = 0.707f;

    /// <summary>Tremolo rate in Hz (level wobble); 0 for none.</summary>
    public float tremoloHz;

    /// <summary>Tremolo depth, 0 to 1.</summary>
    public float tremoloDepth;

    /// <summary>Saturation amount; 0 is clean.</summary>
    public float drive;

    /// <summary>Total seconds this layer lasts.</summary>
    public float totalSeconds => delay + attack + hold + duration;
}
