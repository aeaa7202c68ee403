/*
 * Checks that recorded bot games pass ReplayVerifier and that changed ones do not, first inside
 * the test process and then through the desktop program's --headless --verify command. A single
 * finished Classic game, made on first use and shared, feeds the tampering and process cases.
 * Rewrite encodes that game anew with one edit, so the file still reads correctly and only the
 * replayed result can give the edit away. The theory tables pair each game, edit, process setting
 * or file with the verdict or exit code expected of it.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Game.Play;
using Warpline.Simulation;
using Warpline.Simulation.Replays;
using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Replay;

/// <summary>Games recorded the way the window records them verify when played again headless, and edited ones do not.</summary>
public sealed class GameVerifyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mode, bot, seed and start wave. The last row starts at wave 4; the verifier is handed only
    /// the file, so the start wave has to reach it that way.
    /// </summary>
    public static TheoryData<GameMode, BotKind, int, int> Games => new()
    {
        { GameMode.Classic, BotKind.Aim, 3, 0 },
        { GameMode.Ramen, BotKind.Random, 4, 0 },
        { GameMode.Bombscare, BotKind.Aim, 56, 0 },
        { GameMode.Classic, BotKind.Aim, 6, 4 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_bot_game_with_jittered_frames_verifies(GameMode mode, BotKind bot, int seed, int startWave)
    {
        // The seed also goes to the source of the frame times, so each row gives the same game on
        // every run.
        GameRecorder rec = RecordedRun.Play(mode, seed, bot, 200, RecordedRun.Jittered(seed), startWave: startWave);
        Assert.NotNull(rec.file);
        ReplayFile file = ReplayReader.Read(new MemoryStream(rec.file!));
        ReplayVerifier.Outcome o = ReplayVerifier.Verify(file, new Log());
        output.WriteLine($"{mode}: completed {rec.completed}, score {rec.header.finalScore}, wave {rec.header.finalWave}, {rec.header.playedSeconds:0.00} s, {file.header.frameCount} frames, {rec.file!.Length} B; replayed {o.summary["score"]} wave {o.summary["wave"]} {o.summary["seconds"]} s");
        Assert.True(rec.header.finalScore > 0, "the bot scored nothing, so the comparison proves little");
        Assert.True(o.verified, string.Join(", ", o.summary.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    // One finished Classic game, recorded once for the tampering cases.
    private static readonly Lazy<byte[]> Finished = new(() =>
    {
        GameRecorder rec = RecordedRun.Play(GameMode.Classic, 3, BotKind.Aim, 200, RecordedRun.Jittered(3));
        // The game has to have ended by itself: the cut cases drop its last frames and expect that
        // alone to fail verification.
        Assert.True(rec.completed, "the bot's game did not end");
        return rec.file!;
    });

    /// <summary>
    /// The replay written again frame by frame, with one key held turned over at <paramref name="flipFrame"/>, a
    /// millisecond more at <paramref name="slowFrame"/>, the last <paramref name="cut"/> frames left out and the
    /// header's score raised by <paramref name="addScore"/> (the file's hashes made right again, as a forger would).
    /// </summary>
    internal static byte[] Rewrite(byte[] original, int flipFrame = -1, int slowFrame = -1, int cut = 0, long addScore = 0)
    {
        ReplayFile file = ReplayReader.Read(new MemoryStream(original));
        var input = new ReplayInput(file);
        var tampered = new TamperedInput(input, Key.D);
        var writer = new ReplayWriter();
        int keep = file.header.frameCount - cut;
        // Tests the index of the next frame before reading it. With 1000 frames and a cut of 60,
        // keep is 940 and the last frame written has index 939.
        while (input.frameIndex + 1 < keep && input.NextFrame())
        {
            // Set before Append, which reads the keys from the tampered input. The default of -1
            // matches no frame, because the index is 0 or more once NextFrame has succeeded.
            tampered.flip = input.frameIndex == flipFrame;
            float dt = input.frameTime + (input.frameIndex == slowFrame ? 0.001f : 0f);
            Assert.True(writer.Append(tampered, dt, input.frameEvents));
        }
        ReplayHeader h = file.header;
        // Only the header changes here, so this edit can be caught only by comparing the header's
        // score with the one the replay reaches.
        h.finalScore += addScore;
        using var ms = new MemoryStream();
        writer.WriteTo(ms, h);
        return ms.ToArray();
    }

    /// <summary>
    /// The description, then the four arguments of Rewrite, then the expected verdict. The first
    /// row is the control: it shows that rewriting by itself keeps a replay valid, so the other
    /// rows fail because of their edit.
    /// </summary>
    public static TheoryData<string, int, int, int, long, bool> Edits => new()
    {
        { "unchanged, rewritten", -1, -1, 0, 0, true },
        { "one key held turned over in one frame", 400, -1, 0, 0, false },
        { "one frame a millisecond longer", -1, 700, 0, 0, false },
        { "the header's score ten more", -1, -1, 0, 10, false },
        { "cut short by a second", -1, -1, 60, 0, false },
        { "cut short by one frame", -1, -1, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_replay_fails_verification(string what, int flipFrame, int slowFrame, int cut, long addScore, bool verifies)
    {
        byte[] edited = Rewrite(Finished.Value, flipFrame, slowFrame, cut, addScore);
        ReplayVerifier.Outcome o = ReplayVerifier.Verify(ReplayReader.Read(new MemoryStream(edited)), new Log());
        output.WriteLine($"{what}: verified {o.verified}, replayed {o.summary["score"]} wave {o.summary["wave"]} {o.summary["seconds"]} s, game over in frame {o.summary["gameOverFrame"]} of {o.summary["frames"]}");
        Assert.Equal(verifies, o.verified);
    }

    // Another process, one without any hardware vector instructions, and each line renderer: the same verdict.
    public static TheoryData<string, string?, string?> Processes => new()
    {
        { "another process", null, null },
        { "hardware intrinsics off", "DOTNET_EnableHWIntrinsic", null },
        { "AVX2 off", "DOTNET_EnableAVX2", null },
        { "immediate renderer", null, "immediate" },
        { "hybrid renderer", null, "hybrid" },
        { "gpu renderer", null, "gpu" },
    };

    [Theory]
    [MemberData(nameof(Processes))]
    public void The_same_replay_verifies_in_another_process(string what, string? switchedOff, string? renderer)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.path, "game.wlrp");
        File.WriteAllBytes(path, Finished.Value);
        var args = new List<string> { "--headless", "--verify", path };
        if (renderer != null) args.AddRange(["--renderer", renderer]);
        var env = new Dictionary<string, string?>();
        // The .NET runtime reads these switches when a process starts, so they can only be tried
        // in a new one.
        if (switchedOff != null) env[switchedOff] = "0";
        DesktopApp.Result r = DesktopApp.Run(args, window: false, env: env);
        // The JSON report is the last line that is not blank, and log lines may come before it.
        // Trimming also removes the carriage return of Windows line ends. With no output at all
        // the index throws and the test fails.
        string last = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        output.WriteLine($"{what}: exit {r.exitCode}: {last}");
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        Assert.True(doc.RootElement.GetProperty("verified").GetBoolean(), last);
        Assert.Equal(0, r.exitCode);
        // The verdict alone is not enough: the score and frame count reported must also be those
        // in the file's header.
        ReplayFile file = ReplayReader.Read(new MemoryStream(Finished.Value));
        Assert.Equal(file.header.finalScore, doc.RootElement.GetProperty("score").GetInt64());
        Assert.Equal(file.header.frameCount, doc.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// The contents are functions, so the shared game is played when a test asks for it and not
    /// while the table is being built. The first file is readable but claims ten points too many,
    /// hence 3; the other two cannot be read, hence 2.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int> Files => new()
    {
        { "a replay that reaches another score", () => Rewrite(Finished.Value, addScore: 10), 3 },
        { "not a replay", () => "WLRP but nothing after"u8.ToArray(), 2 },
        { "a replay cut inside its frames", () => Finished.Value[..(Finished.Value.Length - 100)], 2 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_verifier_exits_3_for_another_result_and_2_for_an_unreadable_file(string what, Func<byte[]> make, int exitCode)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.path, "game.wlrp");
        File.WriteAllBytes(path, make());
        DesktopApp.Result r = DesktopApp.Run(["--headless", "--verify", path], window: false);
        string last = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        output.WriteLine($"{what}: exit {r.exitCode}: {last}");
        Assert.Equal(exitCode, r.exitCode);
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        Assert.False(doc.RootElement.GetProperty("verified").GetBoolean());
        // The error text is asked for only with exit code 2, since GetProperty throws when the
        // property is absent.
        if (exitCode == 2) Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("error").GetString()));
    }
}
