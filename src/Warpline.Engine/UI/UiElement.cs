using Warpline.Engine.Core;

namespace Warpline.Engine.UI;

/// <summary>
/// Base of everything the UI draws. An element lives on an object below a <see cref="UiCanvas"/> that also
/// carries a <see cref="UiRect"/> (added on first use when missing). Elements do not draw in their own overlay
/// hook: the canvas walks its hierarchy once per frame, lays out every box, calls <see cref="OnDrawUi"/> on each
/// active element, then its children, then <see cref="OnDrawUiAfterChildren"/>, and draws the lot in one batch.
/// </summary>
public abstract class UiElement : Behaviour
{
    private UiRect? cachedRect;

    /// <summary>The object's layout box.</summary>
    public UiRect rect => cachedRect is { isDestroyed: false } ? cachedRect
        : cachedRect = GetBehaviour<UiRect>() ?? gameObject.AddBehaviour<UiRect>();

    /// <summary>The canvas above this element, or null when it is not below one.</summary>
    public UiCanvas? canvas
    {
        get
        {
            UiCanvas? c = rect.canvas;
            if (c is { isDestroyed: false }) return c;
            for (GameObject? go = gameObject; go != null; go = go.parent)
            {
                c = go.GetBehaviour<UiCanvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>Multiplies the light of this object's subtree while it draws (buttons dim themselves when unselected).</summary>
    protected internal virtual float subtreeBrightness => 1f;

    /// <summary>When true the canvas clips this object's children to its box (scroll views).</summary>
    protected internal virtual bool clipsChildren => false;

    /// <summary>Width in reference pixels over which clipped children fade out at the clip edge.</summary>
    protected internal virtual float clipFade => 0f;

    /// <summary>
    /// Called after the box was resolved and before anything draws; return true after changing the box
    /// (a label fitting its height to its text) so the canvas resolves it again.
    /// </summary>
    protected internal virtual bool OnLayoutUi(UiCanvas canvas) => false;

    /// <summary>Adds this element's bands to the canvas (its box is <see cref="rect"/>.worldRect).</summary>
    protected internal virtual void OnDrawUi(UiCanvas canvas) { }

    /// <summary>Runs after the children drew; <see cref="UiCanvas.subtreeSegmentStart"/> is where this object's bands begin.</summary>
    protected internal virtual void OnDrawUiAfterChildren(UiCanvas canvas) { }
}
