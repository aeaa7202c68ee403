/*
 * Builds the in-game song by layering text patterns onto a SongBuilder. Build first registers the
 * instruments, whose returned ids the later calls need, then writes the sections in bar order
 * through Composer, and finally fixes the length. Bars count from zero and a pattern's sixteen
 * tokens fill one bar. Chord-based parts start on multiples of four bars, the length of one pass
 * through Prog, so a section opens on the first chord.
 */
using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>
/// Classic mode: driving A-minor synthwave at 128 BPM, 40 bars (75 s) before it repeats. Intro, groove, melody,
/// a breakdown without kick, a second melody, then the first melody an octave up.
/// </summary>
internal static class IngameSong
{
    /// <summary>
    /// Roots are semitones above C and the flag marks a minor chord: A minor, F, C, G. At one chord
    /// per bar the cycle takes four bars, so an eight-bar melody crosses it twice.
    /// </summary>
    private static readonly Chord[] Prog = [new(9, true), new(5, false), new(0, false), new(7, false)];

    private static readonly string[] MelodyA =
    [
        "E5 - - - D5 - C5 - D5 - E5 - - - A4 -",
        "C5 - - - A4 - - - F4 - A4 - C5 - - -",
        "G5 - - - E5 - - - C5 - D5 - E5 - G5 -",
        "D5 - - - - - B4 - D5 - - - G4 - - -",
        "E5 - - - D5 - C5 - D5 - E5 - - - A5 -",
        "G5 - F5 - E5 - - - C5 - - - A4 - - -",
        "E5 - G5 - C6 - - - B5 - G5 - E5 - - -",
        "D5 - - - - - - - B4 - - - . . . .",
    ];

    private static readonly string[] MelodyB =
    [
        "A4 . C5 . E5 . A5 . G5 . E5 . C5 . E5 .",
        "F5 . E5 . C5 . A4 . C5 - - - . . . .",
        "G4 . C5 . E5 . G5 . F5 . E5 . D5 . C5 .",
        "B4 - - - D5 - - - G5 - - - . . . .",
        "A4 . C5 . E5 . A5 . G5 . E5 . C5 . E5 .",
        "A5 . G5 . F5 . E5 . F5 - - - . . . .",
        "E5 . D5 . C5 . D5 . E5 . G5 . C6 . . .",
        "B5 - - - - - - - - - - - . . . .",
    ];

    private const string Four = "x . . . x . . . x . . . x . . .";
    private const string Back = ". . . . x . . . . . . . x . . .";
    private const string Fill = ". . . . x . . . . . x . x x x x";
    private const string Off = ". . x . . . x . . . x . . . x .";
    private const string Sixteenths = "x o x o x o x o x o x o x o x o";
    /// <summary>
    /// Uses the root and its octave but no third, so the same line fits major and minor chords and
    /// needs no second version. BassHeld works the same way.
    /// </summary>
    private const string BassLine = "C2 . C3 . C2 . C3 . C2 . C3 . C2 . C3 C2";
    private const string BassHeld = "C2 - - - - - - - C2 - - - - - - -";
    private const string ArpMajor = "C4 E4 G4 C5 G4 E4 C4 E4 G4 C5 E5 C5 G4 E4 C4 G3";
    /// <summary>
    /// Matches ArpMajor step for step with each E lowered to Eb. Edit both together, or the figure
    /// changes shape between chords.
    /// </summary>
    private const string ArpMinor = "C4 Eb4 G4 C5 G4 Eb4 C4 Eb4 G4 C5 Eb5 C5 G4 Eb4 C4 G3";

    public static Song Build()
    {
        var b = new SongBuilder(AudioNames.PlaylistIngame, 128f);
        int kick = b.Add(GameInstruments.Kick());
        int snare = b.Add(GameInstruments.Snare());
        int hat = b.Add(GameInstruments.Hat());
        int bass = b.Add(GameInstruments.Bass());
        int lead = b.Add(GameInstruments.Lead());
        int pad = b.Add(GameInstruments.Pad());
        int arp = b.Add(GameInstruments.Arp());

        // 0-3 intro
        Composer.Repeat(b, kick, 0, 4, Four, 0.8f);
        Composer.Repeat(b, hat, 0, 4, Off);
        Composer.Pads(b, pad, 0, 4, Prog, 1);
        // 4-11 groove
        Composer.Repeat(b, kick, 4, 8, Four);
        Composer.Repeat(b, snare, 4, 8, Back);
        Composer.Repeat(b, hat, 4, 8, Off);
        Composer.Follow(b, bass, 4, 8, Prog, 1, BassLine);
        Composer.Pads(b, pad, 4, 8, Prog, 1);
        Composer.Follow(b, arp, 8, 4, Prog, 1, ArpMajor, ArpMinor, 0.8f);
        // 12-19 melody A
        Composer.Repeat(b, kick, 12, 8, Four);
        // Seven bars, 12 to 18, leave bar 19 free for the fill; with eight, the two snare patterns
        // would stack there. The later melody sections do the same.
        Composer.Repeat(b, snare, 12, 7, Back);
        Composer.Bar(b, snare, 19, Fill);
        Composer.Repeat(b, hat, 12, 8, Sixteenths);
        Composer.Follow(b, bass, 12, 8, Prog, 1, BassLine);
        Composer.Pads(b, pad, 12, 8, Prog, 1, 60, 0.8f);
        Composer.Phrase(b, lead, 12, MelodyA);
        // 20-23 breakdown: no kick, held bass, the arpeggio carries it
        Composer.Repeat(b, hat, 20, 4, Off, 0.7f);
        Composer.Follow(b, bass, 20, 4, Prog, 1, BassHeld, null, 0.8f);
        Composer.Pads(b, pad, 20, 4, Prog, 1, 60, 1.1f, 0, true);
        Composer.Follow(b, arp, 20, 4, Prog, 1, ArpMajor, ArpMinor);
        // The only snare in the breakdown. Its hits double in density from the middle of bar 23 to
        // lead into the kick's return at bar 24.
        Composer.Bar(b, snare, 23, "x . x . x . x . x x x x x x x x", 0, 0.7f);
        // 24-31 melody B
        Composer.Repeat(b, kick, 24, 8, Four);
        Composer.Repeat(b, snare, 24, 7, Back);
        Composer.Bar(b, snare, 31, Fill);
        Composer.Repeat(b, hat, 24, 8, Sixteenths);
        Composer.Follow(b, bass, 24, 8, Prog, 1, BassLine);
        Composer.Pads(b, pad, 24, 8, Prog, 1, 60, 0.8f);
        Composer.Follow(b, arp, 24, 8, Prog, 1, ArpMajor, ArpMinor, 0.6f);
        Composer.Phrase(b, lead, 24, MelodyB);
        // 32-39 melody A an octave up over everything
        Composer.Repeat(b, kick, 32, 8, Four);
        Composer.Repeat(b, snare, 32, 7, Back);
        Composer.Bar(b, snare, 39, Fill);
        Composer.Repeat(b, hat, 32, 8, Sixteenths);
        Composer.Follow(b, bass, 32, 8, Prog, 1, BassLine);
        Composer.Pads(b, pad, 32, 8, Prog, 1, 60, 0.8f);
        Composer.Follow(b, arp, 32, 8, Prog, 1, ArpMajor, ArpMinor, 0.6f);
        // The transposition of 12 semitones gives the octave, so the highest note, C6, becomes C7.
        Composer.Phrase(b, lead, 32, MelodyA, 12, 0.8f);
        // The last section starts at bar 32 and lasts 8, hence 40. Adding or removing bars means
        // changing this number too.
        return b.Build(40);
    }
}
