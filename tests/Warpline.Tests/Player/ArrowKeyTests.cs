/*
 * Runs a headless game with a ship for each case, holds keys for a number of frames and then reads
 * the ship's position, direction and bullets. Window shape picks the control scheme: landscape
 * gives two sticks, portrait one stick with automatic aim. Each case builds its own scene, so held
 * keys never leak from one to the next.
 */
using Warpline.Game.Play;

namespace Warpline.Tests.Player;

/// <summary>The arrow keys fly the ship as W A S D do, in both schemes, while no W A S D key is held.</summary>
public sealed class ArrowKeyTests
{
    [Theory]
    [InlineData(1280, 720, Key.Right, 1, 0)]
    [InlineData(1280, 720, Key.Left, -1, 0)]
    [InlineData(1280, 720, Key.Up, 0, 1)]
    [InlineData(1280, 720, Key.Down, 0, -1)]
    [InlineData(720, 1280, Key.Right, 1, 0)]
    [InlineData(720, 1280, Key.Up, 0, 1)]
    public void An_arrow_flies_the_ship_to_that_edge(int width, int height, Key key, int dx, int dy)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, width, height);
        t.Hold(key);
        t.Frames(240);
        // The ship's centre stops one radius inside the wall, so its whole outline stays in the arena.
        RectF pb = t.gm.playBounds;
        float r = t.ship.radius;
        Vec3 p = t.ship.transform.position;
        // The axis that is not flown must still be at the centre, so an arrow that also pushed
        // sideways would fail here.
        Assert.Equal(dx > 0 ? pb.xMax - r : dx < 0 ? pb.xMin + r : t.centre.X, p.X, 2);
        Assert.Equal(dy > 0 ? pb.yMax - r : dy < 0 ? pb.yMin + r : t.centre.Y, p.Y, 2);
        Assert.Equal(new Vec3(dx, dy, 0f), t.ship.moveDir);
    }

    [Theory]
    [InlineData(Key.Right, Key.D)]
    [InlineData(Key.Up, Key.W)]
    public void In_the_dual_stick_scheme_an_arrow_moves_exactly_as_its_letter_does(Key arrow, Key letter)
    {
        using var a = TestScene.GameWithShip(GameMode.Classic);
        using var b = TestScene.GameWithShip(GameMode.Classic);
        a.Hold(arrow);
        b.Hold(letter);
        for (int i = 0; i < 20; i++)
        {
            a.Frames(1);
            b.Frames(1);
            // Comparing after each frame also catches a different build-up of speed, which a check
            // of the end position alone could miss.
            Assert.Equal(b.ship.transform.position, a.ship.transform.position);
        }
        // Guards against both ships passing by standing still.
        Assert.NotEqual(a.centre, a.ship.transform.position);
    }

    [Theory]
    [InlineData(Key.A, Key.Right, -1, 0)]
    [InlineData(Key.W, Key.Right, 0, 1)]
    [InlineData(Key.S, Key.Down, 0, -1)]
    public void A_held_letter_key_wins_over_the_arrows(Key letter, Key arrow, int dx, int dy)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        t.Hold(letter, arrow);
        t.Frames(30);
        Vec3 moved = t.ship.transform.position - t.centre;
        // If the arrow were added in, W with Right would give a diagonal of about (0.71, 0.71)
        // instead of (0, 1).
        Assert.Equal(new Vec3(dx, dy, 0f), Vec3.Normalize(moved));
    }

    [Fact]
    public void In_the_single_stick_scheme_flying_with_the_arrows_fires_as_flying_with_the_letters_does()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, 720, 1280);
        // Automatic aim needs a target in reach before it fires; 300 scaled units is inside the
        // 350 limit.
        t.AddEnemy(t.centre + new Vec3(0f, 300f * t.gs, 0f));
        t.Hold(Key.Right);
        t.Frames(30);
        Assert.True(t.ship.isFiring);
        Assert.True(t.LiveBullets() > 0);
    }
}
