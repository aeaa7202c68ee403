/*
 * Checks the wave director's two timers, for waves and for bombs, and the events that move the
 * wave on or reset it. Timer tests run frames to just before a deadline and just past it; the
 * others set the wave or kill enemies directly and read the counters back. An enemy first spawns
 * in and only then becomes active, and just the active ones hold back the next wave, so several
 * tests step frames to bring enemies into the state they need.
 */
using Warpline.Game.Enemies;
using Warpline.Game.Play;
using Warpline.Game.Waves;

namespace Warpline.Tests.Waves;

public sealed class WaveDirectorTests
{
    [Theory]
    [InlineData(GameMode.Classic, 5f)]
    [InlineData(GameMode.Bombscare, 5f)]
    [InlineData(GameMode.Ramen, 1f)]
    public void The_first_wave_comes_after_the_mode_s_start_delay(GameMode mode, float seconds)
    {
        using var f = TestScene.ForWaves(mode);
        f.waves.Restart();
        int before = (int)MathF.Round(seconds * 60f);
        // Two frames short of the deadline, then two past it: for 5 s that is frame 298 with no
        // wave and frame 302 with the first.
        f.Frames(before - 2);
        Assert.Equal(0, f.waves.wave);
        f.Frames(4);
        Assert.Equal(1, f.waves.wave);
    }

    [Fact]
    public void Stopped_paused_or_outside_a_game_the_director_does_not_count()
    {
        using var f = TestScene.ForWaves();
        f.waves.Restart();
        f.waves.Stop();
        // 400 frames are about 6.7 s, more than the 5 s delay, so a director that still counted
        // would have started a wave.
        f.Frames(400);
        Assert.Equal(0, f.waves.wave);

        f.waves.Restart();
        f.gm.paused = true;
        f.Frames(400);
        Assert.Equal(0, f.waves.wave);
        Assert.Equal(5f, f.waves.spawnDelay);

        f.gm.paused = false;
        f.gm.running = false;
        f.Frames(400);
        Assert.Equal(0, f.waves.wave);
    }

    [Theory]
    [InlineData(GameMode.Bombscare, 3f, 2f)]
    [InlineData(GameMode.Ramen, 10f, 10f)]
    public void Bombs_fall_on_their_own_timer_from_the_one_left_at_set_up(GameMode mode, float first, float every)
    {
        using var f = TestScene.ForWaves(mode);
        Assert.Equal(first, f.waves.bombDelay);
        f.waves.Restart();
        // Each reload drops the overshoot of a frame, so allow a frame per bomb.
        int frames = (int)MathF.Round((first + 3f * every) * 60f);
        // In Bombscare the bombs are due at 3, 5, 7 and 9 s. The fourth is due at frame 540, so
        // frame 536 must show three and frame 546 four, which leaves room for the overshoot lost
        // at each reload.
        f.Frames(frames - 4);
        Assert.Equal(3, f.waves.bombs);
        f.Frames(10);
        Assert.Equal(4, f.waves.bombs);
        // Restart leaves the bomb timer alone.
        float left = f.waves.bombDelay;
        f.waves.Restart();
        Assert.Equal(left, f.waves.bombDelay);
    }

    [Fact]
    public void Classic_drops_no_bomb_between_waves()
    {
        using var f = TestScene.ForWaves(GameMode.Classic);
        f.waves.Restart();
        // Puts the next wave far out of reach, so a bomb in these ten seconds could only come from
        // a timer of its own.
        f.waves.spawnDelay = 1000f;
        f.Frames(600);
        Assert.Equal(0, f.waves.bombs);
    }

    [Theory]
    [InlineData(360f, 640f)]
    [InlineData(64f, 64f)]
    [InlineData(656f, 1216f)]
    public void Spawn_points_lie_in_the_inset_area_and_never_within_three_ship_radii(float x, float y)
    {
        using var f = TestScene.ForWaves();
        var ship = new Vec3(x, y, 0f);
        f.ship.transform.position = ship;
        float clear = 3f * f.shipRadius;
        // The points are drawn at random, so many are taken for each ship position, two of them
        // near opposite corners of the area.
        for (int i = 0; i < 2000; i++)
        {
            Vec3 p = f.waves.FindValidSpawnPoint(false);
            Assert.True(Vec3.Distance(p, ship) > clear, $"{p} is within {clear} of the ship");
            Assert.InRange(p.X, f.gm.topLeftCorner.X, f.gm.topRightCorner.X);
            Assert.InRange(p.Y, f.gm.bottomLeftCorner.Y, f.gm.topLeftCorner.Y);
        }
    }

    [Fact]
    public void A_ship_that_covers_the_whole_area_still_gets_an_answer_rather_than_a_hung_frame()
    {
        using var f = TestScene.ForWaves();
        // A 720 × 1280 area with the inset corners pulled together: nowhere is clear of the ship.
        f.gm.layout.topLeftCorner = f.gm.layout.topRightCorner = f.gm.layout.bottomLeftCorner = f.centre;
        // Getting a result at all is half the test: a search that retried until a point was clear
        // would never return here.
        Vec3 p = f.waves.FindValidSpawnPoint(false);
        Assert.Equal(f.centre, p);
    }

    [Fact]
    public void Killing_the_last_active_enemy_starts_the_next_wave_at_once_and_sets_its_timer()
    {
        using var f = TestScene.ForWaves();
        f.waves.Restart();
        f.waves.NextWave();
        f.Frames(2);
        Enemy first = Assert.Single(f.All<Enemy>());
        f.Frames(60);
        Assert.True(first.active);
        // A value unlike the 3 s expected below, so the later check shows that the new wave set
        // the timer and did not just leave it.
        f.waves.spawnDelay = 2.5f;

        first.Hit(first.health, first.transform.position, Vec3.UnitY, false);

        Assert.Equal(2, f.waves.wave);
        Assert.Equal(3f, f.waves.spawnDelay);
        Assert.Equal(5, f.gm.scoring.score);
    }

    [Fact]
    public void Enemies_still_spawning_in_do_not_hold_back_the_next_wave_but_active_ones_do()
    {
        using var f = TestScene.ForWaves();
        f.Wave(5);
        f.Frames(2);
        List<Enemy> spawned = f.All<Enemy>();
        Assert.NotEmpty(spawned);
        Assert.All(spawned, e => Assert.True(e.spawning));
        f.Wave(1);
        f.Frames(2);
        // Wave 1 adds a single enemy to those of wave 5, so the one not in the earlier list is the
        // newcomer.
        Enemy newest = f.All<Enemy>().Single(e => !spawned.Contains(e));
        // Make one active, the rest stay in their spawn-in.
        newest.life = 1.01f;
        f.Frames(1);
        Enemy other = spawned[0];
        // This one is still spawning in while the newcomer is active, so the wave must stay at 1.
        // The hit on the newcomer then leaves no active enemy, and the wave moves on although
        // others are still spawning in.
        other.Hit(99, other.transform.position, Vec3.UnitY, false);
        Assert.Equal(1, f.waves.wave);

        newest.Hit(99, newest.transform.position, Vec3.UnitY, false);
        Assert.Equal(2, f.waves.wave);
    }

    [Fact]
    public void A_forced_death_clearing_the_field_never_starts_a_wave()
    {
        using var f = TestScene.ForWaves();
        f.waves.NextWave();
        // Two frames for the spawner to release and a second for the spawn-in, so the enemy
        // cleared below is an active one, whose ordinary kill would start wave 2.
        f.Frames(62);
        Enemy e = Assert.Single(f.All<Enemy>());
        Assert.True(e.active);
        f.gm.ClearField(true, false);
        Assert.Equal(1, f.waves.wave);
        Assert.Equal(0, f.gm.scoring.score);
    }

    [Fact]
    public void The_controller_resets_the_wave_and_restarts_the_director_at_game_start_and_zeroes_it_at_game_over()
    {
        using var f = TestScene.ForWaves();
        // A wave other than 0 and a stopped director, so that each reset by the start event can be
        // seen.
        f.waves.wave = 7;
        f.waves.Stop();
        f.events.TriggerGameStart();
        Assert.Equal(0, f.waves.wave);
        Assert.True(f.waves.running);
        Assert.Equal(5f, f.waves.spawnDelay);

        f.waves.wave = 9;
        f.events.TriggerGameOver();
        Assert.Equal(0, f.waves.wave);
    }

    [Fact]
    public void Clearing_the_field_removes_every_spawner_at_the_end_of_the_frame()
    {
        using var f = TestScene.ForWaves();
        f.Wave(16);
        Assert.Equal(4, f.Spawners().Count);
        f.gm.ClearField(false, true);
        // Ends the frame without running one, so the removals queued by the clearing are carried
        // out before any spawner can tick.
        f.scene.EndFrame();
        Assert.Empty(f.Spawners());
    }

    [Fact]
    public void In_the_game_scene_wave_15_brings_four_large_asteroids_and_wave_16_a_bomb_away_from_the_ship()
    {
        using var h = TestScene.Game(1280, 720, GameMode.Classic);
        h.Frames(3);
        WaveManager waves = h.scene.GetService<WaveManager>();
        // NextWave steps from the current number, so 14 leads to wave 15. The rocks and the bomb
        // are looked for with no frame in between, so they must be placed during the call itself.
        waves.wave = 14;
        waves.NextWave();
        var rocks = new List<Warpline.Game.Hazards.Asteroid>();
        h.scene.FindAll(rocks);
        Assert.Equal(4, rocks.Count);
        waves.NextWave();
        var bombs = new List<Warpline.Game.Hazards.Bomb>();
        h.scene.FindAll(bombs);
        Warpline.Game.Hazards.Bomb bomb = Assert.Single(bombs);
        Vec3 ship = h.gm.player!.transform.position;
        Assert.True(Vec3.Distance(bomb.transform.position, ship) > 3f * h.gm.player.radius);
        h.Frames(60);
        Assert.Equal(0, h.platform.log.ExceptionCount);
    }
}
