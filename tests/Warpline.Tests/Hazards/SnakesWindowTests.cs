using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Render;
using Warpline.Tests.Support;

namespace Warpline.Tests.Hazards;

/// <summary>The snake scene in a real window: every apple shows both of its triangles.</summary>
[Collection(RealWindowGroup.Name)]
public sealed class SnakesWindowTests
{
    // Apples pulse to colour alphas near 1, and the line flicker lifts them above 1: such lines must come out at
    // full strength, not wrap round to nothing. Several frames, because which lines go over 1 changes every frame.
    [DisplayTheory]
    [InlineData(250)]
    [InlineData(431)]
    [InlineData(600)]
    public void Every_apple_shows_both_triangles(int frames)
    {
        const int W = 1280, H = 720;
        List<Vec3> apples = ApplesAfter(frames, W, H);
        Assert.Equal(4, apples.Count);

        using var dir = new TempFolder();
        string shot = dir.File("snakes.png");
        DesktopApp.Result r = DesktopApp.Run(["--scene", "snakes", "--seed", "1", "--width", $"{W}", "--height", $"{H}",
            "--data-dir", dir.File("data"), "--screenshot", shot, "--frames", $"{frames}"]);
        Assert.True(r.exitCode == 0, r.stderr);
        Png png = Png.Read(shot);

        float radius = 16f * Math.Min(W, H) / 750f;
        foreach (Vec3 a in apples)
        {
            // The upward triangle's top tip and the downward triangle's bottom tip; nothing else of the star is there.
            Assert.True(RedNear(png, a.X, H - (a.Y + radius * 0.9f)), $"the upward triangle of the apple at {a} is missing");
            Assert.True(RedNear(png, a.X, H - (a.Y - radius * 0.9f)), $"the downward triangle of the apple at {a} is missing");
        }
    }

    private static bool RedNear(Png png, float cx, float cy)
    {
        for (int y = (int)cy - 3; y <= (int)cy + 3; y++)
        {
            for (int x = (int)cx - 3; x <= (int)cx + 3; x++)
            {
                if (x < 0 || y < 0 || x >= png.width || y >= png.height) continue;
                var (red, green, _, _) = png[x, y];
                if (red > 60 && red > 2 * green) return true;
            }
        }
        return false;
    }

    private static List<Vec3> ApplesAfter(int frames, int w, int h)
    {
        var platform = new HeadlessPlatform(w, h, 1f / 60f);
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 1, sceneName = "snakes" });
        try
        {
            new HeadlessRunner(scene, platform).Frames(frames);
            var list = new List<Apple>();
            scene.FindAll(list);
            return list.ConvertAll(a => a.transform.position);
        }
        finally
        {
            scene.Dispose();
        }
    }
}
