namespace Warpline.Game.Pools;

/// <summary>One template of the keyed pool with its capacity and its stack of idle instances.</summary>
public sealed class ObjectPoolEntry
{
    /// <summary>The template; its name is the type tag the entry is found by.</summary>
    public Template? Template;

    /// <summary>Capacity: instances made at set-up.</summary>
    public int Count;

    /// <summary>The stack of idle instances; slots at and above <see cref="objectsInPool"/> are stale.</summary>
    public GameObject[] pool = [];

    /// <summary>Idle instances; the top of the stack is <c>pool[objectsInPool - 1]</c>.</summary>
    public int objectsInPool;

    /// <summary>An entry for <paramref name="template"/> holding <paramref name="count"/> instances.</summary>
    public ObjectPoolEntry(Template? template, int count)
    {
        Template = template;
        Count = count;
    }
}
