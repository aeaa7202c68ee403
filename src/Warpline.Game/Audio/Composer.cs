using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>Helpers that lay patterns written on C over chord progressions, bar by bar.</summary>
internal static class Composer
{
    /// <summary>Repeats a one-bar pattern for <paramref name="bars"/> bars.</summary>
    public static void Repeat(SongBuilder b, int inst, int startBar, int bars, string pattern, float velocity = 1f)
    {
        for (int i = 0; i < bars; i++) Bar(b, inst, startBar + i, pattern, 0, velocity);
    }

    /// <summary>
    /// Plays a one-bar pattern written on C (major or minor version by the chord) over the chords, each chord
    /// lasting <paramref name="barsPerChord"/> bars, for <paramref name="bars"/> bars.
    /// </summary>
    public static void Follow(SongBuilder b, int inst, int startBar, int bars, Chord[] chords, int barsPerChord,
        string major, string? minor = null, float velocity = 1f, int transpose = 0)
    {
        for (int i = 0; i < bars; i++)
        {
            Chord c = chords[i / barsPerChord % chords.Length];
            Bar(b, inst, startBar + i, c.minor && minor != null ? minor : major, c.Offset + transpose, velocity);
        }
    }

    /// <summary>Holds each chord's triad (around <paramref name="centre"/>) for <paramref name="barsPerChord"/> bars.</summary>
    public static void Pads(SongBuilder b, int inst, int startBar, int bars, Chord[] chords, int barsPerChord,
        int centre = 60, float velocity = 1f, int transpose = 0, bool seventh = false)
    {
        for (int i = 0; i < bars; i += barsPerChord)
        {
            Chord c = chords[i / barsPerChord % chords.Length];
            int root = centre + c.Offset + transpose;
            int third = root + (c.minor ? 3 : 4);
            int fifth = root + 7;
            int len = Math.Min(barsPerChord, bars - i) * b.stepsPerBar;
            if (seventh) b.Chord(inst, (startBar + i) * b.stepsPerBar, [root, third, fifth, root + (c.minor ? 10 : 11)], len - 1, velocity);
            else b.Chord(inst, (startBar + i) * b.stepsPerBar, [root, third, fifth], len - 1, velocity);
        }
    }

    /// <summary>Plays bar patterns one after another from <paramref name="startBar"/>.</summary>
    public static void Phrase(SongBuilder b, int inst, int startBar, string[] bars, int transpose = 0, float velocity = 1f)
    {
        for (int i = 0; i < bars.Length; i++) Bar(b, inst, startBar + i, bars[i], transpose, velocity);
    }

    /// <summary>One bar; a pattern of the wrong length is a composing mistake and fails loudly at start-up.</summary>
    public static void Bar(SongBuilder b, int inst, int bar, string pattern, int transpose = 0, float velocity = 1f)
    {
        int steps = b.Pattern(inst, bar, pattern, transpose, velocity);
        if (steps != b.stepsPerBar)
            throw new InvalidOperationException($"song {b.name}: bar {bar} has {steps} steps, not {b.stepsPerBar}: {pattern}");
    }
}
