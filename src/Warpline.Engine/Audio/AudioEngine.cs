using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Audio;

/// <summary>
/// The audio service over a software mixer: a fixed set of effect voices, music decks streaming songs through the
/// sequencer, buses with mute, the playlist controller, snapshots and a limiter on the master. A backend (or a
/// test) pulls sound with <see cref="Mix"/>; nothing there allocates. Everything runs on the game's thread.
/// </summary>
/// <remarks>
/// Voice stealing: when a group already has <see cref="SoundGroup.maxVoices"/> voices sounding, a new play takes
/// over the group's oldest one; when all voices are busy it takes the oldest one-shot voice (looping and tracked
/// sounds are kept while any one-shot is left), else the oldest voice. A stolen voice fades out over 2 ms.
/// <para>Pausing: <see cref="PauseSounds"/> holds every effect voice sounding at the call where it stands (a paused
/// voice still counts as busy for stealing); music decks are paused by the playlist calls instead.</para>
/// </remarks>
public sealed partial class AudioEngine : IAudio
{
    /// <summary>Voices an engine has unless told otherwise.</summary>
    public const int DefaultVoiceCount = 32;

    /// <summary>Frames mixed per internal block; gain ramps and snapshot steps run at this rate.</summary>
    public const int BlockFrames = 256;

    private const int DeclickFrames = 96;
    private const int GroupDecks = 2;
    private const int PlaylistDecks = 2;
    private const float MaxPan = 0.85f;

    private readonly MixVoice[] voices;
    private readonly MixChannel[] channels;
    private readonly Dictionary<string, int> busIndex = [];
    private readonly int controllerChannel;
    private readonly MusicDeck[] groupDecks;
    private readonly MusicDeck[] playlistDecks;
    private readonly float[] stealScratch = new float[DeclickFrames * 2];
    private readonly HashSet<string> warned = [];
    private readonly Log? log;
    private readonly bool available;
    private AudioRandom random = new(0xA0D10u);
    private long orderCounter;
    private int generationCounter;
    private MusicDeck? playlistDeck;
    private bool playlistsPaused;
    private float listenerX;
    private bool hasListener;

    // Playlist volume fade: linear from fadeFrom to fadeTo over fadeSeconds.
    private float fadeFrom = 1f, fadeTo = 1f, fadeSeconds, fadeElapsed;

    // Snapshot transition progress in [0, 1].
    private float snapT = 1f, snapSeconds;

    // Master limiter gain.
    private float limiterGain = 1f;
    private readonly float limiterRelease;

    /// <summary>Creates the engine over <paramref name="library"/>.</summary>
    /// <param name="library">The named content.</param>
    /// <param name="sampleRate">Output rate, e.g. 48000 or 44100.</param>
    /// <param name="voiceCount">Effect voices (at most 200).</param>
    /// <param name="log">Where unknown names are reported once each; null for none.</param>
    /// <param name="available">What <see cref="isAvailable"/> reports.</param>
    public AudioEngine(AudioLibrary library, int sampleRate = 48000, int voiceCount = DefaultVoiceCount, Log? log = null, bool available = true)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (voiceCount < 1 || voiceCount > 200) throw new ArgumentOutOfRangeException(nameof(voiceCount));
        this.library = library;
        this.sampleRate = sampleRate;
        this.log = log;
        this.available = available;
        voices = new MixVoice[voiceCount];
        for (int i = 0; i < voiceCount; i++) voices[i] = new MixVoice(i);
        var list = new List<MixChannel>();
        foreach ((string name, float volume) in library.busList)
        {
            busIndex[name] = list.Count;
            list.Add(new MixChannel(name, volume, BlockFrames, DeclickFrames));
        }
        controllerChannel = list.Count;
        list.Add(new MixChannel(library.playlistController, library.playlistControllerVolume, BlockFrames, DeclickFrames));
        channels = [.. list];
        groupDecks = new MusicDeck[GroupDecks];
        for (int i = 0; i < GroupDecks; i++) groupDecks[i] = new MusicDeck(voiceCount + i, sampleRate, BlockFrames);
        playlistDecks = new MusicDeck[PlaylistDecks];
        for (int i = 0; i < PlaylistDecks; i++) playlistDecks[i] = new MusicDeck(-1, sampleRate, BlockFrames) { channel = controllerChannel };
        limiterRelease = 1f - MathF.Exp(-1f / (0.15f * sampleRate));
    }

    /// <summary>The content names resolve against.</summary>
    public AudioLibrary library { get; }

    /// <summary>Output frames per second.</summary>
    public int sampleRate { get; }

    /// <summary>Number of effect voices.</summary>
    public int voiceCount => voices.Length;

    /// <summary>Width of the screen in pixels; positions pan from its left edge (full left) to its right.</summary>
    public float screenWidth { get; set; } = 1280f;

    /// <summary>Effect voices sounding now.</summary>
    public int activeVoiceCount
    {
        get
        {
            int n = 0;
            foreach (MixVoice v in voices)
            {
                if (v.active) n++;
            }
            return n;
        }
    }

    /// <summary>Voices taken over by a new play since the engine started.</summary>
    public int stolenVoiceCount { get; private set; }

    /// <summary>The playlist volume now (moved by <see cref="FadePlaylist"/>).</summary>
    public float playlistVolume => fadeSeconds <= 0f || fadeElapsed >= fadeSeconds ? fadeTo : fadeFrom + (fadeTo - fadeFrom) * (fadeElapsed / fadeSeconds);

    /// <summary>Whether playlists are paused.</summary>
    public bool arePlaylistsPaused => playlistsPaused;

    /// <summary>Where a snapshot transition has taken a bus (or the playlist controller) so far.</summary>
    public BusLevel CurrentLevel(string bus)
    {
        int i = bus == library.playlistController ? controllerChannel : busIndex.GetValueOrDefault(bus, -1);
        return i < 0 ? BusLevel.Neutral : new BusLevel(channels[i].snapVolume, channels[i].cutoffHz);
    }

    /// <inheritdoc />
    public bool isAvailable => available;

    /// <inheritdoc />
    public string? currentPlaylist => playlistDeck is { active: true, stopping: false } d ? d.playlist?.name : null;

    /// <inheritdoc />
    public string? currentSnapshot { get; private set; }

    /// <inheritdoc />
    public void PlaySound(string group, Vec3 position, float volume = 1f, float pitch = 1f) =>
        Start(group, position, true, volume, pitch, false, null, false);

    /// <inheritdoc />
    public void PlaySound(string group, Transform at, float volume = 1f, float pitch = 1f) =>
        Start(group, at.position, true, volume, pitch, false, at, false);

    /// <inheritdoc />
    public SoundHandle PlayUnpositioned(string group, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Start(group, default, false, volume, pitch, loop, null, false);

    /// <inheritdoc />
    public SoundHandle PlayTracked(string group, Vec3 position, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Start(group, position, true, volume, pitch, loop, null, false);

    /// <inheritdoc />
    public SoundHandle PlayTracked(string group, Transform follow, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Start(group, follow.position, true, volume, pitch, loop, follow, true);

    /// <inheritdoc />
    public void SetVolume(SoundHandle handle, float volume)
    {
        if (FindVoice(handle) is { } v) v.volume = MathF.Max(0f, volume);
        else if (FindDeck(handle) is { } d) d.volume = MathF.Max(0f, volume);
    }

    /// <inheritdoc />
    public void Stop(SoundHandle handle)
    {
        if (FindVoice(handle) is { } v) v.stopping = true;
        else if (FindDeck(handle) is { } d) StopDeck(d, 0f);
    }

    /// <inheritdoc />
    public bool IsPlaying(SoundHandle handle) => FindVoice(handle) != null || FindDeck(handle) != null;

    /// <inheritdoc />
    /// <remarks>A paused voice fades out over one block, then holds its place; resumed, it fades back in over one.</remarks>
    public void PauseSounds()
    {
        foreach (MixVoice v in voices)
        {
            if (v.active && !v.stopping) v.paused = true;
        }
    }

    /// <inheritdoc />
    public void ResumeSounds()
    {
        foreach (MixVoice v in voices) v.paused = false;
    }

    /// <summary>Whether a tracked sound is held by <see cref="PauseSounds"/>.</summary>
    public bool IsPaused(SoundHandle handle) => FindVoice(handle) is { paused: true };

    /// <inheritdoc />
    public void StopAllOf(Transform transform)
    {
        foreach (MixVoice v in voices)
        {
            if (v.active && v.owner == transform) v.stopping = true;
        }
        foreach (MusicDeck d in groupDecks)
        {
            if (d.active && d.owner == transform) StopDeck(d, 0f);
        }
    }

    /// <inheritdoc />
    public void MoveListener(Vec3 position)
    {
        listenerX = position.X;
        hasListener = true;
    }

    /// <inheritdoc />
    public void StartPlaylist(string name, bool loop)
    {
        Playlist? p = library.FindPlaylist(name);
        if (p == null)
        {
            Warn("playlist", name);
            return;
        }
        // The old playlist is cut with a one-block ramp; both playing at once would only blur the change.
        if (playlistDeck is { active: true }) StopDeck(playlistDeck, 0f);
        MusicDeck deck = FreeDeck(playlistDecks);
        deck.Reset();
        deck.active = true;
        deck.playlist = p;
        deck.songIndex = 0;
        deck.loopPlaylist = loop;
        deck.order = ++orderCounter;
        deck.player.Start(p.songs[0], loop && p.songs.Length == 1);
        playlistDeck = deck;
        playlistsPaused = false;
        foreach (MusicDeck d in playlistDecks) d.paused = false;
        // A new playlist starts at full level: a fade left over from the last game must not carry into this one.
        fadeFrom = fadeTo = 1f;
        fadeSeconds = fadeElapsed = 0f;
    }

    /// <inheritdoc />
    public void StopPlaylist(float fadeSeconds = 0f)
    {
        if (playlistDeck is { active: true, stopping: false } d) StopDeck(d, MathF.Max(0f, fadeSeconds));
    }

    /// <inheritdoc />
    public void PausePlaylists()
    {
        playlistsPaused = true;
        foreach (MusicDeck d in playlistDecks) d.paused = true;
    }

    /// <inheritdoc />
    public void ResumePlaylists()
    {
        playlistsPaused = false;
        foreach (MusicDeck d in playlistDecks) d.paused = false;
    }

    /// <inheritdoc />
    public void FadePlaylist(float volume, float seconds)
    {
        fadeFrom = playlistVolume;
        fadeTo = MathF.Max(0f, volume);
        fadeSeconds = MathF.Max(0f, seconds);
        fadeElapsed = 0f;
    }

    /// <inheritdoc />
    public void SetBusMuted(string bus, bool muted)
    {
        if (busIndex.TryGetValue(bus, out int i)) channels[i].muted = muted;
        else Warn("bus", bus);
    }

    /// <inheritdoc />
    public bool IsBusMuted(string bus) => busIndex.TryGetValue(bus, out int i) && channels[i].muted;

    /// <inheritdoc />
    public void SetPlaylistControllerMuted(string controller, bool muted)
    {
        if (controller == library.playlistController) channels[controllerChannel].muted = muted;
        else Warn("playlist controller", controller);
    }

    /// <inheritdoc />
    public bool IsPlaylistControllerMuted(string controller) =>
        controller == library.playlistController && channels[controllerChannel].muted;

    /// <inheritdoc />
    public float masterVolume
    {
        get => master;
        set
        {
            master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            foreach (MixChannel c in channels) c.master = master;
        }
    }

    private float master = 1f;

    /// <inheritdoc />
    public void SetBusVolume(string bus, float volume)
    {
        if (busIndex.TryGetValue(bus, out int i)) channels[i].userVolume = Level(volume);
        else Warn("bus", bus);
    }

    /// <inheritdoc />
    public float GetBusVolume(string bus) => busIndex.TryGetValue(bus, out int i) ? channels[i].userVolume : 1f;

    /// <inheritdoc />
    public void SetPlaylistControllerVolume(string controller, float volume)
    {
        if (controller == library.playlistController) channels[controllerChannel].userVolume = Level(volume);
        else Warn("playlist controller", controller);
    }

    /// <inheritdoc />
    public float GetPlaylistControllerVolume(string controller) =>
        controller == library.playlistController ? channels[controllerChannel].userVolume : 1f;

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <inheritdoc />
    public void TransitionToSnapshot(string snapshot, float seconds)
    {
        MixerSnapshot? s = library.Snapshot(snapshot);
        if (s == null)
        {
            Warn("snapshot", snapshot);
            return;
        }
        currentSnapshot = s.name;
        foreach (MixChannel c in channels)
        {
            c.from = new BusLevel(c.snapVolume, c.cutoffHz);
            c.to = s.Level(c.name);
        }
        snapT = 0f;
        snapSeconds = MathF.Max(0f, seconds);
        if (snapSeconds == 0f) AdvanceSnapshot(0f);
    }

    private SoundHandle Start(string groupName, Vec3 position, bool hasPosition, float volume, float pitch, bool loop, Transform? owner, bool follow)
    {
        SoundGroup? g = library.Group(groupName);
        if (g == null)
        {
            Warn("sound group", groupName);
            return SoundHandle.None;
        }
        if (g.song != null) return StartGroupSong(g, volume, loop, owner);
        int variation = random.Next(g.variationCount);
        SoundClip clip = g.Clip(variation, sampleRate);
        MixVoice v = AllocateVoice(g);
        v.active = true;
        v.stopping = false;
        v.paused = false;
        v.started = false;
        v.group = g;
        v.clip = clip;
        v.position = 0;
        float jitter = g.pitchJitter > 0f ? random.Range(-g.pitchJitter, g.pitchJitter) : 0f;
        v.rate = MathF.Max(0.05f, pitch) * Dsp.Semitones(jitter) * clip.sampleRate / sampleRate;
        v.loop = (loop || g.loop) && clip.loopable;
        v.volume = MathF.Max(0f, volume);
        v.baseGain = g.volume * (1f - random.NextFloat() * g.volumeJitter);
        v.channel = busIndex[g.bus];
        v.positional = g.positional && hasPosition;
        v.worldPosition = position;
        v.owner = owner;
        v.follow = follow;
        v.order = ++orderCounter;
        v.generation = NextGeneration();
        return MakeHandle(v.slot, v.generation);
    }

    private SoundHandle StartGroupSong(SoundGroup g, float volume, bool loop, Transform? owner)
    {
        // Like effects, a music group at its voice limit takes over its own oldest deck (the menu music started
        // twice restarts instead of playing over itself).
        MusicDeck? own = null;
        int count = 0;
        foreach (MusicDeck d in groupDecks)
        {
            if (!d.active || d.group != g) continue;
            count++;
            if (own == null || d.order < own.order) own = d;
        }
        MusicDeck deck = count >= g.maxVoices && own != null ? own : FreeDeck(groupDecks);
        if (deck.active) StealDeck(deck);
        deck.Reset();
        deck.active = true;
        deck.group = g;
        deck.channel = busIndex[g.bus];
        deck.volume = MathF.Max(0f, volume);
        deck.owner = owner;
        deck.order = ++orderCounter;
        deck.generation = NextGeneration();
        deck.player.Start(g.song!, loop || g.loop);
        return MakeHandle(deck.slot, deck.generation);
    }

    private MixVoice AllocateVoice(SoundGroup g)
    {
        MixVoice? free = null, groupOldest = null, oneShotOldest = null, oldest = null;
        int groupCount = 0;
        foreach (MixVoice v in voices)
        {
            if (!v.active)
            {
                free ??= v;
                continue;
            }
            if (v.group == g)
            {
                groupCount++;
                if (groupOldest == null || v.order < groupOldest.order) groupOldest = v;
            }
            if (!v.loop && (oneShotOldest == null || v.order < oneShotOldest.order)) oneShotOldest = v;
            if (oldest == null || v.order < oldest.order) oldest = v;
        }
        MixVoice? victim = groupCount >= g.maxVoices ? groupOldest : free == null ? oneShotOldest ?? oldest : null;
        if (victim == null) return free!;
        Steal(victim);
        return victim;
    }

    private void Steal(MixVoice v)
    {
        stolenVoiceCount++;
        if (v.started && !v.stopping)
        {
            // Render a short fade of what the voice was playing into its bus's next frames.
            Span<float> fade = stealScratch;
            fade.Clear();
            v.Render(fade, DeclickFrames, 0f, 0f);
            channels[v.channel].AddDeclick(fade, DeclickFrames);
        }
        v.active = false;
    }

    private static MusicDeck FreeDeck(MusicDeck[] decks)
    {
        MusicDeck? oldest = null;
        foreach (MusicDeck d in decks)
        {
            if (!d.active) return d;
            if (oldest == null || d.order < oldest.order) oldest = d;
        }
        return oldest!;
    }

    private void StealDeck(MusicDeck d)
    {
        // A deck taken over mid-song simply restarts; its notes are cut, which only happens with more music
        // groups at once than decks.
        d.Reset();
    }

    private static void StopDeck(MusicDeck d, float seconds)
    {
        float now = d.stopGain;
        if (d.stopping && (d.stopSeconds - d.stopElapsed) <= seconds) return;
        d.stopping = true;
        if (seconds <= 0f || now <= 0f)
        {
            d.stopSeconds = 0f;
            d.stopElapsed = 0f;
            return;
        }
        // Continue from the present level, reaching silence after exactly the given seconds.
        d.stopSeconds = seconds / now;
        d.stopElapsed = d.stopSeconds - seconds;
    }

    private int NextGeneration()
    {
        generationCounter = (generationCounter + 1) & 0x7FFFFF;
        if (generationCounter == 0) generationCounter = 1;
        return generationCounter;
    }

    private static SoundHandle MakeHandle(int slot, int generation) => new((generation << 8) | (slot + 1));

    private MixVoice? FindVoice(SoundHandle h)
    {
        if (!h.isValid) return null;
        int slot = (h.id & 0xFF) - 1;
        int gen = (h.id >> 8) & 0x7FFFFF;
        if (slot < 0 || slot >= voices.Length) return null;
        MixVoice v = voices[slot];
        return v.active && !v.stopping && v.generation == gen ? v : null;
    }

    private MusicDeck? FindDeck(SoundHandle h)
    {
        if (!h.isValid) return null;
        int slot = (h.id & 0xFF) - 1 - voices.Length;
        int gen = (h.id >> 8) & 0x7FFFFF;
        if (slot < 0 || slot >= groupDecks.Length) return null;
        MusicDeck d = groupDecks[slot];
        return d.active && !d.stopping && d.generation == gen ? d : null;
    }

    private void Warn(string kind, string name)
    {
        if (log == null || !warned.Add(kind + ":" + name)) return;
        log.Write($"Audio: unknown {kind} \"{name}\"");
    }
}
