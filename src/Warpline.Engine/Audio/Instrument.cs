namespace Warpline.Engine.Audio;

/// <summary>
/// A sequencer voice's sound: two oscillators plus noise through a filter with its own envelope, or a pre-rendered
/// drum clip. Designed for bass, leads, pads and arpeggios; drums use <see cref="drum"/>.
/// </summary>
public sealed class Instrument
{
    /// <summary>Name, for reading song data.</summary>
    public string name = "";

    /// <summary>First oscillator.</summary>
    public Waveform waveform = Waveform.Saw;

    /// <summary>Second oscillator.</summary>
    public Waveform waveform2 = Waveform.Saw;

    /// <summary>Level of the second oscillator (0 leaves it off and saves its cost).</summary>
    public float osc2Level;

    /// <summary>Second oscillator's offset in semitones (12 an octave up, -12 a sub-octave).</summary>
    public float osc2Semitones;

    /// <summary>Second oscillator's detune in cents, for width.</summary>
    public float detuneCents;

    /// <summary>Duty cycle of square waves.</summary>
    public float duty = 0.5f;

    /// <summary>Level of white noise mixed in.</summary>
    public float noiseLevel;

    /// <summary>Linear attack in seconds.</summary>
    public float attack = 0.005f;

    /// <summary>Seconds the level takes to fall (about two thirds of the way) to <see cref="sustain"/>.</summary>
    public float decay = 0.2f;

    /// <summary>Level held while the note is down.</summary>
    public float sustain = 0.6f;

    /// <summary>Seconds the level takes to fade out (by 60 dB) after the note ends.</summary>
    public float release = 0.3f;

    /// <summary>Filter response.</summary>
    public FilterMode filter = FilterMode.Lowpass;

    /// <summary>Filter cutoff at rest, Hz.</summary>
    public float cutoff = 1200f;

    /// <summary>Hz added to the cutoff at the start of a note, decaying over <see cref="filterDecay"/>.</summary>
    public float filterEnvelope;

    /// <summary>Seconds the filter envelope takes to fall (about two thirds of the way).</summary>
    public float filterDecay = 0.15f;

    /// <summary>Filter resonance (Q).</summary>
    public float resonance = 0.9f;

    /// <summary>Level of this instrument in the song.</summary>
    public float volume = 0.5f;

    /// <summary>Stereo position, -1 left to 1 right.</summary>
    public float pan;

    /// <summary>Vibrato rate in Hz (0 for none).</summary>
    public float vibratoHz;

    /// <summary>Vibrato depth in semitones.</summary>
    public float vibratoSemitones;

    /// <summary>Pre-rendered hit played instead of the oscillators (drums); pitched relative to <see cref="baseNote"/>.</summary>
    public SfxRecipe? drum;

    /// <summary>Note at which <see cref="drum"/> plays at its own pitch; also the note of a drum hit "x".</summary>
    public int baseNote = 60;

    /// <summary>The rendered <see cref="drum"/> clip, filled when the song is prepared.</summary>
    internal SoundClip? drumClip;
}
