using Warpline.Game.Play;

namespace Warpline.Game.Input;

/// <summary>
/// The keyboard-and-mouse device. The move keys (WASD unless rebound, <see cref="InputBindings"/>) are the left stick
/// (smoothed), or the arrows while no move key is held, so either set moves the ship; the aim keys (IJKL) are the
/// right stick (unsmoothed), the arrows also the d-pad, the fire key (Z) the first action and the screenshot key (C)
/// the third. While the mouse is in use during a game the right stick points from the ship
/// to the cursor and either mouse button fires.
/// </summary>
public sealed class VirtualDevice : InputDevice
{
    /// <summary>Smoothing rate of the keyboard sticks.</summary>
    public const float sensitivity = 0.1f;

    /// <summary>Scale of raw mouse movement when no ship exists.</summary>
    public const float mouseScale = 0.05f;

    private readonly Scene scene;
    private readonly DesktopCursor cursor;
    private IPlayState? playState;
    private InputBindings? bound;

    /// <summary>The main camera, found on first need.</summary>
    public Camera? cam;

    public float kx, ky;
    public float rkx, rky;
    public float mx, my;

    /// <summary>The device of <paramref name="scene"/>, whose mouse counts while <paramref name="cursor"/> says it is in use.</summary>
    public VirtualDevice(Scene scene, DesktopCursor cursor) : base("Virtual Controller")
    {
        this.scene = scene;
        this.cursor = cursor;
        AddControl(InputControlType.DPadLeft, "DPad Left");
        AddControl(InputControlType.DPadRight, "DPad Right");
        AddControl(InputControlType.DPadUp, "DPad Up");
        AddControl(InputControlType.DPadDown, "DPad Down");
        AddControl(InputControlType.LeftStickLeft, "Left Stick Left");
        AddControl(InputControlType.LeftStickRight, "Left Stick Right");
        AddControl(InputControlType.LeftStickUp, "Left Stick Up");
        AddControl(InputControlType.LeftStickDown, "Left Stick Down");
        AddControl(InputControlType.RightStickLeft, "Right Stick Left");
        AddControl(InputControlType.RightStickRight, "Right Stick Right");
        AddControl(InputControlType.RightStickUp, "Right Stick Up");
        AddControl(InputControlType.RightStickDown, "Right Stick Down");
        AddControl(InputControlType.Action1, "A");
        AddControl(InputControlType.Action3, "X");
    }

    private IInput input => scene.platform.input;

    // The scene's bindings once there is an input manager; the defaults in a scene without one.
    private InputBindings keys => bound ??= scene.GetServiceOrNull<InputManager>()?.bindings ?? new InputBindings();

    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    public override void Update(ulong updateTick, float deltaTime)
    {
        Vec2 left = GetVectorFromKeyboard(deltaTime, true);
        UpdateLeftStickWithValue(left, updateTick, deltaTime);

        Vec2 right;
        if (cursor.useMouseControl && play.running)
        {
            right = GetVectorFromMouse(deltaTime, true);
            // Two feeds in one tick: the button is held when either mouse button is.
            UpdateWithState(InputControlType.Action1, input.IsMouseButtonDown(MouseButton.Left), updateTick, deltaTime);
            UpdateWithState(InputControlType.Action1, input.IsMouseButtonDown(MouseButton.Right), updateTick, deltaTime);
        }
        else
        {
            right = GetRightVectorFromKeyboard(deltaTime, false);
        }
        UpdateRightStickWithRawValue(right, updateTick, deltaTime);

        UpdateWithState(InputControlType.DPadLeft, input.IsKeyDown(Key.Left), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadRight, input.IsKeyDown(Key.Right), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadUp, input.IsKeyDown(Key.Up), updateTick, deltaTime);
        UpdateWithState(InputControlType.DPadDown, input.IsKeyDown(Key.Down), updateTick, deltaTime);
        UpdateWithState(InputControlType.Action1, input.IsKeyDown(keys.KeyOf(GameAction.Fire)), updateTick, deltaTime);
        UpdateWithState(InputControlType.Action3, input.IsKeyDown(keys.KeyOf(GameAction.Screenshot)), updateTick, deltaTime);

        // The per-direction stick controls mirror the sticks, for menus that listen to them.
        UpdateWithState(InputControlType.LeftStickLeft, left.X < -0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.LeftStickRight, left.X > 0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.LeftStickUp, left.Y > 0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.LeftStickDown, left.Y < -0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.RightStickLeft, right.X < -0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.RightStickRight, right.X > 0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.RightStickUp, right.Y > 0.5f, updateTick, deltaTime);
        UpdateWithState(InputControlType.RightStickDown, right.Y < -0.5f, updateTick, deltaTime);

        Commit(updateTick, deltaTime);
    }

    /// <summary>The smoothed left-stick value from WASD, or from the arrows while no WASD key is held.</summary>
    public Vec2 GetVectorFromKeyboard(float deltaTime, bool smoothed)
    {
        if (smoothed)
        {
            kx = ApplySmoothing(kx, GetXFromKeyboard(), deltaTime, sensitivity);
            ky = ApplySmoothing(ky, GetYFromKeyboard(), deltaTime, sensitivity);
        }
        else
        {
            kx = GetXFromKeyboard();
            ky = GetYFromKeyboard();
        }
        return new Vec2(kx, ky);
    }

    /// <summary>The right-stick value from IJKL.</summary>
    public Vec2 GetRightVectorFromKeyboard(float deltaTime, bool smoothed)
    {
        if (smoothed)
        {
            rkx = ApplySmoothing(rkx, GetRightXFromKeyboard(), deltaTime, sensitivity);
            rky = ApplySmoothing(rky, GetRightYFromKeyboard(), deltaTime, sensitivity);
        }
        else
        {
            rkx = GetRightXFromKeyboard();
            rky = GetRightYFromKeyboard();
        }
        return new Vec2(rkx, rky);
    }

    /// <summary>
    /// With a ship: the unit vector from the ship's screen position to the mouse (zero with the mouse right on it).
    /// Without one: the mouse movement × <see cref="mouseScale"/>.
    /// </summary>
    public Vec2 GetVectorFromMouse(float deltaTime, bool smoothed)
    {
        if (ShipState.TryGetPosition(play, out Vec3 p))
        {
            cam ??= scene.mainCamera;
            Vec2 shipScreen = WorldToScreen(cam, new Vec2(p.X, p.Y));
            Vec2 d = input.mousePosition - shipScreen;
            float len = d.Length();
            return len > 0f ? d / len : Vec2.Zero;
        }

        Vec2 delta = input.mouseDelta;
        float x = delta.X * mouseScale, y = delta.Y * mouseScale;
        if (smoothed)
        {
            mx = ApplySmoothing(mx, x, deltaTime, sensitivity);
            my = ApplySmoothing(my, y, deltaTime, sensitivity);
        }
        else
        {
            mx = x;
            my = y;
        }
        return new Vec2(mx, my);
    }

    private Vec2 WorldToScreen(Camera? c, Vec2 world)
    {
        if (c == null) return world;
        RectF view = c.ViewRect;
        IDevice d = scene.platform.device;
        if (view.width <= 0f || view.height <= 0f) return world;
        return new Vec2((world.X - view.x) / view.width * d.screenWidth, (world.Y - view.y) / view.height * d.screenHeight);
    }

    public float GetXFromKeyboard() => MoveKeysHeld() ? Axis(keys.KeyOf(GameAction.MoveLeft), keys.KeyOf(GameAction.MoveRight)) : Axis(Key.Left, Key.Right);
    public float GetYFromKeyboard() => MoveKeysHeld() ? Axis(keys.KeyOf(GameAction.MoveDown), keys.KeyOf(GameAction.MoveUp)) : Axis(Key.Down, Key.Up);
    public float GetRightXFromKeyboard() => Axis(keys.KeyOf(GameAction.AimLeft), keys.KeyOf(GameAction.AimRight));
    public float GetRightYFromKeyboard() => Axis(keys.KeyOf(GameAction.AimDown), keys.KeyOf(GameAction.AimUp));

    // The arrows stand in for the move keys only while none of those is held, so the two sets never add up or fight.
    private bool MoveKeysHeld()
    {
        InputBindings k = keys;
        return input.IsKeyDown(k.KeyOf(GameAction.MoveUp)) || input.IsKeyDown(k.KeyOf(GameAction.MoveLeft))
            || input.IsKeyDown(k.KeyOf(GameAction.MoveDown)) || input.IsKeyDown(k.KeyOf(GameAction.MoveRight));
    }

    private float Axis(Key negative, Key positive)
    {
        // Opposite keys held together cancel.
        float v = 0f;
        if (input.IsKeyDown(negative)) v -= 1f;
        if (input.IsKeyDown(positive)) v += 1f;
        return v;
    }

    /// <summary>
    /// Moves <paramref name="lastValue"/> towards <paramref name="thisValue"/> by deltaTime × sensitivity × 100 of
    /// the way (at most all of it); a sensitivity of 1 jumps straight there.
    /// </summary>
    public static float ApplySmoothing(float lastValue, float thisValue, float deltaTime, float sensitivity)
    {
        float s = Math.Clamp(sensitivity, 0.001f, 1f);
        if (MathF.Abs(s - 1f) < 1e-5f) return thisValue;
        float t = Math.Clamp(deltaTime * s * 100f, 0f, 1f);
        return lastValue + (thisValue - lastValue) * t;
    }
}
