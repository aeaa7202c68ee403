/*
 * Pins down the bookkeeping of SilentAudio, which hands out sound handles that tests can ask
 * about. Sounds start through PlayTracked or PlayUnpositioned and end by Stop, by StopAllOf for a
 * transform, or at once for one-shots when record is false. Pausing is followed separately from
 * playing, and Played lists the started names only while recording. Two tests measure allocated
 * bytes on the current thread, and the class is in the allocation-measuring collection for that
 * reason.
 */
using Warpline.Game.Scenes;

namespace Warpline.Tests.Audio;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class SilentAudioTests
{
    [Fact]
    public void Stopping_a_transforms_sounds_ends_only_its_handles()
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        Transform mine = scene.CreateObject("a").transform, other = scene.CreateObject("b").transform;
        var audio = new SilentAudio();
        // Two handles share one name but have different owners, so stopping by name instead of by
        // transform would end b as well and fail here.
        SoundHandle a = audio.PlayTracked("laseractive", mine);
        SoundHandle b = audio.PlayTracked("laseractive", other);
        SoundHandle c = audio.PlayUnpositioned("mainmenu");
        audio.StopAllOf(mine);
        Assert.False(audio.IsPlaying(a));
        Assert.True(audio.IsPlaying(b));
        Assert.True(audio.IsPlaying(c));
        // Played is a history in start order, so the name of the stopped sound stays in it.
        Assert.Equal(["laseractive", "laseractive", "mainmenu"], audio.Played);
    }

    [Fact]
    public void As_many_loops_at_once_as_play_can_have_allocate_nothing()
    {
        // A beam for every pooled laser and a scratch for every pooled bomb, all at once, paused and resumed: the
        // handle sets must not grow in the middle of play the first time that many play together.
        int loops = SceneBuilder.LaserCount + SceneBuilder.BombCount;
        var scene = new Scene(new HeadlessPlatform(), 1);
        var owners = new Transform[loops];
        for (int i = 0; i < loops; i++) owners[i] = scene.CreateObject("loop" + i).transform;
        // With recording on, Played would gain a name for each sound and could allocate as it
        // grows, which would hide what the handle sets do.
        var audio = new SilentAudio { record = false };
        audio.PlayTracked("laseractive", owners[0], 1f, 1f, true);
        audio.StopAllOf(owners[0]); // the code paths' own first run
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Owner names are made before the measurement starts, and the two sound names are
        // literals, so the loop itself adds no allocations to the count.
        for (int i = 0; i < loops; i++) audio.PlayTracked(i % 2 == 0 ? "laseractive" : "bombscarescratch", owners[i], 1f, 1f, true);
        audio.PauseSounds();
        audio.ResumeSounds();
        // Stopping is inside the measured stretch too, so removing handles has to be as free of
        // allocation as adding them.
        for (int i = 0; i < loops; i++) audio.StopAllOf(owners[i]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_playlist_controller_mute_is_remembered_by_name()
    {
        var audio = new SilentAudio();
        audio.SetPlaylistControllerMuted("PlaylistController", true);
        Assert.True(audio.IsPlaylistControllerMuted("PlaylistController"));
        // Buses and the playlist controller keep separate mute states, even when asked with the
        // same name.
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
        // One handle comes from each way of starting a sound: without a position, at a fixed
        // point, and following a transform. All three must obey the same rule.
        SoundHandle[] handles =
        [
            audio.PlayUnpositioned("bombscareboom", 1f, 1f, loop),
            audio.PlayTracked("laseractive", Vec3.Zero, 1f, 1f, loop),
            audio.PlayTracked("laseractive", at, 1f, 1f, loop),
        ];
        foreach (SoundHandle h in handles)
        {
            // A handle is valid even when its sound has already ended, so isValid says nothing
            // about whether it still plays.
            Assert.True(h.isValid);
            Assert.Equal(playing, audio.IsPlaying(h));
            // In the unrecorded one-shot case the sound is already over, so this also checks that
            // stopping an ended handle does no harm.
            audio.Stop(h);
            Assert.False(audio.IsPlaying(h));
        }
        Assert.Equal(record ? 3 : 0, audio.Played.Count);
    }

    [Fact]
    public void Loops_stopped_through_their_transform_leave_nothing_behind()
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        Transform at = scene.CreateObject("a").transform;
        var audio = new SilentAudio { record = false };
        // These rounds warm up the code and let the collections reach their working size before
        // bytes are counted.
        for (int i = 0; i < 1000; i++)
        {
            audio.PlayTracked("bombscarescratch", at, 1f, 1f, true);
            audio.StopAllOf(at);
        }
        // Kept, every stopped loop's owner would make the map grow, reallocating as it goes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same transform is used each round, with at most one loop alive at a time. Anything
        // left behind per round would pile up 100,000 times and force a reallocation.
        for (int i = 0; i < 100_000; i++)
        {
            audio.PlayTracked("bombscarescratch", at, 1f, 1f, true);
            audio.StopAllOf(at);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_paused_loop_is_playing_but_not_heard_and_one_started_during_the_pause_is()
    {
        var audio = new SilentAudio();
        SoundHandle before = audio.PlayUnpositioned("laseractive", 1f, 1f, true);
        audio.PauseSounds();
        // PauseSounds acts on the sounds that exist when it is called; it is not a state that
        // silences later ones.
        SoundHandle during = audio.PlayUnpositioned("bombscarescratch", 1f, 1f, true);
        Assert.True(audio.IsPlaying(before));
        Assert.False(audio.IsAudible(before));
        Assert.True(audio.IsAudible(during));
        audio.ResumeSounds();
        Assert.True(audio.IsAudible(before));
    }
}
