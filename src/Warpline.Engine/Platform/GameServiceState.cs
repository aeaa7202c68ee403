namespace Warpline.Engine.Platform;

/// <summary>Where sign-in to the game service stands.</summary>
public enum GameServiceState
{
    /// <summary>Not signed in: the leaderboard option is off, or sign-in was never asked for.</summary>
    SignedOut,

    /// <summary>A sign-in or a new player is on its way to the server.</summary>
    SigningIn,

    /// <summary>There is no player yet (or the server no longer knows ours): the game asks for a name and calls <see cref="IGameServices.CreatePlayer"/>.</summary>
    NeedsName,

    /// <summary>Signed in, and the service answers.</summary>
    SignedIn,

    /// <summary>Signed in on this machine, but the service cannot be reached: finished games wait in a queue.</summary>
    Offline,

    /// <summary>The service answers, but not in a way the client can use (see <see cref="IGameServices.stateText"/>).</summary>
    Error,
}
