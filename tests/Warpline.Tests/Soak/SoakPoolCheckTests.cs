/*
 * Checks that the soak's pool check names the first pool that does not have everything back, and
 * says nothing when all are full. Each case builds a small scene of pools, disturbs it in one way
 * and compares the whole report, so the pool names, counts and slot numbers in the wording are all
 * pinned. Slots count from 0, and a slot can be at fault even when the number idle is right.
 */
using Warpline.Game.Pools;
using Warpline.Simulation.Soak;

namespace Warpline.Tests.Soak;

public sealed class SoakPoolCheckTests
{
    // What the fixture does before the check, and what the report must name (null: every pool is full).
    [Theory]
    [InlineData("nothing", null)]
    [InlineData("lend a bullet", "PlayerBulletPool: 3 of 4 idle")]
    [InlineData("lend an enemy bullet", "EnemyBulletPool: 3 of 4 idle")]
    [InlineData("lend a firework", "FireworkPool: 1 of 2 idle")]
    [InlineData("lend a keyed enemy", "ObjectPool entry 'pfA': 1 of 2 idle")]
    [InlineData("lend and return everything", null)]
    [InlineData("wake an idle bullet", "PlayerBulletPool: slot 3 holds 'PlayerBullet', which is active")]
    [InlineData("take an idle enemy out of the holder", "ObjectPool entry 'pfA': slot 1 holds 'pfA', which is not under the holder")]
    public void A_pool_with_anything_still_out_is_reported(string step, string? expected)
    {
        // Small sizes keep the expected counts plain: one bullet lent out of 4 leaves 3 idle, one
        // firework out of 2 leaves 1.
        using var f = TestScene.ForPools(bulletCount: 4, fireworkCount: 2, new ObjectPoolEntry(TestEnemy.Template("pfA"), 2));
        switch (step)
        {
            case "lend a bullet": f.playerBullets.GetObject(); break;
            case "lend an enemy bullet": f.enemyBullets.GetObject(); break;
            case "lend a firework": f.fireworks.GetObject(); break;
            case "lend a keyed enemy": f.objectPool.GetObjectForType("pfA", true); break;
            case "lend and return everything":
                f.playerBullets.PoolObject(f.playerBullets.GetObject()!);
                f.enemyBullets.PoolObject(f.enemyBullets.GetObject()!);
                f.fireworks.PoolObject(f.fireworks.GetObject()!);
                f.objectPool.PoolObject(f.objectPool.GetObjectForType("pfA", true)!);
                // The check comes two frames after the returns, not straight after them.
                f.Frames(2);
                break;
            // Nothing is lent here: the stack still holds all 4, and only the active state of the
            // last one gives it away.
            case "wake an idle bullet": f.playerBullets.pool[3].gameObject.SetActive(true); break;
            case "take an idle enemy out of the holder": f.objectPool.Entries[0].pool[1].parent = null; break;
        }
        string? report = SoakPoolCheck.FirstNotFull(f.scene);
        if (expected == null) Assert.Null(report);
        else Assert.Equal(expected, report);
    }

    [Fact]
    public void A_destroyed_instance_left_on_a_stack_is_reported()
    {
        using var f = TestScene.ForPools(bulletCount: 2, fireworkCount: 1);
        // The object is destroyed while its reference stays on the stack, so a check that only
        // counted entries would call this pool full.
        f.scene.DestroyImmediate(f.fireworks.pool[0].gameObject);
        Assert.Equal("FireworkPool: slot 0 holds the destroyed 'Fireworks'", SoakPoolCheck.FirstNotFull(f.scene));
    }
}
