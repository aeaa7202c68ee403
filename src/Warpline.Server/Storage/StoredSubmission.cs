namespace Warpline.Server.Storage;

/// <summary>A stored submission as its player may read it.</summary>
/// <param name="Id">The submission.</param>
/// <param name="Status">Accepted, pending, verified, refused or error.</param>
/// <param name="Reason">The refusal or error code.</param>
/// <param name="Score">Claimed score.</param>
/// <param name="Wave">Claimed wave.</param>
/// <param name="Seconds">Claimed seconds.</param>
/// <param name="EndedAt">When the game ended (unix milliseconds, server clock).</param>
/// <param name="ReceivedAt">When it arrived.</param>
/// <param name="PersonalBest">Whether it became the player's best (accepted or verified).</param>
/// <param name="Best">The player's best after it (accepted or verified).</param>
/// <param name="Replayed">What the verifier replayed, when it told.</param>
/// <param name="VerifiedAt">When the verdict was stored.</param>
public sealed record StoredSubmission(long Id, SubmitStatus Status, string? Reason, long Score, int Wave, double Seconds, long EndedAt, long ReceivedAt,
    bool PersonalBest, (long score, int wave, double seconds)? Best, (long score, int wave, double seconds, int? frames)? Replayed, long? VerifiedAt);
