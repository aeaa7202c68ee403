namespace Warpline.Server.Verification;

/// <summary>One run of a game's verifier.</summary>
/// <param name="Verdict">What it said.</param>
/// <param name="Score">The replayed score (replayed or differs).</param>
/// <param name="Wave">The replayed wave.</param>
/// <param name="Seconds">The replayed length.</param>
/// <param name="Frames">The frames replayed.</param>
/// <param name="Error">One line on what went wrong, when it failed or could not read the file.</param>
/// <param name="WallMs">How long it ran.</param>
public sealed record VerifierResult(VerifierVerdict Verdict, long Score, int Wave, double Seconds, int Frames, string? Error, double WallMs)
{
    /// <summary>A result with nothing replayed.</summary>
    public static VerifierResult Of(VerifierVerdict verdict, string? error, double wallMs) => new(verdict, 0, 0, 0, 0, error, wallMs);
}
