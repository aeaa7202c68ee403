using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// The window losing focus and a gamepad going away in the middle of things, in any order: a game in play pauses
/// and stays still until the player continues, then plays on; nothing else changes state.
/// </summary>
public sealed class FocusAndPadFaultTests
{
    // Steps: play (a second of flying), blur / focus (the window loses / regains focus), unplug / plug (gamepad 0),
    // resume (P on the pause screen once its guard has passed; nothing when not paused), over (game over), menu.
    [Theory]
    [InlineData(GameMode.Classic, "play blur play focus play resume play", "playing paused paused paused paused playing playing")]
    [InlineData(GameMode.Classic, "play unplug play resume play", "playing paused paused playing playing")]
    [InlineData(GameMode.Ramen, "play blur unplug focus resume play", "playing paused paused paused playing playing")]
    [InlineData(GameMode.Bombscare, "play unplug plug blur resume play unplug play", "playing paused paused paused playing playing paused paused")]
    [InlineData(GameMode.Classic, "play blur blur resume resume play", "playing paused paused playing playing playing")]
    [InlineData(GameMode.Classic, "play over blur unplug focus menu blur", "playing gameover gameover gameover gameover menu menu")]
    [InlineData(null, "unplug blur plug focus", "menu menu menu menu")]
    public void Focus_and_gamepad_losses_pause_a_game_that_then_resumes(GameMode? mode, string steps, string expected)
    {
        using var dir = new TempFolder();
        // On the menu the pilot's keys would press its buttons: there nobody touches anything.
        using var g = new StoredGame(dir.File("config"), startMode: mode, fly: mode != null);
        g.headless.Input.SetGamepadConnected(0, true);
        g.Frames(30);
        var states = new List<string>();
        int frozenChecks = 0, playChecks = 0;
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "play":
                    g.scene.MakeCurrent();
                    bool paused = g.gm.paused && g.gm.running;
                    Vec3? shipBefore = g.gm.player?.transform.position;
                    float clockBefore = g.gm.scoring.ramenTime;
                    double timeBefore = g.scene.time.timeAsDouble;
                    g.Frames(60);
                    g.scene.MakeCurrent();
                    if (g.gm.running && g.gm.player != null && shipBefore is Vec3 before)
                    {
                        float moved = Vec3.Distance(before, g.gm.player.transform.position);
                        if (paused)
                        {
                            // Paused means still: the ship does not drift and the clock of a timed game stands.
                            Assert.Equal(0f, moved);
                            Assert.Equal(clockBefore, g.gm.scoring.ramenTime);
                            frozenChecks++;
                        }
                        else if (g.gm.state == GameState.Playing)
                        {
                            Assert.True(moved > 1f, $"after {string.Join(" ", states)}: the ship moved only {moved} in a second of play");
                            if (mode == GameMode.Ramen) Assert.True(g.gm.scoring.ramenTime < clockBefore - 0.9f);
                            playChecks++;
                        }
                    }
                    Assert.True(g.scene.time.timeAsDouble > timeBefore);
                    break;
                case "blur": g.scene.NotifyApplicationFocus(false); g.Frames(1); break;
                case "focus": g.scene.NotifyApplicationFocus(true); g.Frames(1); break;
                case "unplug": g.headless.Input.SetGamepadConnected(0, false); g.Frames(1); break;
                case "plug": g.headless.Input.SetGamepadConnected(0, true); g.Frames(1); break;
                case "resume":
                    // In play the same key would pause: the player only presses it on the pause screen.
                    if (!g.gm.paused) break;
                    g.Frames(40); // past the pause screen's guard
                    g.headless.Input.SetKey(Key.P, true);
                    g.Frames(1);
                    g.headless.Input.SetKey(Key.P, false);
                    g.Frames(1);
                    break;
                case "over": g.events.TriggerGameOver(); g.Frames(1); break;
                case "menu": g.events.TriggerMainMenu(); g.Frames(1); break;
                default: throw new ArgumentException(step);
            }
            g.scene.MakeCurrent();
            states.Add(g.gm.stateName);
            if (g.gm.state == GameState.Paused) Assert.True(g.headless.Audio.playlistsPaused, $"music plays on after {step}");
            if (g.gm.state == GameState.Playing) Assert.False(g.headless.Audio.playlistsPaused, $"music still paused after {step}");
        }
        Assert.Equal(expected, string.Join(" ", states));
        if (expected.Contains("paused", StringComparison.Ordinal) && steps.Contains("blur play", StringComparison.Ordinal)) Assert.True(frozenChecks > 0);
        if (mode != null) Assert.True(playChecks > 0, "the game was never seen playing");
        Assert.Empty(g.Problems);
        Assert.Equal(0, g.headless.log.ExceptionCount);
    }
}
