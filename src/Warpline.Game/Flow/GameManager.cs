using Warpline.Game.Audio;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Flow;

/// <summary>
/// The root of the game's flow: the play mode and the running / paused / over flags, the reaction to the game
/// events (starting a game, ending it, returning to the front end, pausing and resuming), the current ship, and
/// clearing the field. What changes for other reasons lives beside it on the same object: the screen layout
/// (<see cref="PlayLayout"/>), the score and records (<see cref="ScoreKeeper"/>), the effect requests
/// (<see cref="FieldEffects"/>) and the stored options (<see cref="Prefs"/>).
/// </summary>
public sealed class GameManager : Behaviour, IPlayState, IShipHost, ISnakeHost
{
    /// <summary>Play mode of the current or next game; set before <c>GameStart</c> is raised.</summary>
    public GameMode mode;

    /// <summary>A game is in progress (also while paused).</summary>
    public bool running;

    /// <summary>Play is paused; every moving object skips its tick while it is set.</summary>
    public bool paused;

    /// <summary>The last game has ended and the game-over screen is up.</summary>
    public bool isGameOver;

    /// <summary>While greater than 0, <c>GameStart</c> resets score and multiplier but starts no game.</summary>
    public int waitForTap;

    /// <summary>Ship template.</summary>
    public Template? pfPlayer;

    /// <summary>Apple template.</summary>
    public Template? pfApple;

    /// <summary>Snake template of the snake scene; null in the normal game, which starts no snakes.</summary>
    public Template? pfSnake;

    /// <summary>The current ship, or null.</summary>
    public Player? player;

    /// <summary>The object made from <see cref="pfPlayer"/> for the current game, or null.</summary>
    internal GameObject? playerObject;

    /// <summary>Dual-stick scheme: the screen's orientation when the current or last game started (on the menu, at every layout).</summary>
    public bool dualStickMode;

    /// <summary>Wave index (0-based) the next game starts at; set by the level select, 0 from the play buttons.</summary>
    public int startWave;

    /// <summary>When set, the first frame starts a game in this mode (command line, tests).</summary>
    public GameMode? autoStartMode;

    // Gathered first by a field clear: a forced death or a return changes what is active while the list is walked.
    private readonly List<Enemy> enemyBuffer = new(256);
    private readonly List<PlayerBullet> bulletBuffer = new(256);
    private readonly List<Spawner> spawnerBuffer = new(64);
    private readonly List<EnemyBullet> enemyBulletBuffer = new(128);
    private readonly List<Bomb> bombBuffer = new(16);

    /// <summary>The numbers of the last game that ended.</summary>
    public readonly GameResults results = new();

    // Where the run-wide counters stood when the game began, and the play clock: the results are this game's own.
    private int killsAtStart, bitzAtStart;

    private PlayLayout? layoutPart;
    private ScoreKeeper? scorePart;
    private FieldEffects? effectsPart;
    private Prefs? prefsPart;
    private WaveManager? waveManager;

    /// <summary>The screen layout: play area, corners, cameras.</summary>
    public PlayLayout layout => layoutPart ??= Part<PlayLayout>();

    /// <summary>Score, multiplier, lives, clock and records.</summary>
    public ScoreKeeper scoring => scorePart ??= Part<ScoreKeeper>();

    /// <summary>Explosions, shakes and camera nudges.</summary>
    public FieldEffects effects => effectsPart ??= Part<FieldEffects>();

    /// <summary>The stored options and records.</summary>
    public Prefs prefs => prefsPart ??= Part<Prefs>();

    /// <summary>The play area: origin (0, 0), size set by the layout.</summary>
    public RectF playBounds => layout.playBounds;

    /// <summary>Spawn point: the play area's top-left corner moved 64 × gs inwards.</summary>
    public Vec3 topLeftCorner => layout.topLeftCorner;

    /// <summary>Spawn point: the play area's top-right corner moved 64 × gs inwards.</summary>
    public Vec3 topRightCorner => layout.topRightCorner;

    /// <summary>Spawn point: the play area's bottom-right corner moved 64 × gs inwards.</summary>
    public Vec3 bottomRightCorner => layout.bottomRightCorner;

    /// <summary>Spawn point: the play area's bottom-left corner moved 64 × gs inwards.</summary>
    public Vec3 bottomLeftCorner => layout.bottomLeftCorner;

    /// <summary>Where the flow stands, from <see cref="running"/>, <see cref="paused"/> and <see cref="isGameOver"/>.</summary>
    public GameState state => running ? (paused ? GameState.Paused : GameState.Playing)
        : isGameOver ? GameState.GameOver : GameState.Menu;

    /// <summary><see cref="state"/> as a lower-case word: menu, playing, paused or gameover.</summary>
    public string stateName => state switch
    {
        GameState.Playing => "playing",
        GameState.Paused => "paused",
        GameState.GameOver => "gameover",
        _ => "menu",
    };

    private IDevice device => scene.platform.device;
    private IAudio audio => scene.platform.audio;
    private GameEventManager events => GameEventManager.For(scene);

    // The director is optional: the controller's own tests play without one.
    private WaveManager? waves => waveManager ??= scene.GetServiceOrNull<WaveManager>();

    GameMode IPlayState.mode => mode;
    bool IPlayState.running => running;
    bool IPlayState.paused => paused;
    bool IPlayState.isGameOver => isGameOver;
    IShipTarget? IPlayState.ship => player;
    bool IShipHost.dualStickMode => dualStickMode;

    // The scene builder puts the parts on the controller's object with their designer values; a scene that builds only
    // the controller (a test's) gets them with their defaults.
    private T Part<T>() where T : Behaviour, new() => GetBehaviour<T>() ?? gameObject.AddBehaviour<T>();

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        scene.AddService(this);
        scene.AddService<IPlayState>(this);
        scene.AddService<IShipHost>(this);
        scene.AddService<ISnakeHost>(this);
        device.targetFrameRate = 60;
        layout.oldHeight = -1f;
        paused = false;
        ResolutionChanged();
    }

    protected override void OnSetUp()
    {
        layout.gameCam = scene.mainCamera;
        prefs.LoadPrefs();

        events.MainMenu += MainMenu;
        events.GameStart += GameStart;
        events.GameOver += GameOver;
        events.ResolutionChanged += ResolutionChanged;
        events.Paused += OnPause;
        events.Unpaused += OnUnpause;

        running = false;
        isGameOver = false;
        if (waves is WaveManager director) director.wave = 0;
        scoring.score = 0;
        scoring.scoreMultiplier = 1;
        effects.shake = layout.gameCam?.GetBehaviour<ScreenShake>();
        events.TriggerMainMenu();
    }

    protected override void OnDestroyed()
    {
        events.MainMenu -= MainMenu;
        events.GameStart -= GameStart;
        events.GameOver -= GameOver;
        events.ResolutionChanged -= ResolutionChanged;
        events.Paused -= OnPause;
        events.Unpaused -= OnUnpause;
        scene.RemoveService(this);
        scene.RemoveService<IPlayState>(this);
        scene.RemoveService<IShipHost>(this);
        scene.RemoveService<ISnakeHost>(this);
    }

    protected override void OnTick()
    {
        if (layout.SizeChanged()) events.TriggerResolutionChanged();

        if (!paused && running)
        {
            scoring.CountPlay(scene.time.deltaTime, waves?.wave ?? 0);
            if (mode == GameMode.Ramen) scoring.TickClock(scene.time.deltaTime);
        }

        if (autoStartMode is GameMode start)
        {
            autoStartMode = null;
            mode = start;
            events.TriggerGameStart();
        }
    }

    protected override void OnApplicationPause(bool pausedApp)
    {
        if (!pausedApp || !running) return;
        prefs.SavePrefs();
        events.TriggerPause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Regaining focus does nothing: the game stays paused until the player continues.
        if (focused || !running) return;
        events.TriggerPause();
        prefs.SavePrefs();
    }

    protected override void OnApplicationQuit() => prefs.SavePrefs();

    // ---- event handlers ----

    /// <summary>Lays the game out for the current screen; between games the control scheme follows its shape.</summary>
    public void ResolutionChanged()
    {
        // The scheme belongs to the game: a window turned or reshaped during play keeps the one it started with.
        if (layout.ResolutionChanged() && !running) dualStickMode = layout.isLandscape;
    }

    /// <summary>
    /// Starts a game of <paramref name="m"/> from wave <paramref name="wave"/> + 1: in a fresh scene when the scene's
    /// host launches games (so the game can be replayed from its start), here otherwise.
    /// </summary>
    public void StartGame(GameMode m, int wave)
    {
        mode = m;
        startWave = wave;
        if (scene.GetServiceOrNull<IGameLauncher>()?.Launch(m, wave) == true) return;
        isGameOver = false;
        events.TriggerGameStart();
    }

    /// <summary>Starts a game in <see cref="mode"/> (unless <see cref="waitForTap"/> holds it back).</summary>
    public void GameStart()
    {
        // The scheme is taken from the screen's shape now and kept until the next game starts.
        int sw = device.screenWidth, sh = device.screenHeight;
        if (sw > 0 && sh > 0) dualStickMode = PlayArea.IsLandscape(sw, sh);
        scene.GetServiceOrNull<TouchManager>()?.ShowScheme(dualStickMode);

        ScoreKeeper score = scoring;
        audio.TransitionToSnapshot(score.normalSnapshot, 0f);
        // The level select's choice: the waves before it count as passed, so the first wave placed is the chosen one.
        if (waves is WaveManager director) director.wave = startWave;
        score.ResetForGame();

        if (waitForTap > 0) return;

        running = true;
        score.BeginGame(mode);
        ClearField(false, true);
        DestroyShip();
        killsAtStart = score.kills;
        bitzAtStart = score.bitzPicked;

        if (pfPlayer != null)
        {
            int w = device.screenWidth, h = device.screenHeight;
            playerObject = scene.Instantiate(pfPlayer, new Vec3(w / 2, h / 2, 0f));
            player = playerObject.GetBehaviour<Player>();
            player?.GameStart();
        }

        switch (mode)
        {
            case GameMode.Classic:
                audio.StartPlaylist(AudioNames.PlaylistIngame, true);
                score.ShowLivesOrClock(clock: false);
                break;
            case GameMode.Bombscare:
                audio.StartPlaylist(AudioNames.PlaylistBombscare, true);
                score.ShowLivesOrClock(clock: false);
                break;
            case GameMode.Ramen:
                audio.StartPlaylist(AudioNames.PlaylistRamen, false);
                score.StartClock();
                score.ShowLivesOrClock(clock: true);
                break;
        }

        events.TriggerWaveStart();
        waves?.Restart();
    }

    /// <summary>Ends the game: sound, leaderboard, local record, save.</summary>
    public void GameOver()
    {
        if (mode != GameMode.Ramen)
        {
            audio.PlaySound(AudioNames.GameOver, new Vec3(device.screenWidth / 2, device.screenHeight, 0f), 1f);
            audio.StopPlaylist();
        }

        if (waves is WaveManager reached) scoring.CountPlay(0f, reached.wave);
        TakeResults();
        scoring.RecordGameOver(mode, prefs);
        prefs.SavePrefs();
        if (waves is WaveManager director) director.wave = 0;
        isGameOver = true;
        running = false;
    }

    // Before the record is kept and the wave counter goes back to 0.
    private void TakeResults()
    {
        ScoreKeeper s = scoring;
        long previousBest = prefs.HighScore(mode);
        int wave = Math.Max(s.waveReached, startWave);
        GameResults r = results;
        r.mode = mode;
        r.score = s.score;
        r.newRecord = s.score > previousBest;
        r.best = Math.Max(previousBest, s.score);
        r.wave = wave;
        r.kills = s.kills - killsAtStart;
        r.bitz = s.bitzPicked - bitzAtStart;
        r.seconds = (float)s.playedSeconds;
        r.timeUp = mode == GameMode.Ramen && s.clockRanOut;
        r.serial++;
    }

    /// <summary>Back to the front end: fresh layout, empty field, no ship.</summary>
    public void MainMenu()
    {
        scene.GetServiceOrNull<TouchManager>()?.HideSchemes();
        ResolutionChanged();
        isGameOver = false;
        running = false;
        ClearField(false, true);
        DestroyShip();
    }

    /// <summary>Pauses a running game.</summary>
    public void OnPause()
    {
        if (!running) return;
        if (scene.TryGetService(out WarpGrid? pausedGrid)) pausedGrid.isPaused = true;
        paused = true;
        audio.PausePlaylists();
        // The loops of frozen objects (a bomb's scratch, a laser's beam) must freeze with them.
        audio.PauseSounds();
    }

    /// <summary>Resumes a running game.</summary>
    public void OnUnpause()
    {
        if (!running) return;
        if (scene.TryGetService(out WarpGrid? resumedGrid)) resumedGrid.isPaused = false;
        paused = false;
        audio.ResumePlaylists();
        audio.ResumeSounds();
    }

    // ---- services ----

    /// <summary>
    /// Empties the play area of the objects active at the call: enemies (killed when <paramref name="useKill"/>,
    /// else pooled), bullets, bombs, Bitz when <paramref name="clearBitz"/>, and spawners. Snakes and apples stay.
    /// </summary>
    public void ClearField(bool useKill, bool clearBitz)
    {
        List<Enemy> enemies = enemyBuffer;
        scene.FindAll(enemies);
        ObjectPool? objectPool = scene.GetServiceOrNull<ObjectPool>();
        for (int i = 0; i < enemies.Count; i++)
        {
            Enemy e = enemies[i];
            if (useKill) e.DoDeath(true);
            else if (objectPool != null) objectPool.PoolObject(e.gameObject);
            else scene.Destroy(e.gameObject);
        }
        enemies.Clear();

        List<PlayerBullet> bullets = bulletBuffer;
        scene.FindAll(bullets);
        PlayerBulletPool? bulletPool = scene.GetServiceOrNull<PlayerBulletPool>();
        for (int i = 0; i < bullets.Count; i++)
        {
            if (bulletPool != null) bulletPool.PoolObject(bullets[i]);
            else scene.Destroy(bullets[i].gameObject);
        }
        bullets.Clear();

        List<EnemyBullet> enemyBullets = enemyBulletBuffer;
        scene.FindAll(enemyBullets);
        EnemyBulletPool? enemyBulletPool = scene.GetServiceOrNull<EnemyBulletPool>();
        for (int i = 0; i < enemyBullets.Count; i++)
        {
            if (enemyBulletPool != null) enemyBulletPool.PoolObject(enemyBullets[i]);
            else scene.Destroy(enemyBullets[i].gameObject);
        }
        enemyBullets.Clear();

        List<Bomb> bombs = bombBuffer;
        scene.FindAll(bombs);
        for (int i = 0; i < bombs.Count; i++) bombs[i].Pool();
        bombs.Clear();
        if (clearBitz) scene.GetServiceOrNull<BitzPool>()?.PoolAllLive();
        List<Spawner> spawners = spawnerBuffer;
        scene.FindAll(spawners);
        for (int i = 0; i < spawners.Count; i++) scene.Destroy(spawners[i].gameObject);
        spawners.Clear();
    }

    /// <summary>Creates an apple somewhere on the screen.</summary>
    public void SpawnApple()
    {
        if (pfApple == null) return;
        GameObject apple = scene.Instantiate(pfApple, Vec3.Zero);
        if (apple.isDestroyed) return;
        float w = device.screenWidth, h = device.screenHeight;
        float x = scene.random.Range(0.1f * w, 0.9f * w);
        float y = scene.random.Range(0.1f * h, 0.9f * h);
        apple.transform.position = new Vec3(x, y, 0f);
    }

    /// <summary>
    /// Starts a new AI snake at a random clear point when the scene has a snake template (the snake scene); does
    /// nothing in the normal game. A dying demonstration snake calls it.
    /// </summary>
    public void SpawnRandomAI(bool demo)
    {
        if (pfSnake == null) return;
        SnakeArena.For(scene).StartRandom(pfSnake, true, demo);
    }

    /// <summary>Starts the next wave 2 s from now.</summary>
    public void WaveOver() => Invoke(WaveStart, 2f);

    /// <summary>Raises <c>WaveStart</c>.</summary>
    public void WaveStart() => events.TriggerWaveStart();

    /// <summary>The game's side of a new life of the ship: layout, mix, music, then the multiplier and the lives shown.</summary>
    public void LifeBegins()
    {
        ScoreKeeper score = scoring;
        score.NewLife();
        if (mode != GameMode.Ramen) score.scoreMultiplier = 1;
        score.UpdateScoreMultiplier();
        score.UpdateLives();
    }

    /// <summary>The ship died: counted, and the mix reacts.</summary>
    public void ShipDied()
    {
        ScoreKeeper score = scoring;
        score.deaths++;
        score.LoseLife();
    }

    /// <summary>Shows the ship's lives as they are now.</summary>
    public void UpdateLives() => scoring.UpdateLives();

    private void DestroyShip()
    {
        if (playerObject != null) scene.DestroyImmediate(playerObject);
        playerObject = null;
        player = null;
    }
}
