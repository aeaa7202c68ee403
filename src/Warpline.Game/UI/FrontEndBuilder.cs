/*
 * Creates the front end's object tree and hands each piece to the behaviour that runs it. Build is
 * the way in: it makes the canvas, then the HUD, the initials prompt, the menu and the toast under
 * it, and last the title, which stands outside the canvas. Each builder adds its behaviour first,
 * because button callbacks point at that behaviour, then makes and places elements and stores them
 * in its fields. BuildMenu calls the builders of the sub-screens and prompts and gathers into one
 * SubScreenLayout the pieces that layout works on. Later steps read what earlier ones stored, so
 * the order of calls matters.
 */
using Warpline.Engine.UI;
using Warpline.Game.Input;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.UI;

/// <summary>The front end's scene objects: the UI canvas with the HUD and the menu screens, and the title.</summary>
public static class FrontEndBuilder
{
    /// <summary>Web page of the game, opened by the menu's website button (configuration: the maker's address goes here).</summary>
    public const string WebsiteUrl = "https://example.com/warpline";

    /// <summary>The instructions shown on the menu with the default bindings (the menu rewrites them from the player's).</summary>
    public static string InstructionsDefault => InstructionsText.Build(new InputBindings());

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
        // The navigation is expected to be on the canvas object already, put there by Ui.Canvas.
        // It is fetched here but gets its first selection only after the menu exists.
        UiNavigation nav = canvas.GetBehaviour<UiNavigation>()!;
        // The HUD, the prompt, the menu and the toast become children of the canvas in this order.
        // The toast has to show over the others, so a new screen belongs before it.
        HUD hud = BuildHud(canvas.gameObject);
        hud.initials = BuildInitialsPrompt(canvas.gameObject);
        MainMenu menu = BuildMenu(canvas.gameObject);
        // Over everything, menus and play alike.
        UiRect toastBox = Ui.Element(canvas.gameObject, "Toast");
        // The behaviour comes before its label because the label's height above the bottom edge is
        // read from toast.footY.
        Toast toast = toastBox.gameObject.AddBehaviour<Toast>();
        toast.label = Ui.Label(toastBox.gameObject, "txtToast", "", 18f);
        toast.label.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, toast.footY), new Vec2(1000f, 26f));
        toast.label.fontSize = 16f;
        // Needs the finished menu: the rectangle to avoid is the one of the score strip's label,
        // made in BuildMenu.
        toast.avoid = menu.tmpScores?.rect;
        // This is the CLASSIC button, so a keyboard or pad has something selected as soon as the
        // menu is up.
        nav.firstSelected = menu.uiMainFirstSelectable;

        // The title and its anchor are plain scene objects, not canvas elements. The menu and its
        // layout both get the same Logo.
        GameObject anchor = scene.CreateObject("Logo Anchor");
        Logo title = scene.CreateObject("logo").AddBehaviour<Logo>();
        title.anchor = anchor.transform;
        menu.title = title;
        // BuildMenu keeps its MenuLayout in a local variable, so it is looked up again through the
        // main panel. If the panel or the layout were absent, the title would just not be handed
        // over.
        MenuLayout? layout = menu.pnlMainMenu?.GetBehaviour<MenuLayout>();
        if (layout != null) layout.title = title;
    }

    /// <summary>
    /// Builds the labels and buttons of play, pause and game over under one box and stores them in
    /// the HUD's fields. PAUSED and GAME OVER share the spot at height 135, and CONTINUE and RETRY
    /// the one at -85, so the pause set and the game-over set can't be shown together without
    /// overlapping.
    /// </summary>
    private static HUD BuildHud(GameObject root)
    {
        UiRect box = Ui.Element(root, "HUD");
        HUD hud = box.gameObject.AddBehaviour<HUD>();
        hud.panel = box;
        GameObject p = box.gameObject;

        // Place takes an anchor as a fraction of the parent, then an offset with y pointing up,
        // then a size. Here (0, 1) is the top left corner, and (44, -30) moves in from it to the
        // right and down.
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
        // Starts hidden, so the 3:00 is not seen until something activates the label.
        hud.txtTime.gameObject.SetActive(false);

        hud.btnPause = Ui.Button(p, "btnPause", "II", hud.OnPauseBtn, 26f);
        hud.btnPause.rect.Place(new Vec2(1f, 1f), new Vec2(-28f, -84f), new Vec2(76f, 56f));

        hud.txtPaused = Ui.Label(p, "txtPaused", "PAUSED", 72f);
        // Caption above and controls below the middle of the screen, where the ship waits.
        hud.txtPaused.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 135f), new Vec2(900f, 96f));
        hud.txtPaused.weight = 1.3f;

        UiButton cont = Ui.Button(p, "txtContinue", "CONTINUE", hud.OnUnpauseBtn, 28f);
        cont.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -85f), new Vec2(400f, 66f));
        // Despite its name, txtContinue holds the whole button object, as txtBack does below, so
        // switching it off takes the frame and the click with it. The button itself is kept as
        // well, in btnContinue.
        hud.txtContinue = cont.gameObject;
        hud.btnContinue = cont;

        UiButton back = Ui.Button(p, "txtBack", "BACK TO MENU", hud.OnBackBtn, 28f);
        back.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -170f), new Vec2(400f, 66f));
        hud.txtBack = back.gameObject;

        // The size comes from the HUD behaviour, so a change to gameOverSize reaches the label
        // without an edit here.
        hud.txtGameOver = Ui.Label(p, "txtGameOver", "GAME OVER", hud.gameOverSize);
        hud.txtGameOver.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 135f), new Vec2(1000f, 110f));
        hud.txtGameOver.weight = 1.4f;

        hud.btnRetry = Ui.Button(p, "btnRetry", "RETRY", hud.OnRetryBtn, 28f);
        hud.btnRetry.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -85f), new Vec2(400f, 66f));

        // The results fill the room between the caption and RETRY: two columns of three, each a name and its number.
        string[] cells = ["Score", "Best", "Wave", "Kills", "Bitz", "Time"];
        // The index is the only link between a cell and its meaning: whatever fills txtResultNames
        // and txtResults must keep the order of this array, and both must have room for six
        // entries.
        for (int i = 0; i < cells.Length; i++)
        {
            // The remainder picks the column and the whole-number division the row. Score (0)
            // lands at x -175, y 52; Kills (3) at x 165, y 23; Time (5) at x 165, y -6. With a
            // fractional division the right column would sit half a row lower than the left.
            float x = i % 2 == 0 ? -175f : 165f, y = 52f - 29f * (i / 2);
            UiLabel name = Ui.Label(p, "txtResultName" + cells[i], "", 20f, UiTextAlign.Right);
            // The name ends 12 left of x (-77 plus half of 130) and the value starts 12 right of
            // it (82 less half of 140). With the name aligned right and the value left, the pair
            // meets across a gap of 24.
            name.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(x - 77f, y), new Vec2(130f, 27f));
            name.color = UiPalette.grey;
            UiLabel value = Ui.Label(p, "txtResult" + cells[i], "", 20f, UiTextAlign.Left);
            value.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(x + 82f, y), new Vec2(140f, 27f));
            value.color = UiPalette.gold;
            hud.txtResultNames[i] = name;
            hud.txtResults[i] = value;
        }
        hud.txtNewRecord = Ui.Label(p, "txtNewRecord", "NEW RECORD", 19f);
        // Squeezed between the last result row, which ends at -19.5, and RETRY, which starts at
        // -52: 24 high around -36, it covers -24 to -48. A taller row or a fourth one would run
        // into it.
        hud.txtNewRecord.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -36f), new Vec2(400f, 24f));
        hud.txtNewRecord.color = UiPalette.green;
        hud.txtTimeUp = Ui.Label(p, "txtTimeUp", "TIME UP", 34f);
        // Sits just above GAME OVER: that caption reaches up to 190 (135 plus half of 110) and
        // this one starts at 199.
        hud.txtTimeUp.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 222f), new Vec2(500f, 46f));
        hud.txtTimeUp.color = UiPalette.gold;

        // The wave's banner sits in the upper third of the field, clear of the ship, which starts in the middle.
        WaveBanner banner = p.AddBehaviour<WaveBanner>();
        banner.label = Ui.Label(p, "txtWaveBanner", "WAVE 1", 46f);
        // The 0.72 is a fraction of the HUD's height, so the banner keeps its relative place when
        // the screen's shape changes.
        banner.label.rect.Place(new Vec2(0.5f, 0.72f), Vec2.Zero, new Vec2(600f, 60f));
        banner.label.weight = 1.2f;
        return hud;
    }

    /// <summary>
    /// Builds the main panel and the sub-screens under one MainMenu object. For a sub-screen the
    /// menu receives its panel and the button to select first, and for the ones made by Screen also
    /// the close button's object. The SubScreenLayout has to exist before BuildBindings and before
    /// the sign-in line, since both store elements in it.
    /// </summary>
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
        // The anchor is not on an edge or in the middle, so the pivot is given explicitly: the box
        // is centred on the point 78 percent of the way up. It holds only the frame; the title
        // itself is the Logo that Build hands to the layout.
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
        UiButton ctrls = Ui.Button(p, "btnControls", "CONTROLS", menu.OnControlsBtn, 21f);
        UiButton scores = Ui.Button(p, "btnScores", "HIGH SCORES", menu.OnScoresBtn, 21f);
        UiButton web = Ui.Button(p, "btnWebsite", "WEBSITE", menu.OnWebsiteBtn, 21f);
        UiButton quit = Ui.Button(p, "btnQuit", "QUIT", menu.OnQuitBtn, 21f);
        // The ten buttons above are given no position here; MenuLayout receives them in two
        // groups. A new main-menu button has to go into one of these arrays as well, or the layout
        // does not know of it.
        MenuLayout layout = p.AddBehaviour<MenuLayout>();
        layout.playButtons = [classic, ramen, bombs];
        layout.otherButtons = [level, instr, opts, ctrls, scores, web, quit];
        layout.playLabel = menu.txtPlay.rect;
        layout.logoFrame = logoBox;
        menu.uiMainFirstSelectable = classic;

        UiRect strip = Ui.Element(m, "strip");
        strip.Place(new Vec2(0f, 0f), new Vec2(0f, 30f), new Vec2(10f, 36f));
        // The text comes from the menu's own formatter with three zeros, so the strip has its
        // normal form before real scores are written.
        menu.tmpScores = Ui.Label(strip.gameObject, "tmpScores", MainMenu.ScoreStripText(0, 0, 0), 20f, UiTextAlign.Left);
        menu.tmpScores.rect.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(100f, 30f));
        menu.tmpScores.color = UiPalette.gold;
        menu.tmpScores.gameObject.AddBehaviour<Scroller>().scrollSpeed = 90f;

        // ---- instructions ----
        UiPanel pi = Screen(m, "pnlInstructions", "INSTRUCTIONS", out UiButton closeI, menu.OnCloseInstructionsBtn);
        UiScrollView view = Ui.ScrollText(pi.gameObject, "scrInstructions", InstructionsDefault, 19f);
        // The insets keep the scrolling text clear of the title above and the BACK button below,
        // both of which Screen has already placed.
        view.rect.Stretch(40f, 100f, 40f, 96f);
        view.gameObject.AddBehaviour<ControllerScroll>();
        // Relies on Ui.ScrollText putting a UiLabel on the content object; without one this line
        // fails while the menu is being built.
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
        // Stays null when the table marks no row for this screen, and the options screen then has
        // no first selection.
        UiButton? firstOption = null;
        var optionButtons = new UiButton[optionRows.Length];
        for (int i = 0; i < optionRows.Length; i++)
        {
            // Declared inside the loop so that each button's callback keeps its own row. One
            // variable shared by the passes would leave the buttons all acting on the last row.
            OptionRow row = optionRows[i];
            // A switch flips on a click; a volume steps up on a click (round to 0 after 100) and with left and right.
            bool number = row.kind == OptionKind.Whole;
            Action click = number ? () => menu.StepOption(row, 1, wrap: true) : () => menu.FlipOption(row);
            UiButton b = Ui.Button(po.gameObject, "btnOptions" + row.buttonName, "", click, 21f);
            // Rows step down by 62 and are 52 high, which leaves 10 between them: the first three
            // are centred at 160, 98 and 36. These are starting places, as SubScreenLayout
            // receives the buttons too.
            b.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 160f - 62f * i), new Vec2(560f, 52f));
            // The label gets a name of its own, built from the row as the button's is. Its text is
            // empty until the menu writes it, which BindOption makes possible by tying the label
            // to the row.
            b.label!.gameObject.name = "txtOptions" + row.buttonName;
            menu.BindOption(b.label, row);
            // Only the whole-number rows are registered as steppers, the ones that also answer to
            // left and right. A switch needs nothing more than its click.
            if (number) menu.steppers.Add((b, row));
            optionButtons[i] = b;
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
        // Both action buttons flip the single SwapSticks option. The right one is bound inverted,
        // so the two labels show opposite states and a click on either changes both. The drag
        // buttons below each have a row of their own.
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
        UiButton keysBtn = Ui.Button(pc.gameObject, "btnControlsKeys", "KEYS AND PAD", menu.OnOpenBindingsBtn, 22f);
        keysBtn.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -180f), new Vec2(360f, 52f));
        menu.btnControlsKeys = keysBtn;
        menu.pnlControls = pc.gameObject;
        menu.btnCloseControls = closeC.gameObject;
        menu.uiControlsFirstSelectable = leftAction;
        SubScreenLayout shapes = m.AddBehaviour<SubScreenLayout>();
        // Position in this array is what tells the pieces apart: head, action and drag of the left
        // stick, the same three of the right stick, then the note and the KEYS AND PAD button.
        // Reordering it would send elements to each other's places.
        shapes.controls = [leftHead.rect, leftAction.rect, leftDrag.rect, rightHead.rect, rightAction.rect, rightDrag.rect, note.rect, keysBtn.rect];
        shapes.options = optionButtons;
        // Runs parallel to the options array: entry i says whether button i steps a number. Both
        // come from optionRows, so they keep the same length and order.
        shapes.optionSteps = [.. optionRows.Select(static r => r.kind == OptionKind.Whole)];

        BuildBindings(m, menu, shapes);
        BuildQuitPrompt(m, menu);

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
        // START and BACK get no left or right link, because those directions step the wave there.
        // Down goes from either arrow to START and on to BACK; up goes from BACK to START and then
        // to ">", from where left reaches "<".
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
        // The close button is passed in because BuildScores moves it beside WEBSITE and links it
        // into that screen's navigation.
        menu.scores = BuildScores(ps.gameObject, closeS);
        menu.scores.menu = menu;
        menu.pnlScores = ps.gameObject;
        menu.btnCloseScores = closeS.gameObject;
        // Selection starts on the LOCAL / WORLD switch, not on BACK, so one step up reaches the
        // tabs and one step down reaches BACK.
        menu.uiScoresFirstSelectable = menu.scores.viewButton;

        // ---- sign-in line and name prompt ----
        menu.txtSignInState = Ui.Label(po.gameObject, "txtSignInState", "", 15f, UiTextAlign.Left);
        // Stands beside the third option row, which is also centred at height 36. The option
        // buttons end 280 right of the middle and this line starts at 305 (430 less half of 250).
        // It is a child of the options panel, so it shows and hides with it.
        menu.txtSignInState.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(430f, 36f), new Vec2(250f, 52f));
        menu.txtSignInState.lineSpacing = 1.25f;
        shapes.signInLine = menu.txtSignInState;
        menu.namePrompt = BuildNamePrompt(m);
        return menu;
    }

    // One mode's board at a time: the mode tabs, the LOCAL / WORLD switch, the rows, the status and own lines, and
    // the website button beside BACK.
    private static ScoresScreen BuildScores(GameObject panel, UiButton close)
    {
        // Added first because the tab, switch, website and watch callbacks below call into it. Its
        // fields are filled only at the end, so none of those callbacks may run during the build.
        ScoresScreen sc = panel.AddBehaviour<ScoresScreen>();
        string[] heads = ["CLASSIC", "RAMEN TIME", "BOMBSCARE"];
        GameMode[] modes = [GameMode.Classic, GameMode.Ramen, GameMode.Bombscare];
        var tabs = new UiButton[3];
        for (int i = 0; i < 3; i++)
        {
            // Copied into a variable of this pass, so the tab keeps its own mode. A callback that
            // read modes[i] would see i after the loop, which is 3 and past the end of the array.
            GameMode mode = modes[i];
            // Object names carry no spaces: "RAMEN TIME" gives btnScoresRAMENTIME.
            tabs[i] = Ui.Button(panel, "btnScores" + heads[i].Replace(" ", "", StringComparison.Ordinal), heads[i], () => sc.ShowMode(mode), 16f);
            // The factor (i - 1) centres the three tabs on the panel: x is -200, 0 and 200, and a
            // width of 190 leaves 10 between them.
            tabs[i].rect.Place(new Vec2(0.5f, 1f), new Vec2((i - 1) * 200f, -112f), new Vec2(190f, 46f));
        }
        UiButton view = Ui.Button(panel, "btnScoresView", "", sc.ToggleView, 19f);
        view.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -166f), new Vec2(330f, 46f));
        UiRect box = Ui.Element(panel, "boardBox");
        box.Place(new Vec2(0.5f, 1f), new Vec2(0f, -196f), new Vec2(10f, 10f), new Vec2(0.5f, 1f));
        // The table is one flat array, row after row: the cell in row 2, column 1 is at 2 *
        // Columns + 1. The screen must use the same formula. The cells are created without a
        // position; the screen gets them together with their box.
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
        // Overrides the centred place that Screen gave BACK. At -160 and 160 with a width of 280,
        // WEBSITE and BACK stand side by side with 40 between them.
        close.rect.Place(new Vec2(0.5f, 0f), new Vec2(160f, 28f), new Vec2(280f, 56f));
        // Tabs along the top, the switch below them, website and back at the bottom; left and right on the switch
        // are its own.
        foreach (UiButton b in (UiButton[])[.. tabs, view, web, close]) b.navigationMode = UiNavigationMode.Explicit;
        for (int i = 0; i < 3; i++)
        {
            // Adding 2 and taking the remainder by 3 is one step left with wrap-around: from tab 0
            // it gives 2, from tab 2 it gives 1. The plain i - 1 would index -1 on the first tab.
            tabs[i].selectOnLeft = tabs[(i + 2) % 3];
            tabs[i].selectOnRight = tabs[(i + 1) % 3];
            tabs[i].selectOnDown = view;
            // Up from the tabs wraps to the bottom row: the first tab goes to WEBSITE, the other
            // two to BACK. The down links of WEBSITE and BACK complete the loop, to the first and
            // the last tab.
            tabs[i].selectOnUp = i == 0 ? web : close;
        }
        view.selectOnUp = tabs[1];
        view.selectOnDown = close;
        // With two buttons in the row, left and right both lead to the other one, so neither
        // direction is a dead end.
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
        sc.closeButton = close;
        var watch = new UiButton[10];
        for (int i = 0; i < watch.Length; i++)
        {
            // Places count from 1 while the array counts from 0, so watch[0] asks for place 1 and
            // watch[9] for place 10. The variable belongs to this pass, so each callback keeps its
            // own place.
            int place = i + 1;
            watch[i] = Ui.Button(box.gameObject, "btnWatch" + place.ToString(System.Globalization.CultureInfo.InvariantCulture), "WATCH", () => sc.OnWatch(place), 14f);
            // Hidden from the start; the scores screen receives the buttons and can show those it
            // needs. They are not among the buttons linked for navigation above.
            watch[i].gameObject.SetActive(false);
        }
        sc.watchButtons = watch;
        return sc;
    }

    // The name the world boards know the player by: asked for once, over whatever screen is up.
    private static NamePrompt BuildNamePrompt(GameObject parent)
    {
        UiPanel panel = Ui.Panel(parent, "pnlNamePrompt");
        // Narrow enough for an upright screen's 720 reference pixels.
        panel.rect.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(660f, 470f));
        // The behaviour sits on the panel itself, so switching the panel off, as the end of this
        // method does, deactivates the prompt's own object too.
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
        // Gives keyboard and pad players a way from the field to CANCEL, the only button of this
        // prompt.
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
        // The behaviour is on the outer box and the visible part is a child panel, so the panel
        // can be hidden while the prompt's own object stays active.
        InitialsPrompt prompt = box.gameObject.AddBehaviour<InitialsPrompt>();
        UiRect panel = Ui.Element(box.gameObject, "pnlInitials");
        // Fits between GAME OVER, whose box ends at 80, and RETRY, which starts at -52: 120 high
        // around 18 covers 78 down to -42. That is also where the results stand, so the prompt and
        // the results need to take turns.
        panel.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 18f), new Vec2(900f, 120f));
        UiLabel caption = Ui.Label(panel.gameObject, "txtInitialsCaption", "", 20f);
        caption.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -4f), new Vec2(900f, 28f), new Vec2(0.5f, 1f));
        caption.color = UiPalette.gold;
        UiTextField field = Ui.TextField(panel.gameObject, "fldInitials", 3, null, 40f);
        field.showSlots = true;
        field.showFrame = false;
        field.letters = UiTextField.InitialLetters;
        // Accepts the plain letters of either case and nothing else: 'q' and 'Q' pass, while '7',
        // a space and 'é' are refused. In a pattern "and" binds tighter than "or", so this reads
        // as two ranges.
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

    // Every action with its key and its pad button; a row is a box of three, placed by the sub-screen layout.
    private static void BuildBindings(GameObject m, MainMenu menu, SubScreenLayout shapes)
    {
        // Screen returns the panel already inactive, so the rows below are built while it is
        // hidden. BindingsScreen is added before them because the row buttons call its BeginKey
        // and BeginPad.
        UiPanel pb = Screen(m, "pnlBindings", "KEYS AND PAD", out UiButton closeB, menu.OnCloseBindingsBtn);
        BindingsScreen screen = pb.gameObject.AddBehaviour<BindingsScreen>();
        var rows = new List<UiRect>();
        var heads = new List<UiRect>();
        // Makes two identical heading rows; both go to the sub-screen layout, which places them.
        for (int h = 0; h < 2; h++)
        {
            UiRect head = Row(pb.gameObject, "rowBindingsHead" + h);
            // The three columns share the row's width of 540, measured from its middle: the action
            // covers -270 to -90, the key -75 to 85 and the pad 110 to 260. The rows below use the
            // same centres, so headings and entries line up.
            Cell(head.gameObject, "txtHeadAction" + h, "ACTION", -180f, 180f, UiPalette.cyan, UiTextAlign.Left);
            Cell(head.gameObject, "txtHeadKey" + h, "KEYBOARD", 5f, 160f, UiPalette.cyan, UiTextAlign.Center);
            Cell(head.gameObject, "txtHeadPad" + h, "PAD", 185f, 150f, UiPalette.cyan, UiTextAlign.Center);
            heads.Add(head);
        }
        UiButton? first = null;
        for (int i = 0; i < InputBindings.Count; i++)
        {
            // The loop index is the action's number, and the same index is used for DefaultKeys,
            // keyButtons and padButtons. BindingsScreen.Refresh casts the same way, so the
            // GameAction values must run from 0 without gaps. The variable also gives each
            // callback its own action.
            var action = (GameAction)i;
            UiRect row = Row(pb.gameObject, "rowBinding" + action);
            Cell(row.gameObject, "txtAction" + action, InputBindings.ActionName(action), -180f, 180f, UiPalette.text, UiTextAlign.Left);
            // The key starts with its default name and the pad button with no text;
            // BindingsScreen.Refresh writes both from the player's bindings.
            UiButton key = Ui.Button(row.gameObject, "btnKey" + action, InputBindings.KeyName(InputBindings.DefaultKeys[i]), () => screen.BeginKey(action), 16f);
            key.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(5f, 0f), new Vec2(150f, 30f));
            screen.keyButtons[i] = key;
            first ??= key;
            // For an action that no pad button may do, padButtons[i] stays null. Refresh checks
            // for that, and the row shows a fixed text instead of a button.
            if (InputBindings.PadBindable(action))
            {
                UiButton pad = Ui.Button(row.gameObject, "btnPad" + action, "", () => screen.BeginPad(action), 16f);
                pad.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(185f, 0f), new Vec2(140f, 30f));
                screen.padButtons[i] = pad;
            }
            else
            {
                // Depends on the order of GameAction: values up to MoveRight count as movement,
                // the next ones up to AimRight as aiming, and anything later gets a dash. AimRight
                // itself fails the first test and passes the second, giving RIGHT STICK. An action
                // inserted among the first values would take over a stick's text.
                string fixedPad = action <= GameAction.MoveRight ? "LEFT STICK" : action <= GameAction.AimRight ? "RIGHT STICK" : "-";
                Cell(row.gameObject, "txtPad" + action, fixedPad, 185f, 150f, UiPalette.grey, UiTextAlign.Center);
            }
            rows.Add(row);
        }
        // The menus' own keys, shown and not for changing: no binding can take a player's way back.
        (string name, string keys, string pad)[] menuKeys =
        [
            ("MENU MOVE", "ARROWS", "D-PAD"),
            ("MENU CHOOSE", "ENTER SPACE", "A"),
            ("MENU BACK", "BKSP ESC", "B"),
        ];
        // These rows use plain cells and are not stored in the key and pad arrays, so Refresh
        // leaves them alone. They join the same list as the others and are therefore laid out
        // after the last action. BindingsScreen words its refusal of a menu key separately.
        foreach ((string name, string keys, string pad) in menuKeys)
        {
            UiRect row = Row(pb.gameObject, "rowBinding" + name.Replace(' ', '_'));
            Cell(row.gameObject, "txtAction" + name, name, -180f, 180f, UiPalette.text, UiTextAlign.Left);
            Cell(row.gameObject, "txtKey" + name, keys, 5f, 160f, UiPalette.grey, UiTextAlign.Center);
            Cell(row.gameObject, "txtPad" + name, pad, 185f, 150f, UiPalette.grey, UiTextAlign.Center);
            rows.Add(row);
        }
        // Starts with the same text that Refresh puts back whenever nothing is being waited for.
        screen.txtStatus = Ui.Label(pb.gameObject, "txtBindingsStatus", screen.idleText, 16f);
        screen.txtStatus.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 140f), new Vec2(1000f, 44f));
        // Upright it is narrower than its longest line: that one takes two.
        screen.txtStatus.wordWrap = true;
        screen.txtStatus.color = UiPalette.grey;
        UiButton reset = Ui.Button(pb.gameObject, "btnBindingsReset", "RESET TO DEFAULTS", screen.OnResetBtn, 20f);
        reset.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(340f, 44f));
        shapes.bindingHeads = [.. heads];
        shapes.bindingRows = [.. rows];
        shapes.bindingStatus = screen.txtStatus.rect;
        menu.pnlBindings = pb.gameObject;
        menu.btnCloseBindings = closeB.gameObject;
        menu.bindingsScreen = screen;
        // The key button of the first action; it is null only if there were no actions.
        menu.uiBindingsFirstSelectable = first;
    }

    /// <summary>
    /// Creates an empty row in the middle of the panel. Rows made this way lie on top of one
    /// another until the sub-screen layout spreads them out.
    /// </summary>
    private static UiRect Row(GameObject parent, string name)
    {
        UiRect r = Ui.Element(parent, name);
        r.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(540f, 34f));
        return r;
    }

    /// <summary>
    /// Adds one text to a row. The x is the offset of the cell's centre from the row's middle, not
    /// of its left edge, so a change of width moves both edges.
    /// </summary>
    private static void Cell(GameObject row, string name, string text, float x, float width, ColorRGBA color, UiTextAlign align)
    {
        UiLabel l = Ui.Label(row, name, text, 16f, align);
        l.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(x, 0f), new Vec2(width, 30f));
        l.color = color;
    }

    // QUIT? YES / NO over the main panel's place; YES is chosen first, so Enter (or Escape again) quits.
    private static void BuildQuitPrompt(GameObject m, MainMenu menu)
    {
        UiPanel pq = Ui.Panel(m, "pnlQuit");
        pq.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -20f), new Vec2(520f, 260f));
        UiLabel q = Ui.Label(pq.gameObject, "txtQuit", "QUIT?", 48f);
        q.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -64f), new Vec2(480f, 64f));
        q.weight = 1.2f;
        UiButton yes = Ui.Button(pq.gameObject, "btnQuitYes", "YES", menu.OnQuitYesBtn, 26f);
        yes.rect.Place(new Vec2(0.5f, 0f), new Vec2(-110f, 60f), new Vec2(180f, 58f));
        yes.frameColor = UiPalette.red;
        UiButton no = Ui.Button(pq.gameObject, "btnQuitNo", "NO", menu.OnQuitNoBtn, 26f);
        no.rect.Place(new Vec2(0.5f, 0f), new Vec2(110f, 60f), new Vec2(180f, 58f));
        // Only left and right are linked, each button to the other, so the selection has no link
        // from here to a button of the menu behind. A further button would need its links set by
        // hand.
        foreach (UiButton b in new[] { yes, no }) b.navigationMode = UiNavigationMode.Explicit;
        yes.selectOnRight = no;
        yes.selectOnLeft = no;
        no.selectOnLeft = yes;
        no.selectOnRight = yes;
        // Hidden until the menu opens it through pnlQuit.
        pq.gameObject.SetActive(false);
        menu.pnlQuit = pq.gameObject;
        menu.uiQuitFirstSelectable = yes;
    }

    // A controls-screen button named "btn" + name whose label ("txtOptions" + name) shows the row.
    private static UiButton ControlButton(GameObject parent, MainMenu menu, string name, OptionRow row, bool inverted)
    {
        // The click flips the row in the same way whether or not the button is inverted; inverted
        // goes only to BindOption and so affects what the label shows.
        UiButton b = Ui.Button(parent, "btn" + name, "", () => menu.FlipOption(row), 22f);
        b.label!.gameObject.name = "txtOptions" + name;
        menu.BindOption(b.label, row, inverted);
        return b;
    }

    // A framed sub-screen with its title and a close button at the bottom.
    private static UiPanel Screen(GameObject parent, string name, string title, out UiButton close, Action onClose)
    {
        UiPanel panel = Ui.Panel(parent, name);
        // The panel stretches with its parent and keeps these insets, unlike the fixed-size panels
        // of the level select, the name prompt and the quit question.
        panel.rect.Stretch(70f, 60f, 70f, 60f);
        UiLabel t = Ui.Label(panel.gameObject, name + "Title", title, 44f);
        t.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -26f), new Vec2(900f, 56f));
        t.weight = 1.2f;
        // Cuts the first three characters, the "pnl" prefix, so "pnlOptions" gives
        // btnCloseOptions. A name shorter than three characters would throw, and one with another
        // prefix would give an odd button name.
        close = Ui.Button(panel.gameObject, "btnClose" + name[3..], "BACK", onClose, 24f);
        close.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 28f), new Vec2(280f, 56f));
        // Hidden at once; the caller goes on adding children to the inactive panel. The close
        // button is handed out because callers keep it, and BuildScores moves it.
        panel.gameObject.SetActive(false);
        return panel;
    }
}
