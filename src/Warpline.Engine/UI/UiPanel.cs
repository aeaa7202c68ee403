using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// A box that groups widgets (its children) and may draw a chamfered frame. Showing and hiding a panel
/// activates and deactivates its object, so everything inside stops drawing and taking input with it.
/// </summary>
public sealed class UiPanel : UiElement
{
    /// <summary>Whether the frame is drawn.</summary>
    public bool showFrame = true;

    /// <summary>Colour of the frame.</summary>
    public ColorRGBA frameColor = new(0.3f, 0.45f, 1f, 0.7f);

    /// <summary>Corner cut of the frame in reference pixels.</summary>
    public float chamfer = 18f;

    /// <summary>Half the frame's band width in reference pixels.</summary>
    public float frameHalfWidth = 3f;

    /// <summary>Whether the panel is shown (its object's own active flag).</summary>
    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    /// <summary>Shows the panel.</summary>
    public void Show() => gameObject.SetActive(true);

    /// <summary>Hides the panel.</summary>
    public void Hide() => gameObject.SetActive(false);

    /// <inheritdoc />
    protected internal override void OnDrawUi(UiCanvas canvas)
    {
        if (!showFrame) return;
        UiRect r = rect;
        float s = MathF.Min(r.worldScale.X, r.worldScale.Y);
        canvas.AddFrame(r.worldRect, chamfer * s, MathF.Max(frameHalfWidth * s, canvas.minHalfWidth), frameColor);
    }
}
