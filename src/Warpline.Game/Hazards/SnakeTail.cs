namespace Warpline.Game.Hazards;

/// <summary>
/// A snake's position history, newest first, as a ring: shifting a new position in at the front and dropping the
/// oldest costs the same whatever the length, and nothing is allocated unless the tail grows past its capacity.
/// </summary>
public sealed class SnakeTail
{
    private Vec3[] items;
    private int start;
    private int count;

    /// <summary>An empty tail with room for <paramref name="capacity"/> entries before it must grow.</summary>
    public SnakeTail(int capacity = 256) => items = new Vec3[Math.Max(1, capacity)];

    /// <summary>Number of entries: the tail's length in frames.</summary>
    public int Count => count;

    /// <summary>Entry <paramref name="index"/>: 0 is the newest, <see cref="Count"/> − 1 the oldest.</summary>
    public Vec3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[Physical(index)];
        }
    }

    /// <summary>The oldest entry (the tail's end); only valid when the tail is not empty.</summary>
    public Vec3 Oldest => this[count - 1];

    /// <summary>Empties the tail (keeps its capacity).</summary>
    public void Clear()
    {
        start = 0;
        count = 0;
    }

    /// <summary>Drops the oldest entry and puts <paramref name="newest"/> in front; the length stays the same.</summary>
    public void ShiftIn(Vec3 newest)
    {
        if (count == 0) return;
        start = start == 0 ? items.Length - 1 : start - 1;
        items[start] = newest;
    }

    /// <summary>Appends <paramref name="amount"/> copies of <paramref name="value"/> behind the oldest entry.</summary>
    public void AddOldest(Vec3 value, int amount)
    {
        if (amount <= 0) return;
        if (count + amount > items.Length) Grow(count + amount);
        for (int i = 0; i < amount; i++) items[Physical(count + i)] = value;
        count += amount;
    }

    /// <summary>Removes up to <paramref name="amount"/> of the oldest entries.</summary>
    public void RemoveOldest(int amount)
    {
        if (amount <= 0) return;
        count = Math.Max(0, count - amount);
    }

    private int Physical(int index)
    {
        int p = start + index;
        return p >= items.Length ? p - items.Length : p;
    }

    private void Grow(int needed)
    {
        var grown = new Vec3[Math.Max(needed, items.Length * 2)];
        for (int i = 0; i < count; i++) grown[i] = items[Physical(i)];
        items = grown;
        start = 0;
    }
}
