using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.UI;

/// <summary>
/// A viewport (this object's box) onto a taller <see cref="content"/> box (a child anchored to the top edge).
/// Content outside the viewport is clipped, fading out near its edges. It scrolls with the mouse wheel over it,
/// by dragging with the left button, with Page Up, Page Down, Home and End (and the up and down arrows when
/// <see cref="arrowKeys"/> is on), and from code through <see cref="scrollOffset"/> or
/// <see cref="verticalNormalizedPosition"/>; <see cref="ControllerScroll"/> adds a pad's sticks. The offset is
/// always kept within the content.
/// </summary>
public sealed class UiScrollView : UiElement
{
    private float offset;
    private float applied = float.NaN;
    private bool dragging;

    /// <summary>
    /// The scrolled box; its top edge sits at the viewport's top when the offset is 0. Its vertical anchored
    /// position is the offset: setting it (to 0 to go back to the top) scrolls the view.
    /// </summary>
    public UiRect? content;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float wheelStep = 60f;

    /// <summary>Scrolls with Page Up, Page Down, Home and End while the view is on screen.</summary>
    public bool keyboardScroll = true;

    /// <summary>Also scrolls with the up and down arrows (leave off where the arrows navigate).</summary>
    public bool arrowKeys;

    /// <summary>Reference pixels per second while an arrow key is held.</summary>
    public float arrowSpeed = 400f;

    /// <summary>Drag with the left mouse button.</summary>
    public bool dragScroll = true;

    /// <summary>Width in reference pixels over which content fades out at the viewport's edges.</summary>
    public float edgeFade = 24f;

    /// <summary>Draws a thin scroll bar at the right edge when the content is taller than the viewport.</summary>
    public bool showScrollbar = true;

    /// <summary>Colour of the scroll bar.</summary>
    public ColorRGBA scrollbarColor = new(0.3f, 0.45f, 1f, 0.8f);

    /// <summary>Content height in reference pixels, as last laid out.</summary>
    public float contentHeight => content is { isDestroyed: false } ? content.referenceSize.Y : 0f;

    /// <summary>Viewport height in reference pixels, as last laid out.</summary>
    public float viewportHeight => rect.referenceSize.Y;

    /// <summary>Largest offset: how much taller the content is than the viewport (0 when it fits).</summary>
    public float maxOffset => MathF.Max(0f, contentHeight - viewportHeight);

    /// <summary>How far the content is scrolled down from its top, in reference pixels (kept in 0..<see cref="maxOffset"/>).</summary>
    public float scrollOffset
    {
        get => offset;
        set => offset = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxOffset);
    }

    /// <summary>Scroll position as a fraction: 1 shows the top of the content, 0 its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float max = maxOffset;
            return max <= 0f ? 1f : 1f - offset / max;
        }
        set => scrollOffset = (1f - Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f)) * maxOffset;
    }

    /// <summary>Back to the top of the content.</summary>
    public void ScrollToTop() => scrollOffset = 0f;

    /// <summary>Scrolls by <paramref name="delta"/> reference pixels (positive shows content further down).</summary>
    public void ScrollBy(float delta) => scrollOffset = offset + delta;

    /// <inheritdoc />
    protected internal override bool clipsChildren => true;

    /// <inheritdoc />
    protected internal override float clipFade => edgeFade;

    /// <inheritdoc />
    protected internal override void OnDeactivate() => dragging = false;

    /// <inheritdoc />
    protected internal override void OnTick()
    {
        UiRect r = rect;
        if (!r.isLaidOut) return;
        IInput input = scene.platform.input;
        bool over = r.ContainsScreenPoint(input.mousePosition);
        if (over && input.mouseWheel != 0f) ScrollBy(-input.mouseWheel * wheelStep);
        if (dragScroll)
        {
            if (input.IsMouseButtonPressed(MouseButton.Left)) dragging = over;
            else if (!input.IsMouseButtonDown(MouseButton.Left)) dragging = false;
            else if (dragging && r.worldScale.Y > 0f) ScrollBy(input.mouseDelta.Y / r.worldScale.Y);
        }
        if (keyboardScroll)
        {
            float page = MathF.Max(viewportHeight * 0.8f, 1f);
            if (input.IsKeyPressed(Key.PageDown)) ScrollBy(page);
            if (input.IsKeyPressed(Key.PageUp)) ScrollBy(-page);
            if (input.IsKeyPressed(Key.Home)) scrollOffset = 0f;
            if (input.IsKeyPressed(Key.End)) scrollOffset = maxOffset;
        }
        if (arrowKeys)
        {
            float dt = scene.time.deltaTime;
            if (input.IsKeyDown(Key.Down)) ScrollBy(arrowSpeed * dt);
            if (input.IsKeyDown(Key.Up)) ScrollBy(-arrowSpeed * dt);
        }
    }

    /// <inheritdoc />
    protected internal override bool OnLayoutUi(UiCanvas canvas)
    {
        // The content's size is last frame's; clamping here keeps a shrinking text from leaving a blank view.
        if (content is not { isDestroyed: false }) return false;
        // Someone moved the content directly: take its position as the new offset.
        if (!float.IsNaN(applied) && content.anchoredPosition.Y != applied) offset = content.anchoredPosition.Y;
        offset = Math.Clamp(float.IsFinite(offset) ? offset : 0f, 0f, maxOffset);
        content.anchoredPosition = new Vec2(content.anchoredPosition.X, offset);
        applied = offset;
        return false;
    }

    /// <inheritdoc />
    protected internal override void OnDrawUi(UiCanvas canvas)
    {
        float max = maxOffset;
        if (!showScrollbar || max <= 0f) return;
        UiRect r = rect;
        RectF box = r.worldRect;
        float s = MathF.Min(r.worldScale.X, r.worldScale.Y);
        float x = box.xMax - 4f * s;
        float hw = MathF.Max(1.5f * s, canvas.minHalfWidth);
        float track = box.height - 8f * s;
        float thumb = MathF.Max(track * viewportHeight / contentHeight, 16f * s);
        float top = box.yMax - 4f * s - (track - thumb) * (offset / max);
        canvas.AddSegment(new Vec2(x, box.yMin + 4f * s), new Vec2(x, box.yMax - 4f * s), hw, scrollbarColor.WithAlpha(scrollbarColor.a * 0.25f));
        canvas.AddSegment(new Vec2(x, top), new Vec2(x, top - thumb), hw * 1.4f, scrollbarColor);
    }
}
