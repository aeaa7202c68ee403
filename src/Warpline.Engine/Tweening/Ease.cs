namespace Warpline.Engine.Tweening;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Quadratic, slow start.</summary>
    InQuad,
    /// <summary>Quadratic, slow end.</summary>
    OutQuad,
    /// <summary>Quadratic, slow start and end.</summary>
    InOutQuad,
    /// <summary>Cubic, slow start.</summary>
    InCubic,
    /// <summary>Cubic, slow end.</summary>
    OutCubic,
    /// <summary>Cubic, slow start and end.</summary>
    InOutCubic,
    /// <summary>Sine, slow start and end.</summary>
    InOutSine,
    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    /// <summary>Pulls back before starting.</summary>
    InBack,
    /// <summary>Springs past the end a few times.</summary>
    OutElastic,
    /// <summary>Bounces at the end.</summary>
    OutBounce,
    /// <summary>Exponential, slow end.</summary>
    OutExpo,
}
