/*
 * Tests where, when and in what classes AsteroidManager puts rocks into a scene: single edge
 * spawns, the batch at a wave's start, the timed stream and the demo rocks. Each test builds its
 * own TestScene, calls one spawning method and inspects the rocks the scene then holds. Only the
 * timed stream needs the clock to advance, and it also counts the spawn messages in the log.
 */
using Warpline.Game.Hazards;

namespace Warpline.Tests.Hazards;

public sealed class AsteroidManagerTests
{
    [Fact]
    public void An_edge_spawn_lands_beyond_the_top_left_or_right_edge()
    {
        using var f = TestScene.ForHazards();
        RectF b = f.bounds;
        var edges = new HashSet<string>();
        // The edge is picked at random, so forty spawns make it very likely that all three turn up
        // for the count at the end.
        for (int i = 0; i < 40; i++)
        {
            Asteroid rock = f.asteroids.SpawnAsteroid(SizeClass.ASTEROID_SMALL)!;
            Vec3 p = rock.transform.position;
            // The coordinate across the edge must be exactly 100 units out, while the one along it
            // may run up to 100 units past either corner. X is tested first, so a rock exactly at
            // a corner counts as left or right.
            if (p.X == b.xMax + 100f) { edges.Add("right"); Assert.InRange(p.Y, b.yMin - 100f, b.yMax + 100f); }
            else if (p.X == b.xMin - 100f) { edges.Add("left"); Assert.InRange(p.Y, b.yMin - 100f, b.yMax + 100f); }
            else { Assert.Equal(b.yMax + 100f, p.Y); Assert.InRange(p.X, b.xMin - 100f, b.xMax + 100f); edges.Add("top"); }
            Assert.Equal(0f, rock.transform.rotation);
        }
        // A rock below the bottom edge would already have failed the "top" branch, so three names
        // mean right, left and top were all used.
        Assert.Equal(3, edges.Count);
    }

    /// <summary>
    /// The columns are wave, small, mega and large. The rows cover waves that bring only small
    /// rocks, only large ones, only megas, or a mix, such as wave 12 with one mega and three large.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 0, 0)]
    [InlineData(10, 25, 0, 0)]
    [InlineData(3, 0, 0, 4)]
    [InlineData(12, 0, 1, 3)]
    [InlineData(29, 0, 3, 0)]
    public void The_wave_start_batch_follows_the_wave_number(int wave, int small, int mega, int large)
    {
        using var f = TestScene.ForHazards();
        f.asteroids.WaveStart(wave);
        List<Asteroid> rocks = f.All<Asteroid>();
        Assert.Equal(small, rocks.Count(r => r.sizeClass == SizeClass.ASTEROID_SMALL));
        Assert.Equal(mega, rocks.Count(r => r.sizeClass == SizeClass.ASTEROID_MEGA));
        Assert.Equal(large, rocks.Count(r => r.sizeClass == SizeClass.ASTEROID_LARGE));
        float w = f.bounds.width, h = f.bounds.height;
        List<Asteroid> megas = rocks.Where(r => r.sizeClass == SizeClass.ASTEROID_MEGA).ToList();
        // Each class is spread evenly over the width on its own: one mega sits at w/2, three large
        // rocks at w/4, w/2 and 3w/4. The index stands for the spawn order, so this relies on All
        // returning the rocks in that order.
        for (int i = 0; i < megas.Count; i++) Assert.Equal((i + 1) * w / (mega + 1), megas[i].transform.position.X, 3);
        List<Asteroid> larges = rocks.Where(r => r.sizeClass == SizeClass.ASTEROID_LARGE).ToList();
        for (int j = 0; j < larges.Count; j++) Assert.Equal((j + 1) * w / (large + 1), larges[j].transform.position.X, 3);
        Assert.All(megas.Concat(larges), r => Assert.InRange(r.transform.position.Y, 0.5f * h, 0.95f * h));
    }

    [Fact]
    public void The_timed_stream_adds_a_large_rock_every_4_s_while_the_game_runs_and_then_ends()
    {
        using var f = TestScene.ForHazards();
        // The first rock comes at once with the call, and the later ones follow at four-second
        // intervals.
        f.asteroids.TimedSpawnAsteroid();
        Assert.Equal(1, f.Count<Asteroid>());
        // The extra 0.05 s carries the clock just past the 4 s mark, so frame rounding can't leave
        // the spawn one step short. The next four seconds then end just past 8 s.
        f.Seconds(4.05f);
        Assert.Equal(2, f.Count<Asteroid>());
        f.Seconds(4f);
        Assert.Equal(3, f.Count<Asteroid>());
        Assert.Equal(3, f.log.Count(AsteroidManager.SpawnedMessage));
        Assert.All(f.All<Asteroid>(), r => Assert.Equal(SizeClass.ASTEROID_LARGE, r.sizeClass));
        // The spawn due at 12 s falls inside this stopped stretch, from 8.05 s to 12.05 s. Setting
        // running again does not revive the stream: eight more seconds, room for two rocks, add no
        // message.
        f.gm.running = false;
        f.Seconds(4f);
        f.gm.running = true;
        f.Seconds(8f);
        Assert.Equal(3, f.log.Count(AsteroidManager.SpawnedMessage));
    }

    [Fact]
    public void Demo_rocks_are_small_medium_or_large_at_half_the_template_alpha()
    {
        using var f = TestScene.ForHazards();
        f.gm.running = false;
        f.asteroids.SpawnDemoAsteroids(30);
        List<Asteroid> rocks = f.All<Asteroid>();
        Assert.Equal(30, rocks.Count);
        Assert.All(rocks, r => Assert.NotEqual(SizeClass.ASTEROID_MEGA, r.sizeClass));
        Assert.All(rocks, r => Assert.Equal(0.5f, r.color.a));
        // With mega ruled out above, thirty random picks have to show three different classes.
        Assert.Equal(3, rocks.Select(r => r.sizeClass).Distinct().Count());
    }
}
