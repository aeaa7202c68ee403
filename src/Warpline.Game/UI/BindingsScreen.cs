using Warpline.Engine.UI;
using Warpline.Game.Input;
using Warpline.Game.Settings;

namespace Warpline.Game.UI;

/// <summary>
/// The keys-and-pad screen: every action with its key and its pad button. Choosing a binding waits for the next key
/// (or pad button) and takes it, unless another action or the menus already have it, which is shown and refused;
/// Escape (or, while a key is awaited, a pad's B) gives up waiting. While it waits nothing else reads the keys: not the menu's selection, not its back keys,
/// not the pause or fullscreen keys.
/// </summary>
public sealed class BindingsScreen : Behaviour
{
    /// <summary>The key button of each action, by <see cref="GameAction"/>.</summary>
    public UiButton?[] keyButtons = new UiButton?[InputBindings.Count];

    /// <summary>The pad button of each action that a pad button does; null where a stick does it.</summary>
    public UiButton?[] padButtons = new UiButton?[InputBindings.Count];

    /// <summary>Says what is being waited for, and why a binding was refused.</summary>
    public UiLabel? txtStatus;

    /// <summary>The status line when nothing is going on.</summary>
    public string idleText = "THE MOUSE ALSO AIMS AND FIRES. ESCAPE ALSO PAUSES.";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private Prefs? options;
    private UiNavigation? navigation;
    private ControlKeys? desktopKeys;
    private int capturing = -1;
    private bool capturingPad;
    private long captureStartFrame = -1;

    /// <summary>The frame a wait for a key last ended; the keys of that frame belong to it, not to the menus.</summary>
    public long captureEndFrame { get; private set; } = -1;

    /// <summary>True while the screen waits for a key or a button, or in the frame that wait ended.</summary>
    public bool ownsKeys => capturing >= 0 || captureEndFrame == scene.time.frameCount;

    /// <summary>The action waited for, or null.</summary>
    public GameAction? waitingFor => capturing >= 0 ? (GameAction)capturing : null;

    private Prefs? prefs => options ??= scene.GetServiceOrNull<Prefs>();

    private InputBindings? bindings => prefs?.bindings;

    // Closed while waiting (the menu went away under it): the keys go back to the menus at once.
    protected override void OnDeactivate() => Stop();

    /// <summary>Writes every button from the bindings and clears the status line.</summary>
    public void Refresh()
    {
        InputBindings b = bindings ?? new InputBindings();
        for (int i = 0; i < InputBindings.Count; i++)
        {
            var a = (GameAction)i;
            UiButton? k = keyButtons[i];
            if (k != null) k.text = InputBindings.KeyName(b.KeyOf(a));
            UiButton? p = padButtons[i];
            if (p != null) p.text = InputBindings.ButtonName(b.PadOf(a));
        }
        Status(idleText, UiPalette.grey);
    }

    /// <summary>Waits for the key of <paramref name="action"/>.</summary>
    public void BeginKey(GameAction action) => Begin(action, pad: false);

    /// <summary>Waits for the pad button of <paramref name="action"/>.</summary>
    public void BeginPad(GameAction action)
    {
        if (InputBindings.PadBindable(action)) Begin(action, pad: true);
    }

    private void Begin(GameAction action, bool pad)
    {
        if (capturing >= 0) EndCapture();
        Refresh();
        capturing = (int)action;
        capturingPad = pad;
        captureStartFrame = scene.time.frameCount;
        UiButton? b = pad ? padButtons[(int)action] : keyButtons[(int)action];
        if (b != null) b.text = "PRESS";
        Status((pad ? "PRESS A PAD BUTTON FOR " : "PRESS A KEY FOR ") + InputBindings.ActionName(action) + ". ESCAPE CANCELS.", UiPalette.gold);
        navigation ??= scene.FindFirst<UiNavigation>();
        if (navigation != null) navigation.enabledSelf = false;
        desktopKeys ??= scene.FindFirst<ControlKeys>(includeInactive: true);
        if (desktopKeys != null) desktopKeys.suspended = true;
    }

    /// <summary>Every binding back to its default.</summary>
    public void OnResetBtn()
    {
        if (capturing >= 0) EndCapture();
        prefs?.ResetBindings();
        Refresh();
        Status("EVERY KEY AND BUTTON IS BACK TO ITS DEFAULT.", UiPalette.green);
    }

    protected override void OnTick()
    {
        // Once the frame that ended a wait is over, the menus may read the keys again.
        if (capturing < 0)
        {
            if (captureEndFrame >= 0 && captureEndFrame < scene.time.frameCount) Release();
            return;
        }
        // The press that chose the binding is not the binding.
        if (scene.time.frameCount == captureStartFrame) return;
        IInput input = scene.platform.input;
        // Escape gives up, and so does a pad's B while a key is awaited, so a player on the pad is never stuck.
        if (input.IsKeyPressed(Key.Escape) || (!capturingPad && PadBackPressed(input)))
        {
            EndCapture();
            Refresh();
            Status("NOT CHANGED.", UiPalette.grey);
            return;
        }
        if (capturingPad) TakeButton(input);
        else TakeKey(input);
    }

    private static bool PadBackPressed(IInput input)
    {
        for (int pad = 0; pad < InputManager.MaxGamepads; pad++)
        {
            if (input.IsGamepadButtonPressed(pad, GamepadButton.FaceRight)) return true;
        }
        return false;
    }

    private void TakeKey(IInput input)
    {
        foreach (Key k in AllKeys)
        {
            if (k == Key.None || !input.IsKeyPressed(k)) continue;
            Offer(k);
            return;
        }
    }

    private void TakeButton(IInput input)
    {
        for (int pad = 0; pad < InputManager.MaxGamepads; pad++)
        {
            if (!input.IsGamepadAvailable(pad)) continue;
            foreach (GamepadButton b in AllButtons)
            {
                if (!input.IsGamepadButtonPressed(pad, b)) continue;
                Offer(b);
                return;
            }
        }
    }

    /// <summary>Takes <paramref name="key"/> for the action waited for, or refuses it and says why.</summary>
    public void Offer(Key key)
    {
        if (capturing < 0 || capturingPad || prefs is not { } p) return;
        var action = (GameAction)capturing;
        string? clash = (bindings ?? new InputBindings()).KeyConflict(action, key);
        EndCapture();
        Refresh();
        if (clash != null)
        {
            Status(Refusal(InputBindings.KeyName(key), clash), UiPalette.red);
            return;
        }
        p.Bind(action, key);
        Refresh();
        Status(InputBindings.ActionName(action) + ": " + InputBindings.KeyName(key), UiPalette.green);
    }

    /// <summary>Takes <paramref name="button"/> for the action waited for, or refuses it and says why.</summary>
    public void Offer(GamepadButton button)
    {
        if (capturing < 0 || !capturingPad || prefs is not { } p) return;
        var action = (GameAction)capturing;
        string? clash = (bindings ?? new InputBindings()).PadConflict(action, button);
        EndCapture();
        Refresh();
        if (clash != null)
        {
            Status(Refusal(InputBindings.ButtonName(button), clash), UiPalette.red);
            return;
        }
        p.Bind(action, button);
        Refresh();
        Status(InputBindings.ActionName(action) + ": " + InputBindings.ButtonName(button), UiPalette.green);
    }

    private static string Refusal(string name, string clash)
        => clash == "MENUS" ? name + " IS KEPT FOR THE MENUS: NOT CHANGED." : name + " IS ALREADY " + clash + ": NOT CHANGED.";

    private void EndCapture()
    {
        capturing = -1;
        captureEndFrame = scene.time.frameCount;
    }

    private void Release()
    {
        captureEndFrame = -1;
        if (navigation != null) navigation.enabledSelf = true;
        if (desktopKeys != null) desktopKeys.suspended = false;
    }

    /// <summary>Gives the keys back at once (the screen is closing).</summary>
    public void Stop()
    {
        if (capturing >= 0) EndCapture();
        Release();
    }

    private void Status(string text, ColorRGBA color)
    {
        if (txtStatus == null) return;
        txtStatus.text = text;
        txtStatus.color = color;
    }
}
