using Warpline.Game.Play;
using Ship = Warpline.Game.Ship.Player;

namespace Warpline.Tests.Player;

/// <summary>The ship against the walls and through window changes in the middle of a game.</summary>
public sealed class ShipResizeTests
{
    // Every vertex of the outline, as drawn, is inside the play area.
    private static void AssertOutlineInside(Ship s, RectF pb, string when)
    {
        for (int k = 0; k < s.numPoints; k++)
        {
            Vec3 w = s.transform.TransformPoint(s.points![k]);
            Assert.True(w.X >= pb.xMin - 1e-3f && w.X <= pb.xMax + 1e-3f && w.Y >= pb.yMin - 1e-3f && w.Y <= pb.yMax + 1e-3f,
                $"{when}: vertex {k} at {w} outside {pb}");
        }
    }

    [Theory]
    [InlineData(1280, 720, new[] { Key.D, Key.W })]
    [InlineData(1280, 720, new[] { Key.A, Key.S })]
    [InlineData(800, 600, new[] { Key.A, Key.W })]
    [InlineData(720, 1280, new[] { Key.D, Key.S })]
    public void In_a_corner_the_whole_ship_stays_inside_the_play_area(int w, int h, Key[] keys)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, w, h);
        t.Hold(keys);
        for (int i = 0; i < 240; i++)
        {
            t.Frames(1);
            t.scene.MakeCurrent();
            AssertOutlineInside(t.ship, t.gm.playBounds, $"frame {i}");
        }
        RectF pb = t.gm.playBounds;
        float r = t.ship.radius;
        Vec3 p = t.ship.transform.position;
        Assert.Equal(keys.Contains(Key.D) ? pb.xMax - r : pb.xMin + r, p.X, 2);
        Assert.Equal(keys.Contains(Key.W) ? pb.yMax - r : pb.yMin + r, p.Y, 2);
    }

    [Theory]
    [InlineData(1920, 1080, Key.D, 1280, 720)]   // leaving fullscreen with the ship on the right
    [InlineData(1920, 1080, Key.W, 1280, 720)]
    [InlineData(1280, 720, Key.D, 720, 1280)]    // turned upright: the play area is now narrow
    [InlineData(1280, 720, Key.D, 800, 600)]
    public void After_a_resize_the_ship_is_back_inside_at_once_without_moving(int w, int h, Key key, int toW, int toH)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, w, h);
        t.Hold(key);
        t.Frames(200);
        t.Release(key);
        t.Frames(30); // the stick lets go smoothly

        t.platform.Device.SetScreenSize(toW, toH);
        t.Frames(1);
        t.scene.MakeCurrent();
        RectF pb = t.gm.playBounds;
        AssertOutlineInside(t.ship, pb, "the frame after the resize");
        // The body the sweeps and the laser see has moved with it, and so has the trail.
        Vec3 p = t.ship.transform.position;
        Assert.All(t.ship.tailObjects, q => Assert.True(pb.Contains(new Vec2(q.X, q.Y)), $"trail sample {q} outside {pb}"));
        Assert.True(t.ship.GetBehaviour<Warpline.Engine.Physics.CircleCollider>()!.bounds.Contains(new Vec2(p.X, p.Y)),
            "the collider stayed behind");
    }

    public static TheoryData<int, int, int, int, bool> SchemeCases() => new()
    {
        { 1280, 720, 720, 1280, true },   // a landscape game turned upright keeps both sticks
        { 1280, 720, 1000, 1000, true },
        { 720, 1280, 1280, 720, false },  // an upright game turned over keeps aiming by itself
    };

    [Theory]
    [MemberData(nameof(SchemeCases))]
    public void The_scheme_holds_for_the_whole_game_and_changes_with_the_next_one(int w, int h, int toW, int toH, bool dual)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, w, h);
        Assert.Equal(dual, t.gm.dualStickMode);
        t.platform.Device.SetScreenSize(toW, toH);
        t.Frames(2);
        t.scene.MakeCurrent();
        Assert.Equal(dual, t.gm.dualStickMode);
        Assert.Equal(!dual, t.ship.useAutoAim);
        Assert.Equal(dual ? 2 : 1, t.ship.fireNumBullets);

        if (dual)
        {
            // The aim keys still fire, where they aim, without a target.
            t.Hold(Key.I);
            t.Frames(20);
            t.scene.MakeCurrent();
            Assert.True(t.LiveBullets() > 0, "the aim keys stopped firing");
            Assert.Equal(new Vec3(0f, 1f, 0f), t.ship.fireDirection);
            t.Release(Key.I);
        }

        // A new life comes with the same scheme's volley.
        t.ship.Die();
        t.Frames(150);
        t.scene.MakeCurrent();
        Assert.True(t.ship.life > 1f && !t.ship.dying, "no new life came");
        Assert.Equal(dual, t.gm.dualStickMode);
        Assert.Equal(dual ? 2 : 1, t.ship.fireNumBullets);

        // The next game takes the shape the window has now.
        t.events.TriggerMainMenu();
        t.Frames(2);
        t.scene.MakeCurrent();
        t.gm.mode = GameMode.Classic;
        t.events.TriggerGameStart();
        t.Frames(4);
        t.scene.MakeCurrent();
        bool nowDual = toW > toH;
        Assert.Equal(nowDual, t.gm.dualStickMode);
        Assert.Equal(!nowDual, t.gm.player!.useAutoAim);
        Assert.Equal(nowDual ? 2 : 1, t.gm.player.fireNumBullets);
    }
}
