using Warpline.Engine.Audio;

namespace Warpline.Game.Audio;

/// <summary>
/// The game's audio content: buses, the playlist controller, every sound group, the playlists and the two mixer
/// states. Building it only writes data (songs are streamed, effects render on first use or in the background).
/// </summary>
public static class GameAudio
{
    /// <summary>
    /// The mixer state after a life is lost: the music drops to 40 % (about -8 dB) behind a 500 Hz one-pole
    /// low-pass; effects stay near level but lose their top (sfx 80 % at 1.8 kHz, 2d 90 % at 3 kHz).
    /// </summary>
    public static MixerSnapshot LostLife() => new MixerSnapshot(AudioNames.LostLifeSnapshot)
        .Set(AudioNames.BusSfx, 0.8f, 1800f)
        .Set(AudioNames.Bus2D, 0.9f, 3000f)
        .Set(AudioNames.BusLoopedMusic, 0.4f, 500f)
        .Set(AudioNames.PlaylistController, 0.4f, 500f);

    /// <summary>Creates the whole library.</summary>
    public static AudioLibrary CreateLibrary()
    {
        var lib = new AudioLibrary
        {
            playlistController = AudioNames.PlaylistController,
            playlistControllerVolume = 0.3f,
        };
        lib.AddBus(AudioNames.BusSfx, 0.8f);
        lib.AddBus(AudioNames.Bus2D, 0.75f);
        lib.AddBus(AudioNames.BusLoopedMusic, 0.6f);
        GameSounds.AddTo(lib);
        lib.Add(new SoundGroup(AudioNames.MainMenu, AudioNames.BusLoopedMusic, MenuSong.Build()) { loop = true, maxVoices = 1 });
        lib.Add(new Playlist(AudioNames.PlaylistIngame, IngameSong.Build()));
        lib.Add(new Playlist(AudioNames.PlaylistRamen, RamenSong.Build()));
        lib.Add(new Playlist(AudioNames.PlaylistBombscare, BombscareSong.Build()));
        lib.Add(new MixerSnapshot(AudioNames.NormalSnapshot));
        lib.Add(LostLife());
        return lib;
    }
}
