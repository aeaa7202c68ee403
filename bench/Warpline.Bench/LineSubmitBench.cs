using BenchmarkDotNet.Attributes;
using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Bench;

/// <summary>
/// A frame of 16250 lines through the full DrawLine (flicker, clip, wobble and shake all on). Submit is the late
/// tick alone; Frame adds building the path's batch (quads, mesh streams or the buffer upload) into the headless
/// recorder. Both report time per line.
/// </summary>
[MemoryDiagnoser]
public class LineSubmitBench
{
    private const int Lines = 16250;

    private Scene scene = null!;
    private LineManager lines = null!;

    [Params(LinePath.Immediate, LinePath.Hybrid, LinePath.Gpu)]
    public LinePath path;

    [GlobalSetup]
    public void SetUp()
    {
        var headless = new HeadlessPlatform(1280, 720);
        var graphics = new RecordingMeshGraphics(headless.Graphics);
        scene = new Scene(new BenchPlatform(headless, graphics), 1);
        var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        lines = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        lines.useGPU = path == LinePath.Gpu;
        lines.useHybrid = path == LinePath.Hybrid;
        var source = scene.CreateObject("Source").AddBehaviour<FixedLines>();
        scene.Load();
        lines.Reset();
        lines.shakeAmount = 1f;
        if (lines.activePath != path) throw new InvalidOperationException($"Asked for {path}, got {lines.activePath}.");

        // Lines that cross the clip edges now and then, as a busy game frame does.
        var rnd = new Random(5);
        source.ends = new Vec2[Lines * 2];
        for (int i = 0; i < source.ends.Length; i++) source.ends[i] = new Vec2(rnd.Next(-100, 1380), rnd.Next(-100, 820));
        scene.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void Submit() => scene.Step(1f / 60f);

    [Benchmark(OperationsPerInvoke = Lines)]
    public void Frame() => scene.RunFrame(1f / 60f);

    /// <summary>Submits a fixed set of lines every frame.</summary>
    public sealed class FixedLines : VectorDrawable
    {
        public Vec2[] ends = [];
        private static readonly ColorRGBA8 Cyan = new(50, 230, 255, 200);

        public override void Draw()
        {
            LineManager lm = lines;
            Vec2[] e = ends;
            for (int i = 0; i + 1 < e.Length; i += 2) lm.DrawLine(e[i], e[i + 1], Cyan, Cyan, 5f, 5f);
        }
    }

    private sealed class BenchPlatform(HeadlessPlatform inner, IGraphics gfx) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => gfx;
        public IInput input => inner.input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings => inner.settings;
        public IGameServices gameServices => inner.gameServices;
        public Log log => inner.log;
    }
}
