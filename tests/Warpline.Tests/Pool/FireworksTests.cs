/*
 * Checks how a burst of sparks is armed, moved, drawn and returned to its pool. Some tests take a
 * burst from the pool, arm it with Init and call Step or Draw by hand; others run whole frames and
 * let the scene drive it. Those that use Splode leave the taking and arming to it. Init has to
 * come before any step, since it sets the spark count and fills the per-spark arrays that the
 * assertions read.
 */
using Warpline.Game.Effects;

namespace Warpline.Tests.Pool;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class FireworksTests
{
    private static readonly RectF Area = new(0f, 0f, 720f, 1280f);

    /// <summary>
    /// The count is num × density, held to 512: 8 × 3 = 24, while 200 × 3 = 600 is cut to 512. With
    /// an expected count of 0 the loop below checks nothing.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 24)]
    [InlineData(200, 3, 512)] // capped
    [InlineData(int.MaxValue, 3, 512)] // no overflow into a negative count
    [InlineData(16, 1, 16)]
    [InlineData(0, 3, 0)]
    public void A_burst_arms_num_times_density_sparks_up_to_512(int num, int density, int expected)
    {
        using var f = TestScene.ForPools();
        Fireworks fw = f.fireworks.GetObject()!;
        fw.Init(new Vec3(360f, 640f, 0f), 0f, 1f, ColorRGBA.White, 100f, 200f, num, Area, density, 1f);
        Assert.Equal(expected, fw.numParticles);
        for (int i = 0; i < expected; i++)
        {
            Assert.True(fw.alives[i]);
            Assert.InRange(fw.speeds[i], 100f, 200f);
            Assert.InRange(fw.lifetimes[i], 0.95f, 1.05f);
            Assert.Equal(new Vec3(360f, 640f, 0f), fw.positions[i]);
        }
    }

    [Theory]
    [InlineData(1f, 0f, 719f, 640f, 720f, 640f)] // right edge
    [InlineData(-1f, 0f, 1f, 640f, 0f, 640f)] // left edge
    [InlineData(0f, 1f, 360f, 1279f, 360f, 1280f)] // top edge
    [InlineData(0f, -1f, 360f, 1f, 360f, 0f)] // bottom edge
    public void A_spark_crossing_an_edge_is_put_on_it_and_turns_back_at_the_same_speed(float dx, float dy, float x, float y, float ex, float ey)
    {
        using var f = TestScene.ForPools();
        Fireworks fw = f.fireworks.GetObject()!;
        // Equal speed limits fix the speed at 600, so a frame of 1/60 s covers 10 units. From 1
        // unit short of the edge the spark would overshoot by 9, but it must land on the edge
        // itself, not 9 units back inside.
        fw.Init(new Vec3(x, y, 0f), 0f, 1f, ColorRGBA.White, 600f, 600f, 1, Area, 1, 1f);
        // Replaces the direction Init gave, so the spark heads straight for the edge under test.
        // The speed is held apart, in speeds.
        fw.velocities[0] = new Vec3(dx, dy, 0f);
        fw.Step(TestScene.FrameTime);
        Assert.Equal(new Vec3(ex, ey, 0f), fw.positions[0]);
        Assert.Equal(new Vec3(-dx, -dy, 0f), fw.velocities[0]);
        Assert.Equal(600f * 0.985f, fw.speeds[0], 3);
        fw.Step(TestScene.FrameTime);
        // The first step damped 600 to 591, so the second carries the spark 591 / 60 = 9.85 units
        // back from the edge.
        Assert.Equal(ex - dx * 600f * 0.985f * TestScene.FrameTime, fw.positions[0].X, 2);
        Assert.Equal(ey - dy * 600f * 0.985f * TestScene.FrameTime, fw.positions[0].Y, 2);
    }

    [Fact]
    public void Sparks_fade_together_die_within_their_lifetimes_and_the_spent_burst_returns_itself()
    {
        using var f = TestScene.ForPools(fireworkCount: 2);
        Fireworks fw = f.fireworks.GetObject()!;
        fw.Init(new Vec3(360f, 640f, 0f), 0f, 1f, ColorRGBA.White, 500f, 800f, 64, Area, 1, 4f);
        Assert.Equal(1f, fw.fade);
        f.gm.paused = true; // a burst goes on while play is paused
        f.Frames(10);
        // Fade shrinks by 5% a frame, to about 0.599 after ten. Only 0.17 s has passed by then,
        // well short of the shortest lifetime of 0.95 s, so every spark still lives.
        Assert.Equal(MathF.Pow(0.95f, 10), fw.fade, 4);
        Assert.True(fw.alives.Take(64).All(a => a));
        Assert.Contains(fw.lifetimes.Take(64), l => MathF.Abs(l - fw.lifetimes[0]) > 1e-4f);

        f.Frames(54); // 64 frames ≈ 1.07 s: past the longest lifetime
        Assert.True(fw.alives.Take(64).All(a => !a));
        // The burst may go back in the frame its last spark dies or in the next one, so both
        // states pass here.
        Assert.True(fw.gameObject.activeSelf || f.fireworks.objectsInPool == 2);
        f.Frames(1);
        Assert.False(fw.gameObject.activeSelf);
        Assert.Equal(2, f.fireworks.objectsInPool);
    }

    [Fact]
    public void A_burst_of_no_sparks_goes_back_at_its_next_step()
    {
        using var f = TestScene.ForPools(fireworkCount: 1);
        Fireworks fw = f.fireworks.GetObject()!;
        fw.Init(new Vec3(360f, 640f, 0f), 0f, 1f, ColorRGBA.White, 100f, 100f, 0, Area, 3, 1f);
        f.Frames(1);
        Assert.Equal(1, f.fireworks.objectsInPool);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(3, 24)]
    public void Splode_follows_the_particle_density_option(int density, int sparks)
    {
        using var f = TestScene.ForPools();
        f.gm.prefs.optParticleDensity = density;
        // The option supplies the density, so 8 becomes 8 × 3 = 24 sparks; at 0 or below no burst
        // goes live.
        f.gm.effects.Splode(new Vec3(100f, 100f, 0f), 50f, 9f, ColorRGBA.White, 100f, 100f, 8, 1f);
        Assert.Equal(sparks == 0 ? 0 : 1, f.LiveFireworks());
        if (sparks == 0) return;
        Fireworks fw = f.scene.FindFirst<Fireworks>()!;
        Assert.Equal(sparks, fw.numParticles);
        Assert.Equal(Area, fw.bounds);
        Assert.Equal(1.5f * f.lines.lineWidth, fw.thickness);
        Assert.Equal(new Vec3(100f, 100f, 0f), fw.positions[0]); // start radius ignored
        Assert.InRange(fw.lifetimes[0], 0.95f, 1.05f); // life ignored
    }

    [Fact]
    public void Requests_beyond_the_pool_produce_no_burst()
    {
        using var f = TestScene.ForPools(fireworkCount: 2);
        f.log.Clear();
        for (int i = 0; i < 5; i++) f.gm.effects.Splode(new Vec3(100f, 100f, 0f), 0f, 1f, ColorRGBA.White, 100f, 100f, 8, 1f);
        Assert.Equal(2, f.LiveFireworks());
        Assert.Equal(0, f.fireworks.objectsInPool);
        Assert.Empty(f.log.Lines); // an exhausted pool is silent
    }

    [Fact]
    public void Draws_one_tapering_streak_per_spark_dead_ones_included()
    {
        using var f = TestScene.ForPools();
        Fireworks fw = f.fireworks.GetObject()!;
        fw.Init(new Vec3(360f, 640f, 0f), 0f, 1f, new ColorRGBA(1f, 0.5f, 0f, 0.8f), 300f, 300f, 10, Area, 1, 2f);
        f.Frames(3);
        // One spark of ten is dead, so drawing one line per live spark would add only nine and
        // fail.
        fw.alives[0] = false;
        int n0 = f.lines.numLines;
        fw.Draw();
        Assert.True(f.lines.numLines - n0 >= 10);
    }

    [Fact]
    public void A_frame_of_sixteen_full_bursts_allocates_nothing()
    {
        using var f = TestScene.ForPools(fireworkCount: 16);
        void Arm()
        {
            for (int i = 0; i < 16; i++)
                f.gm.effects.Splode(new Vec3(40f * i + 30f, 640f, 0f), 0f, 1f, ColorRGBA.White, 300f, 900f, 200, 4f);
        }
        Arm();
        // 70 frames are about 1.17 s, beyond the longest lifetime of 1.05 s, so all 16 bursts are
        // back before the second arming.
        f.Frames(70); // the first bursts run out and go back, warming every path
        Arm();
        Assert.Equal(16, f.LiveFireworks());
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Half a second is less than the shortest lifetime, so no burst ends inside the measured
        // stretch.
        f.Frames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(16, f.LiveFireworks());
        Assert.Equal(0L, allocated);
    }
}
