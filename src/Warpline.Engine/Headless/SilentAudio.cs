using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>
/// Audio that plays nothing and remembers what it was asked, so tests can check which sounds and playlists the
/// game used. Also the desktop's stand-in when no sound device opens.
/// </summary>
public sealed class SilentAudio : IAudio
{
    private readonly HashSet<string> mutedBuses = [];
    private readonly HashSet<int> tracked = [];
    private int nextHandle = 1;

    /// <summary>Whether calls are recorded in <see cref="Played"/> (off on the desktop, where nothing reads them).</summary>
    public bool record = true;

    /// <summary>Sound groups played, in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>Whether playlists are paused.</summary>
    public bool playlistsPaused { get; private set; }

    /// <inheritdoc />
    public bool isAvailable => false;

    /// <inheritdoc />
    public void PlaySound(string group, Vec3 position, float volume = 1f, float pitch = 1f)
    {
        if (record) Played.Add(group);
    }

    /// <inheritdoc />
    public SoundHandle PlayTracked(string group, Vec3 position, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        if (record) Played.Add(group);
        int id = nextHandle++;
        tracked.Add(id);
        return new SoundHandle(id);
    }

    /// <inheritdoc />
    public void SetVolume(SoundHandle handle, float volume) { }

    /// <inheritdoc />
    public void Stop(SoundHandle handle) => tracked.Remove(handle.id);

    /// <inheritdoc />
    public bool IsPlaying(SoundHandle handle) => tracked.Contains(handle.id);

    /// <inheritdoc />
    public void StartPlaylist(string name, bool loop)
    {
        currentPlaylist = name;
        playlistLoops = loop;
        playlistsPaused = false;
    }

    /// <summary>Whether the current playlist was started looping.</summary>
    public bool playlistLoops { get; private set; }

    /// <inheritdoc />
    public void StopPlaylist(float fadeSeconds = 0f) => currentPlaylist = null;

    /// <inheritdoc />
    public void PausePlaylists() => playlistsPaused = true;

    /// <inheritdoc />
    public void ResumePlaylists() => playlistsPaused = false;

    /// <inheritdoc />
    public void FadePlaylist(float volume, float seconds)
    {
        playlistVolume = volume;
        fadeCount++;
    }

    /// <summary>The volume the playlist was last faded to (1 before any fade).</summary>
    public float playlistVolume { get; private set; } = 1f;

    /// <summary>How many fades were asked for.</summary>
    public int fadeCount { get; private set; }

    /// <inheritdoc />
    public string? currentPlaylist { get; private set; }

    /// <inheritdoc />
    public void SetBusMuted(string bus, bool muted)
    {
        if (muted) mutedBuses.Add(bus);
        else mutedBuses.Remove(bus);
    }

    /// <inheritdoc />
    public bool IsBusMuted(string bus) => mutedBuses.Contains(bus);

    /// <inheritdoc />
    public void TransitionToSnapshot(string snapshot, float seconds) => currentSnapshot = snapshot;

    /// <inheritdoc />
    public string? currentSnapshot { get; private set; }
}
