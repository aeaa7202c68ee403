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

    private Screenshots? heard;
    private float left;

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

    /// <summary>Shows <paramref name="text"/> (made once, here, not per frame).</summary>
    public void Show(string text)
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
        if (left <= 0f || label == null) return;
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
