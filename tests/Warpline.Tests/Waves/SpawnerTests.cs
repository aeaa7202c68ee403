/*
 * Checks how a placed spawner turns its settings into enemies over time: when each one is
 * released, where it appears, and when the spawner itself goes away. Most tests place one by hand
 * in a wave test scene, step frames and look at the enemies that are then in the scene. Streams
 * are timed in frames at 60 a second, rings by the angles of their enemies round the centre.
 * Pause, a short pool, an unserved tag and reuse by a later wave cover the cases where the normal
 * release is held back or cut short.
 */
using Warpline.Game.Enemies;
using Warpline.Game.Scenes;
using Warpline.Game.Waves;

namespace Warpline.Tests.Waves;

public sealed class SpawnerTests
{
    /// <summary>
    /// The fields are set after the instance is made but before any frame runs, so its first tick
    /// already sees them. The start delay goes into spawnCount, the running countdown, while
    /// spawnDelay holds the interval between releases.
    /// </summary>
    private static Spawner Place(TestScene f, Vec3 at, string tag, int count, float interval, float start = 0f)
    {
        Spawner s = f.scene.Instantiate<Spawner>(SceneBuilder.SpawnerTemplate, at)!;
        s.strEnemy = tag;
        s.numToSpawn = count;
        s.spawnDelay = interval;
        s.spawnCount = start;
        return s;
    }

    /// <summary>
    /// A finished spawner may be destroyed or only switched off for reuse, and either counts. The
    /// destroyed test comes first so that a destroyed spawner's game object is not asked for.
    /// </summary>
    private static bool Gone(Spawner s) => s.isDestroyed || !s.gameObject.activeSelf;

    // Frame numbers (from the first frame after placement) at which each enemy appeared.
    private static List<int> Run(TestScene f, Spawner s, int frames)
    {
        var seen = new HashSet<Enemy>();
        var at = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            f.Frames(1);
            foreach (Enemy e in f.All<Enemy>())
            {
                // Add is true only the first time an enemy is met, so each is logged once, in
                // order of appearance. Two released in one frame log that frame number twice.
                if (seen.Add(e)) at.Add(i);
            }
        }
        return at;
    }

    [Fact]
    public void A_single_enemy_stream_with_no_delay_releases_on_the_first_frame_and_is_gone_the_same_frame()
    {
        using var f = TestScene.ForWaves();
        var at = new Vec3(100f, 200f, 0f);
        Spawner s = Place(f, at, WaveManager.Wanderer, 1, 0f);
        f.Frames(1);
        Enemy e = Assert.Single(f.All<Enemy>());
        Assert.IsType<EnemyWanderer>(e);
        Assert.Equal(at, e.transform.position);
        Assert.True(e.spawning);
        Assert.True(Gone(s));
    }

    [Theory]
    [InlineData(10, 0.25f, 0f)]
    [InlineData(4, 0.5f, 1f)]
    [InlineData(3, 0f, 0f)]
    public void A_stream_releases_one_enemy_per_interval_after_its_start_delay(int count, float interval, float start)
    {
        using var f = TestScene.ForWaves();
        Spawner s = Place(f, f.gm.topLeftCorner, WaveManager.Follower, count, interval, start);
        // The time for every interval plus half a second to spare: 10 enemies at 0.25 s give 150 +
        // 30 = 180 frames. With no delay at all the spare 30 frames are the whole run.
        List<int> frames = Run(f, s, (int)((start + count * interval) * 60f) + 30);
        Assert.Equal(count, frames.Count);
        Assert.True(Gone(s));
        Assert.InRange(frames[0] / 60f, start, start + 2f / 60f);
        // The whole stream spans (count - 1) intervals, give or take a frame per release.
        float span = (frames[^1] - frames[0]) / 60f;
        // Ten enemies at 0.25 s must span 2.25 s to 2.4 s. With a zero interval the three may come
        // in one frame or in three successive ones; the last term absorbs float rounding.
        Assert.InRange(span, (count - 1) * interval, (count - 1) * (interval + 1f / 60f) + 1e-4f);
    }

    [Fact]
    public void While_the_game_is_paused_a_placed_spawner_releases_nothing_and_its_countdown_stands()
    {
        using var f = TestScene.ForWaves();
        Spawner s = Place(f, f.centre, WaveManager.Wanderer, 3, 0.25f, 0.5f);
        f.gm.paused = true;
        f.Frames(120);
        Assert.Empty(f.All<Enemy>());
        // Exact equality is meant: even one frame's subtraction would show. The second half then
        // clears the pause and stops the game, so the running flag alone has to hold the spawner
        // back.
        Assert.Equal(0.5f, s.spawnCount);
        f.gm.paused = false;
        f.gm.running = false;
        f.Frames(120);
        Assert.Empty(f.All<Enemy>());
    }

    [Fact]
    public void A_stream_whose_pool_runs_dry_releases_fewer_but_ends_at_the_same_time()
    {
        using var dry = TestScene.ForWaves(roamerCount: 3);
        using var full = TestScene.ForWaves(roamerCount: 10);
        Spawner a = Place(dry, dry.centre, WaveManager.Avoider, 8, 0.1f);
        Spawner b = Place(full, full.centre, WaveManager.Avoider, 8, 0.1f);
        int endA = 0, endB = 0;
        for (int i = 1; i <= 120; i++)
        {
            dry.Frames(1);
            full.Frames(1);
            // Zero means not ended yet, so only the first frame in which the spawner is gone is
            // kept. The check that endA is above zero stops two spawners that never end from
            // passing as equal.
            if (endA == 0 && Gone(a)) endA = i;
            if (endB == 0 && Gone(b)) endB = i;
        }
        Assert.Equal(3, dry.All<Enemy>().Count);
        Assert.Equal(8, full.All<Enemy>().Count);
        Assert.True(endA > 0);
        Assert.Equal(endB, endA);
    }

    [Fact]
    public void A_ring_places_the_whole_batch_evenly_on_its_circle_in_one_frame()
    {
        using var f = TestScene.ForWaves();
        Vec3 c = f.centre;
        Spawner s = Place(f, c, WaveManager.Follower, 20, 0f);
        s.spawnInCircle = true;
        s.spawnRadius = 400f * f.gs;
        f.Frames(1);
        List<Enemy> ring = f.All<Enemy>();
        Assert.Equal(20, ring.Count);
        Assert.True(Gone(s));
        var angles = new List<float>();
        foreach (Enemy e in ring)
        {
            Vec3 d = e.transform.position - c;
            Assert.Equal(400f * f.gs, d.Length(), 2);
            angles.Add(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        }
        angles.Sort();
        // Twenty enemies on a full turn stand 360 / 20 = 18° apart. Atan2 gives -180° to 180°, so
        // sorted neighbours can be subtracted directly; the gap across the ends is not looked at.
        for (int i = 1; i < angles.Count; i++) Assert.Equal(18f, angles[i] - angles[i - 1], 2);
    }

    [Fact]
    public void A_ring_with_a_short_pool_keeps_its_spacing_and_skips_the_rest()
    {
        using var f = TestScene.ForWaves(roamerCount: 5);
        Spawner s = Place(f, f.centre, WaveManager.Follower, 10, 0f);
        s.spawnInCircle = true;
        s.spawnRadius = 200f;
        f.Frames(1);
        List<Enemy> ring = f.All<Enemy>();
        Assert.Equal(5, ring.Count);
        // The five given fill consecutive slots 36° apart; the five skipped leave one gap of six slots.
        var angles = ring.Select(e => e.transform.position - f.centre)
            .Select(d => (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 360f) % 360f).Order().ToList();
        var gaps = new List<float>();
        // The last enemy is measured to the first one a turn later, so the gaps add up to 360°:
        // four of 36° make 144° and leave 216°.
        for (int i = 0; i < angles.Count; i++) gaps.Add(((i + 1 < angles.Count ? angles[i + 1] : angles[0] + 360f) - angles[i]));
        gaps.Sort();
        Assert.Equal([36f, 36f, 36f, 36f, 216f], gaps.Select(g => MathF.Round(g, 1)));
    }

    [Fact]
    public void A_tag_no_pool_entry_serves_spawns_nothing_and_the_spawner_still_ends()
    {
        using var f = TestScene.ForWaves();
        Spawner s = Place(f, f.centre, WaveManager.Turret, 1, 0f);
        f.Frames(2);
        Assert.Empty(f.All<Enemy>());
        Assert.True(Gone(s));
    }

    [Fact]
    public void A_spawner_used_up_by_one_wave_serves_a_later_one_as_a_fresh_one_would()
    {
        using var f = TestScene.ForWaves();
        f.waves.SpawnFollowerWave(1);
        List<Spawner> first = f.Spawners();
        first[0].spawnInCircle = true;
        first[0].spawnRadius = 123f;
        // Long enough for the first wave's spawners to run out and be put away, still carrying the
        // ring settings written above.
        f.Frames(200);
        Assert.Empty(f.Spawners());
        f.Wave(1);
        Spawner again = Assert.Single(f.Spawners());
        Assert.Contains(again, first);
        Assert.False(again.spawnInCircle);
        Assert.Equal(0f, again.spawnCount);
        Assert.Equal(0, again.numSpawned);
        Assert.Equal(1, again.numToSpawn);
        Assert.Equal(WaveManager.Wanderer, again.strEnemy);
        // Enemies of the first wave are still in the scene, so the release is checked as a rise of
        // one.
        int before = f.All<Enemy>().Count;
        f.Frames(1);
        Assert.Equal(before + 1, f.All<Enemy>().Count);
    }
}
