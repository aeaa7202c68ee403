/*
 * Starts the built executable as a child process and judges it by its exit code, its output and
 * the files it leaves. Runs that end by themselves go through DesktopApp.Run, those that must
 * overlap or be signalled use GameProcess, and the closed-stream test goes through a shell.
 * Record, Scores and Summary parse the settings, the leaderboards and the JSON summary on their
 * own, without the game's readers, so a mistake shared by its writer and reader would still show.
 */
using System.Diagnostics;
using System.Text.Json;
using Warpline.Desktop;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// The executable run headless the way players and scripts run it: with a data folder of its own, two at once on one
/// folder, stopped by a signal, with its standard streams closed, on a full disk.
/// </summary>
public sealed class ProcessFaultTests
{
    /// <summary>
    /// Reads a high score straight from the settings file: Base64 text under "strings", whose first
    /// 8 bytes are the number, lowest byte first. A score of 5 is stored as BQAAAAAAAAA=. A missing
    /// key or a shorter record throws, so a call also proves that the record exists.
    /// </summary>
    private static long Record(string settingsFile, string key)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(settingsFile));
        string text = doc.RootElement.GetProperty("strings").GetProperty(key).GetString()!;
        return BitConverter.ToInt64(Convert.FromBase64String(text));
    }

    private static long[] Scores(string boardsFile, string board)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(boardsFile));
        // ToArray runs the query here, while the document is still open; a lazy result would be
        // read after its disposal.
        return doc.RootElement.GetProperty(board).EnumerateArray().Select(e => e.GetProperty("score").GetInt64()).ToArray();
    }

    /// <summary>
    /// Insists on exactly one non-empty line of standard output, so stray output from the game
    /// fails the test too.
    /// </summary>
    private static JsonElement Summary(string stdout)
    {
        string line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using JsonDocument doc = JsonDocument.Parse(line);
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_headless_game_played_to_its_end_leaves_its_record_in_the_data_folder_it_was_given()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        DesktopApp.Result r = DesktopApp.Run(["--headless", "--mode", "classic", "--bot", "circle", "--seconds", "150", "--config-dir", data], window: false);
        // The exit code is checked through Assert.True so that a failure shows the game's standard
        // error.
        Assert.True(r.exitCode == 0, r.stderr);
        JsonElement summary = Summary(r.stdout);
        Assert.Equal("gameover", summary.GetProperty("state").GetString());
        long score = summary.GetProperty("score").GetInt64();
        // A score of 0 would match a record that was never raised.
        Assert.True(score > 0, "the game scored nothing; the record proves little");
        Assert.Equal(score, Record(Path.Combine(data, "settings.json"), "localHiClassic"));
        Assert.Contains(score, Scores(Path.Combine(data, "leaderboards.json"), "warpline.classic"));
        Assert.Contains("Renderer: Headless", File.ReadAllText(Path.Combine(data, "warpline.log")));
    }

    [Fact]
    public void Without_a_data_folder_a_headless_run_touches_none_of_the_players_files()
    {
        using var dir = new TempFolder();
        string home = dir.File("home");
        Directory.CreateDirectory(home);
        // The home, configuration and picture folders all point into one empty folder, so a write
        // to any of those places would show up there.
        DesktopApp.Result r = DesktopApp.Run(["--headless", "--mode", "classic", "--bot", "circle", "--seconds", "150"], window: false,
            env: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"), ["XDG_PICTURES_DIR"] = Path.Combine(home, "Pictures"), ["APPDATA"] = home });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("gameover", Summary(r.stdout).GetProperty("state").GetString());
        // Folders are listed as well as files, so even an empty folder left behind fails the test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories));
    }

    // A long-running copy holds the folder while a second plays a game to its end and quits; the first then quits
    // with its own, older view of the records. Nothing of the second's may be lost, and each keeps its own log.
    [Fact]
    public void Two_copies_on_one_data_folder_keep_each_others_records_and_logs()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string data = dir.File("data");
        // The idle bot and the very long time limit keep this copy running until it is signalled.
        using var first = new GameProcess(["--headless", "--mode", "classic", "--bot", "idle", "--seconds", "100000", "--config-dir", data]);
        // Without this wait the second copy might claim the folder first, and the two log names
        // would be swapped.
        first.WaitForLine("Renderer: Headless");

        DesktopApp.Result second = DesktopApp.Run(["--headless", "--mode", "classic", "--bot", "circle", "--seconds", "150", "--config-dir", data], window: false);
        Assert.True(second.exitCode == 0, second.stderr);
        Assert.Contains($"Another copy of Warpline is using {data}: saves are merged, this one logs to warpline-2.log", second.stderr);
        // Read while the first copy is still running, to compare with what is there after that
        // copy has quit.
        long secondsRecord = Record(Path.Combine(data, "settings.json"), "localHiClassic");
        Assert.True(secondsRecord > 0, "the second copy scored nothing; the record proves little");

        first.Signal("TERM");
        Assert.True(first.Exit() == 0, first.Stderr);
        Assert.Equal(secondsRecord, Record(Path.Combine(data, "settings.json"), "localHiClassic"));
        Assert.Contains(secondsRecord, Scores(Path.Combine(data, "leaderboards.json"), "warpline.classic"));
        string firstLog = File.ReadAllText(Path.Combine(data, "warpline.log"));
        string secondLog = File.ReadAllText(Path.Combine(data, "warpline-2.log"));
        Assert.StartsWith("Using geometry shader", firstLog);
        Assert.Contains("Quitting on SIGTERM", firstLog);
        Assert.DoesNotContain("Another copy", firstLog);
        Assert.Contains("Another copy of Warpline is using", secondLog);
        Assert.Contains("Renderer: Headless", secondLog);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_ends_a_headless_run_as_quitting_does(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string data = dir.File("data");
        using var game = new GameProcess(["--headless", "--mode", "ramen", "--seconds", "100000", "--config-dir", data]);
        game.WaitForLine("Renderer: Headless");
        // Lets the run get some way into its frames before the signal arrives.
        Thread.Sleep(300);
        game.Signal(signal);
        Assert.True(game.Exit(30_000) == 0, game.Stderr);
        // Exit has already waited for the redirected output to be drained, so Stdout is complete
        // here.
        JsonElement summary = Summary(game.Stdout);
        // The limit comes to 60 frames for each of the 100,000 seconds asked for; a lower count
        // shows that the run was cut short.
        Assert.True(summary.GetProperty("frames").GetInt32() < 6_000_000);
        // Record throws when the key is absent, so reading 0 shows that the settings were saved on
        // the way out.
        Assert.Equal(0, Record(Path.Combine(data, "settings.json"), "localHiRamen"));
        Assert.Contains($"Quitting on SIG{signal}", File.ReadAllText(Path.Combine(data, "warpline.log")));
    }

    // Standard output or error closed by whoever started the game: it runs and exits as it would otherwise.
    [Theory]
    [InlineData("2>&-", "--headless --seconds 2 --config-dir DATA", 0)]
    [InlineData(">&-", "--headless --seconds 2 --config-dir DATA", 0)]
    [InlineData(">&- 2>&-", "--headless --seconds 2", 0)]
    [InlineData(">&-", "--version", 0)]
    [InlineData(">&- 2>&-", "--help", 0)]
    [InlineData("2>&-", "--mode arcade", 2)]
    public async Task A_closed_standard_stream_never_crashes_the_game(string redirect, string args, int expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string data = dir.File("data");
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // The redirection has to be part of the script for the shell to act on it. The first
        // argument after the script becomes $0, here the DLL's path, and the rest become $@. With
        // exec the game replaces the shell, so the exit code is its own.
        psi.ArgumentList.Add($"exec dotnet \"$0\" \"$@\" {redirect}");
        psi.ArgumentList.Add(DesktopApp.DllPath);
        // Only a whole word DATA is replaced, and the split is on single spaces, so the arguments
        // in the cases above cannot contain any.
        foreach (string a in args.Split(' ')) psi.ArgumentList.Add(a == "DATA" ? data : a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Reading of standard error starts before standard output is awaited: if one pipe filled
        // up unread, the game would block on it.
        Task<string> err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        Assert.True(p.ExitCode == expected, $"exit {p.ExitCode} with {redirect}: {await err}");
        // Only the cases given a data folder have a log at a known place.
        if (args.Contains("DATA", StringComparison.Ordinal)) Assert.Contains("Renderer: Headless", File.ReadAllText(Path.Combine(data, "warpline.log")));
    }

    [Theory]
    [InlineData("--headless --screenshot x.png --frames 5")]
    [InlineData("--screenshot x.png --frames 5 --headless")]
    public void A_screenshot_asked_of_a_headless_run_is_a_bad_argument(string args)
    {
        // Parsed in process first, for the error text, then run for real to see the exit code. The
        // two cases put --headless after and before the screenshot, so the refusal may not depend
        // on the order.
        Assert.Null(CommandLineOptions.Parse(args.Split(' '), out string? error));
        Assert.Contains("--screenshot", error);
        DesktopApp.Result r = DesktopApp.Run(args.Split(' '), window: false);
        Assert.Equal(2, r.exitCode);
        Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(r.stdout);
    }

    // The data folder on a disk with no room left: the game plays, exits 0, and says once for each file (the log,
    // the settings, the leaderboards) that it could not be saved; what was saved before stays as it was.
    [TinyDiskFact]
    public void A_full_disk_ends_the_run_normally_with_one_line_per_file_not_saved()
    {
        using var disk = new TinyDisk(256);
        string data = disk.File("data");
        Directory.CreateDirectory(data);
        const string Settings = "{\"ints\":{\"Music\":0}}";
        // Has to be written before Fill, while there is still room.
        File.WriteAllText(Path.Combine(data, "settings.json"), Settings);
        disk.Fill();
        DesktopApp.Result r = DesktopApp.Run(["--headless", "--mode", "classic", "--bot", "circle", "--seconds", "150", "--config-dir", data], window: false);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("gameover", Summary(r.stdout).GetProperty("state").GetString());
        // Only lines that name the data folder are counted; standard error may hold others.
        string[] about = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(data, StringComparison.Ordinal)).ToArray();
        // Three lines in all and one match for each file below together mean that no file is
        // reported twice or left out.
        Assert.True(about.Length == 3, string.Join(" | ", about));
        Assert.Single(about, l => l.StartsWith("Could not write the log file " + Path.Combine(data, "warpline.log"), StringComparison.Ordinal));
        Assert.Single(about, l => l.StartsWith("Could not save settings to " + Path.Combine(data, "settings.json"), StringComparison.Ordinal));
        Assert.Single(about, l => l.StartsWith("Could not save leaderboards to " + Path.Combine(data, "leaderboards.json"), StringComparison.Ordinal));
        // A save that emptied or partly overwrote the file before running out of room would fail
        // here.
        Assert.Equal(Settings, File.ReadAllText(Path.Combine(data, "settings.json")));
        // The failed saves may not leave temporary files behind either.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}
