using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;

namespace Warpline.Engine.Tweening;

/// <summary>Runs value tweens once per frame, after the ticks. Finished tweens return to a free list.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = [];
    private readonly Stack<Tween> free = new();

    /// <summary>Number of running tweens.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Tween t in running)
            {
                if (t.live) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Starts a tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
    /// seconds, calling <paramref name="onUpdate"/> with each new value (first on the next frame). It stops by
    /// itself when <paramref name="owner"/> is destroyed.
    /// </summary>
    public TweenHandle Value(Behaviour? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        Tween t = free.Count > 0 ? free.Pop() : new Tween();
        t.Reset();
        t.generation++;
        t.live = true;
        t.owner = owner;
        t.from = from;
        t.to = to;
        t.duration = duration;
        t.onUpdate = onUpdate;
        running.Add(t);
        return new TweenHandle(t);
    }

    /// <summary>Cancels every tween owned by <paramref name="owner"/>.</summary>
    public void CancelOwner(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].owner == owner) running[i].live = false;
        }
    }

    internal void Advance(float dt, Log log)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Tween t = running[i];
            if (!t.live) continue;
            if (t.owner != null && t.owner.isDestroyed)
            {
                t.live = false;
                continue;
            }
            try
            {
                Step(t, dt);
            }
            catch (Exception e)
            {
                t.live = false;
                log.Exception("tween", e);
            }
        }
        for (int i = running.Count - 1; i >= 0; i--)
        {
            Tween t = running[i];
            if (t.live) continue;
            running.RemoveAt(i);
            t.generation++;
            t.Reset();
            free.Push(t);
        }
    }

    private static void Step(Tween t, float dt)
    {
        if (t.delay > 0f)
        {
            t.delay -= dt;
            if (t.delay > 0f) return;
            dt = -t.delay;
            t.delay = 0f;
        }
        t.elapsed += dt;
        while (t.elapsed >= t.duration)
        {
            if (t.loop == LoopType.None || t.loopsLeft == 0)
            {
                t.elapsed = t.duration;
                t.onUpdate?.Invoke(t.Current);
                t.live = false;
                t.onComplete?.Invoke();
                return;
            }
            if (t.loopsLeft > 0) t.loopsLeft--;
            t.elapsed = t.duration <= 0f ? 0f : t.elapsed - t.duration;
            if (t.loop == LoopType.PingPong) t.forward = !t.forward;
            if (t.duration <= 0f) break;
        }
        t.onUpdate?.Invoke(t.Current);
    }
}
