using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
namespace Warpline.Game.Events;

/// <summary>Handler of the game's global events: no arguments; details are read from the controller when called.</summary>
public delegate void GameEvent();
