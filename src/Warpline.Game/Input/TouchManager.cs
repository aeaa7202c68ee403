namespace Warpline.Game.Input;

/// <summary>
/// The touch controls: the on-screen sticks of the scene, the device they make, and the two schemes' stick panels
/// (one stick upright, two in landscape). The controls switch on at the first touch unless that has been turned off
/// (the desktop does so once the mouse is used).
/// </summary>
public sealed class TouchManager : Behaviour
{
    private readonly List<TouchStickControl> sticks = new(4);

    /// <summary>The on-screen sticks take touches.</summary>
    public bool controlsEnabled = true;

    /// <summary>A touch switches the controls back on.</summary>
    public bool enableControlsOnTouch = true;

    /// <summary>The device the sticks feed.</summary>
    public TouchDevice? device { get; private set; }

    /// <summary>Panel holding the single-stick scheme's on-screen stick.</summary>
    public GameObject? SingleStickControls;

    /// <summary>Panel holding the dual-stick scheme's two on-screen sticks.</summary>
    public GameObject? DualStickControls;

    /// <summary>The single-stick scheme's on-screen stick.</summary>
    public TouchStickControl? singleStick;

    /// <summary>The dual-stick scheme's movement stick.</summary>
    public TouchStickControl? leftStick;

    /// <summary>The dual-stick scheme's aim-and-fire stick.</summary>
    public TouchStickControl? rightStick;

    /// <summary>Shows the panel of the scheme a game is played with: two sticks when <paramref name="dual"/>, else one.</summary>
    public void ShowScheme(bool dual)
    {
        if (DualStickControls != null) DualStickControls.SetActive(dual);
        if (SingleStickControls != null) SingleStickControls.SetActive(!dual);
    }

    /// <summary>Hides both schemes' panels (between games).</summary>
    public void HideSchemes()
    {
        if (DualStickControls != null) DualStickControls.SetActive(false);
        if (SingleStickControls != null) SingleStickControls.SetActive(false);
    }

    /// <summary>Whether the single stick and the left stick follow a finger dragged past their rim.</summary>
    public void ApplyLeftDrag(bool drag)
    {
        if (singleStick != null) singleStick.allowDragging = drag;
        if (leftStick != null) leftStick.allowDragging = drag;
    }

    /// <summary>Whether the right stick follows a finger dragged past its rim.</summary>
    public void ApplyRightDrag(bool drag)
    {
        if (rightStick != null) rightStick.allowDragging = drag;
    }

    /// <summary>Number of touches on the screen.</summary>
    public int touchCount => scene.platform.input.touchCount;

    /// <summary>Switches the on-screen sticks on or off.</summary>
    public void ControlsEnabled(bool enabled) => controlsEnabled = enabled;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnSetUp()
    {
        device = new TouchDevice(this);
        if (scene.TryGetService(out InputManager? im)) im.WhenSetUp(() => im.AttachDevice(device));
    }

    protected override void OnDestroyed()
    {
        if (device != null && scene.TryGetService(out InputManager? im)) im.DetachDevice(device);
        scene.RemoveService(this);
    }

    /// <summary>Updates every live stick from this tick's touches and returns them.</summary>
    internal List<TouchStickControl> UpdateSticks()
    {
        IInput input = scene.platform.input;
        if (!controlsEnabled && enableControlsOnTouch && input.touchCount > 0) controlsEnabled = true;
        scene.FindAll(sticks);
        for (int i = 0; i < sticks.Count; i++) sticks[i].UpdateStick(input, controlsEnabled);
        return sticks;
    }

    /// <summary>True when a stick other than <paramref name="asker"/> holds the touch.</summary>
    internal bool IsClaimed(int id, TouchStickControl asker)
    {
        for (int i = 0; i < sticks.Count; i++)
        {
            if (sticks[i] != asker && sticks[i].heldTouchId == id) return true;
        }
        return false;
    }
}
