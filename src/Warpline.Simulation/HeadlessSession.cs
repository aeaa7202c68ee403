using System.Diagnostics;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Game.Flow;
using Warpline.Game.Scenes;
using Warpline.Simulation.Soak;

namespace Warpline.Simulation;

/// <summary>
/// One headless game as the command line's headless run plays it: the headless platform (over a data folder's
/// stores when given), the scene built from the options, and the pilot steering before every frame. A run that
/// traces its frames drives <see cref="runner"/> itself; <see cref="HeadlessRun"/> plays one to its end.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    private readonly Log log;
    private readonly IQuitRequest? quit;
    private readonly SoakSession? soak;
    private readonly Scene ownScene;
    private bool disposed;

    /// <summary>Builds the scene of <paramref name="options"/>, logging to <paramref name="log"/>.</summary>
    /// <exception cref="ArgumentException">A soak without a mode, or in a scene other than the game's.</exception>
    public HeadlessSession(HeadlessOptions options, Log log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (options.soak && (options.mode == null || options.scene != "game")) throw new ArgumentException("A soak plays a mode of the game scene.", nameof(options));
        this.log = log;
        platform = new HeadlessPlatform(options.width, options.height, 1f / HeadlessOptions.FramesPerSecond, log);
        IPlatform gamePlatform = options.settings != null || options.gameServices != null
            ? new StoredPlatform(platform, options.settings ?? platform.settings, options.gameServices ?? platform.gameServices)
            : platform;
        // A soak starts on the menu and presses play itself, as it will after every game over.
        ownScene = SceneBuilder.Build(gamePlatform, new SceneOptions { seed = options.seed, startMode = options.soak ? null : options.mode, sceneName = options.scene, playerSnake = options.playerSnake, linePath = options.renderer, glow = options.glow });
        runner = new HeadlessRunner(ownScene, platform);
        Action<Scene>? bot = Bots.Create(options.bot, options.seed, platform.Input, platform.frameDeltaTime);
        if (options.realTime) bot = RealTime(platform.frameDeltaTime, bot);
        soak = options.soak ? new SoakSession(ownScene, platform, options.mode!.Value, bot, log) : null;
        // A quit request ends the run where it is, as quitting would; a soak drives its frames itself and runs to its end.
        quit = soak == null ? options.quit : null;
        runner.beforeFrame = quit == null ? bot : s =>
        {
            if (quit.quitRequested) platform.Device.Quit();
            else bot?.Invoke(s);
        };
    }

    // Frames no faster than the clock.
    private static Action<Scene> RealTime(float frameTime, Action<Scene>? bot)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        return s =>
        {
            double ahead = frame++ * (double)frameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            bot?.Invoke(s);
        };
    }

    /// <summary>The headless platform: its scripted input, recording renderer and device.</summary>
    public HeadlessPlatform platform { get; }

    /// <summary>The scene.</summary>
    public Scene scene => ownScene;

    /// <summary>Runs the scene's frames, the pilot steering before each.</summary>
    public HeadlessRunner runner { get; }

    /// <summary>What asked the run to end early, or null when nothing did.</summary>
    public string? quitReason => quit is { quitRequested: true } ? quit.reason : null;

    /// <summary>Runs <paramref name="count"/> frames (a soak's, or plain ones), fewer when the game or a quit request ended the run; returns the frames run.</summary>
    public int Run(int count) => soak != null ? soak.Run(runner, count) : runner.Frames(count);

    /// <summary>
    /// The run's summary, in the order the command line prints it: frames, simulated seconds, wall-clock seconds
    /// (left out when <paramref name="realSeconds"/> is null), the game's state (<see cref="GameSummary"/>), the
    /// log's lines and caught exceptions, then a soak's figures.
    /// </summary>
    public Dictionary<string, object?> Summary(int frames, double? realSeconds)
    {
        var summary = new Dictionary<string, object?>
        {
            ["frames"] = frames,
            ["seconds"] = Math.Round(scene.time.timeAsDouble, 4),
        };
        if (realSeconds is double real) summary["realSeconds"] = Math.Round(real, 4);
        GameSummary.Fill(scene, summary);
        summary["logLines"] = log.LineCount;
        summary["exceptions"] = log.ExceptionCount;
        soak?.report.Fill(summary);
        return summary;
    }

    /// <summary>Tells the scene the application is quitting, as the window does when the player quits: the quit-time save runs.</summary>
    public void NotifyApplicationQuit() => scene.NotifyApplicationQuit();

    /// <summary>Destroys the scene's objects.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ownScene.Dispose();
    }

    // The headless platform with the stores of a data folder in place of its in-memory ones.
    private sealed class StoredPlatform(HeadlessPlatform inner, ISettingsStore settings, IGameServices gameServices) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => inner.graphics;
        public IInput input => inner.input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings { get; } = settings;
        public IGameServices gameServices { get; } = gameServices;
        public Log log => inner.log;
    }
}
