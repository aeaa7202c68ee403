using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// A small screen that uses every widget of the kit: a framed panel with an outlined title, three buttons in a
/// column, a rich-text status line, a scroll view of text driven by a pad as well, and a marquee strip. Tests
/// build it headless; it is also the quickest way to look at the kit in a window.
/// </summary>
public sealed class UiDemo
{
    private UiDemo(UiCanvas canvas) => this.canvas = canvas;

    /// <summary>The text of the scroll view.</summary>
    public const string ScrollContent =
        "THE SHIP FLIES WITH THE LEFT STICK OR W, A, S, D. AIM AND FIRE WITH THE RIGHT STICK, I, J, K, L OR THE MOUSE.\n\n" +
        "\u25C9 WANDERERS DRIFT. FOLLOWERS HOME IN. AVOIDERS DODGE YOUR FIRE!\n\n" +
        "\u25C9 TURRETS STAND STILL: TAKE THEM OUT FIRST (THEY SHOOT BACK).\n\n" +
        "\u25C9 COLLECT BITZ TO RAISE THE MULTIPLIER: X2, X3... UP TO 100%?\n\n" +
        "PUNCTUATION: . , : ; ! ? ' \" - + / ( ) % & # = < > _ * @\n" +
        "DIGITS: 0123456789\n" +
        "lower case reads as upper case; unknown glyphs show as boxes: \u00E9 \u20AC";

    /// <summary>The canvas.</summary>
    public UiCanvas canvas { get; }

    /// <summary>The canvas's navigation.</summary>
    public UiNavigation navigation { get; private set; } = null!;

    /// <summary>The framed panel holding everything.</summary>
    public UiPanel panel { get; private set; } = null!;

    /// <summary>The title.</summary>
    public UiLabel title { get; private set; } = null!;

    /// <summary>The title's outline, its colour cycling.</summary>
    public UiOutline titleOutline { get; private set; } = null!;

    /// <summary>The three buttons, top to bottom.</summary>
    public UiButton[] buttons { get; private set; } = [];

    /// <summary>The rich-text status line (reports the last click).</summary>
    public UiLabel status { get; private set; } = null!;

    /// <summary>The scroll view of text.</summary>
    public UiScrollView scrollView { get; private set; } = null!;

    /// <summary>The scroll view's label.</summary>
    public UiLabel scrollLabel { get; private set; } = null!;

    /// <summary>The marquee label.</summary>
    public UiLabel marquee { get; private set; } = null!;

    /// <summary>Clicks per button, in the order of <see cref="buttons"/>.</summary>
    public int[] clicks { get; } = new int[3];

    /// <summary>Builds the demo screen in <paramref name="scene"/> (before or after the scene is loaded).</summary>
    public static UiDemo Build(Scene scene)
    {
        UiCanvas canvas = Ui.Canvas(scene, "UI Demo");
        var demo = new UiDemo(canvas) { navigation = canvas.GetBehaviour<UiNavigation>()! };
        GameObject root = canvas.gameObject;

        demo.panel = Ui.Panel(root, "pnlDemo");
        demo.panel.rect.Stretch(30f, 80f, 30f, 30f);
        GameObject p = demo.panel.gameObject;

        demo.title = Ui.Label(p, "txtTitle", "WARPLINE UI KIT", 54f);
        demo.title.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -36f), new Vec2(900f, 70f));
        demo.title.rect.pivot = new Vec2(0.5f, 1f);
        demo.titleOutline = demo.title.gameObject.AddBehaviour<UiOutline>();
        UiOutline outline = demo.titleOutline;
        scene.Tweens.Value(demo.panel, 0f, 1f, 2f, v =>
        {
            outline.effectColor = ColorRGBA.FromHsv(v, 0.8f, 1f, 0.5f * (1f - v));
            outline.effectDistance = new Vec2(1f + 3f * v, 1f + 3f * v);
        }).SetLoop(Tweening.LoopType.Restart);

        string[] captions = ["PLAY CLASSIC", "OPTIONS", "HIGH SCORES"];
        demo.buttons = new UiButton[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            int index = i;
            UiButton b = Ui.Button(p, "btn" + i, captions[i]);
            b.rect.Place(new Vec2(0.27f, 0.5f), new Vec2(0f, 120f - 95f * i), new Vec2(400f, 70f), new Vec2(0.5f, 0.5f));
            b.onClick = () =>
            {
                demo.clicks[index]++;
                demo.status.text = "LAST: <color=green>" + captions[index] + "</color> - CLICKS: " + demo.clicks[index];
            };
            demo.buttons[i] = b;
        }
        demo.navigation.firstSelected = demo.buttons[0];

        demo.status = Ui.Label(p, "txtStatus", "SOUNDS: <color=green>ON</color>   MUSIC: <color=red>OFF</color>", 22f);
        demo.status.rect.Place(new Vec2(0.27f, 0.5f), new Vec2(0f, -200f), new Vec2(560f, 40f), new Vec2(0.5f, 0.5f));

        demo.scrollView = Ui.ScrollText(p, "scrInstructions", ScrollContent, 20f);
        demo.scrollView.rect.SetAnchors(new Vec2(0.54f, 0.08f), new Vec2(0.96f, 0.78f));
        demo.scrollView.rect.sizeDelta = Vec2.Zero;
        demo.scrollView.rect.anchoredPosition = Vec2.Zero;
        demo.scrollLabel = demo.scrollView.content!.gameObject.GetBehaviour<UiLabel>()!;
        demo.scrollView.gameObject.AddBehaviour<ControllerScroll>();
        UiPanel frame = demo.scrollView.gameObject.AddBehaviour<UiPanel>();
        frame.frameColor = new ColorRGBA(0.3f, 0.45f, 1f, 0.35f);
        frame.chamfer = 8f;

        UiRect strip = Ui.Element(root, "strip");
        strip.Place(new Vec2(0f, 0f), new Vec2(0f, 26f), new Vec2(10f, 40f), new Vec2(0f, 0f));
        demo.marquee = Ui.Label(strip.gameObject, "tmpScores",
            "\t\t\tLOCAL HIGH SCORES\t\tCLASSIC: 125000\t\tRAMEN TIME: 48210\t\tBOMBSCARE: 0\t\t\t", 20f, UiTextAlign.Left);
        demo.marquee.rect.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(100f, 30f), new Vec2(0f, 0.5f));
        demo.marquee.color = UiPalette.gold;
        demo.marquee.gameObject.AddBehaviour<Scroller>().scrollSpeed = 80f;

        demo.buttons[0].Select();
        return demo;
    }
}
