using Warpline.Server.Storage;

namespace Warpline.Server.Rules;

/// <summary>
/// Tells a possible game from an impossible one, with what the server knows for itself: when the ticket was
/// issued, when the submission arrived, and the game's rules. Lateness is judged against the game's end, not
/// against its arrival, so a game queued offline and sent days later is judged as if it had been sent at once.
/// </summary>
/// <param name="maxIdleSeconds">How much longer than its played seconds a game may take from ticket to end.</param>
public sealed class SubmissionJudge(double maxIdleSeconds)
{
    /// <summary>How far the client's idea of the end may run ahead of the server's clock.</summary>
    public const double ClockToleranceSeconds = 60;

    /// <summary>Grace between a ticket's issue and a game's played seconds (start-up, rounding).</summary>
    public const double GraceSeconds = 5;

    /// <summary>Null when the game is possible, else the refusal code.</summary>
    public string? Judge(RunTicket run, ScoreSubmission s)
    {
        if (s.EndedAt > s.ReceivedAt + ClockToleranceSeconds * 1000) return Reasons.EndedInFuture;
        double sinceTicket = (s.EndedAt - run.IssuedAt) / 1000.0;
        // A game played while the server could not be reached had no ticket to time it: the ticket was taken after
        // it ended, only to send it, so its times say nothing about the game. The mode's limits still hold.
        bool offline = s.PlayedOffline && sinceTicket <= 0;
        if (!offline)
        {
            if (s.Seconds > sinceTicket + GraceSeconds) return Reasons.LongerThanTicket;
            if (sinceTicket > s.Seconds + maxIdleSeconds) return Reasons.TicketTooOld;
        }
        if (s.Board == Boards.Ramen && s.Seconds > ScoreLimits.RamenSeconds) return Reasons.LongerThanMode;
        if (s.Score > ScoreLimits.Max(s.Board, s.Seconds)) return Reasons.ScoreBeyondMode;
        return null;
    }
}
