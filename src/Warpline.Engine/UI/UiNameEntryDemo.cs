using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// A small screen of the two ways the game asks for letters: a player's name (typed, or spelled with a pad's
/// up, down and right) and three arcade initials in places of their own, with a line that shows what was
/// confirmed. Tests build it headless; it is also the quickest way to look at the text field in a window.
/// </summary>
public sealed class UiNameEntryDemo
{
    private UiNameEntryDemo(UiCanvas canvas) => this.canvas = canvas;

    /// <summary>The canvas.</summary>
    public UiCanvas canvas { get; }

    /// <summary>The name field.</summary>
    public UiTextField name { get; private set; } = null!;

    /// <summary>The initials field: three capitals, one to a place.</summary>
    public UiTextField initials { get; private set; } = null!;

    /// <summary>The line that reports the last confirmed text.</summary>
    public UiLabel status { get; private set; } = null!;

    /// <summary>Every text confirmed so far, in order.</summary>
    public List<string> submitted { get; } = [];

    /// <summary>Builds the screen in <paramref name="scene"/> and selects the name field.</summary>
    public static UiNameEntryDemo Build(Scene scene)
    {
        UiCanvas canvas = Ui.Canvas(scene, "Name Entry Demo");
        var demo = new UiNameEntryDemo(canvas);
        UiPanel panel = Ui.Panel(canvas.gameObject, "pnlName");
        panel.rect.Stretch(120f, 60f, 120f, 60f);
        GameObject p = panel.gameObject;

        UiLabel title = Ui.Label(p, "txtTitle", "CHOOSE A NAME", 44f);
        title.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(900f, 60f), new Vec2(0.5f, 1f));
        UiLabel rule = Ui.Label(p, "txtRule", "<color=grey>1-16 LETTERS, DIGITS, SPACES AND - _ .</color>", 18f);
        rule.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -112f), new Vec2(900f, 30f), new Vec2(0.5f, 1f));

        demo.name = Ui.TextField(p, "fldName", 16, t => demo.Confirmed("NAME", t));
        demo.name.placeholder = "YOUR NAME";
        demo.name.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 70f), new Vec2(640f, 80f));

        UiLabel hint = Ui.Label(p, "txtHint", "<color=grey>TYPE IT, OR SPELL IT: UP AND DOWN CHANGE A LETTER, RIGHT MOVES ON\nENTER OR THE PAD'S A CONFIRMS</color>", 15f);
        hint.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 0f), new Vec2(900f, 50f));

        UiLabel label = Ui.Label(p, "txtInitials", "INITIALS", 22f);
        label.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(-190f, -80f), new Vec2(200f, 40f));
        demo.initials = Ui.TextField(p, "fldInitials", 3, t => demo.Confirmed("INITIALS", t), 44f);
        demo.initials.showSlots = true;
        demo.initials.showFrame = false;
        demo.initials.letters = UiTextField.InitialLetters;
        demo.initials.allowed = static c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';
        demo.initials.minLength = 3;
        demo.initials.alignment = UiTextAlign.Center;
        demo.initials.text = "AAA";
        demo.initials.caret = 0;
        demo.initials.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(40f, -80f), new Vec2(240f, 90f));

        demo.status = Ui.Label(p, "txtStatus", "<color=grey>NOTHING CONFIRMED YET</color>", 22f);
        demo.status.rect.Place(new Vec2(0.5f, 0f), new Vec2(0f, 50f), new Vec2(900f, 40f), new Vec2(0.5f, 0f));

        canvas.GetBehaviour<UiNavigation>()!.firstSelected = demo.name;
        demo.name.Select();
        return demo;
    }

    private void Confirmed(string what, string text)
    {
        submitted.Add(text);
        status.text = what + ": <color=green>" + text.ToUpperInvariant() + "</color>";
    }
}
