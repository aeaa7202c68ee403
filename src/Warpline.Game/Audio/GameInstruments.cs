/*
 * Builds the sounds that a song registers with its SongBuilder and then plays by the index it gets
 * back, as BombscareSong does. The three drums carry a layered SfxRecipe, while the pitched sounds
 * set oscillator, envelope and filter values directly. Calls share no state: each returns a new
 * Instrument, so a song can alter its own copy before adding it.
 */
using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>The sequencer's instruments: a drum kit from noise and sine sweeps, bass, leads, pads, arpeggios.</summary>
internal static class GameInstruments
{
    /// <summary>
    /// The punch factor scales only the sweep's starting pitch: 0.8 starts at 120 Hz instead of 150
    /// and still lands on 44 Hz. Below about 0.29 the sweep would rise instead of fall. The 6 ms
    /// noise layer gives the attack its click.
    /// </summary>
    public static Instrument Kick(float volume = 0.9f, float punch = 1f) => new()
    {
        name = "kick",
        baseNote = 36,
        volume = volume,
        drum = new SfxRecipe
        {
            peak = 1f,
            layers =
            [
                new SfxLayer { waveform = Waveform.Sine, frequency = 150f * punch, endFrequency = 44f, sweepSeconds = 0.06f, duration = 0.32f, decayCurve = 1.6f, drive = 1.2f },
                new SfxLayer { waveform = Waveform.Noise, duration = 0.006f, volume = 0.4f, filter = FilterMode.Lowpass, cutoff = 3000f },
            ],
        },
    };

    /// <summary>
    /// The pitched triangle layer stops after 0.08 s, leaving the band-passed noise to form the
    /// rest of the 0.17 s tail.
    /// </summary>
    public static Instrument Snare(float volume = 0.55f, float pan = 0f) => new()
    {
        name = "snare",
        baseNote = 38,
        volume = volume,
        pan = pan,
        drum = new SfxRecipe
        {
            peak = 1f,
            layers =
            [
                new SfxLayer { waveform = Waveform.Noise, duration = 0.17f, decayCurve = 2.4f, filter = FilterMode.Bandpass, cutoff = 1900f, resonance = 0.7f },
                new SfxLayer { waveform = Waveform.Triangle, frequency = 210f, endFrequency = 160f, duration = 0.08f, volume = 0.6f },
            ],
        },
    };

    /// <summary>
    /// The length is the noise duration in seconds, so 0.03 gives a 30 ms tick.
    /// </summary>
    public static Instrument Hat(float volume = 0.22f, float length = 0.035f, float pan = 0.25f) => new()
    {
        name = "hat",
        baseNote = 42,
        volume = volume,
        pan = pan,
        drum = new SfxRecipe
        {
            peak = 1f,
            layers = [new SfxLayer { waveform = Waveform.Noise, duration = length, decayCurve = 2.5f, filter = FilterMode.Highpass, cutoff = 7500f, resonance = 0.8f }],
        },
    };

    /// <summary>
    /// The filter decay (0.11 s) is shorter than the volume decay (0.15 s), so the bright edge
    /// fades before the level settles.
    /// </summary>
    public static Instrument Bass(float volume = 0.42f, float cutoff = 380f, float envelope = 1400f) => new()
    {
        name = "bass",
        waveform = Waveform.Saw,
        waveform2 = Waveform.Square,
        osc2Level = 0.5f,
        detuneCents = 7f,
        attack = 0.003f,
        decay = 0.15f,
        sustain = 0.65f,
        release = 0.12f,
        cutoff = cutoff,
        filterEnvelope = envelope,
        filterDecay = 0.11f,
        resonance = 1.4f,
        volume = volume,
    };

    /// <summary>
    /// The wave argument replaces the first oscillator only; the detuned saw stays underneath.
    /// </summary>
    public static Instrument Lead(float volume = 0.22f, Waveform wave = Waveform.Square, float pan = -0.1f) => new()
    {
        name = "lead",
        waveform = wave,
        duty = 0.3f,
        waveform2 = Waveform.Saw,
        osc2Level = 0.45f,
        detuneCents = 11f,
        attack = 0.01f,
        decay = 0.3f,
        sustain = 0.65f,
        release = 0.5f,
        cutoff = 2400f,
        filterEnvelope = 1800f,
        filterDecay = 0.2f,
        resonance = 1f,
        vibratoHz = 5.5f,
        vibratoSemitones = 0.12f,
        volume = volume,
        pan = pan,
    };

    /// <summary>
    /// The second oscillator sits 19 semitones up, an octave and a fifth, close to the third
    /// harmonic.
    /// </summary>
    public static Instrument Bell(float volume = 0.2f, float pan = 0.2f) => new()
    {
        name = "bell",
        waveform = Waveform.Triangle,
        waveform2 = Waveform.Sine,
        osc2Level = 0.5f,
        osc2Semitones = 19f,
        attack = 0.004f,
        decay = 0.5f,
        sustain = 0.15f,
        release = 1.8f,
        filter = FilterMode.None,
        volume = volume,
        pan = pan,
    };

    /// <summary>
    /// The 1.4 s release covers the one-step gap that Composer.Pads leaves between chords.
    /// </summary>
    public static Instrument Pad(float volume = 0.09f, float cutoff = 900f, float attack = 0.35f) => new()
    {
        name = "pad",
        waveform = Waveform.Saw,
        waveform2 = Waveform.Saw,
        osc2Level = 1f,
        detuneCents = 14f,
        attack = attack,
        decay = 1.2f,
        sustain = 0.8f,
        release = 1.4f,
        cutoff = cutoff,
        resonance = 0.8f,
        vibratoHz = 0.3f,
        vibratoSemitones = 0.05f,
        volume = volume,
    };

    /// <summary>
    /// Pan comes before cutoff here, whereas Bass and Pad take cutoff second; swapped floats would
    /// still compile.
    /// </summary>
    public static Instrument Arp(float volume = 0.13f, float pan = 0.3f, float cutoff = 1400f) => new()
    {
        name = "arp",
        waveform = Waveform.Square,
        duty = 0.5f,
        attack = 0.002f,
        decay = 0.09f,
        sustain = 0.2f,
        release = 0.2f,
        cutoff = cutoff,
        filterEnvelope = 2600f,
        filterDecay = 0.07f,
        resonance = 1.8f,
        volume = volume,
        pan = pan,
    };
}
