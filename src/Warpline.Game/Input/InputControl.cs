namespace Warpline.Game.Input;

/// <summary>
/// One button or one-axis control of a device. Updates during a tick gather: the control is held for the tick when
/// any of them held it, and its value is the largest one given. <see cref="Commit"/> turns the gathered state into
/// the tick's state and works out what went down or up since the previous tick.
/// </summary>
public sealed class InputControl
{
    private bool nextState;
    private float nextValue;

    public InputControl(InputControlType type, string caption)
    {
        this.type = type;
        this.caption = caption;
    }

    public InputControlType type { get; }

    /// <summary>Name shown to the player.</summary>
    public string caption { get; }

    /// <summary>Values at or below this count as released.</summary>
    public float pressThreshold = 0.5f;

    /// <summary>0..1 this tick.</summary>
    public float Value { get; private set; }

    /// <summary>Held this tick.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Went down this tick.</summary>
    public bool WasPressed { get; private set; }

    /// <summary>Went up this tick.</summary>
    public bool WasReleased { get; private set; }

    /// <summary>Input tick of the last change of state or value.</summary>
    public ulong lastChangeTick { get; private set; }

    /// <summary>Holds the control for this tick when <paramref name="state"/> is set.</summary>
    public void UpdateWithState(bool state)
    {
        if (!state) return;
        nextState = true;
        if (nextValue < 1f) nextValue = 1f;
    }

    /// <summary>Gives the control an analogue value for this tick (triggers).</summary>
    public void UpdateWithValue(float value)
    {
        if (MathF.Abs(value) > MathF.Abs(nextValue)) nextValue = value;
        if (MathF.Abs(value) > pressThreshold) nextState = true;
    }

    /// <summary>Held by an update of the tick that is not committed yet.</summary>
    internal bool IsPressedNext => nextState;

    internal void Commit(ulong tick)
    {
        bool was = IsPressed;
        float old = Value;
        IsPressed = nextState;
        Value = nextValue;
        WasPressed = IsPressed && !was;
        WasReleased = was && !IsPressed;
        if (was != IsPressed || old != Value) lastChangeTick = tick;
        nextState = false;
        nextValue = 0f;
    }
}
