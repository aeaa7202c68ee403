namespace Warpline.Game.Pools;

/// <summary>
/// The keyed pool: one stack of idle instances per template entry, lent by type tag (the template's name, kept
/// in each instance's <see cref="GameObject.tag"/>). Enemies, bombs and line explosions come from here.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    /// <summary>Suffix of the name of a spare instance made outside the capacity.</summary>
    public const string NotPooledSuffix = "_not_pooled";

    /// <summary>The entries in order; the first entry with a tag serves it.</summary>
    public ObjectPoolEntry[] Entries = [];

    /// <summary>Holder of the idle instances, named "ObjectPool".</summary>
    public GameObject? ContainerObject;

    private bool setUpDone;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnSetUp() => SetUp();

    protected override void OnDestroyed() => scene.RemoveService(this);

    /// <summary>Makes the holder and every entry's instances; runs once, and before the first request at the latest.</summary>
    public void SetUp()
    {
        if (setUpDone) return;
        setUpDone = true;
        ContainerObject = scene.CreateObject("ObjectPool");
        for (int e = 0; e < Entries.Length; e++)
        {
            ObjectPoolEntry entry = Entries[e];
            int count = Math.Max(0, entry.Count);
            entry.pool = new GameObject[count];
            entry.objectsInPool = 0;
            if (entry.Template == null) continue;
            for (int i = 0; i < count; i++)
            {
                GameObject go = Make(entry.Template);
                // Straight onto this entry's stack: an earlier entry with the same tag must not take it.
                Park(entry, go);
            }
        }
    }

    /// <summary>
    /// An idle instance for <paramref name="objectType"/> (active, no parent), or null. When a matching entry is
    /// empty and <paramref name="onlyPooled"/> is false, a fresh instance named with "_not_pooled" is made instead.
    /// </summary>
    public GameObject? GetObjectForType(string objectType, bool onlyPooled)
    {
        if (!setUpDone) SetUp();
        for (int e = 0; e < Entries.Length; e++)
        {
            ObjectPoolEntry entry = Entries[e];
            if (entry.Template == null || !string.Equals(entry.Template.name, objectType, StringComparison.Ordinal)) continue;
            if (entry.objectsInPool >= 1)
            {
                entry.objectsInPool--;
                GameObject go = entry.pool[entry.objectsInPool];
                go.parent = null;
                go.SetActive(true);
                return go;
            }
            if (!onlyPooled)
            {
                GameObject spare = Make(entry.Template);
                spare.name = entry.Template.name + NotPooledSuffix;
                return spare;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives an object back to the first entry with its tag that has a free slot. An object no entry owns is
    /// destroyed, and so is one for which every entry of its tag is full (a spare coming back); one already parked
    /// is left alone.
    /// </summary>
    public void PoolObject(GameObject obj)
    {
        if (!setUpDone) SetUp();
        if (obj == null || obj.isDestroyed) return;
        if (!obj.activeSelf && obj.parent == ContainerObject) return;
        for (int e = 0; e < Entries.Length; e++)
        {
            ObjectPoolEntry entry = Entries[e];
            if (entry.Template == null || !string.Equals(entry.Template.name, obj.tag, StringComparison.Ordinal)) continue;
            // A full stack passes the object on to a later entry of the same tag rather than losing it.
            if (entry.objectsInPool >= entry.pool.Length) continue;
            Park(entry, obj);
            return;
        }
        scene.Destroy(obj);
    }

    private GameObject Make(Template template)
    {
        GameObject go = scene.Instantiate(template, Vec3.Zero);
        go.name = template.name;
        go.tag = template.name;
        return go;
    }

    private void Park(ObjectPoolEntry entry, GameObject go)
    {
        go.SetActive(false);
        go.parent = ContainerObject;
        entry.pool[entry.objectsInPool++] = go;
    }
}
