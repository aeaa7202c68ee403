/*
 * Checks the game's audio content against what the game relies on: names that must exist, lengths,
 * buses and seamless loops. The tests look entries up in one library built by
 * GameAudio.CreateLibrary, and the bus test also puts an AudioEngine on top of it. The library is
 * static and shared by all the tests here, so they must only read from it.
 */
using Warpline.Engine.Audio;
using Warpline.Game.Audio;

namespace Warpline.Tests.Audio;

public sealed class AudioContentTests
{
    private static readonly AudioLibrary Lib = GameAudio.CreateLibrary();

    // The names the game plays by, written out here rather than taken from the content, so a renamed or missing
    // entry in the content fails.
    [Theory]
    [InlineData("paddle_shoot")]
    [InlineData("phaseexplode")]
    [InlineData("asteroid_hit")]
    [InlineData("asteroidexplosion")]
    [InlineData("levelup")]
    [InlineData("appleeat")]
    [InlineData("gameover")]
    [InlineData("boop")]
    [InlineData("swip")]
    [InlineData("snakesplode")]
    [InlineData("mainmenu")]
    [InlineData("wandererborn")]
    [InlineData("followerborn")]
    [InlineData("avoiderborn")]
    [InlineData("turretborn")]
    [InlineData("laserborn")]
    [InlineData("laseractive")]
    [InlineData("bombscarescratch")]
    [InlineData("bombscareboom")]
    public void Every_sound_group_the_game_plays_exists(string name)
    {
        SoundGroup? g = Lib.Group(name);
        Assert.NotNull(g);
        // A group can be played either from a song, as the menu music is, or from at least one
        // variation.
        Assert.True(g.song != null || g.variationCount > 0);
    }

    [Theory]
    [InlineData("Ingame")]
    [InlineData("Ramen")]
    [InlineData("Bombscare")]
    public void Every_playlist_the_game_starts_exists_and_lasts_at_least_a_minute(string name)
    {
        Playlist? p = Lib.FindPlaylist(name);
        Assert.NotNull(p);
        Assert.All(p.songs, s => Assert.True(s.seconds >= 60.0, $"{s.name} lasts {s.seconds:F1} s"));
    }

    [Fact]
    public void The_name_lists_and_the_library_match_both_ways()
    {
        // Both sides are sorted, so order does not matter, but a name missing, added or doubled on
        // one side fails.
        Assert.Equal(AudioNames.soundGroups.Order(), Lib.groupList.Select(g => g.name).Order());
        Assert.Equal(AudioNames.playlists.Order(), Lib.playlistList.Select(p => p.name).Order());
        Assert.Equal(AudioNames.buses.Order(), Lib.busList.Select(b => b.name).Order());
        Assert.Equal(AudioNames.snapshots.Order(), Lib.snapshotList.Select(s => s.name).Order());
        Assert.Equal("PlaylistController", Lib.playlistController);
    }

    [Theory]
    [InlineData("sfx")]
    [InlineData("2d")]
    [InlineData("loopedmusic")]
    public void The_option_buses_exist_and_mute(string bus)
    {
        // An engine of its own for each case, so muting a bus does not carry over into another.
        var e = new AudioEngine(Lib);
        e.SetBusMuted(bus, true);
        Assert.True(e.IsBusMuted(bus));
        e.SetBusMuted(bus, false);
        Assert.False(e.IsBusMuted(bus));
    }

    [Fact]
    public void The_menu_music_loops_on_the_looped_music_bus()
    {
        SoundGroup g = Lib.Group("mainmenu")!;
        Assert.Equal("loopedmusic", g.bus);
        Assert.True(g.loop);
        Assert.True(g.song!.seconds >= 60.0);
    }

    [Fact]
    public void The_ramen_music_lasts_exactly_the_three_minute_clock()
    {
        // Single also demands that the playlist hold exactly one song, since a second would make
        // it outlast the clock.
        Song s = Lib.FindPlaylist("Ramen")!.songs.Single();
        Assert.Equal(180.0, s.seconds, 3);
    }

    [Theory]
    [InlineData("laseractive")]
    [InlineData("bombscarescratch")]
    public void Looping_effects_join_their_end_to_their_start_without_a_jump(string name)
    {
        SoundClip c = Lib.Group(name)!.Clip(0, AudioTestKit.Rate);
        Assert.True(c.loopable);
        ReadOnlySpan<float> s = c.samples;
        // The step heard when the loop wraps from the last sample to the first.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0f;
        // Finds the largest step between neighbouring samples, despite the variable's name. For
        // samples 0, 0.3, 0.1 it is 0.3, and the seam of 0.1 passes.
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam jump {seam} exceeds the largest step inside the clip {typical}");
    }
}
