namespace Warpline.Game.Enemies;

/// <summary>The play-area edge a laser docks on.</summary>
public enum ScreenSide
{
    /// <summary>The top edge; the laser fires downwards.</summary>
    Top = 0,

    /// <summary>The left edge; the laser fires to the right.</summary>
    Left = 1,

    /// <summary>The right edge; the laser fires to the left.</summary>
    Right = 2,
}
