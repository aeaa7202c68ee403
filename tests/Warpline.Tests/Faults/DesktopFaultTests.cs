using Warpline.Tests.Support;
using Warpline.Tests.Render;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Faults;

/// <summary>The desktop executable when the machine lacks what it needs: a display, a sound device.</summary>
public sealed class DesktopFaultTests
{
    // Each environment leaves the game without a display it can draw on; it must say so in one line and exit 2,
    // never crash inside the graphics library.
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(":4242", null, "cannot open X display ':4242'")]
    [InlineData(null, "wayland-warpline-none", "DISPLAY is not set")] // the window is drawn through X11 only
    [InlineData("", "", "DISPLAY is not set")]
    public void Without_a_display_the_game_exits_2_with_one_line(string? display, string? wayland, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        DesktopApp.Result r = DesktopApp.Run(["--data-dir", dir.File("data"), "--frames", "10"], window: false,
            env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, timeoutMs: 60_000);
        Assert.True(r.exitCode == 2, $"exit {r.exitCode}: {r.stderr}");
        string line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("no display: ", line);
        Assert.Contains(why, line);
        Assert.Empty(r.stdout);
    }
}

/// <summary>Real-window faults: no sound device, and the window resized about while a game is played.</summary>
[Collection(RealWindowGroup.Name)]
public sealed class DesktopWindowFaultTests
{
    // Every way the sound library could find a device is pointed at nothing: no PulseAudio server, an ALSA
    // configuration without devices, no JACK server started on demand.
    private static Dictionary<string, string?> NoSound(string dir)
    {
        string alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "");
        return new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse-here"),
            ["ALSA_CONFIG_PATH"] = alsa,
            ["JACK_NO_START_SERVER"] = "1",
            ["XDG_RUNTIME_DIR"] = dir,
        };
    }

    [DisplayFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_silent()
    {
        using var dir = new TempFolder();
        string shot = dir.File("play.png");
        DesktopApp.Result r = DesktopApp.Run(["--width", "640", "--height", "360", "--mode", "classic", "--data-dir", dir.File("data"),
            "--screenshot", shot, "--frames", "120"], env: NoSound(dir.path), timeoutMs: 90_000);
        Assert.True(r.exitCode == 0, r.stderr);
        string[] err = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, err.Count(l => l == "Audio: no sound device, running silent"));
        Assert.DoesNotContain(err, l => l.Contains("EXCEPTION", StringComparison.Ordinal) || l.Contains("ERROR", StringComparison.Ordinal));
        // Nothing from the sound libraries themselves gets through, only our line.
        Assert.DoesNotContain(err, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("pulse", StringComparison.OrdinalIgnoreCase));
        Png png = Png.Read(shot);
        Assert.True(png.CountBrighterThan(120) > 100, "the silent game drew nothing");
        string log = File.ReadAllText(Path.Combine(dir.path, "data", "warpline.log"));
        Assert.Contains("Audio: no sound device, running silent", log);
    }

    // The data folder out of reach in the real game: it still opens, plays and quits normally, with one line for the
    // settings and one for the last game's replay it could not save; a missing folder is made.
    [DisplayTheory]
    [InlineData("read-only", 2)]
    [InlineData("is a file", 2)]
    [InlineData("missing", 0)]
    public void An_unusable_data_folder_does_not_stop_the_window_game(string state, int storeLines)
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ints\":{\"Music\":0}}");
        if (state == "missing") data = Path.Combine(dir.path, "not", "yet", "there");
        try
        {
            if (state == "read-only") ReadOnlyFolder.Make(data);
            if (state == "is a file")
            {
                Directory.Delete(data, true);
                File.WriteAllText(data, "x");
            }
            DesktopApp.Result r = DesktopApp.Run(["--width", "480", "--height", "270", "--mode", "classic", "--data-dir", data, "--frames", "60"], timeoutMs: 90_000);
            Assert.True(r.exitCode == 0, r.stderr);
            string[] err = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(err, l => l.Contains("EXCEPTION", StringComparison.Ordinal) || l.StartsWith("fatal", StringComparison.Ordinal));
            Assert.Equal(storeLines, err.Count(l => l.Contains(data, StringComparison.Ordinal)));
            if (state == "read-only") Assert.Equal("{\"ints\":{\"Music\":0}}", File.ReadAllText(Path.Combine(data, "settings.json")));
            if (state == "missing") Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        }
        finally
        {
            ReadOnlyFolder.Undo(data);
        }
    }

    // The game's window is resized from outside while a game is played: to a sliver each way, to 1 x 1, to a
    // zero-height request, and back; it must keep running and exit normally.
    private const string ResizeScript = """
        #!/bin/sh
        D="$1"; DLL="$2"
        dotnet "$DLL" --width 960 --height 540 --mode classic --data-dir "$D/data" --frames 600 --screenshot "$D/last.png" > "$D/game.out" 2>&1 &
        PID=$!
        W=""
        for i in $(seq 1 150); do W=$(xdotool search --name '^Warpline$' 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.2; done
        [ -z "$W" ] && { echo "no window"; kill $PID; exit 4; }
        sleep 1
        for size in "1 1000" "1600 1" "1 1" "800 0" "960 540" "1 1000" "1600 1" "960 540" "300 900" "1280 720"; do
          xdotool windowsize "$W" $size 2>/dev/null
          sleep 0.3
          kill -0 $PID 2>/dev/null || break
        done
        for i in $(seq 1 150); do kill -0 $PID 2>/dev/null || break; sleep 0.2; done
        if kill -0 $PID 2>/dev/null; then echo "still running after its frames"; kill $PID; exit 3; fi
        wait $PID
        exit $?
        """;

    [KeyEventsFact]
    public void A_window_resized_again_and_again_during_play_keeps_running()
    {
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "resize.sh", ResizeScript, "1920x1080");
        string gameOut = r.gameOut;
        Assert.True(r.exitCode == 0, r.Transcript);
        Assert.DoesNotContain("EXCEPTION", gameOut, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", gameOut, StringComparison.Ordinal);
        // The last frame is drawn at the last size asked for, and something is on it.
        Png last = Png.Read(dir.File("last.png"));
        Assert.Equal((1280, 720), (last.width, last.height));
        Assert.True(last.CountBrighterThan(120) > 200, "the resized window drew nothing");
    }
}
