namespace Warpline.Engine.Platform;

/// <summary>The answer to <see cref="IGameServices.CreatePlayer"/>.</summary>
/// <param name="outcome">How it ended.</param>
/// <param name="message">
/// A short upper-case line for the name prompt ("NAME TAKEN", the naming rule that was broken, "SERVER NOT
/// REACHABLE"); the player's name as stored when <see cref="CreatePlayerOutcome.Created"/>.
/// </param>
public readonly record struct CreatePlayerResult(CreatePlayerOutcome outcome, string message);
