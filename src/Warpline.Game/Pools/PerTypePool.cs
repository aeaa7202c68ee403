namespace Warpline.Game.Pools;

/// <summary>
/// A fixed, last-in first-out stack of idle instances of one template, lent out and given back during play.
/// Every instance is made at set-up and parked inactive under a holder object named after the pool class; the
/// stack never grows, and an empty pool answers null so the taker skips what it wanted to create.
/// </summary>
/// <typeparam name="TPool">The concrete pool class: the type the pool is its scene's service under.</typeparam>
/// <typeparam name="T">The kind lent out: the behaviour looked up on each instance.</typeparam>
public abstract class PerTypePool<TPool, T> : Behaviour
    where TPool : PerTypePool<TPool, T>
    where T : Behaviour
{
    /// <summary>What the pool copies.</summary>
    public Template? Template;

    /// <summary>Capacity: instances made at set-up.</summary>
    public int Count;

    /// <summary>The stack of idle instances; slots at and above <see cref="objectsInPool"/> are stale.</summary>
    public T[] pool = [];

    /// <summary>Idle instances; the top of the stack is <c>pool[objectsInPool - 1]</c>.</summary>
    public int objectsInPool;

    /// <summary>Holder of the idle instances, named after the pool class.</summary>
    public GameObject? ContainerObject;

    // Every instance this pool made, idle or out, so a field clear can find the live ones without a scene search.
    private T[] made = [];
    private int madeCount;
    private bool setUpDone;

    /// <summary>Name of the holder object.</summary>
    protected abstract string HolderName { get; }

    protected override void OnCreate() => scene.AddService((TPool)this);

    protected override void OnSetUp() => SetUp();

    protected override void OnDestroyed() => scene.RemoveService((TPool)this);

    /// <summary>Makes the holder and every instance; runs once, and before the first request at the latest.</summary>
    public void SetUp()
    {
        if (setUpDone) return;
        setUpDone = true;
        ContainerObject = scene.CreateObject(HolderName);
        int count = Math.Max(0, Count);
        pool = new T[count];
        made = new T[count];
        madeCount = 0;
        objectsInPool = 0;
        if (Template == null) return;
        for (int i = 0; i < count; i++)
        {
            GameObject go = scene.Instantiate(Template, Vec3.Zero);
            T? item = go.GetBehaviour<T>();
            if (item == null)
            {
                scene.log.Write($"{HolderName}: template '{Template.name}' has no {typeof(T).Name}");
                scene.DestroyImmediate(go);
                continue;
            }
            made[madeCount++] = item;
            PoolObject(item);
        }
    }

    /// <summary>Takes the most recently returned idle instance (active, no parent), or null when none is idle.</summary>
    public T? GetObject()
    {
        if (!setUpDone) SetUp();
        if (objectsInPool < 1) return null;
        objectsInPool--;
        T obj = pool[objectsInPool];
        GameObject go = obj.gameObject;
        go.parent = null;
        go.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Gives an instance back: deactivated, parked under the holder, pushed on the stack. One that is already
    /// parked here is left alone, and one for which the full stack has no slot is destroyed.
    /// </summary>
    public void PoolObject(T obj)
    {
        if (!setUpDone) SetUp();
        if (obj == null || obj.isDestroyed) return;
        GameObject go = obj.gameObject;
        // A second return would put the same object on the stack twice and hand it to two takers at once.
        if (!go.activeSelf && go.parent == ContainerObject) return;
        if (objectsInPool >= pool.Length)
        {
            // Bounded memory: the stack has exactly Count slots, so an extra object has no place to wait.
            scene.Destroy(go);
            return;
        }
        go.SetActive(false);
        go.parent = ContainerObject;
        pool[objectsInPool++] = obj;
    }

    /// <summary>Gives back every instance of this pool that is out; returns how many came back.</summary>
    public int PoolAllLive()
    {
        int n = 0;
        for (int i = 0; i < madeCount; i++)
        {
            T obj = made[i];
            if (obj.isDestroyed || !obj.gameObject.activeSelf || obj.gameObject.parent == ContainerObject) continue;
            PoolObject(obj);
            n++;
        }
        return n;
    }
}
