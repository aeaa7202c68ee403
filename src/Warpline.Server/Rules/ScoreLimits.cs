namespace Warpline.Server.Rules;

/// <summary>
/// The most points a mode can yield in a given played time, from the game's own scoring: a kill adds its points
/// times the multiplier, and the multiplier grows by one for each Bitz picked up. So a game of s seconds scores at
/// most <c>V × (K0 + R·s) × (1 + P·s)</c>: V the most one kill can give in the mode, K0 + R·s the kills it can hold
/// (a burst, then a steady rate), 1 + P·s the highest multiplier it can reach. Each factor is set far above what a
/// strong player reaches, so that only a score no game can give is refused.
/// </summary>
public static class ScoreLimits
{
    /// <summary>Kills granted at once, whatever the time (a bomb in an ambush ring of followers).</summary>
    public const double BurstKills = 200;

    /// <summary>Kills a second, sustained for the whole game (a kill every four frames).</summary>
    public const double KillsPerSecond = 15;

    /// <summary>Bitz picked up a second, sustained (each raises the multiplier by one).</summary>
    public const double BitzPerSecond = 30;

    /// <summary>The Ramen clock: three minutes of play, with grace for the last frames and the death that ends it.</summary>
    public const double RamenSeconds = 190;

    /// <summary>
    /// The most points one kill gives in the mode. Classic and Ramen: a turret (100) killed by a bomb, which
    /// multiplies an enemy's points by ten. Bombscare has no gun and sends only followers (10), so every kill is a
    /// bomb kill of a follower.
    /// </summary>
    public static double PointsPerKill(string board) => board == Boards.Bombscare ? 10 * 10 : 100 * 10;

    /// <summary>The highest score the mode can yield in <paramref name="seconds"/> played seconds.</summary>
    public static long Max(string board, double seconds)
    {
        double s = Math.Max(0, seconds);
        if (board == Boards.Ramen) s = Math.Min(s, RamenSeconds);
        double max = PointsPerKill(board) * (BurstKills + KillsPerSecond * s) * (1 + BitzPerSecond * s);
        return max >= long.MaxValue ? long.MaxValue : (long)max;
    }
}
