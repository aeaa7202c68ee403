using Warpline.Game.Game;

namespace Warpline.Game.Input;

/// <summary>
/// What a desktop player expects of the keys: Escape, P or a gamepad's Start pauses a running game and, pressed
/// again, resumes it; Escape on the menu quits; F11 toggles borderless fullscreen. A gamepad that goes away during
/// play pauses the game, so the player is not left without control.
/// </summary>
public sealed class ControlKeys : Behaviour
{
    private InputManager? subscribed;

    protected override void OnSetUp()
    {
        subscribed = InputManager.instance;
        if (subscribed != null) subscribed.DeviceDetached += OnDeviceDetached;
    }

    protected override void OnDestroyed()
    {
        if (subscribed != null) subscribed.DeviceDetached -= OnDeviceDetached;
        subscribed = null;
    }

    protected override void OnTick()
    {
        IInput input = scene.platform.input;
        IDevice device = scene.platform.device;
        if (input.IsKeyPressed(Key.F11)) device.ToggleFullscreen();

        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        bool escape = input.IsKeyPressed(Key.Escape);
        bool pauseKey = escape || input.IsKeyPressed(Key.P) || StartPressed();
        if (!pauseKey) return;
        if (gm.running)
        {
            if (gm.paused) GameEventManager.TriggerUnpause();
            else GameEventManager.TriggerPause();
        }
        else if (escape && !gm.isGameOver)
        {
            device.Quit();
        }
    }

    private bool StartPressed()
    {
        InputManager? im = InputManager.instance;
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
        GameManager? gm = GameManager.instance;
        if (device is GamepadDevice && gm != null && gm.running && !gm.paused) GameEventManager.TriggerPause();
    }
}
