using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>
/// Bombscare: tense D Phrygian at 140 BPM (D minor, E-flat major, C minor), a ticking clock of hats over a broken
/// kick and a half-time snare; the flat second (E-flat) keeps it uneasy. 48 bars (82 s) before it repeats.
/// </summary>
internal static class BombscareSong
{
    private static readonly Chord[] Prog = [new(2, true), new(3, false), new(2, true), new(0, true)];

    private static readonly string[] Melody =
    [
        "D5 - - - - - Eb5 - - - D5 - - - - -",
        "G5 - - - - - - - F5 - Eb5 - - - - -",
        "D5 - - - A4 - - - D5 - F5 - - - Eb5 -",
        "Eb5 - - - - - - - - - - - . . . .",
        "A5 - - - G5 - - - F5 - - - Eb5 - - -",
        "Bb5 - - - - - A5 - G5 - - - - - - -",
        "F5 - Eb5 - D5 - - - A4 - - - D5 - - -",
        "C5 - - - - - - - Eb5 - - - D5 - - -",
    ];

    private const string Broken = "x . . x . . x . . . x . . x . .";
    private const string Half = ". . . . . . . . x . . . . . . .";
    private const string Tick = "x o o x o o x o x o o x o o x o";
    private const string Pulse = "C2 . C2 C2 . C2 C2 . C2 . C2 C2 . C2 C3 .";
    private const string Drone = "C2 - - - - - - - - - - - - - - -";
    private const string ArpMinor = "C4 G4 C5 Eb5 C4 G4 C5 Eb5 C4 G4 C5 Eb5 C4 G4 C5 G5";
    private const string ArpMajor = "C4 G4 C5 E5 C4 G4 C5 E5 C4 G4 C5 E5 C4 G4 D5 E5";

    public static Song Build()
    {
        var b = new SongBuilder(AudioNames.PlaylistBombscare, 140f);
        int kick = b.Add(GameInstruments.Kick(0.95f, 0.8f));
        int snare = b.Add(GameInstruments.Snare(0.6f, -0.1f));
        int hat = b.Add(GameInstruments.Hat(0.2f, 0.03f, -0.3f));
        int bass = b.Add(GameInstruments.Bass(0.4f, 300f, 1800f));
        Instrument leadSound = GameInstruments.Lead(0.2f, Waveform.Square, 0.15f);
        leadSound.vibratoHz = 6.5f;
        leadSound.vibratoSemitones = 0.25f;
        int lead = b.Add(leadSound);
        int pad = b.Add(GameInstruments.Pad(0.08f, 650f, 0.8f));
        int arp = b.Add(GameInstruments.Arp(0.11f, -0.35f, 1000f));

        // 0-7 the clock starts: drone, ticking, pads
        Composer.Repeat(b, hat, 0, 8, Tick);
        Composer.Follow(b, bass, 0, 8, Prog, 2, Drone, null, 0.7f);
        Composer.Pads(b, pad, 0, 8, Prog, 2);
        // 8-15 drums and the pulsing bass
        Composer.Repeat(b, kick, 8, 8, Broken);
        Composer.Repeat(b, snare, 8, 8, Half);
        Composer.Repeat(b, hat, 8, 8, Tick);
        Composer.Follow(b, bass, 8, 8, Prog, 2, Pulse);
        Composer.Pads(b, pad, 8, 8, Prog, 2);
        // 16-23 melody
        Composer.Repeat(b, kick, 16, 8, Broken);
        Composer.Repeat(b, snare, 16, 8, Half);
        Composer.Repeat(b, hat, 16, 8, Tick);
        Composer.Follow(b, bass, 16, 8, Prog, 1, Pulse);
        Composer.Pads(b, pad, 16, 8, Prog, 1);
        Composer.Phrase(b, lead, 16, Melody);
        // 24-31 break: the arpeggio alone over drone and clock, a snare roll into the return
        Composer.Repeat(b, hat, 24, 8, Tick, 0.8f);
        Composer.Follow(b, bass, 24, 8, Prog, 2, Drone, null, 0.7f);
        Composer.Follow(b, arp, 24, 8, Prog, 2, ArpMajor, ArpMinor);
        Composer.Pads(b, pad, 24, 8, Prog, 2, 60, 1.2f, 0, true);
        Composer.Bar(b, snare, 30, ". . . . x . . . x . . . x . x .", 0, 0.6f);
        Composer.Bar(b, snare, 31, "x . x . x . x . x x x x x x x x", 0, 0.8f);
        // 32-39 everything
        Composer.Repeat(b, kick, 32, 8, Broken);
        Composer.Repeat(b, snare, 32, 8, Half);
        Composer.Repeat(b, hat, 32, 8, Tick);
        Composer.Follow(b, bass, 32, 8, Prog, 1, Pulse);
        Composer.Follow(b, arp, 32, 8, Prog, 1, ArpMajor, ArpMinor, 0.7f);
        Composer.Pads(b, pad, 32, 8, Prog, 1);
        Composer.Phrase(b, lead, 32, Melody);
        // 40-47 the melody an octave up, the kick on every beat: the pressure peaks before the loop
        Composer.Repeat(b, kick, 40, 8, "x . . x . . x . x . . x . . x .");
        Composer.Repeat(b, snare, 40, 7, Half);
        Composer.Bar(b, snare, 47, ". . . . x . . . x . x . x x x x");
        Composer.Repeat(b, hat, 40, 8, Tick);
        Composer.Follow(b, bass, 40, 8, Prog, 1, Pulse);
        Composer.Follow(b, arp, 40, 8, Prog, 1, ArpMajor, ArpMinor, 0.7f);
        Composer.Pads(b, pad, 40, 8, Prog, 1);
        Composer.Phrase(b, lead, 40, Melody, 12, 0.75f);
        return b.Build(48);
    }
}
