using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Settings;

namespace Warpline.Game.Waves;

/// <summary>
/// Decides what arrives and when. While a game runs it counts down a wave timer; when it runs out, or when the
/// field has been cleared of enemies, it starts the next wave from the play mode's table (<see cref="WaveTables"/>):
/// spawners that release enemies, asteroids and bombs. In <see cref="GameMode.Ramen"/> and
/// <see cref="GameMode.Bombscare"/> a second timer drops bombs on its own.
/// </summary>
public class WaveManager : Behaviour, IWaveDirector
{
    /// <summary>Type tag of the wanderer.</summary>
    public const string Wanderer = "pfEnemyWanderer";

    /// <summary>Type tag of the follower.</summary>
    public const string Follower = "pfEnemyFollower";

    /// <summary>Type tag of the avoider.</summary>
    public const string Avoider = "pfEnemyAvoider";

    /// <summary>Type tag of the turret.</summary>
    public const string Turret = "pfEnemyTurret";

    /// <summary>Type tag of the laser.</summary>
    public const string Laser = "pfEnemyLaser";

    /// <summary>Type tag of the bomb.</summary>
    public const string Bomb = "pfBomb";

    // A random wave draws its kinds from three equally likely slots; the flags fill the second and third.
    private static readonly string[] KindTags = [Wanderer, Follower, Avoider];

    // A point this close to the ship (in ship radii) would spawn an enemy on top of it.
    private const float ClearRadii = 3f;

    // Enough tries to find a clear point unless the ship covers nearly the whole area.
    private const int MaxSpawnPointTries = 64;

    // Spawners that have released their batch wait here for the next wave instead of being destroyed, so a wave
    // allocates nothing once play has warmed up. The template's own start delay and ring settings are restored
    // on reuse, as a fresh instance would have them.
    private readonly Stack<Spawner> idleSpawners = new(4 * PrewarmedSpawners);
    private bool templateRead;
    private float templateSpawnCount;
    private bool templateInCircle;
    private float templateRadius;

    /// <summary>Current wave number; 0 before the first wave of a game.</summary>
    public int wave;

    /// <summary>The wave timer: seconds until the next wave.</summary>
    public float spawnDelay;

    /// <summary>The bomb timer: seconds until the next bomb (<see cref="GameMode.Ramen"/> and <see cref="GameMode.Bombscare"/>).</summary>
    public float bombDelay;

    /// <summary>Every spawner is a new instance of this.</summary>
    public Template? pfSpawner;

    /// <summary>The director is counting; set by <see cref="Restart"/>, cleared by <see cref="Stop"/>.</summary>
    public bool running;

    /// <summary>The chance, by level mapped onto [0, 1], that a follower wave is an ambush ring around the ship.</summary>
    public KeyCurve? weightedCurve;

    private IPlayState? playState;
    private IScoreSink? scoreSink;
    private Prefs? prefs;
    private ObjectPool? objectPool;

    // Resolved on first use and kept: the tick asks every frame. A director can wait in a scene without a game.
    private IPlayState? flow => playState ??= scene.GetServiceOrNull<IPlayState>();

    private IScoreSink score => scoreSink ??= scene.GetService<IScoreSink>();

    int IWaveDirector.wave
    {
        get => wave;
        set => wave = value;
    }

    protected override void OnCreate()
    {
        scene.AddService(this);
        scene.AddService<IWaveDirector>(this);
    }

    /// <summary>Spawners made at set-up: more than the busiest wave places at once.</summary>
    public const int PrewarmedSpawners = 64;

    protected override void OnSetUp()
    {
        running = false;
        IPlayState? gm = flow;
        bombDelay = gm != null && gm.mode == GameMode.Ramen ? 10f : 3f;
        for (int i = 0; i < PrewarmedSpawners && pfSpawner != null; i++)
        {
            Spawner? s = MakeSpawner(Vec3.Zero);
            if (s == null) break;
            Recycle(s);
        }
    }

    protected override void OnDestroyed()
    {
        scene.RemoveService(this);
        scene.RemoveService<IWaveDirector>(this);
    }

    protected override void OnTick()
    {
        IPlayState? gm = flow;
        if (gm == null || !gm.running || gm.paused || !running) return;
        float dt = scene.time.deltaTime;

        if (gm.mode is GameMode.Bombscare or GameMode.Ramen)
        {
            bombDelay -= dt;
            if (bombDelay < 0f)
            {
                bombDelay = gm.mode == GameMode.Bombscare ? 2f : 10f;
                SpawnBomb();
            }
        }

        spawnDelay -= dt;
        if (spawnDelay < 0f) NextWave();
    }

    /// <summary>Starts counting: the first wave after 1 s in <see cref="GameMode.Ramen"/>, else after 5 s.</summary>
    public void Restart()
    {
        running = true;
        IPlayState? gm = flow;
        spawnDelay = gm != null && gm.mode == GameMode.Ramen ? 1f : 5f;
    }

    /// <summary>Stops counting.</summary>
    public void Stop() => running = false;

    /// <summary>Moves to the next wave and places it from the mode's table.</summary>
    public void NextWave()
    {
        wave++;
        IPlayState? gm = flow;
        if (gm == null) return;
        (prefs ??= scene.GetServiceOrNull<Prefs>())?.ReachedWave(wave);
        WaveTable? table = WaveTables.For(gm.mode);
        if (table != null) Place(table, gm);
    }

    /// <summary>A bomb from the pool at a clear point, when one is free.</summary>
    public virtual void SpawnBomb()
    {
        ObjectPool? pool = objectPool ??= scene.GetServiceOrNull<ObjectPool>();
        GameObject? bomb = pool?.GetObjectForType(Bomb, true);
        if (bomb == null) return;
        Bomb? b = bomb.GetBehaviour<Bomb>();
        // A template without a bomb on it cannot be started; it goes straight back.
        if (b == null) pool!.PoolObject(bomb);
        else b.Init(FindValidSpawnPoint(false));
    }

    /// <summary>
    /// A random point in the inset play area more than three ship radii from the ship. <paramref name="avoidBottom"/>
    /// changes nothing.
    /// </summary>
    public Vec3 FindValidSpawnPoint(bool avoidBottom)
    {
        IPlayState? gm = flow;
        if (gm == null) return Vec3.Zero;
        bool hasShip = ShipState.TryGetPosition(gm, out Vec3 ship);
        float clear = ClearRadii * ShipState.Radius(gm, LineManager.GlobalScaleOf(scene));
        float clearSq = clear * clear;
        Vec3 best = Vec3.Zero;
        float bestSq = -1f;
        // Bounded, unlike a plain retry loop: a ship larger than the area would otherwise hang the frame. The
        // farthest point tried stands in then.
        for (int i = 0; i < MaxSpawnPointTries; i++)
        {
            float x = scene.random.Range(gm.topLeftCorner.X, gm.topRightCorner.X);
            float y = scene.random.Range(gm.topLeftCorner.Y, gm.bottomLeftCorner.Y);
            var p = new Vec3(x, y, 0f);
            if (!hasShip) return p;
            float dSq = Vec3.DistanceSquared(ship, p);
            if (dSq > clearSq) return p;
            if (dSq > bestSq)
            {
                bestSq = dSq;
                best = p;
            }
        }
        return best;
    }

    /// <summary>5 × <paramref name="level"/> single enemies, one by one 0.15 s apart, each at its own point.</summary>
    public void SpawnRandomWave(int level, bool followers, bool avoiders)
    {
        int kinds1 = followers ? 1 : 0;
        int kinds2 = avoiders ? 2 : 0;
        float start = 0f;
        for (int i = 0; i < 5 * level; i++)
        {
            int slot = scene.random.Range(0, 3);
            int kind = slot == 1 ? kinds1 : slot == 2 ? kinds2 : 0;
            Spawner? s = Request(FindValidSpawnPoint(false), KindTags[kind], 1, 0f);
            if (s != null) s.spawnCount = start;
            start += 0.15f;
        }
    }

    /// <summary>Followers: four corner streams of 10 × <paramref name="level"/>, or by chance one ambush ring around the ship.</summary>
    public void SpawnFollowerWave(int level)
    {
        IPlayState? gm = flow;
        if (gm == null) return;
        float curve = weightedCurve?.Evaluate(Math.Min(level, 8) * 0.125f) ?? 0f;
        int chance = (int)MathF.Round(curve * 100f, MidpointRounding.ToEven);
        int roll = scene.random.Range(0, 100);
        if (roll < chance && ShipState.TryGetPosition(gm, out Vec3 ship))
        {
            Spawner? ring = Request(ship, Follower, 10 * level, 0f);
            if (ring == null) return;
            ring.spawnInCircle = true;
            ring.spawnRadius = 400f * LineManager.GlobalScaleOf(scene);
            return;
        }
        CornerStreams(gm, Follower, 10 * level, HalvingInterval(level));
    }

    /// <summary>Avoiders: four corner streams of 5 × <paramref name="level"/>.</summary>
    public void SpawnAvoiderWave(int level)
    {
        IPlayState? gm = flow;
        if (gm == null) return;
        CornerStreams(gm, Avoider, 5 * level, HalvingInterval(level));
    }

    /// <summary>Four large asteroids just beyond random edges; <paramref name="level"/> is not used.</summary>
    public virtual void SpawnAsteroidWave(int level)
    {
        if (!scene.TryGetService(out AsteroidManager? asteroids)) return;
        for (int i = 0; i < 4; i++) asteroids.SpawnAsteroid(SizeClass.ASTEROID_LARGE);
    }

    /// <summary>Lasers, turrets: one for waves up to 30, two up to 60, three up to 90, four beyond.</summary>
    public static int GroupSize(int w) => w <= 30 ? 1 : w <= 60 ? 2 : w <= 90 ? 3 : 4;

    private void LaserGroup(int w)
    {
        int n = GroupSize(w);
        for (int i = 0; i < n; i++)
        {
            Spawner? s = Request(FindValidSpawnPoint(false), Laser, 1, 0f);
            if (s != null) s.spawnCount = i;
        }
    }

    private void TurretGroup(int w)
    {
        int n = GroupSize(w);
        for (int i = 0; i < n; i++)
        {
            Spawner? s = Request(FindValidSpawnPoint(false), Turret, 1, 0f);
            if (s != null) s.spawnCount = 2f * i;
        }
    }

    /// <summary>
    /// Places wave <see cref="wave"/> from <paramref name="table"/>: every row that matches places what it says and
    /// sets the timer, top to bottom, until a row that does not go on.
    /// </summary>
    private void Place(WaveTable table, IPlayState gm)
    {
        int w = wave;
        int level = table.level == WaveLevel.Volley ? ShipState.FireNumBullets(gm) + 1 : score.scoreMultiplier / 100 + 1;
        WaveRow[] rows = table.rows;
        for (int i = 0; i < rows.Length; i++)
        {
            WaveRow row = rows[i];
            if (!row.waves.Matches(w)) continue;
            Place(row.spawn, w, level, gm);
            SetTimer(row.timer, w, level);
            if (!row.goesOn) return;
        }
    }

    private void Place(WaveSpawn spawn, int w, int level, IPlayState gm)
    {
        switch (spawn.kind)
        {
            case SpawnKind.Wanderer:
                Request(FindValidSpawnPoint(false), Wanderer, 1, 0f);
                break;
            case SpawnKind.WanderersOnePerWave:
                for (int i = 0; i < w; i++) Request(FindValidSpawnPoint(false), Wanderer, 1, 0f);
                break;
            case SpawnKind.RandomWave:
                SpawnRandomWave(level, spawn.followers, spawn.avoiders);
                break;
            case SpawnKind.FollowerWave:
                SpawnFollowerWave(level);
                break;
            case SpawnKind.AvoiderWave:
                SpawnAvoiderWave(level);
                break;
            case SpawnKind.AsteroidWave:
                SpawnAsteroidWave(level);
                break;
            case SpawnKind.LaserGroup:
                LaserGroup(w);
                break;
            case SpawnKind.TurretGroup:
                TurretGroup(w);
                break;
            case SpawnKind.Bomb:
                SpawnBomb();
                break;
            case SpawnKind.CornerFollowers:
                CornerFollowers(w, level, gm);
                break;
        }
    }

    private void SetTimer(WaveTimer timer, int w, int level)
    {
        switch (timer.kind)
        {
            case TimerKind.Seconds:
                spawnDelay = timer.seconds;
                break;
            case TimerKind.TurretGroup:
                spawnDelay = 2f * GroupSize(w) + 60f;
                break;
            case TimerKind.ShrinkingWithLevel:
                spawnDelay = 5f * DetMath.Pow(0.75f, level);
                break;
            case TimerKind.Bombscare:
                spawnDelay = Shrunk(5f, 0.995f, level);
                break;
        }
    }

    // start × factor^(level − 1), multiplied out step by step in single precision.
    private static float Shrunk(float start, float factor, int level)
    {
        float v = start;
        for (int i = 0; i < level - 1; i++) v *= factor;
        return v;
    }

    private void CornerFollowers(int w, int level, IPlayState gm)
    {
        int count = Math.Min(w + 1, 10);
        float interval = Shrunk(0.25f, 0.75f, level);
        Vec3 corner = scene.random.Range(0, 4) switch
        {
            0 => gm.topLeftCorner,
            1 => gm.topRightCorner,
            2 => gm.bottomRightCorner,
            _ => gm.bottomLeftCorner,
        };
        Request(corner, Follower, count * level, interval);
    }

    private void CornerStreams(IPlayState gm, string tag, int count, float interval)
    {
        Request(gm.topLeftCorner, tag, count, interval);
        Request(gm.topRightCorner, tag, count, interval);
        Request(gm.bottomRightCorner, tag, count, interval);
        Request(gm.bottomLeftCorner, tag, count, interval);
    }

    // Streams get quicker with each level: 0.25 s apart at level 1, half that at 2, a quarter at 3...
    private static float HalvingInterval(int level) => level <= 1 ? 0.25f : 0.25f * DetMath.Pow(0.5f, level - 1);

    /// <summary>A spawner at <paramref name="pos"/>, as from the template; its start delay keeps the template's value.</summary>
    private Spawner? Request(Vec3 pos, string tag, int count, float interval)
    {
        if (pfSpawner == null) return null;
        Spawner? s = null;
        while (s == null && idleSpawners.Count > 0)
        {
            Spawner idle = idleSpawners.Pop();
            if (idle.isDestroyed) continue;
            s = idle;
            s.transform.SetPositionAndRotation(pos, 0f);
            s.spawnCount = templateSpawnCount;
            s.spawnInCircle = templateInCircle;
            s.spawnRadius = templateRadius;
            s.numSpawned = 0;
            s.gameObject.SetActive(true);
        }
        s ??= MakeSpawner(pos);
        if (s == null) return null;
        s.strEnemy = tag;
        s.numToSpawn = count;
        s.spawnDelay = interval;
        return s;
    }

    private Spawner? MakeSpawner(Vec3 pos)
    {
        Spawner? s = scene.Instantiate<Spawner>(pfSpawner!, pos);
        if (s == null) return null;
        if (!templateRead)
        {
            templateRead = true;
            templateSpawnCount = s.spawnCount;
            templateInCircle = s.spawnInCircle;
            templateRadius = s.spawnRadius;
        }
        return s;
    }

    /// <summary>Takes back a spawner that has released its batch; it is out of play from now on.</summary>
    internal void Recycle(Spawner s)
    {
        s.gameObject.SetActive(false);
        if (idleSpawners.Count < 4 * PrewarmedSpawners) idleSpawners.Push(s);
        else scene.Destroy(s.gameObject);
    }
}
