namespace Warpline.Engine.Core;

/// <summary>Delayed calls. Entries are kept in a reusable array; scheduling allocates only when it grows.</summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour? owner;
        public Action action;
        public double due;
    }

    private Entry[] entries = new Entry[64];
    private int count;

    /// <summary>Number of calls waiting.</summary>
    public int Pending => count;

    /// <summary>Runs <paramref name="action"/> once <paramref name="delay"/> seconds of scene time have passed.
    /// When <paramref name="owner"/> is destroyed first, the call is dropped.</summary>
    public void Schedule(Behaviour? owner, Action action, float delay)
    {
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        entries[count++] = new Entry { owner = owner, action = action, due = now + Math.Max(0f, delay) };
    }

    /// <summary>Drops every call scheduled by <paramref name="owner"/>.</summary>
    public void Cancel(Behaviour owner)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (entries[i].owner == owner) RemoveAt(i);
        }
    }

    /// <summary>Drops the calls of <paramref name="owner"/> that run <paramref name="action"/>.</summary>
    public void Cancel(Behaviour? owner, Action action)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (entries[i].owner == owner && entries[i].action == action) RemoveAt(i);
        }
    }

    /// <summary>True when a call of <paramref name="action"/> by <paramref name="owner"/> is waiting.</summary>
    public bool IsScheduled(Behaviour? owner, Action action)
    {
        for (int i = 0; i < count; i++)
        {
            if (entries[i].owner == owner && entries[i].action == action) return true;
        }
        return false;
    }

    private double now;

    private void RemoveAt(int i)
    {
        // Keep order stable so calls due in the same frame run in the order they were made.
        Array.Copy(entries, i + 1, entries, i, count - i - 1);
        count--;
        entries[count] = default;
    }

    internal void Advance(double time, Scene scene)
    {
        now = time;
        int i = 0;
        while (i < count)
        {
            ref Entry e = ref entries[i];
            if (e.owner != null && e.owner.isDestroyed)
            {
                RemoveAt(i);
                continue;
            }
            if (e.due <= time)
            {
                Action a = e.action;
                RemoveAt(i);
                try
                {
                    a();
                }
                catch (Exception ex)
                {
                    scene.log.Exception("delayed call", ex);
                }
                continue;
            }
            i++;
        }
    }

    internal void SetNow(double time) => now = time;
}
