using Warpline.Game.Enemies;
using Warpline.Game.Play;
using Warpline.Game.Pools;

namespace Warpline.Game.Waves;

/// <summary>
/// An invisible marker that releases one batch of enemies of one kind, either as a stream (one at a time at its
/// own position, a fixed interval apart) or as a ring (all at once on a circle around it), and then removes itself.
/// It counts down only while a game runs and is not paused.
/// </summary>
public sealed class Spawner : Behaviour
{
    /// <summary>2π in single precision: the ring's full turn.</summary>
    public const float M_TWO_PI = 6.2831855f;

    /// <summary>Type tag of the enemy kind, such as "pfEnemyFollower".</summary>
    public string strEnemy = "";

    /// <summary>Enemies in the batch.</summary>
    public int numToSpawn;

    /// <summary>Seconds between two enemies of a stream.</summary>
    public float spawnDelay;

    /// <summary>Enemies released so far (stream form).</summary>
    public int numSpawned;

    /// <summary>Countdown to the next release; its value at placement is the delay before the first enemy.</summary>
    public float spawnCount;

    /// <summary>The spawner's own transform.</summary>
    public Transform? myTransform;

    /// <summary>Ring form instead of stream form.</summary>
    public bool spawnInCircle;

    /// <summary>Ring radius in pixels.</summary>
    public float spawnRadius;

    private IPlayState? playState;
    private ObjectPool? objectPool;
    private WaveManager? director;

    // Resolved on first use and kept: the tick asks every frame.
    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    protected override void OnSetUp()
    {
        numSpawned = 0;
        myTransform = transform;
    }

    protected override void OnTick()
    {
        IPlayState gm = play;
        if (gm.paused || !gm.running) return;
        spawnCount -= scene.time.deltaTime;
        if (!(spawnCount < 0f)) return;

        if (spawnInCircle)
        {
            CircleSpawn();
            End();
            return;
        }

        Spawn();
        spawnCount = spawnDelay;
        // At least one release per placement: a batch of 0 (or fewer) ends after its first, empty-handed try.
        if (numSpawned >= numToSpawn) End();
    }

    // Out of play at once; the director keeps it for a later wave.
    private void End()
    {
        if (director != null || scene.TryGetService(out director)) director.Recycle(this);
        else scene.DestroyImmediate(gameObject);
    }

    /// <summary>Releases one enemy at the spawner's position; an empty pool still counts it.</summary>
    public void Spawn()
    {
        Enemy? e = Take();
        e?.Init(transform.position);
        numSpawned++;
    }

    /// <summary>Releases the whole batch evenly spaced on a circle, starting at a random angle.</summary>
    public void CircleSpawn()
    {
        float a = scene.random.Range(0f, M_TWO_PI);
        float step = M_TWO_PI / numToSpawn;
        Vec3 c = transform.position;
        for (int i = 0; i < numToSpawn; i++)
        {
            Enemy? e = Take();
            e?.Init(new Vec3(c.X + DetMath.Cos(a) * spawnRadius, c.Y + DetMath.Sin(a) * spawnRadius, c.Z));
            a += step;
        }
    }

    private Enemy? Take()
    {
        if (objectPool == null && !scene.TryGetService(out objectPool)) return null;
        GameObject? go = objectPool.GetObjectForType(strEnemy, true);
        if (go == null) return null;
        Enemy? e = go.GetBehaviour<Enemy>();
        // A template without an enemy on it cannot be started; it goes straight back.
        if (e == null) objectPool.PoolObject(go);
        return e;
    }
}
