using Warpline.Engine.Diagnostics;
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The whole game scene headless with the front end found by name: controller, HUD, menu and title, a captured log,
/// and helpers to press keys and buttons for a frame. <paramref name="platform"/> may swap in file-backed stores.
/// </summary>
internal sealed class FrontEnd : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public FrontEnd(int width = 1280, int height = 720, Action<HeadlessPlatform>? prepare = null, Func<HeadlessPlatform, IPlatform>? platform = null)
    {
        headless = new HeadlessPlatform(width, height, FrameTime);
        headless.log.AddSink(capture);
        prepare?.Invoke(headless);
        IPlatform p = platform?.Invoke(headless) ?? headless;
        scene = SceneBuilder.Build(p, new SceneOptions { seed = 11 });
        gm = scene.FindFirst<GameManager>(includeInactive: true)!;
        hud = scene.FindFirst<HUD>(includeInactive: true)!;
        menu = scene.FindFirst<MainMenu>(includeInactive: true)!;
        title = scene.FindFirst<Logo>(includeInactive: true)!;
    }

    public HeadlessPlatform headless { get; }
    public Scene scene { get; }

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public GameManager gm { get; }
    public HUD hud { get; }
    public MainMenu menu { get; }
    public Logo title { get; }
    public CaptureLogSink capture { get; } = new();

    /// <summary>The log without the renderer's start-up lines.</summary>
    public List<string> problems => capture.Lines.Where(static l => !l.StartsWith("Using ", StringComparison.Ordinal)
        && !l.StartsWith("Renderer: ", StringComparison.Ordinal) && !l.StartsWith("Multithreaded: ", StringComparison.Ordinal)).ToList();
    public ScriptedInput input => headless.Input;

    public void Frame()
    {
        headless.Input.BeginFrame();
        scene.RunFrame(FrameTime);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n && !headless.Device.quitRequested; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / FrameTime - 1e-4f));

    /// <summary>Holds a key for one frame, then lets it go for one.</summary>
    public void Tap(Key key)
    {
        input.SetKey(key, true);
        Frame();
        input.SetKey(key, false);
        Frame();
    }

    /// <summary>Clicks a button as a confirm of its selection would.</summary>
    public static void Click(UiButton? b)
    {
        Assert.NotNull(b);
        b!.Click();
    }

    public static bool Shown(Behaviour? b) => b != null && b.gameObject.activeInHierarchy;

    public static bool Shown(GameObject? g) => g != null && g.activeInHierarchy;

    /// <summary>The button a caption belongs to.</summary>
    public static UiButton ButtonOf(UiLabel? label) => label!.gameObject.parent!.GetBehaviour<UiButton>()!;

    public static UiButton ButtonOf(GameObject? control) => control!.GetBehaviour<UiButton>()!;

    public void Dispose() => scene.Dispose();
}

/// <summary>The headless platform with its settings and leaderboards replaced (file-backed stores).</summary>
internal sealed class StorePlatform(HeadlessPlatform inner, ISettingsStore settings, IGameServices services) : IPlatform
{
    public IDevice device => inner.device;
    public IGraphics graphics => inner.graphics;
    public IInput input => inner.input;
    public IAudio audio => inner.audio;
    public ISettingsStore settings { get; } = settings;
    public IGameServices gameServices { get; } = services;
    public Log log => inner.log;
}
