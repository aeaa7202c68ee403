/*
 * Checks that logging and saving carry on when the place they write to fails. Stub sinks and
 * writers that throw stand in for broken outputs, and TinyDisk supplies a disk that can really be
 * filled. The tests share one pattern: cause the failure more than once, then check that nothing
 * is thrown to the caller, that the trouble is reported once or not at all, and that other sinks
 * and earlier saved files are unharmed.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Tests.Support;

namespace Warpline.Tests.Engine;

/// <summary>Where log lines go when that place breaks: closed standard error, a full disk.</summary>
public sealed class LogSinkTests
{
    private sealed class Failing(Exception e) : ILogSink
    {
        public void WriteLine(string line) => throw e;
    }

    /// <summary>
    /// The types are not all related: only the first is an IOException, and ObjectDisposedException
    /// derives from InvalidOperationException. A handler for IOException alone would let the other
    /// three through.
    /// </summary>
    public static TheoryData<Exception> SinkFailures() => new()
    {
        new IOException("No space left on device"),
        // What .NET throws for a write to a closed standard error (EBADF).
        new UnauthorizedAccessException("Access to the path is denied."),
        new ObjectDisposedException("writer"),
        new InvalidOperationException("the stream was closed"),
    };

    [Theory]
    [MemberData(nameof(SinkFailures))]
    public void A_sink_that_fails_costs_only_its_own_copy_of_the_line(Exception failure)
    {
        var log = new Log();
        var after = new CaptureLogSink();
        // Added ahead of the capturing sink on purpose: the lines reach that one only if the log
        // goes on past the failure.
        log.AddSink(new Failing(failure));
        log.AddSink(after);
        log.Write("one");
        log.Write("two");
        Assert.Equal(["one", "two"], after.Lines);
        // Counts lines written to the log, not copies that reached a sink.
        Assert.Equal(2, log.LineCount);
    }

    private sealed class ClosedWriter : TextWriter
    {
        public int writes;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            // Counted before the throw, so a failed attempt is still seen. Only this overload
            // counts, so the sink has to write whole lines through it.
            writes++;
            throw new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor"));
        }
    }

    [Fact]
    public void A_closed_standard_error_is_given_up_on_after_the_first_line()
    {
        TextWriter before = Console.Error;
        var closed = new ClosedWriter();
        try
        {
            // Replaced before the sink is built, so it meets the closed writer whether it reads
            // Console.Error at construction or at each write. The setting is shared by the whole
            // process, hence the restore in the finally block.
            Console.SetError(closed);
            var sink = new StandardErrorLogSink();
            sink.WriteLine("one");
            sink.WriteLine("two");
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(1, closed.writes);
    }

    [TinyDiskFact]
    public void A_full_disk_drops_log_lines_says_so_once_and_never_throws()
    {
        using var disk = new TinyDisk(64);
        disk.Fill();
        var failures = new CaptureLogSink();
        // A new file still gets made on a full disk; it is its first byte that does not fit.
        var sink = new FileLogSink(disk.File("warpline.log"), failures);
        Assert.True(sink.IsOpen);
        for (int i = 0; i < 5; i++) sink.WriteLine("does not fit " + i);
        sink.Dispose();
        // The second Dispose must do nothing: it may not throw, nor add to the failure count or
        // the report checked below.
        sink.Dispose();
        // Each lost line is counted although only the first failure is reported.
        Assert.Equal(5, sink.FailedLines);
        string line = Assert.Single(failures.Lines);
        Assert.StartsWith("Could not write the log file " + disk.File("warpline.log"), line);
        Assert.Equal("", File.ReadAllText(disk.File("warpline.log")));
    }

    [TinyDiskFact]
    public void A_full_disk_keeps_the_saved_files_as_they_were_and_says_so_once_per_file()
    {
        using var disk = new TinyDisk(64);
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var settings = new JsonSettingsStore(disk.File("settings.json"), log);
        // Saved as 0 and read back at the end with a default of 1, so a lost or unreadable file
        // can't pass for the saved value.
        settings.SetInt("Music", 0);
        Assert.True(settings.Save());
        var boards = new LocalGameServices(disk.File("leaderboards.json"), log);
        boards.Initialize();
        boards.SignIn();
        boards.SubmitScore(10, "warpline.classic");
        // Both stores have one good save by now; everything after this has to fail without
        // touching those files.
        disk.Fill();

        settings.SetString("big", new string('x', 200));
        Assert.False(settings.Save());
        Assert.False(settings.Save());
        boards.SubmitScore(20, "warpline.classic");
        boards.SubmitScore(30, "warpline.classic");
        // Four failed saves, two for each store, give two lines.
        Assert.Equal(2, lines.Lines.Count);
        Assert.StartsWith("Could not save settings to", lines.Lines[0]);
        Assert.StartsWith("Could not save leaderboards to", lines.Lines[1]);
        // A failed save must also clean up its temporary file, which would otherwise go on taking
        // space on the full disk.
        Assert.Empty(Directory.GetFiles(disk.path, "*.tmp"));
        Assert.Equal(0, new JsonSettingsStore(disk.File("settings.json"), log).GetInt("Music", 1));
        var again = new LocalGameServices(disk.File("leaderboards.json"), log);
        again.Initialize();
        // Read by a new instance, so the scores come from the file: 10 was saved before the disk
        // filled, and 20 and 30 never reached it.
        Assert.Equal([10L], again.GetScores("warpline.classic"));
    }
}
