/*
 * Compares a decoded server answer with the request behind it and stops at the first mismatch, so
 * the order of the tests decides which reason is reported. There is one entry method per kind of
 * answer, and those that carry board rows pass them on to Ordered, which runs Entry on a row
 * before comparing it with the row above. No state is kept, so calls need no order. The score,
 * wave and time limits also apply to the game's own results: OnlineGameServices.SubmitScore keeps
 * a game on the local board only when one of them fails.
 */
using Warpline.Contracts.Api;
using Warpline.Contracts.Rules;

namespace Warpline.Online;

/// <summary>
/// What an answer must hold before the client believes it: the ranges and rules the server itself keeps to, and
/// agreement with what was asked. Each check returns null, or what is wrong in a few words.
/// </summary>
internal static class AnswerChecks
{
    /// <summary>
    /// Included in the valid range, while Latest is the first instant outside it.
    /// </summary>
    private static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Latest = new(9000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Most players a board may claim (far beyond any real one; a wrapped counter is not).</summary>
    public const long MaxTotal = 1_000_000_000;

    public static string? Player(CreatePlayerResponse r, string asked)
    {
        if (r.PlayerId == Guid.Empty) return "no player id";
        // The hash itself is thrown away; only whether one could be made matters here.
        if (PlayerToken.TryHash(r.Token) == null) return "a token that is not well formed";
        string? stored = PlayerName.Normalise(r.Name, out _);
        // Normalising must leave the name unchanged, so one that merely could be normalised is
        // refused too.
        if (stored == null || stored != r.Name) return "a name that breaks the naming rule";
        string? wanted = PlayerName.Normalise(asked, out _);
        // Names are compared by key, so the server may answer with a different spelling as long as
        // both give the same key.
        if (wanted == null || PlayerName.Key(wanted) != PlayerName.Key(stored)) return "another name than the one asked for";
        return null;
    }

    public static string? Run(CreateRunResponse r, string board)
    {
        if (r.RunId == Guid.Empty) return "no run id";
        if (r.Board != board) return "a ticket for another board";
        return Time(r.IssuedAt) ? null : "an issue time out of range";
    }

    public static string? Submission(SubmitScoreResponse r, string board, SubmitScoreRequest sent)
    {
        // The sent id is text, so the answer's Guid is written in the same "D" form the request
        // was built with; the comparison is exact.
        if (r.RunId.ToString("D") != sent.RunId) return "an answer about another run";
        if (r.Board != board) return "an answer about another board";
        if (r.Status is not ("accepted" or "verified")) return "a status other than accepted or verified";
        if (r.Best is null || !Score(r.Best.Score) || !Wave(r.Best.Wave) || !Seconds(r.Best.Seconds)) return "a best out of range";
        // The best after an accepted game is at least that game.
        return r.Best.Score < sent.Score ? "a best below the game just accepted" : null;
    }

    public static string? Page(BoardPageDto p, string board, int count)
    {
        if (p.Board != board) return "another board";
        if (p.Total < 0 || p.Total > MaxTotal) return "a player count out of range";
        if (p.Offset != 0) return "another stretch of the board";
        // With 10 asked for and a total of 3, a fourth entry is already refused.
        if (p.Entries.Count > count || p.Entries.Count > p.Total) return "more entries than asked for";
        return Ordered(p.Entries, 1, p.Total);
    }

    public static string? Standing(StandingDto s, string board, Guid playerId, int around)
    {
        if (s.Board != board) return "another board";
        // At least 1, because the player's own entry counts towards the total.
        if (s.Total < 1 || s.Total > MaxTotal) return "a player count out of range";
        if (s.Entry is null || s.Entry.PlayerId != playerId) return "another player's standing";
        if (s.Above.Count > around || s.Below.Count > around) return "more neighbours than asked for";
        // Joined into one list so that the player's entry is also checked against the neighbours
        // on both sides.
        var all = new List<EntryDto>(s.Above.Count + 1 + s.Below.Count);
        all.AddRange(s.Above);
        all.Add(s.Entry);
        all.AddRange(s.Below);
        return Ordered(all, 1, s.Total);
    }

    // Entries in board order: each valid, scores falling, ranks rising (equal scores share one), within the board.
    private static string? Ordered(IReadOnlyList<EntryDto> entries, long firstRank, long total)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            EntryDto e = entries[i];
            string? wrong = Entry(e, total);
            if (wrong != null) return wrong;
            if (i == 0)
            {
                if (e.Rank < firstRank) return "a rank out of order";
                continue;
            }
            EntryDto before = entries[i - 1];
            if (e.Score > before.Score) return "scores out of order";
            // Scores 900, 900, 700 pass with ranks 1, 1, 3; ranks 1, 2, 3 fail at the second row,
            // because a tie must share its rank.
            if (e.Score == before.Score ? e.Rank != before.Rank : e.Rank <= before.Rank) return "ranks out of order";
            if (e.PlayerId == before.PlayerId) return "a player listed twice";
        }
        return null;
    }

    private static string? Entry(EntryDto e, long total)
    {
        if (e.Rank < 1 || e.Rank > total) return "a rank out of range";
        if (e.PlayerId == Guid.Empty) return "an entry without a player";
        if (!Score(e.Score) || !Wave(e.Wave) || !Seconds(e.Seconds)) return "an entry out of range";
        if (!Time(e.Date)) return "a date out of range";
        string? name = PlayerName.Normalise(e.Name, out _);
        return name == null || name != e.Name ? "a name that breaks the naming rule" : null;
    }

    public static bool Score(long score) => score >= 0 && score <= ApiLimits.MaxScore;

    public static bool Wave(int wave) => wave >= 0 && wave <= ApiLimits.MaxWave;

    public static bool Seconds(double seconds) => double.IsFinite(seconds) && seconds >= 0 && seconds <= ApiLimits.MaxSeconds;

    private static bool Time(DateTimeOffset t) => t >= Earliest && t < Latest;
}
