namespace Warpline.Engine.Platform;

/// <summary>One leaderboard entry: a score, when it was made, and, where known, who made it and the wave reached.</summary>
/// <param name="score">The score.</param>
/// <param name="date">When it was submitted, in UTC; <see cref="DateTime.MinValue"/> for entries kept without a date.</param>
/// <param name="name">The initials the player gave it, or null (entries kept before names were asked for have none).</param>
/// <param name="wave">The wave the game reached; 0 when unknown.</param>
public readonly record struct LeaderboardEntry(long score, DateTime date, string? name = null, int wave = 0)
{
    /// <summary>The same game: equal score, date and wave, whatever name it was given.</summary>
    public bool SameGame(in LeaderboardEntry other) => score == other.score && date == other.date && wave == other.wave;
}
