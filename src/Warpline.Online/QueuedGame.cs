using System.Text.Json.Serialization;

namespace Warpline.Online;

/// <summary>
/// A finished game on its way to a world board, as the queue file keeps it. Times without "server" in their name
/// are this computer's clock (UTC); <see cref="serverEndedAt"/> is the end on the server's clock, known once the
/// game has a ticket.
/// </summary>
/// <param name="id">This game's own id (not the server's run id).</param>
/// <param name="server">The server it is for.</param>
/// <param name="playerId">The player it counts for; null while there is no player yet (it goes to the next one made).</param>
/// <param name="board">The board.</param>
/// <param name="score">Final score.</param>
/// <param name="wave">Wave reached.</param>
/// <param name="seconds">Played seconds, pauses left out.</param>
/// <param name="startedAt">When it started.</param>
/// <param name="endedAt">When it ended.</param>
/// <param name="runId">The ticket it is sent on, once it has one.</param>
/// <param name="issuedAt">When that ticket was issued (server clock).</param>
/// <param name="serverEndedAt">When the game ended on the server's clock.</param>
/// <param name="playedOffline">The ticket was taken after the game ended.</param>
/// <param name="status">"pending", "accepted" or "refused".</param>
/// <param name="reason">The server's refusal code, for a refused game.</param>
/// <param name="doneAt">When the server's final answer arrived.</param>
/// <param name="sends">Submissions sent for it so far (retries after lost answers included).</param>
/// <param name="edit">Changes made to it so far: of two copies of the file, the one changed more often is the later.</param>
/// <param name="replay">The file of its replay in the queue's replay folder, sent before the score; null without one.</param>
/// <param name="verifying">The server took the score and is replaying it: its verdict is asked for, nothing is sent again.</param>
internal sealed record QueuedGame(
    string id, string server, Guid? playerId, string board, long score, int wave, double seconds,
    DateTimeOffset startedAt, DateTimeOffset endedAt,
    Guid? runId, DateTimeOffset? issuedAt, DateTimeOffset? serverEndedAt, bool playedOffline,
    string status, string? reason, DateTimeOffset? doneAt, int sends, int edit, string? replay = null, bool verifying = false)
{
    public const string Pending = "pending";
    public const string Accepted = "accepted";
    public const string Refused = "refused";

    [JsonIgnore]
    public bool isPending => status == Pending;

    /// <summary>How far on its way: 0 waiting for a ticket, 1 with a ticket, 2 answered for good.</summary>
    [JsonIgnore]
    public int progress => status != Pending ? 2 : runId != null ? 1 : 0;
}
