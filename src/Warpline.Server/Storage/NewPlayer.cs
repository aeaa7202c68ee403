namespace Warpline.Server.Storage;

/// <summary>A player to be stored.</summary>
/// <param name="Id">The new id.</param>
/// <param name="Name">The normalised name.</param>
/// <param name="NameKey">The case-folded name that must be unique.</param>
/// <param name="TokenHash">SHA-256 of the token handed out.</param>
/// <param name="CreatedAt">Unix milliseconds.</param>
public sealed record NewPlayer(Guid Id, string Name, string NameKey, byte[] TokenHash, long CreatedAt);
