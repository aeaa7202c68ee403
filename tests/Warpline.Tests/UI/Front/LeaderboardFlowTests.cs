/*
 * Checks the traffic between a game and its score service, and the screens that show the result.
 * Game builds a front end on a StorePlatform that wraps the headless platform around a
 * ScriptedServices object; the test keeps that object to queue answers, record calls and read back
 * table entries. PlayAndEnd then runs a short game through the event hub, after which the initials
 * prompt, the name prompt or the scores screen is driven by keys, pad or handlers. Order matters:
 * an answer is queued before the name it replies to is sent, and time is stepped past the
 * game-over animation before the initials are expected.
 */
using System.Globalization;
using Warpline.Engine.UI;
using Warpline.Game.Play;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The game's side of the leaderboards, headless with scripted services: what a game tells the service when it
/// starts and ends, the initials after a top-ten game, the name the world boards ask for, and the HIGH SCORES screen.
/// </summary>
public sealed class LeaderboardFlowTests
{
    /// <summary>
    /// The services object belongs to the test and stays in its hands, so calls made while the
    /// front end starts are recorded as well; tests that check call order clear the list first. The
    /// two frames let the menu come up, and by then the name prompt is open if the services ask for
    /// a name.
    /// </summary>
    private static FrontEnd Game(ScriptedServices services, Action<HeadlessPlatform>? prepare = null, int width = 1280, int height = 720)
    {
        var t = new FrontEnd(width, height, prepare, p => new StorePlatform(p, p.Settings, services));
        t.Frames(2);
        return t;
    }

    // Plays a game of the mode for two seconds, one paused, one more, reaching wave 3 and falling back to 2 (as a
    // death in Ramen does), and ends it with the given score.
    private static void PlayAndEnd(FrontEnd t, GameMode mode, long score)
    {
        // The mode is set before the start event, because starting the game is what asks the
        // service for a run on that mode's board.
        t.gm.mode = mode;
        t.events.TriggerGameStart();
        t.Seconds(2f);
        t.events.TriggerPause();
        t.Seconds(1f);
        t.events.TriggerUnpause();
        WaveManager waves = t.scene.GetService<WaveManager>();
        // Wave 3 is held for one frame so that the game can notice it before the drop to 2. The
        // callers expect 3 in what is sent, which shows that the highest wave counts and not the
        // last one.
        waves.wave = 3;
        t.Frame();
        waves.wave = 2;
        t.Seconds(1f);
        // The score is written directly, just before the end event, so nothing scored during play
        // can alter the number the tests look for.
        t.gm.scoring.score = score;
        t.events.TriggerGameOver();
        t.Frame();
    }

    [Theory]
    [InlineData(GameMode.Classic, "warpline.classic")]
    [InlineData(GameMode.Ramen, "warpline.ramen")]
    [InlineData(GameMode.Bombscare, "warpline.bombscare")]
    public void A_game_takes_its_ticket_at_the_start_and_sends_its_score_wave_and_unpaused_time_at_the_end(GameMode mode, string board)
    {
        var services = new ScriptedServices(world: true, needsName: false);
        // The answer is queued first because Send below uses it up; without it the player would
        // not be signed in.
        services.Answer(new CreatePlayerResult(CreatePlayerOutcome.Created, "ADA"));
        using var t = Game(services);
        t.menu.namePrompt!.Send("ADA");
        t.Frame();
        Assert.True(services.isSignedIn);
        // Drops the calls made while signing in, so that index 0 below is the first call of the
        // game itself.
        services.calls.Clear();

        PlayAndEnd(t, mode, 1234);
        Assert.Equal("BeginRun " + board, services.calls[0]);
        string sent = Assert.Single(services.calls, static c => c.StartsWith("SubmitScore", StringComparison.Ordinal));
        Assert.StartsWith($"SubmitScore 1234 {board} wave 3 ", sent, StringComparison.Ordinal);
        // Split at blanks, the call reads SubmitScore, score, board, the word wave, the wave
        // number, seconds; the time is therefore piece 5. The invariant culture keeps a decimal
        // point readable on machines that use a comma.
        double seconds = double.Parse(sent.Split(' ')[5], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 3.0, 3.1); // four seconds on the clock, one of them paused

        // The level select starts games too.
        services.calls.Clear();
        t.hud.OnBackBtn();
        t.Frame();
        t.menu.OnOpenLevelSelect();
        t.menu.OnLevelSelectStart();
        // Comparing the whole list also proves that leaving the game-over screen and opening the
        // level select send nothing.
        Assert.Equal(["BeginRun " + board], services.calls);
    }

    [Fact]
    public void With_the_leaderboard_option_off_a_game_tells_the_service_nothing_and_the_local_table_stays_empty()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        // The option is turned off in the settings before the front end exists, so no sign-in is
        // tried at startup.
        using var t = Game(services, p => p.Settings.SetInt("AutoSignIn", 0));
        PlayAndEnd(t, GameMode.Classic, 500);
        Assert.DoesNotContain(services.calls, static c => c.StartsWith("BeginRun", StringComparison.Ordinal) || c.StartsWith("SubmitScore", StringComparison.Ordinal));
        // The high score kept in the preferences does not depend on the service, so it is still
        // updated.
        Assert.Equal(500, t.gm.prefs.hiScoreClassic);
        // Long enough for the initials prompt to have opened, as the other tests find it open
        // after 1.4 s; its absence is therefore meaningful.
        t.Seconds(1.5f);
        Assert.False(Prompt(t).isOpen);
    }

    /// <summary>
    /// The prompt is usually inactive when a test looks for it, so the search must include inactive
    /// objects. It has to exist in the scene even while closed.
    /// </summary>
    private static InitialsPrompt Prompt(FrontEnd t) => t.scene.FindFirst<InitialsPrompt>(includeInactive: true)!;

    [Fact]
    public void Initials_are_typed_over_the_offered_ones_and_go_on_the_local_table_and_into_the_settings()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        using var t = Game(services);
        PlayAndEnd(t, GameMode.Bombscare, 1234);
        InitialsPrompt prompt = Prompt(t);
        // A fire key held as the game ends is a letter: it must not spell the initials.
        t.input.SetKey(Key.L, true);
        t.Seconds(1.4f);
        Assert.True(prompt.isOpen);
        // The field must hold the canvas selection, or typed letters and Enter would go to the
        // game-over buttons behind it.
        Assert.Same(prompt.field, t.scene.FindFirst<UiCanvas>()!.selected);
        t.input.TypeText("l");
        t.Frame();
        Assert.Equal("AAA", prompt.field!.text);
        // Fire hammered on: each press a letter, none of which counts; only a moment with nothing held opens the places.
        for (int i = 0; i < 6; i++)
        {
            t.input.SetKey(Key.L, i % 2 == 0);
            if (i % 2 == 0) t.input.TypeText("l");
            t.Frames(6);
        }
        Assert.Equal("AAA", prompt.field.text);
        t.input.SetKey(Key.L, false);
        // Now nothing is held for 0.35 s, which opens the places for typing.
        t.Seconds(0.35f);
        // Each letter replaces the one at the current place and moves on, so b, o, b turns AAA
        // into BOB. The comparison below ignores case because the field may hold the letters as
        // typed.
        t.input.TypeText("b");
        t.Frame();
        t.input.TypeText("o");
        t.Frame();
        t.input.TypeText("b");
        t.Frame();
        Assert.Equal("BOB", prompt.field.text.ToUpperInvariant());
        t.Seconds(2f);
        // Meanwhile the game-over screen's retry waits: the entry keeps the keys.
        Assert.True(prompt.isOpen);
        // One Enter is enough here, since typing has already moved to the last place; from the
        // first place it takes three.
        t.Tap(Key.Enter);
        Assert.False(prompt.isOpen);
        Assert.Equal("BOB", prompt.confirmed);
        Assert.Equal("BOB", services.GetEntries("warpline.bombscare")[0].name);
        // The local table also keeps the highest wave, 3, though the game ended on wave 2.
        Assert.Equal(3, services.GetEntries("warpline.bombscare")[0].wave);
        Assert.Equal("BOB", t.headless.Settings.GetString("lastInitials"));
        // Closing the prompt hands the selection to retry, so the next Enter or pad confirm has a
        // target.
        Assert.Same(t.hud.btnRetry, t.scene.FindFirst<UiCanvas>()!.selected);

        // The next top-ten game offers them again.
        t.hud.OnRetryBtn();
        t.Frame();
        // 99 points fall below the 1234 already on this board, which makes this the second place
        // named in the caption.
        PlayAndEnd(t, GameMode.Bombscare, 99);
        t.Seconds(1.4f);
        Assert.True(prompt.isOpen);
        Assert.Equal("BOB", prompt.field.text);
        Assert.Contains("2ND PLACE", prompt.txtCaption!.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the hand-over of one area of the screen: result labels stay hidden as long as the
    /// prompt is open, and appear a frame after it closes.
    /// </summary>
    [Fact]
    public void The_results_wait_while_the_initials_are_entered_in_their_place_and_show_once_they_are_done()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        using var t = Game(services);
        PlayAndEnd(t, GameMode.Classic, 4321);
        InitialsPrompt prompt = Prompt(t);
        t.Seconds(1.4f);
        Assert.True(prompt.isOpen);
        // The caption has grown in, so the results are due; they would stand on the initials.
        Assert.DoesNotContain(t.hud.txtResults, static l => l!.gameObject.activeSelf);
        // A second look, 1.8 s after the end, rules out that the results were merely late.
        t.Seconds(0.4f);
        Assert.DoesNotContain(t.hud.txtResults, static l => l!.gameObject.activeSelf);
        // Enter confirms each of the three places in turn.
        t.Tap(Key.Enter);
        t.Tap(Key.Enter);
        Assert.True(prompt.isOpen);
        Assert.DoesNotContain(t.hud.txtResults, static l => l!.gameObject.activeSelf);
        t.Tap(Key.Enter);
        Assert.False(prompt.isOpen);
        // The results come back on the frame after the prompt has closed, not within the key press
        // itself.
        t.Frame();
        Assert.All(t.hud.txtResults, static l => Assert.True(l!.gameObject.activeSelf));
        Assert.Equal("4321", t.hud.txtResults[0]!.text);

        // A game that makes no top ten shows its results at once.
        t.hud.OnRetryBtn();
        t.Frame();
        // Zero points never reach the table, so no prompt stands in the way and the results are
        // visible by the time the caption has grown.
        PlayAndEnd(t, GameMode.Classic, 0);
        t.Seconds(1.4f);
        Assert.False(prompt.isOpen);
        Assert.All(t.hud.txtResults, static l => Assert.True(l!.gameObject.activeSelf));
    }

    [Fact]
    public void A_pad_spells_initials_with_up_and_down_moves_on_with_right_or_a_and_confirms_on_the_last_place()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        using var t = Game(services);
        t.input.SetGamepadConnected(0, true);
        PlayAndEnd(t, GameMode.Classic, 700);
        t.Seconds(1.4f);
        InitialsPrompt prompt = Prompt(t);
        Assert.True(prompt.isOpen);
        // Holds the button for one frame and releases it for another, so that two presses of the
        // same button in a row are seen as two and not as one long hold.
        void Press(GamepadButton b)
        {
            t.input.SetGamepadButton(0, b, true);
            t.Frame();
            t.input.SetGamepadButton(0, b, false);
            t.Frame();
        }
        Press(GamepadButton.DpadDown);   // A steps back to Z
        Press(GamepadButton.FaceDown);   // confirm moves on
        Press(GamepadButton.DpadUp);
        Press(GamepadButton.DpadUp);     // A, B, C
        Press(GamepadButton.DpadRight);  // right moves on too
        Press(GamepadButton.DpadUp);     // A to B
        Assert.True(prompt.isOpen);
        Assert.Equal("ZCB", prompt.field!.text);
        Press(GamepadButton.FaceDown);   // on the last place: done
        Assert.False(prompt.isOpen);
        Assert.Equal("ZCB", services.GetEntries("warpline.classic")[0].name);
    }

    [Fact]
    public void The_local_table_lists_games_that_scored_in_aligned_columns_and_old_entries_without_names_show_dashes()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        using var t = Game(services);
        // The test submits entries itself before any game is played, so it signs in first.
        services.SignIn();
        // An entry from before initials and waves, and a game that scored nothing.
        services.SubmitScore(90000, "warpline.ramen");
        services.SubmitScore(0, "warpline.ramen", 1, 3);
        PlayAndEnd(t, GameMode.Ramen, 7);
        t.Seconds(1.4f);
        Assert.True(Prompt(t).isOpen);
        t.input.TypeText("eve");
        t.Frames(3);
        t.Tap(Key.Enter);
        // A second scoreless entry, this time from a played game, must stay off the list like the
        // one submitted above.
        PlayAndEnd(t, GameMode.Ramen, 0);
        t.Seconds(1.4f);
        Assert.False(Prompt(t).isOpen); // nothing scored, nothing to sign
        t.hud.OnBackBtn();
        t.Frame();

        t.menu.OnScoresBtn();
        ScoresScreen s = t.menu.scores!;
        s.ShowMode(GameMode.Ramen);
        t.Frames(2);
        // The cells lie in one flat array, row after row, with the headings as row 0. Row 2,
        // column 2 is cell 2 * Columns + 2, the score of the second place.
        string Cell(int r, int c) => s.cells[r * ScoresScreen.Columns + c].text;
        Assert.Equal(["#", "NAME", "SCORE", "WAVE", "DATE"], Enumerable.Range(0, 5).Select(c => Cell(0, c)));
        Assert.Equal(["1.", "---", "90000", ""], Enumerable.Range(0, 4).Select(c => Cell(1, c)));
        Assert.Equal(["2.", "EVE", "7", "3"], Enumerable.Range(0, 4).Select(c => Cell(2, c)));
        Assert.Equal("", Cell(3, 2)); // the games of 0 points are not listed
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Cell(2, 4));

        // Each column stands at one place in every row, numbers to the right, words to the left, none overlapping.
        for (int c = 0; c < ScoresScreen.Columns; c++)
        {
            RectF head = s.cells[c].rect.worldRect;
            for (int r = 1; r < ScoresScreen.Rows; r++)
            {
                UiLabel cell = s.cells[r * ScoresScreen.Columns + c];
                Assert.Equal(head.xMin, cell.rect.worldRect.xMin, 2);
                Assert.Equal(head.xMax, cell.rect.worldRect.xMax, 2);
                Assert.True(cell.rect.worldRect.yMax <= s.cells[(r - 1) * ScoresScreen.Columns + c].rect.worldRect.yMin + 0.01f);
            }
            if (c > 0) Assert.True(s.cells[c - 1].rect.worldRect.xMax < head.xMin, $"columns {c - 1} and {c} overlap");
        }
        // Columns + 2 is the score in the first place and Columns + 1 its name.
        Assert.Equal(UiTextAlign.Right, s.cells[ScoresScreen.Columns + 2].alignment);
        Assert.Equal(UiTextAlign.Left, s.cells[ScoresScreen.Columns + 1].alignment);
        // The widest score of the column fits its box.
        Assert.True(s.cells[ScoresScreen.Columns + 2].preferredWidth <= s.cells[ScoresScreen.Columns + 2].rect.worldRect.width + 0.5f);
    }

    // Stands in for the host's replay library: the games it holds, and what the menu asked to watch.
    private sealed class KeptReplays(params long[] scores) : IReplayWatch
    {
        public readonly List<(GameMode mode, long score)> watched = [];

        /// <summary>
        /// Matches on the score alone and ignores mode and date, so the scores in a test must
        /// differ from one another.
        /// </summary>
        public bool HasReplay(GameMode mode, long score, DateTime date) => scores.Contains(score);

        /// <summary>
        /// Refuses a game that is not held and records nothing for it, so the watched list contains
        /// just the games that really started.
        /// </summary>
        public bool Watch(GameMode mode, long score, DateTime date)
        {
            if (!HasReplay(mode, score, date)) return false;
            watched.Add((mode, score));
            return true;
        }
    }

    [Fact]
    public void Watch_shows_on_the_local_places_whose_game_has_a_replay_and_starts_that_game()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        using var t = Game(services);
        services.SignIn();
        // Best first: 500 (kept), 300 (none), a game of 0 points (not listed), 100 (kept).
        services.SubmitScore(300, "warpline.classic", 2, 30);
        services.SubmitScore(0, "warpline.classic", 1, 5);
        services.SubmitScore(500, "warpline.classic", 3, 40);
        services.SubmitScore(100, "warpline.classic", 1, 10);
        var replays = new KeptReplays(500, 100);
        // Registered before the scores screen opens, because the screen asks this service which
        // rows get a button.
        t.scene.AddService<IReplayWatch>(replays);

        t.menu.OnScoresBtn();
        ScoresScreen s = t.menu.scores!;
        t.Frames(2);
        // Three places are listed: 500, 300 and 100. The fourth row is empty, which gives shown,
        // hidden, shown, hidden.
        bool[] shown = [.. s.watchButtons.Take(4).Select(static b => b.gameObject.activeSelf)];
        Assert.Equal([true, false, true, false], shown);
        // Each WATCH sits on its own row, right of the date.
        RectF date = s.cells[ScoresScreen.Columns + 4].rect.worldRect;
        RectF watch = s.watchButtons[0].rect.worldRect;
        Assert.True(watch.xMin > date.xMax, "WATCH overlaps the date");
        Assert.InRange(watch.center.Y, date.yMin, date.yMax);

        // Down from the view switch reaches the first WATCH, then the next shown one, then BACK.
        Assert.True(s.viewButton!.isSelected);
        t.Tap(Key.Down);
        Assert.True(s.watchButtons[0].isSelected);
        // The button of the second place is hidden, so the selection must skip it and land on
        // index 2, the game of 100 points that Enter then starts.
        t.Tap(Key.Down);
        Assert.True(s.watchButtons[2].isSelected);
        t.Tap(Key.Enter);
        Assert.Equal([(GameMode.Classic, 100L)], replays.watched);

        // The world board's places have no replays here.
        s.ShowWorld(true);
        t.Frame();
        Assert.DoesNotContain(s.watchButtons, static b => b.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_sign_in_asks_for_a_name_says_when_it_is_taken_and_takes_another_try_by_keyboard()
    {
        var services = new ScriptedServices(world: true, needsName: true);
        // Answers are given out in this order: the first name is refused, the second accepted.
        services.Answer(new CreatePlayerResult(CreatePlayerOutcome.NameTaken, "NAME TAKEN"), new CreatePlayerResult(CreatePlayerOutcome.Created, "ADA2"));
        using var t = Game(services);
        NamePrompt prompt = t.menu.namePrompt!;
        Assert.True(prompt.isOpen);
        Assert.False(FrontEnd.Shown(t.menu.pnlMainMenu));
        t.input.TypeText("Ada");
        t.Frame();
        t.Tap(Key.Enter);
        // The service receives the name in the case it was typed in.
        Assert.Equal(["Ada"], services.namesTried);
        Assert.True(prompt.isOpen);
        Assert.Contains("TAKEN", prompt.txtMessage!.text, StringComparison.Ordinal);
        // The field must accept input again after the refusal and keep its text, so that typing a
        // 2 turns Ada into Ada2.
        Assert.True(prompt.field!.interactable);
        t.input.TypeText("2");
        t.Frame();
        t.Tap(Key.Enter);
        t.Frame();
        Assert.Equal(["Ada", "Ada2"], services.namesTried);
        Assert.False(prompt.isOpen);
        Assert.True(FrontEnd.Shown(t.menu.pnlMainMenu));
        Assert.Equal(GameServiceState.SignedIn, services.state);

        t.menu.OnOpenOptionsBtn();
        t.Frame();
        // One line under the two columns of a wide screen.
        Assert.Equal("SIGNED IN AS  <color=green>Ada2</color>", t.menu.txtSignInState!.text);
    }

    [Fact]
    public void A_pad_spells_the_name_and_its_back_button_or_escape_gives_up_without_leaving_the_menu()
    {
        var services = new ScriptedServices(world: true, needsName: true);
        // Only one answer is queued. The first two prompts are given up without sending a name, so
        // it is still there for the third.
        services.Answer(new CreatePlayerResult(CreatePlayerOutcome.Created, "AB"));
        using var t = Game(services);
        NamePrompt prompt = t.menu.namePrompt!;
        Assert.True(prompt.isOpen);
        // Escape means both give up in the prompt and quit on the menu. Two frames are stepped so
        // that a key press leaking through to the menu would show as a quit request.
        t.Tap(Key.Escape);
        t.Frames(2);
        Assert.False(prompt.isOpen);
        Assert.False(t.headless.Device.quitRequested);
        Assert.True(FrontEnd.Shown(t.menu.pnlMainMenu));
        t.Seconds(1f);
        Assert.False(prompt.isOpen); // asked once; the option asks again

        t.menu.OnOpenOptionsBtn();
        Assert.Contains("CHOOSE A NAME", t.menu.txtSignInState!.text, StringComparison.Ordinal);
        // The handler is a toggle: the first call signs out, the next signs in again and brings
        // the prompt back.
        t.menu.OnOptionsSignIn();      // off
        Assert.Contains("SignOut", services.calls);
        t.menu.OnOptionsSignIn();      // on again: the name is asked for now
        Assert.True(prompt.isOpen);
        t.input.SetGamepadConnected(0, true);
        void Press(GamepadButton b)
        {
            t.input.SetGamepadButton(0, b, true);
            t.Frame();
            t.input.SetGamepadButton(0, b, false);
            t.Frame();
        }
        // The prompt was opened from the options this time, so giving up must return there and not
        // to the main menu.
        Press(GamepadButton.Back);
        Assert.False(prompt.isOpen);
        Assert.True(FrontEnd.Shown(t.menu.pnlOptions));
        // Off and on once more, to open the prompt a third time.
        t.menu.OnOptionsSignIn();
        t.menu.OnOptionsSignIn();
        Assert.True(prompt.isOpen);
        // A name place starts empty, so the first step up gives A. The initials prompt differs:
        // its places already hold letters, and one step up from A gives B.
        Press(GamepadButton.DpadUp);     // A
        Press(GamepadButton.DpadRight);
        Press(GamepadButton.DpadUp);
        Press(GamepadButton.DpadUp);     // A, B
        Assert.Equal("AB", prompt.field!.text);
        Press(GamepadButton.FaceDown);
        t.Frame();
        Assert.Equal(["AB"], services.namesTried);
        Assert.False(prompt.isOpen);
        Assert.True(FrontEnd.Shown(t.menu.pnlOptions));
        Assert.Contains("SIGNED IN AS", t.menu.txtSignInState.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a board with predictable rows: place i has 10000 - 100 * i points and wave 20 - i, so
    /// place 1 shows 9900 and 19. The player, if wanted, ranks 57th and is thus outside the top
    /// list, which forces the screen to add a row for them.
    /// </summary>
    private static WorldBoard Board(bool offline, bool withPlayer, int count = 10)
    {
        var top = Enumerable.Range(1, count).Select(i => new WorldBoardEntry(i, "PLAYER " + i, 10000 - i * 100, 20 - i, 300, new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc), false)).ToList();
        WorldBoardEntry? me = withPlayer ? new WorldBoardEntry(57, "Ada", 1234, 4, 60, new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc), true) : null;
        return new WorldBoard("classic", true, offline, false, new DateTime(2026, 12, 25, 7, 0, 0, DateTimeKind.Utc), 300, top, me, [], []);
    }

    [Fact]
    public void The_world_view_shows_the_top_ten_and_the_players_rank_or_says_why_it_cannot()
    {
        var services = new ScriptedServices(world: true, needsName: false);
        services.Answer(new CreatePlayerResult(CreatePlayerOutcome.Created, "Ada"));
        using var t = Game(services);
        t.menu.namePrompt!.Send("Ada");
        t.Frame();
        // The snapshot is in place before the screen opens, so it can be shown on the first frame
        // after the switch.
        services.board = Board(offline: false, withPlayer: true);
        t.menu.OnScoresBtn();
        t.Frame();
        ScoresScreen s = t.menu.scores!;
        Assert.False(s.world);
        // The count is noted before the switch, since opening the screen may already have asked;
        // what matters is that switching asks again.
        int asked = services.boardRequests;
        // Right on the view switch (selected as the screen opens) shows the world board and asks for a fresh copy.
        Assert.Same(s.viewButton, t.scene.FindFirst<UiCanvas>()!.selected);
        t.Tap(Key.Right);
        Assert.True(s.world);
        Assert.True(services.boardRequests > asked);
        string Cell(int r, int c) => s.cells[r * ScoresScreen.Columns + c].text;
        Assert.Equal(["1.", "PLAYER 1", "9900", "19", "2026-12-20"], Enumerable.Range(0, 5).Select(c => Cell(1, c)));
        // Row 10 is the last of the top ten. Row 11 is the player's own, with the true rank 57
        // instead of 11.
        Assert.Equal("10.", Cell(10, 0));
        Assert.Equal(["57.", "Ada", "1234"], Enumerable.Range(0, 3).Select(c => Cell(11, c)));
        Assert.Contains("RANK <color=gold>57</color> OF 300", s.txtPlayer!.text, StringComparison.Ordinal);
        Assert.Equal("", s.txtStatus!.text);

        // A new snapshot (the server went away) is shown without asking: offline, with what was read before.
        services.board = Board(offline: true, withPlayer: true);
        t.Frame();
        Assert.Contains("OFFLINE", s.txtStatus.text, StringComparison.Ordinal);
        Assert.Equal("PLAYER 1", Cell(1, 1));

        // Signed out: the board is still shown, and why the player is not on it.
        t.menu.OnCloseScoresBtn();
        t.menu.OnOpenOptionsBtn();
        t.menu.OnOptionsSignIn();
        t.menu.OnCloseOptionsBtn();
        t.menu.OnScoresBtn();
        t.Frame();
        // The chosen view survives closing and reopening the screen, unlike the first opening
        // above, which began with the local board.
        Assert.True(s.world);
        Assert.Contains("NOT SIGNED IN", s.txtStatus.text, StringComparison.Ordinal);

        // A pad's left shoulder goes back to the local board.
        t.input.SetGamepadConnected(0, true);
        t.input.SetGamepadButton(0, GamepadButton.LeftShoulder, true);
        t.Frame();
        t.input.SetGamepadButton(0, GamepadButton.LeftShoulder, false);
        t.Frame();
        Assert.False(s.world);
        // No game was played in this test, so the local table is empty; a name left in the cell
        // would mean that world rows were not cleared.
        Assert.Equal("", Cell(1, 1));
    }

    [Fact]
    public void Without_a_score_server_the_world_view_says_so_and_the_website_button_is_hidden()
    {
        var services = new ScriptedServices(world: false, needsName: false);
        using var t = Game(services);
        t.menu.OnScoresBtn();
        ScoresScreen s = t.menu.scores!;
        // The view is switched directly, and it must open even with no server, since it is where
        // the player reads the reason.
        s.ShowWorld(true);
        t.Frame();
        Assert.Contains("NO SCORE SERVER", s.txtStatus!.text, StringComparison.Ordinal);
        Assert.False(FrontEnd.Shown(s.websiteButton));
        // The first cell of the first place: no place number is shown when there is no board.
        Assert.Equal("", s.cells[ScoresScreen.Columns].text);
    }

    [Fact]
    public void With_a_score_server_the_website_buttons_open_its_page()
    {
        var services = new ScriptedServices(world: true, needsName: false);
        using var t = Game(services);
        t.menu.OnScoresBtn();
        Assert.True(FrontEnd.Shown(t.menu.scores!.websiteButton));
        // The page is opened once from the scores screen and once from the menu, and both must
        // leave the same entry in the device's list.
        t.menu.scores.OnWebsite();
        t.menu.OnWebsiteBtn();
        Assert.Equal(["http://127.0.0.1:5080/", "http://127.0.0.1:5080/"], t.headless.Device.OpenedUrls);
    }

    [Fact]
    public void C_typed_into_a_name_is_a_letter_and_takes_no_screenshot_while_on_the_menu_it_still_does()
    {
        var services = new ScriptedServices(world: true, needsName: true);
        using var t = Game(services, p => p.Settings.SetString("lastInitials", "CAT"));
        NamePrompt prompt = t.menu.namePrompt!;
        Assert.True(prompt.isOpen);
        Assert.Equal("CAT", prompt.field!.text); // the last initials are the name offered
        // A real press of C produces a key state and a typed character. Both are sent in the same
        // frame, because the screenshot shortcut listens to the key and the field to the text.
        void TypeC()
        {
            t.input.SetKey(Key.C, true);
            t.input.TypeText("c");
            t.Frame();
            t.input.SetKey(Key.C, false);
            t.Frame();
        }
        TypeC();
        // The typed letter is added behind the offered name, where the initials prompt would have
        // replaced a letter.
        Assert.Equal("CATc", prompt.field.text);
        Assert.Empty(t.headless.Device.Screenshots);
        prompt.Cancel();
        t.Frame();
        // The same press with the prompt closed must now take the screenshot. It is the
        // counter-check that the empty list above came from the prompt and not from a dead
        // shortcut.
        TypeC();
        Assert.Single(t.headless.Device.Screenshots);
    }

    /// <summary>
    /// The start event is raised directly, bypassing the menu that the prompt has hidden. The
    /// prompt must close by itself, and the main menu panel it had hidden must be visible again
    /// after the return.
    /// </summary>
    [Fact]
    public void A_game_started_while_the_name_is_asked_for_gives_the_prompt_up_and_the_menu_comes_back_whole()
    {
        var services = new ScriptedServices(world: true, needsName: true);
        using var t = Game(services);
        Assert.True(t.menu.namePrompt!.isOpen);
        t.gm.mode = GameMode.Classic;
        t.events.TriggerGameStart();
        t.Frame();
        Assert.False(t.menu.namePrompt.isOpen);
        t.events.TriggerMainMenu();
        t.Frame();
        Assert.True(FrontEnd.Shown(t.menu.pnlMainMenu));
        Assert.True(t.title.visible);
        Assert.False(t.menu.namePrompt.isOpen);
    }

    [Fact]
    public void Games_played_before_the_name_is_chosen_are_sent_for_the_player_made_next_and_keep_their_initials_here()
    {
        var services = new ScriptedServices(world: true, needsName: true);
        using var t = Game(services);
        // Giving up leaves the service waiting for a name, which is the state this test plays its
        // game in.
        t.menu.namePrompt!.Cancel();
        t.Frame();
        Assert.Equal(GameServiceState.NeedsName, services.state);
        services.calls.Clear();
        PlayAndEnd(t, GameMode.Classic, 321);
        // The run is begun and the score handed over although no player exists yet; holding them
        // until a name is chosen is left to the service.
        Assert.Equal("BeginRun warpline.classic", services.calls[0]);
        Assert.Contains(services.calls, static c => c.StartsWith("SubmitScore 321 warpline.classic wave 3", StringComparison.Ordinal));
        t.Seconds(1.4f);
        // The local table does not depend on the world name, so the initials are still asked for.
        Assert.True(Prompt(t).isOpen);
    }
}
