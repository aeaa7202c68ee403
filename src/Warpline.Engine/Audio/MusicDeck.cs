using Warpline.Engine.Core;

namespace Warpline.Engine.Audio;

/// <summary>A song player routed to a channel, with its own level ramps (stop fades, pause, handle volume).</summary>
internal sealed class MusicDeck
{
    public MusicDeck(int slot, float sampleRate, int maxFrames)
    {
        this.slot = slot;
        player = new SongPlayer(sampleRate);
        scratch = new float[maxFrames * 2];
    }

    public readonly int slot;
    public readonly SongPlayer player;
    public readonly float[] scratch;
    public int generation;
    public bool active;
    public int channel;
    public long order;

    /// <summary>Level set through a handle (sound groups) or 1 (playlists).</summary>
    public float volume = 1f;

    /// <summary>Gain applied at the end of the last block, for ramping.</summary>
    public float gain;

    /// <summary>Playlist this deck plays, or null for a music sound group.</summary>
    public Playlist? playlist;
    public int songIndex;
    public bool loopPlaylist;
    public SoundGroup? group;

    public bool paused;

    // Stop fade: the level falls linearly to 0 over stopSeconds, then the deck stops.
    public bool stopping;
    public float stopSeconds, stopElapsed;

    public Transform? owner;

    public float stopGain => !stopping ? 1f : stopSeconds <= 0f ? 0f : MathF.Max(0f, 1f - stopElapsed / stopSeconds);

    public void Reset()
    {
        active = false;
        stopping = false;
        paused = false;
        playlist = null;
        group = null;
        owner = null;
        gain = 0f;
        volume = 1f;
        player.Stop();
    }
}
