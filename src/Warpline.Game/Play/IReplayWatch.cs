namespace Warpline.Game.Play;

/// <summary>
/// The host's replays as the high-score screen reaches them: whether a local board's row has its game's replay,
/// and watching it in place of the menu (the menu comes back when the player leaves the replay).
/// </summary>
public interface IReplayWatch
{
    /// <summary>True when the game of <paramref name="mode"/> scoring <paramref name="score"/> at <paramref name="date"/> (UTC; <see cref="DateTime.MinValue"/> when unknown) has a replay kept.</summary>
    bool HasReplay(GameMode mode, long score, DateTime date);

    /// <summary>Starts watching that game's replay at the end of the frame; false when it has none (or it cannot be read).</summary>
    bool Watch(GameMode mode, long score, DateTime date);
}
