/*
 * Drives the real menu and heads-up display without a window and checks what a player would see
 * while playing, pausing, losing lives and ending a game. Tests that need a running game get it
 * from Playing, which starts one through the menu; the others build a FrontEnd themselves. A test
 * then sends keys, clicks or events, steps time with Frame, Frames or Seconds, and reads the
 * labels, buttons and game state. The stepping matters: input and events take effect on screen
 * only after a frame, and several screens open their buttons only after a delay. Ink supports the
 * caption test by measuring the line segments the canvas drew.
 */
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

public sealed class HudTests
{
    /// <summary>
    /// Returns a front end whose game is already running in the wanted mode, or fails here rather
    /// than later in the test. The caller owns the result and disposes it. Classic is started by
    /// clicking the menu's first selectable button, so that button's wiring is covered too; the
    /// other two modes call the menu's handlers directly.
    /// </summary>
    private static FrontEnd Playing(GameMode mode = GameMode.Classic, Action<HeadlessPlatform>? prepare = null, int w = 1280, int h = 720)
    {
        var t = new FrontEnd(w, h, prepare);
        t.Frames(2);
        switch (mode)
        {
            case GameMode.Ramen: t.menu.OnPlayRamen(); break;
            case GameMode.Bombscare: t.menu.OnPlayBombscare(); break;
            default: FrontEnd.Click(FrontEnd.ButtonOf(t.menu.uiMainFirstSelectable!.gameObject)); break;
        }
        t.Frames(2);
        Assert.True(t.gm.running);
        Assert.Equal(mode, t.gm.mode);
        return t;
    }

    [Fact]
    public void The_hud_is_hidden_on_the_menu_and_shows_the_score_in_a_game()
    {
        using var t = new FrontEnd();
        t.Frames(2);
        Assert.False(t.hud.gameObject.activeSelf);
        Assert.True(t.menu.gameObject.activeSelf);
        t.menu.OnPlayClassic();
        t.Frames(1);
        Assert.True(t.hud.gameObject.activeSelf);
        Assert.False(t.menu.gameObject.activeSelf);
        Assert.Equal("0", t.hud.txtScore!.text);
        Assert.False(FrontEnd.Shown(t.hud.txtPaused));
        Assert.False(FrontEnd.Shown(t.hud.btnPause)); // not a handheld
    }

    /// <summary>
    /// The guard is probed on both sides of 0.5 s: at about 0.3 s a click and the pause key must
    /// both fail, and after a further 0.25 s, about 0.55 s in all, the same click must work.
    /// </summary>
    [Fact]
    public void Continue_does_nothing_in_the_first_half_second_of_the_pause_screen()
    {
        using var t = Playing();
        t.Tap(Key.Escape);
        Assert.True(t.gm.paused);
        Assert.True(FrontEnd.Shown(t.hud.txtPaused) && FrontEnd.Shown(t.hud.txtContinue) && FrontEnd.Shown(t.hud.txtBack));
        Assert.True(t.hud.btnContinue!.isSelected);

        t.Seconds(0.3f);
        FrontEnd.Click(t.hud.btnContinue);
        t.Frame();
        Assert.True(t.gm.paused);
        t.Tap(Key.P); // the pause key is guarded the same way
        Assert.True(t.gm.paused);

        t.Seconds(0.25f);
        FrontEnd.Click(t.hud.btnContinue);
        t.Frame();
        Assert.False(t.gm.paused);
        Assert.False(FrontEnd.Shown(t.hud.txtPaused));
        Assert.False(FrontEnd.Shown(t.hud.txtContinue));
    }

    /// <summary>
    /// The pause is tried by event and by key, since either path could set the paused state on its
    /// own.
    /// </summary>
    [Fact]
    public void Pausing_without_a_running_game_shows_nothing()
    {
        using var t = new FrontEnd();
        t.Frames(2);
        t.events.TriggerPause();
        t.Tap(Key.P);
        Assert.False(t.gm.paused);
        Assert.False(FrontEnd.Shown(t.hud.txtPaused));
    }

    [Fact]
    public void Retry_appears_only_once_the_caption_has_grown_in()
    {
        using var t = Playing();
        t.events.TriggerGameOver();
        t.Frame();
        Assert.True(FrontEnd.Shown(t.hud.txtGameOver));
        Assert.False(FrontEnd.Shown(t.hud.btnRetry));
        Assert.False(FrontEnd.Shown(t.hud.txtBack));
        float early = t.hud.txtGameOver!.color.a;
        // One frame into the fade the caption is barely visible, which proves it starts near zero
        // instead of popping in.
        Assert.InRange(early, 0f, 0.2f);

        // The ease gives 1 - 0.0625 = 0.9375 at half time; the range around it leaves room for the
        // extra frame already stepped.
        t.Seconds(0.5f);
        // Quartic ease-out: at half time the caption is already at 1 - 0.5^4.
        Assert.InRange(t.hud.txtGameOver.color.a, 0.88f, 0.97f);
        Assert.False(FrontEnd.Shown(t.hud.btnRetry));
        // Confirm is pressed before retry exists: nothing restarts.
        t.Tap(Key.Enter);
        Assert.True(t.gm.isGameOver);

        // With the 0.5 s before, this makes 1.1 s, past the end of the one-second growth, so the
        // alpha is exactly 1 and the buttons are out.
        t.Seconds(0.6f);
        Assert.Equal(1f, t.hud.txtGameOver.color.a);
        Assert.True(FrontEnd.Shown(t.hud.btnRetry) && FrontEnd.Shown(t.hud.txtBack));
        // Retry has to hold the selection, because the Enter below is sent to whatever is
        // selected.
        Assert.True(t.hud.btnRetry!.isSelected);

        t.Tap(Key.Enter);
        Assert.True(t.gm.running);
        Assert.False(t.gm.isGameOver);
        Assert.False(FrontEnd.Shown(t.hud.txtGameOver));
        Assert.False(FrontEnd.Shown(t.hud.btnRetry));
    }

    /// <summary>
    /// Runs in landscape and portrait, because the canvas scale factor and the place of the upper
    /// half both depend on the window's shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_game_over_caption_is_drawn_at_its_eased_size_throughout_the_animation(int w, int h)
    {
        using var t = Playing(w: w, h: h);
        // Only the caption is left to draw in the upper half: the heads-up labels are put away.
        foreach (UiLabel? l in new[] { t.hud.txtScore, t.hud.txtMultiplier, t.hud.txtLives, t.hud.txtTime }) l?.gameObject.SetActive(false);
        UiCanvas canvas = UiCanvas.Find(t.scene)!;
        UiLabel caption = t.hud.txtGameOver!;
        t.events.TriggerGameOver();
        // Full size in screen pixels: the font measures in canvas units, and the scale factor
        // converts them to the unit of the segments that Ink reads.
        float fullWidth = StrokeFont.Default.MeasureWidth("GAME OVER", t.hud.gameOverSize) * canvas.scaleFactor;
        float fullHeight = t.hud.gameOverSize * canvas.scaleFactor;
        int small = 0;
        float v = 0f;
        // The loop ends when the caption reaches full alpha; the limit of 90 frames turns an
        // animation that never finishes into a failure at the check of v instead of an endless
        // test.
        for (int frame = 0; frame < 90 && v < 1f; frame++)
        {
            t.Frame();
            v = caption.color.a; // the eased value, set with the scale
            (float inkWidth, float inkHeight) = Ink(canvas, h / 2f);
            // The tolerance is one percent of the full width plus half a pixel. For a full width
            // of 400 pixels and v = 0.5, the ink must measure 200 give or take 4.5.
            Assert.Equal(v * fullWidth, inkWidth, 0.01f * fullWidth + 0.5f);
            Assert.Equal(v * fullHeight, inkHeight, 0.01f * fullHeight + 0.5f);
            if (v is > 0.2f and < 0.8f) small++;
        }
        Assert.Equal(1f, v);
        // Without this count the size checks could pass on an animation that jumps straight to the
        // end, since they hold trivially at full size.
        Assert.True(small >= 3, "the animation should have been seen part-way");
    }

    // Width and height of the ink drawn above the line y (screen pixels, origin bottom left).
    private static (float width, float height) Ink(UiCanvas canvas, float above)
    {
        // The extremes start inverted so that the first accepted segment sets them. If none is
        // accepted, x1 stays below x0 and the result is zero by zero, which suits a caption not
        // yet grown.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < canvas.segmentCount; i++)
        {
            UiSegment s = canvas.GetSegment(i);
            // A segment with even one end below the line is dropped whole, not clipped, so the
            // caption must lie entirely above it to be measured at full size.
            if (s.a.Y < above || s.b.Y < above) continue;
            x0 = MathF.Min(x0, MathF.Min(s.a.X, s.b.X));
            x1 = MathF.Max(x1, MathF.Max(s.a.X, s.b.X));
            y0 = MathF.Min(y0, MathF.Min(s.a.Y, s.b.Y));
            y1 = MathF.Max(y1, MathF.Max(s.a.Y, s.b.Y));
        }
        return x1 < x0 ? (0f, 0f) : (x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The row holds one glyph per life left. Classic loops through 2, 1 and 0 after its three
    /// lives; Bombscare has a single life and goes straight to 0.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 3)]
    [InlineData(GameMode.Bombscare, 1)]
    public void A_lost_life_shows_at_once_and_the_game_over_screen_shows_none_left(GameMode mode, int lives)
    {
        using var t = Playing(mode);
        Assert.Equal(new string('\u25C9', lives), t.hud.txtLives!.text);
        for (int left = lives - 1; left >= 0; left--)
        {
            // Waves are stopped and the field cleared before each death, so that the count falls
            // through the Die call below and not through a stray enemy during the wait.
            t.scene.GetService<WaveManager>().Stop();
            t.gm.ClearField(false, true);
            t.gm.player!.Die();
            t.Frame();
            Assert.Equal(new string('\u25C9', left), t.hud.txtLives.text);
            // After the last life there is no next ship to wait for; the game is over.
            if (left == 0) break;
            t.Seconds(2.5f); // the next life; the row stays as it is
            Assert.False(t.gm.player.dying);
            Assert.Equal(new string('\u25C9', left), t.hud.txtLives.text);
        }
        Assert.True(t.gm.isGameOver);
        t.Seconds(1.1f);
        Assert.True(FrontEnd.Shown(t.hud.btnRetry));
        // The label itself stays active and only its text is empty, so the two are checked apart.
        Assert.True(FrontEnd.Shown(t.hud.txtLives));
        Assert.Equal("", t.hud.txtLives.text);
    }

    [Fact]
    public void Back_from_the_game_over_screen_shows_the_menu_and_the_next_game_starts_clean()
    {
        using var t = Playing(GameMode.Bombscare);
        // A playlist is started by hand so that the null check further down shows that going back
        // stopped it, not that none had been playing.
        t.headless.Audio.StartPlaylist("Bombscare", true);
        t.events.TriggerGameOver();
        t.Seconds(1.1f);
        FrontEnd.Click(FrontEnd.ButtonOf(t.hud.txtBack));
        t.Frame();
        Assert.False(t.hud.gameObject.activeSelf);
        Assert.True(t.menu.gameObject.activeSelf);
        Assert.True(t.title.gameObject.activeSelf);
        Assert.Null(t.headless.Audio.currentPlaylist);
        Assert.Equal(GameState.Menu, t.gm.state);

        t.menu.OnPlayClassic();
        t.Frame();
        Assert.True(t.hud.gameObject.activeSelf);
        Assert.False(FrontEnd.Shown(t.hud.txtGameOver));
        Assert.False(FrontEnd.Shown(t.hud.txtBack));
        Assert.False(FrontEnd.Shown(t.hud.btnRetry));
    }

    [Fact]
    public void Back_from_the_pause_screen_resumes_then_returns_to_the_menu()
    {
        using var t = Playing();
        t.Tap(Key.Escape);
        // Waits out the opening half second in which the pause screen ignores its continue button.
        t.Seconds(0.6f);
        FrontEnd.Click(FrontEnd.ButtonOf(t.hud.txtBack));
        t.Frame();
        Assert.False(t.gm.paused);
        Assert.False(t.gm.running);
        Assert.True(t.menu.gameObject.activeSelf);
        // The Escape that paused is long released; the menu stays up until Escape is pressed on it.
        t.Frames(5);
        Assert.False(t.headless.Device.quitRequested);
    }

    [Theory]
    [InlineData(DeviceType.Handheld, true)]
    [InlineData(DeviceType.Desktop, false)]
    [InlineData(DeviceType.Console, false)]
    public void The_pause_button_shows_on_handhelds_only(DeviceType type, bool shown)
    {
        // The device type is set through prepare, as the front end is built, so the display
        // already sees it when the game starts.
        using var t = Playing(prepare: p => p.Device.deviceType = type);
        Assert.Equal(shown, FrontEnd.Shown(t.hud.btnPause));
        if (!shown) return;
        FrontEnd.Click(t.hud.btnPause);
        t.Frame();
        Assert.True(t.gm.paused);
    }

    /// <summary>
    /// The expected anchors are insets as fractions of the screen. Portrait 1125 by 2436 keeps 4
    /// pixels free at each side (1125 - 4 = 1121) and 56 at the top (2436 - 56 = 2380); landscape
    /// keeps 30 at each side (2436 - 30 = 2406). The third model has no inset, so its panel spans
    /// the whole screen.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", 1125, 2436, 4f / 1125, 0f, 1121f / 1125, 2380f / 2436)]
    [InlineData("iPhone10,6", 2436, 1125, 30f / 2436, 0f, 2406f / 2436, 1f)]
    [InlineData("Pixel 7", 1080, 2400, 0f, 0f, 1f, 1f)]
    public void The_panel_keeps_clear_of_the_notch_on_the_two_notched_models(string model, int w, int h, float minX, float minY, float maxX, float maxY)
    {
        using var t = Playing(prepare: p => { p.Device.deviceModel = model; p.Device.deviceType = DeviceType.Handheld; }, w: w, h: h);
        Warpline.Engine.UI.UiRect panel = t.hud.panel!;
        Assert.Equal(minX, panel.anchorMin.X, 5);
        Assert.Equal(minY, panel.anchorMin.Y, 5);
        Assert.Equal(maxX, panel.anchorMax.X, 5);
        Assert.Equal(maxY, panel.anchorMax.Y, 5);
    }
}
