using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>
/// The menu: slow, spacious E minor at 96 BPM, two bars a chord, pads and an echoing arpeggio with a bell melody
/// and a soft half-time pulse. 28 bars (70 s) before it repeats.
/// </summary>
internal static class MenuSong
{
    private static readonly Chord[] Prog = [new(4, true), new(0, false), new(7, false), new(2, false)];

    private static readonly string[] Melody =
    [
        "B4 - - - - - - - G4 - - - A4 - B4 -",
        "E5 - - - - - - - - - - - D5 - - -",
        "C5 - - - - - - - E5 - - - G5 - - -",
        "E5 - - - - - - - - - - - . . . .",
        "D5 - - - - - - - B4 - - - D5 - G5 -",
        "F#5 - - - - - - - - - - - E5 - - -",
        "D5 - - - - - - - A4 - - - F#4 - A4 -",
        "D5 - - - - - - - - - - - . . . .",
    ];

    private const string ArpMinor = "C4 . G4 . Eb4 . G4 . C5 . G4 . Eb4 . G4 .";
    private const string ArpMajor = "C4 . G4 . E4 . G4 . C5 . G4 . E4 . G4 .";
    // The same line three steps later, softer and on the other side: an echo written out.
    private const string EchoMinor = ". G4 . C4 . G4 . Eb4 . G4 . C5 . G4 . Eb4";
    private const string EchoMajor = ". G4 . C4 . G4 . E4 . G4 . C5 . G4 . E4";
    private const string Pulse = "x . . . . . . . x . . . . . . .";
    private const string Off = ". . x . . . x . . . x . . . x .";
    private const string Held = "C2 - - - - - - - - - - - - - - -";

    public static Song Build()
    {
        var b = new SongBuilder(AudioNames.MainMenu, 96f);
        int kick = b.Add(GameInstruments.Kick(0.6f, 0.7f));
        int hat = b.Add(GameInstruments.Hat(0.12f, 0.05f, -0.3f));
        int bass = b.Add(GameInstruments.Bass(0.3f, 250f, 300f));
        int pad = b.Add(GameInstruments.Pad(0.1f, 800f, 1.2f));
        Instrument arpSound = GameInstruments.Arp(0.1f, 0.35f, 1100f);
        arpSound.release = 0.7f;
        int arp = b.Add(arpSound);
        Instrument echoSound = GameInstruments.Arp(0.05f, -0.45f, 800f);
        echoSound.release = 0.7f;
        int echo = b.Add(echoSound);
        int bell = b.Add(GameInstruments.Bell(0.2f));

        Composer.Pads(b, pad, 0, 28, Prog, 2, 60, 1f, 0, true);
        Composer.Follow(b, arp, 4, 24, Prog, 2, ArpMajor, ArpMinor);
        Composer.Follow(b, echo, 4, 24, Prog, 2, EchoMajor, EchoMinor);
        Composer.Follow(b, bass, 4, 20, Prog, 2, Held, null, 0.8f);
        Composer.Repeat(b, kick, 8, 16, Pulse);
        Composer.Repeat(b, hat, 16, 8, Off);
        Composer.Phrase(b, bell, 8, Melody);
        Composer.Phrase(b, bell, 16, Melody, 12, 0.6f);
        return b.Build(28);
    }
}
