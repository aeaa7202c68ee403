/*
 * Builds the time-attack song, whose length has to equal the 180 s clock. Build registers the
 * instruments, then writes the acts in order, using Groove for the shared drum, bass and pad bed
 * and adding lead, arpeggio, crash and fills on top. The music is written once in F, and each
 * later act passes its own semitone shift to the pitched parts. Nothing links those shifts, so a
 * part added to an act must be given the same one.
 */
using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>
/// Ramen time attack: bright F major at 128 BPM, exactly 96 bars = 180 s, the length of the clock. Three acts of
/// one minute each, every act a key higher (F, G, B-flat) and busier; the last eight bars drive eighth-note kicks
/// into a final hit as the clock reaches 0:00.
/// </summary>
internal static class RamenSong
{
    /// <summary>
    /// F, C, D minor and B-flat, as semitones above C. One pass takes four bars, the length of each
    /// melody, so phrases start on multiples of four to stay over their chords.
    /// </summary>
    private static readonly Chord[] Prog = [new(5, false), new(0, false), new(2, true), new(10, false)];

    private static readonly string[] MelodyA =
    [
        "A4 . C5 . F5 . A5 . G5 . F5 . C5 . A4 .",
        "G4 . C5 . E5 . G5 . E5 - - - C5 . . .",
        "A4 . D5 . F5 . A5 . G5 . F5 . E5 . D5 .",
        "F5 - - - D5 - - - Bb4 - - - C5 - - -",
    ];

    private static readonly string[] MelodyB =
    [
        "F5 . . F5 . . A5 . . G5 . F5 . . C5 .",
        "E5 . . E5 . . G5 . . F5 . E5 . . C5 .",
        "D5 . . D5 . . F5 . . A5 . G5 . . F5 .",
        "D5 - - - C5 - - - Bb4 - - - C5 - - -",
    ];

    private const string One = "x . . . . . . . . . . . . . . .";
    private const string Four = "x . . . x . . . x . . . x . . .";
    private const string Eights = "x . x . x . x . x . x . x . x .";
    private const string Back = ". . . . x . . . . . . . x . . .";
    private const string Fill = ". . . . x . . . . . x . x x x x";
    private const string Roll = "x . x . x . x . x x x x x x x x";
    private const string Off = ". . x . . . x . . . x . . . x .";
    private const string Sixteenths = "x o x o x o x o x o x o x o x o";
    /// <summary>
    /// Root, octave and the fifth below, with no third, so it suits both chord kinds and goes
    /// without a minor version.
    /// </summary>
    private const string BassLine = "C2 . C2 . C3 . C2 . . C2 . C2 C3 . G1 .";
    private const string BassHeld = "C2 - - - - - - - - - - - - - - -";
    private const string ArpMajor = "C4 G4 E5 G4 C5 G4 E5 G4 C4 G4 E5 G4 C5 G4 E5 G5";
    private const string ArpMinor = "C4 G4 Eb5 G4 C5 G4 Eb5 G4 C4 G4 Eb5 G4 C5 G4 Eb5 G5";

    public static Song Build()
    {
        var b = new SongBuilder(AudioNames.PlaylistRamen, 128f);
        int kick = b.Add(GameInstruments.Kick());
        int snare = b.Add(GameInstruments.Snare(0.55f, 0.05f));
        int hat = b.Add(GameInstruments.Hat());
        int crash = b.Add(GameInstruments.Hat(0.3f, 1.2f, 0f));
        int bass = b.Add(GameInstruments.Bass(0.4f, 450f, 1600f));
        int lead = b.Add(GameInstruments.Lead(0.2f, Waveform.Saw, -0.1f));
        int pad = b.Add(GameInstruments.Pad(0.08f, 1100f, 0.2f));
        int arp = b.Add(GameInstruments.Arp(0.12f, 0.35f, 1800f));

        // Act one (F): count-in, groove, then both melodies.
        Composer.Repeat(b, kick, 0, 4, One);
        Composer.Repeat(b, hat, 0, 4, Sixteenths, 0.6f);
        Composer.Pads(b, pad, 0, 4, Prog, 1);
        Groove(b, kick, snare, hat, bass, pad, 4, 12, 0, Off);
        Composer.Follow(b, arp, 16, 16, Prog, 1, ArpMajor, ArpMinor, 0.7f);
        Composer.Phrase(b, lead, 16, MelodyA);
        Composer.Phrase(b, lead, 20, MelodyA);
        Composer.Phrase(b, lead, 24, MelodyB);
        Composer.Phrase(b, lead, 28, MelodyB);
        Composer.Bar(b, snare, 31, Fill);
        // Covers bars 16 to 30. Bar 31 keeps just the lead, the arpeggio and the snare fill, so
        // the bed drops out before act two.
        Groove(b, kick, snare, hat, bass, pad, 16, 15, 0, Off);

        // Act two (G): busier hats, a breakdown, a build.
        const int g = 2;
        Composer.Bar(b, crash, 32, "x . . . . . . . . . . . . . . .", 0, 0.8f);
        Groove(b, kick, snare, hat, bass, pad, 32, 16, g, Sixteenths);
        Composer.Phrase(b, lead, 32, MelodyA, g);
        Composer.Phrase(b, lead, 36, MelodyA, g);
        Composer.Follow(b, arp, 40, 8, Prog, 1, ArpMajor, ArpMinor, 0.7f, g);
        Composer.Phrase(b, lead, 40, MelodyB, g);
        Composer.Phrase(b, lead, 44, MelodyB, g);
        Composer.Repeat(b, hat, 48, 8, Off, 0.7f);
        // In bars 48 to 55 the bass, pads and arpeggio are written directly instead of through
        // Groove, which would bring the kick and backbeat with it.
        Composer.Follow(b, bass, 48, 8, Prog, 1, BassHeld, null, 0.8f, g);
        Composer.Pads(b, pad, 48, 8, Prog, 1, 60, 1.2f, g, true);
        Composer.Follow(b, arp, 48, 8, Prog, 1, ArpMajor, ArpMinor, 1f, g);
        Composer.Bar(b, snare, 55, Roll, 0, 0.7f);
        Groove(b, kick, snare, hat, bass, pad, 56, 7, g, Sixteenths);
        // Lies over the backbeat that Groove already wrote for bars 60 to 62, sharing its hits on
        // the second and fourth beats.
        Composer.Repeat(b, snare, 60, 3, Eights, 0.5f);
        Composer.Bar(b, snare, 63, Roll);
        // The act's shift plus an octave: 2 + 12 = 14 semitones above the written notes.
        Composer.Phrase(b, lead, 56, MelodyA, g + 12, 0.8f);
        Composer.Phrase(b, lead, 60, MelodyA, g + 12, 0.8f);

        // Act three (B-flat): the last minute.
        const int bb = 5;
        Composer.Bar(b, crash, 64, "x . . . . . . . . . . . . . . .", 0, 0.9f);
        Groove(b, kick, snare, hat, bass, pad, 64, 24, bb, Sixteenths);
        Composer.Follow(b, arp, 64, 24, Prog, 1, ArpMajor, ArpMinor, 0.7f, bb);
        Composer.Phrase(b, lead, 64, MelodyA, bb);
        Composer.Phrase(b, lead, 68, MelodyA, bb);
        Composer.Phrase(b, lead, 72, MelodyB, bb);
        Composer.Phrase(b, lead, 76, MelodyB, bb);
        Composer.Phrase(b, lead, 80, MelodyA, bb);
        Composer.Phrase(b, lead, 84, MelodyB, bb);
        // 88-94: the final countdown, kicks on every eighth.
        Composer.Bar(b, crash, 88, "x . . . . . . . . . . . . . . .", 0, 0.9f);
        // Groove stopped at bar 87, so its parts are written out here with the denser kick. Seven
        // bars end at 94 and keep bar 95 clear for the final hit.
        Composer.Repeat(b, kick, 88, 7, Eights);
        Composer.Repeat(b, snare, 88, 6, Back);
        Composer.Bar(b, snare, 94, Roll);
        Composer.Repeat(b, hat, 88, 7, Sixteenths);
        Composer.Follow(b, bass, 88, 7, Prog, 1, BassLine, null, 1f, bb);
        Composer.Pads(b, pad, 88, 7, Prog, 1, 60, 0.8f, bb);
        Composer.Follow(b, arp, 88, 7, Prog, 1, ArpMajor, ArpMinor, 0.8f, bb);
        Composer.Phrase(b, lead, 88, MelodyB, bb);
        // Three bars, 92 to 94, that open like MelodyB and then climb. The full four-bar melody
        // would run into the last hit at bar 95.
        Composer.Phrase(b, lead, 92, ["F5 . . F5 . . A5 . . G5 . F5 . . C5 .", "E5 . . E5 . . G5 . . F5 . E5 . . C5 .", "F5 - - - - - - - G5 - - - A5 - - -"], bb);
        // 95: one last hit on the tonic, then the clock is out.
        Composer.Bar(b, kick, 95, One);
        Composer.Bar(b, crash, 95, One);
        Composer.Bar(b, bass, 95, "F2 - - - - - - - . . . . . . . .", bb);
        // Positions here are absolute steps, so the bar is multiplied by stepsPerBar. The notes
        // are F, A, C, F as MIDI numbers; adding 5 gives 70, 74, 77 and 82, a B-flat major chord.
        b.Chord(pad, 95 * b.stepsPerBar, [65 + bb, 69 + bb, 72 + bb, 77 + bb], 12f, 1.2f);
        b.Note(lead, 95 * b.stepsPerBar, 77 + bb, 10f, 0.8f);
        // At 128 BPM a bar lasts 1.875 s, and 96 of them make 180 s. A change of tempo or bar
        // count breaks the match with the clock.
        return b.Build(96);
    }

    /// <summary>
    /// Lays the backing for the bars from startBar to startBar + bars - 1. It writes no fill, so
    /// callers wanting one pass a bar less and fill the gap themselves, as with 7 bars from 56 and
    /// a roll at 63. The transposition reaches bass and pads but not the drums.
    /// </summary>
    private static void Groove(SongBuilder b, int kick, int snare, int hat, int bass, int pad, int startBar, int bars, int transpose, string hats)
    {
        Composer.Repeat(b, kick, startBar, bars, Four);
        Composer.Repeat(b, snare, startBar, bars, Back);
        Composer.Repeat(b, hat, startBar, bars, hats);
        Composer.Follow(b, bass, startBar, bars, Prog, 1, BassLine, null, 1f, transpose);
        Composer.Pads(b, pad, startBar, bars, Prog, 1, 60, 0.8f, transpose);
    }
}
