using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Simulation;

namespace Warpline.Tests.Faults;

/// <summary>
/// The game scene on the headless screen, but with the desktop's stores: settings.json and leaderboards.json in a
/// real folder. Frames are driven by the circling pilot, so the ship really flies and fires.
/// </summary>
internal sealed class StoredGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly Action<Scene>? pilot;

    public StoredGame(string folder, GameMode? startMode = GameMode.Classic, int width = 1280, int height = 720, bool fly = true, IAudio? audio = null)
    {
        headless = new HeadlessPlatform(width, height, FrameTime);
        headless.log.AddSink(capture);
        settings = new JsonSettingsStore(Path.Combine(folder, "settings.json"), headless.log);
        StoredSettings.MarkRecords(settings);
        services = new LocalGameServices(Path.Combine(folder, "leaderboards.json"), headless.log);
        platform = new Platform(headless, settings, services, audio ?? headless.Audio);
        scene = SceneBuilder.Build(platform, new SceneOptions { seed = 21, startMode = startMode, glow = false });
        gm = scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("The scene has no controller.");
        // The circling pilot never stands still, so every second of play shows the ship moving and firing.
        if (fly) pilot = Bots.Create(BotKind.Circle, 21, headless.Input, FrameTime);
    }

    public HeadlessPlatform headless { get; }
    public JsonSettingsStore settings { get; }
    public LocalGameServices services { get; }
    public IPlatform platform { get; }
    public Scene scene { get; }

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public GameManager gm { get; }
    public CaptureLogSink capture { get; } = new();

    /// <summary>Called before every frame, after the pilot (tests change the screen here).</summary>
    public Action<int>? beforeFrame;

    private int frame;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            headless.Input.BeginFrame();
            scene.MakeCurrent();
            if (gm.paused && gm.running) LetGo();
            else pilot?.Invoke(scene);
            beforeFrame?.Invoke(frame++);
            scene.RunFrame(FrameTime);
        }
    }

    // A player leaves the keys alone on the pause screen; held, they would steer its buttons.
    private void LetGo()
    {
        Bots.HoldDirection(headless.Input, Bots.MoveKeys, -1);
        Bots.HoldDirection(headless.Input, Bots.AimKeys, -1);
        headless.Input.SetKey(Key.Z, false);
    }

    /// <summary>Exception and error lines: a fault must never cause one.</summary>
    public IEnumerable<string> Problems => capture.Lines.Where(l => l.StartsWith("EXCEPTION", StringComparison.Ordinal) || l.Contains("ERROR", StringComparison.Ordinal));

    public void Dispose()
    {
        scene.NotifyApplicationQuit();
        scene.Dispose();
    }

    private sealed class Platform(HeadlessPlatform inner, ISettingsStore settings, IGameServices services, IAudio audio) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => inner.graphics;
        public IInput input => inner.input;
        public IAudio audio { get; } = audio;
        public ISettingsStore settings { get; } = settings;
        public IGameServices gameServices { get; } = services;
        public Log log => inner.log;
    }
}
