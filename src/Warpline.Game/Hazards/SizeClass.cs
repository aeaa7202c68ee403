namespace Warpline.Game.Hazards;

/// <summary>The four asteroid sizes, smallest first.</summary>
public enum SizeClass
{
    /// <summary>Yellow; leaves no pieces.</summary>
    ASTEROID_SMALL = 0,

    /// <summary>Green; splits into two small rocks.</summary>
    ASTEROID_MEDIUM = 1,

    /// <summary>Cyan; splits into two medium rocks.</summary>
    ASTEROID_LARGE = 2,

    /// <summary>Magenta; splits into four large rocks.</summary>
    ASTEROID_MEGA = 3,
}
