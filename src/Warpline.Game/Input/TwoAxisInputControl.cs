namespace Warpline.Game.Input;

/// <summary>
/// A stick, the d-pad or the combined direction: a two-axis value of length 0..1 with a pressed flag. A processed
/// update goes through the radial dead zone (below <see cref="lowerDeadZone"/> is 0, above
/// <see cref="upperDeadZone"/> is full, rescaled between); a raw update is taken as it is.
/// </summary>
public sealed class TwoAxisInputControl
{
    private Vec2 next;
    private bool hasNext;

    public TwoAxisInputControl(string caption) => this.caption = caption;

    public string caption { get; }

    public float lowerDeadZone = 0.2f;
    public float upperDeadZone = 0.9f;

    /// <summary>Lengths above this count as pressed.</summary>
    public float pressThreshold = 0.0001f;

    public Vec2 Value { get; private set; }
    public float X => Value.X;
    public float Y => Value.Y;

    /// <summary>Deflected this tick.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Deflected this tick and not the previous one.</summary>
    public bool WasPressed { get; private set; }

    /// <summary>Input tick of the last change.</summary>
    public ulong lastChangeTick { get; private set; }

    /// <summary>Sets this tick's value through the dead zone.</summary>
    public void UpdateWithValue(Vec2 value) => Set(ApplyDeadZone(value, lowerDeadZone, upperDeadZone));

    /// <summary>Sets this tick's value unprocessed.</summary>
    public void UpdateWithRawValue(Vec2 value) => Set(value);

    private void Set(Vec2 v)
    {
        // Several updates in one tick: the strongest deflection wins, as for buttons.
        if (!hasNext || v.LengthSquared() > next.LengthSquared()) next = v;
        hasNext = true;
    }

    /// <summary>The radial dead zone: 0 inside <paramref name="lower"/>, rescaled to reach length 1 at <paramref name="upper"/>.</summary>
    public static Vec2 ApplyDeadZone(Vec2 v, float lower, float upper)
    {
        float len = v.Length();
        if (!(len > lower) || !float.IsFinite(len)) return Vec2.Zero;
        float span = upper - lower;
        float scaled = span > 1e-6f ? Math.Clamp((len - lower) / span, 0f, 1f) : 1f;
        return v * (scaled / len);
    }

    internal void Commit(ulong tick)
    {
        Vec2 v = hasNext ? next : Vec2.Zero;
        bool was = IsPressed;
        Vec2 old = Value;
        Value = v;
        IsPressed = v.Length() > pressThreshold;
        WasPressed = IsPressed && !was;
        if (was != IsPressed || old != Value) lastChangeTick = tick;
        hasNext = false;
        next = Vec2.Zero;
    }
}
