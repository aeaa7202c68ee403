/*
 * Opens one data folder several times within a single process, as if several copies of the game
 * were running, and checks which log file each gets. The opened folders are kept in a list because
 * a number stays taken until its folder is disposed.
 */
using Warpline.Desktop.Platform;
using Warpline.Engine.Diagnostics;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>Copies of the game taking one data folder in turn: each gets a log of its own while it runs.</summary>
public sealed class DataFolderCopiesTests
{
    [Fact]
    public void Each_running_copy_logs_to_its_own_file_and_a_free_number_is_taken_again()
    {
        using var dir = new TempFolder();
        var copies = new List<(GameDataFolder folder, Log log, CaptureLogSink lines)>();
        try
        {
            // Goes one past MaxCopies, so the last copy finds no free number and is left without a
            // log file.
            for (int i = 1; i <= GameDataFolder.MaxCopies + 1; i++)
            {
                var log = new Log();
                var lines = new CaptureLogSink();
                log.AddSink(lines);
                GameDataFolder f = GameDataFolder.Open(dir.path, log, null);
                log.Write($"copy {i} was here");
                copies.Add((f, log, lines));
            }
            for (int i = 1; i <= GameDataFolder.MaxCopies; i++)
            {
                Assert.Equal(i, copies[i - 1].folder.copy);
                string file = dir.File(GameDataFolder.LogName(i));
                Assert.Equal(file, copies[i - 1].folder.logPath);
                Assert.Contains($"copy {i} was here", File.ReadAllText(file));
                // Copy 1 finds the folder free and says nothing; later copies report the sharing
                // once each.
                Assert.Equal(i > 1 ? 1 : 0, copies[i - 1].lines.Lines.Count(l => l.StartsWith("Another copy of Warpline is using", StringComparison.Ordinal)));
            }
            (GameDataFolder last, _, CaptureLogSink lastLines) = copies[^1];
            Assert.Null(last.logPath);
            Assert.Contains(lastLines.Lines, l => l.EndsWith("this one logs to standard error only", StringComparison.Ordinal));

            // The first copy ends; the next one to start takes its number, and its log, over.
            copies[0].folder.Dispose();
            var again = new Log();
            using GameDataFolder next = GameDataFolder.Open(dir.path, again, null);
            again.Write("a later run");
            Assert.Equal(1, next.copy);
            Assert.Contains("a later run", File.ReadAllText(dir.File("warpline.log")));
            // Taking a number over starts its log afresh instead of appending, and leaves the log
            // of copy 2 alone.
            Assert.DoesNotContain("copy 1 was here", File.ReadAllText(dir.File("warpline.log")));
            Assert.Contains("copy 2 was here", File.ReadAllText(dir.File("warpline-2.log")));
        }
        finally
        {
            // Copy 1 may already be disposed here, so Dispose has to bear a second call.
            foreach (var c in copies) c.folder.Dispose();
        }
    }
}
