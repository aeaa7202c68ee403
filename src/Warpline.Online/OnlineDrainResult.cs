namespace Warpline.Online;

/// <summary>Where the queue of finished games stands after <see cref="OnlineGameServices.Drain"/>.</summary>
/// <param name="sent">Games the server took since the client started.</param>
/// <param name="refused">Games the server refused for good since the client started.</param>
/// <param name="waiting">Games of the signed-in player (or of no player yet) still waiting to be sent.</param>
public readonly record struct OnlineDrainResult(int sent, int refused, int waiting);
