namespace Warpline.Engine.UI;

/// <summary>Where a label's text block sits inside its box.</summary>
public enum UiTextAlign
{
    /// <summary>Top edge, left aligned.</summary>
    TopLeft,
    /// <summary>Top edge, centred.</summary>
    Top,
    /// <summary>Top edge, right aligned.</summary>
    TopRight,
    /// <summary>Middle, left aligned.</summary>
    Left,
    /// <summary>Middle, centred.</summary>
    Center,
    /// <summary>Middle, right aligned.</summary>
    Right,
    /// <summary>Bottom edge, left aligned.</summary>
    BottomLeft,
    /// <summary>Bottom edge, centred.</summary>
    Bottom,
    /// <summary>Bottom edge, right aligned.</summary>
    BottomRight,
}
