using System.Diagnostics.CodeAnalysis;
using Warpline.Engine.Headless;

namespace Warpline.Simulation;

/// <summary>The scripted pilots of headless runs, steering through the keyboard keys a player would hold.</summary>
public static class Bots
{
    internal static readonly Key[] MoveKeys = [Key.D, Key.W, Key.A, Key.S];
    internal static readonly Key[] AimKeys = [Key.L, Key.I, Key.J, Key.K];

    /// <summary>
    /// The pilot of <paramref name="kind"/>, to be called before every frame once input is latched, or null for
    /// <see cref="BotKind.Idle"/>. "random" picks a new movement and aim direction (and whether to hold fire) every
    /// half second from its own source seeded with <paramref name="seed"/>; "circle" flies round through the eight
    /// directions, an eighth of a turn every half second, aiming and firing where it flies; "aim" plays like a
    /// careful player (<see cref="AimPilot"/>).
    /// </summary>
    public static Action<Scene>? Create(BotKind kind, int seed, ScriptedInput input, float frameTime)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (kind == BotKind.Idle) return null;
        if (kind == BotKind.Aim) return new AimPilot(input).Step;
        if (kind != BotKind.Random && kind != BotKind.Circle) throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such pilot");
        var rng = new Random(seed);
        int frame = 0;
        int framesPerStep = Math.Max(1, (int)MathF.Round(0.5f / frameTime));
        int step = 0;
        return _ =>
        {
            if (frame++ % framesPerStep != 0) return;
            int move, aim;
            bool fire;
            if (kind == BotKind.Random)
            {
                move = rng.Next(9) - 1; // -1: stand still
                aim = rng.Next(8);
                fire = rng.Next(4) != 0;
            }
            else
            {
                // The diagonals are held between the straight directions.
                move = step % 8;
                aim = move;
                fire = true;
                step++;
            }
            HoldDirection(input, MoveKeys, move);
            HoldDirection(input, AimKeys, fire ? aim : -1);
            input.SetKey(Key.Z, fire);
        };
    }

    /// <summary>The pilot named on a command line ("idle", "random", "circle" or "aim", in any case).</summary>
    public static bool TryParse([NotNullWhen(true)] string? name, out BotKind kind)
    {
        switch (name?.ToLowerInvariant())
        {
            case "idle": kind = BotKind.Idle; return true;
            case "random": kind = BotKind.Random; return true;
            case "circle": kind = BotKind.Circle; return true;
            case "aim": kind = BotKind.Aim; return true;
            default: kind = BotKind.Idle; return false;
        }
    }

    // Direction d of eight (0 = right, counter-clockwise in 45° steps), or none for -1.
    internal static void HoldDirection(ScriptedInput input, Key[] keys, int d)
    {
        foreach (Key k in keys) input.SetKey(k, false);
        if (d < 0) return;
        int quarter = d / 2;
        input.SetKey(keys[quarter], true);
        if (d % 2 == 1) input.SetKey(keys[(quarter + 1) % 4], true);
    }
}
