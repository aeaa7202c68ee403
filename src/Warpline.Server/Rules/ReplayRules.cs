namespace Warpline.Server.Rules;

/// <summary>When two accounts of one game (a submission, a replay's header, a replay's replaying) agree.</summary>
public static class ReplayRules
{
    /// <summary>
    /// How far two lengths of one game may differ: a summary may print its seconds rounded (to a tenth of a
    /// millisecond), while a frame lasts 8 ms or more, so anything closer than a millisecond is the same game.
    /// </summary>
    public const double SecondsTolerance = 0.001;

    /// <summary>True when the two results are one game's: the same score and wave, and lengths within the tolerance.</summary>
    public static bool SameGame(long scoreA, int waveA, double secondsA, long scoreB, int waveB, double secondsB)
        => scoreA == scoreB && waveA == waveB && Math.Abs(secondsA - secondsB) <= SecondsTolerance;
}
