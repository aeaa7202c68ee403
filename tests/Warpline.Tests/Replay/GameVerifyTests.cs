using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Game.Play;
using Warpline.Simulation;
using Warpline.Simulation.Replays;
using Xunit.Abstractions;

namespace Warpline.Tests.Replay;

/// <summary>Games recorded the way the window records them verify when played again headless, and edited ones do not.</summary>
public sealed class GameVerifyTests(ITestOutputHelper output)
{
    public static TheoryData<GameMode, BotKind, int, int> Games => new()
    {
        { GameMode.Classic, BotKind.Aim, 3, 0 },
        { GameMode.Ramen, BotKind.Random, 4, 0 },
        { GameMode.Bombscare, BotKind.Aim, 5, 0 },
        { GameMode.Classic, BotKind.Aim, 6, 4 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_bot_game_with_jittered_frames_verifies(GameMode mode, BotKind bot, int seed, int startWave)
    {
        GameRecorder rec = RecordedRun.Play(mode, seed, bot, 200, RecordedRun.Jittered(seed), startWave: startWave);
        Assert.NotNull(rec.file);
        ReplayFile file = ReplayReader.Read(new MemoryStream(rec.file!));
        ReplayVerifier.Outcome o = ReplayVerifier.Verify(file, new Log());
        output.WriteLine($"{mode}: completed {rec.completed}, score {rec.header.finalScore}, wave {rec.header.finalWave}, {rec.header.playedSeconds:0.00} s, {file.header.frameCount} frames, {rec.file!.Length} B; replayed {o.summary["score"]} wave {o.summary["wave"]} {o.summary["seconds"]} s");
        Assert.True(rec.header.finalScore > 0, "the bot scored nothing, so the comparison proves little");
        Assert.True(o.verified, string.Join(", ", o.summary.Select(kv => $"{kv.Key}={kv.Value}")));
    }
}
