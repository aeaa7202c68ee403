/*
 * Checks the pools that each hold a single type, here player bullets and fireworks. GetObject
 * detaches and activates an idle instance, or gives null once none is left; PoolObject deactivates
 * it and puts it back under the holder. The tests follow objects round that cycle, count the idle
 * ones and try the awkward returns: the same object twice, and one to a pool with no slot.
 */
using Warpline.Game.Effects;
using Warpline.Game.Ship;

namespace Warpline.Tests.Pool;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class PerTypePoolTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Hands_out_Count_distinct_live_instances_then_none(int count)
    {
        using var f = TestScene.ForPools(bulletCount: count);
        var taken = new HashSet<PlayerBullet>();
        for (int i = 0; i < count; i++)
        {
            PlayerBullet? b = f.playerBullets.GetObject();
            Assert.NotNull(b);
            Assert.True(b.gameObject.activeSelf);
            Assert.Null(b.gameObject.parent);
            Assert.True(taken.Add(b));
        }
        // An empty pool answers null and builds nothing extra; with a Count of 0 that holds from
        // the first call.
        Assert.Null(f.playerBullets.GetObject());
        Assert.Equal(0, f.playerBullets.objectsInPool);
    }

    [Fact]
    public void Last_returned_is_first_handed_out_and_idle_ones_wait_under_the_named_holder()
    {
        using var f = TestScene.ForPools(bulletCount: 3);
        Assert.Equal("PlayerBulletPool", f.playerBullets.ContainerObject!.name);
        Assert.Equal("FireworkPool", f.fireworks.ContainerObject!.name);
        Assert.Equal(3, f.playerBullets.ContainerObject.Children.Count);

        PlayerBullet a = f.playerBullets.GetObject()!, b = f.playerBullets.GetObject()!;
        f.playerBullets.PoolObject(a);
        f.playerBullets.PoolObject(b);
        Assert.False(b.gameObject.activeSelf);
        Assert.Same(f.playerBullets.ContainerObject, b.gameObject.parent);
        Assert.Same(b, f.playerBullets.GetObject());
        Assert.Same(a, f.playerBullets.GetObject());
    }

    [Fact]
    public void Returning_twice_parks_the_object_once()
    {
        using var f = TestScene.ForPools(bulletCount: 2);
        PlayerBullet a = f.playerBullets.GetObject()!;
        f.playerBullets.PoolObject(a);
        f.playerBullets.PoolObject(a);
        Assert.Equal(2, f.playerBullets.objectsInPool);
        PlayerBullet x = f.playerBullets.GetObject()!, y = f.playerBullets.GetObject()!;
        Assert.NotSame(x, y);
        // Two takes must have emptied the stack, so the double return left no second reference
        // behind.
        Assert.Null(f.playerBullets.GetObject());
    }

    [Fact]
    public void An_object_for_a_full_stack_is_destroyed_and_the_stack_keeps_its_size()
    {
        using var f = TestScene.ForPools(bulletCount: 1, fireworkCount: 2);
        Fireworks stray = f.fireworks.GetObject()!;
        // The firework pool's object handed to a full pool of the same kind: no slot for it.
        f.fireworks.PoolObject(f.fireworks.GetObject()!);
        var other = f.scene.CreateObject("OtherFireworkPool").AddBehaviour<FireworkPool>();
        other.Count = 0;
        // With a Count of 0 the pool has no slot, so whatever comes back must be destroyed, even
        // an object of the right type.
        other.SetUp();
        other.PoolObject(stray);
        f.Frames(1);
        Assert.True(stray.isDestroyed);
        Assert.Empty(other.pool);
        Assert.Equal(0, other.objectsInPool);
    }

    [Fact]
    public void Taking_and_returning_allocates_nothing()
    {
        using var f = TestScene.ForPools(bulletCount: 64);
        var held = new PlayerBullet[64];
        void Cycle()
        {
            for (int i = 0; i < held.Length; i++) held[i] = f.playerBullets.GetObject()!;
            // Reverse order puts held[0] on top again, so each cycle hands out the same sequence.
            for (int i = held.Length - 1; i >= 0; i--) f.playerBullets.PoolObject(held[i]);
        }
        // The first cycle stays out of the measurement, which then covers 20 × 64 = 1280 takes and
        // as many returns.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++) Cycle();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, f.playerBullets.objectsInPool);
    }
}
