/*
 * Drives each game one frame at a time with a seeded pilot hooked in before the frame, until the
 * game reports its end or a frame budget runs out. Ramen is judged by when it ends, Bombscare by
 * what was live in each frame, sampled after the frame has run. Both then require kills and a log
 * without exceptions or error lines.
 */
using Warpline.Game.Hazards;
using Warpline.Game.Play;
using Warpline.Game.Ship;
using Warpline.Simulation;
using Xunit.Abstractions;

namespace Warpline.Tests.Waves;

/// <summary>Seeded games of the two special modes, flown by the aiming pilot from start to game over.</summary>
public sealed class ModeScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void A_Ramen_game_ends_by_the_clock_with_a_game_over()
    {
        using var h = TestScene.Game(1280, 720, GameMode.Ramen);
        h.runner.beforeFrame = Bots.Create(BotKind.Aim, 3, h.platform.Input, TestScene.FrameTime);
        int frames = 0;
        // The 190 s budget lies above the 180.5 s upper bound checked below, so a clock that runs
        // late is still measured and one that never ends cannot hang the test.
        while (frames < 190 * 60 && !h.gm.isGameOver)
        {
            h.Frames(1);
            frames++;
        }
        float seconds = frames * TestScene.FrameTime;
        output.WriteLine($"Ramen over after {seconds:0.0} s, score {h.gm.scoring.score}, kills {h.gm.scoring.kills}, deaths {h.gm.scoring.deaths}");
        Assert.True(h.gm.isGameOver, "the clock never ended the game");
        // The clock shows 0:00, and ends the game, once less than a second is left.
        Assert.InRange(seconds, 178.5f, 180.5f);
        Assert.True(h.gm.scoring.kills > 0);
        Assert.Equal(0, h.platform.log.ExceptionCount);
        Assert.DoesNotContain(h.log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Bombscare_game_drops_bombs_and_kills_only_by_them()
    {
        using var h = TestScene.Game(1280, 720, GameMode.Bombscare);
        h.runner.beforeFrame = Bots.Create(BotKind.Aim, 5, h.platform.Input, TestScene.FrameTime);
        int frames = 0, bulletFrames = 0, bombFramesSeen = 0;
        while (frames < 240 * 60 && !h.gm.isGameOver)
        {
            h.Frames(1);
            frames++;
            if (h.scene.CountActive<PlayerBullet>() > 0) bulletFrames++;
            if (h.scene.CountActive<Bomb>() > 0) bombFramesSeen++;
        }
        output.WriteLine($"Bombscare: {frames / 60f:0} s, score {h.gm.scoring.score}, kills {h.gm.scoring.kills}, bomb frames {bombFramesSeen}, over {h.gm.isGameOver}");
        Assert.Equal(0, bulletFrames);
        // The frames need not be consecutive: more than 60 means bombs were live for over a second
        // in all.
        Assert.True(bombFramesSeen > 60, $"bombs were live in only {bombFramesSeen} frames");
        // With no bullet seen after any frame, these kills are put down to the bombs.
        Assert.True(h.gm.scoring.kills > 0, "no bomb killed anything");
        Assert.True(h.gm.isGameOver, "one life should not last four minutes of followers");
        Assert.Equal(0, h.platform.log.ExceptionCount);
        Assert.DoesNotContain(h.log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
    }
}
