/*
 * Plays whole seeded games with a bot at the controls, starting just before waves that bring
 * turrets or lasers, and checks that these hazards turn up and act without an exception or a
 * logged error. The loop steps the scene frame by frame and keeps running peaks and totals, which
 * the assertions read once the game is over or the frame limit is reached.
 */
using Warpline.Game.Enemies;
using Warpline.Game.Play;
using Warpline.Game.Waves;
using Warpline.Simulation;
using Xunit.Abstractions;

namespace Warpline.Tests.Hazards;

public sealed class HazardScenarioTests(ITestOutputHelper output)
{
    [Theory]
    // Classic: laser groups on waves ending in 2, 6 and 8, a turret group on those ending in 0; Ramen: a turret on 20.
    [InlineData(GameMode.Classic, 61, 1, false, true)]
    [InlineData(GameMode.Classic, 29, 2, true, false)]
    [InlineData(GameMode.Ramen, 19, 3, true, false)]
    public void A_seeded_game_from_a_late_wave_meets_turrets_and_lasers_without_a_fault(GameMode mode, int startWave, int seed,
        bool expectTurret, bool expectLaser)
    {
        using var h = TestScene.Game(1280, 720, mode);
        h.runner.beforeFrame = Bots.Create(BotKind.Aim, seed, h.platform.Input, TestScene.FrameTime);
        h.Frames(1);
        // Set one short of the wanted wave: 61 leads to Classic wave 62, 29 to 30, and Ramen's 19
        // to 20.
        h.scene.GetService<WaveManager>().wave = startWave;
        int turrets = 0, lasers = 0, beams = 0, enemyBullets = 0, frames = 0;
        var live = new List<EnemyLaser>();
        // The limit is 100 × 60 = 6000 frames, so a bot that survives still ends the test.
        while (frames < 100 * 60 && !h.gm.isGameOver)
        {
            h.Frames(1);
            frames++;
            turrets = Math.Max(turrets, h.scene.CountActive<EnemyTurret>());
            lasers = Math.Max(lasers, h.scene.CountActive<EnemyLaser>());
            h.scene.FindAll(live);
            // Adds one per burning laser per frame, so two lasers burning for 31 frames count 62
            // and pass the threshold of 60.
            foreach (EnemyLaser l in live) if (l.laserActive && !l.dying) beams++;
            enemyBullets = Math.Max(enemyBullets, h.scene.CountActive<EnemyBullet>());
        }
        output.WriteLine($"{mode} from wave {startWave}: {frames / 60f:0} s, wave {h.scene.GetService<WaveManager>().wave}, turrets up to {turrets}, " +
            $"lasers up to {lasers}, beam frames {beams}, enemy bullets up to {enemyBullets}, score {h.gm.scoring.score}, lives {h.gm.player?.lives}, over {h.gm.isGameOver}");
        Assert.Equal(0, h.platform.log.ExceptionCount);
        Assert.DoesNotContain(h.log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
        if (expectTurret)
        {
            Assert.True(turrets >= 1, "no turret came");
            Assert.True(enemyBullets >= 4, "no turret volley flew");
        }
        if (expectLaser)
        {
            Assert.True(lasers >= 1, "no laser came");
            Assert.True(beams > 60, "no laser beam burned");
        }
    }
}
