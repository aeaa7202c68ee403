namespace Warpline.Game.Play;

/// <summary>The wave director as the kinds see it: the wave number, and starting, stopping and advancing the waves.</summary>
public interface IWaveDirector
{
    /// <summary>Current wave number; the ship lowers it when it dies so the next wave repeats or goes back.</summary>
    int wave { get; set; }

    /// <summary>Starts counting towards the first wave of a life.</summary>
    void Restart();

    /// <summary>Stops counting (the ship died).</summary>
    void Stop();

    /// <summary>Moves to the next wave at once (the field was cleared).</summary>
    void NextWave();
}
