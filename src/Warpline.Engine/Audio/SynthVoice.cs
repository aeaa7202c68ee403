/*
 * Plays one note at a time and adds it to a stereo buffer. Start loads the note's state and picks
 * one of two paths: an instrument with a drum clip resamples that clip to its end, while any other
 * runs oscillators and noise through the filter and a level envelope. Render carries phases, level
 * and position from one call to the next, and clears active once the sound has ended. A gate
 * counted in samples moves a synthesized note into its release, unless Release does so first.
 */
namespace Warpline.Engine.Audio;

/// <summary>One sounding note of the sequencer. Preallocated; <see cref="Start"/> reuses it.</summary>
internal sealed class SynthVoice
{
    private enum Stage { Attack, Decay, Release }

    /// <summary>
    /// Samples between updates of filter sweep and vibrato; at 48000 Hz that is 1500 updates a
    /// second. The sweep's decay factor and the vibrato's phase step both include it, so changing
    /// it keeps their speed.
    /// </summary>
    private const int ControlRate = 32;

    /// <summary>
    /// Null until the first Start, and Release reads it unchecked, so a voice must have been
    /// started before it is released.
    /// </summary>
    private Instrument instrument = null!;
    private Stage stage;
    private float level, attackStep, decayCoef, releaseCoef, sustain;
    private float phase1, phase2, dt1, dt2, baseDt1, baseDt2, vibPhase, vibStep;
    private float filterEnv, filterEnvCoef;
    private float amp, gainL, gainR;
    private int gate;
    /// <summary>
    /// Must not be readonly: Process changes the struct's state, and on a readonly field it would
    /// change a copy.
    /// </summary>
    private StateVariableFilter filter;
    private AudioRandom noise = new(0x1234567u);
    private double clipPos;
    private float clipRate;
    private float sampleRate;

    public bool active { get; private set; }

    /// <summary>True once the note was let go (a better voice to steal than a held one).</summary>
    public bool releasing => stage == Stage.Release || gate <= 0;

    /// <summary>Start order, for stealing the oldest note.</summary>
    public long order { get; private set; }

    public void Start(Instrument inst, int note, float velocity, int gateSamples, float sr, long startOrder)
    {
        instrument = inst;
        sampleRate = sr;
        order = startOrder;
        active = true;
        amp = velocity * inst.volume;
        float p = Math.Clamp(inst.pan, -1f, 1f);
        // Constant-power pan: the squares of both gains sum to 1. Centre gives about 0.707 on each
        // side, and -1 gives 1 left and 0 right.
        gainL = MathF.Cos((p + 1f) * MathF.PI * 0.25f);
        gainR = MathF.Sin((p + 1f) * MathF.PI * 0.25f);
        gate = Math.Max(1, gateSamples);
        if (inst.drumClip != null)
        {
            clipPos = 0;
            // Clip samples to advance per output frame. The rate ratio keeps the pitch when the
            // rates differ: a 22050 Hz clip in a 44100 Hz output contributes a factor of 0.5.
            clipRate = Dsp.Semitones(note - inst.baseNote) * inst.drumClip.sampleRate / sr;
            return;
        }
        float hz = Dsp.NoteToHz(note);
        // Phase steps are in cycles per sample, so 0.45 holds the base pitch below the Nyquist
        // limit of 0.5.
        baseDt1 = MathF.Min(0.45f, hz / sr);
        baseDt2 = MathF.Min(0.45f, hz * Dsp.Semitones(inst.osc2Semitones + inst.detuneCents / 100f) / sr);
        dt1 = baseDt1;
        dt2 = baseDt2;
        phase1 = 0f;
        phase2 = 0.37f;
        vibPhase = 0f;
        vibStep = inst.vibratoHz / sr;
        stage = Stage.Attack;
        level = 0f;
        // The floor of one sample avoids dividing by zero, so an attack of 0 reaches full level in
        // one step.
        attackStep = 1f / MathF.Max(1f, inst.attack * sr);
        decayCoef = MathF.Exp(-1f / MathF.Max(1f, inst.decay * sr));
        releaseCoef = MathF.Exp(-6.9078f / MathF.Max(1f, inst.release * sr)); // -60 dB over the release
        sustain = inst.sustain;
        filterEnv = 1f;
        filterEnvCoef = MathF.Exp(-ControlRate / MathF.Max(1f, inst.filterDecay * sr));
        filter.Reset();
        // Without a sweep, Render never calls Set, so these coefficients last the whole note.
        filter.Set(inst.cutoff + inst.filterEnvelope, inst.resonance, sr);
    }

    /// <summary>Lets the note ring out over its release.</summary>
    public void Release()
    {
        // A clip voice is only marked as releasing and still plays to its end; a synthesized note
        // fades from its current level.
        gate = 0;
        if (instrument.drumClip == null) stage = Stage.Release;
    }

    /// <summary>Silences the voice at once.</summary>
    public void Kill() => active = false;

    /// <summary>Adds <paramref name="frames"/> frames into the interleaved stereo <paramref name="output"/>.</summary>
    public void Render(Span<float> output, int frames)
    {
        if (!active) return;
        if (instrument.drumClip is { } clip)
        {
            RenderClip(clip, output, frames);
            return;
        }
        Instrument inst = instrument;
        Waveform w1 = inst.waveform, w2 = inst.waveform2;
        float lvl2 = inst.osc2Level, noiseLevel = inst.noiseLevel, duty = inst.duty;
        FilterMode mode = inst.filter;
        bool sweepFilter = mode != FilterMode.None && inst.filterEnvelope != 0f;
        float l = level;
        float p1 = phase1, p2 = phase2;
        float gl = gainL * amp, gr = gainR * amp;
        for (int start = 0; start < frames; start += ControlRate)
        {
            // Filter sweeps and vibrato move at a control rate; the per-sample loop below stays tight.
            if (sweepFilter)
            {
                filterEnv *= filterEnvCoef;
                filter.Set(inst.cutoff + inst.filterEnvelope * filterEnv, inst.resonance, sampleRate);
            }
            if (vibStep > 0f)
            {
                vibPhase += vibStep * ControlRate;
                if (vibPhase >= 1f) vibPhase -= 1f;
                float m = Dsp.Semitones(inst.vibratoSemitones * MathF.Sin(vibPhase * 2f * MathF.PI));
                // Scales the unbent step afresh each block, so pitch offsets do not build up.
                dt1 = baseDt1 * m;
                dt2 = baseDt2 * m;
            }
            float d1 = dt1, d2 = dt2;
            int end = Math.Min(frames, start + ControlRate);
            for (int i = start; i < end; i++)
            {
                // The gate can expire during the attack, and the release then starts from the
                // level reached. With 480 attack samples and a gate of 241, 240 steps raise the
                // level to 0.5 and the next sample begins the fade.
                if (stage != Stage.Release && --gate <= 0) stage = Stage.Release;
                if (stage == Stage.Attack)
                {
                    l += attackStep;
                    if (l >= 1f)
                    {
                        l = 1f;
                        stage = Stage.Decay;
                    }
                }
                else if (stage == Stage.Decay) l = sustain + (l - sustain) * decayCoef;
                else
                {
                    l *= releaseCoef;
                    // An exponential fade never reaches zero, so the note ends at -60 dB. From
                    // full level that takes about the release time, from a lower level less.
                    if (l < 0.001f)
                    {
                        active = false;
                        level = 0f;
                        return;
                    }
                }
                float s = Dsp.Oscillator(w1, p1, d1, duty);
                p1 += d1;
                if (p1 >= 1f) p1 -= 1f;
                if (lvl2 > 0f)
                {
                    s += lvl2 * Dsp.Oscillator(w2, p2, d2, duty);
                    p2 += d2;
                    if (p2 >= 1f) p2 -= 1f;
                }
                if (noiseLevel > 0f) s += noiseLevel * noise.NextSigned();
                if (mode != FilterMode.None) s = filter.Process(s, mode);
                s *= l;
                output[2 * i] += s * gl;
                output[2 * i + 1] += s * gr;
            }
        }
        // Saved so the next call continues the waveform and envelope without a jump.
        phase1 = p1;
        phase2 = p2;
        level = l;
    }

    private void RenderClip(SoundClip clip, Span<float> output, int frames)
    {
        float[] data = clip.data;
        int length = clip.length;
        double pos = clipPos;
        float gl = amp * gainL, gr = amp * gainR;
        for (int i = 0; i < frames; i++)
        {
            int idx = (int)pos;
            // Checked before reading, so idx + 1 reaches the guard sample at most, and an empty
            // clip ends on its first frame.
            if (idx >= length)
            {
                active = false;
                return;
            }
            float frac = (float)(pos - idx);
            float s = data[idx] + (data[idx + 1] - data[idx]) * frac;
            output[2 * i] += s * gl;
            output[2 * i + 1] += s * gr;
            pos += clipRate;
        }
        clipPos = pos;
    }
}
