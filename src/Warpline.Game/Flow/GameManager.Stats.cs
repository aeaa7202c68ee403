using Warpline.Game.Events;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
namespace Warpline.Game.Flow;

public sealed partial class GameManager
{
    // Counted over the whole run, across games, for the headless summary and long scripted runs.

    /// <summary>Enemies and rocks killed for points.</summary>
    public int kills;

    /// <summary>Bitz credited to the multiplier.</summary>
    public int bitzPicked;

    /// <summary>Ship deaths.</summary>
    public int deaths;

    /// <summary>Highest wave placed in this run (the saved <see cref="highestWave"/> spans runs).</summary>
    public int highestWaveThisRun;
}
