using Warpline.Engine.Core;

namespace Warpline.Engine.UI;

/// <summary>
/// Turns the <see cref="UiLabel"/> on the same object into an endless marquee. At set-up it gives the label a copy
/// of itself as a child anchored at its right edge and sizes the label's box to one period of the text (its
/// preferred width plus one letter spacing, so the seam looks like any other letter gap). Every frame the label's
/// x moves left at <see cref="scrollSpeed"/> reference pixels per second and wraps every period, the copy
/// following, so there is never a gap. Call <see cref="ResetScroller"/> after changing the text.
/// </summary>
public sealed class Scroller : Behaviour
{
    private UiLabel? label;
    private UiLabel? copy;
    private float position;
    private float width;
    private float rememberedY;

    /// <summary>Speed in reference pixels per second (negative scrolls to the right).</summary>
    public float scrollSpeed = 60f;

    /// <summary>The label's copy, once set up.</summary>
    public UiLabel? copyLabel => copy;

    /// <summary>One period of the marquee in reference pixels.</summary>
    public float period => width;

    /// <summary>How far the text has moved, in reference pixels.</summary>
    public float scrollPosition => position;

    /// <inheritdoc />
    protected internal override void OnSetUp()
    {
        label = GetBehaviour<UiLabel>();
        if (label == null)
        {
            scene.log.Write($"Scroller on '{gameObject.name}' has no label");
            return;
        }
        label.alignment = UiTextAlign.Left;
        GameObject go = scene.CreateObject(gameObject.name + " copy", gameObject);
        UiRect r = go.AddBehaviour<UiRect>();
        r.Place(new Vec2(1f, 0.5f), Vec2.Zero, Vec2.Zero, new Vec2(0f, 0.5f));
        go.transform.localScale = Vec3.One;
        copy = go.AddBehaviour<UiLabel>();
        position = 0f;
        rememberedY = label.rect.anchoredPosition.Y;
        ResetScroller();
    }

    /// <summary>Re-measures the text and hands the copy the label's current text and look.</summary>
    public void ResetScroller()
    {
        if (label == null || copy == null) return;
        width = label.preferredWidth + StrokeFont.Default.letterSpacing * (label.fontSize / StrokeFont.CapHeight);
        UiRect r = label.rect;
        if (r.anchorMin.X == r.anchorMax.X) r.sizeDelta = new Vec2(width, r.sizeDelta.Y);
        copy.text = label.text;
        CopyLook();
        copy.rect.sizeDelta = new Vec2(width, r.sizeDelta.Y);
    }

    private void CopyLook()
    {
        copy!.fontSize = label!.fontSize;
        copy.color = label.color;
        copy.richText = label.richText;
        copy.weight = label.weight;
        copy.alignment = UiTextAlign.Left;
    }

    /// <inheritdoc />
    protected internal override void OnTick()
    {
        if (label == null || copy == null) return;
        CopyLook();
        float x = width > 0f ? -(position % width) : 0f;
        if (x > 0f) x -= width;
        label.rect.anchoredPosition = new Vec2(x, rememberedY);
        position += scrollSpeed * scene.time.deltaTime;
    }
}
