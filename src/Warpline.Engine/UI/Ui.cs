using Warpline.Engine.Core;

namespace Warpline.Engine.UI;

/// <summary>
/// Builders for the common widgets, each returning the widget with sensible defaults; adjust its fields and
/// <c>rect</c> afterwards. Every widget goes below a canvas made with <see cref="Canvas"/>.
/// <code>
/// UiCanvas canvas = Ui.Canvas(scene);
/// UiPanel menu = Ui.Panel(canvas.gameObject, "pnlMainMenu");
/// UiButton play = Ui.Button(menu.gameObject, "btnPlay", "PLAY", OnPlay);
/// play.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 40f), new Vec2(360f, 64f));
/// play.Select();
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A canvas filling the screen, with keyboard, mouse and controller navigation.</summary>
    public static UiCanvas Canvas(Scene scene, string name = "Canvas", float referenceShortSide = 720f)
    {
        GameObject go = scene.CreateObject(name);
        go.AddBehaviour<UiRect>();
        UiCanvas canvas = go.AddBehaviour<UiCanvas>();
        canvas.referenceShortSide = referenceShortSide;
        go.AddBehaviour<UiNavigation>().canvas = canvas;
        return canvas;
    }

    /// <summary>An empty box filling <paramref name="parent"/> (a container for grouping and placement).</summary>
    public static UiRect Element(GameObject parent, string name)
    {
        GameObject go = parent.scene.CreateObject(name, parent);
        return go.AddBehaviour<UiRect>().Stretch();
    }

    /// <summary>A label filling <paramref name="parent"/>; <paramref name="size"/> is its cap height in reference pixels.</summary>
    public static UiLabel Label(GameObject parent, string name, string text, float size = 32f, UiTextAlign alignment = UiTextAlign.Center)
    {
        UiRect r = Element(parent, name);
        UiLabel label = r.gameObject.AddBehaviour<UiLabel>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A 360 × 64 button centred in <paramref name="parent"/>, with a centred caption.</summary>
    public static UiButton Button(GameObject parent, string name, string text, Action? onClick = null, float size = 26f)
    {
        GameObject go = parent.scene.CreateObject(name, parent);
        go.AddBehaviour<UiRect>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(360f, 64f));
        UiButton button = go.AddBehaviour<UiButton>();
        button.onClick = onClick;
        button.label = Label(go, name + " label", text, size);
        return button;
    }

    /// <summary>
    /// A framed 560 × 76 text field centred in <paramref name="parent"/>, holding at most <paramref name="maxLength"/>
    /// characters of the naming rule; <paramref name="onSubmit"/> receives the text when the player confirms it.
    /// </summary>
    public static UiTextField TextField(GameObject parent, string name, int maxLength = 16, Action<string>? onSubmit = null, float size = 32f)
    {
        GameObject go = parent.scene.CreateObject(name, parent);
        go.AddBehaviour<UiRect>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(560f, 76f));
        UiTextField field = go.AddBehaviour<UiTextField>();
        field.maxLength = maxLength;
        field.fontSize = size;
        field.onSubmit = onSubmit;
        return field;
    }

    /// <summary>A framed panel filling <paramref name="parent"/>.</summary>
    public static UiPanel Panel(GameObject parent, string name)
    {
        UiRect r = Element(parent, name);
        return r.gameObject.AddBehaviour<UiPanel>();
    }

    /// <summary>A scroll view filling <paramref name="parent"/>, with an empty content box 100 reference pixels tall.</summary>
    public static UiScrollView ScrollView(GameObject parent, string name)
    {
        UiRect r = Element(parent, name);
        UiScrollView view = r.gameObject.AddBehaviour<UiScrollView>();
        GameObject content = parent.scene.CreateObject(name + " content", r.gameObject);
        UiRect c = content.AddBehaviour<UiRect>();
        c.anchorMin = new Vec2(0f, 1f);
        c.anchorMax = new Vec2(1f, 1f);
        c.pivot = new Vec2(0.5f, 1f);
        // Room on the right for the scroll bar.
        c.anchoredPosition = new Vec2(-8f, 0f);
        c.sizeDelta = new Vec2(-16f, 100f);
        view.content = c;
        return view;
    }

    /// <summary>
    /// A scroll view whose content is a word-wrapped, top-left aligned label with a 12-pixel margin that grows to
    /// its text's height;
    /// the label is <c>view.content.gameObject.GetBehaviour&lt;UiLabel&gt;()</c>.
    /// </summary>
    public static UiScrollView ScrollText(GameObject parent, string name, string text, float size = 22f)
    {
        UiScrollView view = ScrollView(parent, name);
        UiLabel label = view.content!.gameObject.AddBehaviour<UiLabel>();
        label.text = text;
        label.fontSize = size;
        label.alignment = UiTextAlign.TopLeft;
        label.wordWrap = true;
        label.fitHeight = true;
        label.padding = 12f;
        return view;
    }
}
