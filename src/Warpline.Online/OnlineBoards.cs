using Warpline.Contracts.Rules;

namespace Warpline.Online;

/// <summary>The server's board for a leaderboard id of the game ("warpline.classic" or "classic" → "classic").</summary>
internal static class OnlineBoards
{
    public const int Count = 3;

    /// <summary>0, 1, 2 for classic, ramen and bombscare; −1 for an id that names no board.</summary>
    public static int IndexOf(string? leaderboardId)
    {
        if (leaderboardId == null) return -1;
        ReadOnlySpan<char> id = leaderboardId.AsSpan();
        int dot = id.LastIndexOf('.');
        if (dot >= 0) id = id[(dot + 1)..];
        if (id.Equals(Boards.Classic, StringComparison.OrdinalIgnoreCase)) return 0;
        if (id.Equals(Boards.Ramen, StringComparison.OrdinalIgnoreCase)) return 1;
        if (id.Equals(Boards.Bombscare, StringComparison.OrdinalIgnoreCase)) return 2;
        return -1;
    }

    public static string Name(int index) => Boards.All[index];
}
