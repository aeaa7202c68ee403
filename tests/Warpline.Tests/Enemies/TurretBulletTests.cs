/*
 * Follows enemy bullets from the pool through their flight and back. Most tests take a bullet
 * straight from the scene's small pool, initialise it with a position, direction, speed and
 * colour, and step frames; one lets a turret fire instead. A bullet's end is read from its active
 * flag and from the pool's count, which must return to its full size.
 */
using Warpline.Game.Enemies;

namespace Warpline.Tests.Enemies;

public sealed class TurretBulletTests
{
    [Theory]
    // Play area 720 × 1280: the minimum edges are inside, the maximum edges outside.
    [InlineData(0f, 600f, 0f, 1f, true)]
    [InlineData(720f, 600f, 0f, 1f, false)]
    [InlineData(300f, 0f, 1f, 0f, true)]
    [InlineData(300f, 1280f, 1f, 0f, false)]
    [InlineData(300f, 2f, 0f, -1f, false)]
    [InlineData(718f, 600f, 1f, 0f, false)]
    [InlineData(2f, 600f, -1f, 0f, false)]
    [InlineData(360f, 1278f, 0f, 1f, false)]
    public void A_bullet_ends_with_a_burst_exactly_when_it_leaves_the_play_area(float x, float y, float dx, float dy, bool flies)
    {
        using var f = TestScene.ForHazards(enemyBulletCount: 4);
        EnemyBullet b = f.enemyBullets.GetObject()!;
        // At 250 px/s one frame covers about 4.17 px, so a bullet at x = 718 flying right reaches
        // 722.17 and is out, while one on the edge at x = 0 flying along it stays in.
        b.Init(new Vec3(x, y, 0f), new Vec3(dx, dy, 0f), 250f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        int sparks = f.Count<Warpline.Game.Effects.Fireworks>();
        f.Frames(1);
        Assert.Equal(flies, b.gameObject.activeSelf);
        Assert.Equal(flies ? 3 : 4, f.enemyBullets.objectsInPool);
        // Counted against the number before the frame, so exactly one burst has to come from the
        // bullet that left and none from one still flying.
        Assert.Equal(flies ? sparks : sparks + 1, f.Count<Warpline.Game.Effects.Fireworks>());
    }

    [Fact]
    public void A_bullet_flies_straight_through_enemies_and_the_ships_bullets_until_the_edge_then_returns_to_the_pool()
    {
        using var f = TestScene.ForHazards(enemyBulletCount: 4);
        // The enemy stands on the bullet's line, 160 px ahead, and the bullet passes it within the
        // first second.
        f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, new Vec3(360f, 800f, 0f));
        EnemyBullet b = f.enemyBullets.GetObject()!;
        b.Init(new Vec3(360f, 640f, 0f), new Vec3(0f, 1f, 0f), 250f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        f.Frames(60);
        Assert.True(b.gameObject.activeSelf);
        Assert.Equal(360f, b.transform.position.X);
        Assert.Equal(640f + 250f, b.transform.position.Y, 1);
        // 640 px to go at 250 px/s: gone within 2.6 s.
        f.Seconds(1.6f);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(4, f.enemyBullets.objectsInPool);
    }

    [Fact]
    public void Clearing_the_field_returns_every_live_bullet()
    {
        using var f = TestScene.ForHazards(enemyBulletCount: 8);
        f.Spawn<EnemyTurret>("pfEnemyTurret", new Vec3(360f, 640f, 0f));
        // Long enough for at least one volley of four, which the next check makes sure of;
        // otherwise clearing would have nothing to prove.
        f.Seconds(1.5f);
        Assert.True(f.Count<EnemyBullet>() >= 4);
        f.gm.ClearField(false, true);
        Assert.Equal(0, f.Count<EnemyBullet>());
        Assert.Equal(8, f.enemyBullets.objectsInPool);
    }

    [Fact]
    public void The_bullet_is_a_double_octagon_whose_alpha_pulses_between_0_75_and_1()
    {
        using var f = TestScene.ForHazards(enemyBulletCount: 1);
        EnemyBullet b = f.enemyBullets.GetObject()!;
        b.Init(new Vec3(360f, 100f, 0f), new Vec3(0f, 1f, 0f), 250f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        // Both start outside the range of an alpha, so the first frame replaces them.
        float lo = 2f, hi = -1f;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            lo = MathF.Min(lo, b.color.a);
            hi = MathF.Max(hi, b.color.a);
        }
        // The lowest value must come close to 0.75 and the highest close to 1, so an alpha that
        // stays fixed fails one of the two checks.
        Assert.InRange(lo, 0.75f, 0.8f);
        Assert.InRange(hi, 0.97f, 1f);
        // Two closed octagons of eight lines each make 16.
        Assert.Equal(16, f.LinesOfColour(new ColorRGBA(1f, 0f, 1f, 1f)));
        Assert.Equal(16, b.points!.Length);
        // Vertices 0 to 7 form the inner ring and 8 to 15 the outer one; one vertex of each gives
        // its radius, 5 and 10.
        Assert.Equal(5f, new Vec2(b.points[0].X, b.points[0].Y).Length(), 3);
        Assert.Equal(10f, new Vec2(b.points[8].X, b.points[8].Y).Length(), 3);
    }
}
