/*
 * Exercises the main menu and its sub-screens by calling the menu's button handlers, clicking
 * buttons or tapping keys, then running frames and reading panels, labels and preferences. Menu
 * builds the FrontEnd, lets a test seed stored settings through prepare, and runs two frames so
 * that the menu is up before it is touched. The headless platform records saves, sounds, opened
 * addresses and quit requests, and these records serve as evidence of side effects. Several tests
 * go through a whole cycle of menu, game, game over and back, since state such as the chosen wave
 * or the high scores has to survive it.
 */
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

public sealed class MenuTests
{
    private static FrontEnd Menu(Action<HeadlessPlatform>? prepare = null)
    {
        var t = new FrontEnd(prepare: prepare);
        t.Frames(2);
        return t;
    }

    [Fact]
    public void Closing_options_saves_and_closing_the_instructions_does_not()
    {
        using var t = Menu();
        // Later counts are compared with this one, so saves made during start-up don't matter.
        int saves = t.headless.Settings.SaveCount;
        t.menu.OnOpenOptionsBtn();
        Assert.True(FrontEnd.Shown(t.menu.pnlOptions));
        Assert.False(FrontEnd.Shown(t.menu.pnlMainMenu));
        Assert.False(FrontEnd.Shown(t.menu.tmpScores));
        Assert.Equal("SOUNDS: <color=green>ON</color>", t.menu.txtOptionsAudio!.text);

        // The first option is selected; confirming it flips the sound.
        t.Tap(Key.Enter);
        Assert.False(t.gm.prefs.optAudio);
        Assert.Equal("SOUNDS: <color=red>OFF</color>", t.menu.txtOptionsAudio.text);
        Assert.True(t.headless.Audio.IsBusMuted("sfx"));
        // Flipping an option changes the preference and the sound bus at once, but writing it to
        // storage waits until the screen closes.
        Assert.Equal(saves, t.headless.Settings.SaveCount);

        t.Tap(Key.Backspace); // the back button closes the screen
        Assert.False(FrontEnd.Shown(t.menu.pnlOptions));
        Assert.True(FrontEnd.Shown(t.menu.pnlMainMenu));
        Assert.Equal(saves + 1, t.headless.Settings.SaveCount);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, t.headless.Settings.GetInt("Audio", -1));
        // Focus has to return to the main panel, or keys and gamepad would have nothing to act on
        // there.
        Assert.True(((UiSelectable)t.menu.uiMainFirstSelectable!).isSelected);

        t.menu.OnOpenInstructionsBtn();
        t.Frames(2);
        t.menu.OnCloseInstructionsBtn();
        Assert.Equal(saves + 1, t.headless.Settings.SaveCount);
    }

    [Theory]
    [InlineData(false, "ACTION: <color=green>MOVE</color>", "ACTION: <color=green>FIRE</color>")]
    [InlineData(true, "ACTION: <color=green>FIRE</color>", "ACTION: <color=green>MOVE</color>")]
    public void The_controls_screen_names_each_sticks_role(bool swapped, string left, string right)
    {
        // The setting is stored before the FrontEnd is built, so the screen must show the loaded
        // role and not the default.
        using var t = Menu(p => p.Settings.SetInt("SwapSticks", swapped ? 1 : 0));
        int saves = t.headless.Settings.SaveCount;
        t.menu.OnOpenControlsBtn();
        Assert.Equal(left, t.menu.txtOptionsLeftStickAction!.text);
        Assert.Equal(right, t.menu.txtOptionsRightStickAction!.text);
        Assert.Equal("DRAG: <color=green>ON</color>", t.menu.txtOptionsLeftStickDrag!.text);
        // Both sticks share one swap preference: clicking the right stick's role also changes the
        // left label, which now reads what the right one read before.
        FrontEnd.Click(FrontEnd.ButtonOf(t.menu.txtOptionsRightStickAction));
        Assert.Equal(!swapped, t.gm.prefs.optSwapSticks);
        Assert.Equal(right, t.menu.txtOptionsLeftStickAction.text);
        FrontEnd.Click(FrontEnd.ButtonOf(t.menu.txtOptionsLeftStickDrag));
        Assert.Equal("DRAG: <color=red>OFF</color>", t.menu.txtOptionsLeftStickDrag.text);
        FrontEnd.Click(FrontEnd.ButtonOf(t.menu.btnCloseControls));
        // Two options were changed, yet closing the screen adds a single save.
        Assert.Equal(saves + 1, t.headless.Settings.SaveCount);
    }

    [Fact]
    public void The_leaderboard_option_signs_out_at_once_and_signs_in_only_with_the_next_option_change()
    {
        using var t = Menu();
        IGameServices gs = t.headless.gameServices;
        Assert.True(gs.isSignedIn);
        t.menu.OnOpenOptionsBtn();
        t.menu.OnOptionsSignIn();
        Assert.False(gs.isSignedIn);
        Assert.Equal("LEADERBOARD: <color=red>OFF</color>", t.menu.txtOptionsSignin!.text);
        // This second press turns the preference back on but doesn't sign in yet; the shake option
        // pressed next applies it.
        t.menu.OnOptionsSignIn();
        Assert.False(gs.isSignedIn);
        t.menu.OnOptionsShakeBtn();
        Assert.True(gs.isSignedIn);
        Assert.False(t.gm.prefs.optVectorShake);
    }

    [Fact]
    public void The_level_select_starts_the_chosen_wave_in_the_current_mode()
    {
        using var t = Menu(p => p.Settings.SetInt("highestWave", 4));
        t.gm.mode = GameMode.Bombscare;
        t.menu.OnOpenLevelSelect();
        Assert.True(t.menu.levelSelectOpen);
        Assert.True(FrontEnd.Shown(t.menu.pnlLevelSelect));
        Assert.False(t.title.visible);
        // Six presses from wave 1 go 2, 3, 4 and then stay at 4, the stored highest wave.
        for (int i = 0; i < 6; i++) t.menu.OnLevelSelectUp();
        Assert.Equal(4, t.menu.curLevel); // not beyond the highest wave reached
        t.menu.OnLevelSelectDown();
        Assert.Equal("3", t.menu.txtCurLevel!.text);

        t.menu.OnLevelSelectStart();
        t.Frame();
        Assert.True(t.gm.running);
        Assert.Equal(GameMode.Bombscare, t.gm.mode);
        // startWave counts from 0 while the screen counts from 1, so wave 3 is stored as 2.
        Assert.Equal(2, t.gm.startWave);
        Assert.False(t.menu.gameObject.activeSelf);

        // Back on the menu the level select opens at the wave started last; a play button starts at wave 1.
        t.events.TriggerGameOver();
        t.hud.OnBackBtn();
        t.menu.OnOpenLevelSelect();
        Assert.Equal(3, t.menu.curLevel);
        t.menu.CloseLevelSelect();
        t.menu.OnPlayClassic();
        // The play button must not inherit the wave chosen earlier in the level select.
        Assert.Equal(0, t.gm.startWave);
    }

    [Fact]
    public void With_a_highest_wave_of_one_up_stays_at_one_but_still_boops()
    {
        using var t = Menu();
        t.menu.OnOpenLevelSelect();
        // Opening the screen may have played sounds; clearing the list leaves just what the press
        // itself plays.
        t.headless.Audio.Played.Clear();
        t.menu.OnLevelSelectUp();
        Assert.Equal(1, t.menu.curLevel);
        Assert.Equal(["boop"], t.headless.Audio.Played);
    }

    [Fact]
    public void Holding_right_in_the_level_select_steps_every_fifth_of_a_second()
    {
        using var t = Menu(p => p.Settings.SetInt("highestWave", 50));
        t.menu.OnOpenLevelSelect();
        t.input.SetKey(Key.Right, true);
        t.Seconds(1.0f);
        t.input.SetKey(Key.Right, false);
        t.Frame();
        // 1 s held at 0.2 s a step: 5 steps (not 60).
        Assert.InRange(t.menu.curLevel, 5, 6);
        // ReachedWave keeps the maximum: 70 raises the record from 50, and the later 3 leaves it
        // alone.
        t.gm.prefs.ReachedWave(70);
        Assert.Equal(70, t.gm.prefs.highestWave);
        t.gm.prefs.ReachedWave(3);
        Assert.Equal(70, t.gm.prefs.highestWave);
    }

    [Fact]
    public void Escape_asks_to_quit_from_the_main_panel_closes_a_sub_screen_and_only_pauses_in_a_game()
    {
        // Escape is tried in three places in turn: on a sub-screen it closes that, in a game it
        // pauses, and on the main panel the first press asks and the second quits.
        using var t = Menu();
        t.menu.OnOpenInstructionsBtn();
        t.Tap(Key.Escape);
        t.Frame();
        Assert.False(FrontEnd.Shown(t.menu.pnlInstructions));
        Assert.False(t.headless.Device.quitRequested);

        t.menu.OnPlayRamen();
        t.Frame();
        t.Tap(Key.Escape);
        t.Frame();
        Assert.False(t.headless.Device.quitRequested);
        Assert.True(t.gm.paused);

        t.Seconds(0.6f);
        t.hud.OnBackBtn();
        t.Frame();
        t.Tap(Key.Escape);
        Assert.True(t.menu.quitAsked);
        Assert.False(t.headless.Device.quitRequested);
        t.Tap(Key.Escape);
        Assert.True(t.headless.Device.quitRequested);
    }

    [Fact]
    public void The_strip_lists_the_local_high_scores_and_the_scores_screen_the_dated_board_of_each_mode()
    {
        Assert.Equal("\t\t\tLOCAL HIGH SCORES\t\tCLASSIC: 0\t\tRAMEN TIME: 0\t\tBOMBSCARE: 0\t\t\t", MainMenu.ScoreStripText(0, 0, 0));

        using var t = Menu();
        t.menu.OnPlayRamen();
        t.Frame();
        // The score is set directly and the game ended by event, so the expected entry is exactly
        // 4321 in the ramen column and 0 in the others.
        t.gm.scoring.score = 4321;
        t.events.TriggerGameOver();
        t.hud.OnBackBtn();
        t.Frame();
        Assert.Equal(MainMenu.ScoreStripText(0, 4321, 0), t.menu.tmpScores!.text);

        t.menu.OnScoresBtn();
        Assert.True(FrontEnd.Shown(t.menu.pnlScores));
        ScoresScreen scores = t.menu.scores!;
        // The board shown first is empty because the one finished game was a ramen game; ShowMode
        // then switches to the board that has it.
        Assert.Contains("NO SCORES", scores.txtStatus!.text, StringComparison.Ordinal);
        scores.ShowMode(GameMode.Ramen);
        // cells is a flat list in rows of Columns cells, so index Columns begins the second row,
        // where the first entry stands: rank at +0, score at +2, date at +4.
        Assert.Equal("1.", scores.cells[ScoresScreen.Columns].text);
        Assert.Equal("4321", scores.cells[ScoresScreen.Columns + 2].text);
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), scores.cells[ScoresScreen.Columns + 4].text);
        Assert.Equal("", scores.txtStatus!.text);
        t.Tap(Key.Backspace);
        Assert.False(FrontEnd.Shown(t.menu.pnlScores));
    }

    /// <summary>
    /// The cases cover plain http, a local file and text that isn't an address; each must be
    /// ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/warpline", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void The_website_button_opens_https_addresses_only(string url, bool opened)
    {
        using var t = Menu();
        t.menu.websiteUrl = url;
        t.menu.OnWebsiteBtn();
        Assert.Equal(opened ? 1 : 0, t.headless.Device.OpenedUrls.Count);
    }

    [Fact]
    public void The_menu_music_stops_when_a_game_starts_and_the_animations_run_only_on_the_menu()
    {
        using var t = Menu();
        Assert.True(t.headless.Audio.IsPlaying(t.menu.music));
        Assert.True(t.menu.playTween.IsActive && t.menu.logoTween.IsActive);
        t.Seconds(0.25f);
        float a = t.menu.txtPlay!.color.a;
        Assert.InRange(a, 0.3f, 0.7f);
        // The handle is taken before the game starts, so the later check asks about the same sound
        // even if the menu replaces its own handle.
        SoundHandle music = t.menu.music;
        t.menu.OnPlayClassic();
        Assert.False(t.headless.Audio.IsPlaying(music));
        Assert.False(t.menu.playTween.IsActive || t.menu.logoTween.IsActive);
    }
}
