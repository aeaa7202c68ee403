using Warpline.Server.Replays;

namespace Warpline.Server.Storage;

/// <summary>A replay sent for a run, its header already read and checked.</summary>
/// <param name="RunId">The run it belongs to.</param>
/// <param name="PlayerId">Who sent it (the run's owner).</param>
/// <param name="Sha256">SHA-256 of the file: a second upload of the same bytes is the same upload.</param>
/// <param name="Data">The file.</param>
/// <param name="Header">What its header claims.</param>
/// <param name="ReceivedAt">When it arrived (unix milliseconds).</param>
public sealed record ReplayUpload(Guid RunId, Guid PlayerId, byte[] Sha256, byte[] Data, ReplayHeader Header, long ReceivedAt);
