using Warpline.Engine.Diagnostics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

/// <summary>
/// A scene holding a main camera and a configured line renderer, with the log captured. The default screen, 750 ×
/// 1334, has a global scale of exactly 1.
/// </summary>
internal sealed class LineFixture : IDisposable
{
    public readonly HeadlessPlatform headless;
    public readonly RecordingMeshGraphics graphics;
    public readonly CaptureLogSink log = new();
    public readonly Scene scene;
    public readonly Camera cam;
    public readonly LineManager lines;

    /// <param name="meshes">Whether the renderer offers meshes and structured buffers.</param>
    /// <param name="configure">Designer values, set before the scene loads.</param>
    public LineFixture(int width = 750, int height = 1334, bool meshes = true, Action<LineManager>? configure = null,
        int shaderModel = 45, bool recordVertices = false, int seed = 7)
    {
        headless = new HeadlessPlatform(width, height);
        headless.log.AddSink(log);
        graphics = new RecordingMeshGraphics(headless.Graphics) { recordVertices = recordVertices };
        graphics.shaderModel = shaderModel;
        IPlatform platform = meshes ? new MeshPlatform(headless, graphics) : headless;
        scene = new Scene(platform, seed);
        cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        lines = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        configure?.Invoke(lines);
        scene.Load();
        lines.Reset();
    }

    /// <summary>Plain submission: no flicker, wobble or shake, so stored ends are the submitted ones.</summary>
    public LineFixture Plain()
    {
        lines.useFlicker = false;
        lines.useExtend = false;
        lines.shakeAmount = 0f;
        return this;
    }

    public T AddDrawable<T>(string name = "Drawable") where T : Behaviour, new() => scene.CreateObject(name).AddBehaviour<T>();

    public void Dispose() => scene.Dispose();
}

/// <summary>A drawable whose lines a test supplies.</summary>
internal sealed class ScriptedDrawable : VectorDrawable
{
    public Action<LineManager>? draw;
    public int draws;

    public override void Draw()
    {
        draws++;
        draw?.Invoke(lines);
    }
}
