namespace Warpline.Game.Play;

/// <summary>What a snake asks of the game: a new apple after it eats one, a new AI snake when a demonstration snake dies.</summary>
public interface ISnakeHost
{
    /// <summary>Creates an apple somewhere on the screen.</summary>
    void SpawnApple();

    /// <summary>Starts a new AI snake where the scene has snakes (the snake scene); nothing in the normal game.</summary>
    void SpawnRandomAI(bool demo);
}
