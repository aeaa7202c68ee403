namespace Warpline.Game.Play;

/// <summary>Where kills, eaten apples and picked-up Bitz go: the score, the multiplier and the run's counts.</summary>
public interface IScoreSink
{
    /// <summary>The current multiplier (the wave director's level follows its hundreds).</summary>
    int scoreMultiplier { get; }

    /// <summary>A kill worth <paramref name="points"/>: the score grows by points × multiplier (in 64 bits) and the kill is counted.</summary>
    void ScoreKill(int points);

    /// <summary>Adds <paramref name="points"/> as they are, without the multiplier (a player's snake eating an apple).</summary>
    void AddPoints(int points);

    /// <summary>A Bitz worth <paramref name="value"/> reached the ship: counted, and the multiplier rises by its value.</summary>
    void BitzPickedUp(int value);
}
