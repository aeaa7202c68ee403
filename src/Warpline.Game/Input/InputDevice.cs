namespace Warpline.Game.Input;

/// <summary>
/// One input device as the game sees it: two sticks, the d-pad, the combined direction (the d-pad or the left
/// stick, whichever is deflected further), three action buttons, the right trigger and a start button. Each control
/// has a held state and a went-down-this-tick state. A device fills its controls in <see cref="Update"/>, which the
/// <see cref="InputManager"/> calls once per input tick, and ends with <see cref="Commit"/>.
/// </summary>
public class InputDevice
{
    private readonly InputControl?[] controls = new InputControl?[Enum.GetValues<InputControlType>().Length];
    private readonly List<InputControl> listed = [];
    private readonly InputControl[] fallbacks;
    private ulong committedTick;
    private bool committed;

    public InputDevice(string name)
    {
        this.name = name;
        fallbacks = new InputControl[controls.Length];
        for (int i = 0; i < fallbacks.Length; i++) fallbacks[i] = new InputControl((InputControlType)i, "");
    }

    public string name { get; }

    /// <summary>True only for the device without input that stands in while none is attached.</summary>
    public bool isNull { get; internal init; }

    /// <summary>True while the input service holds this device.</summary>
    public bool isAttached { get; internal set; }

    public TwoAxisInputControl LeftStick { get; } = new("Left Stick");
    public TwoAxisInputControl RightStick { get; } = new("Right Stick") { lowerDeadZone = 0.2f };
    public TwoAxisInputControl DPad { get; } = new("DPad") { lowerDeadZone = 0f, upperDeadZone = 1f };
    public TwoAxisInputControl Direction { get; } = new("Direction") { lowerDeadZone = 0f, upperDeadZone = 1f };

    public InputControl Action1 => Get(InputControlType.Action1);
    public InputControl Action2 => Get(InputControlType.Action2);
    public InputControl Action3 => Get(InputControlType.Action3);
    public InputControl RightTrigger => Get(InputControlType.RightTrigger);
    public InputControl Start => Get(InputControlType.Start);

    /// <summary>The controls this device declares, in the order they were added.</summary>
    public IReadOnlyList<InputControl> Controls => listed;

    /// <summary>Input tick of the device's last change of any control.</summary>
    public ulong lastChangeTick
    {
        get
        {
            ulong t = Math.Max(Math.Max(LeftStick.lastChangeTick, RightStick.lastChangeTick), Math.Max(DPad.lastChangeTick, Direction.lastChangeTick));
            for (int i = 0; i < controls.Length; i++)
            {
                InputControl? c = controls[i];
                if (c != null && c.lastChangeTick > t) t = c.lastChangeTick;
            }
            return t;
        }
    }

    /// <summary>Declares a control with its caption.</summary>
    protected InputControl AddControl(InputControlType type, string caption)
    {
        var c = new InputControl(type, caption);
        controls[(int)type] = c;
        listed.Add(c);
        return c;
    }

    /// <summary>The control of that type; one that is never pressed when the device does not have it.</summary>
    public InputControl Get(InputControlType type) => controls[(int)type] ?? fallbacks[(int)type];

    /// <summary>Fills the controls for the tick; the base has no input.</summary>
    public virtual void Update(ulong updateTick, float deltaTime) { }

    internal void RunUpdate(ulong updateTick, float deltaTime)
    {
        committed = false;
        Update(updateTick, deltaTime);
        if (!committed) Commit(updateTick, deltaTime);
    }

    /// <summary>Feeds a button-like control for this tick; several feeds in one tick are or-ed.</summary>
    public void UpdateWithState(InputControlType type, bool state, ulong updateTick, float deltaTime)
        => Get(type).UpdateWithState(state);

    /// <summary>Feeds an analogue control for this tick.</summary>
    public void UpdateWithValue(InputControlType type, float value, ulong updateTick, float deltaTime)
        => Get(type).UpdateWithValue(value);

    /// <summary>Feeds the left stick through its dead zone.</summary>
    public void UpdateLeftStickWithValue(Vec2 value, ulong updateTick, float deltaTime) => LeftStick.UpdateWithValue(value);

    /// <summary>Feeds the left stick unprocessed.</summary>
    public void UpdateLeftStickWithRawValue(Vec2 value, ulong updateTick, float deltaTime) => LeftStick.UpdateWithRawValue(value);

    /// <summary>Feeds the right stick through its dead zone.</summary>
    public void UpdateRightStickWithValue(Vec2 value, ulong updateTick, float deltaTime) => RightStick.UpdateWithValue(value);

    /// <summary>Feeds the right stick unprocessed.</summary>
    public void UpdateRightStickWithRawValue(Vec2 value, ulong updateTick, float deltaTime) => RightStick.UpdateWithRawValue(value);

    /// <summary>Ends the tick: the gathered state becomes the tick's state.</summary>
    public void Commit(ulong updateTick, float deltaTime)
    {
        if (committed && committedTick == updateTick) return;
        committed = true;
        committedTick = updateTick;

        float dx = (Get(InputControlType.DPadRight).IsPressedNext ? 1f : 0f) - (Get(InputControlType.DPadLeft).IsPressedNext ? 1f : 0f);
        float dy = (Get(InputControlType.DPadUp).IsPressedNext ? 1f : 0f) - (Get(InputControlType.DPadDown).IsPressedNext ? 1f : 0f);
        var dpad = new Vec2(dx, dy);
        if (dpad.LengthSquared() > 1f) dpad = Vec2.Normalize(dpad);
        DPad.UpdateWithRawValue(dpad);

        for (int i = 0; i < controls.Length; i++) controls[i]?.Commit(updateTick);
        LeftStick.Commit(updateTick);
        RightStick.Commit(updateTick);
        DPad.Commit(updateTick);

        Vec2 ls = LeftStick.Value, dp = DPad.Value;
        Direction.UpdateWithRawValue(dp.LengthSquared() > ls.LengthSquared() ? dp : ls);
        Direction.Commit(updateTick);
    }
}
