using Warpline.Engine.Core;

namespace Warpline.Engine.Tweening;

/// <summary>
/// A pooled value tween from one float to another. Reached through a <see cref="TweenHandle"/>, which goes stale
/// once the tween ends so a recycled tween is never driven by an old handle.
/// </summary>
public sealed class Tween
{
    internal float from, to, duration, elapsed, delay;
    internal Ease ease;
    internal LoopType loop;
    internal int loopsLeft;
    internal bool forward = true;
    internal Action<float>? onUpdate;
    internal Action? onComplete;
    internal Behaviour? owner;
    internal int generation;
    internal bool live;

    /// <summary>Clears every field so a recycled tween carries nothing over.</summary>
    internal void Reset()
    {
        from = to = duration = elapsed = delay = 0f;
        ease = Ease.Linear;
        loop = LoopType.None;
        loopsLeft = 0;
        forward = true;
        onUpdate = null;
        onComplete = null;
        owner = null;
        live = false;
    }

    /// <summary>The value at the current point of the tween.</summary>
    internal float Current
    {
        get
        {
            float t = duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
            if (!forward) t = 1f - t;
            return from + (to - from) * Easing.Evaluate(ease, t);
        }
    }
}
