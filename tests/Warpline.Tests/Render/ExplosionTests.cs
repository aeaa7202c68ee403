/*
 * Checks three kinds of burst: line shards taken from a pool, an outline whose edges fly apart,
 * and a particle burst with a delay. Tests place the object first, then call Setup or Init, and
 * run frames in a test scene. Results are read from the burst's own arrays and from the line
 * manager, which holds what the latest frame submitted. Pooled bursts must end up back in their
 * pool, whereas the outline explosion is destroyed.
 */
using Warpline.Engine.Particles;
using Warpline.Game.Effects;
using Warpline.Game.Pools;

namespace Warpline.Tests.Render;

public sealed class ExplosionTests
{
    /// <summary>
    /// Takes an idle burst from the pool and places it; the caller still has to call Setup. An
    /// empty pool throws here, so the failure is not mistaken for a fault in the burst.
    /// </summary>
    private static LineExplosion Take(TestScene f, Vec3 at)
    {
        GameObject go = f.objectPool.GetObjectForType(LineExplosion.PoolTag, true) ?? throw new InvalidOperationException("pool empty");
        go.transform.position = at;
        return go.GetBehaviour<LineExplosion>()!;
    }

    private static int LinesOf(TestScene f) => f.lines.numLines;

    [Fact]
    public void A_delayed_burst_waits_unseen_and_the_delay_holds_while_paused()
    {
        using var f = TestScene.ForSnakes();
        LineExplosion e = Take(f, new Vec3(600f, 300f, 0f));
        e.Setup(ColorRGBA.White, 0.5f, 0.5f, 16, 10f);

        f.gm.paused = true;
        // Ninety frames are 1.5 s, three times the delay, so a delay that ran on during the pause
        // would be long over.
        f.Frames(90);
        Assert.Equal(0.5f, e.delay);
        Assert.False(e.triggered);
        Assert.Equal(1f, e.fade);
        Assert.Equal(0, LinesOf(f));

        f.gm.paused = false;
        // 29 frames are 0.483 s, just short of the delay; two more pass 0.5 s however the sum
        // rounds.
        f.Frames(29);
        Assert.False(e.triggered);
        Assert.Equal(0, LinesOf(f));
        f.Frames(2);
        Assert.True(e.triggered);
        // The burst may trigger on either of the two frames, so at most two fade steps of 0.95
        // have been applied.
        Assert.True(e.fade >= 0.95f * 0.95f, $"fade {e.fade}");
        Assert.Equal(e.numLines, LinesOf(f));

        // Paused in flight: nothing moves or fades.
        f.gm.paused = true;
        float fade = e.fade;
        // Point 1 is the outer end of the first shard.
        Vec2 tip = e.points[1];
        f.Frames(10);
        Assert.Equal(fade, e.fade);
        Assert.Equal(tip, e.points[1]);
    }

    // numPts → the range of shard counts; the snake asks for 16.
    [Theory]
    [InlineData(16, 16, 24)]
    [InlineData(4, 4, 6)]
    [InlineData(1, 1, 1)]
    public void Shards_are_numPts_to_one_and_a_half_times_as_many_evenly_spaced_from_plus_x(int numPts, int min, int max)
    {
        using var f = TestScene.ForSnakes();
        LineExplosion e = Take(f, new Vec3(600f, 300f, 0f));
        var seen = new HashSet<int>();
        // The shard count is random, so many rounds are needed to see its range. Setting up the
        // same object again also shows that nothing is left over from a larger previous round.
        for (int round = 0; round < 200; round++)
        {
            e.Setup(ColorRGBA.White, 0f, 0.5f, numPts, 10f);
            int n = e.numLines;
            Assert.InRange(n, min, max);
            Assert.Equal(n, e.numPoints);
            seen.Add(n);
            for (int i = 0; i < n; i++)
            {
                // The shards share the full circle: with n = 16 they stand 22.5 degrees apart, the
                // first along plus x.
                float angle = i * 2f * MathF.PI / n;
                Assert.Equal(MathF.Cos(angle), e.lineNormals[i].X, 4);
                Assert.Equal(MathF.Sin(angle), e.lineNormals[i].Y, 4);
                Assert.InRange(e.speeds[i], 50f - 1e-3f, 150f + 1e-3f);
                // Even indices are the inner ends, which start at the burst's own centre in local
                // space.
                Assert.Equal(Vec2.Zero, e.points[2 * i]);
            }
        }
        // The range is covered, not one value repeated.
        Assert.True(seen.Count >= Math.Min(3, max - min));
    }

    [Fact]
    public void The_asteroid_form_makes_24_to_31_long_fast_shards_at_once()
    {
        using var f = TestScene.ForSnakes();
        LineExplosion e = Take(f, new Vec3(600f, 300f, 0f));
        var rock = new Outline(new ColorRGBA(0.2f, 1f, 0.2f, 1f), [new(-10f, -10f), new(10f, -10f), new(10f, 10f), new(-10f, 10f)]);
        for (int round = 0; round < 50; round++)
        {
            // This overload takes its colour from the outline and sets count, length, speed and
            // delay itself.
            e.Setup(rock);
            Assert.InRange(e.numLines, 24, 31);
            Assert.Equal(0f, e.delay);
            Assert.Equal(40f, e.lineLength);
            Assert.Equal(rock.outlineColor, e.color);
            for (int i = 0; i < e.numLines; i++) Assert.InRange(e.speeds[i], 200f, 400f);
        }
    }

    [Fact]
    public void Shards_fly_out_transparent_inside_and_in_colour_outside_then_go_back_to_the_pool()
    {
        using var f = TestScene.ForSnakes();
        var centre = new Vec3(600f, 300f, 0f);
        LineExplosion e = Take(f, centre);
        // The alpha is below 1 so that the check can tell fading that multiplies the given alpha
        // from fading that replaces it.
        var col = new ColorRGBA(1f, 0.5f, 0.25f, 0.8f);
        e.Setup(col, 0f, 0.5f, 16, 10f);
        // Counted while the burst is out, so its return must raise the number by exactly one.
        int idle = f.objectPool.Entries[0].objectsInPool;

        f.Frames(1);
        int n = e.numLines;
        Assert.Equal(n, f.lines.numLines);
        for (int i = 0; i < n; i++)
        {
            // Lines are stored as pairs of ends: 2 * i is the inner end of shard i and 2 * i + 1
            // the outer one.
            ColorRGBA inner = f.lines.lineColors[2 * i];
            ColorRGBA outer = f.lines.lineColors[2 * i + 1];
            Assert.Equal(0f, inner.a, 2);
            Assert.Equal(col.a * e.fade, outer.a, 2);
            Assert.Equal(col.r, outer.r, 2);
            // Outer end = inner end + direction × length, around the placement.
            Vec3 a = f.lines.linePoints[2 * i], b = f.lines.linePoints[2 * i + 1];
            Assert.Equal(10f, Vec3.Distance(a, b), 2);
            Assert.True(Vec3.Distance(b, centre) > Vec3.Distance(a, centre));
        }

        // Starts at 1 for the frame already run above. The limit of 400 ends the loop if the burst
        // never switches off.
        int frames = 1;
        while (e.isActiveAndEnabled && frames < 400)
        {
            f.Frames(1);
            frames++;
        }
        // The fade drops below 0.001 after 135 moving frames; the next one hands the burst back.
        Assert.Equal(136, frames);
        Assert.Equal(idle + 1, f.objectPool.Entries[0].objectsInPool);
    }

    [Fact]
    public void A_recycled_burst_draws_where_it_was_placed_this_time()
    {
        // With a single burst in the pool, the second Take has to return the same object.
        using var f = TestScene.ForSnakes(explosions: 1);
        LineExplosion e = Take(f, new Vec3(200f, 200f, 0f));
        e.Setup(ColorRGBA.White, 0f, 0.5f, 16, 10f);
        // Longer than the 136 frames a burst without delay lasts, so it is idle again.
        f.Frames(140);
        Assert.False(e.isActiveAndEnabled);

        LineExplosion again = Take(f, new Vec3(900f, 500f, 0f));
        Assert.Same(e, again);
        again.Setup(ColorRGBA.White, 0f, 0.5f, 16, 10f);
        f.Frames(1);
        // After one frame an inner end is at most 150 / 60 = 2.5 units from the centre, while the
        // old placement is over 700 away, so a stale position cannot pass.
        Assert.InRange(Vec3.Distance(f.lines.linePoints[0], new Vec3(900f, 500f, 0f)), 0f, 20f);
    }

    [Fact]
    public void An_asteroid_explosion_sends_each_edge_out_through_its_middle_and_is_destroyed_when_faded()
    {
        using var f = TestScene.ForSnakes();
        var col = new ColorRGBA(1f, 1f, 0.2f, 0.9f);
        var rock = new Outline(col, [new(-10f, -10f), new(10f, -10f), new(10f, 10f), new(-10f, 10f)], new Vec3(500f, 400f, 0f));
        GameObject go = f.scene.CreateObject("AsteroidExplosion");
        go.transform.position = rock.outlinePosition;
        AsteroidExplosion x = go.AddBehaviour<AsteroidExplosion>();
        // Sounds played earlier are dropped, so the one found below must come from Setup.
        f.platform.Audio.Played.Clear();
        x.Setup(rock);

        Assert.Contains("phaseexplode", f.platform.Audio.Played);
        Assert.Equal(4, x.numLines);
        // The directions point from the centre through each edge's middle: the edge from (-10,
        // -10) to (10, -10) has its middle at (0, -10), which gives (0, -1).
        Vec3[] expected = [new(0f, -1f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(-1f, 0f, 0f)];
        Assert.Equal(expected, x.lineNormals);
        // The last edge closes the outline.
        Assert.Equal(new Vec3(-10f, 10f, 0f), x.points[6]);
        Assert.Equal(new Vec3(-10f, -10f, 0f), x.points[7]);

        f.Frames(60);
        // 60 frames at 60 units a second make 60 units, so the bottom edge goes from -10 to -70.
        // Both its ends move alike, so the edge keeps its length and angle.
        float moved = 60f * 60f * TestScene.FrameTime;
        Assert.Equal(-10f - moved, x.points[0].Y, 2);
        Assert.Equal(-10f - moved, x.points[1].Y, 2);
        Assert.Equal(10f + moved, x.points[2].X, 2);
        Assert.Equal(x.numLines, f.lines.numLines);
        ColorRGBA drawn = f.lines.lineColors[0];
        Assert.Equal(col.a * x.fade, drawn.a, 2);

        f.gm.paused = true;
        Vec3 p0 = x.points[0];
        f.Frames(10);
        Assert.Equal(p0, x.points[0]);
        f.gm.paused = false;

        // With the 60 before the pause this makes 160 moving frames, enough for the fade to run
        // out. The object was made by the scene and not by a pool, so it is destroyed.
        f.Frames(100);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void A_snake_explosion_waits_for_its_delay_bursts_and_goes_back_to_the_pool_when_spent()
    {
        var template = new Template("pfSnakeExplosion", scene =>
        {
            GameObject go = scene.CreateObject("SnakeExplosion");
            ParticleEmitter em = go.AddBehaviour<ParticleEmitter>();
            em.maxParticles = 32;
            em.burstCount = 20;
            go.AddBehaviour<SnakeExplosion>();
            return go;
        });
        using var f = TestScene.ForSnakes();
        f.objectPool.Entries = [f.objectPool.Entries[0], new ObjectPoolEntry(template, 2)];
        // The keyed pool has already made its instances; build this entry's now.
        ObjectPoolEntry entry = f.objectPool.Entries[1];
        // The entry starts with two empty slots, and the instance is built and tagged by hand, so
        // the pool holds nothing until the burst returns itself.
        entry.pool = new GameObject[2];
        GameObject made = f.scene.Instantiate(template, Vec3.Zero);
        made.tag = template.name;
        made.transform.position = new Vec3(300f, 300f, 0f);
        SnakeExplosion x = made.GetBehaviour<SnakeExplosion>()!;
        var col = new ColorRGBA(0.3f, 0.9f, 1f, 1f);
        // The delay of 0.25 s is 15 frames: nothing may show after 10, and the whole burst must be
        // out after 16.
        x.Init(col, 0.25f);
        ParticleEmitter em = x.particles!;
        Assert.Equal(15f, em.startSize);
        Assert.Equal(200f, em.startSpeed);
        Assert.InRange(em.startLifetimeMin, 0.25f, 0.75f);

        f.Frames(10);
        Assert.Equal(0, em.particleCount);
        // An emitter with no particles yet looks much like a spent one, so being active has to be
        // checked separately.
        Assert.True(made.activeSelf, "waiting for its delay, it must not be handed back");
        f.Frames(6);
        Assert.Equal(20, em.particleCount);
        Particle p = em.particles[0];
        Assert.Equal(col, p.color);
        Assert.Equal(200f, new Vec2(p.velocity.X, p.velocity.Y).Length(), 2);
        // The particles are submitted to the line manager as points, one for each.
        Assert.Equal(20, f.lines.numPoints);

        // The longest lifetime in whole frames, plus three for the fraction cut off and for
        // handing the object back.
        f.Frames((int)(em.startLifetimeMax * 60f) + 3);
        Assert.Equal(0, em.particleCount);
        Assert.False(made.activeSelf);
        Assert.Equal(1, entry.objectsInPool);
    }

    /// <summary>A stand-in for a breaking shape.</summary>
    private sealed class Outline(ColorRGBA color, Vec2[] points, Vec3 position = default) : IExplodingOutline
    {
        public ColorRGBA outlineColor => color;
        public ReadOnlySpan<Vec2> outlinePoints => points;
        public Vec3 outlinePosition => position;
    }
}
