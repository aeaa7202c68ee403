using Warpline.Desktop.Platform;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Online;
using Warpline.Simulation;
using Warpline.Simulation.Replays;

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
        // A verifier touches no data folder and no server: it reads one file and prints its verdict.
        if (o.verify != null) return ReplayVerifier.Run(o.verify, log, output, o.renderer);
        if (o.record != null) return Record(o, log, output);
        using GameDataFolder? data = o.dataDir != null ? GameDataFolder.Open(o.dataDir, log, standardError) : null;
        // A signal ends the run where it is, as quitting would; a soak drives its frames itself and runs to its end.
        using QuitSignals? signals = o.soak ? null : QuitSignals.Listen();
        if (!o.soak) data?.UseScoreServer(o.scoreServer);
        OnlineGameServices? online = data?.online;
        if (online != null && ScriptedSignIn(online, o, log) is { } refused) return refused;
        HeadlessOptions options = Options(o, data, signals);
        if (online != null)
        {
            options.realTime = true;
            options.afterRun = summary => summary["scoreServer"] = Drain(online, log);
        }
        return HeadlessRun.Run(options, log, output);
    }

    // One game played by the bot until its game over or --seconds, recorded as the window records a game, its
    // replay written to --record; the summary says what it holds.
    private static int Record(CommandLineOptions o, Log log, TextWriter output)
    {
        if (!Bots.TryParse(o.bot, out BotKind bot)) throw new ArgumentException($"unknown bot '{o.bot}'", nameof(o));
        GameRecorder r = RecordedRun.Play(o.mode!.Value, o.seed, bot, o.seconds, width: o.width, height: o.height, log: log);
        try
        {
            AtomicFile.Write(o.record!, r.file!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StandardStreams.TryWriteLine(Console.Error, $"{o.record}: {e.Message}");
            return 1;
        }
        var summary = new Dictionary<string, object?>
        {
            ["replay"] = o.record,
            ["bytes"] = r.file!.Length,
            ["frames"] = r.input.writer.frameCount,
            ["mode"] = o.mode.Value.ToString().ToLowerInvariant(),
            ["score"] = r.header.finalScore,
            ["wave"] = r.header.finalWave,
            ["seconds"] = r.header.playedSeconds,
            ["gameOver"] = r.completed,
            ["gameVersion"] = r.header.gameVersion,
        };
        StandardStreams.TryWriteLine(output, System.Text.Json.JsonSerializer.Serialize(summary));
        return 0;
    }

    /// <summary>How long a scripted run waits for the score server: to sign in before play, to send its games after.</summary>
    internal static readonly TimeSpan ScoreServerWait = TimeSpan.FromSeconds(10);

    // Signs in before play, making the player --player-name when the data folder holds none for this server; the
    // exit code when the run cannot go on (a refused name, no name), else null. An unreachable server is no reason
    // to stop: the run's games wait in the queue (for the player the next run makes, when there is none yet).
    private static int? ScriptedSignIn(OnlineGameServices online, CommandLineOptions o, Log log)
    {
        OnlineSignIn r = online.SignInForScript(o.playerName, ScoreServerWait);
        string where = "score server " + online.serverAddress.Authority;
        string? problem = r.created?.outcome switch
        {
            CreatePlayerOutcome.NameTaken => $"{where}: the player name '{o.playerName}' is taken",
            CreatePlayerOutcome.InvalidName => $"{where}: the player name is refused: {r.created.Value.message.ToLowerInvariant()}",
            CreatePlayerOutcome.Unavailable => null,
            _ => r.state == GameServiceState.NeedsName ? $"{where}: no player of this data folder there yet; give --player-name" : null,
        };
        if (r.created?.outcome == CreatePlayerOutcome.Unavailable)
            log.Write($"Score server {online.serverAddress.Authority}: the player {o.playerName} could not be made yet ({r.created.Value.message.ToLowerInvariant()}); this run's games wait for them");
        if (problem == null) return null;
        StandardStreams.TryWriteLine(Console.Error, problem);
        return 2;
    }

    // Gives the run's games a bounded time to reach the server, and tells where the queue stands.
    private static Dictionary<string, object?> Drain(OnlineGameServices online, Log log)
    {
        OnlineDrainResult d = online.Drain(ScoreServerWait);
        log.Write($"Score server {online.serverAddress.Authority}: {d.sent} games sent, {d.refused} refused, {d.waiting} waiting in {online.queuePath}");
        return new Dictionary<string, object?>
        {
            ["server"] = online.serverAddress.AbsoluteUri,
            ["state"] = online.state.ToString(),
            ["player"] = online.playerName,
            ["sent"] = d.sent,
            ["refused"] = d.refused,
            ["waiting"] = d.waiting,
        };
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
            gameServices = data?.services,
            quit = quit,
        };
    }
}
