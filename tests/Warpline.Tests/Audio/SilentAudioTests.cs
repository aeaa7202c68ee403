namespace Warpline.Tests.Audio;

public sealed class SilentAudioTests
{
    [Fact]
    public void Stopping_a_transforms_sounds_ends_only_its_handles()
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        Transform mine = scene.CreateObject("a").transform, other = scene.CreateObject("b").transform;
        var audio = new SilentAudio();
        SoundHandle a = audio.PlayTracked("laseractive", mine);
        SoundHandle b = audio.PlayTracked("laseractive", other);
        SoundHandle c = audio.PlayUnpositioned("mainmenu");
        audio.StopAllOf(mine);
        Assert.False(audio.IsPlaying(a));
        Assert.True(audio.IsPlaying(b));
        Assert.True(audio.IsPlaying(c));
        Assert.Equal(["laseractive", "laseractive", "mainmenu"], audio.Played);
    }

    [Fact]
    public void The_playlist_controller_mute_is_remembered_by_name()
    {
        var audio = new SilentAudio();
        audio.SetPlaylistControllerMuted("PlaylistController", true);
        Assert.True(audio.IsPlaylistControllerMuted("PlaylistController"));
        Assert.False(audio.IsBusMuted("PlaylistController"));
        audio.SetPlaylistControllerMuted("PlaylistController", false);
        Assert.False(audio.IsPlaylistControllerMuted("PlaylistController"));
    }

    [Theory]
    [InlineData(true, false, true)] // recorded, as in tests: every handle stays until stopped
    [InlineData(true, true, true)]
    [InlineData(false, false, false)] // unrecorded: a one-shot is over at once, so long runs keep no handles
    [InlineData(false, true, true)] // a loop plays until it is stopped either way
    public void An_unrecorded_one_shot_ends_at_once_and_a_loop_plays_on(bool record, bool loop, bool playing)
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        Transform at = scene.CreateObject("a").transform;
        var audio = new SilentAudio { record = record };
        SoundHandle[] handles =
        [
            audio.PlayUnpositioned("bombscareboom", 1f, 1f, loop),
            audio.PlayTracked("laseractive", Vec3.Zero, 1f, 1f, loop),
            audio.PlayTracked("laseractive", at, 1f, 1f, loop),
        ];
        foreach (SoundHandle h in handles)
        {
            Assert.True(h.isValid);
            Assert.Equal(playing, audio.IsPlaying(h));
            audio.Stop(h);
            Assert.False(audio.IsPlaying(h));
        }
        Assert.Equal(record ? 3 : 0, audio.Played.Count);
    }
}
