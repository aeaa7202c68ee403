/*
 * Plays two whole Classic games headlessly, frame by frame, until the game ends or a frame budget
 * runs out. In one, the seeded aiming pilot is hooked in before each frame and the test gathers
 * peaks and counts as the game goes; the other gets no input, so the ship just loses its lives.
 * The asserts after each loop judge those totals together with the final state and the log.
 */
using System.Diagnostics;
using Warpline.Game.Flow;
using Warpline.Game.Play;
using Warpline.Game.Waves;
using Warpline.Simulation;
using Xunit.Abstractions;

namespace Warpline.Tests.Waves;

public sealed class ClassicScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void A_seeded_Classic_game_with_the_aiming_pilot_advances_waves_and_scores()
    {
        // Landscape: two sticks, the pilot aims with the keys.
        const int width = 1280, height = 720;
        using var h = TestScene.Game(width, height, GameMode.Classic);
        h.runner.beforeFrame = Bots.Create(BotKind.Aim, 1, h.platform.Input, TestScene.FrameTime);
        var watch = Stopwatch.StartNew();
        int highestWave = 0, scoreRises = 0, frames = 0;
        long lastScore = 0;
        int lowestMultiplierAfterStart = int.MaxValue, highestMultiplier = 0;
        const int maxFrames = 3 * 60 * 60;
        while (frames < maxFrames && !h.gm.isGameOver)
        {
            h.Frames(1);
            frames++;
            // The wave is sampled every frame because a game over sets it back to 0, so reading it
            // only after the loop could lose the peak.
            int w = h.scene.GetService<WaveManager>().wave;
            highestWave = Math.Max(highestWave, w);
            // Counts frames in which the score rose, so two kills in one frame add one.
            if (h.gm.scoring.score > lastScore) scoreRises++;
            lastScore = h.gm.scoring.score;
            highestMultiplier = Math.Max(highestMultiplier, h.gm.scoring.scoreMultiplier);
            lowestMultiplierAfterStart = Math.Min(lowestMultiplierAfterStart, h.gm.scoring.scoreMultiplier);
        }
        double real = watch.Elapsed.TotalSeconds;

        output.WriteLine($"{width}x{height}: {frames / 60f:0} s played, highest wave {highestWave}, score {h.gm.scoring.score}, " +
            $"multiplier up to x{highestMultiplier}, lives left {h.gm.player?.lives}, game over {h.gm.isGameOver}, {frames / real:0} frames per real second");
        Assert.Equal(0, h.platform.log.ExceptionCount);
        Assert.DoesNotContain(h.log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
        Assert.True(highestWave >= 10, $"only reached wave {highestWave}");
        Assert.True(scoreRises >= 10, $"score rose only {scoreRises} times");
        Assert.True(highestMultiplier > 1, "no Bitz were picked up");
    }

    [Fact]
    public void A_ship_that_never_moves_loses_its_three_lives_and_the_game_ends()
    {
        using var h = TestScene.Game(1280, 720, GameMode.Classic);
        int frames = 0, livesSeen = 0;
        // Five minutes at 60 frames a second, 18000 frames: a game that never ends fails the
        // assert below instead of looping forever.
        while (frames < 5 * 60 * 60 && !h.gm.isGameOver)
        {
            h.Frames(1);
            frames++;
            livesSeen = Math.Max(livesSeen, h.gm.player?.lives ?? 0);
        }
        output.WriteLine($"game over after {frames / 60f:0} s at score {h.gm.scoring.score}");
        Assert.True(h.gm.isGameOver, "the game never ended");
        Assert.Equal(3, livesSeen);
        Assert.Equal(0, h.gm.player!.lives);
        Assert.Equal(GameState.GameOver, h.gm.state);
        Assert.Equal(0, h.scene.GetService<WaveManager>().wave);
        Assert.Equal(0, h.platform.log.ExceptionCount);
        // Nothing is placed after the end: the director's tick does nothing while no game runs.
        int enemies = h.scene.CountActive<Warpline.Game.Enemies.Enemy>();
        // Ten seconds, twice the 5 s start delay of Classic, so a director still counting would
        // have placed a wave by now.
        h.Frames(600);
        Assert.True(h.scene.CountActive<Spawner>() == 0);
        Assert.True(h.scene.CountActive<Warpline.Game.Enemies.Enemy>() <= enemies);
    }
}
