namespace Warpline.Game.Hazards;

/// <summary>The four headings of a snake, clockwise from up.</summary>
public enum Direction
{
    /// <summary>+y.</summary>
    UP = 0,

    /// <summary>+x.</summary>
    RIGHT = 1,

    /// <summary>−y.</summary>
    DOWN = 2,

    /// <summary>−x.</summary>
    LEFT = 3,
}
