/*
 * Runs the complete game scene without a window and checks what the player would see or hear after
 * an action. Each test builds its own FrontEnd, so no scene state passes from one test to the
 * next, and drops it at the end. Actions go in either as key states on the scripted input or as
 * direct calls to the handlers behind the buttons. Time moves only when a test steps it, in frames
 * of 1/60 s, so a wait such as 5.2 s is exactly 312 frames. Most results appear during a frame,
 * which is why a step usually stands between an action and its assertion.
 */
using Warpline.Engine.UI;
using Warpline.Game.Enemies;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

/// <summary>What the front end tells the player: the wave banner, the screenshot toast, the pause dim, the quit question, where a closed screen leaves the selection, the volumes and the bright bullets.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// The prepare callback runs before the scene is built, so settings and device answers made
    /// there are already in place at start-up. The two frames let the scene start before a test
    /// touches it.
    /// </summary>
    private static FrontEnd Menu(Action<HeadlessPlatform>? prepare = null)
    {
        var t = new FrontEnd(prepare: prepare);
        t.Frames(2);
        return t;
    }

    /// <summary>
    /// Looks the banner up afresh on each call, inactive objects included, so it is found while
    /// hidden too.
    /// </summary>
    private static WaveBanner Banner(FrontEnd t) => t.scene.FindFirst<WaveBanner>(includeInactive: true)!;

    [Fact]
    public void Each_wave_start_shows_its_number_for_a_moment_above_the_ship()
    {
        using var t = Menu();
        t.menu.OnPlayClassic();
        WaveManager waves = t.scene.FindFirst<WaveManager>(includeInactive: true)!;
        // Ten frames are about 0.17 s of play, too early for the first wave; the banner must not
        // show before one starts.
        t.Frames(10);
        Assert.False(Banner(t).showing);
        t.Seconds(5.2f);
        Assert.Equal(1, waves.wave);
        Assert.True(FrontEnd.Shown(Banner(t).label));
        Assert.Equal("WAVE 1", Banner(t).label!.text);
        // In the upper third of the screen, well clear of the ship in the middle.
        float y = Banner(t).label!.rect.worldRect.center.Y;
        Assert.True(y > 720f * 2f / 3f - 20f && y < 720f - 60f, $"banner at {y}");
        t.Seconds(2f);
        Assert.False(FrontEnd.Shown(Banner(t).label));

        waves.NextWave();
        t.Frame();
        Assert.Equal("WAVE 2", Banner(t).label!.text);
        t.events.TriggerPause();
        t.Frame();
        Assert.False(FrontEnd.Shown(Banner(t).label));
        // With the 0.6 s below, the pause lasts 3.6 s. The first banner was gone within 2 s of
        // being seen, so this one can only survive if its time stops during the pause.
        t.Seconds(3f);
        t.Seconds(0.6f);
        t.hud.OnUnpauseBtn();
        t.Frame();
        // The banner waited through the pause.
        Assert.True(FrontEnd.Shown(Banner(t).label));
    }

    [Fact]
    public void A_level_select_start_shows_the_chosen_wave()
    {
        using var t = new FrontEnd(prepare: p => p.Settings.SetInt("highestWave", 9));
        t.Frames(2);
        t.menu.OnOpenLevelSelect();
        // Six steps up have to end on wave 7, which is within the stored highest wave of 9.
        for (int i = 0; i < 6; i++) t.menu.OnLevelSelectUp();
        t.menu.OnLevelSelectStart();
        t.Seconds(5.2f);
        Assert.Equal("WAVE 7", Banner(t).label!.text);
        Assert.True(FrontEnd.Shown(Banner(t).label));
    }

    [Fact]
    public void A_screenshot_is_told_in_a_toast_from_the_next_frame_which_then_fades()
    {
        // The device is told to let screenshots succeed; the test after this one leaves that unset
        // and expects no toast.
        using var t = Menu(p => p.Device.screenshotsSucceed = true);
        Toast toast = t.scene.FindFirst<Toast>(includeInactive: true)!;
        string? path = t.scene.GetService<Screenshots>().TakeScreenshot();
        Assert.NotNull(path);
        Assert.False(FrontEnd.Shown(toast.label));
        t.Frame();
        Assert.True(FrontEnd.Shown(toast.label));
        Assert.Equal("SCREENSHOT SAVED " + Path.GetFileName(path), toast.label!.text);
        // Above the menu's score strip while the strip shows.
        Assert.True(toast.label.rect.worldRect.yMin > t.menu.tmpScores!.rect.worldRect.yMax, "the toast covers the score strip");
        t.Seconds(2.6f);
        Assert.False(FrontEnd.Shown(toast.label));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_taken_says_nothing()
    {
        using var t = Menu();
        Toast toast = t.scene.FindFirst<Toast>(includeInactive: true)!;
        t.scene.GetService<Screenshots>().TakeScreenshot();
        // One frame more than a successful screenshot needs to bring up its toast.
        t.Frames(2);
        Assert.False(FrontEnd.Shown(toast.label));
    }

    [Fact]
    public void The_pause_screen_dims_the_field_and_play_clears_it()
    {
        using var t = Menu();
        FinalImage image = t.scene.FindFirst<FinalImage>(includeInactive: true)!;
        t.menu.OnPlayClassic();
        t.Frames(5);
        Assert.Equal(0f, image.dim);
        t.events.TriggerPause();
        t.Seconds(0.3f);
        Assert.Equal(t.hud.pauseDim, image.dim);
        Assert.True(FrontEnd.Shown(t.hud.txtPaused));
        // Brings the pause to 0.6 s, past the pause screen's half second, before play is
        // continued.
        t.Seconds(0.3f);
        t.hud.OnUnpauseBtn();
        t.Seconds(0.3f);
        Assert.Equal(0f, image.dim);
        // The second way out of a pause, back to the menu, must clear the dim as well, here within
        // one frame.
        t.events.TriggerPause();
        t.Seconds(0.3f);
        t.hud.OnBackBtn();
        t.Frame();
        Assert.Equal(0f, image.dim);
    }

    [Fact]
    public void Escape_on_the_main_panel_asks_enter_confirms_and_no_goes_back_to_the_button_that_asked()
    {
        using var t = Menu();
        // Children without a button give null, hence the null-safe name check; First throws if no
        // child has that name.
        UiButton quit = t.menu.pnlMainMenu!.Children.Select(c => c.GetBehaviour<UiButton>()).First(b => b?.gameObject.name == "btnQuit")!;
        // Selected before the click so that there is a button for the selection to return to when
        // the question is answered no.
        quit.Select();
        FrontEnd.Click(quit);
        Assert.True(t.menu.quitAsked);
        Assert.False(FrontEnd.Shown(t.menu.pnlMainMenu));
        t.Tap(Key.Backspace);
        Assert.False(t.menu.quitAsked);
        Assert.True(quit.isSelected);
        Assert.False(t.headless.Device.quitRequested);

        t.Tap(Key.Escape);
        Assert.True(t.menu.quitAsked);
        Assert.True(((UiSelectable)t.menu.uiQuitFirstSelectable!).isSelected);
        t.Tap(Key.Enter);
        Assert.True(t.headless.Device.quitRequested);
    }

    [Fact]
    public void An_escape_still_held_from_closing_a_screen_never_asks_or_quits()
    {
        using var t = Menu();
        t.menu.OnOpenOptionsBtn();
        t.Frame();
        // Held down on the options screen and let go: the screen closes, and that is all.
        t.input.SetKey(Key.Escape, true);
        // Half a second of holding covers many frames after the press itself, so a handler
        // reacting to the held state would show up here.
        t.Frames(30);
        t.input.SetKey(Key.Escape, false);
        t.Frames(3);
        Assert.False(FrontEnd.Shown(t.menu.pnlOptions));
        Assert.False(t.menu.quitAsked);
        // Closed by its button while Escape is held: letting go of that Escape does nothing either.
        t.menu.OnOpenOptionsBtn();
        t.Frame();
        t.input.SetKey(Key.Escape, true);
        t.Frame();
        t.menu.OnCloseOptionsBtn();
        t.Frames(5);
        t.input.SetKey(Key.Escape, false);
        t.Frames(3);
        Assert.False(t.menu.quitAsked || t.headless.Device.quitRequested, "a held key asked to quit");
    }

    /// <summary>
    /// Each row pairs a button's object name with the handler that closes its screen. The handler
    /// is called by reflection, so it has to stay public and without parameters.
    /// </summary>
    [Theory]
    [InlineData("btnOptions", nameof(MainMenu.OnCloseOptionsBtn))]
    [InlineData("btnInstructions", nameof(MainMenu.OnCloseInstructionsBtn))]
    [InlineData("btnScores", nameof(MainMenu.OnCloseScoresBtn))]
    [InlineData("btnLevelSelect", nameof(MainMenu.CloseLevelSelect))]
    [InlineData("btnControls", nameof(MainMenu.OnCloseBindingsBtn))]
    public void Closing_a_screen_puts_the_selection_back_on_the_button_that_opened_it(string button, string close)
    {
        using var t = Menu();
        UiButton opener = t.menu.pnlMainMenu!.Children.Select(c => c.GetBehaviour<UiButton>()).First(b => b?.gameObject.name == button)!;
        opener.Select();
        FrontEnd.Click(opener);
        t.Frames(2);
        // The selection must really have left the opener, or the last assertion would hold without
        // anything being restored.
        Assert.False(opener.isSelected);
        typeof(MainMenu).GetMethod(close)!.Invoke(t.menu, null);
        t.Frames(2);
        Assert.True(opener.isSelected, $"{UiCanvas.Find(t.scene)!.selected?.gameObject.name} is selected");
    }

    [Fact]
    public void Left_and_right_step_a_volume_by_ten_and_repeat_while_held()
    {
        using var t = Menu();
        t.menu.OnOpenOptionsBtn();
        UiButton master = t.menu.steppers.First(s => s.row.key == "MasterVolume").button;
        master.Select();
        t.Frame();
        // Held with SetKey rather than Tap, which would let go after one frame and never reach the
        // repeat.
        t.input.SetKey(Key.Left, true);
        t.Frame();
        Assert.Equal(90, t.gm.prefs.optMasterVolume);
        t.Seconds(0.35f);
        Assert.Equal(90, t.gm.prefs.optMasterVolume);
        // Past the repeat delay, one step every tenth of a second.
        t.Seconds(0.35f);
        // After 0.7 s of holding, two to four repeats may have followed the first step, which
        // leaves room for the exact delay.
        Assert.InRange(t.gm.prefs.optMasterVolume, 50, 70);
        // From 70 at most, seven steps or 0.7 s reach 0. The remaining time shows that a held key
        // stops at 0, while a click wraps round.
        t.Seconds(2f);
        Assert.Equal(0, t.gm.prefs.optMasterVolume);
        t.input.SetKey(Key.Left, false);
        t.Frame();
        Assert.Equal(0f, t.headless.audio.masterVolume);
        Assert.Equal("MASTER VOLUME: <color=green>0%</color>", master.label!.text);
        Assert.True(master.isSelected);
        t.Tap(Key.Right);
        Assert.Equal(10, t.gm.prefs.optMasterVolume);
        // The preference counts in percent and the audio from 0 to 1, so 10 becomes 0.1.
        Assert.Equal(0.1f, t.headless.audio.masterVolume, 4);
        // A click steps up, and round from 100 to 0.
        t.gm.prefs.optMasterVolume = 100;
        FrontEnd.Click(master);
        Assert.Equal(0, t.gm.prefs.optMasterVolume);
        FrontEnd.Click(master);
        Assert.Equal(10, t.gm.prefs.optMasterVolume);
        t.menu.OnCloseOptionsBtn();
        // The fallback of -1 tells a missing key from a saved volume.
        Assert.Equal(10, t.headless.Settings.GetInt("MasterVolume", -1));
    }

    [Fact]
    public void The_options_switch_fullscreen_and_vsync_on_the_window()
    {
        using var t = Menu();
        t.menu.OnOpenOptionsBtn();
        t.menu.FlipOption(OptionTable.Row("Fullscreen"));
        Assert.True(t.headless.Device.isFullscreen);
        t.menu.FlipOption(OptionTable.Row("VSync"));
        Assert.False(t.headless.Device.vsync);
        Assert.Equal("FULLSCREEN: <color=green>ON</color>", t.menu.OptionLabelNamed("txtOptionsFullscreen")!.text);
        // The fullscreen key while the options are up: the label follows when it is next written.
        t.Tap(Key.F11);
        t.menu.UpdateOptionsText();
        Assert.Equal("FULLSCREEN: <color=red>OFF</color>", t.menu.OptionLabelNamed("txtOptionsFullscreen")!.text);
    }

    [Fact]
    public void Bright_bullets_wear_one_colour_that_nothing_hostile_or_collectable_wears()
    {
        using var t = Menu();
        t.gm.prefs.optBrightBullets = true;
        t.menu.OnPlayClassic();
        t.input.SetKey(Key.L, true);
        t.Seconds(1f);
        var bullets = new List<PlayerBullet>();
        t.scene.FindAll(bullets);
        Assert.NotEmpty(bullets);
        Assert.All(bullets, b => Assert.Equal(PlayerBullet.BrightColor, b.drawColor));
        // Seven seconds in all, enough for the first wave to start and put enemies on the field.
        t.Seconds(6f);
        // The kinds on the field now, and the palette of everything else that is not the player's.
        var enemies = new List<Enemy>();
        t.scene.FindAll(enemies);
        var hostile = new List<ColorRGBA>(enemies.Select(e => e.color))
        {
            new(0.70f, 0.35f, 1.00f, 1f), new(0.20f, 0.90f, 1.00f, 1f), new(0.35f, 1.00f, 0.35f, 1f), new(1.00f, 0.55f, 0.10f, 1f),
            new(1.00f, 0.25f, 0.55f, 1f), new(1f, 0f, 1f, 0.8f), new(1.00f, 0.85f, 0.20f, 1f),
        };
        Assert.NotEmpty(enemies);
        Assert.NotEmpty(hostile);
        Assert.DoesNotContain(PlayerBullet.BrightColor, hostile);

        t.gm.prefs.optBrightBullets = false;
        // No frame runs after the switch, so drawColor has to follow the preference at the moment
        // it is read, even for bullets collected earlier.
        Assert.Contains(bullets, b => b.drawColor != PlayerBullet.BrightColor);
    }
}
