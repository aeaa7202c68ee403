/*
 * Tests enemy bullets in a small scene: straight flight, the burst on leaving the play area, the
 * outline's geometry and the return to the pool on a field clear. Each test builds its scene with
 * Field, launches through Fire, steps a set number of frames and then reads the bullet or the
 * pool.
 */
using Warpline.Game.Enemies;
using Warpline.Game.Pools;

namespace Warpline.Tests.Enemies;

public sealed class EnemyBulletTests
{
    private static readonly Template Foe = TestEnemy.Template("pfFoe", radius: 16f);
    private static readonly ColorRGBA Magenta = new(1f, 0f, 1f, 0.8f);

    private static TestScene Field() => TestScene.ForPools(bulletCount: 4, fireworkCount: 4, new ObjectPoolEntry(Foe, 2));

    private static EnemyBullet Fire(TestScene f, Vec3 pos, Vec3 dir, float speed = 250f)
    {
        // The pool holds four bullets, so a fifth shot with none returned would get null here.
        EnemyBullet b = f.enemyBullets.GetObject()!;
        b.Init(pos, dir, speed, Magenta);
        return b;
    }

    [Fact]
    public void Flies_straight_through_enemies_and_pulses()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(300f, 330f, 0f));
        EnemyBullet b = Fire(f, new Vec3(300f, 300f, 0f), Vec3.UnitY, 600f);
        // 600 px a second is 10 px a frame: the bullet goes from y 300 to 360, right across the
        // foe, whose 16 px radius spans 314 to 346.
        f.Frames(6);
        Assert.Equal(300f + 6 * 10f, b.transform.position.Y, 2);
        Assert.False(e.dying);
        Assert.Equal(1, e.health);
        Assert.InRange(b.color.a, 0.75f, 1f);
        Assert.Equal(1f, b.color.r);
    }

    [Theory]
    [InlineData(-1f, 0f, true)] // lands exactly on xMin: inside
    [InlineData(1f, 0f, false)] // lands exactly on xMax: outside
    [InlineData(0f, -1f, true)]
    [InlineData(0f, 1f, false)]
    public void Bursts_and_returns_on_leaving_the_play_area(float dx, float dy, bool staysIn)
    {
        using var f = Field();
        // One frame's travel, 10 px: a bullet starting that far from an edge ends its frame
        // exactly on it.
        float step = 600f * TestScene.FrameTime;
        Vec3 start = (dx, dy) switch
        {
            (-1f, 0f) => new Vec3(step, 500f, 0f),
            (1f, 0f) => new Vec3(720f - step, 500f, 0f),
            (0f, -1f) => new Vec3(300f, step, 0f),
            _ => new Vec3(300f, 1280f - step, 0f),
        };
        EnemyBullet b = Fire(f, start, new Vec3(dx, dy, 0f), 600f);
        f.Frames(1);
        Assert.Equal(staysIn, b.gameObject.activeSelf);
        Assert.Equal(staysIn ? 0 : 1, f.LiveFireworks());
    }

    [Fact]
    public void Outline_is_two_octagons_of_5_and_10_times_gs()
    {
        using var f = Field();
        EnemyBullet b = Fire(f, new Vec3(300f, 300f, 0f), Vec3.UnitY);
        f.Frames(1);
        Assert.Equal(16, b.points!.Length);
        Assert.Equal(32, b.idxs.Length);
        Assert.Equal(new Vec3(0f, 5f, 0f), b.points[0]);
        Assert.Equal(new Vec3(0f, 10f, 0f), b.points[8]);
        Assert.Equal(-10f, b.points[10].X, 4); // 90° from +y counter-clockwise
        // Each pair of indices is one line: 16 lines, eight to a ring. The last pair joins points
        // 8 and 15, which closes the outer ring.
        Assert.Equal((1, 0), (b.idxs[0], b.idxs[1]));
        Assert.Equal((8, 15), (b.idxs[30], b.idxs[31]));
    }

    [Fact]
    public void ClearField_returns_every_live_enemy_bullet()
    {
        using var f = Field();
        for (int i = 0; i < 4; i++) Fire(f, new Vec3(100f + 100f * i, 600f, 0f), Vec3.UnitX);
        Assert.Null(f.enemyBullets.GetObject());
        f.gm.ClearField(false, false);
        Assert.Equal(4, f.enemyBullets.objectsInPool);
        Assert.Equal(0, f.scene.CountActive<EnemyBullet>());
    }
}
