/*
 * Builds the full game scene once, in the constructor, and gives a test short ways to feed it
 * input, run frames and read the input services. Input set through the scripted platform is seen
 * when Frames runs. Disposing the harness disposes the scene.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Input;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Input;

/// <summary>The whole game scene on the headless platform, with the input service's view of it at hand.</summary>
internal sealed class InputHarness : IDisposable
{
    /// <summary>
    /// The order matters: the log sink comes first so that it catches messages from the build, and
    /// prepare runs before the build so that the scene starts with the devices it sets up.
    /// </summary>
    public InputHarness(int width = 1280, int height = 720, GameMode? startMode = null, Action<HeadlessPlatform>? prepare = null)
    {
        platform = new HeadlessPlatform(width, height, 1f / 60f);
        platform.log.AddSink(capture);
        prepare?.Invoke(platform);
        scene = SceneBuilder.Build(platform, new SceneOptions { seed = 3, startMode = startMode });
        runner = new HeadlessRunner(scene, platform);
        gm = scene.FindFirst<GameManager>()!;
    }

    public HeadlessPlatform platform { get; }
    public Scene scene { get; }

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public HeadlessRunner runner { get; }
    public GameManager gm { get; }
    public CaptureLogSink capture { get; } = new();
    public ScriptedInput input => platform.Input;
    public DesktopCursor cursor => scene.GetService<DesktopCursor>();
    public TouchManager touch => scene.GetService<TouchManager>();
    public VirtualDevice keyboard => cursor.keyboardDevice!;

    /// <summary>
    /// Looked up on every read, so a change of device shows at once.
    /// </summary>
    public InputDevice Active
    {
        get
        {
            return scene.GetService<InputManager>().activeDevice;
        }
    }

    public void Frames(int n) => runner.Frames(n);

    /// <summary>Holds <paramref name="keys"/> down for one frame, then lets go of them.</summary>
    public void Tap(params Key[] keys)
    {
        foreach (Key k in keys) input.SetKey(k, true);
        Frames(1);
        foreach (Key k in keys) input.SetKey(k, false);
        // Lets the release be seen, so that a second tap of the same key counts as a new press.
        Frames(1);
    }

    public void Dispose() => scene.Dispose();
}
