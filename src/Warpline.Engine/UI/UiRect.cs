using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// The layout box of a UI object, placed inside its parent's box. Anchors (0..1 of the parent) fix a reference
/// region: when <see cref="anchorMin"/> equals <see cref="anchorMax"/> the box has its own size
/// (<see cref="sizeDelta"/>) and sits at <see cref="anchoredPosition"/> from that anchor point; when they differ
/// the box stretches with the parent and <see cref="sizeDelta"/> is how much larger than the anchored region it
/// is (negative for insets). <see cref="pivot"/> (0..1 of the box) is the point <see cref="anchoredPosition"/>
/// places and the centre of scaling. Offsets and sizes are in reference pixels: the canvas scales them with the
/// screen (see <see cref="UiCanvas.scaleFactor"/>). The object's <c>transform.localScale</c> scales the box
/// about its pivot, and everything inside it.
/// <para>The canvas resolves every box once per frame (<see cref="worldRect"/>, in screen pixels, origin bottom
/// left); input handlers use the boxes of the frame the player last saw.</para>
/// </summary>
public sealed class UiRect : Behaviour
{
    /// <summary>Lower left anchor, as a fraction of the parent's box.</summary>
    public Vec2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper right anchor, as a fraction of the parent's box.</summary>
    public Vec2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The box's own reference point, as a fraction of its size (0, 0 is the lower left corner).</summary>
    public Vec2 pivot = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchors' reference point, in reference pixels.</summary>
    public Vec2 anchoredPosition;

    /// <summary>Size beyond the anchored region, in reference pixels (the whole size when the anchors meet).</summary>
    public Vec2 sizeDelta = new(100f, 100f);

    /// <summary>Group opacity of this object and everything below it (multiplies their light).</summary>
    public float alpha = 1f;

    internal int layoutStamp = -1;
    internal UiCanvas? layoutCanvas;

    /// <summary>The box in screen pixels as of the last layout.</summary>
    public RectF worldRect { get; internal set; }

    /// <summary>Reference-to-screen scale of this box (the canvas's scale times every scale above and on it).</summary>
    public Vec2 worldScale { get; internal set; } = Vec2.One;

    /// <summary>Visible part of the screen for this box (scroll views clip their content), as of the last layout.</summary>
    public RectF clipRect { get; internal set; }

    /// <summary>The canvas that laid this box out last, or null before its first layout.</summary>
    public UiCanvas? canvas => layoutCanvas;

    /// <summary>True when the most recent layout of its canvas reached this box and the canvas is still shown (the box is on screen, maybe clipped).</summary>
    public bool isLaidOut => layoutCanvas is { isActiveAndEnabled: true } && layoutStamp == layoutCanvas.layoutStamp && !isDestroyed;

    /// <summary>Width and height in reference pixels as of the last layout.</summary>
    public Vec2 referenceSize => new(
        worldScale.X == 0f ? 0f : worldRect.width / worldScale.X,
        worldScale.Y == 0f ? 0f : worldRect.height / worldScale.Y);

    /// <summary>Lower left corner relative to the anchors (Unity-style offset), in reference pixels.</summary>
    public Vec2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vec2 max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper right corner relative to the anchors (Unity-style offset), in reference pixels.</summary>
    public Vec2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vec2.One - pivot);
        set
        {
            Vec2 min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Fills the parent less the given insets (reference pixels).</summary>
    public UiRect Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        pivot = new Vec2(0.5f, 0.5f);
        sizeDelta = new Vec2(-(left + right), -(bottom + top));
        anchoredPosition = new Vec2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>
    /// Gives the box its own <paramref name="size"/> with its <paramref name="pivot"/> at
    /// <paramref name="position"/> from the parent's <paramref name="anchor"/> point (all fractions 0..1).
    /// </summary>
    public UiRect Place(Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Sets both anchors.</summary>
    public UiRect SetAnchors(Vec2 min, Vec2 max)
    {
        anchorMin = min;
        anchorMax = max;
        return this;
    }

    /// <summary>True when <paramref name="screenPoint"/> is inside the box and its visible part, as last laid out.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint)
        => isLaidOut && worldRect.Contains(screenPoint) && clipRect.Contains(screenPoint);

    /// <summary>Resolves this box inside a parent box (screen pixels) with the parent's accumulated scale.</summary>
    internal void Resolve(RectF parent, Vec2 parentScale)
    {
        Vec2 pMin = new(parent.x, parent.y);
        Vec2 pSize = parent.size;
        Vec2 aMin = pMin + anchorMin * pSize;
        Vec2 aMax = pMin + anchorMax * pSize;
        Vec2 own = new(transform.localScale.X, transform.localScale.Y);
        Vec2 size = (aMax - aMin) + sizeDelta * parentScale;
        size = Vec2.Max(size, Vec2.Zero) * own;
        Vec2 pivotAt = aMin + (aMax - aMin) * pivot + anchoredPosition * parentScale;
        Vec2 min = pivotAt - size * pivot;
        worldRect = new RectF(min.X, min.Y, size.X, size.Y);
        worldScale = parentScale * own;
    }
}
