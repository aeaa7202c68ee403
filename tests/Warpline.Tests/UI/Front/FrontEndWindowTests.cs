using System.Globalization;
using Warpline.Engine.UI;
using Warpline.Game.Input;
using Warpline.Tests.Player;
using Warpline.Tests.Support;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The added screens in a real window, driven by real X events (xdotool) and checked by the game's own screenshots:
/// the keys-and-pad screen with a key rebound, the quit question, the pause screen's dim and the game-over results,
/// at a wide, a 4:3 and an upright window. With the other window tests, so it never shares the display.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class FrontEndWindowTests
{
    private const string Start = """
        #!/bin/sh
        D="$1"; DLL="$2"
        dotnet "$DLL" --width WIDTH --height HEIGHT --config-dir "$D/data" --screenshot-dir "$D/shots" > "$D/game.out" 2>&1 &
        PID=$!
        W=""
        for i in $(seq 1 150); do W=$(xdotool search --name '^Warpline$' 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.2; done
        [ -z "$W" ] && { echo "no window"; kill $PID; exit 4; }
        xdotool mousemove 1 1
        xdotool windowfocus "$W" 2>/dev/null
        sleep 3
        k() { for key in "$@"; do xdotool keydown $key; sleep 0.12; xdotool keyup $key; sleep 0.35; done; sleep 0.3; }
        click() { xdotool mousemove --window "$W" $1 $2; sleep 0.3; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.5; xdotool mousemove --window "$W" 1 1; sleep 0.3; }
        shot() { xdotool key c; sleep 0.9; }

        """;

    private const string End = """

        for i in $(seq 1 75); do kill -0 $PID 2>/dev/null || break; sleep 0.2; done
        if kill -0 $PID 2>/dev/null; then echo "still running after the quit question"; kill $PID; exit 3; fi
        wait $PID
        exit $?
        """;

    // CONTROLS opens the keys; FIRE's key is clicked and X pressed; Escape closes the screen, Escape on the menu asks,
    // NO is clicked, Escape asks again and Escape once more quits.
    private const string Bindings = """
        click CONTROLS
        shot
        click FIRE
        k x
        shot
        k Escape
        k Escape
        shot
        click NO
        k Escape
        k Escape
        """;

    [KeyEventsFact]
    public void Wide_the_keys_screen_rebinds_and_the_quit_question_asks() => RunBindings(1280, 720);

    [KeyEventsFact]
    public void At_800_by_600_the_keys_screen_rebinds_and_the_quit_question_asks() => RunBindings(800, 600);

    [KeyEventsFact]
    public void Upright_the_keys_screen_rebinds_and_the_quit_question_asks() => RunBindings(720, 1280);

    private static void RunBindings(int w, int h)
    {
        Dictionary<string, RectF> at = Places(w, h);
        string script = Start.Replace("WIDTH", w.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("HEIGHT", h.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            + Bindings.Replace("CONTROLS", Point(at["btnControls"], h), StringComparison.Ordinal)
                .Replace("FIRE", Point(at["btnKeyFire"], h), StringComparison.Ordinal)
                .Replace("NO", Point(at["btnQuitNo"], h), StringComparison.Ordinal)
            + End;
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "keys.sh", script, "1920x1400");
        Assert.True(r.exitCode == 0, r.Transcript);

        // The key was taken and saved when the screen closed.
        string settings = File.ReadAllText(Path.Combine(dir.path, "data", "settings.json"));
        Assert.Contains($"\"KeyFire\": {(int)Key.X}", settings, StringComparison.Ordinal);

        Png[] shots = Shots(dir, 3, r);
        Assert.All(shots, p => Assert.Equal((w, h), (p.width, p.height)));
        // The keys screen, the same with FIRE's key now X, and the question: lit, and each unlike the one before.
        int[] lit = shots.Select(p => p.CountBrighterThan(120)).ToArray();
        Assert.All(lit, n => Assert.InRange(n, 1500, w * h / 3));
        Assert.True(Changed(shots[0], shots[1], at["btnKeyFire"], h) > 20, "FIRE's key looks the same after it was rebound");
        Assert.True(Changed(shots[1], shots[2], at["btnQuitYes"], h) > 20, "no question where YES should be");
        // Nothing drawn hard against the window's edges (a clipped frame or label would be).
        Assert.All(shots, p => Assert.True(EdgeLit(p) < (w + h) / 8, $"{EdgeLit(p)} lit pixels on the window's edge"));
    }

    // BOMBSCARE is clicked; a screenshot in play and one on the pause screen (Escape) compare the field; CONTINUE
    // (Return, after the pause screen's half second) goes back to play; an idle ship in Bombscare is soon caught,
    // and the results follow the caption; BACK TO MENU, then Escape twice quits.
    private const string Results = """
        click BOMBSCARE
        sleep 2.5
        shot
        k Escape
        sleep 0.4
        shot
        sleep 0.3
        k Return
        sleep 30
        shot
        k Down Return
        sleep 1
        k Escape
        k Escape
        """;

    [KeyEventsFact]
    public void Wide_the_pause_screen_dims_the_field_and_a_game_over_shows_its_results() => RunResults(1280, 720);

    [KeyEventsFact]
    public void At_800_by_600_the_pause_screen_dims_the_field_and_a_game_over_shows_its_results() => RunResults(800, 600);

    [KeyEventsFact]
    public void Upright_the_pause_screen_dims_the_field_and_a_game_over_shows_its_results() => RunResults(720, 1280);

    private static void RunResults(int w, int h)
    {
        Dictionary<string, RectF> at = Places(w, h);
        string script = Start.Replace("WIDTH", w.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("HEIGHT", h.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            + Results.Replace("BOMBSCARE", Point(at["btnPlayBombscare"], h), StringComparison.Ordinal) + End;
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "results.sh", script, "1920x1400");
        Assert.True(r.exitCode == 0, r.Transcript);
        Png[] shots = Shots(dir, 3, r);
        Assert.All(shots, p => Assert.True(EdgeLit(p) < (w + h) / 8, $"{EdgeLit(p)} lit pixels on the window's edge"));

        // The lower quarter of the field, away from every caption: darker behind PAUSED than in play.
        var field = new RectF(0f, 40f, w, h * 0.25f);
        double play = Mean(shots[0], field, h), paused = Mean(shots[1], field, h);
        Assert.True(paused < play * 0.7, $"the field behind PAUSED has {paused:0.0} of {play:0.0}");

        // The results stand between the caption and RETRY: a band that is dark in play and on the pause screen.
        RectF band = at["results"];
        int inResults = Lit(shots[2], band, h), inPause = Lit(shots[1], band, h);
        Assert.True(inResults > 400 && inResults > 3 * inPause, $"{inResults} lit pixels where the results go, {inPause} there when paused");
    }

    // Screen rectangles of the widgets the scripts click and the checks look at, from the same layout run headless.
    private static Dictionary<string, RectF> Places(int w, int h)
    {
        using var t = new FrontEnd(w, h);
        t.Seconds(2.2f);
        var found = new Dictionary<string, RectF>(StringComparer.Ordinal);
        void Take()
        {
            var buttons = new List<UiButton>();
            t.scene.FindAll(buttons);
            foreach (UiButton b in buttons)
            {
                if (b.rect.isLaidOut) found[b.gameObject.name] = b.rect.worldRect;
            }
        }
        Take();
        t.menu.OnOpenBindingsBtn();
        t.Frames(2);
        Take();
        t.menu.OnCloseBindingsBtn();
        t.menu.OnQuitBtn();
        t.Frames(2);
        Take();
        t.menu.OnQuitNoBtn();
        t.menu.OnPlayClassic();
        t.events.TriggerGameOver();
        t.Seconds(1.5f);
        RectF first = t.hud.txtResultNames[0]!.rect.worldRect, last = t.hud.txtResults[5]!.rect.worldRect;
        found["results"] = new RectF(first.xMin, last.yMin, last.xMax - first.xMin, first.yMax - last.yMin);
        return found;
    }

    // Window pixels, origin top left.
    private static string Point(RectF r, int h)
        => string.Create(CultureInfo.InvariantCulture, $"{(int)r.center.X} {h - (int)r.center.Y}");

    private static Png[] Shots(TempFolder dir, int n, ScriptedSession.Result r)
    {
        string folder = Path.Combine(dir.path, "shots");
        string[] files = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "Screenshot*.png").OrderBy(File.GetLastWriteTimeUtc).ThenBy(s => s, StringComparer.Ordinal).ToArray()
            : [];
        // To look at them: WARPLINE_KEEP_SHOTS=DIR keeps a copy of every screenshot in DIR.
        string? keep = Environment.GetEnvironmentVariable("WARPLINE_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (string f in files) File.Copy(f, Path.Combine(keep, Path.GetFileName(dir.path) + "-" + Path.GetFileName(f)), overwrite: true);
        }
        Assert.True(files.Length == n, $"{files.Length} screenshots, {n} expected: {r.Transcript}");
        return files.Select(Png.Read).ToArray();
    }

    private static IEnumerable<(int x, int y)> Pixels(Png p, RectF box, int h)
    {
        int x0 = Math.Max(0, (int)box.xMin), x1 = Math.Min(p.width, (int)box.xMax);
        int y0 = Math.Max(0, h - (int)box.yMax), y1 = Math.Min(p.height, h - (int)box.yMin);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++) yield return (x, y);
        }
    }

    private static double Mean(Png p, RectF box, int h) => Pixels(p, box, h).Average(q => p.Brightness(q.x, q.y));

    private static int Lit(Png p, RectF box, int h) => Pixels(p, box, h).Count(q => p.Brightness(q.x, q.y) > 150);

    private static int Changed(Png a, Png b, RectF box, int h) => Pixels(a, box, h).Count(q => Math.Abs(a.Brightness(q.x, q.y) - b.Brightness(q.x, q.y)) > 80);

    private static int EdgeLit(Png p)
    {
        int n = 0;
        for (int x = 0; x < p.width; x++) n += (p.Brightness(x, 0) > 200 ? 1 : 0) + (p.Brightness(x, p.height - 1) > 200 ? 1 : 0);
        for (int y = 0; y < p.height; y++) n += (p.Brightness(0, y) > 200 ? 1 : 0) + (p.Brightness(p.width - 1, y) > 200 ? 1 : 0);
        return n;
    }
}
