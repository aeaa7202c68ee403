using Warpline.Engine.Diagnostics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Waves;

/// <summary>
/// A small play scene for the director, the spawners, the roaming kinds and the Bitz: renderer, controller with a
/// game running in a chosen mode, a stand-in ship (a ship object at the centre whose behaviour is switched off), the keyed pool with the roaming
/// kinds, the Bitz and bullet pools and a recording director. Screen 750 × 1334, so gs is 1 and the play area
/// is 720 × 1280 at the origin.
/// </summary>
internal sealed class WaveField : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly HeadlessPlatform platform;
    public readonly CaptureLogSink log = new();
    public readonly Scene scene;

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public readonly GameManager gm;
    public readonly RecordingWaveManager waves;
    public readonly ObjectPool objectPool;
    public readonly BitzPool bitz;
    public readonly PlayerBulletPool bullets;
    public readonly GameObject ship;
    public readonly Warpline.Game.Ship.Player shipInfo;

    public WaveField(GameMode mode = GameMode.Classic, int roamerCount = 40, int bitzCount = 16, int seed = 5)
    {
        platform = new HeadlessPlatform(750, 1334, FrameTime);
        platform.log.AddSink(log);
        scene = new Scene(platform, seed);
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        LineManager lines = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        lines.useFlicker = false;
        lines.useExtend = false;
        gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        gm.mode = mode;
        objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        objectPool.Entries =
        [
            new ObjectPoolEntry(SceneBuilder.WandererTemplate, roamerCount),
            new ObjectPoolEntry(SceneBuilder.FollowerTemplate, roamerCount),
            new ObjectPoolEntry(SceneBuilder.AvoiderTemplate, roamerCount),
        ];
        bitz = scene.CreateObject("BitzPoolManager").AddBehaviour<BitzPool>();
        bitz.Template = SceneBuilder.BitzTemplate;
        bitz.Count = bitzCount;
        bullets = scene.CreateObject("PlayerBulletPoolManager").AddBehaviour<PlayerBulletPool>();
        bullets.Template = SceneBuilder.PlayerBulletTemplate;
        bullets.Count = 16;
        waves = scene.CreateObject("WaveManager").AddBehaviour<RecordingWaveManager>();
        waves.pfSpawner = SceneBuilder.SpawnerTemplate;
        waves.weightedCurve = new KeyCurve((0f, 0f));
        // A ship that only stands there: its behaviour is off, so it neither moves, fires nor dies.
        ship = scene.CreateObject("Ship");
        shipInfo = ship.AddBehaviour<Warpline.Game.Ship.Player>();
        shipInfo.enabledSelf = false;
        scene.Load();
        Frames(1);
        gm.running = true;
        gm.player = shipInfo;
        ship.transform.position = center;
    }

    public float gs => scene.GetService<LineManager>().globalScale;

    public Vec3 center => new(gm.playBounds.width / 2f, gm.playBounds.height / 2f, 0f);

    public float shipRadius => 24f * gs;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.RunFrame(FrameTime);
    }

    public List<T> Live<T>() where T : class
    {
        var list = new List<T>();
        scene.FindAll(list);
        return list;
    }

    public List<Spawner> Spawners() => Live<Spawner>();

    /// <summary>Runs the director's next wave as wave <paramref name="w"/>.</summary>
    public void Wave(int w)
    {
        waves.wave = w - 1;
        waves.NextWave();
    }

    public Bitz DropBitz(Vec3 at)
    {
        Bitz b = bitz.GetObject() as Bitz ?? throw new InvalidOperationException("Bitz pool empty");
        b.Init(1, at);
        return b;
    }

    public void Dispose() => scene.Dispose();
}

/// <summary>The director with its bomb and asteroid requests counted instead of carried out (neither kind is in these scenes).</summary>
internal sealed class RecordingWaveManager : WaveManager
{
    public int bombs;
    public int asteroidWaves;

    public override void SpawnBomb() => bombs++;

    public override void SpawnAsteroidWave(int level) => asteroidWaves++;
}
