using Warpline.Engine.Physics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Input;

namespace Warpline.Tests.Player;

/// <summary>A game started in <paramref name="mode"/> and run until the ship is under control.</summary>
internal sealed class ShipHarness : IDisposable
{
    public ShipHarness(GameMode mode = GameMode.Classic, int width = 1280, int height = 720, Action<HeadlessPlatform>? prepare = null)
    {
        game = new InputHarness(width, height, mode, prepare);
        game.Frames(4); // start, set-up, the spawning frame, then control
        ship = game.gm.player ?? throw new InvalidOperationException("no ship was made");
        Assert.True(ship.life > 1f && !ship.dying);
    }

    public InputHarness game { get; }
    public Warpline.Game.Ship.Player ship { get; }
    public GameManager gm => game.gm;
    public HeadlessRunner runner => game.runner;
    public Scene scene => game.scene;
    public GameEventManager events => game.events;
    public TouchManager touch => game.touch;
    public float gs => LineManager.GlobalScaleOf(scene);

    public Vec3 centre => new(gm.playBounds.width / 2f, gm.playBounds.height / 2f, 0f);

    public void Frames(int n) => game.Frames(n);

    public void Hold(params Key[] keys)
    {
        foreach (Key k in keys) game.input.SetKey(k, true);
    }

    public void Release(params Key[] keys)
    {
        foreach (Key k in keys) game.input.SetKey(k, false);
    }

    /// <summary>A still enemy on the "Enemy" layer with a circle collider.</summary>
    public StillEnemy AddEnemy(Vec3 position, bool active = true, bool priority = false, float radius = 10f)
    {
        scene.MakeCurrent();
        GameObject go = scene.CreateObject("Enemy");
        go.layer = PhysicsLayers.Enemy;
        go.transform.position = position;
        StillEnemy e = go.AddBehaviour<StillEnemy>();
        e.active = active;
        e.isPriority = priority;
        e.health = 1_000_000; // bullets must not kill it during a test
        go.AddBehaviour<CircleCollider>().radius = radius;
        return e;
    }

    /// <summary>A still enemy bullet from its pool.</summary>
    public EnemyBullet AddEnemyBullet(Vec3 position)
    {
        scene.MakeCurrent();
        EnemyBullet b = scene.GetService<EnemyBulletPool>().GetObject() ?? throw new InvalidOperationException("the enemy bullet pool is empty");
        b.Init(position, Vec3.Zero, 0f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        return b;
    }

    /// <summary>Something on the "EnemyBullet" layer that is not an enemy bullet.</summary>
    public GameObject AddStrayCollider(Vec3 position)
    {
        scene.MakeCurrent();
        GameObject go = scene.CreateObject("Stray");
        go.layer = PhysicsLayers.EnemyBullet;
        go.transform.position = position;
        go.AddBehaviour<CircleCollider>().radius = 4f;
        return go;
    }

    public int LiveBullets()
    {
        scene.MakeCurrent();
        return scene.CountActive<PlayerBullet>();
    }

    public void Dispose() => game.Dispose();
}

/// <summary>An enemy that stays where it is put, with the flags a test gives it; a forced death just removes it.</summary>
internal sealed class StillEnemy : Enemy
{
    public int deaths;

    public override void Tick() { }

    public override void Draw() { }

    public override void DoDeath(bool forceKill)
    {
        deaths++;
        gameObject.SetActive(false);
    }
}
