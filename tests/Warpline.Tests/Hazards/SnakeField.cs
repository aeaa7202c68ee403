/*
 * Builds a headless scene for snakes and apples and gives tests short calls to start them, step
 * time and collect what is alive. The constructor wires objects and templates first, then loads
 * the scene and runs one frame, so a test receives a scene that is already set up. Disposing the
 * field disposes its scene.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Hazards;

/// <summary>
/// A small snake scene: renderer (immediate path, no flicker or wobble), controller with the apple and snake
/// templates, and the keyed pool holding line explosions. Screen 1334 × 750, so gs is 1.
/// </summary>
internal sealed class SnakeField : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const int Width = 1334;
    public const int Height = 750;

    public readonly HeadlessPlatform platform;
    public readonly CaptureLogSink log = new();
    public readonly Scene scene;

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public readonly GameManager gm;
    public readonly LineManager lines;
    public readonly ObjectPool objectPool;

    /// <summary>
    /// The explosions argument sizes the line explosion entry of the keyed pool. Without
    /// withSnakeTemplate the controller's pfSnake stays null, though Snake still works because it
    /// passes the template itself.
    /// </summary>
    public SnakeField(int explosions = 16, bool withSnakeTemplate = false, int seed = 5)
    {
        platform = new HeadlessPlatform(Width, Height, FrameTime);
        platform.log.AddSink(log);
        scene = new Scene(platform, seed);
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        lines = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        lines.RequestPath(LinePath.Immediate);
        // The keyboard and the pads reach a player's snake through the input service and the desktop's device.
        GameObject controller = scene.CreateObject("GameManager");
        controller.AddBehaviour<DesktopCursor>();
        gm = controller.AddBehaviour<GameManager>();
        scene.CreateObject("InputManager").AddBehaviour<InputManager>();
        gm.pfApple = SceneBuilder.AppleTemplate;
        gm.pfSnake = withSnakeTemplate ? SceneBuilder.SnakeTemplate : null;
        objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        objectPool.Entries = [new ObjectPoolEntry(SceneBuilder.LineExplosionTemplate, explosions)];
        scene.Load();
        Frames(1);
        lines.useFlicker = false;
        lines.useExtend = false;
        // The clip rectangle covers the full 1334 × 750 screen from the origin.
        lines.SetClipBounds(new RectF(0f, 0f, Width, Height));
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The input's frame begins before the scene runs, so behaviours read key states that
            // belong to the frame being stepped.
            platform.Input.BeginFrame();
            scene.RunFrame(FrameTime);
        }
    }

    /// <summary>
    /// A null from the arena becomes an exception here, so a test stops at the failed start and not
    /// at a later use of the snake.
    /// </summary>
    public SnakeHead Snake(bool ai, Vec3 pos, Direction dir)
        => SnakeArena.For(scene).Start(SceneBuilder.SnakeTemplate, ai, false, pos, dir) ?? throw new InvalidOperationException();

    public Apple AppleAt(Vec3 pos)
    {
        GameObject go = scene.Instantiate(SceneBuilder.AppleTemplate, pos);
        return go.GetBehaviour<Apple>()!;
    }

    /// <summary>
    /// Returns a fresh list on each call, which the caller may sort or keep, but which also
    /// allocates.
    /// </summary>
    public List<T> Live<T>() where T : class
    {
        var list = new List<T>();
        scene.FindAll(list);
        return list;
    }

    public void Dispose() => scene.Dispose();
}
