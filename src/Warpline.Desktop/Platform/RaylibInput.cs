using System.Diagnostics;
using Raylib_cs;
using MouseButton = Warpline.Engine.Platform.MouseButton;
using GamepadAxis = Warpline.Engine.Platform.GamepadAxis;
using GamepadButton = Warpline.Engine.Platform.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Warpline.Desktop.Platform;

/// <summary>
/// Keyboard, mouse and gamepads through raylib, turned to the game's bottom-left origin. Keys and mouse buttons are
/// read from their press events as well as their state, so a tap or click that is over before the frame begins is
/// still seen: key presses from raylib's queue of pressed keys, mouse presses from the X server's raw button events
/// where there are some (<see cref="X11ButtonPresses"/>; elsewhere only the buttons' state is known).
/// </summary>
internal sealed class RaylibInput : IInput, IDisposable
{
    private const int KeyCodes = 512;
    private const int MouseButtons = 3;
    // Longer than any slow frame, shorter than the wait of a minimised window.
    private static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(1);

    // The keys the game can name; only these are followed frame by frame.
    private static readonly int[] KnownKeys = Enum.GetValues<Key>().Select(k => (int)k).Where(k => k > 0 && k < KeyCodes).ToArray();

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

    private readonly bool[] known = new bool[KeyCodes];
    private readonly int[] keyPresses = new int[KeyCodes];
    private readonly PressLatch keys = new(KeyCodes);
    private readonly int[] buttonPresses = new int[MouseButtons];
    private readonly X11ButtonPresses? rawButtons;
    private readonly PressLatch buttons;
    // raylib's own queue of typed characters holds 16; a frame never gets more than that.
    private readonly int[] typed = new int[32];
    private int typedCount;
    private long lastDrain;
    private Vec2 mouse;
    private Vec2 delta;
    private float wheel;
    private int frames;
    private Vec2 windowPosition;

    public RaylibInput()
    {
        foreach (int k in KnownKeys) known[k] = true;
        rawButtons = X11ButtonPresses.TryOpen();
        // The raw events come on another connection than the window's, so a press may show in the window's button
        // state a frame before its count arrives.
        buttons = new PressLatch(MouseButtons, countsMayLag: rawButtons != null);
    }

    public void BeginFrame(int screenHeight)
    {
        ReadKeys();
        ReadButtons();
        ReadTyped();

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

    // raylib queues every key press of its last event poll; a key pressed and let go within it is only there.
    private void ReadKeys()
    {
        int code;
        while ((code = (int)Raylib.GetKeyPressed()) != 0)
        {
            if (code > 0 && code < KeyCodes) keyPresses[code]++;
        }
        foreach (int k in KnownKeys)
        {
            keys.Update(k, keyPresses[k], Raylib.IsKeyDown((KeyboardKey)k));
            keyPresses[k] = 0;
        }
    }

    private void ReadTyped()
    {
        typedCount = 0;
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (typedCount < typed.Length) typed[typedCount++] = c;
        }
    }

    private void ReadButtons()
    {
        Array.Clear(buttonPresses);
        rawButtons?.Drain(buttonPresses);
        long now = Stopwatch.GetTimestamp();
        bool stale = Stopwatch.GetElapsedTime(lastDrain, now) > StaleAfter;
        lastDrain = now;
        // Raw events are the whole screen's: only presses over the window are the game's. After a stall (a
        // minimised window waits for events) there is no telling where the ones queued meanwhile landed.
        if (stale || !Raylib.IsCursorOnScreen()) Array.Clear(buttonPresses);
        for (int b = 0; b < MouseButtons; b++) buttons.Update(b, buttonPresses[b], Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b));
    }

    private bool Known(Key key) => (uint)(int)key < KeyCodes && known[(int)key];

    public bool IsKeyDown(Key key)
        => Known(key) ? keys.IsDown((int)key) : key != Key.None && Raylib.IsKeyDown((KeyboardKey)(int)key);

    public bool IsKeyPressed(Key key)
        => Known(key) ? keys.IsPressed((int)key) : key != Key.None && Raylib.IsKeyPressed((KeyboardKey)(int)key);

    public Vec2 mousePosition => mouse;

    public Vec2 mouseDelta => delta;

    public float mouseWheel => wheel;

    public bool IsMouseButtonDown(MouseButton button) => buttons.IsDown((int)button);

    public bool IsMouseButtonPressed(MouseButton button) => buttons.IsPressed((int)button);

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

    public int textInputCount => typedCount;

    public int GetTextInput(int index) => (uint)index < (uint)typedCount ? typed[index] : 0;

    public void Dispose() => rawButtons?.Dispose();
}
