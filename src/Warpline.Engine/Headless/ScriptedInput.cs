using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>
/// Input set by a test or a bot. Change the held state between frames; <see cref="BeginFrame"/> (called by the
/// headless runner) works out what was pressed since the previous frame.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private const int Pads = 4;
    private readonly bool[] keys = new bool[512];
    private readonly bool[] keysPrev = new bool[512];
    private readonly bool[] keysNow = new bool[512];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mousePrev = new bool[3];
    private readonly bool[] mouseNow = new bool[3];
    private readonly bool[] padPresent = new bool[Pads];
    private readonly float[,] axes = new float[Pads, 6];
    private readonly bool[,] buttons = new bool[Pads, 14];
    private readonly bool[,] buttonsPrev = new bool[Pads, 14];
    private readonly bool[,] buttonsNow = new bool[Pads, 14];
    private readonly List<(int id, Vec2 pos)> touches = [];
    private Vec2 mousePos, mousePosPrev;
    private float wheel, wheelNext;

    /// <summary>Holds or releases a key from the next frame on.</summary>
    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    /// <summary>Holds or releases a mouse button.</summary>
    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;

    /// <summary>Moves the mouse to a screen position (origin bottom left).</summary>
    public void SetMousePosition(Vec2 position) => mousePos = position;

    /// <summary>Turns the wheel for the next frame.</summary>
    public void ScrollWheel(float amount) => wheelNext += amount;

    /// <summary>Plugs in or unplugs a gamepad.</summary>
    public void SetGamepadConnected(int pad, bool connected) => padPresent[pad] = connected;

    /// <summary>Sets a gamepad axis.</summary>
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value) => axes[pad, (int)axis] = value;

    /// <summary>Holds or releases a gamepad button.</summary>
    public void SetGamepadButton(int pad, GamepadButton button, bool down) => buttons[pad, (int)button] = down;

    /// <summary>Replaces the touches on the screen.</summary>
    public void SetTouches(params (int id, Vec2 pos)[] list)
    {
        touches.Clear();
        touches.AddRange(list);
    }

    /// <summary>Releases everything.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(buttons);
        Array.Clear(axes);
        touches.Clear();
    }

    /// <summary>Latches the scripted state as this frame's input.</summary>
    public void BeginFrame()
    {
        Array.Copy(keysNow, keysPrev, keys.Length);
        Array.Copy(keys, keysNow, keys.Length);
        Array.Copy(mouseNow, mousePrev, mouse.Length);
        Array.Copy(mouse, mouseNow, mouse.Length);
        Array.Copy(buttonsNow, buttonsPrev, buttons.Length);
        Array.Copy(buttons, buttonsNow, buttons.Length);
        mouseDelta = mousePos - mousePosPrev;
        mousePosPrev = mousePos;
        wheel = wheelNext;
        wheelNext = 0f;
    }

    private static bool InRange(Key key) => (int)key > 0 && (int)key < 512;

    /// <inheritdoc />
    public bool IsKeyDown(Key key) => InRange(key) && keysNow[(int)key];

    /// <inheritdoc />
    public bool IsKeyPressed(Key key) => InRange(key) && keysNow[(int)key] && !keysPrev[(int)key];

    /// <inheritdoc />
    public Vec2 mousePosition => mousePosPrev;

    /// <inheritdoc />
    public Vec2 mouseDelta { get; private set; }

    /// <inheritdoc />
    public float mouseWheel => wheel;

    /// <inheritdoc />
    public bool IsMouseButtonDown(MouseButton button) => mouseNow[(int)button];

    /// <inheritdoc />
    public bool IsMouseButtonPressed(MouseButton button) => mouseNow[(int)button] && !mousePrev[(int)button];

    /// <inheritdoc />
    public bool IsGamepadAvailable(int pad) => pad >= 0 && pad < Pads && padPresent[pad];

    /// <inheritdoc />
    public float GetGamepadAxis(int pad, GamepadAxis axis) => IsGamepadAvailable(pad) ? axes[pad, (int)axis] : 0f;

    /// <inheritdoc />
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => IsGamepadAvailable(pad) && buttonsNow[pad, (int)button];

    /// <inheritdoc />
    public bool IsGamepadButtonPressed(int pad, GamepadButton button)
        => IsGamepadAvailable(pad) && buttonsNow[pad, (int)button] && !buttonsPrev[pad, (int)button];

    /// <inheritdoc />
    public int touchCount => touches.Count;

    /// <inheritdoc />
    public Vec2 GetTouchPosition(int index) => touches[index].pos;

    /// <inheritdoc />
    public int GetTouchId(int index) => touches[index].id;
}
