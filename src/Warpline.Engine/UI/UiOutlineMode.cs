namespace Warpline.Engine.UI;

/// <summary>What a <see cref="UiOutline"/> draws.</summary>
public enum UiOutlineMode
{
    /// <summary>Copies of the widget's own lines shifted by the effect distance in four diagonal directions: a halo of its shape.</summary>
    Shape,
    /// <summary>A chamfered frame around the widget's box, the effect distance outside it.</summary>
    Frame,
}
