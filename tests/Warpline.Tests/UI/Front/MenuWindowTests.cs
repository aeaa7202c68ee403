using Warpline.Tests.Support;
using Xunit.Sdk;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The menu in a real window, driven by real X key events (xdotool), checked by the game's own screenshots. With the
/// other window tests, so it neither shares the display nor runs beside the CPU-heavy soaks: its key presses are
/// timed in wall-clock seconds.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class MenuWindowTests
{
    // Each key is held for a few frames, as most presses are; quick taps have their own window test.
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
        k() { for key in "$@"; do xdotool keydown $key; sleep 0.15; xdotool keyup $key; sleep 0.3; done; sleep 0.4; }
        k c
        k Down Right Right Return
        sleep 0.5; k c
        k Return BackSpace
        k Up Left Return
        sleep 1.5
        k Escape
        sleep 0.8; k c
        k Down Return
        sleep 1
        k Escape
        k Escape
        for i in $(seq 1 75); do kill -0 $PID 2>/dev/null || break; sleep 0.2; done
        if kill -0 $PID 2>/dev/null; then echo "still running after Escape on the menu"; kill $PID; exit 3; fi
        wait $PID
        exit $?
        """;

    [KeyEventsFact]
    public void From_the_menu_options_are_changed_and_saved_a_game_is_paused_and_left_for_the_menu()
    {
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "drive.sh", Script, "1280x720");
        Assert.True(r.exitCode == 0, r.Transcript);

        // The sound option was flipped on the options screen and saved when it closed.
        string settings = File.ReadAllText(Path.Combine(dir.path, "data", "settings.json"));
        Assert.Contains("\"Audio\": 0", settings, StringComparison.Ordinal);

        // Menu, options screen, pause screen: three lit, distinct pictures.
        string[] shots = Directory.GetFiles(Path.Combine(dir.path, "shots"), "Screenshot*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, shots.Length);
        Assert.All(shots, s => Assert.Matches(@"Screenshot\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(_\d+)?\.png$", Path.GetFileName(s)));
        Png[] pics = shots.Select(Png.Read).ToArray();
        // Above the sky gradient, which alone passes 60 in places.
        int[] lit = pics.Select(x => x.CountBrighterThan(120)).ToArray();
        Assert.All(lit, n => Assert.InRange(n, 2000, 1280 * 720 / 3));
        Assert.True(Differ(pics[0], pics[1]) && Differ(pics[1], pics[2]), "the screens look the same: " + string.Join(", ", lit));
    }

    private static bool Differ(Png a, Png b)
    {
        int diff = 0;
        for (int y = 0; y < a.height; y += 4)
        {
            for (int x = 0; x < a.width; x += 4)
            {
                if (Math.Abs(a.Brightness(x, y) - b.Brightness(x, y)) > 60) diff++;
            }
        }
        return diff > 500;
    }
}

/// <summary>A window test that also needs xdotool to send key events; skipped with the reason when either is missing.</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
public sealed class KeyEventsFactAttribute : FactAttribute, ITraitAttribute
{
    public KeyEventsFactAttribute()
    {
        string? why = DesktopApp.NoDisplayReason();
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (why == null && !dirs.Any(d => File.Exists(Path.Combine(d, "xdotool")))) why = "xdotool is not installed: no way to send real key events";
        if (why != null) Skip = why;
    }
}
