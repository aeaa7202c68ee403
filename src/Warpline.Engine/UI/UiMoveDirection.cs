namespace Warpline.Engine.UI;

/// <summary>A step of keyboard or controller navigation.</summary>
public enum UiMoveDirection
{
    /// <summary>Towards the top of the screen.</summary>
    Up,
    /// <summary>Towards the bottom of the screen.</summary>
    Down,
    /// <summary>Towards the left edge.</summary>
    Left,
    /// <summary>Towards the right edge.</summary>
    Right,
}
