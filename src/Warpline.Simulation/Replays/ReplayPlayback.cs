using Warpline.Engine.Replay;
using Warpline.Engine.Storage;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;

namespace Warpline.Simulation.Replays;

/// <summary>
/// Plays a replay's game in a scene built from its header alone: its seed, mode and start wave, its screen, its
/// options in a store of their own (nothing is saved to the player's settings or boards), then frame by frame the
/// recorded input, frame times and events. What the game reached when it ended is kept for the comparison with
/// what the header claims.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly ReplayInput input;
    private readonly ReplayDevice device;
    private readonly GameEventManager events;
    private bool disposed;

    /// <summary>
    /// Builds the replay's scene over <paramref name="platform"/> (its graphics, audio and log; the input, the screen
    /// and the stores are the replay's), drawing with <paramref name="linePath"/> and <paramref name="glow"/>.
    /// </summary>
    /// <exception cref="ReplayFormatException">A header no game can start from (an unknown mode, a negative start wave, no screen).</exception>
    public ReplayPlayback(ReplayFile file, IPlatform platform, LinePath? linePath = null, bool glow = true)
    {
        ArgumentNullException.ThrowIfNull(file);
        ReplayHeader h = file.header;
        if (!Enum.IsDefined((GameMode)h.mode)) throw new ReplayFormatException($"replay has an unknown mode {h.mode}");
        if (h.startWave < 0 || h.startWave > 10_000) throw new ReplayFormatException($"replay starts at an impossible wave {h.startWave}");
        if (h.screenWidth < 1 || h.screenHeight < 1) throw new ReplayFormatException("replay has no screen");
        this.file = file;
        input = new ReplayInput(file);
        device = new ReplayDevice(platform.device, h.screenWidth, h.screenHeight);
        var gamePlatform = new GamePlatform(platform, input, device, ReplaySettings.StoreFor(h), new LocalGameServices(null, platform.log));
        scene = SceneBuilder.Build(gamePlatform, new SceneOptions
        {
            seed = h.seed,
            startMode = (GameMode)h.mode,
            startWave = h.startWave,
            linePath = linePath,
            glow = glow,
        });
        events = GameEventManager.For(scene);
        events.GameOver += OnGameOver;
    }

    /// <summary>The replay.</summary>
    public ReplayFile file { get; }

    /// <summary>The scene the game plays in.</summary>
    public Scene scene { get; }

    /// <summary>Frames played so far.</summary>
    public int framesPlayed => input.frameIndex + 1;

    /// <summary>True once every frame was played.</summary>
    public bool finished => input.finished;

    /// <summary>The frame of the game over, or −1 while the game has not ended.</summary>
    public int gameOverFrame { get; private set; } = -1;

    /// <summary>The score at the game over (or now, while it has not come).</summary>
    public long score => gameOverFrame >= 0 ? endScore : Controller()?.scoring.score ?? 0;

    /// <summary>The wave at the game over (or now).</summary>
    public int wave => gameOverFrame >= 0 ? endWave : Controller()?.scoring.waveReached ?? 0;

    /// <summary>The played seconds at the game over (or now).</summary>
    public double seconds => gameOverFrame >= 0 ? endSeconds : Controller()?.scoring.playedSeconds ?? 0;

    private long endScore;
    private int endWave;
    private double endSeconds;

    private GameManager? Controller() => scene.GetServiceOrNull<GameManager>();

    private void OnGameOver()
    {
        if (gameOverFrame >= 0) return;
        GameManager? gm = Controller();
        endScore = gm?.scoring.score ?? 0;
        endWave = gm?.scoring.waveReached ?? 0;
        endSeconds = gm?.scoring.playedSeconds ?? 0;
        gameOverFrame = input.frameIndex;
    }

    /// <summary>
    /// Moves to the next recorded frame and applies its events (a resize, focus, pause); false when there is none.
    /// The caller then runs the scene's frame with <see cref="frameTime"/> (<see cref="Step"/> does both).
    /// </summary>
    public bool Advance()
    {
        if (!input.NextFrame()) return false;
        foreach (ReplayEvent e in input.frameEvents)
        {
            switch (e.kind)
            {
                case ReplayEventKind.Resize:
                    device.SetScreenSize(e.width, e.height);
                    break;
                case ReplayEventKind.FocusGained or ReplayEventKind.FocusLost:
                    scene.NotifyApplicationFocus(e.kind == ReplayEventKind.FocusGained);
                    break;
                default:
                    scene.NotifyApplicationPause(e.kind == ReplayEventKind.Paused);
                    break;
            }
        }
        return true;
    }

    /// <summary>The current frame's recorded time.</summary>
    public float frameTime => input.frameTime;

    /// <summary>The screen width the game has now.</summary>
    public int screenWidth => device.screenWidth;

    /// <summary>The screen height the game has now.</summary>
    public int screenHeight => device.screenHeight;

    /// <summary>
    /// Plays one whole frame headless (step, draw unless <paramref name="draw"/> is false, end of frame); false when
    /// the replay has no more. Play never reads what is drawn, so a verifier need not draw.
    /// </summary>
    public bool Step(bool draw = true)
    {
        if (!Advance()) return false;
        scene.Step(input.frameTime);
        if (draw) scene.Render();
        scene.EndFrame();
        return true;
    }

    /// <summary>Destroys the scene.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        events.GameOver -= OnGameOver;
        scene.Dispose();
    }
}
