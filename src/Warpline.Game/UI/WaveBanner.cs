using Warpline.Engine.UI;
using Warpline.Game.Flow;
using Warpline.Game.Waves;

namespace Warpline.Game.UI;

/// <summary>
/// "WAVE N" across the upper third of the field for a moment as each wave begins (the chosen wave too, at a
/// level-select start): it pops in, holds, and fades, well above the ship's starting place.
/// </summary>
public sealed class WaveBanner : Behaviour
{
    /// <summary>The banner's text.</summary>
    public UiLabel? label;

    /// <summary>Seconds the banner is up, fades included.</summary>
    public float showSeconds = 1.8f;

    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public float fadeSeconds = 0.35f;

    /// <summary>Its colour at full strength.</summary>
    public ColorRGBA color = new(0.2f, 0.9f, 1f, 0.9f);

    private WaveManager? director;
    private GameManager? controller;
    private int lastWave;
    private float shown = -1f;

    /// <summary>The wave the banner shows or showed last; 0 before the first.</summary>
    public int wave => lastWave;

    /// <summary>True while the banner is up.</summary>
    public bool showing => shown >= 0f;

    protected override void OnSetUp() => Hide();

    protected override void OnTick()
    {
        director ??= scene.GetServiceOrNull<WaveManager>();
        controller ??= scene.GetServiceOrNull<GameManager>();
        if (director == null || controller == null || label == null) return;
        if (!controller.running)
        {
            lastWave = 0;
            Hide();
            return;
        }
        int w = director.wave;
        // A rise is a new wave; a fall (Ramen's waves lost to a death) is not, but the next rise from there is.
        if (w > lastWave && w > 0)
        {
            label.SetNumber(w, "WAVE ");
            shown = 0f;
        }
        lastWave = w;
        if (shown < 0f) return;
        // The pause screen's caption stands where the banner does: the banner waits, out of sight, for play.
        if (controller.paused)
        {
            label.gameObject.SetActive(false);
            return;
        }
        shown += scene.time.deltaTime;
        if (shown >= showSeconds)
        {
            Hide();
            return;
        }
        float a = MathF.Min(1f, MathF.Min(shown, showSeconds - shown) / MathF.Max(1e-3f, fadeSeconds));
        label.color = new ColorRGBA(color.r, color.g, color.b, color.a * a);
        label.gameObject.SetActive(true);
    }

    private void Hide()
    {
        shown = -1f;
        label?.gameObject.SetActive(false);
    }
}
