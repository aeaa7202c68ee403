/*
 * Registers the game's sound effects: AddTo pairs a group name with a bus, a set of recipes and
 * playback limits, and hands the result to the AudioLibrary. The recipes come from Vary, which
 * calls one of the recipe methods below once per variation index and then stamps a seed on what it
 * returns. Those methods only describe layers as data, from nothing but the index, so the class
 * keeps no state. Several use Spread, whose second argument repeats the count given to Vary in
 * AddTo; the two numbers have to change together. The looping groups also depend on timing set
 * inside their recipes.
 */
using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>
/// The effects, as synth recipes. Short and punchy; explosions are a low thump under noise; every enemy kind has
/// its own spawn call. Frequent groups get several variations and per-play jitter so repeats do not drone.
/// </summary>
public static class GameSounds
{
    /// <summary>Adds every effect group to <paramref name="lib"/>.</summary>
    public static void AddTo(AudioLibrary lib)
    {
        // Groups on the flat bus also set positional = false, while groups on sfx leave positional
        // at its default. Keep the two settings paired when moving a group from one bus to the
        // other.
        const string sfx = AudioNames.BusSfx, flat = AudioNames.Bus2D;
        // PaddleShoot calls Spread(v, 4), so the 4 here must match. Indexes 0 to 3 give start
        // pitches of 1410, 1470, 1530 and 1590 Hz, with duty rising from 0.25 to 0.40. With a
        // count of 5 and no change in the recipe, index 4 would spread to about 1.67 instead of
        // stopping at 1.
        lib.Add(new SoundGroup(AudioNames.PaddleShoot, sfx, Vary(4, PaddleShoot)) { volume = 0.42f, pitchJitter = 0.5f, volumeJitter = 0.2f, maxVoices = 6 });
        // The recipe moves its layers in opposite directions as the index grows: the thump starts
        // at 170, 185, 200 and 215 Hz, while the noise frequency falls through 5000, 4400, 3800
        // and 3200. That subtraction bounds the count, because index 9 would make the noise
        // frequency negative.
        lib.Add(new SoundGroup(AudioNames.PhaseExplode, sfx, Vary(4, PhaseExplode)) { volume = 0.9f, pitchJitter = 1f, volumeJitter = 0.15f, maxVoices = 6 });
        // The variations differ mostly in the band-pass centre, 1100, 1350, 1600 and 1850 Hz, with
        // the triangle under it starting 40 Hz higher each time but ending at 170 Hz in all four.
        lib.Add(new SoundGroup(AudioNames.AsteroidHit, sfx, Vary(4, AsteroidHit)) { volume = 0.55f, pitchJitter = 1.5f, volumeJitter = 0.2f, maxVoices = 5 });
        // Index steps are linear here, without Spread: the thump starts at 95, 105 and 115 Hz and
        // the rumble's noise frequency is 1600, 1900 and 2200. The count can therefore change
        // without editing the recipe.
        lib.Add(new SoundGroup(AudioNames.AsteroidExplosion, sfx, Vary(3, AsteroidExplosion)) { volume = 1f, pitchJitter = 1f, volumeJitter = 0.1f, maxVoices = 4 });
        // The recipe ignores its index, so a higher count would add copies that differ in seed
        // alone. Its two layers run the same arpeggio an octave apart and must keep equal step
        // times to stay in unison. The seventh note starts at 6 * 0.055 = 0.33 s, just after the
        // 0.3 s hold, so it sounds on the fading part.
        lib.Add(new SoundGroup(AudioNames.LevelUp, flat, Vary(1, LevelUp)) { volume = 0.7f, positional = false, maxVoices = 2 });
        // Five variations give one for each entry in AppleEat's note table. The pitch jitter is
        // the smallest one set in this method, which keeps a play close to its note; the table's
        // neighbours are only two or three semitones apart.
        lib.Add(new SoundGroup(AudioNames.AppleEat, sfx, Vary(5, AppleEat)) { volume = 0.38f, pitchJitter = 0.15f, volumeJitter = 0.2f, maxVoices = 6 });
        // One variation is enough, since the recipe does not read its index. The fifth and last
        // note of the phrase starts at 4 * 0.26 = 1.04 s, inside the 1.1 s hold, so it is reached
        // before the fade; slower steps need a longer hold.
        lib.Add(new SoundGroup(AudioNames.GameOver, flat, Vary(1, GameOver)) { volume = 0.85f, positional = false, maxVoices = 1 });
        lib.Add(new SoundGroup(AudioNames.Boop, flat, Vary(2, Boop)) { volume = 0.6f, positional = false, pitchJitter = 0.2f, maxVoices = 3 });
        // The index raises both layers' starting points, the filter from 900 to 1300 Hz and the
        // sine from 380 to 460 Hz, while their end points stay fixed. Later variations therefore
        // sweep over a shorter range.
        lib.Add(new SoundGroup(AudioNames.Swip, sfx, Vary(3, Swip)) { volume = 0.45f, pitchJitter = 0.8f, volumeJitter = 0.2f, maxVoices = 4 });
        lib.Add(new SoundGroup(AudioNames.SnakeSplode, sfx, Vary(2, SnakeSplode)) { volume = 0.85f, pitchJitter = 0.7f, maxVoices = 3 });
        // This count and the next two must match the 3 in their recipes' Spread calls. Indexes 0,
        // 1 and 2 spread to -1, 0 and 1, so the wanderer starts at 418, 440 or 462 Hz. Both of its
        // layers use the same factor, which keeps them an octave apart at the start, and they end
        // on 660 and 1320 Hz whatever the index.
        lib.Add(new SoundGroup(AudioNames.WandererBorn, sfx, Vary(3, WandererBorn)) { volume = 0.5f, pitchJitter = 0.6f, volumeJitter = 0.15f, maxVoices = 4 });
        // The recipe's octave jump is the third arpeggio step, at 2 * 0.06 = 0.12 s, the moment
        // its pitch sweep ends. Change sweepSeconds and arpeggioSeconds together to keep the jump
        // on the sweep's end.
        lib.Add(new SoundGroup(AudioNames.FollowerBorn, sfx, Vary(3, FollowerBorn)) { volume = 0.45f, pitchJitter = 0.6f, volumeJitter = 0.15f, maxVoices = 4 });
        lib.Add(new SoundGroup(AudioNames.AvoiderBorn, sfx, Vary(3, AvoiderBorn)) { volume = 0.45f, pitchJitter = 0.6f, volumeJitter = 0.15f, maxVoices = 4 });
        // With two variations Spread yields -1 and 1 and no middle value, so the square starts at
        // about 188 or 204 Hz and never at the written 196. The second noise hit is delayed by
        // 0.09 s, equal to one arpeggio step, so that it strikes with the change of note; move
        // both or the clank splits.
        lib.Add(new SoundGroup(AudioNames.TurretBorn, sfx, Vary(2, TurretBorn)) { volume = 0.6f, pitchJitter = 0.4f, maxVoices = 3 });
        lib.Add(new SoundGroup(AudioNames.LaserBorn, sfx, Vary(2, LaserBorn)) { volume = 0.5f, pitchJitter = 0.4f, maxVoices = 3 });
        // The loop length comes from the recipe: 0.01 + 1.23 + 0.01 = 1.25 s per layer, less the
        // 0.25 s crossfade, leaves 1 s. The 7 Hz and 14 Hz modulation completes whole cycles in
        // that second, so the end meets the start in phase. Altering the hold, the crossfade or a
        // rate alone can break the join.
        lib.Add(new SoundGroup(AudioNames.LaserActive, sfx, Vary(1, LaserActive)) { volume = 0.4f, loop = true, maxVoices = 4 });
        // This follows the same timing rule as the laser loop: 1.25 s of sound less 0.25 s of
        // crossfade. Its tremolo rates of 12 Hz and 4 Hz both fit the one-second loop a whole
        // number of times, so a new rate should be a whole number too.
        lib.Add(new SoundGroup(AudioNames.BombscareScratch, sfx, Vary(1, BombscareScratch)) { volume = 0.5f, loop = true, maxVoices = 6 });
        // The index lowers the thump, 75 Hz for the first variation and 70 Hz for the second, and
        // leaves the noise layers alone. The noise body lasts 1.8 s, so booms in quick succession
        // overlap up to the limit of three voices.
        lib.Add(new SoundGroup(AudioNames.BombscareBoom, flat, Vary(2, BombscareBoom)) { volume = 1f, positional = false, pitchJitter = 0.5f, maxVoices = 3 });
    }

    /// <summary>
    /// Calls make with 0 to count - 1 straight away, so the recipes exist before the group is
    /// constructed. A count of zero gives an empty array, and a negative one throws when the array
    /// is allocated.
    /// </summary>
    private static SfxRecipe[] Vary(int count, Func<int, SfxRecipe> make)
    {
        var r = new SfxRecipe[count];
        for (int i = 0; i < count; i++)
        {
            r[i] = make(i);
            // Depends on the index alone, so the variations get the same distinct seeds on each
            // run: 13, 7932, 15851 and so on. It is set after make returns and replaces any seed a
            // recipe method chose itself. Equal indexes in different groups share a seed.
            r[i].seed = (uint)(i * 7919 + 13);
        }
        return r;
    }

    // Spreads variation i over [-1, 1] so variations differ by a fixed, audible amount.
    private static float Spread(int i, int of) => of <= 1 ? 0f : -1f + 2f * i / (of - 1);

    /// <summary>The ship's (and turret's) shot: a bright square chirp falling an octave and a half, with a click.</summary>
    internal static SfxRecipe PaddleShoot(int v) => new()
    {
        peak = 0.85f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Square, duty = 0.25f + 0.05f * v, frequency = 1500f * (1f + 0.06f * Spread(v, 4)), endFrequency = 420f, sweepSeconds = 0.09f, duration = 0.1f, decayCurve = 1.6f, filter = FilterMode.Lowpass, cutoff = 6000f, endCutoff = 1500f },
            new SfxLayer { waveform = Waveform.Noise, duration = 0.018f, volume = 0.35f, filter = FilterMode.Highpass, cutoff = 3000f },
        ],
    };

    /// <summary>An enemy (or the ship) bursting: a low thump, a noise blast and a phasing downward sweep.</summary>
    internal static SfxRecipe PhaseExplode(int v) => new()
    {
        layers =
        [
            new SfxLayer { waveform = Waveform.Sine, frequency = 170f + 15f * v, endFrequency = 38f, sweepSeconds = 0.25f, duration = 0.42f, decayCurve = 2.2f, drive = 1.5f, volume = 1f },
            new SfxLayer { waveform = Waveform.Noise, frequency = 5000f - 600f * v, duration = 0.7f, decayCurve = 2.6f, filter = FilterMode.Lowpass, cutoff = 5000f, endCutoff = 250f, volume = 0.75f },
            new SfxLayer { waveform = Waveform.Saw, frequency = 900f + 80f * v, endFrequency = 70f, duration = 0.5f, detuneCents = 35f, decayCurve = 2.5f, filter = FilterMode.Bandpass, cutoff = 1800f, endCutoff = 200f, resonance = 2.5f, volume = 0.45f },
        ],
    };

    /// <summary>A rock chipped but not broken: a short stony knock.</summary>
    internal static SfxRecipe AsteroidHit(int v) => new()
    {
        peak = 0.8f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Noise, duration = 0.09f, decayCurve = 3f, filter = FilterMode.Bandpass, cutoff = 1100f + 250f * v, resonance = 1.6f },
            new SfxLayer { waveform = Waveform.Triangle, frequency = 320f + 40f * v, endFrequency = 170f, duration = 0.07f, decayCurve = 2f, volume = 0.7f },
        ],
    };

    /// <summary>A rock shattering: heavier and longer than an enemy, with a grainy rumble and crackle.</summary>
    internal static SfxRecipe AsteroidExplosion(int v) => new()
    {
        layers =
        [
            new SfxLayer { waveform = Waveform.Sine, frequency = 95f + 10f * v, endFrequency = 28f, sweepSeconds = 0.5f, duration = 0.7f, decayCurve = 1.8f, drive = 2f },
            new SfxLayer { waveform = Waveform.Noise, frequency = 1600f + 300f * v, duration = 1.2f, decayCurve = 2.2f, filter = FilterMode.Lowpass, cutoff = 2600f, endCutoff = 160f, volume = 0.9f },
            new SfxLayer { waveform = Waveform.Noise, duration = 0.35f, decayCurve = 4f, filter = FilterMode.Highpass, cutoff = 4500f, volume = 0.3f, tremoloHz = 23f, tremoloDepth = 0.8f },
        ],
    };

    /// <summary>Every hundred of the multiplier: a bright major arpeggio up two octaves.</summary>
    internal static SfxRecipe LevelUp(int v) => new()
    {
        peak = 0.8f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Square, frequency = 523.25f, arpeggio = [0, 4, 7, 12, 16, 19, 24], arpeggioSeconds = 0.055f, hold = 0.3f, duration = 0.35f, detuneCents = 10f, filter = FilterMode.Lowpass, cutoff = 5000f, vibratoHz = 6f, vibratoSemitones = 0.1f },
            new SfxLayer { waveform = Waveform.Triangle, frequency = 261.63f, arpeggio = [0, 4, 7, 12, 16, 19, 24], arpeggioSeconds = 0.055f, hold = 0.3f, duration = 0.35f, volume = 0.6f },
        ],
    };

    /// <summary>A Bitz (or apple) picked up: a tiny sparkling blip on one of five pentatonic notes.</summary>
    internal static SfxRecipe AppleEat(int v)
    {
        // Semitone offsets above the base note. Their number matches the five variations asked for
        // in AddTo; adding a note here has no effect until that count grows as well.
        float[] notes = [0, 2, 4, 7, 9];
        // Twelve semitones double the frequency. Index 0 gives 1046.5 Hz, index 1 (offset 2) about
        // 1174.7 Hz and index 4 (offset 9) about 1760 Hz. The remainder wraps index 5 back to the
        // first note instead of overrunning the table. The triangle layer plays at twice f, the
        // pitch the sine reaches on its second arpeggio step.
        float f = 1046.5f * MathF.Pow(2f, notes[v % notes.Length] / 12f);
        return new SfxRecipe
        {
            peak = 0.75f,
            layers =
            [
                new SfxLayer { waveform = Waveform.Sine, frequency = f, arpeggio = [0, 12], arpeggioSeconds = 0.03f, duration = 0.09f, decayCurve = 1.5f },
                new SfxLayer { waveform = Waveform.Triangle, frequency = f * 2f, duration = 0.05f, volume = 0.3f },
            ],
        };
    }

    /// <summary>The end of a game: a falling minor phrase over a low drone.</summary>
    internal static SfxRecipe GameOver(int v) => new()
    {
        peak = 0.85f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Saw, frequency = 440f, arpeggio = [0, -2, -5, -9, -12], arpeggioSeconds = 0.26f, hold = 1.1f, duration = 0.8f, decayCurve = 1.4f, detuneCents = 14f, filter = FilterMode.Lowpass, cutoff = 3000f, endCutoff = 500f, vibratoHz = 5f, vibratoSemitones = 0.15f },
            new SfxLayer { waveform = Waveform.Sine, frequency = 110f, endFrequency = 82.4f, attack = 0.05f, hold = 1f, duration = 1f, volume = 0.6f },
            new SfxLayer { waveform = Waveform.Noise, frequency = 400f, attack = 0.3f, hold = 0.8f, duration = 0.8f, volume = 0.15f, filter = FilterMode.Lowpass, cutoff = 800f },
        ],
    };

    /// <summary>A menu button: a soft sine click dropping a fifth.</summary>
    internal static SfxRecipe Boop(int v) => new()
    {
        peak = 0.7f,
        layers = [new SfxLayer { waveform = Waveform.Sine, frequency = 700f + 80f * v, endFrequency = 460f, sweepSeconds = 0.04f, duration = 0.08f, decayCurve = 1.8f }],
    };

    /// <summary>A snake turning: a quick upward whoosh.</summary>
    internal static SfxRecipe Swip(int v) => new()
    {
        peak = 0.7f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Noise, attack = 0.01f, duration = 0.07f, decayCurve = 1.5f, filter = FilterMode.Bandpass, cutoff = 900f + 200f * v, endCutoff = 5000f, resonance = 3f },
            new SfxLayer { waveform = Waveform.Sine, frequency = 380f + 40f * v, endFrequency = 1300f, duration = 0.06f, volume = 0.4f },
        ],
    };

    /// <summary>A snake bursting: a rattling buzz falling away under noise.</summary>
    internal static SfxRecipe SnakeSplode(int v) => new()
    {
        layers =
        [
            new SfxLayer { waveform = Waveform.Square, frequency = 320f + 30f * v, endFrequency = 55f, duration = 0.55f, decayCurve = 1.6f, vibratoHz = 28f, vibratoSemitones = 2.5f, filter = FilterMode.Lowpass, cutoff = 3000f, endCutoff = 300f },
            new SfxLayer { waveform = Waveform.Sine, frequency = 140f, endFrequency = 40f, duration = 0.35f, drive = 1.2f, volume = 1.3f },
            new SfxLayer { waveform = Waveform.Noise, frequency = 3000f, duration = 0.45f, decayCurve = 2.5f, filter = FilterMode.Lowpass, cutoff = 4000f, endCutoff = 300f, volume = 0.5f },
        ],
    };

    /// <summary>The wanderer (drifts, calm): a soft triangle swell with a slow wobble.</summary>
    internal static SfxRecipe WandererBorn(int v) => new()
    {
        peak = 0.75f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Triangle, frequency = 440f * (1f + 0.05f * Spread(v, 3)), endFrequency = 660f, attack = 0.08f, duration = 0.34f, decayCurve = 1.3f, vibratoHz = 5f, vibratoSemitones = 0.4f },
            new SfxLayer { waveform = Waveform.Sine, frequency = 880f * (1f + 0.05f * Spread(v, 3)), endFrequency = 1320f, attack = 0.08f, duration = 0.3f, volume = 0.3f },
        ],
    };

    /// <summary>The follower (homes in): a quick rising square chirp that jumps an octave.</summary>
    internal static SfxRecipe FollowerBorn(int v) => new()
    {
        peak = 0.75f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Square, duty = 0.35f, frequency = 330f * (1f + 0.05f * Spread(v, 3)), endFrequency = 990f, sweepSeconds = 0.12f, arpeggio = [0, 0, 12], arpeggioSeconds = 0.06f, duration = 0.22f, decayCurve = 1.4f, filter = FilterMode.Lowpass, cutoff = 2500f, endCutoff = 6000f },
        ],
    };

    /// <summary>The avoider (dodges): a wobbling, sidestepping saw.</summary>
    internal static SfxRecipe AvoiderBorn(int v) => new()
    {
        peak = 0.75f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Saw, frequency = 600f * (1f + 0.05f * Spread(v, 3)), endFrequency = 480f, duration = 0.3f, decayCurve = 1.3f, vibratoHz = 13f, vibratoSemitones = 1.6f, filter = FilterMode.Bandpass, cutoff = 1400f, resonance = 2f },
            new SfxLayer { waveform = Waveform.Sine, frequency = 300f * (1f + 0.05f * Spread(v, 3)), duration = 0.2f, volume = 0.4f, vibratoHz = 13f, vibratoSemitones = 1.6f },
        ],
    };

    /// <summary>The turret (stationary, priority): a heavy two-tone clank.</summary>
    internal static SfxRecipe TurretBorn(int v) => new()
    {
        layers =
        [
            new SfxLayer { waveform = Waveform.Square, frequency = 196f * (1f + 0.04f * Spread(v, 2)), arpeggio = [0, 7, 12], arpeggioSeconds = 0.09f, hold = 0.15f, duration = 0.25f, decayCurve = 1.5f, filter = FilterMode.Lowpass, cutoff = 1600f, resonance = 1.5f },
            new SfxLayer { waveform = Waveform.Noise, duration = 0.06f, filter = FilterMode.Bandpass, cutoff = 2500f, resonance = 2f, volume = 0.6f },
            new SfxLayer { waveform = Waveform.Noise, delay = 0.09f, duration = 0.05f, filter = FilterMode.Bandpass, cutoff = 3200f, resonance = 2f, volume = 0.5f },
            new SfxLayer { waveform = Waveform.Sine, frequency = 98f, duration = 0.3f, volume = 0.6f },
        ],
    };

    /// <summary>The laser arriving: a charging whine sweeping up through a resonant filter.</summary>
    internal static SfxRecipe LaserBorn(int v) => new()
    {
        peak = 0.8f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Saw, frequency = 180f + 30f * v, endFrequency = 1700f, attack = 0.15f, hold = 0.25f, duration = 0.2f, decayCurve = 1.2f, filter = FilterMode.Lowpass, cutoff = 400f, endCutoff = 5000f, resonance = 4f, detuneCents = 20f },
        ],
    };

    /// <summary>The laser's beam while it burns: a buzzing hum with a 7 Hz shimmer, looping seamlessly every second.</summary>
    internal static SfxRecipe LaserActive(int v) => new()
    {
        peak = 0.8f,
        loopCrossfade = 0.25f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Saw, frequency = 110f, attack = 0.01f, hold = 1.23f, duration = 0.01f, detuneCents = 18f, filter = FilterMode.Lowpass, cutoff = 1400f, resonance = 2.5f, vibratoHz = 7f, vibratoSemitones = 0.2f },
            new SfxLayer { waveform = Waveform.Square, frequency = 220f, attack = 0.01f, hold = 1.23f, duration = 0.01f, volume = 0.3f, filter = FilterMode.Lowpass, cutoff = 2000f, tremoloHz = 7f, tremoloDepth = 0.5f },
            new SfxLayer { waveform = Waveform.Noise, attack = 0.01f, hold = 1.23f, duration = 0.01f, volume = 0.18f, filter = FilterMode.Highpass, cutoff = 5000f, tremoloHz = 14f, tremoloDepth = 0.7f },
        ],
    };

    /// <summary>A bomb waiting: a rhythmic scratch (12 strokes a second), looping seamlessly every second.</summary>
    internal static SfxRecipe BombscareScratch(int v) => new()
    {
        peak = 0.8f,
        loopCrossfade = 0.25f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Noise, frequency = 7000f, attack = 0.01f, hold = 1.23f, duration = 0.01f, filter = FilterMode.Bandpass, cutoff = 2800f, resonance = 2.2f, tremoloHz = 12f, tremoloDepth = 0.85f },
            new SfxLayer { waveform = Waveform.Noise, frequency = 900f, attack = 0.01f, hold = 1.23f, duration = 0.01f, volume = 0.35f, filter = FilterMode.Bandpass, cutoff = 700f, resonance = 1.5f, tremoloHz = 4f, tremoloDepth = 0.6f },
        ],
    };

    /// <summary>A bomb going off: the deepest boom in the game, with a sharp crack on top.</summary>
    internal static SfxRecipe BombscareBoom(int v) => new()
    {
        peak = 0.92f,
        layers =
        [
            new SfxLayer { waveform = Waveform.Sine, frequency = 75f - 5f * v, endFrequency = 24f, sweepSeconds = 0.8f, duration = 1.3f, decayCurve = 1.7f, drive = 3f },
            new SfxLayer { waveform = Waveform.Noise, frequency = 900f, duration = 1.8f, decayCurve = 2f, filter = FilterMode.Lowpass, cutoff = 3200f, endCutoff = 120f, volume = 0.9f },
            new SfxLayer { waveform = Waveform.Noise, duration = 0.15f, decayCurve = 3f, filter = FilterMode.Highpass, cutoff = 2500f, volume = 0.6f },
        ],
    };
}
