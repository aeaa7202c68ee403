namespace Warpline.Engine.Audio;

/// <summary>
/// A piece of music as data: instruments and notes on a step grid. The sequencer streams it while mixing, so a
/// song costs no start-up time beyond rendering its few drum hits.
/// </summary>
public sealed class Song
{
    /// <summary>Creates a song; <paramref name="events"/> are sorted by step.</summary>
    public Song(string name, float bpm, int stepsPerBeat, int lengthSteps, Instrument[] instruments, IEnumerable<NoteEvent> events)
    {
        if (bpm <= 0f) throw new ArgumentOutOfRangeException(nameof(bpm));
        if (stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat));
        if (lengthSteps <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSteps));
        this.name = name;
        this.bpm = bpm;
        this.stepsPerBeat = stepsPerBeat;
        this.lengthSteps = lengthSteps;
        this.instruments = instruments;
        var list = new List<NoteEvent>(events);
        foreach (NoteEvent e in list)
        {
            if (e.instrument < 0 || e.instrument >= instruments.Length)
                throw new ArgumentException($"note at step {e.step} uses instrument {e.instrument} of {instruments.Length}");
        }
        list.Sort((a, b) => a.step.CompareTo(b.step));
        this.events = list.ToArray();
    }

    /// <summary>Name, for logs and tests.</summary>
    public string name { get; }

    /// <summary>Beats per minute.</summary>
    public float bpm { get; }

    /// <summary>Grid steps per beat (4 = sixteenth notes).</summary>
    public int stepsPerBeat { get; }

    /// <summary>Steps until the song ends (or wraps when looping).</summary>
    public int lengthSteps { get; }

    /// <summary>The instruments notes refer to by index.</summary>
    public Instrument[] instruments { get; }

    /// <summary>Notes sorted by step.</summary>
    public NoteEvent[] events { get; }

    /// <summary>Seconds per grid step.</summary>
    public double secondsPerStep => 60.0 / bpm / stepsPerBeat;

    /// <summary>Duration in seconds.</summary>
    public double seconds => lengthSteps * secondsPerStep;

    private readonly object prepareLock = new();
    private int preparedRate;

    /// <summary>Renders the drum clips at <paramref name="sampleRate"/> (once per rate; safe from any thread).</summary>
    public void Prepare(int sampleRate)
    {
        lock (prepareLock)
        {
            if (preparedRate == sampleRate) return;
            foreach (Instrument i in instruments)
            {
                if (i.drum != null) i.drumClip = SfxSynth.Render(i.drum, sampleRate);
            }
            Volatile.Write(ref preparedRate, sampleRate);
        }
    }

    /// <summary>True once <see cref="Prepare"/> ran for <paramref name="sampleRate"/>.</summary>
    public bool IsPrepared(int sampleRate) => Volatile.Read(ref preparedRate) == sampleRate;
}
