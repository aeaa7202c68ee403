using BenchmarkDotNet.Attributes;
using Warpline.Engine.Core;
using Warpline.Engine.Headless;
using Warpline.Engine.Mathematics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Bench;

/// <summary>
/// The warp grid over the largest play area, that of a 2560 × 1440 window (2457.6 × 1382.4 pixels, 24 × 14 nodes),
/// rippled by a few pushes. Step is one fixed physics step; Draw is a late tick whose only drawable is the grid (the
/// renderer's reset plus the grid's lines through the full submission); Push is one directed push (a scan of every
/// node).
/// </summary>
[MemoryDiagnoser]
public class WarpGridBench
{
    private Scene scene = null!;
    private WarpGrid grid = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var platform = new HeadlessPlatform(2560, 1440);
        scene = new Scene(platform, 1);
        var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        LineManager lines = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        grid = scene.CreateObject("WarpGrid").AddBehaviour<WarpGrid>();
        scene.Load();
        lines.Reset();

        // The controller's landscape layout: 1280 × 720 base units at the window's global scale.
        float gs = lines.globalScale;
        var play = new RectF(0f, 0f, 1280f * gs, 720f * gs);
        lines.SetClipBounds(play);
        grid.ResetGrid(play);
        if (grid.columnCount != 24 || grid.rowCount != 14) throw new InvalidOperationException($"Unexpected grid {grid.columnCount} × {grid.rowCount}.");

        // A busy moment: a bomb, two deaths and a bullet, then a few steps so the dents spread and bend the lattice.
        grid.ApplyDirectedForce(new Vec3(0f, 0f, 1500f), new Vec3(play.width * 0.3f, play.height * 0.5f, 0f), 300f * gs);
        grid.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), new Vec3(play.width * 0.7f, play.height * 0.3f, 0f), 80f * gs);
        grid.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), new Vec3(play.width * 0.6f, play.height * 0.8f, 0f), 80f * gs);
        grid.ApplyDirectedForce(new Vec3(0f, 0f, -500f), new Vec3(play.width * 0.5f, play.height * 0.5f, 0f), 60f * gs);
        for (int i = 0; i < 10; i++) grid.FixedStep(1f / 60f);
        scene.Step(0f);
        Console.WriteLine($"// grid lines per draw: {lines.numLines}");
    }

    [Benchmark]
    public void Step() => grid.FixedStep(1f / 60f);

    [Benchmark]
    public void Draw() => scene.Step(0f);

    [Benchmark]
    public void Push() => grid.ApplyDirectedForce(new Vec3(0f, 0f, 500f), new Vec3(1200f, 700f, 0f), 77f);
}
