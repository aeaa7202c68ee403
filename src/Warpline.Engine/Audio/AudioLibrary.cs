namespace Warpline.Engine.Audio;

/// <summary>
/// The game's audio content by name: buses, the playlist controller, sound groups, playlists and snapshots.
/// The mixer resolves names against it; an unknown name plays nothing.
/// </summary>
public sealed class AudioLibrary
{
    private readonly List<(string name, float volume)> buses = [];
    private readonly Dictionary<string, SoundGroup> groups = [];
    private readonly Dictionary<string, Playlist> playlists = [];
    private readonly Dictionary<string, MixerSnapshot> snapshots = [];

    /// <summary>Name of the playlist controller, muted separately from the buses.</summary>
    public string playlistController { get; set; } = "PlaylistController";

    /// <summary>Level of the playlist controller's output.</summary>
    public float playlistControllerVolume { get; set; } = 0.5f;

    /// <summary>Bus names and levels, in order.</summary>
    public IReadOnlyList<(string name, float volume)> busList => buses;

    /// <summary>Every sound group.</summary>
    public IReadOnlyCollection<SoundGroup> groupList => groups.Values;

    /// <summary>Every playlist.</summary>
    public IReadOnlyCollection<Playlist> playlistList => playlists.Values;

    /// <summary>Every snapshot.</summary>
    public IReadOnlyCollection<MixerSnapshot> snapshotList => snapshots.Values;

    /// <summary>Adds a bus with a base level.</summary>
    public void AddBus(string name, float volume = 1f)
    {
        if (buses.Exists(b => b.name == name)) throw new ArgumentException($"bus '{name}' added twice", nameof(name));
        buses.Add((name, volume));
    }

    /// <summary>Adds a sound group; its bus must exist.</summary>
    public void Add(SoundGroup group)
    {
        if (!buses.Exists(b => b.name == group.bus)) throw new ArgumentException($"sound group '{group.name}' uses unknown bus '{group.bus}'", nameof(group));
        groups.Add(group.name, group);
    }

    /// <summary>Adds a playlist.</summary>
    public void Add(Playlist playlist) => playlists.Add(playlist.name, playlist);

    /// <summary>Adds a snapshot.</summary>
    public void Add(MixerSnapshot snapshot) => snapshots.Add(snapshot.name, snapshot);

    /// <summary>The group called <paramref name="name"/>, or null.</summary>
    public SoundGroup? Group(string name) => groups.GetValueOrDefault(name);

    /// <summary>The playlist called <paramref name="name"/>, or null.</summary>
    public Playlist? FindPlaylist(string name) => playlists.GetValueOrDefault(name);

    /// <summary>The snapshot called <paramref name="name"/>, or null.</summary>
    public MixerSnapshot? Snapshot(string name) => snapshots.GetValueOrDefault(name);

    /// <summary>Renders every clip and drum hit at <paramref name="sampleRate"/> on a worker thread.</summary>
    public Task PrepareInBackground(int sampleRate)
    {
        SoundGroup[] all = [.. groups.Values];
        Song[] songs = [.. playlists.Values.SelectMany(p => p.songs)];
        return Task.Run(() =>
        {
            foreach (SoundGroup g in all) g.Prepare(sampleRate);
            foreach (Song s in songs) s.Prepare(sampleRate);
        });
    }
}
