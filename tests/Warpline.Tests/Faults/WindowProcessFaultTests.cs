/*
 * Runs the window game as a separate process, disturbs it from outside, and judges it by its exit
 * code, its standard error and the files it leaves in its data folder. Tests built on GameProcess
 * start the game on a private display and either act once the renderer line appears or let a frame
 * limit end the run. Those built on DesktopApp.Run pass a frame count and look at the finished
 * result. Anything the game should find at start, such as a stored setting or a blocked path, has
 * to be in place before the process starts.
 */
using System.Diagnostics;
using System.Text.Json;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// The game's window ended from outside (a signal, the X server going away), its standard error closed, its disk
/// full, its screenshot folder out of reach: each ends as quitting from the menu does, with the quit-time save.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class WindowProcessFaultTests
{
    /// <summary>
    /// Tests wait for this text before they act, so a signal or a lost display hits a game whose
    /// renderer is already up, not one still starting.
    /// </summary>
    private const string Ready = "Renderer: OpenGL";

    [PrivateDisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_ends_the_window_game_with_the_quit_time_save(string signal)
    {
        // Using declarations are disposed of in reverse order: the game first, then its display,
        // then the folder it writes to. Keep this order, or the folder could go while the game
        // still uses it.
        using var dir = new TempFolder();
        string data = dir.File("data");
        using var display = new PrivateDisplay();
        using var game = new GameProcess(["--width", "640", "--height", "360", "--data-dir", data], display.name);
        game.WaitForLine(Ready);
        // Gives the game a second of running after the renderer line, so that the missing settings
        // file below shows the menu itself wrote nothing and the file found later came from
        // quitting.
        Thread.Sleep(1000);
        // A game left on its menu saves nothing before it quits.
        Assert.False(File.Exists(Path.Combine(data, "settings.json")));
        game.Signal(signal);
        // A process killed by the signal's default action would not exit with 0, so this also
        // shows that the game handled the signal itself.
        Assert.True(game.Exit(30_000) == 0, $"exit on SIG{signal}: {game.Stderr}");
        string path = Path.Combine(data, "settings.json");
        Assert.True(File.Exists(path), "the quit-time save did not run");
        Assert.Contains("\"localHiBombscare\": \"AAAAAAAAAAA=\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains($"Quitting on SIG{signal}", File.ReadAllText(Path.Combine(data, "warpline.log")));
    }

    [PrivateDisplayFact]
    public void The_X_server_going_away_ends_the_game_with_the_quit_time_save()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // 3e38 still fits in a float, so it is read as a finite number and has to be refused for
        // its range.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"floats\":{\"LineWidth\":3e38}}");
        using var display = new PrivateDisplay();
        using var game = new GameProcess(["--width", "640", "--height", "360", "--mode", "classic", "--data-dir", data], display.name);
        game.WaitForLine(Ready);
        Thread.Sleep(1500);
        display.Kill();
        Assert.True(game.Exit(30_000) == 0, $"exit after the display went away: {game.Stderr}");
        // The refused line width is saved back as its default: only the quit-time save writes that.
        string saved = File.ReadAllText(Path.Combine(data, "settings.json"));
        Assert.Contains("\"LineWidth\": 5", saved, StringComparison.Ordinal);
        Assert.Contains("\"localHiClassic\"", saved, StringComparison.Ordinal);
        Assert.Contains("The display went away; quitting", File.ReadAllText(Path.Combine(data, "warpline.log")));
        // Xlib's own handler for a lost server prints a message with these words and ends the
        // process, which would skip the save.
        Assert.DoesNotContain("X connection", game.Stderr, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_screenshot_folder_that_cannot_be_made_costs_one_line_and_the_quit_time_save_still_runs()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // An ordinary file stands where a parent folder is needed, so making the folder fails
        // whatever rights the test runs with.
        File.WriteAllText(dir.File("blocker"), "a file where the folder should be");
        string shot = Path.Combine(dir.File("blocker"), "shots", "x.png");
        DesktopApp.Result r = DesktopApp.Run(["--width", "320", "--height", "180", "--data-dir", data, "--screenshot", shot, "--frames", "20"], timeoutMs: 90_000);
        // The lost screenshot is reported through exit code 1, while the missing "fatal" below
        // shows that the run still ended in order.
        Assert.True(r.exitCode == 1, $"exit {r.exitCode}: {r.stderr}");
        Assert.DoesNotContain("fatal", r.stderr, StringComparison.Ordinal);
        string line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(shot, StringComparison.Ordinal));
        Assert.StartsWith("could not write screenshot " + shot, line);
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "the quit-time save did not run");
    }

    [PrivateDisplayFact]
    public void A_closed_standard_error_does_not_stop_the_window_game()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        string shot = dir.File("shot.png");
        using var display = new PrivateDisplay();
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true };
        // With sh -c, the first argument after the script becomes $0, here the program's path, and
        // the rest become "$@". The exec replaces the shell, so p is the game itself and its exit
        // code is the game's. 2>&- closes the descriptor instead of sending it elsewhere.
        foreach (string a in new[] { "-c", "exec dotnet \"$0\" \"$@\" 2>&-", DesktopApp.DllPath, "--width", "480", "--height", "270", "--mode", "classic", "--data-dir", data, "--screenshot", shot, "--frames", "60" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.name;
        using var p = Process.Start(psi)!;
        // Output is drained before the wait, because a child blocked on a full pipe would never
        // exit.
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(90_000), "the game did not exit");
        Assert.Equal(0, p.ExitCode);
        Assert.True(Png.Read(shot).CountBrighterThan(120) > 100, "the game drew nothing");
        // With standard error closed, the log file is where the renderer line can still be read.
        Assert.Contains("Renderer: OpenGL", File.ReadAllText(Path.Combine(data, "warpline.log")));
    }

    // A line width no control can set, from an edited file: it once covered the menu in white slabs.
    [DisplayFact]
    public void A_huge_stored_line_width_draws_the_menu_as_usual()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"floats\":{\"LineWidth\":3e38}}");
        string shot = dir.File("menu.png");
        DesktopApp.Result r = DesktopApp.Run(["--width", "960", "--height", "540", "--data-dir", data, "--screenshot", shot, "--frames", "90"], timeoutMs: 90_000);
        Assert.True(r.exitCode == 0, r.stderr);
        Png png = Png.Read(shot);
        int white = png.CountBrighterThan(230);
        Assert.True(white > 100, "nothing drawn");
        // For 960 x 540 that is 518,400 pixels, so white must stay below 25,920, a twentieth of
        // the picture, yet above 100 to show that the menu was drawn.
        Assert.True(white < png.width * png.height / 20, $"{white} of {png.width * png.height} pixels are white");
        Assert.Contains("Setting LineWidth 3E+38 is outside", r.stderr);
    }

    [TinyDiskWindowFact]
    public void A_full_disk_ends_the_window_game_normally_with_one_line_per_file_not_saved()
    {
        using var disk = new TinyDisk(256);
        string data = disk.File("data");
        Directory.CreateDirectory(data);
        const string Settings = "{\"ints\":{\"Music\":0}}";
        File.WriteAllText(Path.Combine(data, "settings.json"), Settings);
        // The disk is filled only after the settings are written, since the test needs an old file
        // there to compare at the end.
        disk.Fill();
        using var display = new PrivateDisplay();
        using var game = new GameProcess(["--width", "480", "--height", "270", "--mode", "classic", "--data-dir", data, "--frames", "60"], display.name);
        Assert.True(game.Exit(90_000) == 0, game.Stderr);
        // Only lines that name the data folder are counted; other output on standard error does
        // not matter here.
        string[] about = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(data, StringComparison.Ordinal)).ToArray();
        // The log, the settings and the last game's replay: one line each.
        Assert.True(about.Length == 3, string.Join(" | ", about));
        Assert.Single(about, l => l.StartsWith("Could not write the log file " + Path.Combine(data, "warpline.log"), StringComparison.Ordinal));
        Assert.Single(about, l => l.StartsWith("Could not save settings to " + Path.Combine(data, "settings.json"), StringComparison.Ordinal));
        Assert.Single(about, l => l.StartsWith("The last game's replay could not be saved to " + Path.Combine(data, "replays", "last.wlrp"), StringComparison.Ordinal));
        // A save that emptied the old file before writing would leave it short or blank on a full
        // disk, so the old text must survive whole.
        Assert.Equal(Settings, File.ReadAllText(Path.Combine(data, "settings.json")));
    }
}
