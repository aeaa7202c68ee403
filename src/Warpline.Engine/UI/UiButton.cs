using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.UI;

/// <summary>
/// A push button: usually a <see cref="UiLabel"/> on a child object (see <see cref="Ui.Button"/>) inside a frame.
/// Selected (or under the mouse) it glows at full strength inside a chamfered frame; otherwise it is dimmer and
/// frameless; held down the frame closes in. It fires <see cref="onClick"/> when the left mouse button is
/// released over it after being pressed over it, and when its selection is confirmed from the keyboard or a pad
/// (through the canvas's <see cref="UiNavigation"/>).
/// </summary>
public sealed class UiButton : UiSelectable
{
    private bool mouseDownInside;
    private float pressedTimer;

    /// <summary>Runs on every click.</summary>
    public Action? onClick;

    /// <summary>The caption, when the button has one.</summary>
    public UiLabel? label;

    /// <summary>Colour of the frame.</summary>
    public ColorRGBA frameColor = UiPalette.text;

    /// <summary>Light of the whole button while selected, hovered or pressed.</summary>
    public float selectedBrightness = 1f;

    /// <summary>Light of the whole button otherwise.</summary>
    public float normalBrightness = 0.5f;

    /// <summary>Light while not interactable.</summary>
    public float disabledBrightness = 0.2f;

    /// <summary>Corner cut of the frame in reference pixels.</summary>
    public float chamfer = 10f;

    /// <summary>Half the frame's band width in reference pixels.</summary>
    public float frameHalfWidth = 3.2f;

    /// <summary>Draws a faint frame while unselected too.</summary>
    public bool frameWhenUnselected;

    /// <summary>Seconds a keyboard or pad click shows the pressed look.</summary>
    public float pressedFlash = 0.12f;

    /// <summary>Clicks so far (handy for tests and logs).</summary>
    public int clickCount { get; private set; }

    /// <summary>The caption's text (empty without a label).</summary>
    public string text
    {
        get => label?.text ?? "";
        set
        {
            if (label != null) label.text = value;
        }
    }

    /// <summary>True while the mouse is over the button as last drawn.</summary>
    public bool isHovered => rect.ContainsScreenPoint(scene.platform.input.mousePosition);

    /// <summary>True while held down with the mouse over it, or briefly after a keyboard or pad click.</summary>
    public bool isPressed => pressedTimer > 0f || (mouseDownInside && isHovered);

    /// <summary>Clicks the button: the pressed look flashes and <see cref="onClick"/> runs.</summary>
    public void Click()
    {
        if (!interactable) return;
        pressedTimer = pressedFlash;
        clickCount++;
        onClick?.Invoke();
    }

    /// <inheritdoc />
    protected internal override void OnSubmit() => Click();

    /// <inheritdoc />
    protected internal override void OnDeactivate()
    {
        mouseDownInside = false;
        pressedTimer = 0f;
    }

    /// <inheritdoc />
    protected internal override void OnTick()
    {
        if (pressedTimer > 0f) pressedTimer -= scene.time.deltaTime;
        if (!interactable)
        {
            mouseDownInside = false;
            return;
        }
        IInput input = scene.platform.input;
        if (input.IsMouseButtonPressed(MouseButton.Left))
        {
            mouseDownInside = isHovered;
            if (mouseDownInside) Select();
        }
        else if (mouseDownInside && !input.IsMouseButtonDown(MouseButton.Left))
        {
            mouseDownInside = false;
            if (isHovered) Click();
        }
    }

    private bool lit => isSelected || isPressed || (isHovered && canvas?.selected == null);

    /// <inheritdoc />
    protected internal override float subtreeBrightness
        => !interactable ? disabledBrightness : lit ? selectedBrightness : normalBrightness;

    /// <inheritdoc />
    protected internal override void OnDrawUi(UiCanvas canvas)
    {
        bool on = interactable && lit;
        if (!on && !frameWhenUnselected) return;
        UiRect r = rect;
        float s = MathF.Min(r.worldScale.X, r.worldScale.Y);
        RectF box = r.worldRect;
        if (isPressed)
        {
            float inset = 4f * s;
            box = new RectF(box.x + inset, box.y + inset, MathF.Max(0f, box.width - 2f * inset), MathF.Max(0f, box.height - 2f * inset));
        }
        ColorRGBA c = on ? frameColor : frameColor.WithAlpha(frameColor.a * 0.35f);
        canvas.AddFrame(box, chamfer * s, MathF.Max(frameHalfWidth * s, canvas.minHalfWidth), c);
    }
}
