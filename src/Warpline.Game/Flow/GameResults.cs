using Warpline.Game.Play;

namespace Warpline.Game.Flow;

/// <summary>
/// The numbers of the game just played, for the game-over screen: taken when the game ends, before the record and
/// the wave counter are reset, so they are that game's own and not the run's or the next game's.
/// </summary>
public sealed class GameResults
{
    /// <summary>The mode the game was played in.</summary>
    public GameMode mode;

    /// <summary>The final score.</summary>
    public long score;

    /// <summary>The mode's local best after this game (the score itself when it beat the record).</summary>
    public long best;

    /// <summary>The score beat the mode's previous local best.</summary>
    public bool newRecord;

    /// <summary>The highest wave the game reached.</summary>
    public int wave;

    /// <summary>Enemies and rocks killed for points in this game.</summary>
    public int kills;

    /// <summary>Bitz picked up in this game.</summary>
    public int bitz;

    /// <summary>Seconds of play, pauses left out.</summary>
    public float seconds;

    /// <summary>The game ended because the Ramen clock ran out.</summary>
    public bool timeUp;

    /// <summary>Counts the games recorded, so a reader can tell a new result from the one it already showed.</summary>
    public int serial;
}
