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
}
