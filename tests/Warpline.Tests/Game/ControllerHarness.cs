/*
 * Builds a whole game scene for a test and gives access to the parts it checks. The
 * ControllerHarness constructor joins platform, log capture, scene, runner and controller; the
 * test then steps time with Frames and ends by disposing of the harness, which disposes of the
 * scene. ShipProbe can take the player ship's place through its template and counts the GameStart
 * calls that reach it.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Game;

/// <summary>The game scene on a headless platform of a given size, with a fixed frame time and a captured log.</summary>
internal sealed class ControllerHarness : IDisposable
{
    /// <summary>
    /// Sixty frames make one second of game time.
    /// </summary>
    public const float FrameTime = 1f / 60f;

    public ControllerHarness(int width, int height, GameMode? startMode = null, Action<HeadlessPlatform>? prepare = null, bool glow = true)
    {
        platform = new HeadlessPlatform(width, height, FrameTime);
        platform.log.AddSink(capture);
        // Runs before the scene is built, so stored settings are there when the scene reads them,
        // and after the sink is added, so what it logs is captured.
        prepare?.Invoke(platform);
        scene = SceneBuilder.Build(platform, new SceneOptions { seed = 7, startMode = startMode, glow = glow });
        runner = new HeadlessRunner(scene, platform);
        gm = scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("The scene has no controller.");
    }

    public HeadlessPlatform platform { get; }
    public Scene scene { get; }

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public HeadlessRunner runner { get; }
    public GameManager gm { get; }
    public CaptureLogSink capture { get; } = new();

    public SilentAudio audio => platform.Audio;

    public void Frames(int n) => runner.Frames(n);

    /// <summary>
    /// Only the device's size changes here; the layout follows when a later frame checks the
    /// resolution.
    /// </summary>
    public void Resize(int width, int height) => platform.Device.SetScreenSize(width, height);

    public void Dispose() => scene.Dispose();
}

/// <summary>A stand-in ship: hears <c>GameStart</c> from its set-up until it is destroyed, like the real one will.</summary>
internal sealed class ShipProbe : Behaviour
{
    public int gameStartCalls;

    /// <summary>
    /// Each ship made from the template is added to the list, so a test can still examine one that
    /// has been replaced and destroyed.
    /// </summary>
    public static Template Template(List<ShipProbe> made) => new("pfPlayer", scene =>
    {
        GameObject go = scene.CreateObject("Player");
        made.Add(go.AddBehaviour<ShipProbe>());
        return go;
    });

    protected internal override void OnSetUp() => GameEventManager.For(scene).GameStart += OnGameStart;

    protected internal override void OnDestroyed() => GameEventManager.For(scene).GameStart -= OnGameStart;

    private void OnGameStart() => gameStartCalls++;
}
