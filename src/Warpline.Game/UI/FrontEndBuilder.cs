using Warpline.Engine.UI;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.UI;

/// <summary>The front end's scene objects: the UI canvas with the HUD and the menu screens, and the title.</summary>
public static class FrontEndBuilder
{
    /// <summary>Web page of the game, opened by the menu's website button (configuration: the maker's address goes here).</summary>
    public const string WebsiteUrl = "https://example.com/warpline";

    /// <summary>The instructions shown on the menu.</summary>
    public const string InstructionsText =
        "<color=cyan>WARPLINE</color>\n" +
        "FLY YOUR SHIP ACROSS THE WARP GRID AND SHOOT EVERYTHING THAT ARRIVES. ENEMIES COME IN WAVES; CLEAR A WAVE AND THE NEXT ONE STARTS AT ONCE.\n\n" +
        "<color=gold>BITZ AND THE MULTIPLIER</color>\n" +
        "\u25C9 DESTROYED ENEMIES DROP BITZ. FLY CLOSE AND THEY HOME IN.\n" +
        "\u25C9 EVERY BIT RAISES THE SCORE MULTIPLIER; EVERY KILL SCORES ITS POINTS TIMES THE MULTIPLIER.\n" +
        "\u25C9 EVERY 100 ON THE MULTIPLIER ADDS ONE MORE BULLET TO EACH SHOT.\n\n" +
        "<color=gold>THE ENEMIES</color>\n" +
        "\u25C9 WANDERERS DRIFT ABOUT. FOLLOWERS HUNT YOU DOWN. AVOIDERS DODGE YOUR FIRE.\n" +
        "\u25C9 TURRETS STAND STILL AND SHOOT BACK. LASERS SWEEP THE ARENA: KEEP OUT OF THE BEAM.\n" +
        "\u25C9 ASTEROIDS SPLIT WHEN HIT. BOMBS BLAST EVERYTHING NEAR THEM, YOU INCLUDED.\n\n" +
        "<color=gold>THE GAMES</color>\n" +
        "\u25C9 CLASSIC: ENDLESS WAVES, THREE LIVES.\n" +
        "\u25C9 RAMEN TIME: THREE MINUTES AGAINST THE CLOCK. A DEATH COSTS WAVES, NOT LIVES.\n" +
        "\u25C9 BOMBSCARE: ONE LIFE AND NO GUN. LURE THE FOLLOWERS INTO THE FALLING BOMBS.\n" +
        "\u25C9 LEVEL SELECT STARTS THE LAST GAME YOU CHOSE AT ANY WAVE YOU HAVE REACHED.\n\n" +
        "<color=gold>KEYBOARD AND MOUSE</color>\n" +
        "\u25C9 W A S D OR THE ARROW KEYS: MOVE.\n" +
        "\u25C9 MOUSE: AIM. EITHER MOUSE BUTTON: FIRE.\n" +
        "\u25C9 ESCAPE OR P: PAUSE. F11: FULL SCREEN. C: SCREENSHOT.\n\n" +
        "<color=gold>GAMEPAD</color>\n" +
        "\u25C9 LEFT STICK: MOVE. RIGHT STICK: AIM. A: FIRE.\n" +
        "\u25C9 START: PAUSE. X OR RIGHT TRIGGER: SCREENSHOT.\n\n" +
        "<color=gold>MENUS</color>\n" +
        "\u25C9 ARROWS, D-PAD OR LEFT STICK TO CHOOSE; ENTER, SPACE OR A TO CONFIRM.\n" +
        "\u25C9 BACKSPACE, ESCAPE OR B GOES BACK. ESCAPE ON THE MAIN MENU QUITS.";

    /// <summary>Reference area every screen fits in on a screen wider than it is tall.</summary>
    public static readonly Vec2 LandscapeRoom = new(1240f, 720f);

    /// <summary>Reference area every screen fits in on an upright (or square) screen.</summary>
    public static readonly Vec2 PortraitRoom = new(720f, 1080f);

    /// <summary>Builds the canvas, the HUD with its heads-up labels, the menu and the title.</summary>
    public static void Build(Scene scene)
    {
        UiCanvas canvas = Ui.Canvas(scene, "UI");
        // The room the screens need: the widest rows and the three score boards on a wide screen, the column of
        // buttons below the title on an upright one. A squarer screen shows everything smaller rather than cut off.
        canvas.landscapeMinimum = LandscapeRoom;
        canvas.portraitMinimum = PortraitRoom;
        UiNavigation nav = canvas.GetBehaviour<UiNavigation>()!;
        BuildHud(canvas.gameObject);
        BuildInitialsPrompt(canvas.gameObject);
        MainMenu menu = BuildMenu(canvas.gameObject);
        nav.firstSelected = menu.uiMainFirstSelectable;

        GameObject anchor = scene.CreateObject("Logo Anchor");
        Logo title = scene.CreateObject("logo").AddBehaviour<Logo>();
        title.anchor = anchor.transform;
        menu.title = title;
        MenuLayout? layout = menu.pnlMainMenu?.GetBehaviour<MenuLayout>();
        if (layout != null) layout.title = title;
    }

    private static HUD BuildHud(GameObject root)
    {
        UiRect box = Ui.Element(root, "HUD");
        HUD hud = box.gameObject.AddBehaviour<HUD>();
        hud.panel = box;
        GameObject p = box.gameObject;

        hud.txtScore = Ui.Label(p, "txtScore", "0", 34f, UiTextAlign.Left);
        hud.txtScore.rect.Place(new Vec2(0f, 1f), new Vec2(44f, -30f), new Vec2(520f, 44f));
        hud.txtMultiplier = Ui.Label(p, "txtMultiplier", "x1", 24f, UiTextAlign.Left);
        hud.txtMultiplier.rect.Place(new Vec2(0f, 1f), new Vec2(46f, -84f), new Vec2(300f, 32f));
        hud.txtMultiplier.color = UiPalette.gold;
        hud.txtLives = Ui.Label(p, "txtLives", "", 30f, UiTextAlign.Right);
        hud.txtLives.rect.Place(new Vec2(1f, 1f), new Vec2(-44f, -32f), new Vec2(420f, 44f));
        hud.txtLives.color = UiPalette.cyan;
        hud.txtTime = Ui.Label(p, "txtTime", "3:00", 40f);
        hud.txtTime.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -28f), new Vec2(300f, 52f));
        hud.txtTime.gameObject.SetActive(false);

        hud.btnPause = Ui.Button(p, "btnPause", "II", hud.OnPauseBtn, 26f);
        hud.btnPause.rect.Place(new Vec2(1f, 1f), new Vec2(-28f, -84f), new Vec2(76f, 56f));

        hud.txtPaused = Ui.Label(p, "txtPaused", "PAUSED", 72f);
        // Caption above and controls below the middle of the screen, where the ship waits.
        hud.txtPaused.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 135f), new Vec2(900f, 96f));
        hud.txtPaused.weight = 1.3f;

        UiButton cont = Ui.Button(p, "txtContinue", "CONTINUE", hud.OnUnpauseBtn, 28f);
        cont.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -85f), new Vec2(400f, 66f));
        hud.txtContinue = cont.gameObject;
        hud.btnContinue = cont;

        UiButton back = Ui.Button(p, "txtBack", "BACK TO MENU", hud.OnBackBtn, 28f);
        back.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -170f), new Vec2(400f, 66f));
        hud.txtBack = back.gameObject;

        hud.txtGameOver = Ui.Label(p, "txtGameOver", "GAME OVER", hud.gameOverSize);
        hud.txtGameOver.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 135f), new Vec2(1000f, 110f));
        hud.txtGameOver.weight = 1.4f;

        hud.btnRetry = Ui.Button(p, "btnRetry", "RETRY", hud.OnRetryBtn, 28f);
        hud.btnRetry.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -85f), new Vec2(400f, 66f));
        return hud;
    }

    private static MainMenu BuildMenu(GameObject root)
    {
        UiRect box = Ui.Element(root, "MainMenu");
        MainMenu menu = box.gameObject.AddBehaviour<MainMenu>();
        menu.websiteUrl = WebsiteUrl;
        GameObject m = box.gameObject;

        // ---- main panel ----
        UiRect main = Ui.Element(m, "pnlMainMenu");
        menu.pnlMainMenu = main.gameObject;
        GameObject p = main.gameObject;

        UiRect logoBox = Ui.Element(p, "imgLogo");
        logoBox.Place(new Vec2(0.5f, 0.78f), Vec2.Zero, new Vec2(780f, 170f), new Vec2(0.5f, 0.5f));
        UiOutline outline = logoBox.gameObject.AddBehaviour<UiOutline>();
        outline.mode = UiOutlineMode.Frame;
        outline.chamfer = 26f;
        outline.frameHalfWidth = 2.2f;
        menu.imgLogoOutline = outline;

        menu.txtPlay = Ui.Label(p, "txtPlay", "- PLAY -", 26f);
        menu.txtPlay.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 76f), new Vec2(600f, 36f));

        UiButton classic = Ui.Button(p, "btnPlayClassic", "CLASSIC", menu.OnPlayClassic, 28f);
        UiButton ramen = Ui.Button(p, "btnPlayRamen", "RAMEN TIME", menu.OnPlayRamen, 28f);
        UiButton bombs = Ui.Button(p, "btnPlayBombscare", "BOMBSCARE", menu.OnPlayBombscare, 28f);
        foreach (UiButton b in new[] { classic, ramen, bombs }) b.frameColor = UiPalette.cyan;

        UiButton level = Ui.Button(p, "btnLevelSelect", "LEVEL SELECT", menu.OnOpenLevelSelect, 21f);
        UiButton instr = Ui.Button(p, "btnInstructions", "INSTRUCTIONS", menu.OnOpenInstructionsBtn, 21f);
        UiButton opts = Ui.Button(p, "btnOptions", "OPTIONS", menu.OnOpenOptionsBtn, 21f);
        UiButton ctrls = Ui.Button(p, "btnControls", "CONTROLS", menu.OnOpenControlsBtn, 21f);
        UiButton scores = Ui.Button(p, "btnScores", "HIGH SCORES", menu.OnScoresBtn, 21f);
        UiButton web = Ui.Button(p, "btnWebsite", "WEBSITE", menu.OnWebsiteBtn, 21f);
        UiButton quit = Ui.Button(p, "btnQuit", "QUIT", menu.OnQuitBtn, 21f);
        MenuLayout layout = p.AddBehaviour<MenuLayout>();
        layout.playButtons = [classic, ramen, bombs];
        layout.otherButtons = [level, instr, opts, ctrls, scores, web, quit];
        layout.playLabel = menu.txtPlay.rect;
        layout.logoFrame = logoBox;
        menu.uiMainFirstSelectable = classic;

        UiRect strip = Ui.Element(m, "strip");
        strip.Place(new Vec2(0f, 0f), new Vec2(0f, 30f), new Vec2(10f, 36f));
        menu.tmpScores = Ui.Label(strip.gameObject, "tmpScores", MainMenu.ScoreStripText(0, 0, 0), 20f, UiTextAlign.Left);
        menu.tmpScores.rect.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(100f, 30f));
        menu.tmpScores.color = UiPalette.gold;
        menu.tmpScores.gameObject.AddBehaviour<Scroller>().scrollSpeed = 90f;

        // ---- instructions ----
        UiPanel pi = Screen(m, "pnlInstructions", "INSTRUCTIONS", out UiButton closeI, menu.OnCloseInstructionsBtn);
        UiScrollView view = Ui.ScrollText(pi.gameObject, "scrInstructions", InstructionsText, 19f);
        view.rect.Stretch(40f, 100f, 40f, 96f);
        view.gameObject.AddBehaviour<ControllerScroll>();
        view.content!.gameObject.GetBehaviour<UiLabel>()!.lineSpacing = 1.15f;
        menu.instructionsView = view;
        menu.rtxInstructions = view.content;
        menu.pnlInstructions = pi.gameObject;
        menu.btnCloseInstructions = closeI.gameObject;
        menu.uiInstructionsFirstSelectable = closeI;

        // ---- options ----
        UiPanel po = Screen(m, "pnlOptions", "OPTIONS", out UiButton closeO, menu.OnCloseOptionsBtn);
        // One button per row of the option table marked for this screen, in the table's order.
        OptionRow[] optionRows = OptionTable.OnScreen(OptionScreen.Options);
        UiButton? firstOption = null;
        for (int i = 0; i < optionRows.Length; i++)
        {
            OptionRow row = optionRows[i];
            UiButton b = Ui.Button(po.gameObject, "btnOptions" + row.buttonName, "", () => menu.FlipOption(row), 24f);
            b.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 160f - 62f * i), new Vec2(560f, 52f));
            b.label!.gameObject.name = "txtOptions" + row.buttonName;
            menu.BindOption(b.label, row);
            firstOption ??= b;
        }
        menu.pnlOptions = po.gameObject;
        menu.btnCloseOptions = closeO.gameObject;
        menu.uiOptionsFirstSelectable = firstOption;

        // ---- controls ----
        UiPanel pc = Screen(m, "pnlControls", "CONTROLS", out UiButton closeC, menu.OnCloseControlsBtn);
        UiLabel leftHead = Ui.Label(pc.gameObject, "txtLeftStick", "LEFT STICK", 28f);
        leftHead.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(-250f, 130f), new Vec2(440f, 40f));
        leftHead.color = UiPalette.cyan;
        UiLabel rightHead = Ui.Label(pc.gameObject, "txtRightStick", "RIGHT STICK", 28f);
        rightHead.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(250f, 130f), new Vec2(440f, 40f));
        rightHead.color = UiPalette.cyan;
        // Laid out by stick, so each button is placed by hand; the rows give what they flip and show.
        OptionRow swap = OptionTable.Row("SwapSticks");
        OptionRow leftDragRow = OptionTable.Row("LeftStickDrag");
        OptionRow rightDragRow = OptionTable.Row("RightStickDrag");
        UiButton leftAction = ControlButton(pc.gameObject, menu, "LeftStickAction", swap, inverted: false);
        leftAction.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(-250f, 56f), new Vec2(440f, 54f));
        UiButton rightAction = ControlButton(pc.gameObject, menu, "RightStickAction", swap, inverted: true);
        rightAction.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(250f, 56f), new Vec2(440f, 54f));
        UiButton leftDrag = ControlButton(pc.gameObject, menu, "LeftStickDrag", leftDragRow, inverted: false);
        leftDrag.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(-250f, -12f), new Vec2(440f, 54f));
        UiButton rightDrag = ControlButton(pc.gameObject, menu, "RightStickDrag", rightDragRow, inverted: false);
        rightDrag.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(250f, -12f), new Vec2(440f, 54f));
        UiLabel note = Ui.Label(pc.gameObject, "txtControlsNote",
            "THE TOUCH STICKS OF PHONES AND TABLETS. WITH A KEYBOARD, MOUSE OR GAMEPAD SEE THE INSTRUCTIONS.", 17f);
        note.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -110f), new Vec2(900f, 60f));
        note.wordWrap = true;
        note.color = UiPalette.grey;
        menu.pnlControls = pc.gameObject;
        menu.btnCloseControls = closeC.gameObject;
        menu.uiControlsFirstSelectable = leftAction;
        SubScreenLayout shapes = m.AddBehaviour<SubScreenLayout>();
        shapes.controls = [leftHead.rect, leftAction.rect, leftDrag.rect, rightHead.rect, rightAction.rect, rightDrag.rect, note.rect];

        // ---- level select ----
        UiPanel pl = Ui.Panel(m, "pnlLevelSelect");
        pl.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -40f), new Vec2(640f, 440f));
        UiLabel lt = Ui.Label(pl.gameObject, "txtLevelTitle", "LEVEL SELECT", 40f);
        lt.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -28f), new Vec2(600f, 50f));
        UiButton down = Ui.Button(pl.gameObject, "btnLevelDown", "<", menu.OnLevelSelectDown, 40f);
        down.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(-170f, 60f), new Vec2(90f, 90f));
        UiButton up = Ui.Button(pl.gameObject, "btnLevelUp", ">", menu.OnLevelSelectUp, 40f);
        up.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(170f, 60f), new Vec2(90f, 90f));
        menu.txtCurLevel = Ui.Label(pl.gameObject, "txtCurLevel", "1", 72f);
        menu.txtCurLevel.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 60f), new Vec2(220f, 96f));
        menu.txtCurLevel.color = UiPalette.gold;
        menu.txtLevelLimit = Ui.Label(pl.gameObject, "txtLevelLimit", "UP TO WAVE 1", 18f);
        menu.txtLevelLimit.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -12f), new Vec2(500f, 30f));
        menu.txtLevelLimit.color = UiPalette.grey;
        UiButton start = Ui.Button(pl.gameObject, "btnLevelStart", "START", menu.OnLevelSelectStart, 26f);
        start.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -80f), new Vec2(300f, 58f));
        start.frameColor = UiPalette.cyan;
        UiButton lback = Ui.Button(pl.gameObject, "btnLevelBack", "BACK", menu.CloseLevelSelect, 22f);
        lback.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -150f), new Vec2(300f, 52f));
        // Left and right step the wave wherever the selection is, so they move it only between "<" and ">" (the
        // one lit is then the one that matches the step); up from START reaches the arrows, for confirming them.
        foreach (UiButton b in new[] { start, lback, up, down }) b.navigationMode = UiNavigationMode.Explicit;
        start.selectOnDown = lback;
        start.selectOnUp = up;
        lback.selectOnUp = start;
        up.selectOnDown = start;
        up.selectOnLeft = down;
        down.selectOnDown = start;
        down.selectOnRight = up;
        menu.pnlLevelSelect = pl.gameObject;
        menu.uiLevelFirstSelectable = start;

        // ---- scores ----
        UiPanel ps = Screen(m, "pnlScores", "HIGH SCORES", out UiButton closeS, menu.OnCloseScoresBtn);
        menu.scores = BuildScores(ps.gameObject, closeS);
        menu.pnlScores = ps.gameObject;
        menu.btnCloseScores = closeS.gameObject;
        menu.uiScoresFirstSelectable = menu.scores.viewButton;

        // ---- sign-in line and name prompt ----
        menu.txtSignInState = Ui.Label(po.gameObject, "txtSignInState", "", 15f, UiTextAlign.Left);
        menu.txtSignInState.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(430f, 36f), new Vec2(250f, 52f));
        menu.txtSignInState.lineSpacing = 1.25f;
        menu.namePrompt = BuildNamePrompt(m);
        return menu;
    }

    // One mode's board at a time: the mode tabs, the LOCAL / WORLD switch, the rows, the status and own lines, and
    // the website button beside BACK.
    private static ScoresScreen BuildScores(GameObject panel, UiButton close)
    {
        ScoresScreen sc = panel.AddBehaviour<ScoresScreen>();
        string[] heads = ["CLASSIC", "RAMEN TIME", "BOMBSCARE"];
        GameMode[] modes = [GameMode.Classic, GameMode.Ramen, GameMode.Bombscare];
        var tabs = new UiButton[3];
        for (int i = 0; i < 3; i++)
        {
            GameMode mode = modes[i];
            tabs[i] = Ui.Button(panel, "btnScores" + heads[i].Replace(" ", "", StringComparison.Ordinal), heads[i], () => sc.ShowMode(mode), 16f);
            tabs[i].rect.Place(new Vec2(0.5f, 1f), new Vec2((i - 1) * 200f, -112f), new Vec2(190f, 46f));
        }
        UiButton view = Ui.Button(panel, "btnScoresView", "", sc.ToggleView, 19f);
        view.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -166f), new Vec2(330f, 46f));
        UiRect box = Ui.Element(panel, "boardBox");
        box.Place(new Vec2(0.5f, 1f), new Vec2(0f, -196f), new Vec2(10f, 10f), new Vec2(0.5f, 1f));
        var cells = new UiLabel[ScoresScreen.Rows * ScoresScreen.Columns];
        for (int r = 0; r < ScoresScreen.Rows; r++)
        {
            for (int c = 0; c < ScoresScreen.Columns; c++) cells[r * ScoresScreen.Columns + c] = Ui.Label(box.gameObject, $"txtScoreCell{r}_{c}", "", 20f);
        }
        UiLabel status = Ui.Label(panel, "txtScoresStatus", "", 17f);
        status.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 132f), new Vec2(960f, 30f));
        UiLabel player = Ui.Label(panel, "txtScoresPlayer", "", 18f);
        player.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(960f, 30f));
        UiButton web = Ui.Button(panel, "btnScoresWebsite", "WEBSITE", sc.OnWebsite, 22f);
        web.rect.Place(new Vec2(0.5f, 0f), new Vec2(-160f, 28f), new Vec2(280f, 56f));
        close.rect.Place(new Vec2(0.5f, 0f), new Vec2(160f, 28f), new Vec2(280f, 56f));
        // Tabs along the top, the switch below them, website and back at the bottom; left and right on the switch
        // are its own.
        foreach (UiButton b in (UiButton[])[.. tabs, view, web, close]) b.navigationMode = UiNavigationMode.Explicit;
        for (int i = 0; i < 3; i++)
        {
            tabs[i].selectOnLeft = tabs[(i + 2) % 3];
            tabs[i].selectOnRight = tabs[(i + 1) % 3];
            tabs[i].selectOnDown = view;
            tabs[i].selectOnUp = i == 0 ? web : close;
        }
        view.selectOnUp = tabs[1];
        view.selectOnDown = close;
        web.selectOnRight = web.selectOnLeft = close;
        close.selectOnRight = close.selectOnLeft = web;
        web.selectOnUp = close.selectOnUp = view;
        web.selectOnDown = tabs[0];
        close.selectOnDown = tabs[2];
        sc.modeTabs = tabs;
        sc.viewButton = view;
        sc.websiteButton = web;
        sc.cells = cells;
        sc.txtStatus = status;
        sc.txtPlayer = player;
        sc.boardBox = box;
        return sc;
    }

    // The name the world boards know the player by: asked for once, over whatever screen is up.
    private static NamePrompt BuildNamePrompt(GameObject parent)
    {
        UiPanel panel = Ui.Panel(parent, "pnlNamePrompt");
        // Narrow enough for an upright screen's 720 reference pixels.
        panel.rect.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(660f, 470f));
        NamePrompt prompt = panel.gameObject.AddBehaviour<NamePrompt>();
        GameObject p = panel.gameObject;
        UiLabel title = Ui.Label(p, "txtNameTitle", "CHOOSE A NAME", 40f);
        title.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -30f), new Vec2(620f, 50f), new Vec2(0.5f, 1f));
        title.weight = 1.2f;
        UiLabel why = Ui.Label(p, "txtNameWhy", "<color=grey>THE NAME OTHER PLAYERS SEE ON THE WORLD BOARDS</color>", 14f);
        why.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -96f), new Vec2(620f, 26f), new Vec2(0.5f, 1f));
        UiTextField field = Ui.TextField(p, "fldPlayerName", 16, null, 30f);
        field.placeholder = "YOUR NAME";
        field.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 40f), new Vec2(600f, 76f));
        UiLabel message = Ui.Label(p, "txtNameMessage", "", 16f);
        message.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -28f), new Vec2(620f, 30f));
        UiLabel hint = Ui.Label(p, "txtNameHint", "<color=grey>TYPE IT, OR SPELL IT: UP AND DOWN CHANGE A LETTER,\nRIGHT MOVES ON. ENTER OR A CONFIRMS,\nESCAPE OR BACK CANCELS</color>", 13f);
        hint.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -92f), new Vec2(640f, 66f));
        hint.lineSpacing = 1.3f;
        UiButton cancel = Ui.Button(p, "btnNameCancel", "CANCEL", prompt.Cancel, 22f);
        cancel.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 26f), new Vec2(240f, 52f));
        field.selectOnDown = cancel;
        prompt.panel = p;
        prompt.field = field;
        prompt.txtMessage = message;
        prompt.btnCancel = cancel;
        p.SetActive(false);
        return prompt;
    }

    // The initials after a game that made the local top ten, between the game-over caption and its buttons.
    private static InitialsPrompt BuildInitialsPrompt(GameObject root)
    {
        UiRect box = Ui.Element(root, "InitialsPrompt");
        InitialsPrompt prompt = box.gameObject.AddBehaviour<InitialsPrompt>();
        UiRect panel = Ui.Element(box.gameObject, "pnlInitials");
        panel.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 18f), new Vec2(900f, 120f));
        UiLabel caption = Ui.Label(panel.gameObject, "txtInitialsCaption", "", 20f);
        caption.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -4f), new Vec2(900f, 28f), new Vec2(0.5f, 1f));
        caption.color = UiPalette.gold;
        UiTextField field = Ui.TextField(panel.gameObject, "fldInitials", 3, null, 40f);
        field.showSlots = true;
        field.showFrame = false;
        field.letters = UiTextField.InitialLetters;
        field.allowed = static c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';
        field.minLength = 3;
        field.alignment = UiTextAlign.Center;
        field.overwrite = true;
        field.confirmAdvances = true;
        field.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 6f), new Vec2(240f, 76f), new Vec2(0.5f, 0f));
        prompt.panel = panel.gameObject;
        prompt.field = field;
        prompt.txtCaption = caption;
        return prompt;
    }

    // A controls-screen button named "btn" + name whose label ("txtOptions" + name) shows the row.
    private static UiButton ControlButton(GameObject parent, MainMenu menu, string name, OptionRow row, bool inverted)
    {
        UiButton b = Ui.Button(parent, "btn" + name, "", () => menu.FlipOption(row), 22f);
        b.label!.gameObject.name = "txtOptions" + name;
        menu.BindOption(b.label, row, inverted);
        return b;
    }

    // A framed sub-screen with its title and a close button at the bottom.
    private static UiPanel Screen(GameObject parent, string name, string title, out UiButton close, Action onClose)
    {
        UiPanel panel = Ui.Panel(parent, name);
        panel.rect.Stretch(70f, 60f, 70f, 60f);
        UiLabel t = Ui.Label(panel.gameObject, name + "Title", title, 44f);
        t.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -26f), new Vec2(900f, 56f));
        t.weight = 1.2f;
        close = Ui.Button(panel.gameObject, "btnClose" + name[3..], "BACK", onClose, 24f);
        close.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 28f), new Vec2(280f, 56f));
        panel.gameObject.SetActive(false);
        return panel;
    }
}
