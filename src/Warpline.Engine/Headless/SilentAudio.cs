using Warpline.Engine.Core;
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
    private readonly HashSet<int> paused = [];
    private readonly HashSet<string> mutedControllers = [];
    private readonly Dictionary<string, float> busVolumes = [];
    private readonly Dictionary<string, float> controllerVolumes = [];
    private readonly Dictionary<int, Transform> owners = [];
    private int nextHandle = 1;

    // Room for every loop play can have going at once (a beam per laser, a scratch per bomb), with plenty to spare.
    private const int LoopRoom = 64;

    /// <summary>Creates the silent audio.</summary>
    public SilentAudio()
    {
        // The first removal from a set or map keyed by a value type costs the runtime a small allocation (about
        // 90 bytes, some 2 KB if it is the process's first). Paid here, not when the first sound is stopped in play.
        tracked.Add(0);
        tracked.Remove(0);
        owners.Add(0, null!);
        owners.Remove(0);
        // Sized for every loop at once, so the sets do not grow in the middle of play the first time that many
        // play together.
        tracked.EnsureCapacity(LoopRoom);
        paused.EnsureCapacity(LoopRoom);
        owners.EnsureCapacity(LoopRoom);
    }

    /// <summary>Whether calls are recorded in <see cref="Played"/> (off on the desktop, where nothing reads them).</summary>
    public bool record = true;

    /// <summary>Sound groups played, in order.</summary>
    /// <remarks>Reserved up front so that recording a few minutes of play does not show in allocation measurements.</remarks>
    public List<string> Played { get; } = new(4096);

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
    public void PlaySound(string group, Transform at, float volume = 1f, float pitch = 1f)
    {
        if (record) Played.Add(group);
    }

    /// <inheritdoc />
    public SoundHandle PlayUnpositioned(string group, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Track(group, null, loop);

    /// <inheritdoc />
    public SoundHandle PlayTracked(string group, Vec3 position, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Track(group, null, loop);

    /// <inheritdoc />
    public SoundHandle PlayTracked(string group, Transform follow, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Track(group, follow, loop);

    private SoundHandle Track(string group, Transform? owner, bool loop)
    {
        if (record) Played.Add(group);
        int id = nextHandle++;
        // Unrecorded (the desktop without a sound device, long headless runs) a one-shot is over as soon as it
        // starts: nobody stops one, so keeping it would grow the set for as long as the game runs.
        if (!record && !loop) return new SoundHandle(id);
        tracked.Add(id);
        if (owner != null) owners[id] = owner;
        return new SoundHandle(id);
    }

    /// <inheritdoc />
    public void StopAllOf(Transform transform)
    {
        foreach (KeyValuePair<int, Transform> kv in owners)
        {
            if (kv.Value != transform) continue;
            tracked.Remove(kv.Key);
            paused.Remove(kv.Key);
            // Removing the entry being visited is allowed; kept, every stopped sound's owner would stay for good.
            owners.Remove(kv.Key);
        }
    }

    /// <inheritdoc />
    public void MoveListener(Vec3 position) => listenerPosition = position;

    /// <summary>Where the listener was moved last, or null.</summary>
    public Vec3? listenerPosition { get; private set; }

    /// <inheritdoc />
    public void SetVolume(SoundHandle handle, float volume) { }

    /// <inheritdoc />
    public void Stop(SoundHandle handle)
    {
        tracked.Remove(handle.id);
        paused.Remove(handle.id);
        owners.Remove(handle.id);
    }

    /// <inheritdoc />
    public bool IsPlaying(SoundHandle handle) => tracked.Contains(handle.id);

    /// <summary>True while a tracked sound plays and is not paused: what a mixer would let be heard of it.</summary>
    public bool IsAudible(SoundHandle handle) => tracked.Contains(handle.id) && !paused.Contains(handle.id);

    /// <inheritdoc />
    public void PauseSounds()
    {
        foreach (int id in tracked) paused.Add(id);
    }

    /// <inheritdoc />
    public void ResumeSounds() => paused.Clear();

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
    public void SetPlaylistControllerMuted(string controller, bool muted)
    {
        if (muted) mutedControllers.Add(controller);
        else mutedControllers.Remove(controller);
    }

    /// <inheritdoc />
    public bool IsPlaylistControllerMuted(string controller) => mutedControllers.Contains(controller);

    /// <inheritdoc />
    public float masterVolume
    {
        get => master;
        set => master = Math.Clamp(value, 0f, 1f);
    }

    private float master = 1f;

    /// <inheritdoc />
    public void SetBusVolume(string bus, float volume) => busVolumes[bus] = Math.Clamp(volume, 0f, 1f);

    /// <inheritdoc />
    public float GetBusVolume(string bus) => busVolumes.TryGetValue(bus, out float v) ? v : 1f;

    /// <inheritdoc />
    public void SetPlaylistControllerVolume(string controller, float volume) => controllerVolumes[controller] = Math.Clamp(volume, 0f, 1f);

    /// <inheritdoc />
    public float GetPlaylistControllerVolume(string controller) => controllerVolumes.TryGetValue(controller, out float v) ? v : 1f;

    /// <inheritdoc />
    public void TransitionToSnapshot(string snapshot, float seconds) => currentSnapshot = snapshot;

    /// <inheritdoc />
    public string? currentSnapshot { get; private set; }
}
