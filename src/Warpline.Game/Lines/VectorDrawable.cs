namespace Warpline.Game.Lines;

/// <summary>
/// Base of everything drawn with glowing lines. Once a frame, in its late tick, the <see cref="LineManager"/>
/// calls <see cref="Draw"/> on every live drawable; that is the only place a drawable submits lines. A kind's
/// one-time set-up and per-frame update are its own <c>OnSetUp</c> and <c>OnTick</c> overrides: the base leaves
/// both alone, so a drawable that needs no tick costs the frame loop nothing.
/// </summary>
public abstract class VectorDrawable : Behaviour
{
    private LineManager? lineManager;

    /// <summary>The scene's line renderer, found on first use: the one every drawable draws through.</summary>
    protected LineManager lines => lineManager ??= scene.GetService<LineManager>();

    /// <summary>Submits this frame's lines; draws nothing in the base.</summary>
    public virtual void Draw() { }
}
