/*
 * Plays the chosen modes without a window, finds where each draws the most lines, then measures
 * those stretches again in real windows and times cold starts. Run drives it in order: the
 * headless survey yields both the first table and a plan string per mode, and the plans go as
 * arguments to child processes, one per window size. The children answer in text on standard
 * output, where lines tagged ROW or FIRSTFRAME carry the numbers and the rest is echoed or
 * reported. No state is kept between calls; failures are counted in Run and become its exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Warpline.Desktop.Platform;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Bench;

/// <summary>
/// The performance report: <c>dotnet run -c Release --project bench/Warpline.Bench -- scenes OUTDIR</c> (under a
/// display or <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>). For each mode, a seeded game played by the aiming
/// pilot, which retries at every game over; its busiest stretch is the run of consecutive frames with the most
/// lines drawn in all. It prints markdown tables: the headless CPU frame times of the stretch, the real window's
/// frame rate for the stretch at each size with the game's line path and with one DrawLineEx per line, glow on
/// and off, and the start-up time to the first frame. Screenshots of each busy scene (the window stretch's busiest
/// frame) land in OUTDIR.
/// Options: <c>--quick</c> (a short version), <c>--frames N</c> (frames played per headless run),
/// <c>--stretch N</c> (headless stretch length), <c>--window-frames N</c>, <c>--sizes WxH,WxH</c>,
/// <c>--modes classic,ramen,bombscare</c>, <c>--startup-runs N</c>, <c>--seed S</c>, <c>--msaa-reference on|off</c> (the
/// window runs again with 4× multisampling, which the game's window no longer asks for, for reference; on unless quick).
/// Exit code 0 done, 1 a window run failed, 3 the window parts were skipped for want of a display.
/// </summary>
internal static class ScenesCommand
{
    /// <summary>
    /// The headless part comes first and needs no display, so its table is printed even when the
    /// run then ends with code 3.
    /// </summary>
    public static int Run(string[] args)
    {
        // Only the first argument can name the folder: "scenes out --quick" writes to out, while
        // "scenes --quick out" falls back to the temp folder.
        string outDir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(Path.GetTempPath(), "warpline-scenes");
        Directory.CreateDirectory(outDir);
        bool quick = args.Contains("--quick");
        // Quick mode only changes the defaults, so an explicit option still wins: "--quick
        // --frames 2000" plays 2000 frames.
        int frames = Int(args, "--frames", quick ? 900 : 10800);
        int stretch = Int(args, "--stretch", quick ? 300 : 3600);
        int windowFrames = Int(args, "--window-frames", quick ? 96 : 1152);
        int startupRuns = Int(args, "--startup-runs", quick ? 1 : 7);
        int seed = Int(args, "--seed", 1);
        // ToArray parses the sizes at once, so a bad one throws here, before any game is played.
        var sizes = (Arg(args, "--sizes") ?? (quick ? "1280x720" : "1280x720,1920x1080")).Split(',').Select(ParseSize).ToArray();
        // Names match without regard to case, and an unknown one throws before the long runs
        // begin.
        GameMode[] modes = (Arg(args, "--modes") ?? "classic,ramen,bombscare").Split(',').Select(m => Enum.Parse<GameMode>(m, true)).ToArray();

        Console.WriteLine($"Busy scenes: seed {seed}, the aiming pilot, {frames} frames of 1/60 s per mode (retrying at every game over); "
            + $"headless stretch {stretch} frames, window stretch {windowFrames} frames.");
        Console.WriteLine();
        Console.WriteLine("Headless CPU time per frame, ms, over the busiest stretch (update = ticks, late-tick line submission and end of frame; with render = plus the headless render)");
        Console.WriteLine();
        var rows = new List<HeadlessScenes.Row>();
        var plans = new Dictionary<(int w, int h), List<string>>();
        foreach (var (w, h) in sizes)
        {
            plans[(w, h)] = [];
            foreach (GameMode mode in modes)
            {
                // One survey serves both Measure calls and the window plan, so the two line paths
                // are compared on the same stretch of the same seeded game.
                HeadlessScenes.Run survey = HeadlessScenes.Play(mode, w, h, LinePath.Hybrid, frames, seed);
                rows.Add(HeadlessScenes.Measure(mode, w, h, LinePath.Hybrid, frames, stretch, seed, survey));
                rows.Add(HeadlessScenes.Measure(mode, w, h, LinePath.Immediate, frames, stretch, seed, survey));
                // The window stretch is looked for separately from the headless one because its
                // length differs, 1152 frames against 3600 by default.
                int start = FrameStats.BusiestStart(survey.lines, windowFrames, 60);
                long sum = 0;
                int shot = start;
                // The upper bound stops at the last played frame when the window stretch is longer
                // than the survey, as with 50 frames played and a stretch of 96.
                for (int f = start; f < Math.Min(frames, start + windowFrames); f++)
                {
                    sum += survey.lines[f];
                    // The strict comparison keeps the earliest of equal peaks, and the second
                    // condition keeps the stretch's last frame from replacing an earlier choice.
                    if (survey.lines[f] > survey.lines[shot] && f + 1 < start + windowFrames) shot = f;
                }
                // The plan reads mode=start:sum:shot. A stretch from frame 2400 with 96000 lines
                // in all and its peak at frame 2710 becomes "Classic=2400:96000:2710", in
                // invariant format so that the child reads it alike in any locale.
                plans[(w, h)].Add(FormattableString.Invariant($"{mode}={start}:{sum}:{shot}"));
            }
        }
        HeadlessScenes.PrintTable(rows);
        // Rows with mismatches stay in the table; the note only warns that those timings cover
        // frames with other line counts than the survey's.
        foreach (HeadlessScenes.Row r in rows.Where(r => r.mismatched > 0))
            Console.WriteLine($"note: {r.mode} {r.w} × {r.h} {r.path}: {r.mismatched} frames drew other line counts than the survey run");
        Console.WriteLine();

        if (DisplayProbe.Problem() is string problem)
        {
            Console.WriteLine("SKIP real-window scenes and start-up: " + problem);
            return 3;
        }

        int failures = 0;
        bool reference = (Arg(args, "--msaa-reference") ?? (quick ? "off" : "on")) == "on";
        // Starts one child per size, which gets the plans of all modes at that size, and returns
        // the rows they print. It also raises the failures count of the enclosing method.
        List<string[]> WindowRuns(bool msaa)
        {
            var windowRows = new List<string[]>();
            foreach (var (w, h) in sizes)
            {
                var childArgs = new List<string> { "scenes-window", outDir, "--size", $"{w}x{h}", "--frames", windowFrames.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) };
                if (msaa) childArgs.Add("--msaa");
                childArgs.AddRange(plans[(w, h)]);
                var (code, output) = Child(childArgs, 900_000);
                foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // The range drops the ROW tag, so index 0 of the stored row is the mode and
                    // not the tag.
                    if (line.StartsWith("ROW ", StringComparison.Ordinal)) windowRows.Add(line.Split(' ')[1..]);
                    else Console.WriteLine(line);
                }
                // A failed child does not stop the report: rows it printed before failing are
                // kept, and the next size still runs.
                if (code != 0)
                {
                    Console.WriteLine($"FAIL the {w} × {h} window run exited with {code}");
                    failures++;
                }
            }
            return windowRows;
        }
        List<string[]> rowsPlain = WindowRuns(false);
        // Null means the reference was not asked for, which leaves out the whole second table; an
        // empty list would still print its heading.
        List<string[]>? rowsMsaa = reference ? WindowRuns(true) : null;
        Console.WriteLine();
        Console.WriteLine($"Real window as the game opens it (no multisampling), uncapped (no vsync, no frame limit), busiest {windowFrames}-frame stretch, the four renderers taking turns in blocks of frames: frames a second (mean frame time / 99th percentile, ms)");
        Console.WriteLine();
        PrintWindowTable(rowsPlain);
        if (rowsMsaa != null)
        {
            Console.WriteLine("The same with 4× multisampling on the window, for reference");
            Console.WriteLine();
            PrintWindowTable(rowsMsaa);
        }

        failures += StartUp(outDir, startupRuns);
        Console.WriteLine(failures == 0 ? "SCENES DONE" : $"{failures} FAILED");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads rows by position: 0 mode, 1 and 2 width and height, 3 variant, 4 a count that is "0"
    /// when there is nothing to show, 5 mean and 6 99th percentile in ms, 8 line count. A row
    /// therefore needs at least nine fields.
    /// </summary>
    private static void PrintWindowTable(List<string[]> windowRows)
    {
        Console.WriteLine("| mode | screen | lines | game path, glow on | naive DrawLineEx, glow on | game path, glow off | naive DrawLineEx, glow off |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|");
        // GroupBy keeps the order of first appearance, so the table follows the order in which the
        // children printed their rows.
        foreach (var group in windowRows.GroupBy(r => (r[0], r[1], r[2])))
        {
            // Finds one renderer's row within the group; a missing row or a zero count gives a
            // dash, so a partly failed run still prints a full table.
            string Cell(string variant)
            {
                string[]? r = group.FirstOrDefault(x => x[3] == variant);
                if (r == null || r[4] == "0") return "–";
                double mean = double.Parse(r[5], CultureInfo.InvariantCulture), p99 = double.Parse(r[6], CultureInfo.InvariantCulture);
                // The rate comes from the mean frame time: a mean of 4 ms with a 99th percentile
                // of 5.5 ms prints as "250 fps (4.0 / 5.5)".
                return FormattableString.Invariant($"{1000.0 / mean:0} fps ({mean:0.0} / {p99:0.0})");
            }
            string lines = group.First()[8];
            Console.WriteLine($"| {group.Key.Item1} | {group.Key.Item2} × {group.Key.Item3} | {lines} | {Cell("game+glow")} | {Cell("naive+glow")} | {Cell("game")} | {Cell("naive")} |");
        }
        Console.WriteLine();
    }

    /// <summary>Medians of several cold starts: the game's start-up replayed in the benchmark, and the game's own executable.</summary>
    private static int StartUp(string outDir, int runs)
    {
        var first = new List<double>();
        var parts = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            // The timestamp is taken before the child exists and passed to it, so the time it
            // reports can include the creation of the process.
            long t0 = Stopwatch.GetTimestamp();
            var (code, output) = Child(["scenes-firstframe", t0.ToString(CultureInfo.InvariantCulture)], 60_000);
            // The second word of this line is the total in ms; the whole line is kept as well, for
            // the breakdown printed at the end.
            string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("FIRSTFRAME ", StringComparison.Ordinal));
            if (code != 0 || line == null)
            {
                Console.WriteLine($"FAIL start-up run {i}: exit {code}: {output.Trim()}");
                // One failed start ends the start-up part without a table and counts as a single
                // failure in Run.
                return 1;
            }
            first.Add(double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            parts.Add(line);
        }
        // A missing executable is not a failure: its two table rows give way to a note.
        string? exe = GameExecutable();
        var shot = new List<double>();
        var exit = new List<double>();
        if (exe != null)
        {
            for (int i = 0; i < runs; i++)
            {
                string dir = Path.Combine(outDir, "startup-" + i.ToString(CultureInfo.InvariantCulture));
                // A first.png left by an earlier report would be seen at once and taken for this
                // run's first frame, so the folder is emptied of it first.
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                string file = Path.Combine(dir, "first.png");
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { "--frames", "1", "--screenshot", file, "--config-dir", dir }) psi.ArgumentList.Add(a);
                // Started before the process, so that its creation counts towards both times.
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                // Both pipes are drained in the background: a full pipe would block the game, and
                // this thread has to stay free to watch for the file.
                Task<string> err = p.StandardError.ReadToEndAsync();
                Task<string> std = p.StandardOutput.ReadToEndAsync();
                // Negative means that the screenshot has not been seen yet.
                double seen = -1;
                while (!p.HasExited && sw.Elapsed.TotalSeconds < 60)
                {
                    // Only the first sighting counts. The 1 ms sleep between looks limits how
                    // finely the moment is known.
                    if (seen < 0 && File.Exists(file)) seen = sw.Elapsed.TotalMilliseconds;
                    Thread.Sleep(1);
                }
                p.WaitForExit();
                double done = sw.Elapsed.TotalMilliseconds;
                // The game can write the file and exit between two looks; the exit time then
                // stands in for the sighting.
                if (seen < 0 && File.Exists(file)) seen = done;
                if (p.ExitCode != 0 || seen < 0)
                {
                    Console.WriteLine($"FAIL the game's start-up run {i}: exit {p.ExitCode}: {err.Result.Trim()} {std.Result.Trim()}");
                    return 1;
                }
                shot.Add(seen);
                exit.Add(done);
            }
        }
        Console.WriteLine($"Start-up to the first frame, ms, median of {runs} cold starts at 1280 × 720 (Release build)");
        Console.WriteLine();
        Console.WriteLine("| what | median | fastest | slowest |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine(FormattableString.Invariant($"| process start → first frame presented (the game's start-up steps, timed inside) | {Median(first):0} | {first.Min():0} | {first.Max():0} |"));
        if (exe != null)
        {
            Console.WriteLine(FormattableString.Invariant($"| `{Path.GetFileName(exe)} --frames 1 --screenshot`: process start → first frame's screenshot on disk | {Median(shot):0} | {shot.Min():0} | {shot.Max():0} |"));
            Console.WriteLine(FormattableString.Invariant($"| the same, process start → exit | {Median(exit):0} | {exit.Min():0} | {exit.Max():0} |"));
        }
        else Console.WriteLine("note: the game's Release executable was not found; build src/Warpline.Desktop in Release");
        Console.WriteLine();
        // Sorts whole lines by their total and takes the middle one. Seven runs give index 3, the
        // true median; an even count gives the upper of the middle two, since lines cannot be
        // averaged.
        Console.WriteLine("where the start-up time goes (ms from process start, median run): " + parts.OrderBy(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ElementAt(parts.Count / 2));
        Console.WriteLine();
        return 0;
    }

    /// <summary>The desktop build's Release executable beside its project, found from this program's folder.</summary>
    private static string? GameExecutable()
    {
        // Climbs from the program's folder to the one that holds the solution file;
        // GetDirectoryName gives null above the root, which ends the search.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Warpline.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return null;
        string exe = Path.Combine(root, "src", "Warpline.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Warpline.exe" : "Warpline");
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>
    /// Runs this same program again with other arguments, so each measurement gets a fresh process,
    /// and returns its exit code with its output.
    /// </summary>
    private static (int code, string output) Child(IEnumerable<string> args, int timeoutMs)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started as "dotnet Warpline.Bench.dll": the host needs the program again; as an apphost it does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet") psi.ArgumentList.Add(typeof(ScenesCommand).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here; reading one
        // after the other could leave the child stuck on a full pipe.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutMs))
        {
            // Passing true also ends processes the child has started; the -1 makes callers count
            // the run as failed.
            p.Kill(true);
            return (-1, output + "\ntimed out");
        }
        // The lines kept below are prefixed with "stderr: ", so callers cannot take them for ROW
        // or FIRSTFRAME lines.
        string e = err.Result;
        // raylib and the game write their notes to standard error; only the lines that matter are kept.
        foreach (string line in e.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("fatal", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal)))
            output += "\nstderr: " + line;
        return (p.ExitCode, output);
    }

    /// <summary>
    /// Needs at least one value. Order makes a sorted copy, so the caller's list keeps its order.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Returns the word after the option, or null when the option is absent or stands last; callers
    /// turn null into their default.
    /// </summary>
    public static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// The fallback covers only a missing value; text that is not a whole number throws.
    /// </summary>
    private static int Int(string[] args, string name, int fallback) =>
        Arg(args, name) is string s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// "1280x720" gives (1280, 720). The separator is a lower-case x, and each side must be at
    /// least 64.
    /// </summary>
    public static (int w, int h) ParseSize(string s)
    {
        string[] parts = s.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
            throw new ArgumentException($"bad size '{s}'");
        return (w, h);
    }
}
