using System.Globalization;
using System.Text;
using Warpline.Engine.Tweening;
using Warpline.Engine.UI;
using Warpline.Game.Audio;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.UI;

/// <summary>
/// The front end between games: the play buttons and the scrolling strip of local high scores, and the
/// instructions, options, controls, level-select and scores screens. It starts games, edits the options, plays the
/// menu music and its two small animations (the blinking play label, the colour-cycling title outline), and lets
/// Escape or the back button of a pad or the keyboard close a sub-screen; Escape on the main panel quits through
/// the desktop keys (<see cref="ControlKeys"/>), which it switches off while a sub-screen is up.
/// </summary>
public sealed class MainMenu : Behaviour
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Wave shown in the level select.</summary>
    public int curLevel = 1;

    /// <summary>Close button of the instructions.</summary>
    public GameObject? btnCloseInstructions;

    /// <summary>Close button of the options.</summary>
    public GameObject? btnCloseOptions;

    /// <summary>Close button of the controls screen.</summary>
    public GameObject? btnCloseControls;

    /// <summary>Instructions screen.</summary>
    public GameObject? pnlInstructions;

    /// <summary>Main panel: play buttons and the sub-screen buttons.</summary>
    public GameObject? pnlMainMenu;

    /// <summary>Options screen.</summary>
    public GameObject? pnlOptions;

    /// <summary>Level-select screen.</summary>
    public GameObject? pnlLevelSelect;

    /// <summary>Controls screen.</summary>
    public GameObject? pnlControls;

    /// <summary>Local leaderboards screen.</summary>
    public GameObject? pnlScores;

    /// <summary>Close button of the scores screen.</summary>
    public GameObject? btnCloseScores;

    /// <summary>The scrolling content of the instructions.</summary>
    public UiRect? rtxInstructions;

    /// <summary>Option label: sounds.</summary>
    public UiLabel? txtOptionsAudio => OptionLabelNamed("txtOptionsAudio");

    /// <summary>Option label: music.</summary>
    public UiLabel? txtOptionsMusic => OptionLabelNamed("txtOptionsMusic");

    /// <summary>Option label: leaderboard sign-in.</summary>
    public UiLabel? txtOptionsSignin => OptionLabelNamed("txtOptionsSignin");

    /// <summary>Option label: vector flicker.</summary>
    public UiLabel? txtOptionsFlicker => OptionLabelNamed("txtOptionsFlicker");

    /// <summary>Option label: vector wobble.</summary>
    public UiLabel? txtOptionsExtend => OptionLabelNamed("txtOptionsExtend");

    /// <summary>Option label: vector shake.</summary>
    public UiLabel? txtOptionsShake => OptionLabelNamed("txtOptionsShake");

    /// <summary>Controls-screen label: the left stick's role.</summary>
    public UiLabel? txtOptionsLeftStickAction => OptionLabelNamed("txtOptionsLeftStickAction");

    /// <summary>Controls-screen label: the right stick's role.</summary>
    public UiLabel? txtOptionsRightStickAction => OptionLabelNamed("txtOptionsRightStickAction");

    /// <summary>Controls-screen label: whether the left stick follows the finger.</summary>
    public UiLabel? txtOptionsLeftStickDrag => OptionLabelNamed("txtOptionsLeftStickDrag");

    /// <summary>Controls-screen label: whether the right stick follows the finger.</summary>
    public UiLabel? txtOptionsRightStickDrag => OptionLabelNamed("txtOptionsRightStickDrag");

    // The labels of the option and controls screens, each showing one row of the option table.
    private readonly List<OptionLabel> optionLabels = new(16);

    /// <summary>The level-select number.</summary>
    public UiLabel? txtCurLevel;

    /// <summary>The level select's upper limit line.</summary>
    public UiLabel? txtLevelLimit;

    /// <summary>The high-score strip.</summary>
    public UiLabel? tmpScores;

    /// <summary>The blinking play label.</summary>
    public UiLabel? txtPlay;

    /// <summary>One label per leaderboard on the scores screen: Classic, Ramen, Bombscare.</summary>
    public UiLabel?[] txtBoards = new UiLabel?[3];

    /// <summary>Outline round the title.</summary>
    public UiOutline? imgLogoOutline;

    /// <summary>The play label's blink.</summary>
    public TweenHandle playTween;

    /// <summary>The title outline's cycle.</summary>
    public TweenHandle logoTween;

    /// <summary>Selected when the matching screen opens.</summary>
    public UiSelectable? uiMainFirstSelectable, uiOptionsFirstSelectable, uiInstructionsFirstSelectable, uiLevelFirstSelectable, uiControlsFirstSelectable, uiScoresFirstSelectable;

    /// <summary>The level select is open.</summary>
    public bool levelSelectOpen;

    /// <summary>Repeat countdown of held input in the level select.</summary>
    public float controllerDelayCount;

    /// <summary>Seconds between level steps while a direction is held.</summary>
    public float controllerDelay = 0.2f;

    /// <summary>Wave last started from the level select.</summary>
    public int lastWaveSelected = 1;

    /// <summary>The menu music playing.</summary>
    public SoundHandle music;

    /// <summary>The maker's web page; only https addresses are opened.</summary>
    public string websiteUrl = "";

    /// <summary>The instructions' scroll view (scrolled back to the top when they open).</summary>
    public UiScrollView? instructionsView;

    /// <summary>The title drawn over the main panel; hidden while a sub-screen covers it.</summary>
    public Logo? title;

    // How far a stick must lean to step the level select, as for moving the menus' selection.
    private const float LevelPushThreshold = 0.5f;

    private InputManager? inputManager;
    private bool escapeWasDown;
    private bool escapeArmed;
    private int levelHeldDirection;

    private GameManager? controller;
    private Prefs? options;

    private GameManager? gm => controller ??= scene.GetServiceOrNull<GameManager>();
    private Prefs? prefs => options ??= scene.GetServiceOrNull<Prefs>();
    private IAudio audio => scene.platform.audio;

    protected override void OnSetUp()
    {
        lastWaveSelected = 1;
        OnMainMenu();
        events.MainMenu += OnMainMenu;
        events.GameStart += GameStart;
        events.ResolutionChanged += OnResolutionChanged;
        controllerDelayCount = controllerDelay;
    }

    protected override void OnDestroyed()
    {
        events.MainMenu -= OnMainMenu;
        events.GameStart -= GameStart;
        events.ResolutionChanged -= OnResolutionChanged;
    }

    private void OnResolutionChanged() { }

    // ---- events ----

    /// <summary>Brings the menu up: strip, animations, main panel, music.</summary>
    public void OnMainMenu()
    {
        if (levelSelectOpen) EscapeQuits(true);
        levelSelectOpen = false;
        scene.GetServiceOrNull<TouchManager>()?.HideSchemes();
        FillScoreStrip();

        playTween.Cancel();
        playTween = scene.Tweens.Value(this, 0f, 1f, 0.5f, v =>
        {
            if (txtPlay != null) txtPlay.color = new ColorRGBA(1f, 1f, 1f, v);
        }).SetLoop(LoopType.PingPong);

        logoTween.Cancel();
        logoTween = scene.Tweens.Value(this, 0f, 1f, 1f, v =>
        {
            if (imgLogoOutline == null) return;
            ColorRGBA c = MathX.Hue(v, 1f - v);
            imgLogoOutline.effectColor = new ColorRGBA(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), c.a);
            imgLogoOutline.effectDistance = new Vec2(1f + 3f * v, 1f + 3f * v);
        }).SetLoop(LoopType.Restart);

        gameObject.SetActive(true);
        CloseScreen(pnlInstructions, btnCloseInstructions, select: false);
        CloseScreen(pnlOptions, btnCloseOptions, select: false);
        CloseScreen(pnlControls, btnCloseControls, select: false);
        CloseScreen(pnlScores, btnCloseScores, select: false);
        pnlLevelSelect?.SetActive(false);
        uiMainFirstSelectable?.Select();

        if (music.isValid) audio.Stop(music);
        music = audio.PlayTracked(AudioNames.MainMenu, Vec3.Zero, 1f);

        // An Escape still held from the game (its back key) must not quit as it is let go.
        escapeArmed = false;
        escapeWasDown = scene.platform.input.IsKeyDown(Key.Escape);
    }

    /// <summary>A game starts: music off, animations stopped, menu hidden.</summary>
    public void GameStart()
    {
        if (music.isValid)
        {
            audio.Stop(music);
            music = default;
        }
        playTween.Cancel();
        logoTween.Cancel();
        gameObject.SetActive(false);
    }

    protected override void OnTick()
    {
        IInput input = scene.platform.input;
        bool escapeDown = input.IsKeyDown(Key.Escape);
        bool escapeReleased = escapeWasDown && !escapeDown;
        escapeWasDown = escapeDown;
        if (!escapeDown && !escapeReleased) escapeArmed = true;
        // On a sub-screen Escape goes back, as players expect; on the main panel the desktop keys quit.
        if (escapeReleased && escapeArmed && CloseOpenScreen()) return;

        // The active input device's second action button goes back, as do Backspace and every pad's B.
        InputDevice? device = (inputManager ??= scene.GetServiceOrNull<InputManager>())?.activeDevice;
        bool back = UiInput.CancelPressed(input) || (device != null && !device.isNull && device.Action2.WasPressed);
        if (levelSelectOpen)
        {
            StepLevel(input);
            if (back) CloseLevelSelect();
            return;
        }

        if (back) CloseOpenScreen();
    }

    // The first open of options, instructions, controls or scores; false when none is open.
    private bool CloseOpenScreen()
    {
        if (levelSelectOpen)
        {
            CloseLevelSelect();
            return true;
        }
        if (pnlOptions is { activeSelf: true }) OnCloseOptionsBtn();
        else if (pnlInstructions is { activeSelf: true }) OnCloseInstructionsBtn();
        else if (pnlControls is { activeSelf: true }) OnCloseControlsBtn();
        else if (pnlScores is { activeSelf: true }) OnCloseScoresBtn();
        else return false;
        return true;
    }

    // ---- play ----

    /// <summary>Starts a Classic game at wave 1.</summary>
    public void OnPlayClassic() => Play(GameMode.Classic);

    /// <summary>Starts a Ramen game at wave 1.</summary>
    public void OnPlayRamen() => Play(GameMode.Ramen);

    /// <summary>Starts a Bombscare game at wave 1.</summary>
    public void OnPlayBombscare() => Play(GameMode.Bombscare);

    private void Play(GameMode m)
    {
        Boop();
        if (gm != null) gm.StartGame(m, 0);
        else events.TriggerGameStart();
    }

    // ---- sub-screens ----

    /// <summary>Opens the instructions at their top.</summary>
    public void OnOpenInstructionsBtn()
    {
        Boop();
        OpenScreen(pnlInstructions, btnCloseInstructions);
        if (rtxInstructions != null)
        {
            Vec2 p = rtxInstructions.anchoredPosition;
            rtxInstructions.anchoredPosition = new Vec2(p.X, 0f);
        }
        instructionsView?.ScrollToTop();
        uiInstructionsFirstSelectable?.Select();
    }

    /// <summary>Opens the options.</summary>
    public void OnOpenOptionsBtn()
    {
        Boop();
        OpenScreen(pnlOptions, btnCloseOptions);
        UpdateOptionsText();
        uiOptionsFirstSelectable?.Select();
    }

    /// <summary>Opens the controls screen.</summary>
    public void OnOpenControlsBtn()
    {
        Boop();
        OpenScreen(pnlControls, btnCloseControls);
        UpdateOptionsText();
        uiControlsFirstSelectable?.Select();
    }

    /// <summary>Closes the instructions.</summary>
    public void OnCloseInstructionsBtn()
    {
        Boop();
        CloseScreen(pnlInstructions, btnCloseInstructions, select: true);
    }

    /// <summary>Closes the options and saves them.</summary>
    public void OnCloseOptionsBtn()
    {
        Boop();
        CloseScreen(pnlOptions, btnCloseOptions, select: true);
        prefs?.SavePrefs();
    }

    /// <summary>Closes the controls screen and saves the options.</summary>
    public void OnCloseControlsBtn()
    {
        Boop();
        CloseScreen(pnlControls, btnCloseControls, select: true);
        prefs?.SavePrefs();
    }

    /// <summary>Opens the local leaderboards.</summary>
    public void OnScoresBtn()
    {
        Boop();
        FillBoards();
        OpenScreen(pnlScores, btnCloseScores);
        uiScoresFirstSelectable?.Select();
    }

    /// <summary>Closes the local leaderboards.</summary>
    public void OnCloseScoresBtn()
    {
        Boop();
        CloseScreen(pnlScores, btnCloseScores, select: true);
    }

    // While a sub-screen is up Escape belongs to it, so the desktop keys must not quit on it.
    private void EscapeQuits(bool quits)
    {
        ControlKeys? keys = scene.FindFirst<ControlKeys>(includeInactive: true);
        if (keys != null) keys.escapeQuits = quits;
    }

    private void OpenScreen(GameObject? panel, GameObject? close)
    {
        EscapeQuits(false);
        close?.SetActive(true);
        panel?.SetActive(true);
        pnlMainMenu?.SetActive(false);
        tmpScores?.gameObject.SetActive(false);
        if (title != null) title.visible = false;
    }

    private void CloseScreen(GameObject? panel, GameObject? close, bool select)
    {
        if (panel is { activeSelf: true }) EscapeQuits(true);
        close?.SetActive(false);
        panel?.SetActive(false);
        pnlMainMenu?.SetActive(true);
        tmpScores?.gameObject.SetActive(true);
        if (title != null) title.visible = true;
        if (select) uiMainFirstSelectable?.Select();
    }

    // ---- level select ----

    /// <summary>Opens the level select at the wave last started from it.</summary>
    public void OnOpenLevelSelect()
    {
        Boop();
        levelSelectOpen = true;
        levelHeldDirection = 0;
        EscapeQuits(false);
        pnlMainMenu?.SetActive(false);
        pnlLevelSelect?.SetActive(true);
        if (title != null) title.visible = false;
        curLevel = lastWaveSelected;
        ShowLevel();
        uiLevelFirstSelectable?.Select();
    }

    // A push left or right steps the wave at once; held, it steps again every controllerDelay seconds. It reads the
    // keys and pads as the menus' selection does, not the keyboard device's stick, which is smoothed: a short tap
    // would not reach it, and it lingers for a few frames after the key is let go.
    private void StepLevel(IInput input)
    {
        float x = UiInput.ReadDirection(input).X;
        int direction = x > LevelPushThreshold ? 1 : x < -LevelPushThreshold ? -1 : 0;
        if (direction == 0)
        {
            levelHeldDirection = 0;
            return;
        }
        if (direction != levelHeldDirection)
        {
            levelHeldDirection = direction;
            controllerDelayCount = controllerDelay;
        }
        else
        {
            controllerDelayCount -= scene.time.deltaTime;
            if (controllerDelayCount >= 0f) return;
            controllerDelayCount += controllerDelay;
            if (controllerDelayCount < 0f) controllerDelayCount = controllerDelay;
        }
        if (direction > 0) OnLevelSelectUp();
        else OnLevelSelectDown();
    }

    /// <summary>One wave up, as far as the highest reached.</summary>
    public void OnLevelSelectUp()
    {
        Boop();
        if (prefs != null && curLevel < prefs.highestWave)
        {
            curLevel++;
            ShowLevel();
        }
    }

    /// <summary>One wave down, not below 1.</summary>
    public void OnLevelSelectDown()
    {
        Boop();
        if (curLevel > 1)
        {
            curLevel--;
            ShowLevel();
        }
    }

    /// <summary>Starts a game (in the current mode) at the chosen wave.</summary>
    public void OnLevelSelectStart()
    {
        Boop();
        lastWaveSelected = curLevel;
        if (gm != null) gm.StartGame(gm.mode, curLevel - 1);
        else events.TriggerGameStart();
    }

    /// <summary>Leaves the level select for the main panel.</summary>
    public void CloseLevelSelect()
    {
        Boop();
        levelSelectOpen = false;
        EscapeQuits(true);
        pnlLevelSelect?.SetActive(false);
        pnlMainMenu?.SetActive(true);
        tmpScores?.gameObject.SetActive(true);
        if (title != null) title.visible = true;
        uiMainFirstSelectable?.Select();
    }

    private void ShowLevel()
    {
        txtCurLevel?.SetNumber(curLevel);
        if (txtLevelLimit != null && prefs != null) txtLevelLimit.SetNumber(prefs.highestWave, "UP TO WAVE ");
    }

    // ---- other buttons ----

    /// <summary>Opens the maker's web page in the browser (https only).</summary>
    public void OnWebsiteBtn()
    {
        if (!Uri.TryCreate(websiteUrl, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps) return;
        scene.platform.device.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>Back to a fresh menu (the game has one scene, so the menu is rebuilt in place).</summary>
    public void OnRootMenuBtn() => events.TriggerMainMenu();

    /// <summary>Quits the application.</summary>
    public void OnQuitBtn() => scene.platform.device.Quit();

    // ---- options ----

    /// <summary>Sound effects on or off.</summary>
    public void OnOptionsAudioBtn() => FlipOption(OptionTable.Row("Audio"));

    /// <summary>Music on or off.</summary>
    public void OnOptionsMusicBtn() => FlipOption(OptionTable.Row("Music"));

    /// <summary>Line flicker on or off.</summary>
    public void OnOptionsFlickerBtn() => FlipOption(OptionTable.Row("VectorFlicker"));

    /// <summary>Line wobble on or off.</summary>
    public void OnOptionsExtendBtn() => FlipOption(OptionTable.Row("VectorExtend"));

    /// <summary>Camera shake on or off.</summary>
    public void OnOptionsShakeBtn() => FlipOption(OptionTable.Row("VectorShake"));

    /// <summary>Swaps the sticks' roles.</summary>
    public void OnControlsSwapSticksBtn() => FlipOption(OptionTable.Row("SwapSticks"));

    /// <summary>Left stick follows the finger, or not.</summary>
    public void OnControlsLeftStickDragBtn() => FlipOption(OptionTable.Row("LeftStickDrag"));

    /// <summary>Right stick follows the finger, or not.</summary>
    public void OnControlsRightStickDragBtn() => FlipOption(OptionTable.Row("RightStickDrag"));

    /// <summary>
    /// Automatic sign-in on or off. Off signs out at once; on signs in with the next option change or start.
    /// </summary>
    public void OnOptionsSignIn() => FlipOption(OptionTable.Row("AutoSignIn"));

    /// <summary>The button of <paramref name="row"/>: flips the option, does what its row says a flip does, and shows it.</summary>
    public void FlipOption(OptionRow row)
    {
        if (prefs is not { } g) return;
        g.Flip(row);
        UpdateOptionsText();
    }

    /// <summary>
    /// Makes <paramref name="label"/> show the state of <paramref name="row"/> (its other state when
    /// <paramref name="inverted"/>, as the right stick's role shows the one the left stick does not have).
    /// </summary>
    public void BindOption(UiLabel label, OptionRow row, bool inverted = false) => optionLabels.Add(new OptionLabel(label, row, inverted));

    /// <summary>The option label whose object is named <paramref name="name"/>, or null.</summary>
    public UiLabel? OptionLabelNamed(string name)
    {
        foreach (OptionLabel o in optionLabels)
        {
            if (o.label.gameObject.name == name) return o.label;
        }
        return null;
    }

    /// <summary>Writes the option and controls labels from the stored options.</summary>
    public void UpdateOptionsText()
    {
        Prefs? g = prefs;
        if (g == null) return;
        foreach (OptionLabel o in optionLabels) o.label.text = o.row.Label(o.row.IsOn(g) != o.inverted);
    }

    private readonly record struct OptionLabel(UiLabel label, OptionRow row, bool inverted);

    // ---- scores ----

    /// <summary>The strip's text for the given records.</summary>
    public static string ScoreStripText(long classic, long ramen, long bombscare)
        => "\t\t\tLOCAL HIGH SCORES\t\tCLASSIC: " + classic.ToString(CultureInfo.InvariantCulture)
            + "\t\tRAMEN TIME: " + ramen.ToString(CultureInfo.InvariantCulture)
            + "\t\tBOMBSCARE: " + bombscare.ToString(CultureInfo.InvariantCulture) + "\t\t\t";

    private void FillScoreStrip()
    {
        if (tmpScores == null) return;
        Prefs? g = prefs;
        tmpScores.text = ScoreStripText(g?.hiScoreClassic ?? 0, g?.hiScoreRamen ?? 0, g?.hiScoreBombscare ?? 0);
        tmpScores.GetBehaviour<Scroller>()?.ResetScroller();
    }

    private void FillBoards()
    {
        Prefs? g = prefs;
        GameManager? flow = gm;
        if (g == null || flow == null) return;
        IGameServices services = scene.platform.gameServices;
        GameMode[] modes = [GameMode.Classic, GameMode.Ramen, GameMode.Bombscare];
        for (int i = 0; i < modes.Length && i < txtBoards.Length; i++)
        {
            UiLabel? label = txtBoards[i];
            if (label == null) continue;
            label.text = BoardText(g.HighScore(modes[i]), services.GetEntries(flow.scoring.LeaderboardId(modes[i])));
        }
    }

    /// <summary>The text of one leaderboard column: the local best, then the ranked entries with their dates.</summary>
    public static string BoardText(long localBest, IReadOnlyList<LeaderboardEntry> entries)
    {
        var sb = new StringBuilder();
        sb.Append("BEST: <color=gold>").Append(localBest.ToString(CultureInfo.InvariantCulture)).Append("</color>\n\n");
        if (entries.Count == 0) sb.Append("<color=grey>NO ENTRIES YET</color>");
        for (int i = 0; i < entries.Count; i++)
        {
            LeaderboardEntry e = entries[i];
            string date = e.date == DateTime.MinValue ? "----------" : e.date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            sb.Append((i + 1).ToString(CultureInfo.InvariantCulture).PadLeft(2)).Append(". ")
              .Append(e.score.ToString(CultureInfo.InvariantCulture)).Append("  <color=grey>").Append(date).Append("</color>\n");
        }
        return sb.ToString();
    }

    // ---- replays of the local boards ----

    /// <summary>The local board's <paramref name="row"/>th entry of <paramref name="mode"/> (from 0), or null.</summary>
    private LeaderboardEntry? LocalRow(GameMode mode, int row)
    {
        GameManager? flow = gm;
        if (flow == null || row < 0) return null;
        IReadOnlyList<LeaderboardEntry> entries = scene.platform.gameServices.GetEntries(flow.scoring.LeaderboardId(mode));
        return row < entries.Count ? entries[row] : null;
    }

    /// <summary>True when the game of the local board's <paramref name="row"/>th entry of <paramref name="mode"/> has a replay to watch (the row's WATCH).</summary>
    public bool CanWatch(GameMode mode, int row)
        => LocalRow(mode, row) is LeaderboardEntry e && scene.GetServiceOrNull<IReplayWatch>()?.HasReplay(mode, e.score, e.date) == true;

    /// <summary>WATCH on a local board's row: its game's replay takes the menu's place (Escape comes back); false when it has none.</summary>
    public bool OnWatchRow(GameMode mode, int row)
    {
        if (LocalRow(mode, row) is not LeaderboardEntry e || scene.GetServiceOrNull<IReplayWatch>() is not IReplayWatch watch) return false;
        Boop();
        return watch.Watch(mode, e.score, e.date);
    }

    private void Boop() => audio.PlaySound(AudioNames.Boop, Vec3.Zero, 1f);
}
