namespace Warpline.Game.Effects;

/// <summary>
/// What the outline-breaking effects take from the thing that breaks (an asteroid): its colour, its outline in
/// local coordinates (already scaled) and its position. Kept here so the effects need nothing from the kinds.
/// </summary>
public interface IExplodingOutline
{
    /// <summary>Colour of the outline.</summary>
    ColorRGBA outlineColor { get; }

    /// <summary>The outline's vertices in local coordinates, in order round the shape.</summary>
    ReadOnlySpan<Vec2> outlinePoints { get; }

    /// <summary>World position of the shape's centre.</summary>
    Vec3 outlinePosition { get; }
}
