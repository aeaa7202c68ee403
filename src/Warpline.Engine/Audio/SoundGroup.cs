namespace Warpline.Engine.Audio;

/// <summary>
/// A named sound: several variations of a synthesized effect (one picked at random per play, with a little pitch
/// and volume jitter), or a song streamed by the sequencer. It belongs to one bus.
/// </summary>
public sealed class SoundGroup
{
    private readonly SfxRecipe[] recipes;
    private readonly SoundClip?[] cache;

    /// <summary>A group of effect variations on <paramref name="bus"/>.</summary>
    public SoundGroup(string name, string bus, IReadOnlyList<SfxRecipe> variations)
    {
        if (variations.Count == 0) throw new ArgumentException("a sound group needs at least one variation", nameof(variations));
        this.name = name;
        this.bus = bus;
        recipes = [.. variations];
        cache = new SoundClip?[recipes.Length];
        foreach (SfxRecipe r in recipes)
        {
            if (r.loopCrossfade > 0f) loop = true;
        }
    }

    /// <summary>A group that plays <paramref name="song"/> on <paramref name="bus"/>.</summary>
    public SoundGroup(string name, string bus, Song song)
    {
        this.name = name;
        this.bus = bus;
        this.song = song;
        recipes = [];
        cache = [];
        positional = false;
    }

    /// <summary>The name the game plays it by.</summary>
    public string name { get; }

    /// <summary>The bus it plays on.</summary>
    public string bus { get; }

    /// <summary>The song, for a music group; null for effects.</summary>
    public Song? song { get; }

    /// <summary>Number of effect variations.</summary>
    public int variationCount => recipes.Length;

    /// <summary>Plays looping until stopped (effects whose recipes cross-fade their ends loop by default).</summary>
    public bool loop { get; init; }

    /// <summary>Panned by its position on the screen; false plays it centred whatever position it is given.</summary>
    public bool positional { get; init; } = true;

    /// <summary>Level of the group.</summary>
    public float volume { get; init; } = 1f;

    /// <summary>Random pitch offset per play, up to this many semitones either way.</summary>
    public float pitchJitter { get; init; }

    /// <summary>Random level cut per play, up to this fraction.</summary>
    public float volumeJitter { get; init; }

    /// <summary>At most this many voices of the group at once; a further play takes over the group's oldest.</summary>
    public int maxVoices { get; init; } = 4;

    /// <summary>
    /// The clip of variation <paramref name="index"/> at <paramref name="sampleRate"/>, rendered on first use (or
    /// earlier by <see cref="AudioLibrary.PrepareInBackground"/>). Safe from any thread.
    /// </summary>
    public SoundClip Clip(int index, int sampleRate)
    {
        SoundClip? c = Volatile.Read(ref cache[index]);
        if (c != null && c.sampleRate == sampleRate) return c;
        lock (cache)
        {
            c = cache[index];
            if (c == null || c.sampleRate != sampleRate)
            {
                c = SfxSynth.Render(recipes[index], sampleRate);
                Volatile.Write(ref cache[index], c);
            }
            return c;
        }
    }

    /// <summary>Renders every variation (or the song's drums) at <paramref name="sampleRate"/>.</summary>
    public void Prepare(int sampleRate)
    {
        for (int i = 0; i < recipes.Length; i++) Clip(i, sampleRate);
        song?.Prepare(sampleRate);
    }
}
