namespace Warpline.Server.Storage;

/// <summary>A run as its player may read it: the ticket, its replay and what became of its submission.</summary>
/// <param name="Ticket">The ticket.</param>
/// <param name="Replay">Its replay, when one was sent.</param>
/// <param name="Submission">Its submission, when one was stored.</param>
public sealed record RunState(RunTicket Ticket, StoredReplay? Replay, StoredSubmission? Submission);
