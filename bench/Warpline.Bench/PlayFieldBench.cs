using BenchmarkDotNet.Attributes;
using Warpline.Engine.Core;
using Warpline.Engine.Headless;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Physics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Bench;

/// <summary>
/// A busy field on a 1080 × 1920 headless screen: 200 wandering, separating enemies, 300 bullets kept in flight
/// and 16 firework bursts kept alive, over the warp grid. <see cref="Step"/> is the game's ticks plus the line
/// submission of the late tick; <see cref="Frame"/> adds the headless render.
/// </summary>
[MemoryDiagnoser]
public class PlayFieldBench
{
    private const int Enemies = 200;
    private const int Bullets = 300;
    private const int Bursts = 16;

    private Scene scene = null!;
    private GameManager gm = null!;
    private PlayerBulletPool bullets = null!;
    private FireworkPool fireworks = null!;
    private readonly RandomSource rng = new(5);

    [GlobalSetup]
    public void SetUp()
    {
        var platform = new HeadlessPlatform(1080, 1920);
        platform.Audio.record = false; // the headless audio's list of played sounds is test bookkeeping, not the game's
        scene = SceneBuilder.Build(platform, new SceneOptions { seed = 1, startMode = GameMode.Classic });
        scene.GetService<FireworkPool>().Count = Bursts;
        scene.RunFrame(1f / 60f);
        gm = scene.GetService<GameManager>();
        bullets = scene.GetService<PlayerBulletPool>();
        fireworks = scene.GetService<FireworkPool>();
        RectF b = gm.playBounds;
        for (int i = 0; i < Enemies; i++)
        {
            BenchEnemy e = scene.Instantiate<BenchEnemy>(BenchEnemy.Template, Vec3.Zero)!;
            e.Init(new Vec3(rng.Range(b.xMin, b.xMax), rng.Range(b.yMin, b.yMax), 0f));
            e.life = 1.01f;
        }
        for (int i = 0; i < 240; i++) Frame();
    }

    private void TopUp()
    {
        RectF b = gm.playBounds;
        for (PlayerBullet? p = bullets.GetObject(); p != null; p = bullets.GetObject())
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            p.Init(new Vec3(rng.Range(b.xMin, b.xMax), rng.Range(b.yMin, b.yMax), 0f), new Vec3(MathF.Cos(a), MathF.Sin(a), 0f),
                ColorRGBA.FromHsv(rng.value, 1f, 1f));
        }
        while (fireworks.objectsInPool > 0)
        {
            gm.effects.Splode(new Vec3(rng.Range(b.xMin, b.xMax), rng.Range(b.yMin, b.yMax), 0f), 0f, 1f, ColorRGBA.White, 300f, 900f, 200, 4f);
        }
    }

    [Benchmark]
    public void Step()
    {
        TopUp();
        scene.Step(1f / 60f);
        scene.EndFrame();
    }

    [Benchmark]
    public void Frame()
    {
        TopUp();
        scene.RunFrame(1f / 60f);
    }

    /// <summary>Live counts after the warm-up, printed by the runner for the record.</summary>
    public (int enemies, int bullets, int bursts) Live() =>
        (scene.CountActive<Enemy>(), scene.CountActive<PlayerBullet>(), scene.CountActive<Fireworks>());
}

/// <summary>A roaming square that cannot be killed, so the field stays full.</summary>
internal sealed class BenchEnemy : Enemy
{
    public static readonly Template Template = new("pfBenchEnemy", scene =>
    {
        GameObject go = scene.CreateObject("BenchEnemy");
        go.layer = PhysicsLayers.Enemy;
        go.AddBehaviour<BenchEnemy>();
        go.AddBehaviour<CircleCollider>().radius = 20f;
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    public override void Begin()
    {
        base.Begin();
        radius = 20f;
        radiusSquared = radius * radius;
        numPoints = 4;
        points = [new(0f, radius, 0f), new(radius, 0f, 0f), new(0f, -radius, 0f), new(-radius, 0f, 0f)];
        numLines = 4;
        idxs = [0, 1, 1, 2, 2, 3, 3, 0];
        BuildOutlineData();
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        health = int.MaxValue;
        maxForce = 10f;
        maxVelocity = 150f;
        color = new ColorRGBA(1f, 0.3f, 0.8f, 1f);
    }

    public override void Tick()
    {
        steering += SteerForWander(30f, 20f, 1f) + SteerForSeparation(60f, 0.5f);
        speed = maxVelocity;
        base.Tick();
    }
}
