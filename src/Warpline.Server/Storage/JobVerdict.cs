namespace Warpline.Server.Storage;

/// <summary>The end of one verification, to be stored with the job.</summary>
/// <param name="Kind">How it ended.</param>
/// <param name="Score">The replayed score, when the verifier told one.</param>
/// <param name="Wave">The replayed wave.</param>
/// <param name="Seconds">The replayed length.</param>
/// <param name="Frames">The frames replayed.</param>
/// <param name="Error">What went wrong, one line, when it failed or could not read the file.</param>
/// <param name="VerifyMs">Wall time the verifier took.</param>
/// <param name="RetryAfterMs">After a failure with attempts left: how long the job waits before it may be claimed again.</param>
public sealed record JobVerdict(JobVerdictKind Kind, long? Score = null, int? Wave = null, double? Seconds = null, int? Frames = null, string? Error = null, int VerifyMs = 0,
    long RetryAfterMs = 0);
