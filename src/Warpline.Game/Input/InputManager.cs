namespace Warpline.Game.Input;

/// <summary>
/// The input service: holds the attached devices, finds the gamepads the platform reports (and lets go of the ones
/// that vanish), updates every device once per frame and picks the active one: the device whose controls changed
/// most recently, the first attached one until any has changed. The update runs at most once a frame, on the first
/// read of the frame or in this object's own tick, whichever comes first, so readers never see last frame's state
/// whatever order the ticks run in.
/// </summary>
public sealed class InputManager : Behaviour
{
    /// <summary>Gamepad slots the platform is asked about.</summary>
    public const int MaxGamepads = 4;

    private readonly List<InputDevice> devices = new(8);

    /// <summary>The keys and pad buttons of the game's actions, as the player bound them.</summary>
    public readonly InputBindings bindings = new();
    private readonly InputDevice none = new("None") { isNull = true };
    private readonly GamepadDevice?[] pads = new GamepadDevice?[MaxGamepads];
    private readonly List<Action> whenSetUp = [];
    private InputDevice? active;
    private long updatedFrame = -1;
    private ulong updateTick;

    /// <summary>Look for gamepads at all.</summary>
    public bool useGamepads = true;

    /// <summary>Set-up has run; devices can be attached.</summary>
    public bool isSetUp { get; private set; }

    /// <summary>Raised after a device was attached.</summary>
    public event Action<InputDevice>? DeviceAttached;

    /// <summary>Raised after a device was detached.</summary>
    public event Action<InputDevice>? DeviceDetached;

    /// <summary>The active device, updated for this frame; a device without input while none is attached.</summary>
    public InputDevice activeDevice
    {
        get
        {
            Refresh();
            return active ?? none;
        }
    }

    /// <summary>Touches on the screen now.</summary>
    public int touchCount => scene.platform.input.touchCount;

    /// <summary>The attached devices, in the order they were attached.</summary>
    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>Runs <paramref name="action"/> once set-up has run (now, if it has).</summary>
    public void WhenSetUp(Action action)
    {
        if (isSetUp) action();
        else whenSetUp.Add(action);
    }

    /// <summary>Adds a device; attaching one twice does nothing.</summary>
    public void AttachDevice(InputDevice device)
    {
        if (device.isNull || devices.Contains(device)) return;
        devices.Add(device);
        device.isAttached = true;
        active ??= device;
        DeviceAttached?.Invoke(device);
    }

    /// <summary>Removes a device; the active one is chosen again.</summary>
    public void DetachDevice(InputDevice device)
    {
        if (!devices.Remove(device)) return;
        device.isAttached = false;
        if (active == device) active = Choose();
        DeviceDetached?.Invoke(device);
    }

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnSetUp()
    {
        isSetUp = true;
        // A handler may register another; index walk so those run too.
        for (int i = 0; i < whenSetUp.Count; i++) whenSetUp[i]();
        whenSetUp.Clear();
    }

    protected override void OnTick() => Refresh();

    /// <summary>Updates the devices for this frame unless that has been done already.</summary>
    public void Refresh()
    {
        long frame = scene.time.frameCount;
        if (frame == updatedFrame) return;
        updatedFrame = frame;
        if (useGamepads) PollGamepads();
        updateTick++;
        float dt = scene.time.deltaTime;
        for (int i = 0; i < devices.Count; i++) devices[i].RunUpdate(updateTick, dt);
        InputDevice? best = Choose();
        // Keep the current device on a tie, so a device that went quiet is not dropped for an idle one.
        if (best != null && (active == null || best.lastChangeTick > active.lastChangeTick)) active = best;
    }

    private InputDevice? Choose()
    {
        InputDevice? best = null;
        for (int i = 0; i < devices.Count; i++)
        {
            if (best == null || devices[i].lastChangeTick > best.lastChangeTick) best = devices[i];
        }
        return best;
    }

    private void PollGamepads()
    {
        IInput input = scene.platform.input;
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            bool present = input.IsGamepadAvailable(pad);
            GamepadDevice? d = pads[pad];
            if (present && d == null)
            {
                d = new GamepadDevice(input, pad, bindings);
                pads[pad] = d;
                AttachDevice(d);
            }
            else if (!present && d != null)
            {
                pads[pad] = null;
                DetachDevice(d);
            }
        }
    }

    protected override void OnDestroyed() => scene.RemoveService(this);
}
