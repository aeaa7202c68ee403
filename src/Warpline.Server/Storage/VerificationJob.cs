namespace Warpline.Server.Storage;

/// <summary>A pending submission claimed by one worker for a while (its lease).</summary>
/// <param name="SubmissionId">The submission, which is the job.</param>
/// <param name="RunId">Its run.</param>
/// <param name="PlayerId">Its player.</param>
/// <param name="Board">Its board.</param>
/// <param name="Score">The claimed score.</param>
/// <param name="Wave">The claimed wave.</param>
/// <param name="Seconds">The claimed played seconds.</param>
/// <param name="GameVersion">The game version that must replay it.</param>
/// <param name="ClaimedBy">This claim: the worker and a nonce, so a claim taken over after its lease ran out is told apart.</param>
/// <param name="Attempts">Claims so far, this one included.</param>
/// <param name="Replay">The replay file.</param>
public sealed record VerificationJob(long SubmissionId, Guid RunId, Guid PlayerId, string Board, long Score, int Wave, double Seconds, string GameVersion, string ClaimedBy, int Attempts, byte[] Replay);
