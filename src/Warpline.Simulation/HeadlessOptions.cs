using Warpline.Game.Play;
using Warpline.Game.Lines;

namespace Warpline.Simulation;

/// <summary>What a headless run plays: the screen, the seed, the scene and mode, the pilot and how long.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Frames a simulated second has: the headless platform steps a fixed 1/60 s.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Width of the simulated screen in pixels.</summary>
    public int width = 1280;

    /// <summary>Height of the simulated screen in pixels.</summary>
    public int height = 720;

    /// <summary>Seed of the game's random source and of the random pilot.</summary>
    public int seed = 1;

    /// <summary>Mode of a game started straight after start-up, or null for the menu; a soak plays this mode.</summary>
    public GameMode? mode;

    /// <summary>Scene to build: "game", "linetest" or "snakes".</summary>
    public string scene = "game";

    /// <summary>In the snakes scene, add a snake steered by the player.</summary>
    public bool playerSnake;

    /// <summary>Line drawing path asked for, or null for the scene's default.</summary>
    public LinePath? renderer;

    /// <summary>Whether the final picture glows.</summary>
    public bool glow = true;

    /// <summary>The scripted pilot.</summary>
    public BotKind bot = BotKind.Idle;

    /// <summary>Simulated seconds to run, when <see cref="frames"/> is not set.</summary>
    public float seconds = 10f;

    /// <summary>Frames to run; null runs <see cref="seconds"/>.</summary>
    public int? frames;

    /// <summary>Play <see cref="mode"/> over and over, back through the menu at every game over, and report allocations, heap and pools.</summary>
    public bool soak;

    /// <summary>The settings store of a data folder, or null to keep the settings in memory.</summary>
    public ISettingsStore? settings;

    /// <summary>The leaderboards of a data folder, or null to keep them in memory.</summary>
    public IGameServices? gameServices;

    /// <summary>
    /// Asked before every frame whether the run is to end where it is, as quitting would. A soak drives its own
    /// frames to the end and does not ask.
    /// </summary>
    public IQuitRequest? quit;

    /// <summary>
    /// Frames no faster than the clock. A score server takes no game claiming more played time than passed since
    /// its ticket, so a run that sends its games keeps to real time.
    /// </summary>
    public bool realTime;

    /// <summary>
    /// Called with the summary once the frames are run and before the quit-time save, to add what the caller
    /// looked after around the game (the score server's queue, say).
    /// </summary>
    public Action<Dictionary<string, object?>>? afterRun;

    /// <summary>The frames the run is to last.</summary>
    public int FrameCount => frames ?? (int)MathF.Ceiling(seconds * FramesPerSecond - 1e-3f);
}
