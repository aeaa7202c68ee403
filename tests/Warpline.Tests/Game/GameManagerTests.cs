/*
 * Drives the game controller in headless scenes and checks how it handles screen sizes, game
 * events, scores, music, saves and its own destruction. A typical test gets a scene from
 * TestScene.Game, runs one frame so that the first resolution check lays out the screen, raises
 * events on the scene's hub, and reads the controller's layout, scoring, prefs and state. Handlers
 * run inside the trigger call, so many checks follow a trigger directly, while timed work such as
 * the Ramen clock needs frames. Stored settings go in through prepare, ahead of the first frame.
 */
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Waves;

namespace Warpline.Tests.Game;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// The tolerance is an absolute 0.01, since expected sizes are rounded and the layout works in
    /// floats.
    /// </summary>
    private static void AssertNear(double expected, double actual) => Assert.Equal(expected, actual, 0.01);

    private static void AssertFinite(RectF r)
    {
        Assert.True(float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.width) && float.IsFinite(r.height), $"playBounds {r}");
    }

    /// <summary>
    /// The rows fit a scale gs that is the smaller of short side / 750 and long side / L, where L
    /// is 1280, or 1560 on a tall screen, one with a ratio above 1.9. The play area is then 720 ×
    /// gs by L × gs. For 1000 x 800, 800 / 750 = 1.067 and 1000 / 1280 = 0.78125, so gs is 0.78125
    /// and the area 1000 x 562.5. For 2000 x 1024, 2000 / 1560 = 1.282 is the smaller.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.44, 1036.8, 1843.2, false, false)]
    [InlineData(1080, 2340, 1.44, 1036.8, 2246.4, true, false)]
    [InlineData(1000, 1900, 1.333333, 960.0, 1706.6667, false, false)] // exactly 1.9: not tall
    [InlineData(1920, 1080, 1.44, 1843.2, 1036.8, false, true)]
    [InlineData(2340, 1080, 1.44, 2246.4, 1036.8, true, true)]
    // Squarer than the play area: its long side spans the screen's instead of the short-side rule's 1280 × gs.
    [InlineData(1, 1, 0.00078125, 0.5625, 1.0, false, false)] // a window made 1 x 1
    [InlineData(1000, 800, 0.78125, 1000.0, 562.5, false, true)]
    [InlineData(800, 600, 0.625, 800.0, 450.0, false, true)]
    [InlineData(1280, 800, 1.0, 1280.0, 720.0, false, true)]
    [InlineData(600, 800, 0.625, 450.0, 800.0, false, false)]
    [InlineData(1000, 1000, 0.78125, 562.5, 1000.0, false, false)] // square plays upright
    [InlineData(2000, 1024, 1.2820513, 2000.0, 923.07692, true, true)] // tall, but short of the longer area's 2.08
    [InlineData(2560, 1080, 1.44, 2246.4, 1036.8, true, true)] // 21:9 and wider keep the rule
    [InlineData(1366, 768, 1.024, 1310.72, 737.28, false, true)] // a little wider than 16:9: the rule fits
    public void Layout_follows_the_screen(int w, int h, double gs, double pbW, double pbH, bool tall, bool dual)
    {
        using var t = TestScene.Game(w, h);
        // The layout is made by the resolution check in the first frame, so there is nothing to
        // measure before it.
        t.Frames(1);
        GameManager gm = t.gm;

        Assert.Equal(new RectF(0f, 0f, gm.playBounds.width, gm.playBounds.height), gm.playBounds);
        AssertNear(pbW, gm.playBounds.width);
        AssertNear(pbH, gm.playBounds.height);
        Assert.Equal(tall, gm.layout.tallScreen);
        Assert.Equal(dual, gm.dualStickMode);

        double cx = pbW / 2, cy = pbH / 2, inset = 64 * gs;
        // Both cameras look at the middle of the play area but cover the whole screen, one unit to
        // a pixel. At 1080 x 1920 the area is 1036.8 wide, which leaves 21.6 on either side.
        foreach (Camera? cam in new[] { gm.layout.gameCam, gm.layout.finalCam })
        {
            Assert.NotNull(cam);
            AssertNear(cx, cam.transform.position.X);
            AssertNear(cy, cam.transform.position.Y);
            Assert.Equal(-10f, cam.transform.position.Z);
            // An orthographic size is half the height of the view, hence h / 2.
            Assert.Equal(h / 2f, cam.orthographicSize);
            Assert.Equal((float)w / h, cam.aspect, 4);
        }
        IRenderTexture? tex = gm.layout.gameCam!.targetTexture;
        Assert.NotNull(tex);
        Assert.Equal((w, h), (tex.width, tex.height));
        Assert.Equal(new Vec2(w, h), gm.layout.finalImage!.size);

        // The corners are not those of the play area: they lie 64 × gs inside it, on both axes.
        AssertNear(inset, gm.bottomLeftCorner.X);
        AssertNear(inset, gm.bottomLeftCorner.Y);
        AssertNear(pbW - inset, gm.topRightCorner.X);
        AssertNear(pbH - inset, gm.topRightCorner.Y);
        AssertNear(inset, gm.topLeftCorner.X);
        AssertNear(pbH - inset, gm.topLeftCorner.Y);
        AssertNear(pbW - inset, gm.bottomRightCorner.X);
        AssertNear(inset, gm.bottomRightCorner.Y);
        Assert.Equal(0f, gm.topLeftCorner.Z);
    }

    [Fact]
    public void Portrait_1080_by_1920_has_the_documented_centre_and_inset()
    {
        using var t = TestScene.Game(1080, 1920);
        t.Frames(1);
        // Written out as plain numbers, apart from the formulas above: 1036.8 / 2, 1843.2 / 2 and
        // 64 × 1.44.
        AssertNear(518.4, t.gm.layout.gameCam!.transform.position.X);
        AssertNear(921.6, t.gm.layout.gameCam.transform.position.Y);
        AssertNear(92.16, t.gm.bottomLeftCorner.X);
    }

    [Fact]
    public void Resolution_check_raises_on_the_first_frame_and_then_when_either_side_changes()
    {
        using var t = TestScene.Game(1080, 1920);
        int raised = 0;
        // Subscribed before the first frame, because that frame raises the event even though
        // nobody has resized the screen.
        t.events.ResolutionChanged += () => raised++;

        t.Frames(1);
        Assert.Equal(1, raised);
        t.Frames(5);
        Assert.Equal(1, raised);

        // Kept so that the test can see the old texture released after the resize; the camera will
        // already point to a new one.
        IRenderTexture first = t.gm.layout.gameCam!.targetTexture!;
        // Only the width changes: the picture must still be made at the new size, and the play area fit it.
        t.Resize(1700, 1920);
        t.Frames(2);
        Assert.Equal(2, raised);
        // 1700 x 1920 is squarer than the play area, so the long side decides: 1920 / 1280 = 1.5,
        // which gives 1080 x 1920.
        AssertNear(1920 / 1280.0 * 720, t.gm.playBounds.width);
        AssertNear(1920, t.gm.playBounds.height);
        Assert.False(first.isCreated);
        IRenderTexture second = t.gm.layout.gameCam.targetTexture!;
        Assert.Equal((1700, 1920), (second.width, second.height));
        Assert.Equal(new Vec2(1700, 1920), t.gm.layout.finalImage!.size);

        t.Resize(1080, 2340);
        t.Frames(1);
        Assert.Equal(3, raised);
        AssertNear(2246.4, t.gm.playBounds.height);
        Assert.False(second.isCreated);
        Assert.Equal((1080, 2340), (t.gm.layout.gameCam.targetTexture!.width, t.gm.layout.gameCam.targetTexture.height));
        t.Frames(3);
        Assert.Equal(3, raised);
    }

    /// <summary>
    /// Each row ends on a usable size whose play area is known, for example 720 x 1280 with scale
    /// 720 / 750 = 0.96, giving 691.2 x 1228.8.
    /// </summary>
    public static TheoryData<int[][], double, double> ZeroSizeCases => new()
    {
        // sizes the window goes through (two frames each), then the play area the layout must end on
        { [[0, 0], [1080, 1920]], 1036.8, 1843.2 },
        { [[0, 1920], [1080, 1920]], 1036.8, 1843.2 }, // only the width comes back
        { [[1080, 1920], [1080, 0], [0, 0], [720, 1280]], 691.2, 1228.8 },
        { [[1920, 1080], [1920, 0], [1920, 1080]], 1843.2, 1036.8 },
    };

    [Theory]
    [MemberData(nameof(ZeroSizeCases))]
    public void A_zero_sized_screen_skips_the_layout_until_the_size_is_usable(int[][] sizes, double pbW, double pbH)
    {
        // The scene is built at the row's first size, so rows that begin with a zero also cover
        // starting without a usable screen.
        using var t = TestScene.Game(sizes[0][0], sizes[0][1]);
        // Until a usable size has been seen, the play area is expected to be the empty rectangle.
        RectF lastGood = default;
        foreach (int[] s in sizes)
        {
            t.Resize(s[0], s[1]);
            t.Frames(2);
            AssertFinite(t.gm.playBounds);
            // A usable size sets the new reference; with a zero on either side the play area must
            // stay exactly as it was. After 1080 x 1920, a size of 1080 x 0 still shows 1036.8 x
            // 1843.2.
            if (s[0] > 0 && s[1] > 0) lastGood = t.gm.playBounds;
            else Assert.Equal(lastGood, t.gm.playBounds);
            // Dividing a zero width by a zero height would give NaN here.
            Assert.False(float.IsNaN(t.gm.layout.gameCam!.aspect));
        }

        AssertNear(pbW, t.gm.playBounds.width);
        AssertNear(pbH, t.gm.playBounds.height);
        AssertNear(pbW / 2, t.gm.layout.gameCam!.transform.position.X);
        Assert.Equal(0, t.platform.log.ExceptionCount);
    }

    // Steps: start, retry (clears isGameOver, then GameStart), pause, unpause, over, menu,
    // bgPause / bgResume (application sent to the background and back), blur / focus, quit.
    [Theory]
    [InlineData("pause", "menu", 0)]
    [InlineData("unpause", "menu", 0)]
    [InlineData("start pause unpause", "playing paused playing", 0)]
    [InlineData("start pause unpause menu", "playing paused playing menu", 0)]
    [InlineData("start over pause unpause", "playing gameover gameover gameover", 1)]
    [InlineData("start over menu", "playing gameover menu", 1)]
    [InlineData("start over retry", "playing gameover playing", 1)]
    [InlineData("start pause over", "playing paused gameover", 1)] // game over does not clear paused
    [InlineData("start bgPause bgResume", "playing paused paused", 1)]
    [InlineData("start blur focus", "playing paused paused", 1)]
    [InlineData("blur bgPause", "menu menu", 0)]
    [InlineData("start quit", "playing playing", 1)]
    [InlineData("quit", "menu", 1)]
    public void State_moves_by_the_transition_table(string steps, string expectedStates, int expectedSaves)
    {
        using var t = TestScene.Game(1080, 1920);
        t.Frames(1);
        Assert.Equal(GameState.Menu, t.gm.state);
        // The count is taken after set-up, so only saves caused by the steps are compared.
        int savesBefore = t.platform.Settings.SaveCount;

        var states = new List<string>();
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "start": t.events.TriggerGameStart(); break;
                case "retry":
                    // Cleared before the event, because the handlers run inside the trigger and
                    // would otherwise still see the finished game.
                    t.gm.isGameOver = false;
                    t.events.TriggerGameStart();
                    break;
                case "pause": t.events.TriggerPause(); break;
                case "unpause": t.events.TriggerUnpause(); break;
                case "over": t.events.TriggerGameOver(); break;
                case "menu": t.events.TriggerMainMenu(); break;
                case "bgPause": t.scene.NotifyApplicationPause(true); break;
                case "bgResume": t.scene.NotifyApplicationPause(false); break;
                case "blur": t.scene.NotifyApplicationFocus(false); break;
                case "focus": t.scene.NotifyApplicationFocus(true); break;
                case "quit": t.scene.NotifyApplicationQuit(); break;
                default: throw new ArgumentException(step);
            }
            // A frame after each step, so the recorded state is one that also holds through an
            // update.
            t.Frames(1);
            states.Add(t.gm.stateName);
            if (t.gm.state == GameState.Paused) Assert.True(t.audio.playlistsPaused);
            if (t.gm.state == GameState.Playing) Assert.False(t.audio.playlistsPaused);
        }

        // Coming back from the background or regaining focus leaves the game paused; only an
        // unpause resumes it. After a game over, pause and unpause change nothing.
        Assert.Equal(expectedStates, string.Join(" ", states));
        // In these rows a game over, leaving a running game by background or blur, and quitting
        // each cost one save. On the menu, background and blur cost none.
        Assert.Equal(expectedSaves, t.platform.Settings.SaveCount - savesBefore);
    }

    [Theory]
    [InlineData(GameMode.Classic, "Ingame", true)]
    [InlineData(GameMode.Bombscare, "Bombscare", true)]
    [InlineData(GameMode.Ramen, "Ramen", false)]
    public void Game_start_resets_the_numbers_and_starts_the_mode_music(GameMode mode, string playlist, bool loops)
    {
        using var t = TestScene.Game(1080, 1920);
        int waves = 0;
        t.events.WaveStart += () => waves++;
        t.Frames(1);
        // Values that no fresh game would have, so the checks below show a real reset and not just
        // starting values.
        t.gm.scoring.score = 999;
        t.gm.scoring.scoreMultiplier = 42;
        // The mode has to be set before the trigger, since the start handler picks the music and
        // the clock by it.
        t.gm.mode = mode;

        t.events.TriggerGameStart();

        Assert.Equal(GameState.Playing, t.gm.state);
        Assert.Equal(0, t.gm.scoring.score);
        Assert.Equal(1, t.gm.scoring.scoreMultiplier);
        Assert.Equal(playlist, t.audio.currentPlaylist);
        Assert.Equal(loops, t.audio.playlistLoops);
        Assert.Equal("normal", t.audio.currentSnapshot);
        // No frame has run since the trigger, so the first wave start is raised within the game
        // start itself.
        Assert.Equal(1, waves);
        if (mode == GameMode.Ramen) Assert.Equal(180f, t.gm.scoring.ramenTime);
    }

    [Fact]
    public void Wait_for_tap_resets_score_and_multiplier_but_starts_nothing()
    {
        var ships = new List<ShipProbe>();
        using var t = TestScene.Game(1080, 1920);
        t.gm.waitForTap = 1;
        // The probe would record any ship made, so the empty list below shows that none was
        // created, not even one destroyed again.
        t.gm.pfPlayer = ShipProbe.Template(ships);
        int waves = 0;
        t.events.WaveStart += () => waves++;
        t.Frames(1);
        t.gm.scoring.score = 123;
        t.gm.scoring.scoreMultiplier = 7;

        t.events.TriggerGameStart();
        // Gives a start put off to the next frame the chance to show itself before the checks.
        t.Frames(1);

        Assert.Equal(0, t.gm.scoring.score);
        Assert.Equal(1, t.gm.scoring.scoreMultiplier);
        Assert.False(t.gm.running);
        Assert.Equal(GameState.Menu, t.gm.state);
        Assert.Null(t.gm.playerObject);
        Assert.Empty(ships);
        Assert.Null(t.audio.currentPlaylist);
        Assert.Equal(0, waves);
    }

    [Fact]
    public void Game_start_makes_a_ship_at_the_screen_centre_and_retry_replaces_it_without_calling_the_old_one()
    {
        var ships = new List<ShipProbe>();
        using var t = TestScene.Game(1081, 1921);
        t.gm.pfPlayer = ShipProbe.Template(ships);
        t.Frames(1);

        t.events.TriggerGameStart();
        t.Frames(1); // the ship's set-up subscribes it, after the controller
        ShipProbe first = Assert.Single(ships);
        Assert.Same(first.gameObject, t.gm.playerObject);
        // Odd sizes show the rounding: 1081 / 2 and 1921 / 2 give 540 and 960, without the halves.
        // This is the centre of the screen; the play area's centre would be near 519.
        Assert.Equal(new Vec3(540, 960, 0), first.transform.position);

        t.events.TriggerGameOver();
        t.gm.isGameOver = false;
        t.events.TriggerGameStart();

        Assert.True(first.isDestroyed);
        // The ship missed the first start because its set-up had not run yet. At the retry the
        // controller, subscribed earlier, destroys it during the broadcast, and the hub skips an
        // entry removed before its turn.
        Assert.Equal(0, first.gameStartCalls);
        Assert.Equal(2, ships.Count);
        Assert.Same(ships[1].gameObject, t.gm.playerObject);

        t.events.TriggerMainMenu();
        // No frame has run since the trigger, so the ship must be destroyed at once and not at the
        // end of a frame.
        Assert.True(ships[1].isDestroyed);
        Assert.Null(t.gm.playerObject);
    }

    [Theory]
    [InlineData(GameMode.Classic, 100L, 50L, 100L)]
    [InlineData(GameMode.Classic, 50L, 50L, 50L)] // equal leaves the record
    [InlineData(GameMode.Classic, 10L, 50L, 50L)]
    [InlineData(GameMode.Ramen, 100L, 0L, 100L)]
    [InlineData(GameMode.Bombscare, 5_000_000_001L, 5_000_000_000L, 5_000_000_001L)] // beyond 32 bits
    [InlineData(GameMode.Bombscare, 4_294_967_296L, 4_294_967_297L, 4_294_967_297L)]
    public void Game_over_keeps_the_higher_score_and_saves(GameMode mode, long score, long stored, long expected)
    {
        string key = mode switch
        {
            GameMode.Classic => "localHiClassic",
            GameMode.Ramen => "localHiRamen",
            _ => "localHiBombscare",
        };
        // The old record is stored before the scene exists, so that the controller loads it as it
        // would on a normal start.
        using var t = TestScene.Game(1080, 1920, prepare: p => p.Settings.SetString(key, HighScoreRecord.Encode(stored)));
        t.Frames(1);
        t.gm.mode = mode;
        t.events.TriggerGameStart();
        // Set after the game start, which puts the score back to 0.
        t.gm.scoring.score = score;
        int saves = t.platform.Settings.SaveCount;

        t.events.TriggerGameOver();

        long high = mode switch
        {
            GameMode.Classic => t.gm.prefs.hiScoreClassic,
            GameMode.Ramen => t.gm.prefs.hiScoreRamen,
            _ => t.gm.prefs.hiScoreBombscare,
        };
        Assert.Equal(expected, high);
        // Checks the stored text as well as the value in memory, as the two could drift apart.
        Assert.True(HighScoreRecord.TryDecode(t.platform.Settings.GetString(key), out long saved));
        Assert.Equal(expected, saved);
        // Exactly one more save, even when the record did not change.
        Assert.Equal(saves + 1, t.platform.Settings.SaveCount);
        Assert.Equal(GameState.GameOver, t.gm.state);
    }

    [Theory]
    [InlineData(GameMode.Classic, true, "Ingame")]
    [InlineData(GameMode.Bombscare, true, "Bombscare")]
    [InlineData(GameMode.Ramen, false, "Ramen")] // no sound, and the playlist plays on
    public void Game_over_sound_and_music_by_mode(GameMode mode, bool soundAndStop, string playlistBefore)
    {
        using var t = TestScene.Game(1080, 1920);
        t.Frames(1);
        t.gm.mode = mode;
        t.events.TriggerGameStart();
        Assert.Equal(playlistBefore, t.audio.currentPlaylist);

        t.events.TriggerGameOver();

        // One flag stands for both effects: where the sound plays, the playlist stops, and where
        // it does not, the music goes on.
        Assert.Equal(soundAndStop, t.audio.Played.Contains("gameover"));
        Assert.Equal(soundAndStop ? null : playlistBefore, t.audio.currentPlaylist);
    }

    [Theory]
    [InlineData(true, GameMode.Classic, "warpline.classic")]
    [InlineData(true, GameMode.Ramen, "warpline.ramen")]
    [InlineData(true, GameMode.Bombscare, "warpline.bombscare")]
    [InlineData(false, GameMode.Classic, "warpline.classic")]
    public void Game_over_submits_to_the_mode_board_only_when_signed_in(bool signedIn, GameMode mode, string board)
    {
        // Automatic sign-in is on by default; the signed-out case turns it off in the stored options.
        using var t = TestScene.Game(1080, 1920, prepare: p => p.Settings.SetInt("AutoSignIn", signedIn ? 1 : 0));
        t.Frames(1);
        // Checked before play, so that a sign-in that went wrong shows here and not as a missing
        // score further down.
        Assert.Equal(signedIn, t.platform.gameServices.isSignedIn);
        t.gm.mode = mode;
        t.events.TriggerGameStart();
        t.gm.scoring.score = 4321;

        t.events.TriggerGameOver();

        // The list is compared whole, so a score submitted twice would fail too.
        Assert.Equal(signedIn ? [4321L] : [], t.platform.gameServices.GetScores(board));
        // The local record is kept whether or not the player is signed in.
        Assert.Equal(4321L, mode switch
        {
            GameMode.Classic => t.gm.prefs.hiScoreClassic,
            GameMode.Ramen => t.gm.prefs.hiScoreRamen,
            _ => t.gm.prefs.hiScoreBombscare,
        });
    }

    [Fact]
    public void Ramen_clock_runs_only_while_playing_and_ends_the_game_at_zero()
    {
        using var t = TestScene.Game(1080, 1920, GameMode.Ramen);
        int overs = 0;
        t.events.GameOver += () => overs++;
        t.Frames(1);
        Assert.Equal(GameState.Playing, t.gm.state);
        Assert.Equal(GameMode.Ramen, t.gm.mode);

        t.Frames(60);
        // Sixty frames take one second off 180. The frame that started the game took nothing,
        // otherwise the clock would read about 178.98.
        Assert.Equal(179f, t.gm.scoring.ramenTime, 3);
        // 179 seconds are 2 × 60 + 59.
        Assert.Equal((2, 59), (t.gm.scoring.cachedMinutes, t.gm.scoring.cachedSeconds));

        t.events.TriggerPause();
        t.Frames(60);
        // Sixty more frames have passed, but a paused game leaves the clock alone.
        Assert.Equal(179f, t.gm.scoring.ramenTime, 3);
        t.events.TriggerUnpause();

        // The game ends when the clock falls below 1, not below 0. Two frames leave half a frame
        // above 1, the third takes it half a frame under. The half keeps float rounding from
        // deciding which frame ends the game.
        t.gm.scoring.ramenTime = 1f + 2.5f * TestScene.FrameTime;
        t.Frames(2);
        Assert.Equal(0, overs);
        t.Frames(1);
        Assert.Equal(1, overs);
        Assert.Equal(GameState.GameOver, t.gm.state);
        Assert.Equal("Ramen", t.audio.currentPlaylist);
        Assert.DoesNotContain("gameover", t.audio.Played);

        float frozen = t.gm.scoring.ramenTime;
        // More frames show that the clock stands still after the end and that the event is not
        // raised again.
        t.Frames(10);
        Assert.Equal(frozen, t.gm.scoring.ramenTime);
        Assert.Equal(1, overs);
    }

    [Fact]
    public void Without_a_start_mode_the_scene_stays_on_the_menu()
    {
        using var t = TestScene.Game(1280, 720);
        // Half a second of frames, enough for a start that comes a little late to be noticed.
        t.Frames(30);
        Assert.Equal("menu", t.gm.stateName);
        Assert.Equal(60, t.platform.Device.targetFrameRate);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void MoveCam_nudges_by_short_over_long_side_and_a_layout_recentres(int w, int h)
    {
        using var t = TestScene.Game(w, h);
        t.Frames(1);
        Vec3 centre = t.gm.layout.gameCam!.transform.position;

        t.gm.effects.MoveCam(new Vec3(10f, -20f, 5f));
        t.gm.effects.MoveCam(new Vec3(10f, -20f, 5f));

        Vec3 moved = t.gm.layout.gameCam.transform.position - centre;
        // Two nudges add up: 2 × 10 × 0.5 × 0.5625 = 5.625 across and -11.25 up. 0.5625 is 1080 /
        // 1920 in both rows, because the short side is divided by the long one whichever way the
        // screen is turned.
        Assert.Equal(2 * 10 * 0.5 * 0.5625, moved.X, 3);
        Assert.Equal(2 * -20 * 0.5 * 0.5625, moved.Y, 3);
        // The 5 passed for Z is dropped, so the camera keeps its depth.
        Assert.Equal(0f, moved.Z);

        // Going to the menu lays out the screen again within the trigger, which discards the
        // nudges.
        t.events.TriggerMainMenu();
        Assert.Equal(centre, t.gm.layout.gameCam.transform.position);
    }

    [Fact]
    public void WaveOver_raises_wave_start_two_seconds_later()
    {
        using var t = TestScene.Game(1080, 1920);
        int waves = 0;
        t.events.WaveStart += () => waves++;
        t.Frames(1);

        t.gm.WaveOver();
        // The two checks stand at 1.9 and 2.1 seconds, so the delay is held to that span without
        // depending on one exact frame.
        t.runner.Seconds(1.9f);
        Assert.Equal(0, waves);
        t.runner.Seconds(0.2f);
        Assert.Equal(1, waves);
    }

    [Fact]
    public void SpawnApple_places_an_apple_inside_the_middle_of_the_screen_and_does_nothing_without_a_template()
    {
        using var t = TestScene.Game(1000, 2000);
        t.Frames(1);
        // The scene sets the apple template; without one nothing is made.
        t.gm.pfApple = null;
        int before = t.scene.ObjectCount;
        t.gm.SpawnApple();
        Assert.Equal(before, t.scene.ObjectCount);

        var made = new List<GameObject>();
        t.gm.pfApple = new Template("pfApple", s =>
        {
            GameObject go = s.CreateObject("Apple");
            made.Add(go);
            return go;
        });
        for (int i = 0; i < 20; i++) t.gm.SpawnApple();

        Assert.Equal(20, made.Count);
        foreach (GameObject apple in made)
        {
            Vec3 p = apple.transform.position;
            // On a 1000 x 2000 screen the limits are a tenth of the side in from each edge: 100 to
            // 900 across and 200 to 1800 up.
            Assert.InRange(p.X, 100f, 900f);
            Assert.InRange(p.Y, 200f, 1800f);
            Assert.Equal(0f, p.Z);
        }
        // Apples all placed at one fixed point would pass the range checks, so at least two
        // different X values are required.
        Assert.True(made.Select(a => a.transform.position.X).Distinct().Count() > 1);
    }

    [Fact]
    public void Each_scene_has_its_own_controller_as_a_service()
    {
        using var a = TestScene.Game(1080, 1920);
        Assert.Same(a.gm, a.scene.GetService<GameManager>());
        using var b = TestScene.Game(1920, 1080);
        Assert.Same(b.gm, b.scene.GetService<GameManager>());
        // Making the older scene current must not change which controller either scene returns.
        a.scene.MakeCurrent();
        Assert.Same(a.gm, a.scene.GetService<GameManager>());
        Assert.Same(b.gm, b.scene.GetService<GameManager>());
        // The controller is also registered under this interface, which has to lead to the same
        // object.
        Assert.Same(a.gm, a.scene.GetService<IPlayState>());
    }

    [Fact]
    public void Destroying_the_controller_unsubscribes_it_and_releases_its_texture()
    {
        using var t = TestScene.Game(1080, 1920);
        t.Frames(1);
        string[] events = ["GameStart", "GameOver", "MainMenu", "ResolutionChanged", "Paused", "Unpaused"];
        // Other scene objects (the backdrop, the desktop keys, the front end) hear some of these too; the controller holds one of each.
        int[] before = events.Select(t.events.SubscriptionCount).ToArray();
        Assert.All(before, n => Assert.True(n >= 1));
        // Fetched beforehand, since the controller that holds it is about to go.
        IRenderTexture tex = t.gm.layout.gameCam!.targetTexture!;

        t.scene.DestroyImmediate(t.gm.gameObject);

        for (int i = 0; i < events.Length; i++)
        {
            // Exactly one fewer on each event: a forgotten unsubscribe would leave the count as it
            // was, and removing someone else's entry would take off too many.
            Assert.Equal(before[i] - 1, t.events.SubscriptionCount(events[i]));
        }
        Assert.False(tex.isCreated);
        // Both registrations have to go, or later lookups would return a destroyed controller.
        Assert.Null(t.scene.GetServiceOrNull<GameManager>());
        Assert.Null(t.scene.GetServiceOrNull<IPlayState>());
    }

    [Theory]
    [InlineData("AAAAAAAAAAA=", 0L, true)]
    [InlineData("6AMAAAAAAAA=", 1000L, true)]
    [InlineData("6AMAAAAAAAAAAAAA", 1000L, true)] // 12 bytes: the first 8 count
    [InlineData("6AMAAA==", 0L, false)] // 4 bytes
    [InlineData("hello", 0L, false)]
    public void High_score_records_decode_their_first_eight_bytes(string text, long value, bool ok)
    {
        Assert.Equal(ok, HighScoreRecord.TryDecode(text, out long decoded));
        // When decoding fails the out value must be 0, as the failing rows expect.
        Assert.Equal(value, decoded);
        // Eight bytes make twelve base64 characters, so only texts of that length can come back
        // from Encode. The 12-byte record is longer and would return shortened.
        if (ok && text.Length == 12) Assert.Equal(text, HighScoreRecord.Encode(value));
    }

    [Fact]
    public void A_bad_high_score_record_is_logged_and_counts_as_zero_while_the_others_load()
    {
        using var t = TestScene.Game(1080, 1920, prepare: p =>
        {
            p.Settings.SetString("localHiClassic", HighScoreRecord.Encode(77));
            // The bad record sits between two readable ones, so a load that gave up at the first
            // error would be noticed.
            p.Settings.SetString("localHiRamen", "hello");
            p.Settings.SetString("localHiBombscare", HighScoreRecord.Encode(-5));
        });
        t.Frames(1);

        Assert.Equal(1, t.log.Count("Bad format in ramen hiscores"));
        // A well-formed record below 0 is no score play can make: it is held to the range, with its own line.
        Assert.Equal(1, t.log.Count("Setting localHiBombscare -5 is below 0; using 0"));
        Assert.Equal((77L, 0L, 0L), (t.gm.prefs.hiScoreClassic, t.gm.prefs.hiScoreRamen, t.gm.prefs.hiScoreBombscare));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)] // the glow adds the reduced copy and the two blur passes
    public void The_final_camera_shows_the_game_picture_every_frame(bool glow, int blitsPerFrame)
    {
        using var t = TestScene.Game(1280, 720, glow: glow);
        t.Frames(3);
        // Two cameras over three frames make six passes, with or without the glow.
        Assert.Equal(6, t.platform.Graphics.CameraPasses);
        // Three blits without the glow, twelve with it.
        Assert.Equal(3 * blitsPerFrame, t.platform.Graphics.Blits);
    }

    [Fact]
    public void A_controller_without_cameras_still_lays_out_and_plays()
    {
        var platform = new HeadlessPlatform(1080, 1920);
        using var scene = new Scene(platform, 1);
        // The controller is added to an empty scene by hand, so it finds no cameras and no final
        // image.
        GameManager gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        scene.Load();
        var runner = new HeadlessRunner(scene, platform);
        runner.Frames(2);
        GameEventManager.For(scene).TriggerGameStart();
        // With no game camera to move, the nudge has to pass without effect.
        gm.effects.MoveCam(Vec3.One);
        runner.Frames(2);
        GameEventManager.For(scene).TriggerGameOver();
        GameEventManager.For(scene).TriggerMainMenu();
        runner.Frames(1);

        Assert.Null(gm.layout.gameCam);
        AssertNear(1036.8, gm.playBounds.width);
        Assert.Equal(GameState.Menu, gm.state);
        // The hub logs exceptions from handlers and carries on, so one thrown in a trigger would
        // not fail the test by itself; the count brings it to light.
        Assert.Equal(0, platform.log.ExceptionCount);
    }

    [Fact]
    public void A_frame_of_play_allocates_nothing()
    {
        using var t = TestScene.Game(1080, 1920, GameMode.Ramen);
        // Frames run first so that one-time allocations, such as those of the first few updates,
        // stay out of the measurement.
        t.Frames(10);
        // An empty field: this measures the controller's frame; the waves have their own allocation test, and
        // a ship killed by them would add its death and new life to the count.
        t.scene.GetService<WaveManager>().Stop();
        // The counter covers the current thread alone, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At 60 frames a second this is ten seconds, far less than the 180 on the Ramen clock, so
        // the game is not ended by time while it is measured.
        t.Frames(600);
        long during = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, during);
    }
}
