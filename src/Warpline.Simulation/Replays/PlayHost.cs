using Warpline.Engine.Replay;
using Warpline.Game.Play;
using Warpline.Game.Scenes;

namespace Warpline.Simulation.Replays;

/// <summary>
/// Runs the game's scenes for a window or a headless session so that every game is recorded: each game starts in a
/// fresh scene built from its seed, mode, start wave, screen and options alone (the scene it was chosen in is
/// dropped at the end of that frame), and its input is read through a <see cref="RecordingInput"/>. The frame loop
/// calls <see cref="Step"/> once the platform latched its input, draws <see cref="scene"/>, then calls
/// <see cref="EndFrame"/>; focus and pause changes go through <see cref="NotifyFocus"/> and <see cref="NotifyPause"/>
/// so the replay holds them where the game saw them.
/// <para>It also shows replays (<see cref="WatchFile"/>, or a high-score row's through <see cref="IReplayWatch"/>):
/// then each frame plays one, two or four recorded frames (keys 1, 2, 4), none while paused (P or Space), and
/// Escape leaves for the menu (or ends the session when it began with the replay).</para>
/// </summary>
public sealed class PlayHost : IGameLauncher, IReplayWatch, IDisposable
{
    private readonly IPlatform platform;
    private readonly SceneOptions look;
    private readonly int baseSeed;
    private int games;
    private (GameMode mode, int wave)? launch;
    private int pendingFocus = -1, pendingPause = -1;
    private bool disposed;
    private ReplayFile? watchNext;
    private bool leaveWatch;
    private bool quitAfterWatch;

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
            if (options.sceneName == "game") RegisterHost(scene);
        }
    }

    /// <summary>The scene to run this frame.</summary>
    public Scene scene { get; private set; }

    /// <summary>The game being recorded, or null on the menu.</summary>
    public GameRecorder? recorder { get; private set; }

    /// <summary>Where kept replays are found for the high-score screen, or null.</summary>
    public ReplayLibrary? library;

    /// <summary>The replay being watched, or null.</summary>
    public ReplayPlayback? playback { get; private set; }

    /// <summary>Recorded frames played per frame while watching: 1, 2 or 4.</summary>
    public int watchSpeed { get; private set; } = 1;

    /// <summary>True while the replay watched is held still.</summary>
    public bool watchPaused { get; private set; }

    /// <summary>Called with each game's recorder once its replay is made (at game over, or when it is left).</summary>
    public Action<GameRecorder>? gameEnded;

    /// <summary>Called with each new scene (a game's), before its first frame.</summary>
    public Action<Scene>? sceneStarted;

    /// <summary>The seed of the <paramref name="game"/>th game of a session seeded <paramref name="seed"/>.</summary>
    public static int GameSeed(int seed, int game)
    {
        // The first game has the session's own seed (a window and a headless run with the same --seed start alike);
        // each later one a well-mixed step on, so neighbouring games share no stretch of random numbers.
        if (game == 0) return seed;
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
    /// Steps the scene through this frame. In play: takes the frame's input for the game and records it with
    /// <paramref name="frameTime"/>, tells the scene of the focus and pause changes since the last frame (a replay
    /// does the same in the same order), then steps it. While watching: plays the next recorded frames with their
    /// own times instead (all but the last of them whole; the caller draws the last).
    /// </summary>
    public void Step(float frameTime)
    {
        if (playback != null)
        {
            WatchStep();
            return;
        }
        recorder?.input.RecordFrame(frameTime);
        if (pendingFocus >= 0) scene.NotifyApplicationFocus(pendingFocus == 1);
        if (pendingPause >= 0) scene.NotifyApplicationPause(pendingPause == 1);
        pendingFocus = pendingPause = -1;
        scene.Step(frameTime);
    }

    /// <summary>Ends the frame the caller drew; then a game asked for starts in its fresh scene, or a replay to watch in its own.</summary>
    public void EndFrame()
    {
        scene.EndFrame();
        if (playback != null && leaveWatch)
        {
            leaveWatch = false;
            playback.Dispose();
            playback = null;
            if (quitAfterWatch)
            {
                platform.device.Quit();
                scene = SceneBuilder.Build(platform, Menu());
                return;
            }
            scene = SceneBuilder.Build(platform, Menu());
            RegisterHost(scene);
            return;
        }
        if (watchNext is ReplayFile next)
        {
            watchNext = null;
            DropScene();
            StartWatching(next);
            return;
        }
        if (launch is not (GameMode mode, int wave)) return;
        launch = null;
        DropScene();
        scene = BuildGame(mode, wave);
    }

    private void DropScene()
    {
        recorder?.Abandon();
        recorder?.Dispose();
        recorder = null;
        playback?.Dispose();
        playback = null;
        scene.Dispose();
    }

    private SceneOptions Menu() => new()
    {
        seed = GameSeed(baseSeed, games++),
        sceneName = "game",
        linePath = look.linePath,
        glow = look.glow,
        screenshotFolder = look.screenshotFolder,
    };

    private void RegisterHost(Scene s)
    {
        s.AddService<IGameLauncher>(this);
        s.AddService<IReplayWatch>(this);
    }

    /// <summary>
    /// Shows <paramref name="file"/> in place of the first scene (a session begun with a replay: leaving it ends
    /// the session). Throws <see cref="ReplayFormatException"/> for a header no game can start from.
    /// </summary>
    public void WatchFile(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        DropScene();
        quitAfterWatch = true;
        StartWatching(file);
    }

    private void StartWatching(ReplayFile file)
    {
        watchSpeed = 1;
        watchPaused = false;
        leaveWatch = false;
        playback = new ReplayPlayback(file, platform, look.linePath, look.glow);
        scene = playback.scene;
    }

    private void WatchStep()
    {
        ReplayPlayback p = playback!;
        IInput keys = platform.input;
        if (keys.IsKeyPressed(Key.D1)) watchSpeed = 1;
        if (keys.IsKeyPressed(Key.D2)) watchSpeed = 2;
        if (keys.IsKeyPressed(Key.D4)) watchSpeed = 4;
        if (keys.IsKeyPressed(Key.P) || keys.IsKeyPressed(Key.Space)) watchPaused = !watchPaused;
        if (keys.IsKeyPressed(Key.Escape)) leaveWatch = true;
        // At its end the replay holds its last picture until the player leaves.
        int n = watchPaused || p.finished ? 0 : watchSpeed;
        // Held still, the scene is not stepped at all (stepping it again on the last frame's input would replay that
        // frame's presses); it draws the lines of its last frame.
        if (n == 0) return;
        for (int i = 0; i < n && p.Advance(); i++)
        {
            if (i > 0) scene.EndFrame();
            scene.Step(p.frameTime);
        }
    }

    /// <inheritdoc />
    public bool HasReplay(GameMode mode, long score, DateTime date) => library?.Find(mode, new LeaderboardEntry(score, date)) != null;

    /// <inheritdoc />
    public bool Watch(GameMode mode, long score, DateTime date)
    {
        if (library?.Find(mode, new LeaderboardEntry(score, date)) is not ReplayLibrary.Entry e) return false;
        try
        {
            watchNext = ReplayVerifier.Read(e.path);
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            platform.log.Write($"Replay {Path.GetFileName(e.path)} is unreadable ({ex.Message}); left as it is");
            return false;
        }
        quitAfterWatch = false;
        return true;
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
        RegisterHost(s);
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
        recorder = null;
        if (playback != null)
        {
            playback.Dispose();
            playback = null;
            return;
        }
        scene.Dispose();
    }
}
