namespace Warpline.Online;

/// <summary>The body of <c>scores-queue.json</c>.</summary>
/// <param name="version">The file's layout; only 1 is known.</param>
/// <param name="games">Games waiting to be sent, then the last ones answered, oldest first.</param>
internal sealed record QueueFile(int version, List<QueuedGame> games);
