/*
 * Joins fixed English lines with key and button names looked up at the moment of the call, giving
 * one string with colour tags for a single label. Nothing is cached and a finished string does not
 * follow a later rebinding, so MainMenu calls Build each time the instructions open, before it
 * scrolls them to the top.
 */
using Warpline.Game.Input;

namespace Warpline.Game.UI;

/// <summary>The instructions shown on the menu, written from the player's bindings so that they always say what the keys do.</summary>
public static class InstructionsText
{
    /// <summary>The instructions for <paramref name="b"/>.</summary>
    public static string Build(InputBindings b)
    {
        // Keyboard lookup in two steps: the action's bound key, then that key's display name.
        string K(GameAction a) => InputBindings.KeyName(b.KeyOf(a));
        // The same for the pad, through its separate binding, so one action can show a different
        // name in each section.
        string P(GameAction a) => InputBindings.ButtonName(b.PadOf(a));
        // The order is up, left, down, right, so keys named W, A, S and D read as "W A S D".
        string move = K(GameAction.MoveUp) + " " + K(GameAction.MoveLeft) + " " + K(GameAction.MoveDown) + " " + K(GameAction.MoveRight);
        string aim = K(GameAction.AimUp) + " " + K(GameAction.AimLeft) + " " + K(GameAction.AimDown) + " " + K(GameAction.AimRight);
        // Only the K and P results, move and aim vary. Arrow keys, Escape, mouse, sticks, right
        // trigger and the whole menus section are literal text, as are rule figures such as 100
        // per extra bullet or three lives, so a change to those controls or rules must be repeated
        // here by hand.
        return
            "<color=cyan>WARPLINE</color>\n" +
            "FLY YOUR SHIP ACROSS THE WARP GRID AND SHOOT EVERYTHING THAT ARRIVES. ENEMIES COME IN WAVES; CLEAR A WAVE AND THE NEXT ONE STARTS AT ONCE.\n\n" +
            "<color=gold>BITZ AND THE MULTIPLIER</color>\n" +
            "\u25C9 DESTROYED ENEMIES DROP BITZ. FLY CLOSE AND THEY HOME IN.\n" +
            "\u25C9 EVERY BIT RAISES THE SCORE MULTIPLIER; EVERY KILL SCORES ITS POINTS TIMES THE MULTIPLIER.\n" +
            "\u25C9 EVERY 100 ON THE MULTIPLIER ADDS ONE MORE BULLET TO EACH SHOT.\n\n" +
            "<color=gold>THE ENEMIES</color>\n" +
            "\u25C9 WANDERERS DRIFT ABOUT. FOLLOWERS HUNT YOU DOWN. AVOIDERS DODGE YOUR FIRE.\n" +
            "\u25C9 TURRETS STAND STILL AND SHOOT BACK. LASERS SWEEP THE ARENA: KEEP OUT OF THE BEAM.\n" +
            "\u25C9 ASTEROIDS SPLIT WHEN HIT. BOMBS BLAST EVERYTHING NEAR THEM, YOU INCLUDED.\n\n" +
            "<color=gold>THE GAMES</color>\n" +
            "\u25C9 CLASSIC: ENDLESS WAVES, THREE LIVES.\n" +
            "\u25C9 RAMEN TIME: THREE MINUTES AGAINST THE CLOCK. A DEATH COSTS WAVES, NOT LIVES.\n" +
            "\u25C9 BOMBSCARE: ONE LIFE AND NO GUN. LURE THE FOLLOWERS INTO THE FALLING BOMBS.\n" +
            "\u25C9 LEVEL SELECT STARTS THE LAST GAME YOU CHOSE AT ANY WAVE YOU HAVE REACHED.\n\n" +
            "<color=gold>KEYBOARD AND MOUSE</color>\n" +
            "\u25C9 " + move + " OR THE ARROW KEYS: MOVE.\n" +
            "\u25C9 MOUSE: AIM. EITHER MOUSE BUTTON OR " + K(GameAction.Fire) + ": FIRE. " + aim + ": AIM AND FIRE.\n" +
            "\u25C9 ESCAPE OR " + K(GameAction.Pause) + ": PAUSE. " + K(GameAction.Fullscreen) + ": FULL SCREEN. " + K(GameAction.Screenshot) + ": SCREENSHOT.\n\n" +
            "<color=gold>GAMEPAD</color>\n" +
            "\u25C9 LEFT STICK: MOVE. RIGHT STICK: AIM. " + P(GameAction.Fire) + ": FIRE.\n" +
            "\u25C9 " + P(GameAction.Pause) + ": PAUSE. " + P(GameAction.Screenshot) + " OR RIGHT TRIGGER: SCREENSHOT.\n\n" +
            "<color=gold>MENUS</color>\n" +
            "\u25C9 ARROWS, D-PAD OR LEFT STICK TO CHOOSE; ENTER, SPACE OR A TO CONFIRM.\n" +
            "\u25C9 BACKSPACE, ESCAPE OR B GOES BACK. ESCAPE ON THE MAIN MENU ASKS WHETHER TO QUIT.\n" +
            "\u25C9 CONTROLS ON THE MAIN MENU CHANGES THE KEYS AND PAD BUTTONS.";
    }
}
