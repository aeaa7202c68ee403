using System.Diagnostics;
using Warpline.Tests.Support;

namespace Warpline.Tests.Player;

/// <summary>
/// The ship in a real window, flown with real X key events: a Classic game starts, D is held for a second through
/// xdotool, and screen grabs before and after must show the ship's white outline further right.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class RealWindowShipTests
{
    // Starts the game, waits for its window, focuses it, grabs, holds D for a second, grabs again.
    private const string Script = """
        set -u
        DLL="$1"; DIR="$2"
        dotnet "$DLL" --width 1280 --height 720 --mode classic --data-dir "$DIR/data" >"$DIR/game.log" 2>&1 &
        pid=$!
        wid=""
        for i in $(seq 1 150); do
          wid=$(xdotool search --name '^Warpline$' 2>/dev/null | head -1)
          [ -n "$wid" ] && break
          sleep 0.2
        done
        if [ -z "$wid" ]; then echo "NO WINDOW"; kill $pid; exit 3; fi
        xdotool windowfocus --sync "$wid" 2>/dev/null || xdotool windowfocus "$wid" 2>/dev/null
        sleep 2
        import -window "$wid" "PNG24:$DIR/before.png"
        xdotool keydown d
        sleep 1
        xdotool keyup d
        sleep 0.3
        import -window "$wid" "PNG24:$DIR/after.png"
        kill $pid
        wait $pid 2>/dev/null
        echo "GRABBED"
        """;

    [KeyEventsFact]
    public void Holding_D_flies_the_ship_to_the_right()
    {
        using var dir = new TempFolder();
        string script = dir.File("fly.sh");
        File.WriteAllText(script, Script);
        ProcessStartInfo psi = DesktopApp.HasDisplay
            ? new ProcessStartInfo("bash")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "bash" } };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(DesktopApp.DllPath);
        psi.ArgumentList.Add(dir.path);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
        string log = File.Exists(dir.File("game.log")) ? File.ReadAllText(dir.File("game.log")) : "";
        Assert.True(output.Contains("GRABBED", StringComparison.Ordinal), output + err.Result + log);

        (double x, double y, int n) before = ShipCentre(Png.Read(dir.File("before.png")));
        (double x, double y, int n) after = ShipCentre(Png.Read(dir.File("after.png")));
        Assert.True(before.n > 20 && after.n > 20, $"no ship outline found: {before.n} and {after.n} white pixels");
        // At rest in the middle of a 1280 × 720 window.
        Assert.InRange(before.x, 600, 680);
        Assert.InRange(before.y, 320, 400);
        // One second at up to 432 px/s, less the smoothing at the start and the camera following a little.
        Assert.True(after.x - before.x > 150, $"the ship moved from x {before.x:0} to {after.x:0}");
        Assert.True(Math.Abs(after.y - before.y) < 20, $"the ship drifted vertically from y {before.y:0} to {after.y:0}");
    }

    // The ship's outline is the brightest colourless thing in play: the grid is blue, the trail dimmer, the stars
    // small and faint. The grab is of the window itself, so its pixels are window coordinates whatever the screen;
    // the search keeps to the band the ship flies along (it starts in the middle and moves only sideways), which
    // leaves out the white heads-up labels along the top.
    private static (double x, double y, int n) ShipCentre(Png png)
    {
        double sx = 0, sy = 0;
        int n = 0;
        int y0 = png.height / 2 - 80, y1 = png.height / 2 + 80;
        for (int y = Math.Max(0, y0); y < Math.Min(png.height, y1); y++)
        {
            for (int x = 0; x < png.width; x++)
            {
                var (r, g, b, _) = png[x, y];
                int lo = Math.Min(r, Math.Min(g, b)), hi = Math.Max(r, Math.Max(g, b));
                if (lo < 200 || hi - lo > 40) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
    }
}
