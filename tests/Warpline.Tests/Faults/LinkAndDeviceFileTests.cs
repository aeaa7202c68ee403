/*
 * Plants symbolic links, FIFOs and device or kernel files at the paths used by the settings store,
 * the leaderboards and the log, then checks what the disk holds afterwards. Each test builds its
 * case in a TempFolder of its own, so no state is shared. Opens that could block go through
 * WithinSeconds, which turns a hang into a failed test. The last test checks FileProbe.Kind by
 * itself, as two of the others judge their outcome with it. Outside Linux the tests return at once
 * and pass without checking anything.
 */
using System.Diagnostics;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// Links, FIFOs, devices and kernel files where the game keeps its files: nothing is written through a link to a
/// file outside the data folder, and nothing there can hang the start.
/// </summary>
public sealed class LinkAndDeviceFileTests
{
    /// <summary>
    /// Known content for the link's target: if it reads back unchanged after the run, nothing was
    /// written through the link.
    /// </summary>
    private const string Kept = "not the game's file";

    /// <summary>
    /// The capture sink is attached before the log is handed out, so it also sees lines that a
    /// store writes while it is being constructed.
    /// </summary>
    private static Log NewLog(out CaptureLogSink lines)
    {
        var log = new Log();
        lines = new CaptureLogSink();
        log.AddSink(lines);
        return log;
    }

    // A link a save or the log could be tricked into following: the old temporary name, the lock files, the log.
    [Theory]
    [InlineData("settings.json.tmp", true)]
    [InlineData("settings.json.tmp", false)]
    [InlineData("settings.json.lock", true)]
    [InlineData("settings.json.lock", false)]
    [InlineData("leaderboards.json.tmp", true)]
    [InlineData("leaderboards.json.lock", false)]
    [InlineData("warpline.log", true)]
    [InlineData("warpline.log", false)]
    public void A_link_in_the_data_folder_is_never_written_through(string name, bool targetExists)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string outside = dir.File("outside.txt");
        // Without a target the link dangles, and opening it for writing would create outside.txt.
        // That is why the check at the end is for absence in one case and for unchanged content in
        // the other.
        if (targetExists) File.WriteAllText(outside, Kept);
        File.CreateSymbolicLink(Path.Combine(data, name), outside);

        var log = NewLog(out _);
        using (var logFile = new FileLogSink(Path.Combine(data, "warpline.log")))
        {
            log.AddSink(logFile);
            log.Write("a line of this run");
            // All three files are written whichever name was planted, so each link meets the code
            // that might follow it.
            var settings = new JsonSettingsStore(Path.Combine(data, "settings.json"), log);
            settings.SetInt("Music", 0);
            Assert.True(settings.Save());
            var boards = new LocalGameServices(Path.Combine(data, "leaderboards.json"), log);
            boards.Initialize();
            boards.SignIn();
            boards.SubmitScore(123, "warpline.classic");
            // Detached before the block disposes it, so the log is not left holding a closed sink.
            log.RemoveSink(logFile);
        }

        if (targetExists) Assert.Equal(Kept, File.ReadAllText(outside));
        else Assert.False(File.Exists(outside), "a file was made outside the data folder");
        foreach (string f in new[] { "settings.json", "leaderboards.json", "warpline.log" })
        {
            string p = Path.Combine(data, f);
            // File.Exists follows links and would accept one that leads to a real file, hence the
            // separate IsLink check.
            Assert.True(File.Exists(p) && !FileProbe.IsLink(p), f + " is not a file of its own");
        }
        Assert.Contains("a line of this run", File.ReadAllText(Path.Combine(data, "warpline.log")));
        // The default asked for is 1 and the saved value is 0, so getting 0 proves that it came
        // from the file.
        Assert.Equal(0, new JsonSettingsStore(Path.Combine(data, "settings.json"), new Log()).GetInt("Music", 1));
    }

    private static void MakeFifo(string path)
    {
        // If mkfifo is still running after 10 s, reading ExitCode throws, so the test fails in
        // that case too.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, "mkfifo failed: " + p.StandardError.ReadToEnd());
    }

    // What can stand where a file of the game's should be, and would block or never end if opened and read.
    private static void MakeSpecial(string path, string kind)
    {
        // A FIFO blocks a reader until a writer comes, and /dev/zero never ends. /proc/self is
        // resolved by whichever process opens it, so "terminal" leads to the standard input of the
        // test process itself.
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "proc": File.CreateSymbolicLink(path, "/proc/self/status"); break;
            case "terminal": File.CreateSymbolicLink(path, "/proc/self/fd/0"); break;
            default: throw new ArgumentException(kind);
        }
    }

    // Runs what a start does with the file, but gives up after a while: a blocked open must fail the test, not hang it.
    private static void WithinSeconds(int seconds, string fifo, Action open)
    {
        // LongRunning asks for a thread outside the pool, so a blocked open does not use up a pool
        // thread. Wait rethrows what the action threw, so a failing open fails the test as well.
        Task t = Task.Factory.StartNew(open, TaskCreationOptions.LongRunning);
        if (t.Wait(TimeSpan.FromSeconds(seconds))) return;
        // Free the blocked thread: a FIFO opened for reading and writing never blocks, and counts as both ends.
        try
        {
            // If the path has been moved away by now, FileMode.Open throws FileNotFoundException,
            // which is an IOException and is ignored below.
            using var unblock = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite);
        }
        catch (IOException)
        {
        }
        Assert.Fail($"opening {Path.GetFileName(fifo)} blocked for {seconds} s");
    }

    [Theory]
    [InlineData("settings.json", "fifo")]
    [InlineData("settings.json", "device")]
    [InlineData("settings.json", "proc")]
    [InlineData("settings.json", "terminal")]
    [InlineData("leaderboards.json", "fifo")]
    [InlineData("leaderboards.json", "device")]
    [InlineData("leaderboards.json", "proc")]
    public void A_special_file_in_place_of_a_store_is_set_aside_unread(string name, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File(name);
        MakeSpecial(path, kind);
        var log = NewLog(out CaptureLogSink lines);
        JsonSettingsStore? settings = null;
        LocalGameServices? boards = null;
        // Initialize is inside the time limit along with the constructor, so the leaderboard file
        // is covered whichever of the two opens it.
        WithinSeconds(10, path, () =>
        {
            if (name == "settings.json") settings = new JsonSettingsStore(path, log);
            else
            {
                boards = new LocalGameServices(path, log);
                boards.Initialize();
            }
        });
        // Assert.Single returns the one element, so this checks both that there was exactly one
        // line and what it said.
        Assert.Contains("is not a regular file", Assert.Single(lines.Lines));
        Assert.Single(Directory.GetFileSystemEntries(dir.path, name + ".bad-*"));
        // The next save makes a real file in its place.
        if (settings != null)
        {
            settings.SetInt("Music", 0);
            Assert.True(settings.Save());
        }
        else
        {
            boards!.SignIn();
            boards.SubmitScore(5, "warpline.classic");
        }
        // Kind follows links, so a link still leading to a device would show up here as Special.
        Assert.Equal(FileKind.Regular, FileProbe.Kind(path));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_special_file_in_place_of_the_log_neither_blocks_nor_gets_the_lines(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("warpline.log");
        MakeSpecial(path, kind);
        FileLogSink? sink = null;
        WithinSeconds(10, path, () => sink = new FileLogSink(path));
        // The sink is closed at the end of this block, before the file is read back.
        using (sink)
        {
            Assert.True(sink!.IsOpen);
            sink.WriteLine("first line");
        }
        Assert.Equal(FileKind.Regular, FileProbe.Kind(path));
        // The whole content is compared: the line has to be complete, and nothing may come before
        // or after it.
        Assert.Equal("first line" + Environment.NewLine, File.ReadAllText(path));
    }

    /// <summary>
    /// Links count as what they lead to, and a dangling one as missing. The /proc and /sys entries
    /// have the file type of regular files, so the type alone is not enough to tell them as
    /// Special.
    /// </summary>
    public static TheoryData<string, FileKind> Kinds() => new()
    {
        { "regular", FileKind.Regular },
        { "link to regular", FileKind.Regular },
        { "folder", FileKind.Directory },
        { "missing", FileKind.Missing },
        { "dangling link", FileKind.Missing },
        { "fifo", FileKind.Special },
        { "/dev/null", FileKind.Special },
        { "/proc/self/status", FileKind.Special },
        { "/sys/kernel/mm/transparent_hugepage/enabled", FileKind.Special },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_probe_tells_each_kind_without_opening_it(string what, FileKind expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("x");
        switch (what)
        {
            case "regular": File.WriteAllText(path, "x"); break;
            case "link to regular": File.WriteAllText(dir.File("y"), "y"); File.CreateSymbolicLink(path, dir.File("y")); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "dangling link": File.CreateSymbolicLink(path, dir.File("nowhere")); break;
            case "fifo": MakeFifo(path); break;
            default:
                if (!File.Exists(what)) return; // not on every kernel
                // Kernel paths are probed where they are, not through a link in the folder.
                path = what;
                break;
        }
        Assert.Equal(expected, FileProbe.Kind(path));
    }
}
