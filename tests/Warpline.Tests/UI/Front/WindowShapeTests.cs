/*
 * Walks the game through its screens at many window sizes and measures what is laid out and drawn.
 * Every_screen_fits_inside_the_window opens each screen, and Judge lets it settle for a few frames
 * before Check compares rectangles and line ends with the window. Check adds its findings to a
 * shared text instead of failing, so that one run reports the faults of all screens at that size.
 * The other two tests cover a window turned while a screen is open, and the exact place of the
 * title where no shrinking is needed. The helpers at the end hold the geometry, and their
 * tolerances decide what counts as a fault.
 */
using System.Globalization;
using System.Text;
using Warpline.Engine.UI;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// Every screen of the game at window shapes from 5:4 to 32:9 and portrait: whatever the canvas draws, every
/// button, the title and its frame, and the play area must lie inside the window.
/// </summary>
public sealed class WindowShapeTests
{
    public static TheoryData<int, int> Shapes() => new()
    {
        { 1280, 720 },   // 16:9
        { 1920, 1080 },
        { 800, 600 },    // 4:3
        { 640, 480 },
        { 1280, 1024 },  // 5:4
        { 1000, 800 },
        { 1280, 800 },   // 16:10
        { 2560, 1080 },  // 21:9
        { 3840, 1080 },  // 32:9
        { 2000, 1024 },  // just over the tall ratio, where the longer play area is wider than the window
        { 1100, 1000 },  // barely landscape: the play area is far lower than the window
        { 1000, 1000 },  // square
        { 720, 1280 },   // portrait 9:16
        { 600, 800 },    // portrait 3:4
        { 1080, 2340 },  // tall portrait
        { 900, 1000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_fits_inside_the_window(int w, int h)
    {
        var faults = new StringBuilder();
        using var t = new FrontEnd(w, h);
        // The title takes two seconds to assemble; every screen is judged once it has settled.
        t.Seconds(2.2f);
        Judge(t, "Menu", faults);
        SubScreen(t, "Options", t.menu.OnOpenOptionsBtn, t.menu.OnCloseOptionsBtn, faults);
        SubScreen(t, "Controls", t.menu.OnOpenControlsBtn, t.menu.OnCloseControlsBtn, faults);
        SubScreen(t, "Instructions", t.menu.OnOpenInstructionsBtn, t.menu.OnCloseInstructionsBtn, faults);
        SubScreen(t, "Scores", t.menu.OnScoresBtn, t.menu.OnCloseScoresBtn, faults);
        SubScreen(t, "LevelSelect", t.menu.OnOpenLevelSelect, t.menu.CloseLevelSelect, faults);
        SubScreen(t, "KeysAndPad", t.menu.OnOpenBindingsBtn, t.menu.OnCloseBindingsBtn, faults);
        SubScreen(t, "Quit", t.menu.OnQuitBtn, t.menu.OnQuitNoBtn, faults);

        // From here the order follows a real game, since each step needs the state left by the one
        // before: play, pause, resume, game over, back to the menu.
        t.menu.OnPlayClassic();
        Judge(t, "Playing", faults);
        t.events.TriggerPause();
        Judge(t, "Paused", faults);
        t.Seconds(0.6f);
        t.hud.OnUnpauseBtn();
        t.events.TriggerGameOver();
        t.Seconds(1.2f);
        Judge(t, "GameOver", faults);
        t.hud.OnBackBtn();
        // The title is given its full time once more, so that it is also judged after a return
        // from a game.
        t.Seconds(2.2f);
        Judge(t, "Menu again", faults);
        // A Ramen game is started as well because it shows the clock, which the Classic game above
        // does not.
        t.menu.OnPlayRamen();
        Judge(t, "Clock", faults);
        // The only assertion of this test; its message lists every fault found at this size.
        Assert.True(faults.Length == 0, $"at {w} x {h}:\n{faults}");
    }

    /// <summary>
    /// Expects the main menu to be showing and leaves it showing again. The two frames after
    /// closing let the menu come back before the next screen is opened.
    /// </summary>
    private static void SubScreen(FrontEnd t, string name, Action open, Action close, StringBuilder faults)
    {
        open();
        Judge(t, name, faults);
        close();
        t.Frames(2);
    }

    /// <summary>
    /// The frames run first, so that the layout and the canvas segments read by Check belong to the
    /// screen just opened.
    /// </summary>
    private static void Judge(FrontEnd t, string screen, StringBuilder faults)
    {
        t.Frames(3);
        Check(t, screen, faults);
    }

    /// <summary>
    /// Keeps one front end alive while the window is turned, so it covers the change of layout on
    /// an open screen, which a fresh start at each size would not.
    /// </summary>
    [Fact]
    public void Turned_upright_the_score_rows_stay_inside_the_screen_and_the_controls_stand_in_one_column()
    {
        using var t = new FrontEnd(1280, 720);
        t.Frames(2);
        // Set before the screen is opened, so that the score is there when the rows are filled.
        t.gm.prefs.hiScoreClassic = 4321;
        t.menu.OnScoresBtn();
        t.Frames(2);
        ScoresScreen scores = t.menu.scores!;
        Assert.Contains("4321", scores.txtPlayer!.text, StringComparison.Ordinal);
        RectF panel = t.menu.pnlScores!.GetBehaviour<UiRect>()!.worldRect;
        // Reads the captured panel variable at the time of the call, so panel has to be fetched
        // again after each change of size or the cells are measured against the old rectangle.
        // Hidden cells are left out, and no slack is allowed.
        void Inside()
        {
            foreach (UiLabel cell in scores.cells.Where(static c => c.gameObject.activeInHierarchy))
            {
                RectF r = cell.rect.worldRect;
                Assert.True(r.xMin >= panel.xMin && r.xMax <= panel.xMax && r.yMin >= panel.yMin && r.yMax <= panel.yMax, $"{cell.gameObject.name} at {r} leaves {panel}");
            }
        }
        Inside();

        t.headless.Device.SetScreenSize(720, 1280);
        t.Frames(2);
        panel = t.menu.pnlScores!.GetBehaviour<UiRect>()!.worldRect;
        Inside();
        // The world view fills the rows differently, so its cells are measured separately at the
        // upright size.
        scores.ShowWorld(true);
        t.Frames(2);
        Inside();

        // The controls screen stands in one column upright, and goes back to two when the window does.
        t.menu.OnCloseScoresBtn();
        t.menu.OnOpenControlsBtn();
        t.Frames(2);
        float leftX = FrontEnd.ButtonOf(t.menu.txtOptionsLeftStickAction).rect.worldRect.center.X;
        float rightX = FrontEnd.ButtonOf(t.menu.txtOptionsRightStickAction).rect.worldRect.center.X;
        // Equal centres, compared to one decimal, mean that the two buttons stand one above the
        // other.
        Assert.Equal(leftX, rightX, 1);

        t.headless.Device.SetScreenSize(1280, 720);
        t.Frames(2);
        leftX = FrontEnd.ButtonOf(t.menu.txtOptionsLeftStickAction).rect.worldRect.center.X;
        rightX = FrontEnd.ButtonOf(t.menu.txtOptionsRightStickAction).rect.worldRect.center.X;
        // The canvas scale is 1 at this size, so the columns stand 250 pixels either side of the
        // middle of the 1280-pixel window, at 390 and 890.
        Assert.Equal(640f - 250f, leftX, 1);
        Assert.Equal(640f + 250f, rightX, 1);
        t.menu.OnCloseControlsBtn();
        t.menu.OnScoresBtn();
        t.Frames(2);
        // The scores screen was closed while the window turned back, so this shows that it is also
        // laid out afresh when opened later.
        panel = t.menu.pnlScores!.GetBehaviour<UiRect>()!.worldRect;
        Inside();
    }

    // Where the short-side rule already fits (16:9 and the shapes it was made for) the menu and the title are exactly
    // where they always were.
    [Theory]
    [InlineData(1280, 720, 780f)]
    [InlineData(1920, 1080, 780f)]
    [InlineData(720, 1280, 706f)]
    public void Where_the_rule_fits_the_title_and_its_frame_keep_their_place_and_size(int w, int h, float frameWidth)
    {
        using var t = new FrontEnd(w, h);
        t.Seconds(2.2f);
        UiCanvas canvas = UiCanvas.Find(t.scene)!;
        // The shorter side sets the scale: 1920 x 1080 gives 1.5, and 720 x 1280 gives 1 just as
        // 1280 x 720 does.
        Assert.Equal(MathF.Min(w, h) / 720f, canvas.scaleFactor);
        UiRect frame = t.menu.imgLogoOutline!.rect;
        Assert.Equal(new Vec2(0.5f, 0.78f), frame.anchorMin);
        // The size is in canvas units, before scaling, which is why both 16:9 windows expect the
        // same 780.
        Assert.Equal(new Vec2(frameWidth, 170f), frame.sizeDelta);
        Assert.Equal(Vec3.One, frame.transform.localScale);
        // The title has a scale of its own, also from the shorter side: 1000 x 720 / 750 = 960 at
        // 1280 x 720, and 1440 at 1920 x 1080.
        float k = 1000f * (MathF.Min(w, h) / 750f);
        Assert.Equal(LogoArtwork.Build().points[0].X * k, t.title.points[0].X);
        Vec2 centre = t.gm.playBounds.center;
        // The title lives in world space and the frame on the canvas, so both need the same
        // height: 0.78 of the window is 0.28 of its height above the centre, or 201.6 units at a
        // height of 720.
        Assert.Equal(new Vec3(centre.X, centre.Y + h * (0.78f - 0.5f), 0f), t.title.anchor!.position);
    }

    /// <summary>
    /// Measures the screen now showing and appends a line per fault, named after the screen. It
    /// changes no game state itself; most checks apply to any screen, and two are tied to a screen
    /// by its name. Parts that are not laid out are skipped, so a hidden panel cannot cause a
    /// fault.
    /// </summary>
    private static void Check(FrontEnd t, string screen, StringBuilder faults)
    {
        t.scene.MakeCurrent();
        int w = t.headless.Device.screenWidth, h = t.headless.Device.screenHeight;
        var window = new RectF(0f, 0f, w, h);
        // Half a pixel of tolerance, so that rounding in the layout is not reported.
        const float slack = 0.5f;

        // The play area, seen through the camera at rest (the camera drifts with the ship in play).
        RectF pb = t.gm.playBounds;
        Vec2 centre = new(t.gm.playBounds.center.X, t.gm.playBounds.center.Y);
        // Shifts world positions so that the centre of the play area falls on the centre of the
        // window. There is no scaling: one world unit counts as one pixel.
        Vec2 toScreen = new Vec2(w / 2f, h / 2f) - centre;
        RectF arena = new(pb.x + toScreen.X, pb.y + toScreen.Y, pb.width, pb.height);
        if (!Inside(arena, window, slack)) faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: play area {arena} on screen");

        UiCanvas canvas = UiCanvas.Find(t.scene)!;
        var buttons = new List<UiButton>();
        t.scene.FindAll(buttons);
        foreach (UiButton b in buttons)
        {
            if (b.rect.isLaidOut && !Inside(b.rect.worldRect, window, slack))
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: button {b.gameObject.name} at {b.rect.worldRect}");
            }
        }

        // Every band the canvas drew, glow included, except the high-score strip: a marquee runs through the edges.
        UiRect? strip = t.menu.tmpScores?.rect;
        // A band of practically endless width around the strip, with 20 pixels to spare above and
        // below. Without a laid-out strip it is empty and the test that uses it is skipped.
        RectF stripBand = strip is { isLaidOut: true } ? new RectF(-1e7f, strip.worldRect.yMin - 20f, 2e7f, strip.worldRect.height + 40f) : default;
        int outside = 0;
        string first = "";
        for (int i = 0; i < canvas.segmentCount; i++)
        {
            UiSegment seg = canvas.GetSegment(i);
            float r = seg.halfWidth;
            // The box takes in the line's thickness on all sides: from (10, 50) to (90, 50) with a
            // half width of 2 it spans 8 to 92 and 48 to 52.
            float x0 = MathF.Min(seg.a.X, seg.b.X) - r, y0 = MathF.Min(seg.a.Y, seg.b.Y) - r;
            var box = new RectF(x0, y0, MathF.Max(seg.a.X, seg.b.X) + r - x0, MathF.Max(seg.a.Y, seg.b.Y) + r - y0);
            if (Inside(box, window, slack)) continue;
            // Excuses a piece by its height alone, so anything else drawn at the strip's height is
            // excused too.
            if (strip is { isLaidOut: true } && Inside(box, stripBand, 0f)) continue;
            // Counts each stray band but keeps only the first box, which holds the report to one
            // line per screen.
            if (outside++ == 0) first = box.ToString();
        }
        if (outside > 0) faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: {outside} bands outside the window, the first at {first}");

        // Lines of text set below or beside rows of their own screen stand clear of those rows.
        if (screen == "Options" && t.menu.txtSignInState is { } signIn && signIn.text.Length > 0 && signIn.gameObject.activeInHierarchy)
        {
            // Measures the text and not the label's box, which may be much wider than its words
            // and would then overlap without anything touching on screen.
            RectF text = TextBox(signIn);
            foreach (UiButton b in buttons)
            {
                if (b.isActiveAndEnabled && b.rect.isLaidOut && Overlap(text, b.rect.worldRect))
                    faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: the sign-in line {text} over {b.gameObject.name} {b.rect.worldRect}");
            }
        }
        if (screen == "KeysAndPad")
        {
            var labels = new List<UiLabel>();
            t.scene.FindAll(labels);
            UiLabel? status = labels.Find(static l => l.gameObject.name == "txtBindingsStatus");
            if (status is { text.Length: > 0 })
            {
                RectF text = TextBox(status);
                foreach (UiLabel l in labels)
                {
                    if (l == status || !l.isActiveAndEnabled || l.text.Length == 0 || !l.rect.isLaidOut) continue;
                    // Keeps only labels whose parent or grandparent is a binding row. Comparing
                    // with true also drops labels that have no such ancestor, where the
                    // null-conditional call gives null.
                    if (l.gameObject.parent?.name.StartsWith("rowBinding", StringComparison.Ordinal) != true && l.gameObject.parent?.parent?.name.StartsWith("rowBinding", StringComparison.Ordinal) != true) continue;
                    if (Overlap(text, TextBox(l))) faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: the status line {text} over {l.gameObject.name} {TextBox(l)}");
                }
            }
        }

        // On the main panel the title's frame (at its widest, outline included) stands clear of the buttons and the play label.
        UiRect? frame = t.menu.imgLogoOutline?.rect;
        if (frame is { isLaidOut: true })
        {
            RectF f = frame.worldRect;
            // Four canvas units on each side, brought to pixels by the frame's scale: 6 pixels at
            // a scale of 1.5.
            float grow = 4f * frame.worldScale.Y;
            f = new RectF(f.x - grow, f.y - grow, f.width + 2f * grow, f.height + 2f * grow);
            if (!Inside(f, window, slack)) faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: title frame at {f}");
            foreach (UiButton b in buttons)
            {
                if (b.rect.isLaidOut && Overlap(f, b.rect.worldRect)) faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: title frame {f} over {b.gameObject.name} {b.rect.worldRect}");
            }
            UiRect play = t.menu.txtPlay!.rect;
            if (play.isLaidOut && Overlap(f, play.worldRect)) faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: title frame {f} over the play label {play.worldRect}");
        }

        if (t.title.isActiveAndEnabled && t.title.visible)
        {
            // Both ends of each title line are tested twice, on screen against the window and in
            // world space against the play area. The loop stops at the first bad line, so a
            // misplaced title gives one fault and not one per line.
            for (int i = 0; i < t.title.numLines; i++)
            {
                t.title.GetSegment(i, out Vec3 a, out Vec3 b, out _, out _);
                // World to screen, then: inside the window and inside the clip, which would cut it.
                Vec2 sa = new Vec2(a.X, a.Y) + toScreen, sb = new Vec2(b.X, b.Y) + toScreen;
                if (!window.Contains(sa) || !window.Contains(sb) || !Contains(pb, a) || !Contains(pb, b))
                {
                    faults.AppendLine(CultureInfo.InvariantCulture, $"{screen}: title line {i} from {sa} to {sb} on screen, play area {pb}");
                    break;
                }
            }
        }
    }

    // Where a label's text stands: its width as drawn (centred, or at the side it keeps to) and its height, inside its box.
    private static RectF TextBox(UiLabel l)
    {
        RectF box = l.rect.worldRect;
        float k = l.rect.worldScale.X;
        // The text is taken to be no larger than its box. With a box from 100 to 300, a preferred
        // width of 80 and a scale of 1.5 it is 120 wide, and starts at 100 when left-aligned, 180
        // when right-aligned and 140 when centred.
        float w = MathF.Min(box.width, l.preferredWidth * k);
        float h = MathF.Min(box.height, l.preferredHeight * k);
        float x = l.alignment switch
        {
            UiTextAlign.Left or UiTextAlign.TopLeft or UiTextAlign.BottomLeft => box.x,
            UiTextAlign.Right or UiTextAlign.TopRight or UiTextAlign.BottomRight => box.xMax - w,
            _ => box.center.X - w * 0.5f,
        };
        // The height is centred in the box for each alignment, the top and bottom ones included.
        return new RectF(x, box.center.Y - h * 0.5f, w, h);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Allows half a unit beyond each edge, and ignores Z.
    /// </summary>
    private static bool Contains(RectF r, Vec3 p) => p.X >= r.xMin - 0.5f && p.X <= r.xMax + 0.5f && p.Y >= r.yMin - 0.5f && p.Y <= r.yMax + 0.5f;

    /// <summary>
    /// Each edge of the inner rectangle may pass the outer one by up to the slack; with a slack of
    /// 0 touching edges still count as inside.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer, float slack)
        => inner.xMin >= outer.xMin - slack && inner.yMin >= outer.yMin - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;
}
