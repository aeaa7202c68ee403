using Warpline.Engine.Replay;
using Warpline.Game.Play;
using Warpline.Game.Scenes;

namespace Warpline.Simulation.Replays;

/// <summary>
/// Runs the game's scenes for a window or a headless session so that every game is recorded: each game starts in a
/// fresh scene built from its seed, mode, start wave, screen and options alone (the scene it was chosen in is
/// dropped at the end of that frame), and its input is read through a <see cref="RecordingInput"/>. The frame loop
/// calls <see cref="BeginFrame"/> once the platform latched its input, steps and draws <see cref="scene"/>, then calls
/// <see cref="EndFrame"/>; focus and pause changes go through <see cref="NotifyFocus"/> and <see cref="NotifyPause"/>
/// so the replay holds them where the game saw them.
/// </summary>
public sealed class PlayHost : IGameLauncher, IDisposable
{
    private readonly IPlatform platform;
    private readonly SceneOptions look;
    private readonly int baseSeed;
    private int games;
    private (GameMode mode, int wave)? launch;
    private int pendingFocus = -1, pendingPause = -1;
    private bool disposed;

    /// <summary>
    /// Builds the first scene over <paramref name="platform"/> from <paramref name="options"/> (a game straight away
    /// when it names a start mode); the games' seeds derive from <paramref name="seed"/>, so a seeded session
    /// plays the same games again.
    /// </summary>
    public PlayHost(IPlatform platform, SceneOptions options, int seed)
    {
        this.platform = platform;
        look = options;
        baseSeed = seed;
        if (options.startMode is GameMode mode && options.sceneName == "game") scene = BuildGame(mode, options.startWave);
        else
        {
            scene = SceneBuilder.Build(platform, options);
            if (options.sceneName == "game") scene.AddService<IGameLauncher>(this);
        }
    }

    /// <summary>The scene to run this frame.</summary>
    public Scene scene { get; private set; }

    /// <summary>The game being recorded, or null on the menu.</summary>
    public GameRecorder? recorder { get; private set; }

    /// <summary>Called with each game's recorder once its replay is made (at game over, or when it is left).</summary>
    public Action<GameRecorder>? gameEnded;

    /// <summary>Called with each new scene (a game's), before its first frame.</summary>
    public Action<Scene>? sceneStarted;

    /// <summary>The seed of the <paramref name="game"/>th game of a session seeded <paramref name="seed"/>.</summary>
    public static int GameSeed(int seed, int game)
    {
        // A well-mixed step per game, so neighbouring games share no stretch of random numbers.
        uint h = unchecked((uint)seed * 0x9E3779B1u + (uint)game * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <inheritdoc />
    public bool Launch(GameMode mode, int startWave)
    {
        launch = (mode, Math.Max(0, startWave));
        return true;
    }

    /// <summary>Tells the game the window gained or lost focus, recorded with the coming frame.</summary>
    public void NotifyFocus(bool focused)
    {
        recorder?.input.NoteFocus(focused);
        pendingFocus = focused ? 1 : 0;
    }

    /// <summary>Tells the game the application was paused (minimised) or resumed, recorded with the coming frame.</summary>
    public void NotifyPause(bool paused)
    {
        recorder?.input.NotePause(paused);
        pendingPause = paused ? 1 : 0;
    }

    /// <summary>
    /// Takes this frame's input for the game and records it with <paramref name="frameTime"/>; then tells the scene
    /// of the focus and pause changes since the last frame (a replay does the same in the same order).
    /// </summary>
    public void BeginFrame(float frameTime)
    {
        recorder?.input.RecordFrame(frameTime);
        if (pendingFocus >= 0) scene.NotifyApplicationFocus(pendingFocus == 1);
        if (pendingPause >= 0) scene.NotifyApplicationPause(pendingPause == 1);
        pendingFocus = pendingPause = -1;
    }

    /// <summary>After the frame: a game asked for starts in its fresh scene.</summary>
    public void EndFrame()
    {
        if (launch is not (GameMode mode, int wave)) return;
        launch = null;
        Scene old = scene;
        recorder?.Abandon();
        recorder?.Dispose();
        recorder = null;
        old.Dispose();
        scene = BuildGame(mode, wave);
    }

    /// <summary>The application is quitting: a game still running is kept as an unfinished one.</summary>
    public void NotifyQuit()
    {
        scene.NotifyApplicationQuit();
        recorder?.Abandon();
    }

    private Scene BuildGame(GameMode mode, int wave)
    {
        int seed = GameSeed(baseSeed, games++);
        var rec = new RecordingInput(platform.input, new ReplayWriter(), platform.device);
        var header = new ReplayHeader
        {
            gameVersion = GameBuild.version,
            seed = seed,
            mode = (int)mode,
            startWave = wave,
            screenWidth = rec.initialWidth,
            screenHeight = rec.initialHeight,
        };
        header.options.AddRange(ReplaySettings.Capture(platform.settings));
        var options = new SceneOptions
        {
            seed = seed,
            startMode = mode,
            startWave = wave,
            sceneName = "game",
            linePath = look.linePath,
            glow = look.glow,
            screenshotFolder = look.screenshotFolder,
        };
        Scene s = SceneBuilder.Build(new GamePlatform(platform, rec), options);
        s.AddService<IGameLauncher>(this);
        recorder = new GameRecorder(s, rec, header) { finished = r => gameEnded?.Invoke(r) };
        sceneStarted?.Invoke(s);
        return s;
    }

    /// <summary>Destroys the scene.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        recorder?.Dispose();
        scene.Dispose();
    }
}
