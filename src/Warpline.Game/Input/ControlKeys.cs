using Warpline.Game.Events;
using Warpline.Game.Play;

namespace Warpline.Game.Input;

/// <summary>
/// What a desktop player expects of the keys: Escape, P or a gamepad's Start pauses a running game; Escape on the
/// menu quits; F11 toggles borderless fullscreen. A gamepad that goes away during play pauses the game, so the
/// player is not left without control. Resuming is the pause screen's continue, with its guard. A pause or resume
/// that something else already made this frame (a pause screen reading the same keys) is left alone, so two
/// readers of one key press never undo each other.
/// </summary>
public sealed class ControlKeys : Behaviour
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Escape on the menu quits; off when a menu of its own handles Escape (going back from sub-screens).</summary>
    public bool escapeQuits = true;

    /// <summary>Escape, P and Start pause a running game.</summary>
    public bool pauseKeys = true;

    /// <summary>While set (a key is being rebound) none of these keys does anything.</summary>
    public bool suspended;

    private InputManager? subscribed;
    private IPlayState? playState;

    private IPlayState? play => playState ??= scene.GetServiceOrNull<IPlayState>();
    private long lastPauseChangeFrame = -1;

    protected override void OnSetUp()
    {
        if (scene.TryGetService(out subscribed)) subscribed.DeviceDetached += OnDeviceDetached;
        events.Paused += OnPauseChange;
        events.Unpaused += OnPauseChange;
    }

    protected override void OnDestroyed()
    {
        if (subscribed != null) subscribed.DeviceDetached -= OnDeviceDetached;
        subscribed = null;
        events.Paused -= OnPauseChange;
        events.Unpaused -= OnPauseChange;
    }

    private void OnPauseChange() => lastPauseChangeFrame = scene.time.frameCount;

    protected override void OnTick()
    {
        IInput input = scene.platform.input;
        IDevice device = scene.platform.device;
        InputBindings? keys = subscribed?.bindings;
        if (!suspended && input.IsKeyPressed(keys?.KeyOf(GameAction.Fullscreen) ?? Key.F11))
            device.ToggleFullscreen();

        IPlayState? gm = play;
        if (gm == null || suspended) return;
        bool escape = input.IsKeyPressed(Key.Escape);
        bool pauseKey = escape || input.IsKeyPressed(keys?.KeyOf(GameAction.Pause) ?? Key.P) || StartPressed();
        if (!pauseKey) return;
        if (gm.running)
        {
            if (pauseKeys && !gm.paused && lastPauseChangeFrame != scene.time.frameCount) events.TriggerPause();
        }
        else if (escape && escapeQuits && !gm.isGameOver)
        {
            device.Quit();
        }
    }

    private bool StartPressed()
    {
        InputManager? im = subscribed;
        if (im == null) return false;
        im.Refresh();
        for (int i = 0; i < im.Devices.Count; i++)
        {
            if (im.Devices[i].Start.WasPressed) return true;
        }
        return false;
    }

    private void OnDeviceDetached(InputDevice device)
    {
        IPlayState? gm = play;
        if (device is GamepadDevice && gm != null && gm.running && !gm.paused) events.TriggerPause();
    }
}
