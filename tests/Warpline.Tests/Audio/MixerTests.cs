/*
 * Checks the software mixer by what it renders: a test builds an AudioEngine over the small test
 * library, starts sounds by name, pulls a set length of audio through Mix and measures the
 * samples, next to what the engine reports of its own state. No test waits on a clock, as fades,
 * pauses and sound lengths are timed by the audio rendered. Where a result must match sample for
 * sample, two engines get the same calls except for the one under test. After a change of level a
 * short render is thrown away, so that the ramp to the new level is not measured.
 */
using Warpline.Engine.Audio;
using Warpline.Engine.Diagnostics;
using static Warpline.Tests.Audio.AudioTestKit;

namespace Warpline.Tests.Audio;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other; the last test here
/// measures allocation.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class MixerTests
{
    /// <summary>
    /// Each call builds its own library and engine, so tests share no voices and twin engines start
    /// alike. A small voice count lets a test run out of voices after a few plays.
    /// </summary>
    private static AudioEngine Engine(int voices = 32, Log? log = null) => new(Library(), Rate, voices, log);

    /// <summary>
    /// Gives a sound something to follow. The transform lives in a scene of its own on a headless
    /// platform, and the engine under test meets it only as an argument, so a test moves the sound
    /// by setting its position.
    /// </summary>
    private static Transform NewTransform(Vec3 at)
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        Transform t = scene.CreateObject("emitter").transform;
        t.position = at;
        return t;
    }

    // ---- buses and the playlist controller ----

    [Theory]
    [InlineData("fx", "a")]
    [InlineData("flat", "centre")]
    [InlineData("flat", "song")]
    public void A_muted_bus_is_silent_and_sounds_again_when_unmuted(string bus, string group)
    {
        // The rows cover a tone on each bus and a song group, which is rendered from notes instead
        // of a single tone. The first check proves the sound is audible, without which the silence
        // after muting would show nothing.
        AudioEngine e = Engine();
        e.PlayUnpositioned(group);
        Assert.True(Rms(RenderSeconds(e, 0.1f)) > 0.01f);
        e.SetBusMuted(bus, true);
        RenderSeconds(e, 0.01f); // the mute ramps over one block
        // Exactly zero is expected, not merely quiet: a muted bus must add nothing to the output.
        Assert.Equal(0f, Peak(RenderSeconds(e, 0.2f)));
        e.SetBusMuted(bus, false);
        RenderSeconds(e, 0.01f);
        Assert.True(Rms(RenderSeconds(e, 0.1f)) > 0.01f);
    }

    [Fact]
    public void Muting_one_bus_leaves_the_others_and_the_playlists_playing()
    {
        AudioEngine e = Engine();
        e.PlayUnpositioned("centre");
        e.StartPlaylist("long", true);
        // "centre" plays on "flat" and the playlist goes through its own controller, so neither
        // passes through the bus muted here.
        e.SetBusMuted("fx", true);
        RenderSeconds(e, 0.01f);
        Assert.True(Rms(RenderSeconds(e, 0.2f)) > 0.01f);
    }

    [Fact]
    public void Muting_the_playlist_controller_silences_playlists_but_not_effects()
    {
        AudioEngine e = Engine();
        e.StartPlaylist("long", true);
        e.SetPlaylistControllerMuted("Ctl", true);
        Assert.True(e.IsPlaylistControllerMuted("Ctl"));
        RenderSeconds(e, 0.01f);
        // The playlist was muted before its first block, yet it has to stay silent while its notes
        // keep starting.
        Assert.Equal(0f, Peak(RenderSeconds(e, 0.5f)));
        e.PlayUnpositioned("a");
        Assert.True(Rms(RenderSeconds(e, 0.1f)) > 0.01f);
        // Asking about a controller name the library does not have answers false instead of
        // throwing.
        Assert.False(e.IsPlaylistControllerMuted("Other"));
    }

    // ---- playlists ----

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 2f)]
    public void A_fade_moves_linearly_and_reaches_its_target_in_the_given_time(float target, float seconds)
    {
        AudioEngine e = Engine();
        e.StartPlaylist("long", true);
        // A fade of zero seconds takes effect at once, before anything is mixed, and gives each
        // row the same starting volume of 0.5.
        e.FadePlaylist(0.5f, 0f);
        Assert.Equal(0.5f, e.playlistVolume);
        e.FadePlaylist(target, seconds);
        RenderSeconds(e, seconds / 2f);
        // Half the time must give half the distance: 0.35 on the way to 0.2, 0.75 on the way to 1,
        // and 0.25 on the way to 0.
        Assert.Equal(0.5f + (target - 0.5f) / 2f, e.playlistVolume, 2);
        RenderSeconds(e, seconds / 2f);
        Assert.Equal(target, e.playlistVolume, 4);
        // Rendering on past the end shows that the volume stays at its target and does not run
        // beyond it.
        RenderSeconds(e, 0.5f);
        Assert.Equal(target, e.playlistVolume, 4);
    }

    [Fact]
    public void The_playlist_volume_scales_the_music_exactly()
    {
        AudioEngine full = Engine(), quarter = Engine();
        full.StartPlaylist("long", true);
        quarter.StartPlaylist("long", true);
        quarter.FadePlaylist(0.25f, 0f);
        RenderSeconds(full, 0.05f);
        RenderSeconds(quarter, 0.05f); // past the first block's ramp
        float[] a = RenderSeconds(full, 1f), b = RenderSeconds(quarter, 1f);
        // Both engines have mixed the same number of frames, so equal indexes are the same moment
        // of the song, and each sample must be a quarter of its twin.
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i] * 0.25f, b[i], 1e-6f);
    }

    [Fact]
    public void Stopping_with_a_fade_is_heard_until_the_fade_ends_and_silent_after()
    {
        AudioEngine e = Engine();
        e.StartPlaylist("long", true);
        RenderSeconds(e, 0.5f);
        e.StopPlaylist(1f);
        // The name is cleared as soon as the stop is asked for, while the music itself is still
        // fading.
        Assert.Null(e.currentPlaylist);
        Assert.True(Rms(RenderSeconds(e, 0.5f)) > 0.005f);
        // Together with the half second above this makes 1.01 s, just past the end of the
        // one-second fade.
        RenderSeconds(e, 0.51f);
        Assert.Equal(0f, Peak(RenderSeconds(e, 0.5f)));
    }

    [Fact]
    public void A_paused_playlist_is_silent_and_resumes_where_it_stopped()
    {
        AudioEngine paused = Engine(), reference = Engine();
        paused.StartPlaylist("long", true);
        reference.StartPlaylist("long", true);
        // Buffers of exactly one block make each Mix call advance one block, so the pause falls on
        // a block boundary and the twins can be kept level by counting calls.
        var block = new float[2 * AudioEngine.BlockFrames];
        var other = new float[2 * AudioEngine.BlockFrames];
        for (int i = 0; i < 40; i++)
        {
            paused.Mix(block);
            reference.Mix(other);
        }
        paused.PausePlaylists();
        paused.Mix(block); // fades out over this block, advancing one block
        reference.Mix(other);
        // The reference is not mixed in this loop. It stands still for as long as the paused
        // engine must hold its place.
        for (int i = 0; i < 30; i++)
        {
            paused.Mix(block);
            Assert.Equal(0f, Peak(block));
        }
        paused.ResumePlaylists();
        paused.Mix(block); // fades in over this block
        // The reference takes the same step, but the two blocks are not compared, since the other
        // one is still ramping up.
        reference.Mix(other);
        for (int i = 0; i < 20; i++)
        {
            paused.Mix(block);
            reference.Mix(other);
            // Both have now played the same number of blocks of music, so the arrays must be
            // identical; a resume off by a single frame would fail here.
            Assert.Equal(other, block);
        }
    }

    [Fact]
    public void Stopping_a_paused_playlist_frees_it_and_a_new_one_plays()
    {
        AudioEngine e = Engine();
        e.StartPlaylist("long", true);
        RenderSeconds(e, 0.2f);
        e.PausePlaylists();
        RenderSeconds(e, 0.1f);
        // Stopping has to work while the playlist is held and is not advancing. If it stayed
        // paused, the next one could not be heard.
        e.StopPlaylist();
        RenderSeconds(e, 0.1f);
        Assert.Null(e.currentPlaylist);
        e.StartPlaylist("one", true);
        Assert.True(Rms(RenderSeconds(e, 0.5f)) > 0.01f);
        Assert.Equal("one", e.currentPlaylist);
    }

    [Fact]
    public void A_playlist_faded_to_nothing_keeps_time()
    {
        AudioEngine faded = Engine(), reference = Engine();
        faded.StartPlaylist("long", true);
        reference.StartPlaylist("long", true);
        // Volume zero is not a pause: the song must go on advancing unheard. The exact match at
        // the end fails if the mixer skips its time while it is silent.
        faded.FadePlaylist(0f, 0f);
        RenderSeconds(faded, 1f);
        RenderSeconds(reference, 1f);
        faded.FadePlaylist(1f, 0f);
        RenderSeconds(faded, 0.01f);
        RenderSeconds(reference, 0.01f);
        Assert.Equal(RenderSeconds(reference, 0.3f), RenderSeconds(faded, 0.3f));
    }

    [Fact]
    public void A_playlist_that_does_not_loop_ends_by_itself_and_a_looping_one_goes_on()
    {
        AudioEngine once = Engine(), looping = Engine();
        once.StartPlaylist("one", false);
        looping.StartPlaylist("one", true);
        Assert.Equal("one", once.currentPlaylist);
        RenderSeconds(once, 2.5f); // the song is one bar of 2 s
        RenderSeconds(looping, 2.5f);
        // Nobody called StopPlaylist: the engine clears the name itself once mixing has passed the
        // end of the song.
        Assert.Null(once.currentPlaylist);
        Assert.Equal("one", looping.currentPlaylist);
        RenderSeconds(once, 1f);
        Assert.Equal(0f, Peak(RenderSeconds(once, 0.5f)));
        Assert.True(Rms(RenderSeconds(looping, 0.5f)) > 0.01f);
    }

    [Fact]
    public void Starting_a_playlist_replaces_the_one_playing_at_full_volume()
    {
        AudioEngine e = Engine();
        e.StartPlaylist("long", true);
        // Leaves a low volume and a pause behind, neither of which may carry over to the next
        // playlist.
        e.FadePlaylist(0.2f, 0f);
        e.PausePlaylists();
        e.StartPlaylist("one", false);
        Assert.Equal("one", e.currentPlaylist);
        Assert.Equal(1f, e.playlistVolume);
        Assert.False(e.arePlaylistsPaused);
        Assert.True(Rms(RenderSeconds(e, 0.5f)) > 0.01f);
    }

    // ---- snapshots ----

    [Fact]
    public void A_snapshot_transition_moves_volume_linearly_and_cutoff_by_octaves_over_its_time()
    {
        AudioEngine e = Engine();
        e.TransitionToSnapshot("dark", 2f);
        Assert.Equal("dark", e.currentSnapshot);
        // Starting a timed transition changes no level yet; the levels move only as audio is
        // mixed.
        Assert.Equal(BusLevel.Neutral, e.CurrentLevel("fx"));
        RenderSeconds(e, 1f);
        BusLevel mid = e.CurrentLevel("Ctl");
        // Halfway from 1 to 0.25 is 1 - 0.75 / 2 = 0.625.
        Assert.Equal(0.625f, mid.volume, 0.01f);
        // Equal steps in octaves put the midpoint at the geometric mean: halfway from 1200 Hz to
        // 300 Hz would be 600 Hz, not 750 Hz.
        Assert.Equal(MathF.Sqrt(BusLevel.Open * 300f), mid.lowpassHz, 30f);
        RenderSeconds(e, 1f);
        Assert.Equal(new BusLevel(0.5f, 400f), e.CurrentLevel("fx"));
        Assert.Equal(new BusLevel(0.25f, 300f), e.CurrentLevel("Ctl"));
        // "dark" sets no level for "flat", so that bus stays neutral. "normal" sets none at all,
        // which is why going to it brings "fx" back to neutral.
        Assert.Equal(BusLevel.Neutral, e.CurrentLevel("flat"));
        e.TransitionToSnapshot("normal", 0f);
        Assert.Equal(BusLevel.Neutral, e.CurrentLevel("fx"));
    }

    [Fact]
    public void The_muffled_snapshot_is_quieter_and_duller_than_the_normal_one()
    {
        AudioEngine normal = Engine(), dark = Engine();
        dark.TransitionToSnapshot("dark", 0f);
        normal.PlayUnpositioned("bright");
        dark.PlayUnpositioned("bright");
        float[] a = RenderSeconds(normal, 0.5f), b = RenderSeconds(dark, 0.5f);
        // The bus volume of 0.5 alone would give exactly half the level. Falling below half shows
        // that the 400 Hz low-pass also takes some of the saw's overtones.
        Assert.True(Rms(b) < Rms(a) * 0.5f);
        // Brightness relative to level: the low-pass takes away more of the top than of the whole.
        Assert.True(BrightnessRms(b) / Rms(b) < 0.5f * (BrightnessRms(a) / Rms(a)));
    }

    [Fact]
    public void An_unknown_snapshot_is_ignored_and_logged_once()
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        AudioEngine e = Engine(log: log);
        e.TransitionToSnapshot("dark", 0f);
        e.TransitionToSnapshot("nowhere", 0f);
        e.TransitionToSnapshot("nowhere", 0f);
        // The failed calls must leave the snapshot in force untouched, both its name and its
        // levels.
        Assert.Equal("dark", e.currentSnapshot);
        Assert.Equal(0.5f, e.CurrentLevel("fx").volume);
        Assert.Equal(1, sink.Count("Audio: unknown snapshot \"nowhere\""));
    }

    // ---- voices ----

    [Fact]
    public void With_every_voice_busy_a_new_sound_takes_over_the_oldest()
    {
        AudioEngine e = Engine(voices: 4);
        // Six sounds for four voices: "a" to "d" fill them, "e" takes the voice of "a" and "f"
        // that of "b", hence two steals and four active voices.
        SoundHandle[] h = [.. new[] { "a", "b", "c", "d", "e", "f" }.Select(g => e.PlayTracked(g, Vec3.Zero))];
        Assert.Equal(4, e.activeVoiceCount);
        Assert.Equal(2, e.stolenVoiceCount);
        Assert.False(e.IsPlaying(h[0]));
        Assert.False(e.IsPlaying(h[1]));
        Assert.All(h[2..], x => Assert.True(e.IsPlaying(x)));
    }

    [Fact]
    public void Stealing_spares_looping_sounds_while_a_one_shot_is_left()
    {
        AudioEngine e = Engine(voices: 3);
        // Started first, the loop is the oldest sound when "c" needs a voice, so age alone would
        // pick it. The oldest one-shot, "a", must go instead.
        SoundHandle loop = e.PlayTracked("loop", Vec3.Zero, loop: true);
        SoundHandle a = e.PlayTracked("a", Vec3.Zero);
        SoundHandle b = e.PlayTracked("b", Vec3.Zero);
        SoundHandle c = e.PlayTracked("c", Vec3.Zero);
        Assert.True(e.IsPlaying(loop));
        Assert.False(e.IsPlaying(a));
        Assert.True(e.IsPlaying(b) && e.IsPlaying(c));
    }

    [Fact]
    public void A_group_at_its_voice_limit_takes_over_its_own_oldest_voice()
    {
        AudioEngine e = Engine();
        SoundHandle other = e.PlayTracked("a", Vec3.Zero);
        SoundHandle c1 = e.PlayTracked("capped", Vec3.Zero);
        SoundHandle c2 = e.PlayTracked("capped", Vec3.Zero);
        // Plenty of the 32 voices are free, but "capped" allows only two. The third play replaces
        // c1, the group's own oldest, and not "a", which is older still.
        SoundHandle c3 = e.PlayTracked("capped", Vec3.Zero);
        Assert.True(e.IsPlaying(other));
        Assert.False(e.IsPlaying(c1));
        Assert.True(e.IsPlaying(c2) && e.IsPlaying(c3));
        Assert.Equal(3, e.activeVoiceCount);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_sound_that_took_its_voice()
    {
        AudioEngine e = Engine(voices: 1);
        SoundHandle old = e.PlayTracked("a", Vec3.Zero);
        SoundHandle now = e.PlayTracked("b", Vec3.Zero);
        // Both sounds used the only voice in turn. The old handle must no longer match it, or
        // these calls would silence "b".
        e.SetVolume(old, 0f);
        e.Stop(old);
        Assert.True(e.IsPlaying(now));
        Assert.True(Rms(RenderSeconds(e, 0.1f)) > 0.01f);
    }

    [Fact]
    public void A_stolen_voice_fades_out_instead_of_clicking()
    {
        AudioEngine e = Engine(voices: 1);
        e.PlayUnpositioned("centre");
        float[] before = RenderSeconds(e, 0.1f);
        e.PlayUnpositioned("centre");
        // Eight stereo frames, about 0.17 ms at 48 kHz, are well inside the new tone's 1 ms
        // attack, so it can add very little yet.
        var first = new float[2 * 8];
        e.Mix(first);
        // The new tone starts from zero; what sounds in the first frames is the old one fading.
        Assert.True(Peak(first) > 0.05f && Peak(first) <= Peak(before) + 1e-4f);
    }

    [Fact]
    public void Stop_and_volume_act_on_one_sound_only()
    {
        AudioEngine e = Engine();
        SoundHandle a = e.PlayTracked("a", Vec3.Zero);
        SoundHandle b = e.PlayTracked("b", Vec3.Zero);
        e.Stop(a);
        Assert.False(e.IsPlaying(a));
        Assert.True(e.IsPlaying(b));
        // The handle reports the stop at once, but the voice is counted only after a short render,
        // in which the stopped sound can finish.
        RenderSeconds(e, 0.01f);
        Assert.Equal(1, e.activeVoiceCount);
    }

    [Fact]
    public void SetVolume_scales_a_sound_exactly()
    {
        AudioEngine full = Engine(), third = Engine();
        full.PlayTracked("a", Vec3.Zero);
        SoundHandle h = third.PlayTracked("a", Vec3.Zero);
        // The volume is set before the first block, so there is no ramp to skip and the comparison
        // starts at the very first sample.
        third.SetVolume(h, 1f / 3f);
        float[] a = RenderSeconds(full, 0.2f), b = RenderSeconds(third, 0.2f);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i] / 3f, b[i], 1e-6f);
    }

    [Fact]
    public void A_one_shot_frees_its_voice_when_it_ends_and_a_loop_keeps_going()
    {
        AudioEngine e = Engine();
        SoundHandle shot = e.PlayTracked("a", Vec3.Zero);
        SoundHandle loop = e.PlayTracked("loop", Vec3.Zero, loop: true);
        // Longer than the two-second one-shot and than one round of the loop.
        RenderSeconds(e, 2.5f);
        Assert.False(e.IsPlaying(shot));
        Assert.True(e.IsPlaying(loop));
        Assert.True(Rms(RenderSeconds(e, 0.5f)) > 0.01f);
    }

    // ---- pausing effects ----

    [Fact]
    public void Paused_effects_are_silent_and_resume_where_they_stood()
    {
        // Twin engines with the same seed make the same voices; the reference is never paused.
        AudioEngine paused = Engine(), reference = Engine();
        Transform at = NewTransform(new Vec3(300f, 0f, 0f));
        // One loop that follows a transform and one one-shot at a fixed point, so the pause is
        // tried on both kinds.
        foreach (AudioEngine e in new[] { paused, reference })
        {
            e.PlayTracked("loop", at, 1f, 1f, true);
            e.PlayTracked("a", new Vec3(900f, 0f, 0f));
        }
        var block = new float[2 * AudioEngine.BlockFrames];
        var other = new float[2 * AudioEngine.BlockFrames];
        for (int i = 0; i < 40; i++)
        {
            paused.Mix(block);
            reference.Mix(other);
        }
        paused.PauseSounds();
        paused.Mix(block); // fades out over this block, advancing one block
        reference.Mix(other);
        for (int i = 0; i < 200; i++)
        {
            paused.Mix(block);
            Assert.Equal(0f, Peak(block));
        }
        // More than the one-shot's whole length has been mixed: it is held, not finished.
        Assert.Equal(2, paused.activeVoiceCount);
        paused.ResumeSounds();
        paused.Mix(block); // fades in over this block
        reference.Mix(other);
        for (int i = 0; i < 20; i++)
        {
            paused.Mix(block);
            reference.Mix(other);
            Assert.Equal(other, block);
        }
    }

    [Fact]
    public void A_sound_started_while_effects_are_paused_plays_at_once()
    {
        AudioEngine e = Engine();
        SoundHandle loop = e.PlayUnpositioned("loop", 1f, 1f, true);
        RenderSeconds(e, 0.1f);
        e.PauseSounds();
        RenderSeconds(e, 0.01f);
        SoundHandle click = e.PlayUnpositioned("centre");
        // The loop is held, so whatever is heard here comes from the new sound.
        Assert.True(Rms(RenderSeconds(e, 0.1f)) > 0.01f);
        Assert.True(e.IsPaused(loop));
        Assert.False(e.IsPaused(click));
        // A held sound still counts as playing; IsPaused is what tells the two states apart.
        Assert.True(e.IsPlaying(loop));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paused_sound_stopped_before_the_resume_stays_silent(bool byHandle)
    {
        AudioEngine e = Engine();
        Transform at = NewTransform(new Vec3(640f, 0f, 0f));
        SoundHandle loop = e.PlayTracked("loop", at, 1f, 1f, true);
        RenderSeconds(e, 0.1f);
        e.PauseSounds();
        RenderSeconds(e, 0.1f);
        if (byHandle) e.Stop(loop);
        else e.StopAllOf(at);
        // Stopping must end a held sound right away, although the pause keeps it from being mixed.
        Assert.False(e.IsPlaying(loop));
        RenderSeconds(e, 0.01f);
        e.ResumeSounds();
        Assert.Equal(0f, Peak(RenderSeconds(e, 0.3f)));
        Assert.Equal(0, e.activeVoiceCount);
    }

    [Fact]
    public void A_volume_changed_while_paused_is_the_one_heard_on_resume()
    {
        AudioEngine paused = Engine(), reference = Engine();
        SoundHandle p = paused.PlayUnpositioned("loop", 1f, 1f, true);
        SoundHandle r = reference.PlayUnpositioned("loop", 1f, 1f, true);
        reference.SetVolume(r, 0.25f);
        RenderSeconds(paused, 0.2f);
        RenderSeconds(reference, 0.2f);
        paused.PauseSounds();
        // Set while the sound is held and silent, so the new volume must be kept until the resume.
        paused.SetVolume(p, 0.25f);
        RenderSeconds(paused, 0.5f);
        paused.ResumeSounds();
        RenderSeconds(paused, 0.01f);
        // Levels are compared over a full second, not samples, because the two loops no longer
        // stand at the same point.
        Assert.Equal(Rms(RenderSeconds(reference, 1f)), Rms(RenderSeconds(paused, 1f)), 3);
    }

    // ---- position ----

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1280f, false)]
    public void A_sound_pans_to_its_side_of_the_screen(float x, bool left)
    {
        AudioEngine e = Engine();
        e.screenWidth = 1280f;
        // With the listener not moved, x runs across the screen: 0 is its left edge and 1280 its
        // right edge.
        e.PlaySound("a", new Vec3(x, 300f, 0f));
        float[] s = RenderSeconds(e, 0.2f);
        float l = ChannelRms(s, 0), r = ChannelRms(s, 1);
        Assert.True(left ? l > 3f * r : r > 3f * l, $"left {l} right {r}");
    }

    [Fact]
    public void Unpositioned_sounds_and_unpositioned_groups_play_centred()
    {
        AudioEngine e = Engine(), g = Engine();
        e.PlayUnpositioned("a");
        // The group is marked as not positional, so this point at the left edge must have no
        // effect on its panning.
        g.PlaySound("centre", new Vec3(0f, 0f, 0f));
        foreach (float[] s in new[] { RenderSeconds(e, 0.2f), RenderSeconds(g, 0.2f) })
            Assert.Equal(ChannelRms(s, 0), ChannelRms(s, 1), 4);
    }

    [Fact]
    public void Panning_is_relative_to_the_listener_once_it_is_moved()
    {
        AudioEngine e = Engine();
        e.screenWidth = 1280f;
        e.MoveListener(new Vec3(2000f, 0f, -10f));
        // On the unmoved screen this would be the right edge, but it lies 720 to the left of the
        // listener at 2000.
        e.PlaySound("a", new Vec3(1280f, 0f, 0f));
        float[] s = RenderSeconds(e, 0.2f);
        Assert.True(ChannelRms(s, 0) > ChannelRms(s, 1));
    }

    [Fact]
    public void A_tracked_sound_follows_its_transform()
    {
        AudioEngine e = Engine();
        e.screenWidth = 1280f;
        Transform t = NewTransform(new Vec3(0f, 100f, 0f));
        e.PlayTracked("loop", t, loop: true);
        float[] s = RenderSeconds(e, 0.2f);
        Assert.True(ChannelRms(s, 0) > 3f * ChannelRms(s, 1));
        t.position = new Vec3(1280f, 100f, 0f);
        // Lets the panning settle at the new position before it is measured.
        RenderSeconds(e, 0.01f);
        s = RenderSeconds(e, 0.2f);
        Assert.True(ChannelRms(s, 1) > 3f * ChannelRms(s, 0));
    }

    [Fact]
    public void Stopping_a_transforms_sounds_leaves_other_sounds_playing()
    {
        AudioEngine e = Engine();
        Transform mine = NewTransform(new Vec3(100f, 0f, 0f)), other = NewTransform(new Vec3(200f, 0f, 0f));
        SoundHandle followed = e.PlayTracked("loop", mine, loop: true);
        // This sound is started without keeping a handle. That it stopped too shows only in the
        // voice count: four were started and two may remain.
        e.PlaySound("a", mine);
        SoundHandle theirs = e.PlayTracked("b", other);
        SoundHandle free = e.PlayTracked("c", Vec3.Zero);
        e.StopAllOf(mine);
        Assert.False(e.IsPlaying(followed));
        Assert.True(e.IsPlaying(theirs) && e.IsPlaying(free));
        RenderSeconds(e, 0.01f);
        Assert.Equal(2, e.activeVoiceCount);
    }

    // ---- music sound groups ----

    [Fact]
    public void A_music_group_plays_through_a_handle_and_stops_by_it()
    {
        AudioEngine e = Engine();
        // The call does not ask for looping; the "song" group is itself set to loop.
        SoundHandle h = e.PlayUnpositioned("song");
        Assert.True(e.IsPlaying(h));
        RenderSeconds(e, 2.5f); // past the end of its one bar: it loops
        Assert.True(e.IsPlaying(h));
        Assert.True(Rms(RenderSeconds(e, 0.5f)) > 0.01f);
        e.Stop(h);
        Assert.False(e.IsPlaying(h));
        RenderSeconds(e, 0.5f); // the song's last notes release
        Assert.Equal(0f, Peak(RenderSeconds(e, 0.2f)));
    }

    [Fact]
    public void A_music_group_played_again_restarts_instead_of_doubling()
    {
        AudioEngine twice = Engine(), once = Engine();
        SoundHandle first = twice.PlayUnpositioned("song");
        RenderSeconds(twice, 0.7f);
        // The group allows one voice, so this play cuts the copy that is 0.7 s into its bar and
        // starts again from the top.
        SoundHandle second = twice.PlayUnpositioned("song");
        once.PlayUnpositioned("song");
        Assert.False(twice.IsPlaying(first));
        Assert.True(twice.IsPlaying(second));
        // After the cut, one copy of the song from its start: the same as a single fresh play.
        RenderSeconds(twice, 0.01f);
        RenderSeconds(once, 0.01f);
        Assert.Equal(RenderSeconds(once, 0.5f), RenderSeconds(twice, 0.5f));
    }

    // ---- names ----

    [Fact]
    public void Unknown_names_play_nothing_and_are_logged_once_each()
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        AudioEngine e = Engine(log: log);
        // An unknown name yields a handle that is not valid, and no exception.
        Assert.False(e.PlayTracked("nope", Vec3.Zero).isValid);
        // The same wrong name through another method: it must still be logged only once.
        e.PlaySound("nope", Vec3.Zero);
        e.StartPlaylist("nolist", true);
        e.SetBusMuted("nobus", true);
        Assert.Null(e.currentPlaylist);
        Assert.False(e.IsBusMuted("nobus"));
        Assert.Equal(0f, Peak(RenderSeconds(e, 0.1f)));
        Assert.Equal(1, sink.Count("Audio: unknown sound group \"nope\""));
        Assert.Equal(1, sink.Count("Audio: unknown playlist \"nolist\""));
        Assert.Equal(1, sink.Count("Audio: unknown bus \"nobus\""));
    }

    // ---- allocation ----

    [Fact]
    public void Playing_and_mixing_allocate_nothing_once_warm()
    {
        AudioEngine e = new(Warpline.Game.Audio.GameAudio.CreateLibrary(), Rate, 32);
        Transform t = NewTransform(new Vec3(300f, 200f, 0f));
        string[] groups = [.. Warpline.Game.Audio.AudioNames.soundGroups.Where(n => n != "mainmenu")];
        // 800 frames at 48 kHz are one sixtieth of a second. The buffer is made once here, because
        // RenderSeconds allocates a new one on each call.
        var buf = new float[2 * 800];
        // One game frame of busy play. Transitions start every 50 frames and take 30, volume fades
        // start every 40 and take 18, so each ends before the next begins, while loops that follow
        // the transform gather until StopAllOf clears them.
        void Frame(int i)
        {
            e.PlaySound(groups[i % groups.Length], new Vec3(i * 37 % 1280, 0f, 0f));
            if (i % 7 == 0) e.PlayTracked("laseractive", t, 0.5f, 1f, true);
            if (i % 30 == 0) e.StopAllOf(t);
            if (i % 50 == 0) e.TransitionToSnapshot(i % 100 == 0 ? "lostlife" : "normal", 0.5f);
            if (i % 40 == 0) e.FadePlaylist(i % 80 == 0 ? 0.2f : 1f, 0.3f);
            t.position = new Vec3(i % 1280, 100f, 0f);
            e.Mix(buf);
        }
        e.StartPlaylist("Ingame", true);
        e.PlayUnpositioned("mainmenu");
        for (int i = 0; i < 400; i++) Frame(i); // renders every clip once and warms the code up
        int stolen = e.stolenVoiceCount;
        // The counter covers this thread only, which is also the one that plays and mixes. It is
        // read again before the asserts, so their own allocations are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 400; i < 1000; i++) Frame(i);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards the measurement itself: without steals in the measured 600 frames, zero bytes
        // would say nothing about that path.
        Assert.True(e.stolenVoiceCount > stolen, "the run should have been busy enough to steal voices");
    }
}
