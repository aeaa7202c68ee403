using System.Numerics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Replay;

/// <summary>
/// Everything <see cref="IInput"/> reported for one frame: held and pressed for every key, the pointer, the wheel,
/// the mouse buttons, four gamepads and up to <see cref="MaxTouches"/> touches. It answers the same questions the
/// way the input it was taken from did, so a game reading it cannot tell the two apart.
/// </summary>
internal sealed class InputFrame
{
    public const int Pads = 4;
    public const int Axes = 6;
    public const int PadButtons = 14;
    public const int MouseButtons = 3;
    public const int MaxTouches = 10;
    public const int MaxText = 32;

    /// <summary>Every key the platform can report, in the order of their index in the file.</summary>
    public static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().Order().ToArray();

    // Key value → index in Keys, or −1.
    private static readonly short[] KeyIndex = BuildKeyIndex();

    public readonly ulong[] keyDown = new ulong[(Keys.Length + 63) / 64];
    public readonly ulong[] keyPressed = new ulong[(Keys.Length + 63) / 64];
    public Vec2 mousePosition;
    public Vec2 mouseDelta;
    public float wheel;
    public byte mouseDown;
    public byte mousePressed;
    public byte padAvailable;
    public readonly float[] axes = new float[Pads * Axes];
    public readonly ushort[] padDown = new ushort[Pads];
    public readonly ushort[] padPressed = new ushort[Pads];
    public int touchCount;
    public readonly int[] touchIds = new int[MaxTouches];
    public readonly Vec2[] touchPositions = new Vec2[MaxTouches];
    public int textCount;
    public readonly int[] text = new int[MaxText];

    private static short[] BuildKeyIndex()
    {
        var index = new short[(int)Keys.Max() + 1];
        Array.Fill(index, (short)-1);
        for (int i = 0; i < Keys.Length; i++) index[(int)Keys[i]] = (short)i;
        return index;
    }

    /// <summary>Index of <paramref name="key"/> in <see cref="Keys"/>, or −1 for a key the platform never reports.</summary>
    public static int IndexOf(Key key) => (uint)key < (uint)KeyIndex.Length ? KeyIndex[(int)key] : -1;

    /// <summary>Takes what <paramref name="input"/> reports now.</summary>
    public void Capture(IInput input)
    {
        Array.Clear(keyDown);
        Array.Clear(keyPressed);
        for (int i = 0; i < Keys.Length; i++)
        {
            if (input.IsKeyDown(Keys[i])) keyDown[i >> 6] |= 1UL << (i & 63);
            if (input.IsKeyPressed(Keys[i])) keyPressed[i >> 6] |= 1UL << (i & 63);
        }
        mousePosition = input.mousePosition;
        mouseDelta = input.mouseDelta;
        wheel = input.mouseWheel;
        mouseDown = 0;
        mousePressed = 0;
        for (int b = 0; b < MouseButtons; b++)
        {
            if (input.IsMouseButtonDown((MouseButton)b)) mouseDown |= (byte)(1 << b);
            if (input.IsMouseButtonPressed((MouseButton)b)) mousePressed |= (byte)(1 << b);
        }
        padAvailable = 0;
        for (int p = 0; p < Pads; p++)
        {
            if (input.IsGamepadAvailable(p)) padAvailable |= (byte)(1 << p);
            for (int a = 0; a < Axes; a++) axes[p * Axes + a] = input.GetGamepadAxis(p, (GamepadAxis)a);
            ushort down = 0, pressed = 0;
            for (int b = 0; b < PadButtons; b++)
            {
                if (input.IsGamepadButtonDown(p, (GamepadButton)b)) down |= (ushort)(1 << b);
                if (input.IsGamepadButtonPressed(p, (GamepadButton)b)) pressed |= (ushort)(1 << b);
            }
            padDown[p] = down;
            padPressed[p] = pressed;
        }
        touchCount = Math.Clamp(input.touchCount, 0, MaxTouches);
        for (int t = 0; t < touchCount; t++)
        {
            touchIds[t] = input.GetTouchId(t);
            touchPositions[t] = input.GetTouchPosition(t);
        }
        // Characters past what a frame holds cannot come from typing between two frames; they are dropped.
        textCount = Math.Clamp(input.textInputCount, 0, MaxText);
        for (int i = 0; i < textCount; i++) text[i] = Math.Clamp(input.GetTextInput(i), 0, 0x10FFFF);
    }

    /// <summary>Makes this frame a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(InputFrame other)
    {
        other.keyDown.CopyTo(keyDown, 0);
        other.keyPressed.CopyTo(keyPressed, 0);
        mousePosition = other.mousePosition;
        mouseDelta = other.mouseDelta;
        wheel = other.wheel;
        mouseDown = other.mouseDown;
        mousePressed = other.mousePressed;
        padAvailable = other.padAvailable;
        other.axes.CopyTo(axes, 0);
        other.padDown.CopyTo(padDown, 0);
        other.padPressed.CopyTo(padPressed, 0);
        touchCount = other.touchCount;
        other.touchIds.CopyTo(touchIds, 0);
        other.touchPositions.CopyTo(touchPositions, 0);
        textCount = other.textCount;
        other.text.CopyTo(text, 0);
    }

    /// <summary>Nothing held, nothing pressed, the pointer at the origin: the state before the first frame.</summary>
    public void Clear()
    {
        Array.Clear(keyDown);
        Array.Clear(keyPressed);
        mousePosition = mouseDelta = Vec2.Zero;
        wheel = 0f;
        mouseDown = mousePressed = padAvailable = 0;
        Array.Clear(axes);
        Array.Clear(padDown);
        Array.Clear(padPressed);
        touchCount = 0;
        Array.Clear(touchIds);
        Array.Clear(touchPositions);
        textCount = 0;
        Array.Clear(text);
    }

    /// <summary>True when both frames would answer every question alike, bit for bit.</summary>
    public bool SameAs(InputFrame other)
    {
        if (!keyDown.AsSpan().SequenceEqual(other.keyDown) || !keyPressed.AsSpan().SequenceEqual(other.keyPressed)) return false;
        if (!SameBits(mousePosition, other.mousePosition) || !SameBits(mouseDelta, other.mouseDelta) || !SameBits(wheel, other.wheel)) return false;
        if (mouseDown != other.mouseDown || mousePressed != other.mousePressed || padAvailable != other.padAvailable) return false;
        for (int i = 0; i < axes.Length; i++)
        {
            if (!SameBits(axes[i], other.axes[i])) return false;
        }
        if (!padDown.AsSpan().SequenceEqual(other.padDown) || !padPressed.AsSpan().SequenceEqual(other.padPressed)) return false;
        if (touchCount != other.touchCount) return false;
        for (int t = 0; t < touchCount; t++)
        {
            if (touchIds[t] != other.touchIds[t] || !SameBits(touchPositions[t], other.touchPositions[t])) return false;
        }
        return text.AsSpan(0, textCount).SequenceEqual(other.text.AsSpan(0, other.textCount));
    }

    public static bool SameBits(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    public static bool SameBits(Vec2 a, Vec2 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y);

    public bool IsKeyDown(Key key)
    {
        int i = IndexOf(key);
        return i >= 0 && (keyDown[i >> 6] & (1UL << (i & 63))) != 0;
    }

    public bool IsKeyPressed(Key key)
    {
        int i = IndexOf(key);
        return i >= 0 && (keyPressed[i >> 6] & (1UL << (i & 63))) != 0;
    }

    public bool IsMouseButtonDown(MouseButton button) => (uint)button < MouseButtons && (mouseDown & (1 << (int)button)) != 0;

    public bool IsMouseButtonPressed(MouseButton button) => (uint)button < MouseButtons && (mousePressed & (1 << (int)button)) != 0;

    public bool IsGamepadAvailable(int pad) => (uint)pad < Pads && (padAvailable & (1 << pad)) != 0;

    public float GetGamepadAxis(int pad, GamepadAxis axis) => (uint)pad < Pads && (uint)axis < Axes ? axes[pad * Axes + (int)axis] : 0f;

    public bool IsGamepadButtonDown(int pad, GamepadButton button)
        => (uint)pad < Pads && (uint)button < PadButtons && (padDown[pad] & (1 << (int)button)) != 0;

    public bool IsGamepadButtonPressed(int pad, GamepadButton button)
        => (uint)pad < Pads && (uint)button < PadButtons && (padPressed[pad] & (1 << (int)button)) != 0;

    public Vec2 GetTouchPosition(int index) => (uint)index < (uint)touchCount ? touchPositions[index] : Vec2.Zero;

    public int GetTouchId(int index) => (uint)index < (uint)touchCount ? touchIds[index] : -1;

    public int GetTextInput(int index) => (uint)index < (uint)textCount ? text[index] : 0;

    /// <summary>Number of keys whose held or pressed state differs between the two frames.</summary>
    public int KeyChanges(InputFrame other)
    {
        int n = 0;
        for (int w = 0; w < keyDown.Length; w++) n += BitOperations.PopCount((keyDown[w] ^ other.keyDown[w]) | (keyPressed[w] ^ other.keyPressed[w]));
        return n;
    }
}
