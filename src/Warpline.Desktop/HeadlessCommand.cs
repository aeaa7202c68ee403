using Warpline.Desktop.Platform;
using Warpline.Engine.Diagnostics;
using Warpline.Simulation;

namespace Warpline.Desktop;

/// <summary>The command line's <c>--headless</c>: the simulation's run, with the data folder and the quit signals the process holds around it.</summary>
internal static class HeadlessCommand
{
    /// <summary>
    /// Runs the session. With <c>--config-dir</c> the game keeps its settings, leaderboards and log in that folder as
    /// the window does; without it they stay in memory, so a headless run never touches the player's own files.
    /// </summary>
    public static int Run(CommandLineOptions o, Log log, TextWriter output, ILogSink? standardError = null)
    {
        using GameDataFolder? data = o.dataDir != null ? GameDataFolder.Open(o.dataDir, log, standardError) : null;
        // A signal ends the run where it is, as quitting would; a soak drives its frames itself and runs to its end.
        using QuitSignals? signals = o.soak ? null : QuitSignals.Listen();
        return HeadlessRun.Run(Options(o, data, signals), log, output);
    }

    /// <summary>What the command line asks the simulation to play.</summary>
    internal static HeadlessOptions Options(CommandLineOptions o, GameDataFolder? data = null, IQuitRequest? quit = null)
    {
        if (!Bots.TryParse(o.bot, out BotKind bot)) throw new ArgumentException($"unknown bot '{o.bot}'", nameof(o));
        return new HeadlessOptions
        {
            width = o.width,
            height = o.height,
            seed = o.seed,
            mode = o.mode,
            scene = o.scene,
            playerSnake = o.playerSnake,
            renderer = o.renderer,
            glow = o.glow,
            bot = bot,
            seconds = o.seconds,
            frames = o.frames,
            soak = o.soak,
            settings = data?.settings,
            gameServices = data?.gameServices,
            quit = quit,
        };
    }
}
