using Warpline.Engine.Audio;
using Warpline.Game.Audio;
using Warpline.Game.Enemies;
using Warpline.Game.Flow;
using Warpline.Game.Hazards;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Waves;
using Warpline.Tests.UI.Front;
using static Warpline.Tests.Audio.AudioTestKit;

namespace Warpline.Tests.Audio;

/// <summary>The looping sounds of play (a bomb's scratch, a laser's beam) freeze with the game and go on with it.</summary>
public sealed class PausedLoopTests
{
    private static readonly Vec3 BombAt = new(360f, 640f, 0f);

    /// <summary>Starts the kind's loop in a play field; returns its handle and the object making it.</summary>
    private static (SoundHandle loop, Behaviour owner) StartLoop(TestScene f, string kind)
    {
        if (kind == "bomb")
        {
            Bomb b = f.objectPool.GetObjectForType("pfBomb", true)!.GetBehaviour<Bomb>()!;
            b.Init(BombAt);
            f.Frames(1);
            return (b.sndResult, b);
        }
        EnemyLaser l = f.Spawn<EnemyLaser>("pfEnemyLaser", new Vec3(360f, 1280f, 0f));
        l.Fire();
        f.Frames(1);
        return (l.sndResult, l);
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("laser")]
    public void A_loop_falls_silent_while_the_game_is_paused_and_plays_on_after(string kind)
    {
        using var f = TestScene.ForHazards(withShip: false);
        (SoundHandle loop, Behaviour owner) = StartLoop(f, kind);
        Assert.True(f.audio.IsAudible(loop));

        f.events.TriggerPause();
        f.Seconds(3f);
        Assert.True(f.gm.paused);
        Assert.False(f.audio.IsAudible(loop));
        Assert.True(f.audio.IsPlaying(loop)); // held, not ended

        f.events.TriggerUnpause();
        f.Frames(1);
        Assert.True(f.audio.IsAudible(loop));
        Assert.True(owner.gameObject.activeSelf);
        if (owner is EnemyLaser l) Assert.True(l.laserActive); // three paused seconds did not use up its two-second beam
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("laser")]
    public void A_loop_whose_object_is_cleared_away_during_the_pause_stays_silent_after_it(string kind)
    {
        using var f = TestScene.ForHazards(withShip: false);
        (SoundHandle loop, Behaviour owner) = StartLoop(f, kind);
        f.events.TriggerPause();
        f.Frames(2);
        f.gm.ClearField(false, true);
        Assert.False(owner.gameObject.activeSelf);
        Assert.False(f.audio.IsPlaying(loop));

        f.events.TriggerUnpause();
        f.Frames(2);
        Assert.False(f.audio.IsPlaying(loop));
        Assert.False(f.audio.IsAudible(loop));
    }

    // ---- the whole game with the real mixer ----

    private sealed class MixedGame : IDisposable
    {
        public readonly AudioEngine mixer = new(GameAudio.CreateLibrary(), Rate);
        public readonly FrontEnd t;
        public SoundHandle scratch, beam;

        public MixedGame()
        {
            t = new FrontEnd(platform: h => new MixerPlatform(h, mixer));
            t.Frames(2);
            t.gm.mode = GameMode.Classic;
            FrontEnd.Click(FrontEnd.ButtonOf(t.menu.uiMainFirstSelectable!.gameObject));
            t.Frames(2);
            Assert.True(t.gm.running);
            // Nothing arrives on its own, so the only sounds are the two loops and the music.
            t.scene.GetService<WaveManager>().Stop();
            t.gm.ClearField(false, true);

            Vec3 ship = t.gm.player!.transform.position;
            float gs = t.gm.playBounds.height / 720f;
            Bomb b = t.scene.GetService<ObjectPool>().GetObjectForType("pfBomb", true)!.GetBehaviour<Bomb>()!;
            b.Init(ship + new Vec3(150f * gs, 0f, 0f));
            EnemyLaser l = t.scene.GetService<ObjectPool>().GetObjectForType("pfEnemyLaser", true)!.GetBehaviour<EnemyLaser>()!;
            // Docked near a corner, so its beam runs along an edge, well clear of the ship in the middle.
            l.Init(new Vec3(t.gm.playBounds.xMin + 10f, t.gm.playBounds.yMin + 10f, 0f));
            l.life = 1.01f;
            t.Frames(1);
            l.Fire();
            t.Frames(1);
            scratch = b.sndResult;
            beam = l.sndResult;
            Assert.True(mixer.IsPlaying(scratch), $"scratch {scratch.id} {b.gameObject.activeSelf} {b.exploding}");
            Assert.True(mixer.IsPlaying(beam), $"beam {beam.id} {l.laserActive}");
            // Let the one-shots of the start (the laser's arrival) ring out.
            RenderSeconds(mixer, 3f);
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void The_mixer_plays_nothing_of_a_paused_game_and_the_loops_again_once_it_goes_on()
    {
        using var g = new MixedGame();
        Assert.True(Rms(RenderSeconds(g.mixer, 0.5f)) > 0.005f);

        g.t.Tap(Key.Escape);
        Assert.True(g.t.gm.paused);
        RenderSeconds(g.mixer, 0.02f); // the fade to silence
        Assert.Equal(0f, Peak(RenderSeconds(g.mixer, 1f)));
        g.t.Seconds(2f);
        Assert.Equal(0f, Peak(RenderSeconds(g.mixer, 1f)));

        FrontEnd.Click(g.t.hud.btnContinue);
        g.t.Frame();
        Assert.False(g.t.gm.paused);
        // Music muted, what is heard is the two loops, going on from where they were held.
        g.mixer.SetPlaylistControllerMuted(AudioNames.PlaylistController, true);
        RenderSeconds(g.mixer, 0.02f);
        Assert.False(g.mixer.IsPaused(g.scratch) || g.mixer.IsPaused(g.beam));
        Assert.True(Rms(RenderSeconds(g.mixer, 0.5f)) > 0.005f);
    }

    [Fact]
    public void Leaving_the_game_from_the_pause_screen_stops_the_loops_for_good()
    {
        using var g = new MixedGame();
        g.t.Tap(Key.Escape);
        g.t.Seconds(0.6f);
        RenderSeconds(g.mixer, 0.5f);
        FrontEnd.Click(FrontEnd.ButtonOf(g.t.hud.txtBack));
        g.t.Frames(2);
        Assert.Equal(GameState.Menu, g.t.gm.state);
        Assert.False(g.mixer.IsPlaying(g.scratch));
        Assert.False(g.mixer.IsPlaying(g.beam));
        // Whatever one-shot was held by the pause has ended by now; no effect voice may be left looping.
        RenderSeconds(g.mixer, 3f);
        Assert.Equal(0, g.mixer.activeVoiceCount);
    }
}
