using Warpline.Server.Rules;
using Warpline.Server.Storage;

namespace Warpline.Server.Tests.Rules;

public class SubmissionJudgeTests
{
    private const long Issued = 1_800_000_000_000;
    private const long Day = 86_400_000;
    private static readonly SubmissionJudge Judge = new(6 * 3600);

    // board, score, played seconds, game end (ms after the ticket), received (ms after the ticket), expected refusal
    public static TheoryData<string, long, double, long, long, string?> Cases => new()
    {
        { Boards.Classic, 20_000, 120, 125_000, 125_500, null },
        { Boards.Classic, 20_000, 120, 125_000, 30 * Day, null },              // ended offline, sent a month later
        { Boards.Ramen, 900_000, 179.5, 185_000, 3 * Day, null },
        { Boards.Classic, 20_000, 120, 125_000 + 5 * 3600_000, 6 * Day, null }, // paused for five hours
        { Boards.Classic, 20_000, 120, 100_000, 100_500, Reasons.LongerThanTicket },
        { Boards.Classic, 0, 0, -60_000, 1000, Reasons.LongerThanTicket },      // ended before its ticket
        { Boards.Classic, 20_000, 120, 125_000 + 7 * 3600_000, 7 * 3600_000 + 200_000, Reasons.TicketTooOld },
        { Boards.Classic, 20_000, 120, 10 * Day, 10 * Day, Reasons.TicketTooOld }, // an old ticket used for a new game
        { Boards.Classic, 20_000, 120, 3_000_000, 125_000, Reasons.EndedInFuture },
        { Boards.Ramen, 1000, 400, 401_000, 401_000, Reasons.LongerThanMode },
        { Boards.Classic, 1_000_000_000_000, 60, 61_000, 61_000, Reasons.ScoreBeyondMode },
        { Boards.Bombscare, 100_000_000, 30, 31_000, 31_000, Reasons.ScoreBeyondMode },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judges_what_the_server_can_tell(string board, long score, double seconds, long endedAfter, long receivedAfter, string? refusal)
    {
        var run = new RunTicket(Guid.NewGuid(), Guid.NewGuid(), board, Issued);
        var s = new ScoreSubmission(run.RunId, run.PlayerId, board, score, 3, seconds, Issued + endedAfter, Issued + receivedAfter);
        Assert.Equal(refusal, Judge.Judge(run, s));
    }

    // played seconds, game end (ms after the ticket), received (ms after the ticket), expected refusal
    public static TheoryData<string, long, double, long, long, string?> OfflineCases => new()
    {
        { Boards.Classic, 20_000, 120, -60_000, 1000, null },                  // ended a minute before its ticket
        { Boards.Classic, 20_000, 120, -30 * Day, 1000, null },                // played a month ago, offline since
        { Boards.Ramen, 900_000, 179.5, -1, 1000, null },
        { Boards.Classic, 20_000, 120, 0, 1000, null },                        // ended the moment its ticket was issued
        { Boards.Classic, 20_000, 120, 100_000, 100_500, Reasons.LongerThanTicket }, // ended after its ticket: timed by it
        { Boards.Classic, 20_000, 120, 10 * Day, 10 * Day, Reasons.TicketTooOld },
        { Boards.Ramen, 1000, 400, -1000, 1000, Reasons.LongerThanMode },      // the mode's limits still hold
        { Boards.Classic, 1_000_000_000_000, 60, -1000, 1000, Reasons.ScoreBeyondMode },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void A_game_played_offline_is_judged_without_the_ticket_taken_after_it(string board, long score, double seconds, long endedAfter, long receivedAfter, string? refusal)
    {
        var run = new RunTicket(Guid.NewGuid(), Guid.NewGuid(), board, Issued);
        var s = new ScoreSubmission(run.RunId, run.PlayerId, board, score, 3, seconds, Issued + endedAfter, Issued + receivedAfter, PlayedOffline: true);
        Assert.Equal(refusal, Judge.Judge(run, s));
    }

    [Theory]
    [InlineData(Boards.Classic)]
    [InlineData(Boards.Ramen)]
    [InlineData(Boards.Bombscare)]
    public void The_score_limit_grows_with_time_and_stops_with_the_ramen_clock(string board)
    {
        long previous = -1;
        for (double s = 0; s <= 3600; s += 30)
        {
            long max = ScoreLimits.Max(board, s);
            if (board == Boards.Ramen && s > ScoreLimits.RamenSeconds) Assert.Equal(ScoreLimits.Max(board, ScoreLimits.RamenSeconds), max);
            else Assert.True(max > previous);
            previous = max;
        }
        Assert.True(ScoreLimits.Max(board, 1e9) > 0);
    }
}
