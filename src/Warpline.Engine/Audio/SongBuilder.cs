namespace Warpline.Engine.Audio;

/// <summary>
/// Writes songs from short pattern strings. A pattern is space-separated steps: a note name ("C3", "f#4", "Bb2"),
/// "x" (a hit at the instrument's base note), "o" (a soft hit), "." (rest) or "-" (hold the previous note one
/// more step). Patterns are placed at a bar with a transposition, so a few motifs make a long arrangement.
/// </summary>
public sealed class SongBuilder
{
    private readonly List<Instrument> instruments = [];
    private readonly List<NoteEvent> events = [];

    /// <summary>Starts a song at <paramref name="bpm"/> with <paramref name="stepsPerBeat"/> grid steps per beat.</summary>
    public SongBuilder(string name, float bpm, int stepsPerBeat = 4, int beatsPerBar = 4)
    {
        this.name = name;
        this.bpm = bpm;
        this.stepsPerBeat = stepsPerBeat;
        stepsPerBar = stepsPerBeat * beatsPerBar;
    }

    /// <summary>The song's name.</summary>
    public string name { get; }

    /// <summary>Beats per minute.</summary>
    public float bpm { get; }

    /// <summary>Grid steps per beat.</summary>
    public int stepsPerBeat { get; }

    /// <summary>Grid steps per bar.</summary>
    public int stepsPerBar { get; }

    /// <summary>Adds an instrument and returns its index.</summary>
    public int Add(Instrument instrument)
    {
        instruments.Add(instrument);
        return instruments.Count - 1;
    }

    /// <summary>Adds one note.</summary>
    public void Note(int instrument, int step, int note, float lengthSteps, float velocity = 1f) =>
        events.Add(new NoteEvent(step, instrument, note, velocity, lengthSteps));

    /// <summary>
    /// Places <paramref name="pattern"/> for <paramref name="instrument"/> starting at <paramref name="bar"/>,
    /// transposed by <paramref name="transpose"/> semitones, scaled by <paramref name="velocity"/>. Returns the
    /// number of steps the pattern spans.
    /// </summary>
    public int Pattern(int instrument, int bar, string pattern, int transpose = 0, float velocity = 1f)
    {
        int baseNote = instruments[instrument].baseNote;
        string[] tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int start = bar * stepsPerBar;
        int open = -1; // index in events of the note a "-" extends
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t == ".")
            {
                open = -1;
                continue;
            }
            if (t == "-")
            {
                if (open >= 0) events[open] = events[open] with { lengthSteps = events[open].lengthSteps + 1 };
                continue;
            }
            int note;
            float vel = velocity;
            if (t == "x") note = baseNote;
            else if (t == "o")
            {
                note = baseNote;
                vel *= 0.55f;
            }
            else note = ParseNote(t) + transpose;
            events.Add(new NoteEvent(start + i, instrument, note, vel, 1f));
            open = events.Count - 1;
        }
        return tokens.Length;
    }

    /// <summary>Places a chord (several notes at once) held for <paramref name="lengthSteps"/>.</summary>
    public void Chord(int instrument, int step, ReadOnlySpan<int> notes, float lengthSteps, float velocity = 1f)
    {
        foreach (int n in notes) Note(instrument, step, n, lengthSteps, velocity);
    }

    /// <summary>Builds the song, <paramref name="bars"/> bars long.</summary>
    public Song Build(int bars) => new(name, bpm, stepsPerBeat, bars * stepsPerBar, instruments.ToArray(), events);

    /// <summary>MIDI note of a name such as "C4" (60), "f#3", "Bb2".</summary>
    public static int ParseNote(string text)
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException("empty note");
        int semis = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{text}'"),
        };
        int i = 1;
        if (i < text.Length && text[i] == '#')
        {
            semis++;
            i++;
        }
        else if (i < text.Length && text[i] == 'b')
        {
            semis--;
            i++;
        }
        if (!int.TryParse(text.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"bad note '{text}'");
        return (octave + 1) * 12 + semis;
    }
}
