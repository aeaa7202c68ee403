/*
 * Checks a pool that hands out objects by tag from a list of entries, each with its own stack of
 * idle instances. All tests but the timed one use Field, whose two entries for one tag, the first
 * without slots, show which entry serves and which takes an object back. The flag of
 * GetObjectForType decides whether an empty stack yields null or a newly built spare. PoolObject
 * parks an object while its entry has room and otherwise destroys it.
 */
using Warpline.Game.Pools;

namespace Warpline.Tests.Pool;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class ObjectPoolTests
{
    private static readonly Template A = TestEnemy.Template("pfA");
    private static readonly Template B = TestEnemy.Template("pfB");

    // Entry layouts by name: a first entry of "pfA" that is empty, a second "pfA" with two instances, a "pfB" of one.
    private static TestScene Field() => TestScene.ForPools(entries:
    [
        new ObjectPoolEntry(null, 3),
        new ObjectPoolEntry(A, 0),
        new ObjectPoolEntry(A, 2),
        new ObjectPoolEntry(B, 1),
    ]);

    [Theory]
    [InlineData("pfA", true, "pfA", 2)] // first matching entry empty: the second serves
    [InlineData("pfA", false, "pfA_not_pooled", -1)] // first matching entry empty: a spare, the second stays full
    [InlineData("pfB", true, "pfB", 3)]
    [InlineData("pfB", false, "pfB", 3)]
    [InlineData("pfC", false, null, 0)] // no entry has the tag
    [InlineData("", true, null, 0)]
    public void Serves_a_tag_from_the_first_entry_that_can(string tag, bool onlyPooled, string? expectedName, int entryServed)
    {
        using var f = Field();
        GameObject? go = f.objectPool.GetObjectForType(tag, onlyPooled);
        Assert.Equal(expectedName, go?.name);
        if (go == null) return;
        Assert.True(go.activeSelf);
        Assert.Null(go.parent);
        Assert.Equal(tag, go.tag);
        int[] expectedIdle = [0, 0, 2, 1];
        // The spare case passes -1 and takes from no stack, so the counts stay 0, 0, 2, 1; serving
        // pfA from entry 2 leaves 0, 0, 1, 1.
        if (entryServed > 0) expectedIdle[entryServed]--;
        Assert.Equal(expectedIdle, f.objectPool.Entries.Select(e => e.objectsInPool).ToArray());
    }

    [Fact]
    public void Holder_is_named_ObjectPool_and_holds_every_idle_instance_last_in_first_out()
    {
        using var f = Field();
        Assert.Equal("ObjectPool", f.objectPool.ContainerObject!.name);
        Assert.Equal(3, f.objectPool.ContainerObject.Children.Count);
        GameObject x = f.objectPool.GetObjectForType("pfA", true)!;
        GameObject y = f.objectPool.GetObjectForType("pfA", true)!;
        Assert.Null(f.objectPool.GetObjectForType("pfA", true));
        // The first pfA entry has no slots, so both objects go to the second, and the one returned
        // last must come out first.
        f.objectPool.PoolObject(x);
        f.objectPool.PoolObject(y);
        Assert.Same(y, f.objectPool.GetObjectForType("pfA", true));
        Assert.Same(x, f.objectPool.GetObjectForType("pfA", true));
    }

    [Fact]
    public void An_object_no_entry_owns_is_destroyed_and_so_is_a_spare_coming_back_to_a_full_stack()
    {
        using var f = Field();
        GameObject spare = f.objectPool.GetObjectForType("pfB", true)!;
        // The only pfB instance is out, so this call builds a new object, marked by its name.
        GameObject extra = f.objectPool.GetObjectForType("pfB", false)!;
        Assert.Equal("pfB_not_pooled", extra.name);
        GameObject stranger = f.scene.CreateObject("Rock");

        // Order decides which one survives: the first back fills the single pfB slot and the next
        // finds it taken.
        f.objectPool.PoolObject(spare);
        f.objectPool.PoolObject(extra); // the entry's one slot is taken again
        f.objectPool.PoolObject(stranger);
        f.Frames(1);

        Assert.False(spare.isDestroyed);
        Assert.True(extra.isDestroyed);
        Assert.True(stranger.isDestroyed);
        Assert.Equal(1, f.objectPool.Entries[3].objectsInPool);
    }

    [Fact]
    public void Returning_twice_parks_the_object_once()
    {
        using var f = Field();
        GameObject x = f.objectPool.GetObjectForType("pfA", true)!;
        f.objectPool.PoolObject(x);
        f.objectPool.PoolObject(x);
        Assert.Equal(2, f.objectPool.Entries[2].objectsInPool);
        // An object parked twice would come out of both takes.
        Assert.NotSame(f.objectPool.GetObjectForType("pfA", true), f.objectPool.GetObjectForType("pfA", true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutoDevolvePool_gives_its_object_back_one_second_after_each_hand_out_paused_or_not(bool paused)
    {
        Template t = new("pfShard", scene =>
        {
            GameObject go = scene.CreateObject("pfShard");
            go.AddBehaviour<AutoDevolvePool>().time = 1f;
            return go;
        });
        using var f = TestScene.ForPools(entries: [new ObjectPoolEntry(t, 1)]);
        f.gm.paused = paused;
        // The second round takes the same single instance again, which shows that its timer starts
        // afresh at each hand-out.
        for (int round = 0; round < 2; round++)
        {
            GameObject go = f.objectPool.GetObjectForType("pfShard", true)!;
            // At 1/60 s a frame, 59 frames are 0.983 s and 61 are 1.017 s, so the two checks
            // bracket the one-second limit.
            f.Frames(59);
            Assert.True(go.activeSelf);
            f.Frames(2);
            Assert.False(go.activeSelf);
            Assert.Equal(1, f.objectPool.Entries[0].objectsInPool);
        }
    }

    [Fact]
    public void Taking_and_returning_by_tag_allocates_nothing()
    {
        using var f = Field();
        var held = new GameObject[3];
        void Cycle()
        {
            held[0] = f.objectPool.GetObjectForType("pfA", true)!;
            held[1] = f.objectPool.GetObjectForType("pfA", true)!;
            held[2] = f.objectPool.GetObjectForType("pfB", true)!;
            // Returning in reverse lets the last-in, first-out pfA stack offer its two objects in
            // the same order next cycle.
            for (int i = 2; i >= 0; i--) f.objectPool.PoolObject(held[i]);
        }
        // One cycle runs unmeasured, so that first-call costs stay out of the count.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++) Cycle();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
