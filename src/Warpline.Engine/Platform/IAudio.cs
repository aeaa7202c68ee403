using Warpline.Engine.Core;

namespace Warpline.Engine.Platform;

/// <summary>
/// Sound: named sound groups played once at a position or tracked by a handle, named playlists, named buses that
/// can be muted, and mixer snapshots moved between over a transition time. Unknown names are ignored.
/// </summary>
public interface IAudio
{
    /// <summary>False when no sound device could be opened; every call is then silently accepted.</summary>
    bool isAvailable { get; }

    /// <summary>Plays one sound of a group at a world position.</summary>
    void PlaySound(string group, Vec3 position, float volume = 1f, float pitch = 1f);

    /// <summary>
    /// Plays one sound of a group at a transform's present position; the sound counts as the transform's for
    /// <see cref="StopAllOf"/> but does not move with it.
    /// </summary>
    void PlaySound(string group, Transform at, float volume = 1f, float pitch = 1f);

    /// <summary>Plays one sound of a group centred, whatever the position of anything; returns its handle.</summary>
    SoundHandle PlayUnpositioned(string group, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>Plays one sound of a group and returns a handle to change or stop it.</summary>
    SoundHandle PlayTracked(string group, Vec3 position, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>
    /// Plays one sound of a group that follows <paramref name="follow"/> (its pan moves with it) and returns a
    /// handle to change or stop it.
    /// </summary>
    SoundHandle PlayTracked(string group, Transform follow, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>Stops every sound played at or following <paramref name="transform"/>.</summary>
    void StopAllOf(Transform transform);

    /// <summary>Moves the listener; positions pan relative to its x. Until it is moved, the screen's centre.</summary>
    void MoveListener(Vec3 position);

    /// <summary>Changes a tracked sound's volume.</summary>
    void SetVolume(SoundHandle handle, float volume);

    /// <summary>Stops a tracked sound.</summary>
    void Stop(SoundHandle handle);

    /// <summary>True while a tracked sound plays (also while it is paused).</summary>
    bool IsPlaying(SoundHandle handle);

    /// <summary>
    /// Pauses every effect sounding now, loops and one-shots alike, where it stands: it falls silent at once but
    /// keeps its handle, can still be stopped or have its volume changed, and goes on from the same place at
    /// <see cref="ResumeSounds"/>. Effects started while paused play as usual (a pause screen's own clicks). Music
    /// is paused on its own (<see cref="PausePlaylists"/>).
    /// </summary>
    void PauseSounds();

    /// <summary>Resumes every effect <see cref="PauseSounds"/> paused that has not been stopped since.</summary>
    void ResumeSounds();

    /// <summary>Starts a playlist from its first song (stopping the one playing).</summary>
    void StartPlaylist(string name, bool loop);

    /// <summary>Stops the playing playlist, fading out over <paramref name="fadeSeconds"/>.</summary>
    void StopPlaylist(float fadeSeconds = 0f);

    /// <summary>Pauses every playlist.</summary>
    void PausePlaylists();

    /// <summary>Resumes every paused playlist.</summary>
    void ResumePlaylists();

    /// <summary>Fades the playlist volume to <paramref name="volume"/> over <paramref name="seconds"/>.</summary>
    void FadePlaylist(float volume, float seconds);

    /// <summary>Name of the playlist playing, or null.</summary>
    string? currentPlaylist { get; }

    /// <summary>Mutes or unmutes a named bus.</summary>
    void SetBusMuted(string bus, bool muted);

    /// <summary>True when a bus is muted.</summary>
    bool IsBusMuted(string bus);

    /// <summary>Mutes or unmutes the named playlist controller (the music of every playlist).</summary>
    void SetPlaylistControllerMuted(string controller, bool muted);

    /// <summary>True when the named playlist controller is muted.</summary>
    bool IsPlaylistControllerMuted(string controller);

    /// <summary>The player's overall volume, 0 (silent) to 1 (full); applied on top of every bus and the music.</summary>
    float masterVolume { get; set; }

    /// <summary>Sets the player's volume of a named bus, 0 to 1 (muting still silences it).</summary>
    void SetBusVolume(string bus, float volume);

    /// <summary>The player's volume of a named bus; 1 for an unknown one.</summary>
    float GetBusVolume(string bus);

    /// <summary>Sets the player's volume of the named playlist controller (the music of every playlist), 0 to 1.</summary>
    void SetPlaylistControllerVolume(string controller, float volume);

    /// <summary>The player's volume of the named playlist controller; 1 for an unknown one.</summary>
    float GetPlaylistControllerVolume(string controller);

    /// <summary>Moves the mixer to a named snapshot over <paramref name="seconds"/>.</summary>
    void TransitionToSnapshot(string snapshot, float seconds);

    /// <summary>Name of the snapshot moved to last, or null.</summary>
    string? currentSnapshot { get; }
}
