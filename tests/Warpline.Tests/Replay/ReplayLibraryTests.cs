/*
 * Tests which replays ReplayLibrary keeps, how it treats foreign files and how it finds the replay
 * of a high-score row, each in a temporary folder. These tests use tiny files from Game, whose
 * header claims whatever score is wanted, so nothing has to be played. The last test records a
 * real bot game, keeps it and watches it through PlayHost, counting replayed frames to check
 * speed, pause and the way back.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.Replay;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Simulation;
using Warpline.Simulation.Replays;
using Warpline.Tests.Support;

namespace Warpline.Tests.Replay;

/// <summary>The replays kept in the data folder, and watching one from the high-score screen.</summary>
public sealed class ReplayLibraryTests
{
    /// <summary>
    /// A fixed time, so the minutes added to it give each game a known createdAt for Find to match.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    // A small replay file of a game of mode with the given result.
    private static (byte[] file, ReplayHeader header) Game(GameMode mode, long score, int minute = 0)
    {
        var writer = new ReplayWriter();
        var input = new ScriptedInput();
        // Thirty frames at 60 Hz make the half second that the header states.
        for (int f = 0; f < 30; f++) writer.Append(input, 1f / 60f);
        var header = new ReplayHeader
        {
            gameVersion = "test", seed = 1, mode = (int)mode, screenWidth = 1280, screenHeight = 720,
            finalScore = score, finalWave = 1, playedSeconds = 0.5, createdAt = Noon.AddMinutes(minute),
        };
        using var ms = new MemoryStream();
        writer.WriteTo(ms, header);
        return (ms.ToArray(), header);
    }

    [Fact]
    public void The_best_ten_of_each_mode_and_the_last_game_are_kept()
    {
        using var dir = new TempFolder();
        var library = new ReplayLibrary(dir.File("replays"), new Log());
        // Scores 100 to 1200, two more games than the library keeps, so 100 and 200 have to drop
        // out.
        for (int i = 1; i <= 12; i++)
        {
            (byte[] f, ReplayHeader h) = Game(GameMode.Classic, i * 100, i);
            library.Keep(f, h, finished: true);
        }
        (byte[] ramen, ReplayHeader rh) = Game(GameMode.Ramen, 5, 30);
        library.Keep(ramen, rh, finished: true);
        (byte[] left, ReplayHeader lh) = Game(GameMode.Classic, 99_999, 40);
        // Its score beats all the others on purpose: only the finished flag can keep it out of the
        // best.
        library.Keep(left, lh, finished: false);

        // 3 to 12 reversed and times 100 gives 1200 down to 300, so the order, best first, is
        // checked as well.
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => i * 100L), library.Best(GameMode.Classic).Select(e => e.header.finalScore));
        Assert.Equal([5L], library.Best(GameMode.Ramen).Select(e => e.header.finalScore));
        // A game left before its end is the last game, never among the best.
        Assert.Equal(left, File.ReadAllBytes(library.lastPath));
        // Ten Classic games, one Ramen game and the last game. A file left behind by a game that
        // dropped out would raise the count.
        Assert.Equal(12, Directory.GetFiles(library.folder).Length);
        // A game below the tenth best is not kept among them.
        (byte[] low, ReplayHeader lowh) = Game(GameMode.Classic, 150, 50);
        Assert.Null(library.Keep(low, lowh, finished: true));
        Assert.Equal(300, library.Best(GameMode.Classic)[^1].header.finalScore);
    }

    /// <summary>
    /// The second case keeps the first 40 bytes, so it starts as a true replay does and fails only
    /// further in.
    /// </summary>
    public static TheoryData<string, byte[]> Strangers => new()
    {
        { "not a replay", "hello, world"u8.ToArray() },
        { "a replay cut short", Game(GameMode.Classic, 1).file[..40] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public void A_file_that_is_no_replay_is_logged_once_and_left_alone(string what, byte[] contents)
    {
        using var dir = new TempFolder();
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var library = new ReplayLibrary(dir.File("replays"), log);
        // Nothing has been kept yet, and writing the stranger needs the folder to exist.
        Directory.CreateDirectory(library.folder);
        // The name starts with the mode and has the replay extension, so the library is expected
        // to open the file and report it, not pass over it.
        string stranger = Path.Combine(library.folder, "classic-00000000-000000000-99999999.wlrp");
        File.WriteAllBytes(stranger, contents);
        // Eleven games are one too many, so the library has to drop one while the stranger lies in
        // the folder, and each Keep is another chance to log it twice.
        for (int i = 1; i <= 11; i++)
        {
            (byte[] f, ReplayHeader h) = Game(GameMode.Classic, i, i);
            library.Keep(f, h, finished: true);
        }
        Assert.Equal(contents, File.ReadAllBytes(stranger));
        Assert.Equal(10, library.Best(GameMode.Classic).Count);
        // Fails on no match as well as on two, which is what holds the library to one report over
        // eleven calls.
        string line = Assert.Single(lines.Lines, l => l.Contains("classic-00000000", StringComparison.Ordinal));
        Assert.Contains("is unreadable", line, StringComparison.Ordinal);
        Assert.Contains("left as it is", line, StringComparison.Ordinal);
        Assert.True(lines.Lines.Count == 1, what + ": " + string.Join(" | ", lines.Lines));
    }

    [Fact]
    public void A_local_row_finds_the_replay_of_its_game()
    {
        using var dir = new TempFolder();
        var library = new ReplayLibrary(dir.File("replays"), new Log());
        (byte[] a, ReplayHeader ah) = Game(GameMode.Classic, 500, 0);
        (byte[] b, ReplayHeader bh) = Game(GameMode.Classic, 500, 10);
        library.Keep(a, ah, true);
        // Both games have the score 500 and lie ten minutes apart, so only the time can tell them
        // apart.
        library.Keep(b, bh, true);
        // The row's time is the board's clock at the submission, a moment after the replay's end.
        Assert.Equal(bh.createdAt, library.Find(GameMode.Classic, new LeaderboardEntry(500, Noon.AddMinutes(10).AddSeconds(0.2).UtcDateTime))!.header.createdAt);
        Assert.Equal(ah.createdAt, library.Find(GameMode.Classic, new LeaderboardEntry(500, Noon.AddSeconds(1).UtcDateTime))!.header.createdAt);
        // Five minutes from either game matches neither: being nearest is not enough, though the
        // 0.2 and 1 second gaps above are accepted.
        Assert.Null(library.Find(GameMode.Classic, new LeaderboardEntry(500, Noon.AddMinutes(5).UtcDateTime)));
        Assert.Null(library.Find(GameMode.Classic, new LeaderboardEntry(501, Noon.UtcDateTime)));
        Assert.Null(library.Find(GameMode.Ramen, new LeaderboardEntry(500, Noon.UtcDateTime)));
    }

    [Fact]
    public void Watching_a_row_plays_its_replay_at_the_chosen_speed_and_escape_goes_back_to_the_menu()
    {
        using var dir = new TempFolder();
        var library = new ReplayLibrary(dir.File("replays"), new Log());
        GameRecorder rec = RecordedRun.Play(GameMode.Classic, 3, BotKind.Aim, 6);
        // Kept as finished so that it counts among the mode's best.
        library.Keep(rec.file!, rec.header, finished: true);
        var platform = new HeadlessPlatform(1280, 720);
        using var host = new PlayHost(platform, new SceneOptions(), 1) { library = library };
        // One frame as the window would run it: input first, then the step, the drawing and the
        // end of the frame. The counts below rely on one call being one step of the host.
        void Frame()
        {
            platform.Input.BeginFrame();
            host.Step(1f / 60f);
            host.scene.Render();
            host.EndFrame();
        }
        Frame();
        IReplayWatch watch = host.scene.GetService<IReplayWatch>();
        DateTime rowDate = rec.header.createdAt.UtcDateTime;
        Assert.True(watch.HasReplay(GameMode.Classic, rec.header.finalScore, rowDate));
        Assert.False(watch.HasReplay(GameMode.Classic, rec.header.finalScore + 1, rowDate));
        // This only asks for the replay. The next frame brings up the playback, and the one after
        // it plays the first recorded frame, hence the count of 1 below.
        Assert.True(watch.Watch(GameMode.Classic, rec.header.finalScore, rowDate));
        Frame();
        Assert.NotNull(host.playback);
        Frame();
        Assert.Equal(1, host.playback!.framesPlayed);
        // The 4 key sets four recorded frames for each host frame: 1 + 4 = 5.
        platform.Input.TapKey(Key.D4);
        Frame();
        Assert.Equal(5, host.playback.framesPlayed);
        platform.Input.TapKey(Key.P);
        Frame();
        // A second frame shows that the pause lasts: the count stays at 5 through both.
        Frame();
        Assert.True(host.watchPaused);
        Assert.Equal(5, host.playback.framesPlayed);
        // Space resumes at the speed chosen before, so one host frame takes the count from 5 to 9.
        platform.Input.TapKey(Key.Space);
        Frame();
        Assert.Equal(9, host.playback.framesPlayed);
        while (!host.playback.finished) Frame();
        // The replayed game reached what it recorded.
        Assert.Equal(rec.header.finalScore, host.playback.score);
        // During a replay, Escape must only end the watching: the playback is gone, no quit is
        // requested and the scene offers replays again.
        platform.Input.TapKey(Key.Escape);
        Frame();
        Assert.Null(host.playback);
        Assert.False(platform.Device.quitRequested);
        Assert.NotNull(host.scene.GetServiceOrNull<IReplayWatch>());
    }
}
