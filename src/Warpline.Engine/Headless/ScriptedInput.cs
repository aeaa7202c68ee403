using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>
/// Input set by a test or a bot. Change the held state between frames, or tap a key or a mouse button (pressed and
/// released again before the next frame, as a quick tap or click often is on a real keyboard and mouse);
/// <see cref="BeginFrame"/> (called by the headless runner) works out what was pressed since the previous frame.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private const int Pads = 4;
    private const int Keys = 512;
    private const int MouseButtons = 3;
    private readonly bool[] keys = new bool[Keys];
    private readonly bool[] keysLatched = new bool[Keys];
    private readonly int[] keyTaps = new int[Keys];
    private readonly PressLatch keyLatch = new(Keys);
    private readonly bool[] mouse = new bool[MouseButtons];
    private readonly bool[] mouseLatched = new bool[MouseButtons];
    private readonly int[] mouseTaps = new int[MouseButtons];
    private readonly PressLatch mouseLatch = new(MouseButtons);
    private readonly bool[] padPresent = new bool[Pads];
    private readonly float[,] axes = new float[Pads, 6];
    private readonly bool[,] buttons = new bool[Pads, 14];
    private readonly bool[,] buttonsPrev = new bool[Pads, 14];
    private readonly bool[,] buttonsNow = new bool[Pads, 14];
    private readonly List<(int id, Vec2 pos)> touches = [];
    private readonly int[] typed = new int[MaxTypedPerFrame];
    private readonly Queue<int> typedPending = new();
    private int typedCount;
    private Vec2 mousePos, mousePosPrev;
    private float wheel, wheelNext;

    /// <summary>Most characters one frame reads; more typed at once are read in the frames after.</summary>
    public const int MaxTypedPerFrame = 32;

    /// <summary>Types <paramref name="text"/> before the next frame, character by character (code points, so a letter beyond the BMP is one).</summary>
    public void TypeText(string text)
    {
        foreach (System.Text.Rune r in text.EnumerateRunes()) typedPending.Enqueue(r.Value);
    }

    /// <summary>Holds or releases a key from the next frame on.</summary>
    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    /// <summary>
    /// Presses and releases a key before the next frame: that frame reads it pressed and down, the one after up
    /// (unless it is held). Several taps before one frame are read one after the other, with an up frame between.
    /// </summary>
    public void TapKey(Key key)
    {
        if (InRange(key)) keyTaps[(int)key]++;
    }

    /// <summary>Holds or releases a mouse button.</summary>
    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;

    /// <summary>Clicks a mouse button (pressed and released before the next frame), read like <see cref="TapKey"/>.</summary>
    public void TapMouseButton(MouseButton button) => mouseTaps[(int)button]++;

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

    /// <summary>Releases everything; taps not yet read are dropped.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(keyTaps);
        keyLatch.ClearPending();
        Array.Clear(mouse);
        Array.Clear(mouseTaps);
        mouseLatch.ClearPending();
        Array.Clear(buttons);
        Array.Clear(axes);
        touches.Clear();
        typedPending.Clear();
    }

    /// <summary>Latches the scripted state as this frame's input.</summary>
    public void BeginFrame()
    {
        Latch(keys, keysLatched, keyTaps, keyLatch);
        Latch(mouse, mouseLatched, mouseTaps, mouseLatch);
        Array.Copy(buttonsNow, buttonsPrev, buttons.Length);
        Array.Copy(buttons, buttonsNow, buttons.Length);
        mouseDelta = mousePos - mousePosPrev;
        mousePosPrev = mousePos;
        wheel = wheelNext;
        wheelNext = 0f;
        typedCount = 0;
        while (typedCount < MaxTypedPerFrame && typedPending.TryDequeue(out int c)) typed[typedCount++] = c;
    }

    // Every press since the last frame counts: a scripted hold that began, and every tap.
    private static void Latch(bool[] held, bool[] latched, int[] taps, PressLatch latch)
    {
        for (int i = 0; i < held.Length; i++)
        {
            int presses = taps[i] + (held[i] && !latched[i] ? 1 : 0);
            latch.Update(i, presses, held[i]);
            latched[i] = held[i];
            taps[i] = 0;
        }
    }

    private static bool InRange(Key key) => (int)key > 0 && (int)key < Keys;

    /// <inheritdoc />
    public bool IsKeyDown(Key key) => InRange(key) && keyLatch.IsDown((int)key);

    /// <inheritdoc />
    public bool IsKeyPressed(Key key) => InRange(key) && keyLatch.IsPressed((int)key);

    /// <inheritdoc />
    public Vec2 mousePosition => mousePosPrev;

    /// <inheritdoc />
    public Vec2 mouseDelta { get; private set; }

    /// <inheritdoc />
    public float mouseWheel => wheel;

    /// <inheritdoc />
    public bool IsMouseButtonDown(MouseButton button) => mouseLatch.IsDown((int)button);

    /// <inheritdoc />
    public bool IsMouseButtonPressed(MouseButton button) => mouseLatch.IsPressed((int)button);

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

    /// <inheritdoc />
    public int textInputCount => typedCount;

    /// <inheritdoc />
    public int GetTextInput(int index) => (uint)index < (uint)typedCount ? typed[index] : 0;
}
