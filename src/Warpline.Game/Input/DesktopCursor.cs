using Warpline.Game.Play;

namespace Warpline.Game.Input;

/// <summary>
/// The desktop's mouse and keyboard: makes the keyboard-and-mouse device and keeps it attached while this object is
/// active, and runs the cursor step. Sideways mouse movement shows the cursor (the game's own reticle during play, the
/// system cursor elsewhere) and puts the mouse in charge of aiming and firing; two seconds without it hide the cursor
/// and hand control back. The first movement also switches the touch sticks off for good. On a handheld the mouse is
/// never in use.
/// </summary>
public sealed class DesktopCursor : Behaviour
{
    /// <summary>Seconds without mouse movement before the cursor hides.</summary>
    public float visibleCursorTimer = 2f;

    /// <summary>Sideways mouse movement captured when the cursor was last hidden.</summary>
    public float cursorPosition;

    /// <summary>True until the mouse value at hiding time has been captured.</summary>
    public bool catchCursor = true;

    /// <summary>Seconds left before the cursor hides.</summary>
    public float cursorTimeLeft;

    /// <summary>The mouse is in use.</summary>
    public bool useMouseControl = true;

    /// <summary>The cursor shown at the mouse during play.</summary>
    public CursorImage? imgCursor;

    /// <summary>The touch controls, found on first need.</summary>
    public TouchManager? touchManager;

    /// <summary>The keyboard-and-mouse device, made when this object is first activated.</summary>
    public VirtualDevice? keyboardDevice;

    private IPlayState? playState;

    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    protected override void OnCreate()
    {
        scene.AddService(this);
        scene.platform.device.cursorVisible = false;
        cursorTimeLeft = 0f;
    }

    protected override void OnDestroyed() => scene.RemoveService(this);

    protected override void OnSetUp()
    {
        if (scene.platform.device.deviceType != DeviceType.Handheld) return;
        useMouseControl = false;
        if (imgCursor != null) imgCursor.visible = false;
    }

    protected override void OnActivate()
    {
        keyboardDevice ??= new VirtualDevice(scene, this);
        VirtualDevice kd = keyboardDevice;
        if (!scene.TryGetService(out InputManager? im)) return;
        im.WhenSetUp(() =>
        {
            if (keyboardDevice == kd && isActiveAndEnabled) im.AttachDevice(kd);
        });
    }

    protected override void OnDeactivate()
    {
        if (keyboardDevice != null && scene.TryGetService(out InputManager? im)) im.DetachDevice(keyboardDevice);
    }

    protected override void OnTick()
    {
        if (scene.platform.device.deviceType == DeviceType.Desktop) Step(scene.time.deltaTime);
    }

    /// <summary>One frame of the cursor step.</summary>
    public void Step(float dt)
    {
        IPlatform platform = scene.platform;
        IInput input = platform.input;
        float moveX = input.mouseDelta.X;
        if (catchCursor)
        {
            catchCursor = false;
            cursorPosition = moveX;
        }

        if (moveX != cursorPosition)
        {
            cursorTimeLeft = visibleCursorTimer;
            useMouseControl = true;
            touchManager ??= scene.GetServiceOrNull<TouchManager>();
            if (touchManager != null)
            {
                touchManager.ControlsEnabled(false);
                touchManager.enableControlsOnTouch = false;
            }
            if (imgCursor != null) imgCursor.screenPosition = input.mousePosition;
            if (play.running)
            {
                if (imgCursor != null) imgCursor.visible = true;
                platform.device.cursorVisible = false;
            }
            else
            {
                if (imgCursor != null) imgCursor.visible = false;
                platform.device.cursorVisible = true;
            }
        }
        else
        {
            // The reticle follows the mouse while shown, even on frames without sideways movement.
            if (imgCursor != null && imgCursor.visible) imgCursor.screenPosition = input.mousePosition;
            cursorTimeLeft -= dt;
            if (cursorTimeLeft < 0f)
            {
                cursorTimeLeft = visibleCursorTimer;
                useMouseControl = false;
                catchCursor = true;
                if (imgCursor != null) imgCursor.visible = false;
                platform.device.cursorVisible = false;
            }
        }
    }
}
