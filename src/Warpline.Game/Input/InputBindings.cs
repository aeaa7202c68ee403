namespace Warpline.Game.Input;

/// <summary>
/// Which key and which pad button do what. The devices, the pause and fullscreen keys and the screenshot read them
/// here every frame (two array reads, nothing made); the stored options write them. The menus keep their own fixed
/// keys (arrows, Enter, Space, Backspace, Escape; the d-pad, A and B), so no binding can lock a player out of them.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Number of actions.</summary>
    public const int Count = (int)GameAction.Fullscreen + 1;

    /// <summary>The keyboard's defaults, by action.</summary>
    public static readonly Key[] DefaultKeys =
        [Key.W, Key.S, Key.A, Key.D, Key.I, Key.K, Key.J, Key.L, Key.Z, Key.P, Key.C, Key.F11];

    /// <summary>The pad's defaults, by action; <see cref="NoButton"/> where the pad uses a stick or has nothing.</summary>
    public static readonly int[] DefaultPad =
    [
        NoButton, NoButton, NoButton, NoButton, NoButton, NoButton, NoButton, NoButton,
        (int)GamepadButton.FaceDown, (int)GamepadButton.Start, (int)GamepadButton.FaceLeft, NoButton,
    ];

    /// <summary>Stored for an action the pad does not bind.</summary>
    public const int NoButton = -1;

    private readonly Key[] keys = [.. DefaultKeys];
    private readonly int[] pad = [.. DefaultPad];

    /// <summary>Changes every time a binding does, for screens that show them.</summary>
    public int version { get; private set; }

    /// <summary>The key bound to <paramref name="action"/>.</summary>
    public Key KeyOf(GameAction action) => keys[(int)action];

    /// <summary>The pad button bound to <paramref name="action"/>; only meaningful where <see cref="PadBindable"/>.</summary>
    public GamepadButton PadOf(GameAction action) => (GamepadButton)Math.Max(0, pad[(int)action]);

    /// <summary>True for the actions a pad button does (fire, pause, screenshot); the sticks move and aim.</summary>
    public static bool PadBindable(GameAction action) => DefaultPad[(int)action] != NoButton;

    /// <summary>Sets the key of <paramref name="action"/> (no checks: see <see cref="KeyConflict"/>).</summary>
    public void SetKey(GameAction action, Key key)
    {
        if (keys[(int)action] == key) return;
        keys[(int)action] = key;
        version++;
    }

    /// <summary>Sets the pad button of <paramref name="action"/> (no checks: see <see cref="PadConflict"/>).</summary>
    public void SetPad(GameAction action, GamepadButton button)
    {
        if (!PadBindable(action) || pad[(int)action] == (int)button) return;
        pad[(int)action] = (int)button;
        version++;
    }

    /// <summary>Every binding back to its default.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < Count; i++)
        {
            SetKey((GameAction)i, DefaultKeys[i]);
            if (DefaultPad[i] != NoButton) SetPad((GameAction)i, (GamepadButton)DefaultPad[i]);
        }
    }

    /// <summary>Keys the menus keep for themselves, and Escape, which cancels a rebinding and always pauses.</summary>
    public static bool ReservedKey(Key key) => key is Key.None or Key.Escape
        or Key.Enter or Key.KpEnter or Key.Backspace
        or Key.Up or Key.Down or Key.Left or Key.Right;

    /// <summary>Pad buttons the menus keep for themselves: B goes back, the d-pad moves.</summary>
    public static bool ReservedButton(GamepadButton b) => b is GamepadButton.FaceRight
        or GamepadButton.DpadUp or GamepadButton.DpadDown or GamepadButton.DpadLeft or GamepadButton.DpadRight;

    /// <summary>A key the game knows by name: one of <see cref="Key"/>'s values.</summary>
    public static bool KnownKey(int code) => code != 0 && Enum.IsDefined((Key)code);

    /// <summary>
    /// Why <paramref name="key"/> cannot be bound to <paramref name="action"/>: null when it can (also when it is already
    /// its key), "MENUS" for a reserved key, else the name of the action that has it.
    /// </summary>
    public string? KeyConflict(GameAction action, Key key)
    {
        if (ReservedKey(key) || !KnownKey((int)key)) return "MENUS";
        for (int i = 0; i < Count; i++)
        {
            if (i != (int)action && keys[i] == key) return ActionName((GameAction)i);
        }
        return null;
    }

    /// <summary>As <see cref="KeyConflict"/>, for a pad button.</summary>
    public string? PadConflict(GameAction action, GamepadButton button)
    {
        if (!PadBindable(action)) return "STICKS";
        if (ReservedButton(button) || !Enum.IsDefined(button)) return "MENUS";
        for (int i = 0; i < Count; i++)
        {
            if (i != (int)action && DefaultPad[i] != NoButton && pad[i] == (int)button) return ActionName((GameAction)i);
        }
        return null;
    }

    /// <summary>The action's name as the bindings screen and the instructions show it.</summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.MoveUp => "MOVE UP",
        GameAction.MoveDown => "MOVE DOWN",
        GameAction.MoveLeft => "MOVE LEFT",
        GameAction.MoveRight => "MOVE RIGHT",
        GameAction.AimUp => "AIM UP",
        GameAction.AimDown => "AIM DOWN",
        GameAction.AimLeft => "AIM LEFT",
        GameAction.AimRight => "AIM RIGHT",
        GameAction.Fire => "FIRE",
        GameAction.Pause => "PAUSE",
        GameAction.Screenshot => "SCREENSHOT",
        _ => "FULLSCREEN",
    };

    /// <summary>A key's name as the screens show it ("W", "F11", "SPACE", "LEFT SHIFT").</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)key).ToString(),
        >= Key.D0 and <= Key.D9 => ((char)key).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + ((int)key - (int)Key.F1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Space => "SPACE",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Escape => "ESCAPE",
        Key.Enter => "ENTER",
        Key.KpEnter => "KEYPAD ENTER",
        Key.Tab => "TAB",
        Key.Backspace => "BACKSPACE",
        Key.Insert => "INSERT",
        Key.Delete => "DELETE",
        Key.Right => "RIGHT",
        Key.Left => "LEFT",
        Key.Down => "DOWN",
        Key.Up => "UP",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.Home => "HOME",
        Key.End => "END",
        Key.LeftShift => "LEFT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightShift => "RIGHT SHIFT",
        Key.RightControl => "RIGHT CTRL",
        Key.RightAlt => "RIGHT ALT",
        _ => "?",
    };

    /// <summary>A pad button's name as the screens show it (the bottom face button is "A", as on most pads).</summary>
    public static string ButtonName(GamepadButton b) => b switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.DpadUp => "D-PAD UP",
        GamepadButton.DpadDown => "D-PAD DOWN",
        GamepadButton.DpadLeft => "D-PAD LEFT",
        GamepadButton.DpadRight => "D-PAD RIGHT",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "BACK",
        GamepadButton.Start => "START",
        GamepadButton.LeftThumb => "LEFT STICK PRESS",
        _ => "RIGHT STICK PRESS",
    };
}
