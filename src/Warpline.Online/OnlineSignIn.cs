using Warpline.Engine.Platform;

namespace Warpline.Online;

/// <summary>How a scripted sign-in (<see cref="OnlineGameServices.SignInForScript"/>) ended.</summary>
/// <param name="state">The sign-in state afterwards (<see cref="GameServiceState.Offline"/> when the server did not answer in time).</param>
/// <param name="created">The answer about the new player, when one had to be made.</param>
public readonly record struct OnlineSignIn(GameServiceState state, CreatePlayerResult? created);
