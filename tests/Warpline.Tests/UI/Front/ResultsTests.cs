/*
 * Checks the results shown after a game: score, best, wave, kills, bitz and play time, with the
 * marks for a new record and for time running out. The long test lets a bot play two games in a
 * headless session and counts each one independently in a Watch, fed by the GameStart and GameOver
 * events and by the frame loop, then compares these counts with the labels on screen. The shorter
 * tests use a FrontEnd and end games by event or by clock to check when the results appear and
 * disappear. The scoring counters for kills and bitz run on across games, so a game's own number
 * is a difference between two readings.
 */
using System.Globalization;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Play;
using Warpline.Game.UI;
using Warpline.Game.Waves;
using Warpline.Simulation;

namespace Warpline.Tests.UI.Front;

/// <summary>The game-over results: the numbers of the game just played, not of the run, shown after the caption.</summary>
public sealed class ResultsTests
{
    // What an onlooker counts of one game from outside the controller: frames of play, the counters' moves between
    // the game's start and its end, the highest wave the director showed, and the score at the end.
    private sealed class Watch
    {
        /// <summary>
        /// The start values are subtracted from the counters at the end; over freezes the record,
        /// so later frames and events no longer change it.
        /// </summary>
        public long score;
        public int kills, bitz, wave, playFrames;
        public int killsAtStart, bitzAtStart;
        public bool over;
    }

    [Fact]
    public void Two_scripted_games_each_show_their_own_numbers_and_only_a_beaten_record_is_marked()
    {
        using var session = new HeadlessSession(new HeadlessOptions { mode = GameMode.Classic, bot = BotKind.Random, seed = 1 }, new Log());
        Scene scene = session.scene;
        GameManager gm = scene.FindFirst<GameManager>(includeInactive: true)!;
        HUD hud = scene.FindFirst<HUD>(includeInactive: true)!;
        WaveManager waves = scene.FindFirst<WaveManager>(includeInactive: true)!;
        GameEventManager events = GameEventManager.For(scene);
        var games = new List<Watch>();
        Watch? current = null;
        // The handlers are attached before the first frame is run, so the start of the first game
        // isn't missed and games[0] belongs to shown[0].
        events.GameStart += () =>
        {
            current = new Watch { killsAtStart = gm.scoring.kills, bitzAtStart = gm.scoring.bitzPicked };
            games.Add(current);
        };
        events.GameOver += () =>
        {
            // A game over without a started game, or a second one for the same game, must not
            // overwrite the numbers already taken.
            if (current == null || current.over) return;
            current.over = true;
            current.score = gm.scoring.score;
            current.kills = gm.scoring.kills - current.killsAtStart;
            current.bitz = gm.scoring.bitzPicked - current.bitzAtStart;
        };

        var shown = new List<string[]>();
        var records = new List<bool>();
        // At 60 frames a second the limit is 43,200 frames, or twelve minutes, so a bot that
        // survives too long ends in a failed check and not an endless loop.
        for (int frame = 0; frame < 60 * 60 * 12 && shown.Count < 2; frame++)
        {
            session.runner.Frame();
            // Paused frames are left out because the results show time played.
            if (current is { over: false } && gm.running && !gm.paused) current.playFrames++;
            if (current is { over: false } && gm.running) current.wave = Math.Max(current.wave, waves.wave);
            // The retry button signals that the results are up. Comparing shown with the number of
            // finished games makes sure that each game's screen is read once.
            if (current is { over: true } && FrontEnd.Shown(hud.btnRetry) && shown.Count < games.Count(g => g.over))
            {
                shown.Add([.. hud.txtResults.Select(l => l!.text)]);
                records.Add(FrontEnd.Shown(hud.txtNewRecord));
                Assert.True(hud.txtResults.All(FrontEnd.Shown) && hud.txtResultNames.All(FrontEnd.Shown));
                // Retry starts the next game, so the labels and the record mark must be read
                // before it.
                hud.OnRetryBtn();
            }
        }
        Assert.True(shown.Count == 2, $"only {shown.Count} games ended in twelve minutes");
        long best = 0;
        for (int i = 0; i < 2; i++)
        {
            Watch g = games[i];
            // Only a strictly higher score is a record. best starts at 0, so the first game sets
            // one with any score above 0, while the second has to beat the first.
            bool beaten = g.score > best;
            best = Math.Max(best, g.score);
            // Without kills in the first game, the run's total would equal the second game's own
            // count, and a mix-up of the two would pass unnoticed.
            Assert.True(g.kills > 0, $"game {i + 1} killed nothing: the check would not tell a game from the run");
            // The order is that of the labels: score, best, wave, kills, bitz, time. Frames
            // divided by 60 give the seconds for PlayTime.
            string[] expected =
            [
                g.score.ToString(CultureInfo.InvariantCulture), best.ToString(CultureInfo.InvariantCulture),
                g.wave.ToString(CultureInfo.InvariantCulture), g.kills.ToString(CultureInfo.InvariantCulture),
                g.bitz.ToString(CultureInfo.InvariantCulture), HUD.PlayTime(g.playFrames / 60f),
            ];
            Assert.Equal(expected, shown[i]);
            Assert.Equal(beaten, records[i]);
        }
        // The second game's counts are its own: the run's are larger.
        Assert.True(gm.scoring.kills > games[1].kills);
    }

    [Fact]
    public void The_results_wait_for_the_caption_and_go_with_the_next_game()
    {
        // Signed out, so the game makes no local top ten and no initials entry takes the results' place.
        using var t = new FrontEnd(prepare: static p => p.Settings.SetInt("AutoSignIn", 0));
        t.Frames(2);
        t.menu.OnPlayClassic();
        t.Seconds(3f);
        // One kill worth 150 points is the game's whole score, which makes both expected numbers
        // exact: 150 points and 1 kill.
        t.gm.scoring.ScoreKill(150);
        t.events.TriggerGameOver();
        t.Seconds(0.5f);
        Assert.All(t.hud.txtResults, l => Assert.False(FrontEnd.Shown(l)));
        // At 0.5 s after the end the results are still hidden; at 1.2 s they must be there.
        t.Seconds(0.7f);
        Assert.All(t.hud.txtResults, l => Assert.True(FrontEnd.Shown(l)));
        Assert.Equal("150", t.hud.txtResults[0]!.text);
        Assert.Equal("KILLS", t.hud.txtResultNames[3]!.text);
        Assert.Equal("1", t.hud.txtResults[3]!.text);
        Assert.True(FrontEnd.Shown(t.hud.txtNewRecord));
        Assert.False(FrontEnd.Shown(t.hud.txtTimeUp));
        // RETRY and BACK TO MENU keep their places.
        Assert.Equal(new Vec2(0f, -85f), t.hud.btnRetry!.rect.anchoredPosition);
        Assert.Equal(new Vec2(0f, -170f), FrontEnd.ButtonOf(t.hud.txtBack).rect.anchoredPosition);

        t.hud.OnRetryBtn();
        t.Frame();
        Assert.All(t.hud.txtResults, l => Assert.False(FrontEnd.Shown(l)));
        Assert.False(FrontEnd.Shown(t.hud.txtNewRecord));
    }

    [Fact]
    public void A_ramen_game_ended_by_the_clock_says_time_up_and_one_ended_otherwise_does_not()
    {
        using var t = new FrontEnd();
        t.Frames(2);
        t.menu.OnPlayRamen();
        t.Seconds(2f);
        // Half a second is left on the clock, so it runs out within the next second and the game
        // ends by itself, without the event being triggered.
        t.gm.scoring.ramenTime = 0.5f;
        t.Seconds(1f);
        Assert.True(t.gm.isGameOver);
        t.Seconds(1.2f);
        Assert.True(t.gm.results.timeUp);
        Assert.True(FrontEnd.Shown(t.hud.txtTimeUp));
        Assert.Equal("TIME UP", t.hud.txtTimeUp!.text);

        // The second game ends by event with time remaining, so a timeUp flag carried over from
        // the first would show here.
        t.hud.OnRetryBtn();
        t.Seconds(1f);
        t.events.TriggerGameOver();
        t.Seconds(1.2f);
        Assert.False(t.gm.results.timeUp);
        Assert.False(FrontEnd.Shown(t.hud.txtTimeUp));
    }

    /// <summary>
    /// Seconds are cut off, not rounded, and padded to two digits: 605.5 is 10 minutes and 5.5
    /// seconds, read as 10:05. A negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(60f, "1:00")]
    [InlineData(605.5f, "10:05")]
    [InlineData(-3f, "0:00")]
    public void Play_time_reads_as_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, HUD.PlayTime(seconds));
}
