using System.Globalization;
using Warpline.Engine.UI;
using Warpline.Tests.Support;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Desktop;

/// <summary>
/// Quick taps and clicks in the real window, sent with xdotool as a fast hand or a touchpad sends them: press and
/// release reach the window together, so both fall between the same two frames. Each must still count once.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class QuickPressWindowTests
{
    private const int Width = 1280, Height = 720;

    // OPTIONS is opened with a held click; then three quick Down taps move the selection from SOUNDS to VECTOR
    // FLICKER, a held Return flips it, and six quick clicks on SOUNDS each flip that one, with a quick C (screenshot)
    // before the first click and after each to show the label. A click outside the window (the pointer going
    // straight there from SOUNDS) is not the game's. A held Backspace closes the screen, which saves; a quick Escape
    // on the menu asks whether to quit and a second one quits.
    private const string Script = """
        #!/bin/sh
        D="$1"; DLL="$2"
        dotnet "$DLL" --width 1280 --height 720 --config-dir "$D/data" --screenshot-dir "$D/shots" > "$D/game.out" 2>&1 &
        PID=$!
        W=""
        for i in $(seq 1 150); do W=$(xdotool search --name '^Warpline$' 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.2; done
        [ -z "$W" ] && { echo "no window"; kill $PID; exit 4; }
        xdotool mousemove 1 1
        xdotool windowfocus "$W" 2>/dev/null
        sleep 3
        hold() { xdotool keydown $1; sleep 0.15; xdotool keyup $1; sleep 0.4; }
        xdotool mousemove --window "$W" OPTIONS_X OPTIONS_Y; sleep 0.3
        xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.6
        xdotool mousemove --window "$W" 5 5; sleep 0.3
        for i in 1 2 3; do xdotool key Down; sleep 0.3; done
        hold Return
        xdotool mousemove --window "$W" SOUNDS_X SOUNDS_Y; sleep 0.3
        xdotool key c; sleep 0.4
        for i in 1 2 3 4 5 6; do xdotool mousedown 1 mouseup 1; sleep 0.4; xdotool key c; sleep 0.4; done
        xdotool mousemove --window "$W" 1500 850; sleep 0.3
        xdotool mousedown 1 mouseup 1; sleep 0.4
        hold BackSpace
        sleep 0.5
        xdotool key Escape
        sleep 0.5
        xdotool key Escape
        for i in $(seq 1 75); do kill -0 $PID 2>/dev/null || break; sleep 0.2; done
        if kill -0 $PID 2>/dev/null; then echo "still running after Escape on the menu"; kill $PID; exit 3; fi
        wait $PID
        exit $?
        """;

    [KeyEventsFact]
    public void Quick_taps_and_clicks_each_count_once()
    {
        (RectF options, RectF sounds) = Layout();
        string script = Script
            .Replace("OPTIONS_X OPTIONS_Y", Point(options), StringComparison.Ordinal)
            .Replace("SOUNDS_X SOUNDS_Y", Point(sounds), StringComparison.Ordinal);
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "quick.sh", script, "1600x900");
        Assert.True(r.exitCode == 0, r.Transcript);

        // Three Down taps: three steps, so the fourth option flipped and no other; six clicks on SOUNDS and none
        // from outside leave it as it was.
        string settings = File.ReadAllText(Path.Combine(dir.path, "data", "settings.json"));
        foreach ((string key, int value) in new[] { ("VectorFlicker", 0), ("Music", 1), ("AutoSignIn", 1), ("VectorExtend", 1), ("Audio", 1) })
            Assert.True(settings.Contains($"\"{key}\": {value}", StringComparison.Ordinal), $"{key} should be {value}: {settings}");

        // Six clicks, six flips: the label changes from each screenshot (one per quick C) to the next, and is back
        // as it was two screenshots before.
        string[] shots = Directory.GetFiles(Path.Combine(dir.path, "shots"), "Screenshot*.png").OrderBy(File.GetLastWriteTimeUtc).ThenBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.True(shots.Length == 7, $"{shots.Length} screenshots for seven quick C taps: {r.Transcript}");
        bool[][] labels = shots.Select(s => LitPixels(Png.Read(s), sounds)).ToArray();
        double size = labels.Average(l => l.Count(static lit => lit));
        for (int i = 0; i + 1 < labels.Length; i++)
        {
            int changed = Changed(labels[i], labels[i + 1]);
            Assert.True(changed > size / 2, $"click {i + 1}: the label changed in {changed} of about {size:0} lit pixels");
            if (i + 2 < labels.Length)
            {
                int back = Changed(labels[i], labels[i + 2]);
                Assert.True(back < size / 3, $"clicks {i + 1} and {i + 2}: the label came back with {back} of about {size:0} lit pixels different");
            }
        }
    }

    // Where the options button and the sound option sit, from the same layout run headless.
    private static (RectF options, RectF sounds) Layout()
    {
        using var t = new FrontEnd(Width, Height);
        t.Frames(2);
        var buttons = new List<UiButton>();
        t.scene.FindAll(buttons);
        RectF options = buttons.Single(b => b.gameObject.name == "btnOptions").rect.worldRect;
        t.menu.OnOpenOptionsBtn();
        t.Frames(2);
        RectF sounds = FrontEnd.ButtonOf(t.menu.txtOptionsAudio).rect.worldRect;
        return (options, sounds);
    }

    // Window pixels, origin top left.
    private static string Point(RectF r)
        => string.Create(CultureInfo.InvariantCulture, $"{(int)r.center.X} {Height - (int)r.center.Y}");

    // Which pixels of the label's middle are lit (its text; the selection frame at the edges is left out). The
    // sky behind it changes colour through the minutes but stays darker than the text.
    private static bool[] LitPixels(Png png, RectF box)
    {
        int x0 = (int)box.x + 16, x1 = (int)box.xMax - 16;
        int y0 = Height - (int)(box.y + box.height * 0.8f), y1 = Height - (int)(box.y + box.height * 0.2f);
        var lit = new bool[(x1 - x0) * (y1 - y0)];
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b, _) = png[x, y];
                lit[(y - y0) * (x1 - x0) + x - x0] = Math.Max(r, Math.Max(g, b)) > 150;
            }
        }
        return lit;
    }

    private static int Changed(bool[] a, bool[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i]) n++;
        }
        return n;
    }
}
