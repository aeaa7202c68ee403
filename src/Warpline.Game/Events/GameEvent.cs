namespace Warpline.Game.Events;

/// <summary>Handler of the game's global events: no arguments; details are read from the controller when called.</summary>
public delegate void GameEvent();
