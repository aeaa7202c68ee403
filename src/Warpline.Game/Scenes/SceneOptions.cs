using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Scenes;

/// <summary>What the scene builder needs to know beyond the platform.</summary>
public sealed class SceneOptions
{
    /// <summary>Seed of the scene's random source.</summary>
    public int seed;

    /// <summary>When set, a game in this mode starts right after start-up.</summary>
    public GameMode? startMode;

    /// <summary>The waves a game started by <see cref="startMode"/> counts as passed (the level select's choice less one).</summary>
    public int startWave;

    /// <summary>Which scene to build: "game" (default) or a test scene such as "linetest" or "snakes".</summary>
    public string sceneName = "game";

    /// <summary>In the "snakes" scene, play a snake of one's own as well as watching the AI ones.</summary>
    public bool playerSnake;

    /// <summary>The line renderer's drawing path; null keeps the scene's default.</summary>
    public LinePath? linePath;

    /// <summary>Whether the final picture gets its glow (the blur pass and the composing material).</summary>
    public bool glow = true;

    /// <summary>Folder for screenshots; null keeps them in the data folder's "Screenshots".</summary>
    public string? screenshotFolder;
}
