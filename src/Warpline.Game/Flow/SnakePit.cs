using Warpline.Game.Events;
using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Flow;

/// <summary>
/// Runs the snake scene: demonstration AI snakes and apples on the field from the start, and, when asked for, a
/// player's snake that starts with each game and a new game a short while after each game over. Keeps the
/// cameras and the line clipping on the whole screen, which is the snakes' arena.
/// </summary>
public sealed class SnakePit : Behaviour
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Demonstration AI snakes started at set-up (each one's death starts another).</summary>
    public int aiSnakes = 5;

    /// <summary>Apples on the field.</summary>
    public int apples = 4;

    /// <summary>Start a player's snake with every game.</summary>
    public bool playerSnake;

    /// <summary>Seconds from a game over to the next game.</summary>
    public float restartDelay = 2f;

    /// <summary>The current player's snake, or null.</summary>
    public SnakeHead? player;

    /// <summary>Player snakes started so far.</summary>
    public int playerStarts;

    private bool subscribed;
    private GameManager? controller;
    private long recordAtStart = -1;

    protected override void OnSetUp()
    {
        GameManager? gm = controller ??= scene.GetServiceOrNull<GameManager>();
        if (gm == null) return;
        for (int i = 0; i < aiSnakes; i++) gm.SpawnRandomAI(true);
        for (int i = 0; i < apples; i++) gm.SpawnApple();
        events.GameStart += OnGameStart;
        events.GameOver += OnGameOver;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        events.GameStart -= OnGameStart;
        events.GameOver -= OnGameOver;
        subscribed = false;
    }

    protected override void OnTick()
    {
        // The controller lays the cameras out over the play area; the snakes live on the whole screen.
        GameManager? gm = controller ??= scene.GetServiceOrNull<GameManager>();
        IDevice d = scene.platform.device;
        var centre = new Vec3(d.screenWidth / 2f, d.screenHeight / 2f, -10f);
        if (gm?.layout.gameCam != null) gm.layout.gameCam.transform.position = centre;
        if (gm?.layout.finalCam != null) gm.layout.finalCam.transform.position = centre;
        scene.GetServiceOrNull<LineManager>()?.SetClipBounds(new RectF(0f, 0f, d.screenWidth, d.screenHeight));
    }

    private void OnGameStart()
    {
        if (!playerSnake) return;
        GameManager? gm = controller ??= scene.GetServiceOrNull<GameManager>();
        if (gm?.pfSnake == null) return;
        recordAtStart = gm.prefs.hiScoreClassic;
        if (player != null && !player.isDestroyed && !player.markedForDeath) return;
        IDevice d = scene.platform.device;
        var pos = new Vec3(MathF.Round(d.screenWidth / 2f), MathF.Round(d.screenHeight * 0.25f), 0f);
        SnakeArena arena = SnakeArena.For(scene);
        player = arena.Start(gm.pfSnake, false, false, pos, arena.ClearHeading(pos, Direction.UP));
        playerStarts++;
    }

    private void OnGameOver()
    {
        if (!playerSnake) return;
        // A snake game runs through the controller's game over, which would keep its apple points as the
        // Classic record; this scene's games are not Classic games, so the record goes back to what it was.
        GameManager? gm = controller ??= scene.GetServiceOrNull<GameManager>();
        if (gm != null && recordAtStart >= 0 && gm.prefs.hiScoreClassic != recordAtStart)
        {
            gm.prefs.hiScoreClassic = recordAtStart;
            gm.prefs.SavePrefs();
        }
        Invoke(Restart, restartDelay);
    }

    private void Restart()
    {
        GameManager? gm = controller ??= scene.GetServiceOrNull<GameManager>();
        if (gm == null || gm.running) return;
        gm.mode = GameMode.Classic;
        events.TriggerGameStart();
    }
}
