using Warpline.Engine.Core;

namespace Warpline.Engine.UI;

/// <summary>
/// Scrolls the <see cref="UiScrollView"/> on the same object from a controller: every frame its vertical
/// normalised position moves by the direction's y × <see cref="scrollSpeed"/> × frame time, kept in 0..1 (up
/// scrolls towards the top). By default the direction is the d-pad, arrow keys and either stick of any pad
/// (<see cref="UiInput.ReadScrollDirection"/>); the horizontal position never changes.
/// </summary>
public sealed class ControllerScroll : Behaviour
{
    /// <summary>Normalised positions per second at full deflection.</summary>
    public float scrollSpeed = 1f;

    /// <summary>Stick values smaller than this count as centred (raw sticks rarely rest at exactly zero).</summary>
    public float deadZone = 0.15f;

    /// <summary>Replaces the default direction reading, e.g. with the input service's active device.</summary>
    public Func<Vec2>? directionSource;

    /// <inheritdoc />
    protected internal override void OnTick()
    {
        UiScrollView? view = GetBehaviour<UiScrollView>();
        if (view == null) return;
        float y = (directionSource?.Invoke() ?? UiInput.ReadScrollDirection(scene.platform.input)).Y;
        if (MathF.Abs(y) < deadZone || !float.IsFinite(y)) return;
        view.verticalNormalizedPosition = Math.Clamp(view.verticalNormalizedPosition + y * scrollSpeed * scene.time.deltaTime, 0f, 1f);
    }
}
