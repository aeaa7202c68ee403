using Warpline.Engine.UI;
using Warpline.Game.Flow;

namespace Warpline.Game.UI;

/// <summary>A short line at the foot of the screen that says what just happened ("SCREENSHOT SAVED name.png"), then fades.</summary>
public sealed class Toast : Behaviour
{
    /// <summary>The line.</summary>
    public UiLabel? label;

    /// <summary>Seconds the line is up, its fade included.</summary>
    public float showSeconds = 2.5f;

    /// <summary>Seconds of its fade out.</summary>
    public float fadeSeconds = 0.5f;

    /// <summary>Something the line must stay clear of while it is shown (the menu's score strip): it then goes above it.</summary>
    public UiRect? avoid;

    /// <summary>The line's height above the foot of the screen, and its height while <see cref="avoid"/> is shown.</summary>
    public float footY = 24f, raisedY = 70f;

    private Screenshots? heard;
    private float left;
    private string? pending;

    /// <summary>True while the line is up.</summary>
    public bool showing => left > 0f;

    protected override void OnSetUp()
    {
        if (scene.TryGetService(out heard)) heard.Taken += OnScreenshot;
        label?.gameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (heard != null) heard.Taken -= OnScreenshot;
        heard = null;
    }

    private void OnScreenshot(string fileName) => Show("SCREENSHOT SAVED " + fileName);

    /// <summary>
    /// Shows <paramref name="text"/> (made once, here, not per frame) from the next frame on, so a screenshot taken
    /// in this one does not carry the line about itself.
    /// </summary>
    public void Show(string text) => pending = text;

    private void ShowNow(string text)
    {
        if (label == null) return;
        // The file name is shown as it is, not read for colour tags.
        label.richText = false;
        label.text = text;
        left = showSeconds;
        label.color = UiPalette.text;
        label.gameObject.SetActive(true);
    }

    protected override void OnTick()
    {
        if (pending != null)
        {
            ShowNow(pending);
            pending = null;
        }
        if (left <= 0f || label == null) return;
        Vec2 at = label.rect.anchoredPosition;
        float y = avoid is { isActiveAndEnabled: true } ? raisedY : footY;
        if (at.Y != y) label.rect.anchoredPosition = new Vec2(at.X, y);
        left -= scene.time.deltaTime;
        if (left <= 0f)
        {
            label.gameObject.SetActive(false);
            return;
        }
        ColorRGBA c = UiPalette.text;
        label.color = new ColorRGBA(c.r, c.g, c.b, c.a * MathF.Min(1f, left / MathF.Max(1e-3f, fadeSeconds)));
    }
}
