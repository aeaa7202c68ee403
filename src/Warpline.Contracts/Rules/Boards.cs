namespace Warpline.Contracts.Rules;

/// <summary>The leaderboards: one per game mode, named as the mode is.</summary>
public static class Boards
{
    /// <summary>The endless mode with three lives.</summary>
    public const string Classic = "classic";

    /// <summary>The three-minute time attack.</summary>
    public const string Ramen = "ramen";

    /// <summary>The mode without a gun.</summary>
    public const string Bombscare = "bombscare";

    /// <summary>Every board, in the order the page shows them.</summary>
    public static IReadOnlyList<string> All { get; } = [Classic, Ramen, Bombscare];

    /// <summary>True for the name of a board (exactly, lower case).</summary>
    public static bool IsKnown(string? board) => board is Classic or Ramen or Bombscare;
}
