using Raylib_cs;
using MouseButton = Warpline.Engine.Platform.MouseButton;
using GamepadAxis = Warpline.Engine.Platform.GamepadAxis;
using GamepadButton = Warpline.Engine.Platform.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Warpline.Desktop.Platform;

/// <summary>Keyboard, mouse and gamepads through raylib, turned to the game's bottom-left origin.</summary>
internal sealed class RaylibInput : IInput
{
    private static readonly RlButton[] ButtonMap =
    [
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftFaceUp, RlButton.LeftFaceDown, RlButton.LeftFaceLeft, RlButton.LeftFaceRight,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.MiddleLeft, RlButton.MiddleRight,
        RlButton.LeftThumb, RlButton.RightThumb,
    ];

    // Frames after the window opens in which pointer motion is not taken for the player's: the window is created,
    // then centred, and the first pointer reading can be relative to where it was before, so the menu would
    // select whatever button sat under that stale spot (QUIT, for a pointer resting mid-screen).
    internal const int SettlingFrames = 30;

    private Vec2 mouse;
    private Vec2 delta;
    private float wheel;
    private int frames;
    private Vec2 windowPosition;

    public void BeginFrame(int screenHeight)
    {
        Vec2 m = Raylib.GetMousePosition();
        mouse = new Vec2(m.X, screenHeight - m.Y);
        Vec2 d = Raylib.GetMouseDelta();
        Vec2 at = Raylib.GetWindowPosition();
        // A window that moved under a still pointer changes the pointer's reading without any motion.
        bool moved = at != windowPosition;
        windowPosition = at;
        delta = frames < SettlingFrames || moved ? Vec2.Zero : new Vec2(d.X, -d.Y);
        if (frames < SettlingFrames) frames++;
        wheel = Raylib.GetMouseWheelMove();
    }

    public bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown((KeyboardKey)(int)key);

    public bool IsKeyPressed(Key key) => key != Key.None && Raylib.IsKeyPressed((KeyboardKey)(int)key);

    public Vec2 mousePosition => mouse;

    public Vec2 mouseDelta => delta;

    public float mouseWheel => wheel;

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)(int)button);

    public bool IsMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)(int)button);

    public bool IsGamepadAvailable(int pad) => pad is >= 0 and < 4 && Raylib.IsGamepadAvailable(pad);

    public float GetGamepadAxis(int pad, GamepadAxis axis)
    {
        if (!IsGamepadAvailable(pad)) return 0f;
        return axis switch
        {
            GamepadAxis.LeftX => Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX),
            GamepadAxis.LeftY => -Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY),
            GamepadAxis.RightX => Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX),
            GamepadAxis.RightY => -Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY),
            // Triggers rest at −1 in raylib; the game wants 0 at rest.
            GamepadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f,
            GamepadAxis.RightTrigger => (Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f,
            _ => 0f,
        };
    }

    public bool IsGamepadButtonDown(int pad, GamepadButton button)
        => IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, ButtonMap[(int)button]);

    public bool IsGamepadButtonPressed(int pad, GamepadButton button)
        => IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, ButtonMap[(int)button]);

    // raylib reports the mouse as touch point 0 on desktops; touch sticks are for real touch screens only.
    public int touchCount => 0;

    public Vec2 GetTouchPosition(int index) => Vec2.Zero;

    public int GetTouchId(int index) => index;
}
