namespace Warpline.Game.Play;

/// <summary>The three ways to play.</summary>
public enum GameMode
{
    /// <summary>Endless waves, three lives.</summary>
    Classic = 0,
    /// <summary>A three-minute time attack; a death costs waves, not lives.</summary>
    Ramen = 1,
    /// <summary>Followers and falling bombs, one life, no gun.</summary>
    Bombscare = 2,
}
