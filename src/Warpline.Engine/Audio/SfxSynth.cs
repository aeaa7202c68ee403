/*
 * Turns a recipe into a finished clip in three stages: the layers are summed into one mono buffer,
 * a looping recipe has its tail folded into its head, and the result is scaled to the recipe's
 * peak. Scaling comes last because both summing and folding change the peak. Each layer adds
 * itself into the shared buffer with its own oscillator, filter and noise state, so nothing
 * carries over between layers except the sum.
 */
namespace Warpline.Engine.Audio;

/// <summary>Renders <see cref="SfxRecipe"/>s into clips. Runs at start-up or lazily, never while mixing.</summary>
public static class SfxSynth
{
    /// <summary>Renders a recipe at <paramref name="sampleRate"/>.</summary>
    public static SoundClip Render(SfxRecipe recipe, int sampleRate)
    {
        float[] buffer = RenderRaw(recipe, sampleRate);
        bool loop = recipe.loopCrossfade > 0f;
        int length = buffer.Length;
        if (loop)
        {
            // Fold the tail over the head with complementary gains: the loop point then joins like any other sample.
            int fade = Math.Min((int)(recipe.loopCrossfade * sampleRate), length / 2);
            // With 1000 frames and a fade of 100, 900 remain: frame 0 becomes old frame 900, which
            // naturally follows frame 899 at the wrap.
            length -= fade;
            for (int i = 0; i < fade; i++)
            {
                float t = (float)i / fade;
                buffer[i] = buffer[i] * t + buffer[length + i] * (1f - t);
            }
        }
        Normalise(buffer.AsSpan(0, length), recipe.peak);
        return new SoundClip(buffer.AsSpan(0, length), sampleRate, loop);
    }

    /// <summary>Renders the summed layers without normalising.</summary>
    internal static float[] RenderRaw(SfxRecipe recipe, int sampleRate)
    {
        int total = Math.Max(1, (int)MathF.Ceiling(recipe.seconds * sampleRate));
        var buffer = new float[total];
        uint seed = recipe.seed;
        // Each layer gets the next seed, so stacked noise layers differ; inserting a layer reseeds
        // those after it.
        foreach (SfxLayer layer in recipe.layers) RenderLayer(layer, buffer, sampleRate, seed++);
        return buffer;
    }

    private static void Normalise(Span<float> s, float peak)
    {
        float p = 0f;
        foreach (float v in s) p = MathF.Max(p, MathF.Abs(v));
        // A silent buffer stays as it is instead of being divided by zero.
        if (p <= 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    private static void RenderLayer(SfxLayer l, float[] buffer, int sr, uint seed)
    {
        var rng = new AudioRandom(seed * 2654435761u + 17u);
        int start = (int)(l.delay * sr);
        int attack = Math.Max(1, (int)(l.attack * sr));
        int hold = (int)(l.hold * sr);
        int decay = Math.Max(1, (int)(l.duration * sr));
        // The one-frame minimums for attack and decay can overrun the buffer's rounded length, so
        // the count is clamped; a start past the end leaves nothing to render.
        int n = Math.Min(buffer.Length - start, attack + hold + decay);
        float f0 = MathF.Max(1f, l.frequency);
        float f1 = l.endFrequency > 0f ? l.endFrequency : f0;
        float sweep = l.sweepSeconds > 0f ? l.sweepSeconds : (attack + hold + decay) / (float)sr;
        float c0 = l.cutoff, c1 = l.endCutoff > 0f ? l.endCutoff : l.cutoff;
        var filter = new StateVariableFilter();
        float phase = 0f, phase2 = rng.NextFloat();
        // Starting at a full phase makes the first sample draw a noise value, ramping up from 0.
        float held = 0f, prevHeld = 0f, holdPhase = 1f;
        float detune = Dsp.Semitones(l.detuneCents / 100f);
        float total = (attack + hold + decay) / (float)sr;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float u = MathF.Min(1f, t / sweep);
            // Equal times give equal ratios: 400 to 100 Hz passes 200 Hz halfway, then stays at
            // 100.
            float freq = f0 * MathF.Pow(f1 / f0, u);
            if (l.vibratoSemitones != 0f) freq *= Dsp.Semitones(l.vibratoSemitones * MathF.Sin(2f * MathF.PI * l.vibratoHz * t));
            if (l.arpeggio is { Length: > 0 } arp)
            {
                int step = (int)(t / MathF.Max(0.005f, l.arpeggioSeconds));
                // The last offset holds once the list runs out; the arpeggio does not repeat.
                freq *= Dsp.Semitones(arp[Math.Min(step, arp.Length - 1)]);
            }
            // Staying under half a cycle per sample also lets a single subtraction wrap the phase.
            float dt = MathF.Min(0.49f, freq / sr);
            float s;
            if (l.waveform == Waveform.Noise)
            {
                if (l.frequency <= 0f) s = rng.NextSigned();
                else
                {
                    // Sample-and-hold noise, interpolated: lower rates give the grainy rumble explosions want.
                    holdPhase += dt;
                    if (holdPhase >= 1f)
                    {
                        holdPhase -= 1f;
                        prevHeld = held;
                        held = rng.NextSigned();
                    }
                    s = prevHeld + (held - prevHeld) * holdPhase;
                }
            }
            else
            {
                s = Dsp.Oscillator(l.waveform, phase, dt, l.duty);
                phase += dt;
                if (phase >= 1f) phase -= 1f;
                if (l.detuneCents != 0f)
                {
                    float dt2 = MathF.Min(0.49f, dt * detune);
                    s = 0.5f * (s + Dsp.Oscillator(l.waveform, phase2, dt2, l.duty));
                    phase2 += dt2;
                    if (phase2 >= 1f) phase2 -= 1f;
                }
            }
            if (l.filter != FilterMode.None)
            {
                // Retuned every 16 samples to save work; sample 0 qualifies, so the filter is set
                // before its first use.
                if ((i & 15) == 0) filter.Set(c0 * MathF.Pow(c1 / c0, MathF.Min(1f, t / total)), l.resonance, sr);
                s = filter.Process(s, l.filter);
            }
            s = Dsp.Drive(s, l.drive);
            float env;
            if (i < attack) env = (float)i / attack;
            else if (i < attack + hold) env = 1f;
            else env = MathF.Pow(1f - (float)(i - attack - hold) / decay, l.decayCurve);
            // The cosine starts at 1, so a depth of 0.4 begins at 0.6 of the level and swings up
            // to 1.
            if (l.tremoloDepth > 0f) env *= 1f - l.tremoloDepth * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * l.tremoloHz * t));
            buffer[start + i] += s * env * l.volume;
        }
    }
}
