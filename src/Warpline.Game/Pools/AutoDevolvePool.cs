namespace Warpline.Game.Pools;

/// <summary>Gives its object back to the keyed pool a fixed time after each hand-out, paused game or not.</summary>
public sealed class AutoDevolvePool : Behaviour
{
    /// <summary>Seconds an instance stays out.</summary>
    public float time = 1f;

    /// <summary>Seconds since the current hand-out.</summary>
    public float seconds;

    private ObjectPool? objectPool;

    protected override void OnActivate() => seconds = 0f;

    protected override void OnTick()
    {
        seconds += scene.time.deltaTime;
        if (seconds < time) return;
        seconds = 0f;
        ObjectPool? pool = objectPool ??= scene.GetServiceOrNull<ObjectPool>();
        if (pool != null) pool.PoolObject(gameObject);
        else scene.Destroy(gameObject);
    }
}
