/*
 * Tests how the outcome of a verifier process becomes a VerifierResult. The table-driven test
 * passes exit codes and output straight to VerifierProcess.Interpret, with no process involved.
 * The others go through Run, which writes a replay file whose behaviour word tells the fake build
 * what to do, then has VerifierProcess.RunAsync start that build on it. xUnit makes a new instance
 * of the class for each test, so each has its own builds and work folder.
 */
using System.Diagnostics;
using Warpline.Server.Replays;
using Warpline.Server.Tests.Support;
using Warpline.Server.Verification;

namespace Warpline.Server.Tests.Verification;

public sealed class VerifierProcessTests : IDisposable
{
    private readonly FakeBuilds builds = new();
    private readonly TempFolder work = new();

    public void Dispose()
    {
        builds.Dispose();
        work.Dispose();
    }

    /// <summary>
    /// The two rows that expect Replayed both print this summary, and the theory compares their
    /// results with its numbers, so change them together.
    /// </summary>
    private const string Ok = """{"mode":"headless","verified":true,"score":1200,"wave":4,"seconds":61.5,"frames":3690}""";

    /// <summary>
    /// Each row holds a label for the failure message, the exit code, the standard output and the
    /// expected verdict. Exit code and summary have to agree: code 3 with verified false is
    /// Differs, while code 3 with verified true is Failed. Near misses in the JSON fail too, such
    /// as wave 3000000000, which is above the int limit of 2147483647, or 100 arrays nested inside
    /// the object.
    /// </summary>
    public static TheoryData<string, int, string, VerifierVerdict> Answers => new()
    {
        { "verified", 0, Ok, VerifierVerdict.Replayed },
        { "log lines before the summary", 0, "loading\nwarming up\n" + Ok + "\n", VerifierVerdict.Replayed },
        { "differs", 3, """{"verified":false,"score":900,"wave":3,"seconds":61.5,"frames":3690}""", VerifierVerdict.Differs },
        { "unreadable", 2, """{"verified":false,"error":"replay is truncated"}""", VerifierVerdict.Unreadable },
        { "exit 2 without a summary (an old build that knows no --verify)", 2, "", VerifierVerdict.Failed },
        { "exit 2 saying verified", 2, Ok, VerifierVerdict.Failed },
        { "exit 0 saying not verified", 0, """{"verified":false,"score":1,"wave":1,"seconds":1,"frames":1}""", VerifierVerdict.Failed },
        { "exit 3 saying verified", 3, Ok, VerifierVerdict.Failed },
        { "a crash", 134, "", VerifierVerdict.Failed },
        { "exit 1 with a summary", 1, Ok, VerifierVerdict.Failed },
        { "no summary", 0, "done\n", VerifierVerdict.Failed },
        { "a broken summary", 0, """{"verified":true,"score":""", VerifierVerdict.Failed },
        { "an array", 0, "[1,2]", VerifierVerdict.Failed },
        { "verified as a string", 0, """{"verified":"true","score":1,"wave":1,"seconds":1,"frames":1}""", VerifierVerdict.Failed },
        { "a score as a string", 0, """{"verified":true,"score":"1200","wave":4,"seconds":61.5,"frames":3690}""", VerifierVerdict.Failed },
        { "a fractional score", 0, """{"verified":true,"score":1200.5,"wave":4,"seconds":61.5,"frames":3690}""", VerifierVerdict.Failed },
        { "no frames", 0, """{"verified":true,"score":1200,"wave":4,"seconds":61.5}""", VerifierVerdict.Failed },
        { "a wave past int", 0, """{"verified":true,"score":1,"wave":3000000000,"seconds":1,"frames":1}""", VerifierVerdict.Failed },
        { "a deep summary", 0, "{\"verified\":true,\"x\":" + new string('[', 100) + new string(']', 100) + "}", VerifierVerdict.Failed },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_means_what_the_contract_says_and_nothing_else(string what, int exit, string stdout, VerifierVerdict expected)
    {
        VerifierResult r = VerifierProcess.Interpret(exit, stdout, "", 1);
        // Assert.True rather than Assert.Equal, so that a failing row names itself and shows the
        // verifier's error.
        Assert.True(expected == r.Verdict, $"{what}: {r.Verdict} ({r.Error})");
        if (expected == VerifierVerdict.Replayed) Assert.Equal((1200L, 4, 61.5, 3690), (r.Score, r.Wave, r.Seconds, r.Frames));
        // A failure must carry a reason.
        if (expected == VerifierVerdict.Failed) Assert.False(string.IsNullOrEmpty(r.Error));
    }

    /// <summary>
    /// Writes a replay claiming score 4242, wave 5 and 180 seconds, looks up the fake build by its
    /// version and runs it. The file name is fixed, so a second call within one test overwrites the
    /// first replay.
    /// </summary>
    private async Task<VerifierResult> Run(string behaviour, double timeoutSeconds = 20, Dictionary<string, string>? options = null, CancellationToken stop = default)
    {
        string file = Path.Combine(work.Path, "replay.wlrp");
        // The stop token is kept out of the file write, so that a stop can only reach the verifier
        // run itself.
        await File.WriteAllBytesAsync(file, FakeBuilds.Replay("ramen", 4242, 5, 180, behaviour, options: options), CancellationToken.None);
        GameBuild build = new GameBuilds(builds.Root).Find(FakeBuilds.Version)!;
        return await VerifierProcess.RunAsync(build, file, work.Path, TimeSpan.FromSeconds(timeoutSeconds), stop);
    }

    [Fact]
    public async Task The_fake_build_replays_its_own_claims()
    {
        VerifierResult r = await Run("verify");
        Assert.Equal(VerifierVerdict.Replayed, r.Verdict);
        Assert.Equal((4242L, 5, 180.0), (r.Score, r.Wave, r.Seconds));
    }

    [Fact]
    public async Task A_hanging_verifier_is_ended_at_its_time_limit()
    {
        var watch = Stopwatch.StartNew();
        VerifierResult r = await Run("hang", timeoutSeconds: 1.5);
        Assert.Equal(VerifierVerdict.Failed, r.Verdict);
        Assert.Contains("no answer within 1.5 s", r.Error, StringComparison.Ordinal);
        // The lower bound shows that the verifier was given its 1.5 s, with 0.1 s allowed for
        // timer error; the upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.4, 10);
    }

    [Fact]
    public async Task A_stop_ends_the_verifier_at_once()
    {
        // This timer starts before the stopwatch does, so slightly less than 0.8 s may be
        // measured; hence the bound of 0.7. The time limit of 60 s lies far beyond the upper bound
        // of 10, so only the stop can have ended the run in time.
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(800));
        var watch = Stopwatch.StartNew();
        VerifierResult r = await Run("hang", timeoutSeconds: 60, stop: stop.Token);
        Assert.Equal(VerifierVerdict.Stopped, r.Verdict);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.7, 10);
    }

    [Fact]
    public async Task A_crash_and_a_flood_are_failures_with_a_reason()
    {
        VerifierResult crash = await Run("crash");
        Assert.Equal(VerifierVerdict.Failed, crash.Verdict);
        // The reason has to give both the exit code and the text the build left behind when it
        // crashed.
        Assert.Contains("code 134", crash.Error, StringComparison.Ordinal);
        Assert.Contains("crashed on purpose", crash.Error, StringComparison.Ordinal);
        VerifierResult flood = await Run("flood");
        Assert.Equal(VerifierVerdict.Failed, flood.Verdict);
        Assert.Contains("more than", flood.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_verifier_gets_none_of_the_servers_environment()
    {
        // Set in the test's own process, which is the parent of the verifier, so plain inheritance
        // would pass it on.
        Environment.SetEnvironmentVariable("WARPLINE_DB", "postgres:Host=db;Password=hunter2");
        try
        {
            VerifierResult r = await Run("env");
            Assert.Equal(VerifierVerdict.Unreadable, r.Verdict);
            // For this behaviour the fake build reports the names of its environment variables,
            // separated by spaces, in the error of an unreadable answer.
            string[] names = r.Error!.Split(' ');
            Assert.DoesNotContain("WARPLINE_DB", names);
            Assert.Contains("HOME", names);
            // An allow-list: a variable outside these names and prefixes fails the test, and its
            // name is the message.
            Assert.All(names, n => Assert.True(n is "PATH" or "HOME" or "TMPDIR" or "TEMP" or "TMP" or "LANG" or "LC_ALL" or "USERPROFILE" or "LOCALAPPDATA" or "APPDATA"
                || n.StartsWith("XDG_", StringComparison.Ordinal) || n.StartsWith("DOTNET_", StringComparison.Ordinal), n));
        }
        finally
        {
            // Null removes the variable again, since the environment is shared by the whole test
            // process.
            Environment.SetEnvironmentVariable("WARPLINE_DB", null);
        }
    }
}
