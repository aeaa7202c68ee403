using System.Globalization;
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

    /// <summary>The scores screen's boards.</summary>
    public ScoresScreen? scores;

    /// <summary>Asks for the world boards' name.</summary>
    public NamePrompt? namePrompt;

    /// <summary>Where sign-in stands, beside the leaderboard option.</summary>
    public UiLabel? txtSignInState;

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

    /// <summary>The keys-and-pad screen.</summary>
    public GameObject? pnlBindings;

    /// <summary>Close button of the keys-and-pad screen.</summary>
    public GameObject? btnCloseBindings;

    /// <summary>The keys-and-pad screen's behaviour.</summary>
    public BindingsScreen? bindingsScreen;

    /// <summary>The controls screen's button that opens the keys-and-pad screen.</summary>
    public UiSelectable? btnControlsKeys;

    /// <summary>Selected when the keys-and-pad screen opens.</summary>
    public UiSelectable? uiBindingsFirstSelectable;

    /// <summary>The question asked before quitting: QUIT? YES / NO.</summary>
    public GameObject? pnlQuit;

    /// <summary>The quit question's YES, selected when it opens, so Enter confirms.</summary>
    public UiSelectable? uiQuitFirstSelectable;

    /// <summary>Seconds a held left or right waits before it repeats on a volume, then between repeats.</summary>
    public float stepRepeatDelay = 0.4f, stepRepeatInterval = 0.1f;

    /// <summary>The option buttons that step a number (volumes), with the row each one steps.</summary>
    public readonly List<(UiButton button, OptionRow row)> steppers = new(4);

    // How far a stick must lean to step the level select, as for moving the menus' selection.
    private const float LevelPushThreshold = 0.5f;

    private InputManager? inputManager;
    private bool escapeWasDown;
    private bool escapeArmed;
    private int levelHeldDirection;
    private int stepHeld;
    private float stepTimer;
    private bool touchSeen;
    private bool bindingsFromControls;
    private UiSelectable? opener;
    private UiCanvas? canvasFound;

    // Looked for once: the frame loop reads the selection every frame the options are up.
    private UiCanvas? uiCanvas => canvasFound is { isDestroyed: false } ? canvasFound : canvasFound = UiCanvas.Find(scene);

    private GameManager? controller;
    private Prefs? options;
    // What the sign-in line shows now, so it is written only when that changes.
    private GameServiceState shownSignIn = (GameServiceState)(-1);
    private string? shownPlayer;
    private bool shownOption;
    private int shownShape = -1;
    // The state last seen, to ask for a name once each time the service comes to need one.
    private GameServiceState seenState = GameServiceState.SignedOut;
    private GameObject? hiddenForPrompt;
    private bool titleHiddenForPrompt;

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
        // The menu answers Escape itself (back from a sub-screen, the quit question), so the desktop keys never quit.
        EscapeQuits(false);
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
        CloseScreen(pnlBindings, btnCloseBindings, select: false);
        CloseScreen(pnlQuit, null, select: false);
        bindingsFromControls = false;
        pnlLevelSelect?.SetActive(false);
        opener = null;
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
        // A game started from the command line may find the name prompt up: it is given up, not left behind the game.
        namePrompt?.Cancel();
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
        if (input.touchCount > 0) touchSeen = true;
        bool escapeDown = input.IsKeyDown(Key.Escape);
        bool escapeReleased = escapeWasDown && !escapeDown;
        escapeWasDown = escapeDown;
        WatchSignIn();
        // The name prompt has the keys (its Escape, Backspace and B are its own), also as they are let go after it
        // closes; so does a key being rebound (Escape cancels it), until the frame after.
        if (namePrompt is { isOpen: true } || bindingsScreen is { ownsKeys: true })
        {
            escapeArmed = false;
            return;
        }
        if (!escapeDown && !escapeReleased) escapeArmed = true;
        // On a sub-screen Escape goes back, as players expect; on the main panel it asks whether to quit, and on
        // that question it confirms. It acts on the release of a press made here, so a key still held from a game
        // or from closing a sub-screen does neither.
        if (escapeReleased && escapeArmed)
        {
            if (pnlQuit is { activeSelf: true })
            {
                OnQuitYesBtn();
                return;
            }
            if (CloseOpenScreen()) return;
            if (pnlMainMenu is { activeSelf: true })
            {
                OnQuitBtn();
                return;
            }
        }
        StepSelectedOption(input);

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
        if (pnlQuit is { activeSelf: true }) OnQuitNoBtn();
        else if (pnlBindings is { activeSelf: true }) OnCloseBindingsBtn();
        else if (pnlOptions is { activeSelf: true }) OnCloseOptionsBtn();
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
        // Written from the bindings each time, so the keys it names are the keys that work.
        UiLabel? text = instructionsView?.content?.gameObject.GetBehaviour<UiLabel>();
        InputBindings? b = prefs?.bindings;
        if (text != null && b != null) text.text = InstructionsText.Build(b);
        instructionsView?.ScrollToTop();
        uiInstructionsFirstSelectable?.Select();
    }

    /// <summary>Opens the options.</summary>
    public void OnOpenOptionsBtn()
    {
        Boop();
        OpenScreen(pnlOptions, btnCloseOptions);
        UpdateOptionsText();
        ShowSignInState();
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

    /// <summary>
    /// The main panel's controls button: the touch sticks' screen where there is a touch screen, else the
    /// keys-and-pad screen.
    /// </summary>
    public void OnControlsBtn()
    {
        if (touchPresent) OnOpenControlsBtn();
        else OnOpenBindingsBtn();
    }

    /// <summary>True on a handheld, or once a touch has been seen.</summary>
    public bool touchPresent => touchSeen || scene.platform.device.deviceType == DeviceType.Handheld || scene.platform.input.touchCount > 0;

    /// <summary>Opens the keys-and-pad screen (from the main panel, or from the controls screen).</summary>
    public void OnOpenBindingsBtn()
    {
        Boop();
        bindingsFromControls = pnlControls is { activeSelf: true };
        if (bindingsFromControls)
        {
            pnlControls!.SetActive(false);
            btnCloseControls?.SetActive(false);
            btnCloseBindings?.SetActive(true);
            pnlBindings?.SetActive(true);
        }
        else
        {
            OpenScreen(pnlBindings, btnCloseBindings);
        }
        bindingsScreen?.Refresh();
        uiBindingsFirstSelectable?.Select();
    }

    /// <summary>Closes the keys-and-pad screen, saving the bindings, back to where it was opened from.</summary>
    public void OnCloseBindingsBtn()
    {
        Boop();
        bindingsScreen?.Stop();
        if (bindingsFromControls)
        {
            bindingsFromControls = false;
            pnlBindings?.SetActive(false);
            btnCloseBindings?.SetActive(false);
            pnlControls?.SetActive(true);
            btnCloseControls?.SetActive(true);
            btnControlsKeys?.Select();
        }
        else
        {
            CloseScreen(pnlBindings, btnCloseBindings, select: true);
        }
        prefs?.SavePrefs();
    }

    /// <summary>Opens the high scores.</summary>
    public void OnScoresBtn()
    {
        Boop();
        OpenScreen(pnlScores, btnCloseScores);
        uiScoresFirstSelectable?.Select();
        scores?.Open();
    }

    /// <summary>Closes the high scores.</summary>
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
        // Closing goes back to the button that opened the screen.
        opener = MainPanelSelection();
        close?.SetActive(true);
        panel?.SetActive(true);
        pnlMainMenu?.SetActive(false);
        tmpScores?.gameObject.SetActive(false);
        if (title != null) title.visible = false;
    }

    // The selected button when it is one of the main panel's, or null.
    private UiSelectable? MainPanelSelection()
    {
        UiSelectable? from = uiCanvas?.selected;
        if (from == null || pnlMainMenu == null) return null;
        for (Transform? t = from.transform; t != null; t = t.parent)
        {
            if (t == pnlMainMenu.transform) return from;
        }
        return null;
    }

    private void CloseScreen(GameObject? panel, GameObject? close, bool select)
    {
        // An Escape still held on the screen that closes belongs to it: its release must not ask to quit.
        if (scene.platform.input.IsKeyDown(Key.Escape)) escapeArmed = false;
        close?.SetActive(false);
        panel?.SetActive(false);
        pnlMainMenu?.SetActive(true);
        tmpScores?.gameObject.SetActive(true);
        if (title != null) title.visible = true;
        if (!select) return;
        // The panel was shown this moment and is laid out only at the next drawing, so no "can be selected" yet.
        if (opener is { isDestroyed: false }) opener.Select();
        else uiMainFirstSelectable?.Select();
        opener = null;
    }

    // ---- level select ----

    /// <summary>Opens the level select at the wave last started from it.</summary>
    public void OnOpenLevelSelect()
    {
        Boop();
        levelSelectOpen = true;
        levelHeldDirection = 0;
        opener = MainPanelSelection();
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
        if (scene.platform.input.IsKeyDown(Key.Escape)) escapeArmed = false;
        pnlLevelSelect?.SetActive(false);
        pnlMainMenu?.SetActive(true);
        tmpScores?.gameObject.SetActive(true);
        if (title != null) title.visible = true;
        // The panel was shown this moment and is laid out only at the next drawing, so no "can be selected" yet.
        if (opener is { isDestroyed: false }) opener.Select();
        else uiMainFirstSelectable?.Select();
        opener = null;
    }

    private void ShowLevel()
    {
        txtCurLevel?.SetNumber(curLevel);
        if (txtLevelLimit != null && prefs != null) txtLevelLimit.SetNumber(prefs.highestWave, "UP TO WAVE ");
    }

    // ---- other buttons ----

    /// <summary>
    /// Opens the score server's page when there is a server, else the maker's web page (https only). The server's
    /// address was checked when it was configured (https, or http to this computer only).
    /// </summary>
    public void OnWebsiteBtn()
    {
        string? server = scene.platform.gameServices.websiteUrl;
        if (server != null && Uri.TryCreate(server, UriKind.Absolute, out Uri? page) && (page.Scheme == Uri.UriSchemeHttps || page.Scheme == Uri.UriSchemeHttp))
        {
            scene.platform.device.OpenUrl(page.AbsoluteUri);
            return;
        }
        if (!Uri.TryCreate(websiteUrl, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps) return;
        scene.platform.device.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>Back to a fresh menu (the game has one scene, so the menu is rebuilt in place).</summary>
    public void OnRootMenuBtn() => events.TriggerMainMenu();

    /// <summary>Asks whether to quit: QUIT? YES / NO, with YES chosen.</summary>
    public void OnQuitBtn()
    {
        if (pnlQuit == null)
        {
            scene.platform.device.Quit();
            return;
        }
        Boop();
        OpenScreen(pnlQuit, null);
        uiQuitFirstSelectable?.Select();
    }

    /// <summary>The quit question's YES: quits.</summary>
    public void OnQuitYesBtn()
    {
        prefs?.SavePrefs();
        scene.platform.device.Quit();
    }

    /// <summary>The quit question's NO: back to the button that asked.</summary>
    public void OnQuitNoBtn()
    {
        Boop();
        CloseScreen(pnlQuit, null, select: true);
    }

    /// <summary>True while the quit question is up.</summary>
    public bool quitAsked => pnlQuit is { activeSelf: true };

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

    /// <summary>
    /// The button of a number's row (a volume): <paramref name="steps"/> of its step, held to its range or, with
    /// <paramref name="wrap"/>, round from one end to the other; applied and shown.
    /// </summary>
    public void StepOption(OptionRow row, int steps, bool wrap)
    {
        if (prefs is not { } g) return;
        if (!row.Step(g, steps, wrap)) return;
        Boop();
        row.Apply(g);
        UpdateOptionsText();
    }

    // Left and right step the selected volume: once at the push, then again while held, as the selection repeats.
    // The mouse wheel over a volume steps it too.
    private void StepSelectedOption(IInput input)
    {
        if (steppers.Count == 0 || pnlOptions is not { activeSelf: true })
        {
            stepHeld = 0;
            return;
        }
        UiSelectable? selected = uiCanvas?.selected;
        OptionRow? row = null;
        UiButton? hovered = null;
        foreach ((UiButton b, OptionRow r) in steppers)
        {
            if (b == selected) row = r;
            if (input.mouseWheel != 0f && b.isHovered) hovered = b;
        }
        if (hovered != null)
        {
            foreach ((UiButton b, OptionRow r) in steppers)
            {
                if (b == hovered) StepOption(r, input.mouseWheel > 0f ? 1 : -1, wrap: false);
            }
        }
        if (row == null)
        {
            stepHeld = 0;
            return;
        }
        float x = UiInput.ReadDirection(input).X;
        int direction = x > LevelPushThreshold ? 1 : x < -LevelPushThreshold ? -1 : 0;
        if (direction == 0)
        {
            stepHeld = 0;
            return;
        }
        if (direction != stepHeld)
        {
            stepHeld = direction;
            stepTimer = stepRepeatDelay;
        }
        else
        {
            stepTimer -= scene.time.deltaTime;
            if (stepTimer > 0f) return;
            stepTimer += stepRepeatInterval;
            if (stepTimer <= 0f) stepTimer = stepRepeatInterval;
        }
        StepOption(row, direction, wrap: false);
    }

    /// <summary>The button of <paramref name="row"/>: flips the option, does what its row says a flip does, and shows it.</summary>
    public void FlipOption(OptionRow row)
    {
        if (prefs is not { } g) return;
        g.Flip(row);
        UpdateOptionsText();
        // Switched on where the world boards know no player of this machine yet: ask for the name now.
        if (row.key == "AutoSignIn" && g.optAutoSignIn && scene.platform.gameServices.state == GameServiceState.NeedsName) OpenNamePrompt();
    }

    // ---- sign-in ----

    // Each frame the menu is up: a service that has come to need a name asks for one (once each time), and the
    // options screen's sign-in line follows the service.
    private void WatchSignIn()
    {
        IGameServices services = scene.platform.gameServices;
        GameServiceState st = services.state;
        bool needs = st == GameServiceState.NeedsName && seenState != GameServiceState.NeedsName;
        seenState = st;
        if (needs && prefs is { optAutoSignIn: true } && !levelSelectOpen && namePrompt is { isOpen: false }) OpenNamePrompt();
        if (pnlOptions is { activeSelf: true }) ShowSignInState();
    }

    /// <summary>Opens the name prompt over whatever screen is up, offering the last initials.</summary>
    public void OpenNamePrompt()
    {
        if (namePrompt == null || namePrompt.isOpen) return;
        hiddenForPrompt = pnlOptions is { activeSelf: true } ? pnlOptions : pnlScores is { activeSelf: true } ? pnlScores
            : pnlInstructions is { activeSelf: true } ? pnlInstructions : pnlControls is { activeSelf: true } ? pnlControls : pnlMainMenu;
        hiddenForPrompt?.SetActive(false);
        tmpScores?.gameObject.SetActive(false);
        titleHiddenForPrompt = title is { visible: true };
        if (title != null) title.visible = false;
        EscapeQuits(false);
        namePrompt.closed = NamePromptClosed;
        namePrompt.Open(prefs is { lastInitials.Length: > 0 } g ? g.lastInitials : null);
    }

    private void NamePromptClosed(bool signedIn)
    {
        GameObject? back = hiddenForPrompt;
        hiddenForPrompt = null;
        back?.SetActive(true);
        bool onMain = back == pnlMainMenu;
        if (onMain)
        {
            tmpScores?.gameObject.SetActive(true);
            EscapeQuits(true);
        }
        if (title != null && titleHiddenForPrompt) title.visible = true;
        if (back == pnlOptions)
        {
            UpdateOptionsText();
            ShowSignInState();
            uiOptionsFirstSelectable?.Select();
        }
        else if (back == pnlScores)
        {
            scores?.Open();
        }
        else
        {
            (back == pnlInstructions ? uiInstructionsFirstSelectable : back == pnlControls ? uiControlsFirstSelectable : uiMainFirstSelectable)?.Select();
        }
    }

    /// <summary>The sign-in line's text: who is signed in, or why nobody is.</summary>
    public static string SignInStateText(IGameServices services, bool optionOn)
    {
        if (!services.hasWorldBoard) return optionOn ? "<color=grey>LOCAL BOARDS ONLY</color>" : "";
        string name = services.playerName ?? "";
        return services.state switch
        {
            GameServiceState.SignedIn => "SIGNED IN AS\n<color=green>" + name + "</color>",
            GameServiceState.Offline => "<color=red>OFFLINE</color>\n<color=grey>" + name + "</color>",
            GameServiceState.SigningIn => "<color=grey>SIGNING IN...</color>",
            GameServiceState.NeedsName => "<color=gold>" + (services.stateText.Length > 0 ? services.stateText : "CHOOSE A NAME") + "</color>",
            GameServiceState.Error => "<color=red>" + (services.stateText.Length > 0 ? services.stateText : "SERVER ERROR") + "</color>",
            _ => "<color=grey>NOT SIGNED IN</color>",
        };
    }

    private void ShowSignInState()
    {
        if (txtSignInState == null || prefs is not { } g) return;
        IGameServices services = scene.platform.gameServices;
        IDevice d = scene.platform.device;
        int shape = d.screenHeight >= d.screenWidth ? 1 : 0;
        bool reshaped = shape != shownShape;
        if (reshaped)
        {
            shownShape = shape;
            // The sub-screen layout places the line under the options; it is one line on a wide screen.
            txtSignInState.alignment = UiTextAlign.Center;
        }
        if (!reshaped && services.state == shownSignIn && ReferenceEquals(services.playerName, shownPlayer) && g.optAutoSignIn == shownOption && txtSignInState.text.Length > 0) return;
        shownSignIn = services.state;
        shownPlayer = services.playerName;
        shownOption = g.optAutoSignIn;
        string text = SignInStateText(services, g.optAutoSignIn);
        // One line under the two columns of a wide screen.
        txtSignInState.text = shape == 0 ? text.Replace("\n", "  ", StringComparison.Ordinal) : text;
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
        // The fullscreen key changes the window behind the options' back.
        g.TakeWindow();
        foreach (OptionLabel o in optionLabels)
        {
            o.label.text = o.row.kind == OptionKind.Switch ? o.row.Label(o.row.IsOn(g) != o.inverted) : o.row.LabelFor(g);
        }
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
