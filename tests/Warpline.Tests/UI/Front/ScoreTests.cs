/*
 * Drives the score keeper through a headless front end and reads the result where the player would
 * meet it: the HUD texts and colours, the sounds played, the music volume and the mix snapshot.
 * Each test runs at least one frame before it touches the scene, then writes the scoring fields
 * directly and calls one scoring method. Where the game mode matters it is set before the start
 * event is triggered, and the time left is written after it, so that the test's value is the one
 * in force.
 */
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

public sealed class ScoreTests
{
    /// <summary>
    /// The rows fit one rule: the sum has to land on a multiple of a hundred. 99 + 1 = 100 and 198
    /// + 2 = 200 play the sound, while 99 + 2 = 101 passes 100 without landing on it and stays
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(99, 1, true)]
    [InlineData(100, 1, false)]
    [InlineData(99, 2, false)] // jumps over 100
    [InlineData(198, 2, true)]
    public void A_multiplier_reaching_a_hundred_plays_levelup_once(int from, int add, bool levelUp)
    {
        using var t = new FrontEnd();
        t.Frames(1);
        t.menu.OnPlayClassic();
        t.Frames(1);
        t.gm.scoring.scoreMultiplier = from;
        // The record is emptied here so that sounds from the menu and the game start are not
        // counted.
        t.headless.Audio.Played.Clear();
        t.gm.scoring.IncreaseMultiplier(add);
        Assert.Equal(levelUp ? 1 : 0, t.headless.Audio.Played.Count(s => s == "levelup"));
        Assert.Equal("x" + (from + add), t.hud.txtMultiplier!.text);
    }

    /// <summary>
    /// Worked rows: 100 + 3 x 50 shows 250, and -20 + 1 x 5 shows -15. The seven-digit row would
    /// fail if group separators were added.
    /// </summary>
    [Theory]
    [InlineData(0L, 1, 1234567, "1234567")]
    [InlineData(100L, 3, 50, "250")]
    [InlineData(-20L, 1, 5, "-15")]
    public void The_score_adds_points_times_the_multiplier_in_plain_digits(long start, int mult, int amount, string shown)
    {
        using var t = new FrontEnd();
        t.Frames(1);
        t.gm.scoring.score = start;
        t.gm.scoring.scoreMultiplier = mult;
        t.gm.scoring.IncreaseScore(amount);
        Assert.Equal(shown, t.hud.txtScore!.text);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 179.99 shows 2:59. The colour follows the second shown,
    /// so 30.99 is already yellow at 0:30 and 10.99 already red at 0:10. The game ends as soon as
    /// 0:00 is shown, even with 0.99 left; an empty colour leaves the colour unchecked.
    /// </summary>
    public static TheoryData<float, string, string, bool> Clock => new()
    {
        { 179.99f, "2:59", "white", false },
        { 60f, "1:00", "white", false },
        { 31f, "0:31", "white", false },
        { 30.99f, "0:30", "yellow", false },
        { 11f, "0:11", "yellow", false },
        { 10.99f, "0:10", "red", false },
        { 1f, "0:01", "red", false },
        { 0.99f, "0:00", "", true },
        { 0f, "0:00", "", true },
    };

    [Theory]
    [MemberData(nameof(Clock))]
    public void The_ramen_clock_shows_minutes_and_seconds_and_turns_yellow_then_red(float time, string shown, string colour, bool over)
    {
        using var t = new FrontEnd();
        t.Frames(1);
        t.gm.mode = GameMode.Ramen;
        t.events.TriggerGameStart();
        int overs = 0;
        t.events.GameOver += () => overs++;
        t.gm.scoring.ramenTime = time;
        t.gm.scoring.UpdateTime();
        Assert.Equal(shown, t.hud.txtTime!.text);
        Assert.Equal(over ? 1 : 0, overs);
        ColorRGBA c = t.hud.txtTime.color;
        if (colour == "white") Assert.Equal(ColorRGBA.White, c);
        if (colour == "yellow") Assert.Equal(ScoreKeeper.ClockYellow, c);
        if (colour == "red") Assert.Equal(ScoreKeeper.ClockRed, c);
        // The same shown value changes nothing, not even a game over a second time.
        t.gm.scoring.UpdateTime();
        Assert.Equal(over ? 1 : 0, overs);
    }

    [Fact]
    public void A_ramen_game_shows_the_clock_and_hides_the_lives_and_the_other_modes_the_reverse()
    {
        using var t = new FrontEnd();
        t.Frames(1);
        t.menu.OnPlayRamen();
        t.Frames(2);
        Assert.True(FrontEnd.Shown(t.hud.txtTime));
        Assert.False(FrontEnd.Shown(t.hud.txtLives));
        Assert.Equal("2:59", t.hud.txtTime!.text);
        t.events.TriggerGameOver();
        t.hud.OnRetryBtn();
        t.gm.mode = GameMode.Bombscare;
        t.events.TriggerGameStart();
        t.Frames(1);
        Assert.False(FrontEnd.Shown(t.hud.txtTime));
        Assert.True(FrontEnd.Shown(t.hud.txtLives));
    }

    /// <summary>
    /// Zero and negative counts both give an empty row, so a count below zero must not throw.
    /// </summary>
    [Theory]
    [InlineData(3, "\u25C9\u25C9\u25C9")]
    [InlineData(1, "\u25C9")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void Lives_show_as_a_row_of_symbols(int lives, string shown)
    {
        using var t = new FrontEnd();
        t.Frames(1);
        t.gm.scoring.ShowLives(lives);
        Assert.Equal(shown, t.hud.txtLives!.text);
    }

    /// <summary>
    /// In Ramen a fade to 0.2 happens only while time is left; at zero the volume stays at 1. The
    /// other modes keep the volume and switch the snapshot instead. A null snapshot stands for
    /// "normal".
    /// </summary>
    [Theory]
    [InlineData(GameMode.Ramen, 50f, 1, 0.2f, null)]
    [InlineData(GameMode.Ramen, 0f, 0, 1f, null)]
    [InlineData(GameMode.Classic, 0f, 0, 1f, "lostlife")]
    [InlineData(GameMode.Bombscare, 0f, 0, 1f, "lostlife")]
    public void A_lost_life_dims_the_music_in_ramen_and_moves_the_mix_otherwise(GameMode mode, float time, int fades, float volume, string? snapshot)
    {
        using var t = new FrontEnd();
        t.Frames(1);
        t.gm.mode = mode;
        t.events.TriggerGameStart();
        t.gm.scoring.ramenTime = time;
        // Only the difference is compared, because fades made before this point are in the count
        // too.
        int before = t.headless.Audio.fadeCount;
        t.gm.scoring.LoseLife();
        Assert.Equal(fades, t.headless.Audio.fadeCount - before);
        Assert.Equal(volume, t.headless.Audio.playlistVolume);
        Assert.Equal(snapshot ?? "normal", t.headless.Audio.currentSnapshot);

        t.gm.scoring.NewLife();
        Assert.Equal(1f, t.headless.Audio.playlistVolume);
        Assert.Equal("normal", t.headless.Audio.currentSnapshot);
    }
}
