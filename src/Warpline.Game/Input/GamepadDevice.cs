/*
 * Turns one pad slot's polled sticks, buttons and trigger into the device state the game reads.
 * The constructor declares the controls, and InputManager then runs Update once per input tick,
 * which feeds each one and commits. Fire, screenshot and pause go through the bindings on every
 * update, so a rebinding takes effect at the next one.
 */
namespace Warpline.Game.Input;

/// <summary>
/// A game controller in one of the platform's gamepad slots: left stick moves, right stick aims, the bottom face
/// button (A) fires, the left face button (X) takes a screenshot, the right one (B) is the second action, the
/// d-pad and the right trigger, and Start pauses.
/// </summary>
public sealed class GamepadDevice : InputDevice
{
    private readonly IInput input;

    private readonly InputBindings bindings;

    public GamepadDevice(IInput input, int pad, InputBindings? bindings = null) : base("Gamepad " + (pad + 1))
    {
        this.input = input;
        // Without a shared instance the pad gets private defaults, which the player's rebindings
        // never reach.
        this.bindings = bindings ?? new InputBindings();
        this.pad = pad;
        // Update may only feed controls declared here: an undeclared one resolves to a fallback
        // that Commit skips, so it would never read as pressed.
        AddControl(InputControlType.DPadLeft, "DPad Left");
        AddControl(InputControlType.DPadRight, "DPad Right");
        AddControl(InputControlType.DPadUp, "DPad Up");
        AddControl(InputControlType.DPadDown, "DPad Down");
        AddControl(InputControlType.Action1, "A");
        AddControl(InputControlType.Action2, "B");
        AddControl(InputControlType.Action3, "X");
        AddControl(InputControlType.RightTrigger, "Right Trigger");
        AddControl(InputControlType.Start, "Start");
    }

    /// <summary>The platform's gamepad slot.</summary>
    public int pad { get; }

    public override void Update(ulong updateTick, float deltaTime)
    {
        UpdateLeftStickWithValue(new Vec2(input.GetGamepadAxis(pad, GamepadAxis.LeftX), input.GetGamepadAxis(pad, GamepadAxis.LeftY)), updateTick, deltaTime);
        UpdateRightStickWithValue(new Vec2(input.GetGamepadAxis(pad, GamepadAxis.RightX), input.GetGamepadAxis(pad, GamepadAxis.RightY)), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadLeft, input.IsGamepadButtonDown(pad, GamepadButton.DpadLeft), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadRight, input.IsGamepadButtonDown(pad, GamepadButton.DpadRight), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadUp, input.IsGamepadButtonDown(pad, GamepadButton.DpadUp), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadDown, input.IsGamepadButtonDown(pad, GamepadButton.DpadDown), updateTick, deltaTime);
        UpdateWithState(InputControlType.Action1, input.IsGamepadButtonDown(pad, bindings.PadOf(GameAction.Fire)), updateTick, deltaTime);
        // Read directly because B is reserved for the menus and cannot be rebound.
        UpdateWithState(InputControlType.Action2, input.IsGamepadButtonDown(pad, GamepadButton.FaceRight), updateTick, deltaTime);
        UpdateWithState(InputControlType.Action3, input.IsGamepadButtonDown(pad, bindings.PadOf(GameAction.Screenshot)), updateTick, deltaTime);
        // The trigger keeps its analogue value but counts as held only above 0.5, so 0.4 gives
        // Value 0.4 and IsPressed false.
        UpdateWithValue(InputControlType.RightTrigger, input.GetGamepadAxis(pad, GamepadAxis.RightTrigger), updateTick, deltaTime);
        UpdateWithState(InputControlType.Start, input.IsGamepadButtonDown(pad, bindings.PadOf(GameAction.Pause)), updateTick, deltaTime);
        // Must come last: it builds the d-pad direction from the states fed above, then clears
        // them for the next tick.
        Commit(updateTick, deltaTime);
    }
}
