using Warpline.Engine.Platform;

namespace Warpline.Engine.UI;

/// <summary>
/// The UI's default reading of raw input: arrow keys and W/A/S/D, every connected gamepad's d-pad and left stick
/// for navigation; Enter, Space, Z or a pad's bottom face button to confirm; Backspace or a pad's right face
/// button to go back. Widgets take their own delegates where the game's input service should decide instead.
/// </summary>
public static class UiInput
{
    private const int Pads = 4;

    /// <summary>Navigation direction, each axis in −1..1 (+y up).</summary>
    public static Vec2 ReadDirection(IInput input)
    {
        float x = 0f, y = 0f;
        if (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A)) x -= 1f;
        if (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D)) x += 1f;
        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S)) y -= 1f;
        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W)) y += 1f;
        for (int p = 0; p < Pads; p++)
        {
            if (!input.IsGamepadAvailable(p)) continue;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadLeft)) x -= 1f;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadRight)) x += 1f;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadDown)) y -= 1f;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadUp)) y += 1f;
            x += input.GetGamepadAxis(p, GamepadAxis.LeftX);
            y += input.GetGamepadAxis(p, GamepadAxis.LeftY);
        }
        return new Vec2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    /// <summary>Scrolling direction: the navigation direction plus every pad's right stick, each axis in −1..1.</summary>
    public static Vec2 ReadScrollDirection(IInput input)
    {
        Vec2 d = ReadDirection(input);
        for (int p = 0; p < Pads; p++)
        {
            if (!input.IsGamepadAvailable(p)) continue;
            d.X += input.GetGamepadAxis(p, GamepadAxis.RightX);
            d.Y += input.GetGamepadAxis(p, GamepadAxis.RightY);
        }
        return Vec2.Clamp(d, -Vec2.One, Vec2.One);
    }

    /// <summary>True in the frame a confirm key or button went down.</summary>
    public static bool SubmitPressed(IInput input)
    {
        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space) || input.IsKeyPressed(Key.Z)) return true;
        for (int p = 0; p < Pads; p++)
        {
            if (input.IsGamepadButtonPressed(p, GamepadButton.FaceDown)) return true;
        }
        return false;
    }

    /// <summary>True in the frame a back key or button went down.</summary>
    public static bool CancelPressed(IInput input)
    {
        if (input.IsKeyPressed(Key.Backspace)) return true;
        for (int p = 0; p < Pads; p++)
        {
            if (input.IsGamepadButtonPressed(p, GamepadButton.FaceRight)) return true;
        }
        return false;
    }
}
