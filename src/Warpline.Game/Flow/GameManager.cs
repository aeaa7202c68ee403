using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
namespace Warpline.Game.Flow;

/// <summary>
/// The root of the game's flow: play mode and the running / paused / over flags, the reaction to the game
/// events, the screen layout (play area, spawn corners, cameras) and the small services many objects call.
/// </summary>
/// <remarks>
/// Calls into kinds that are not in the game yet are kept as one line each, marked <c>UNWIRED:</c>, at the
/// place where they belong; until those kinds exist there is nothing for them to reach.
/// </remarks>
public sealed partial class GameManager : Behaviour, IPlayState, IShipHost, ISnakeHost, IScoreSink, IFieldEffects
{
    private GameEventManager events => GameEventManager.For(scene);

    // Gathered first by a field clear: a forced death or a return changes what is active while the list is walked.
    private readonly List<Enemy> enemyBuffer = new(256);
    private readonly List<PlayerBullet> bulletBuffer = new(256);
    private readonly List<Spawner> spawnerBuffer = new(64);
    private readonly List<EnemyBullet> enemyBulletBuffer = new(128);
    private readonly List<Bomb> bombBuffer = new(16);
    private WaveManager? waveManager;

    // ---- flow and layout ----

    /// <summary>Play mode of the current or next game; set before <c>GameStart</c> is raised.</summary>
    public GameMode mode;

    /// <summary>The main camera; renders the game into its target texture.</summary>
    public Camera? gameCam;

    /// <summary>The camera that shows the final picture.</summary>
    public Camera? finalCam;

    /// <summary>The full-screen image under the final camera.</summary>
    public FinalImage? finalImage;

    /// <summary>The background quad.</summary>
    public Background? bg;

    /// <summary>A game is in progress (also while paused).</summary>
    public bool running;

    /// <summary>Play is paused; every moving object skips its tick while it is set.</summary>
    public bool paused;

    /// <summary>The last game has ended and the game-over screen is up.</summary>
    public bool isGameOver;

    /// <summary>While greater than 0, <c>GameStart</c> resets score and multiplier but starts no game.</summary>
    public int waitForTap;

    /// <summary>Screen height seen at the last resolution check; −1 before the first.</summary>
    public float oldHeight = -1f;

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

    /// <summary>The play area: origin (0, 0), size set by the layout.</summary>
    public RectF playBounds;

    /// <summary>The shake component on the game camera, found at set-up.</summary>
    public ScreenShake? shake;

    /// <summary>Spawn point: the play area's top-left corner moved 64 × gs inwards.</summary>
    public Vec3 topLeftCorner;

    /// <summary>Spawn point: the play area's top-right corner moved 64 × gs inwards.</summary>
    public Vec3 topRightCorner;

    /// <summary>Spawn point: the play area's bottom-right corner moved 64 × gs inwards.</summary>
    public Vec3 bottomRightCorner;

    /// <summary>Spawn point: the play area's bottom-left corner moved 64 × gs inwards.</summary>
    public Vec3 bottomLeftCorner;

    /// <summary>Mixer state of normal play.</summary>
    public string normalSnapshot = "normal";

    /// <summary>Mixer state after a life is lost.</summary>
    public string lostlifeSnapshot = "lostlife";

    /// <summary>The screen's long side is more than 1.9 times its short side.</summary>
    public bool tallScreen;

    // ---- score, multiplier and clock ----

    /// <summary>Current score.</summary>
    public long score;

    /// <summary>Current multiplier.</summary>
    public int scoreMultiplier = 1;

    /// <summary>Seconds left in a <see cref="GameMode.Ramen"/> game.</summary>
    public float ramenTime;

    /// <summary>Minutes last shown on the clock; −1 forces the next update to draw.</summary>
    public int cachedMinutes = -1;

    /// <summary>Seconds last shown on the clock; −1 forces the next update to draw.</summary>
    public int cachedSeconds = -1;

    // ---- options and records ----

    // The option fields, the labels and their operations live in GameManager.Settings.cs and GameManager.Score.cs.

    /// <summary>Local high score of <see cref="GameMode.Classic"/>.</summary>
    public long hiScoreClassic;

    /// <summary>Local high score of <see cref="GameMode.Ramen"/>.</summary>
    public long hiScoreRamen;

    /// <summary>Local high score of <see cref="GameMode.Bombscare"/>.</summary>
    public long hiScoreBombscare;

    /// <summary>Leaderboard id of <see cref="GameMode.Classic"/>.</summary>
    public string leaderboardIdClassic = "";

    /// <summary>Leaderboard id of <see cref="GameMode.Ramen"/>.</summary>
    public string leaderboardIdRamen = "";

    /// <summary>Leaderboard id of <see cref="GameMode.Bombscare"/>.</summary>
    public string leaderboardIdBombscare = "";

    // ---- controls ----

    /// <summary>The keyboard-and-mouse device, made when the controller is activated.</summary>
    public VirtualDevice? keyboardDevice;

    /// <summary>Dual-stick scheme: the screen's orientation when the current or last game started (on the menu, at every layout).</summary>
    public bool dualStickMode;

    /// <summary>Panel holding the single-stick scheme's on-screen stick.</summary>
    public GameObject? SingleStickControls;

    /// <summary>Panel holding the dual-stick scheme's two on-screen sticks.</summary>
    public GameObject? DualStickControls;

    /// <summary>The single-stick scheme's on-screen stick.</summary>
    public TouchStickControl? singleStick;

    /// <summary>The dual-stick scheme's movement stick.</summary>
    public TouchStickControl? leftStick;

    /// <summary>The dual-stick scheme's aim-and-fire stick.</summary>
    public TouchStickControl? rightStick;

    /// <summary>Seconds without mouse movement before the cursor hides.</summary>
    public float visibleCursorTimer = 2f;

    /// <summary>Sideways mouse movement captured when the cursor was last hidden.</summary>
    public float cursorPosition;

    /// <summary>True until the mouse value at hiding time has been captured.</summary>
    public bool catchCursor = true;

    /// <summary>Seconds left before the cursor hides.</summary>
    public float cursorTimeLeft;

    /// <summary>The mouse is in use.</summary>
    public bool useMouseControl = true;

    /// <summary>The touch controls, found on first need.</summary>
    public TouchManager? touchManager;

    /// <summary>The cursor shown at the mouse during play.</summary>
    public CursorImage? imgCursor;

    // ---- start-up ----

    /// <summary>When set, the first frame starts a game in this mode (command line, tests).</summary>
    public GameMode? autoStartMode;

    private IRenderTexture? gameTexture;
    private bool layoutPending;
    private float oldWidth = -1f;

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

    // The director is optional: the controller's own tests play without one.
    private WaveManager? waves => waveManager ??= scene.GetServiceOrNull<WaveManager>();

    RectF IPlayState.playBounds => playBounds;
    Vec3 IPlayState.topLeftCorner => topLeftCorner;
    Vec3 IPlayState.topRightCorner => topRightCorner;
    Vec3 IPlayState.bottomRightCorner => bottomRightCorner;
    Vec3 IPlayState.bottomLeftCorner => bottomLeftCorner;
    GameMode IPlayState.mode => mode;
    bool IPlayState.running => running;
    bool IPlayState.paused => paused;
    bool IPlayState.isGameOver => isGameOver;
    IShipTarget? IPlayState.ship => player;
    bool IShipHost.dualStickMode => dualStickMode;
    int IScoreSink.scoreMultiplier => scoreMultiplier;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        scene.AddService(this);
        scene.AddService<IPlayState>(this);
        scene.AddService<IShipHost>(this);
        scene.AddService<ISnakeHost>(this);
        scene.AddService<IScoreSink>(this);
        scene.AddService<IFieldEffects>(this);
        device.targetFrameRate = 60;
        device.cursorVisible = false;
        cursorTimeLeft = 0f;
        oldHeight = -1f;
        paused = false;
        ResolutionChanged();
    }

    protected override void OnSetUp()
    {
        gameCam = scene.mainCamera;
        LoadPrefs();
        if (device.deviceType == DeviceType.Handheld)
        {
            useMouseControl = false;
            if (imgCursor != null) imgCursor.visible = false;
        }

        events.MainMenu += MainMenu;
        events.GameStart += GameStart;
        events.GameOver += GameOver;
        events.ResolutionChanged += ResolutionChanged;
        events.Paused += OnPause;
        events.Unpaused += OnUnpause;

        running = false;
        isGameOver = false;
        if (waves is WaveManager director) director.wave = 0;
        score = 0;
        scoreMultiplier = 1;
        shake = gameCam?.GetBehaviour<ScreenShake>();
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
        if (gameCam != null && gameCam.targetTexture == gameTexture) gameCam.targetTexture = null;
        gameTexture?.Dispose();
        gameTexture = null;
        scene.RemoveService(this);
        scene.RemoveService<IPlayState>(this);
        scene.RemoveService<IShipHost>(this);
        scene.RemoveService<ISnakeHost>(this);
        scene.RemoveService<IScoreSink>(this);
        scene.RemoveService<IFieldEffects>(this);
    }

    protected override void OnActivate()
    {
        keyboardDevice ??= new VirtualDevice(scene);
        VirtualDevice kd = keyboardDevice;
        if (!scene.TryGetService(out InputManager? im)) return;
        im.WhenSetUp(() =>
        {
            if (keyboardDevice == kd && isActiveAndEnabled) im.AttachDevice(kd);
        });
    }

    protected override void OnDeactivate()
    {
        if (keyboardDevice != null && scene.TryGetService(out InputManager? im)) im.DetachDevice(keyboardDevice);
    }

    protected override void OnTick()
    {
        if (device.deviceType == DeviceType.Desktop) MouseCursor.Step(this, scene.time.deltaTime);

        int w = device.screenWidth, h = device.screenHeight;
        // Either side counts: a window dragged only wider or narrower needs the play area, the cameras and their
        // picture fitted to it as much as one made taller. A layout skipped for an unusable size is retried as
        // soon as the size is usable.
        if (h != oldHeight || w != oldWidth || (layoutPending && w > 0 && h > 0))
        {
            oldHeight = h;
            oldWidth = w;
            events.TriggerResolutionChanged();
        }

        if (!paused && running && mode == GameMode.Ramen)
        {
            ramenTime -= scene.time.deltaTime;
            UpdateTime();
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
        SavePrefs();
        events.TriggerPause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Regaining focus does nothing: the game stays paused until the player continues.
        if (focused || !running) return;
        events.TriggerPause();
        SavePrefs();
    }

    protected override void OnApplicationQuit() => SavePrefs();

    // ---- event handlers ----

    /// <summary>Lays the game out for the current screen: play area, corners, cameras and their textures.</summary>
    public void ResolutionChanged()
    {
        gameCam = scene.mainCamera;

        int w = device.screenWidth, h = device.screenHeight;
        if (w <= 0 || h <= 0)
        {
            // Minimised or a zero-sized window: keep the last layout until the size is usable again.
            layoutPending = true;
            return;
        }
        layoutPending = false;

        LineManager? lines = scene.TryGetService(out LineManager? lm) ? lm : null;
        lines?.Reset();
        float gs = lines?.globalScale ?? PlayArea.GlobalScale(w, h);
        bool landscape = lines?.isLandscape ?? PlayArea.IsLandscape(w, h);
        tallScreen = PlayArea.IsTall(w, h);
        // The scheme belongs to the game: a window turned or reshaped during play keeps the one it started with.
        if (!running) dualStickMode = landscape;

        float longSide = PlayArea.PlayLongSideFor(w, h);
        float shortSide = PlayArea.PlayShortSide;
        playBounds = landscape
            ? new RectF(0f, 0f, longSide * gs, shortSide * gs)
            : new RectF(0f, 0f, shortSide * gs, longSide * gs);
        var c = new Vec3(playBounds.width / 2f, playBounds.height / 2f, -10f);
        float halfHeight = h / 2f;

        if (gameCam != null)
        {
            gameCam.transform.position = c;
            gameCam.orthographicSize = halfHeight;
            gameCam.ResetAspect();
            // Same size: the texture is redrawn every frame anyway, so there is nothing to gain from a new one.
            if (gameTexture == null || gameTexture.width != w || gameTexture.height != h || !gameTexture.isCreated)
            {
                gameTexture?.Dispose();
                gameTexture = scene.platform.graphics.CreateRenderTexture(w, h);
            }
            gameCam.targetTexture = gameTexture;
            gameCam.orthographicSize = halfHeight;
            gameCam.ResetAspect();
        }

        if (finalCam != null)
        {
            finalCam.transform.position = c;
            finalCam.orthographicSize = halfHeight;
            finalCam.ResetAspect();
        }
        if (finalImage != null) finalImage.size = new Vec2(w, h);

        scene.FindFirst<BlurTex>()?.RecreateRT();
        // The shake jitters the lines and never moves the camera, so it keeps no rest position of its own.
        audio.MoveListener(c);
        if (bg != null) bg.transform.localScale = new Vec3(w, h, 1f);

        float inset = 64f * gs;
        topLeftCorner = new Vec3(playBounds.xMin + inset, playBounds.yMax - inset, 0f);
        topRightCorner = new Vec3(playBounds.xMax - inset, playBounds.yMax - inset, 0f);
        bottomRightCorner = new Vec3(playBounds.xMax - inset, playBounds.yMin + inset, 0f);
        bottomLeftCorner = new Vec3(playBounds.xMin + inset, playBounds.yMin + inset, 0f);

        lines?.SetClipBounds(playBounds);
        if (scene.TryGetService(out WarpGrid? grid)) grid.ResetGrid(playBounds);
        if (scene.TryGetService(out Starfield? stars)) stars.ResetStars();
    }

    /// <summary>Starts a game in <see cref="mode"/> (unless <see cref="waitForTap"/> holds it back).</summary>
    public void GameStart()
    {
        // The scheme is taken from the screen's shape now and kept until the next game starts.
        int sw = device.screenWidth, sh = device.screenHeight;
        if (sw > 0 && sh > 0) dualStickMode = PlayArea.IsLandscape(sw, sh);
        if (DualStickControls != null) DualStickControls.SetActive(dualStickMode);
        if (SingleStickControls != null) SingleStickControls.SetActive(!dualStickMode);

        audio.TransitionToSnapshot(normalSnapshot, 0f);
        score = 0;
        // The level select's choice: the waves before it count as passed, so the first wave placed is the chosen one.
        if (waves is WaveManager director) director.wave = startWave;
        scoreMultiplier = 1;
        UpdateScore();
        UpdateScoreMultiplier();

        if (waitForTap > 0) return;

        running = true;
        ClearField(false, true);
        DestroyShip();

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
                audio.StartPlaylist("Ingame", true);
                ShowLivesOrClock(clock: false);
                break;
            case GameMode.Bombscare:
                audio.StartPlaylist("Bombscare", true);
                ShowLivesOrClock(clock: false);
                break;
            case GameMode.Ramen:
                audio.StartPlaylist("Ramen", false);
                ramenTime = 180f;
                cachedMinutes = -1;
                cachedSeconds = -1;
                ShowLivesOrClock(clock: true);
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
            audio.PlaySound("gameover", new Vec3(device.screenWidth / 2, device.screenHeight, 0f), 1f);
            audio.StopPlaylist();
        }

        switch (mode)
        {
            case GameMode.Classic:
                Submit(leaderboardIdClassic);
                if (score > hiScoreClassic) hiScoreClassic = score;
                break;
            case GameMode.Ramen:
                Submit(leaderboardIdRamen);
                if (score > hiScoreRamen) hiScoreRamen = score;
                break;
            case GameMode.Bombscare:
                Submit(leaderboardIdBombscare);
                if (score > hiScoreBombscare) hiScoreBombscare = score;
                break;
        }

        SavePrefs();
        if (waves is WaveManager director) director.wave = 0;
        isGameOver = true;
        running = false;
    }

    /// <summary>Back to the front end: fresh layout, empty field, no ship.</summary>
    public void MainMenu()
    {
        if (DualStickControls != null) DualStickControls.SetActive(false);
        if (SingleStickControls != null) SingleStickControls.SetActive(false);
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
        ObjectPool? objectPool = scene.TryGetService(out ObjectPool? op) ? op : null;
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
        PlayerBulletPool? bulletPool = scene.TryGetService(out PlayerBulletPool? pb) ? pb : null;
        for (int i = 0; i < bullets.Count; i++)
        {
            if (bulletPool != null) bulletPool.PoolObject(bullets[i]);
            else scene.Destroy(bullets[i].gameObject);
        }
        bullets.Clear();

        List<EnemyBullet> enemyBullets = enemyBulletBuffer;
        scene.FindAll(enemyBullets);
        EnemyBulletPool? enemyBulletPool = scene.TryGetService(out EnemyBulletPool? eb) ? eb : null;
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
        if (clearBitz && scene.TryGetService(out BitzPool? bitz)) bitz.PoolAllLive();
        List<Spawner> spawners = spawnerBuffer;
        scene.FindAll(spawners);
        for (int i = 0; i < spawners.Count; i++) scene.Destroy(spawners[i].gameObject);
        spawners.Clear();
    }

    /// <summary>An explosion request; speeds in base units per second.</summary>
    public void Splode(Vec3 pos, float startRadius, float life, ColorRGBA col, float minSpeed, float maxSpeed, int num, float length)
    {
        if (optParticleDensity <= 0) return;
        Fireworks? fw = scene.TryGetService(out FireworkPool? pool) ? pool.GetObject() : null;
        if (fw == null) return;
        // The start radius and life arguments are accepted and not used: bursts always start at 0 and live 1 s.
        float gs = LineManager.GlobalScaleOf(scene);
        fw.Init(pos, 0f, 1f, col, minSpeed * gs, maxSpeed * gs, num, playBounds, optParticleDensity, length);
    }

    /// <summary>A camera shake request, honoured when the shake option is on.</summary>
    public void Shake(float amt, float dur)
    {
        if (!optVectorShake) return;
        shake?.Trigger(amt, dur);
    }

    /// <summary>Nudges the game camera by a fraction of the ship's movement of the frame.</summary>
    public void MoveCam(Vec3 move)
    {
        if (gameCam == null) return;
        float w = playBounds.width, h = playBounds.height;
        if (w <= 0f || h <= 0f) return;
        float factor = 0.5f * (LineManager.IsLandscapeOf(scene) ? h / w : w / h);
        gameCam.transform.position += new Vec3(move.X * factor, move.Y * factor, 0f);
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
        NewLife();
        if (mode != GameMode.Ramen) scoreMultiplier = 1;
        UpdateScoreMultiplier();
        UpdateLives();
    }

    /// <summary>The ship died: counted, and the mix reacts.</summary>
    public void ShipDied()
    {
        deaths++;
        LoseLife();
    }

    /// <summary>A kill worth <paramref name="points"/> × the multiplier.</summary>
    public void ScoreKill(int points)
    {
        score += (long)points * scoreMultiplier;
        kills++;
        UpdateScore();
    }

    /// <summary>Points as they are, without the multiplier.</summary>
    public void AddPoints(int points)
    {
        score += points;
        UpdateScore();
    }

    /// <summary>A Bitz reached the ship.</summary>
    public void BitzPickedUp(int value)
    {
        bitzPicked++;
        IncreaseMultiplier(value);
    }

    private void DestroyShip()
    {
        if (playerObject != null) scene.DestroyImmediate(playerObject);
        playerObject = null;
        player = null;
    }

    /// <summary>Hands the stick options to the on-screen sticks.</summary>
    public void ApplyStickOptions()
    {
        if (singleStick != null) singleStick.allowDragging = optLeftStickDrag;
        if (leftStick != null) leftStick.allowDragging = optLeftStickDrag;
        if (rightStick != null) rightStick.allowDragging = optRightStickDrag;
    }
}
