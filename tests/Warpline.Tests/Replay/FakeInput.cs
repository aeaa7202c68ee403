namespace Warpline.Tests.Replay;

/// <summary>
/// Input whose every answer a test sets directly, even ones no real device gives (pressed without held, a pad's
/// button held while the pad is away), so the recording can be shown to keep whatever the input reports.
/// </summary>
internal sealed class FakeInput : IInput
{
    public readonly HashSet<Key> down = [];
    public readonly HashSet<Key> pressed = [];
    public Vec2 position;
    public Vec2 delta;
    public float wheel;
    public readonly bool[] mouseDown = new bool[3];
    public readonly bool[] mousePressed = new bool[3];
    public readonly bool[] pads = new bool[4];
    public readonly float[,] axes = new float[4, 6];
    public readonly bool[,] padDown = new bool[4, 14];
    public readonly bool[,] padPressed = new bool[4, 14];
    public readonly List<(int id, Vec2 pos)> touches = [];
    public readonly List<int> typed = [];

    public bool IsKeyDown(Key key) => down.Contains(key);
    public bool IsKeyPressed(Key key) => pressed.Contains(key);
    public Vec2 mousePosition => position;
    public Vec2 mouseDelta => delta;
    public float mouseWheel => wheel;
    public bool IsMouseButtonDown(MouseButton button) => mouseDown[(int)button];
    public bool IsMouseButtonPressed(MouseButton button) => mousePressed[(int)button];
    public bool IsGamepadAvailable(int pad) => pad is >= 0 and < 4 && pads[pad];
    public float GetGamepadAxis(int pad, GamepadAxis axis) => axes[pad, (int)axis];
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => padDown[pad, (int)button];
    public bool IsGamepadButtonPressed(int pad, GamepadButton button) => padPressed[pad, (int)button];
    public int touchCount => touches.Count;
    public Vec2 GetTouchPosition(int index) => touches[index].pos;
    public int GetTouchId(int index) => touches[index].id;
    public int textInputCount => typed.Count;
    public int GetTextInput(int index) => (uint)index < (uint)typed.Count ? typed[index] : 0;

    /// <summary>A new state from the seeded source: mostly small changes, now and then anything at all.</summary>
    public void Wander(Random rng)
    {
        Key[] keys = Enum.GetValues<Key>()[1..];
        int changes = rng.Next(4) == 0 ? rng.Next(1, 6) : 0;
        for (int i = 0; i < changes; i++)
        {
            Key k = keys[rng.Next(keys.Length)];
            if (!down.Remove(k)) down.Add(k);
            if (rng.Next(2) == 0 && !pressed.Remove(k)) pressed.Add(k);
        }
        if (rng.Next(3) == 0) pressed.Clear();
        position = rng.Next(10) switch
        {
            0 => new Vec2(Weird(rng), Weird(rng)),
            1 => new Vec2((float)rng.NextDouble() * 1280f, (float)rng.NextDouble() * 720f),
            _ => new Vec2(MathF.Round(position.X) + rng.Next(-9, 10), MathF.Round(position.Y) + rng.Next(-9, 10)),
        };
        delta = rng.Next(8) == 0 ? new Vec2(Weird(rng), 3f) : delta;
        wheel = rng.Next(20) == 0 ? rng.Next(-3, 4) : 0f;
        int b = rng.Next(3);
        if (rng.Next(10) == 0) mouseDown[b] = !mouseDown[b];
        mousePressed[b] = rng.Next(15) == 0;
        int p = rng.Next(4);
        if (rng.Next(40) == 0) pads[p] = !pads[p];
        if (rng.Next(3) == 0) axes[p, rng.Next(6)] = rng.Next(10) == 0 ? Weird(rng) : (float)(rng.NextDouble() * 2 - 1);
        if (rng.Next(6) == 0) padDown[p, rng.Next(14)] ^= true;
        if (rng.Next(6) == 0) padPressed[p, rng.Next(14)] ^= true;
        if (rng.Next(12) == 0)
        {
            touches.Clear();
            int n = rng.Next(13); // sometimes more than a replay keeps
            for (int i = 0; i < n; i++) touches.Add((rng.Next(int.MinValue, int.MaxValue), new Vec2(Weird(rng), (float)rng.NextDouble() * 100f)));
        }
        typed.Clear();
        if (rng.Next(8) == 0)
        {
            int n = rng.Next(1, 5);
            // Letters, the odd character past the BMP and the largest code point there is.
            for (int i = 0; i < n; i++) typed.Add(rng.Next(5) switch { 0 => 0x1F680, 1 => 0x10FFFF, _ => rng.Next(32, 0x3000) });
        }
    }

    // Values a careless recorder would lose: negative zero, NaN, infinities, subnormals, huge and fractional ones.
    private static float Weird(Random rng) => rng.Next(9) switch
    {
        0 => -0f,
        1 => float.NaN,
        2 => float.PositiveInfinity,
        3 => float.NegativeInfinity,
        4 => float.Epsilon,
        5 => -3.4e38f,
        6 => 16777217f,
        7 => 1e-20f,
        _ => BitConverter.Int32BitsToSingle(rng.Next()),
    };
}
