namespace Warpline.Engine.Tweening;

/// <summary>A handle on a running tween. Every call on a handle whose tween has ended does nothing.</summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? tween;
    private readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.generation;
    }

    /// <summary>True while the tween runs.</summary>
    public bool IsActive => tween != null && tween.live && tween.generation == generation;

    /// <summary>Sets the easing curve.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) tween!.ease = ease;
        return this;
    }

    /// <summary>Sets looping; <paramref name="count"/> further runs, or −1 for ever.</summary>
    public TweenHandle SetLoop(LoopType type, int count = -1)
    {
        if (IsActive)
        {
            tween!.loop = type;
            tween.loopsLeft = count;
        }
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive) tween!.delay = seconds;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the tween finishes on its own (not when cancelled).</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (IsActive) tween!.onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is, without calling its completion.</summary>
    public void Cancel()
    {
        if (IsActive) tween!.live = false;
    }

    /// <inheritdoc />
    public bool Equals(TweenHandle other) => tween == other.tween && generation == other.generation;
    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(tween, generation);
    /// <summary>Same tween and generation.</summary>
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    /// <summary>Different tween or generation.</summary>
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
