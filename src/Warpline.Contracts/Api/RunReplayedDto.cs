namespace Warpline.Contracts.Api;

/// <summary>What the verifier reached when it replayed a run's game.</summary>
/// <param name="Score">Replayed score.</param>
/// <param name="Wave">Replayed wave.</param>
/// <param name="Seconds">Replayed length.</param>
/// <param name="Frames">Frames replayed.</param>
/// <param name="At">When the verdict was stored.</param>
public sealed record RunReplayedDto(long Score, int Wave, double Seconds, int? Frames, DateTimeOffset? At);
