namespace Warpline.Engine.Platform;

/// <summary>One leaderboard entry: a score and when it was made (<see cref="DateTime.MinValue"/> when unknown).</summary>
/// <param name="score">The score.</param>
/// <param name="date">When it was submitted, in UTC; <see cref="DateTime.MinValue"/> for entries kept without a date.</param>
public readonly record struct LeaderboardEntry(long score, DateTime date);
