namespace Warpline.Engine.Platform;

/// <summary>How a request for a new player ended.</summary>
public enum CreatePlayerOutcome
{
    /// <summary>The player exists and is signed in.</summary>
    Created,

    /// <summary>Someone has the name already (names are unique ignoring case).</summary>
    NameTaken,

    /// <summary>The name breaks the naming rule; the result's message says how.</summary>
    InvalidName,

    /// <summary>The service could not be reached or did not answer usefully; trying again later may work.</summary>
    Unavailable,

    /// <summary>This client has no world board, so it makes no players.</summary>
    NotSupported,
}
