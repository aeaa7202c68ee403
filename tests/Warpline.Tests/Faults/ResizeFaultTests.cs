/*
 * Plays a headless game while a script sets the screen size before each frame, and checks after
 * each one that positions are still finite. Expand turns a script into one size per frame, the
 * test feeds those sizes in through the beforeFrame hook, and AssertSane inspects the scene. After
 * the last size the hook is removed and the game must play on for up to six seconds. The enemy
 * list and the count of line points are static per thread, so the test clears the count before it
 * starts.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// The window dragged about during play: degenerate and extreme sizes, one after another and every frame, while the
/// pilot flies and fires. Nothing may throw or turn to NaN, and the game plays on once the size is normal again.
/// </summary>
public sealed class ResizeFaultTests
{
    // Each script: sizes as "width x height / frames held", then a normal size the game must recover at.
    public static TheoryData<GameMode, string> Scripts() => new()
    {
        { GameMode.Classic, "1x4000/20 4000x1/20 1x1/20 1280x0/20 0x0/20 0x720/20 1280x720/1" },
        { GameMode.Classic, "1280x0/1 1280x720/1 1x4000/1 1280x720/1 4000x1/1 0x0/1 1x1/1 1920x1080/1" },
        { GameMode.Ramen, "4000x1/30 1x1/30 1x4000/30 1080x1920/1" },
        { GameMode.Bombscare, "0x0/45 1x4000/45 640x0/45 1280x720/1" },
        // Random sizes every frame, degenerate ones included, for four seconds.
        { GameMode.Classic, "random/240 1280x720/1" },
    };

    /// <summary>
    /// Turns a script such as "1280x0/20 1280x720/1" into 21 sizes: (1280, 0) twenty times, then
    /// (1280, 720) once. The last size yielded is the one the test expects the game to recover at.
    /// </summary>
    private static IEnumerable<(int w, int h)> Expand(string script)
    {
        // A fixed seed gives the same sizes on every run, so a failing frame can be reproduced.
        var rng = new Random(99);
        (int, int)[] odd = [(0, 0), (1, 1), (1, 4000), (4000, 1), (1280, 0), (0, 720)];
        foreach (string step in script.Split(' '))
        {
            string[] parts = step.Split('/');
            int frames = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < frames; i++)
            {
                if (parts[0] == "random")
                {
                    // About one draw in three takes a degenerate size; the others pick each side
                    // from 0 to 4000, as the upper bound of Next is exclusive.
                    yield return rng.Next(3) == 0 ? odd[rng.Next(odd.Length)] : (rng.Next(0, 4001), rng.Next(0, 4001));
                }
                else
                {
                    string[] wh = parts[0].Split('x');
                    yield return (int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
    }

    /// <summary>
    /// An initializer on a thread-static field would run for one thread only, so the property below
    /// creates the list on each thread's first use.
    /// </summary>
    [ThreadStatic] private static List<Enemy>? enemies;
    private static List<Enemy> Enemies => enemies ??= [];
    [ThreadStatic] private static long LinePointsSeen;

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void AssertSane(StoredGame g, string when)
    {
        RectF pb = g.gm.playBounds;
        Assert.True(float.IsFinite(pb.x) && float.IsFinite(pb.y) && float.IsFinite(pb.width) && float.IsFinite(pb.height), $"{when}: play bounds {pb}");
        if (g.gm.player is { } ship) Assert.True(Finite(ship.transform.position), $"{when}: ship at {ship.transform.position}");
        if (g.gm.layout.gameCam is { } cam)
        {
            Assert.True(Finite(cam.transform.position), $"{when}: camera at {cam.transform.position}");
            // Only NaN fails here: an infinite size or aspect passes, unlike the positions, which
            // must be finite.
            Assert.False(float.IsNaN(cam.orthographicSize) || float.IsNaN(cam.aspect), $"{when}: camera size {cam.orthographicSize} aspect {cam.aspect}");
        }
        g.scene.FindAll(Enemies);
        foreach (Enemy e in Enemies) Assert.True(Finite(e.transform.position), $"{when}: {e.gameObject.name} at {e.transform.position}");
        if (g.scene.TryGetService(out LineManager? lines))
        {
            for (int i = 0; i < lines.numLinePoints; i++) Assert.True(Finite(lines.linePoints[i]), $"{when}: line point {i} at {lines.linePoints[i]}");
            LinePointsSeen += lines.numLinePoints;
        }
        if (g.scene.TryGetService(out WarpGrid? grid))
        {
            for (int c = 0; c < grid.columnCount; c++)
            {
                for (int r = 0; r < grid.rowCount; r++)
                {
                    Assert.True(Finite(grid.points[c, r].Position), $"{when}: grid point {c},{r} at {grid.points[c, r].Position}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Resizing_during_play_breaks_nothing_and_play_goes_on(GameMode mode, string script)
    {
        using var dir = new TempFolder();
        using var g = new StoredGame(dir.File("config"), startMode: mode);
        LinePointsSeen = 0;
        g.Frames(90);
        Assert.Equal(GameState.Playing, g.gm.state);
        g.scene.MakeCurrent();
        RectF normal = g.gm.playBounds;

        // The size changes after the pilot has read the frame's state, as a window event would arrive.
        (int w, int h)[] sizes = Expand(script).ToArray();
        int next = 0;
        // The lambda captures the variable next, not its value at this point, so each pass of the
        // loop below applies its own size.
        g.beforeFrame = _ => g.headless.Device.SetScreenSize(sizes[next].w, sizes[next].h);
        for (; next < sizes.Length; next++)
        {
            g.Frames(1);
            g.scene.MakeCurrent();
            AssertSane(g, $"frame {next} at {sizes[next].w}x{sizes[next].h}");
        }
        // By now next equals sizes.Length, so one more call of the hook would index past the end.
        g.beforeFrame = null;

        // Back at a normal size: the layout fits it, and the ship flies, fires and meets enemies.
        (int fw, int fh) = sizes[^1];
        g.Frames(2);
        g.scene.MakeCurrent();
        Assert.Equal((fw, fh), (g.gm.layout.gameCam!.targetTexture!.width, g.gm.layout.gameCam.targetTexture.height));
        // The game started at 1280x720, so only a script that ends at that size can be held to the
        // bounds noted before the resizing.
        if ((fw, fh) == (1280, 720)) Assert.Equal(normal, g.gm.playBounds);
        Assert.True(g.gm.playBounds.width > 100f && g.gm.playBounds.height > 100f, $"play bounds {g.gm.playBounds}");

        var enemies = new List<Enemy>();
        Vec3 start = g.gm.player?.transform.position ?? Vec3.Zero;
        float furthest = 0f;
        int mostEnemies = 0;
        for (int i = 0; i < 360 && g.gm.state == GameState.Playing; i++)
        {
            g.Frames(1);
            g.scene.MakeCurrent();
            AssertSane(g, $"after, frame {i}");
            // Keeps the greatest distance reached, as a circling ship may end close to where it
            // began.
            if (g.gm.player != null) furthest = MathF.Max(furthest, Vec3.Distance(start, g.gm.player.transform.position));
            mostEnemies = Math.Max(mostEnemies, g.scene.FindAll(enemies));
        }
        Assert.True(furthest > 20f, $"the ship moved only {furthest}");
        // Bombscare may go through these frames without an enemy; the other modes must show at
        // least one.
        Assert.True(mostEnemies > 0 || mode == GameMode.Bombscare, "no enemy came after the resizing");
        Assert.True(g.gm.playBounds.Contains(new Vec2(g.gm.player!.transform.position.X, g.gm.player.transform.position.Y)), "the ship left the play area");
        Assert.Empty(g.Problems);
        Assert.Equal(0, g.headless.log.ExceptionCount);
        // AssertSane skips the line check when there is no LineManager or it holds no points, so
        // this stops the test from passing without having checked one.
        Assert.True(LinePointsSeen > 0, "no line was ever checked");
    }
}
