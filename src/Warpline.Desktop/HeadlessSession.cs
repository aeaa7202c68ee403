using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Warpline.Desktop.Platform;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Online;

namespace Warpline.Desktop;

/// <summary>Runs the game scene without a window for a simulated time and prints one JSON summary line.</summary>
internal static class HeadlessSession
{
    /// <summary>
    /// Runs the session. With <c>--config-dir</c> the game keeps its settings, leaderboards and log in that folder as
    /// the window does; without it they stay in memory, so a headless run never touches the player's own files.
    /// </summary>
    public static int Run(CommandLineOptions o, Log log, TextWriter output, ILogSink? standardError = null)
    {
        using GameDataFolder? data = o.dataDir != null ? GameDataFolder.Open(o.dataDir, log, standardError) : null;
        if (!o.soak) data?.UseScoreServer(o.scoreServer);
        OnlineGameServices? online = data?.online;
        if (online != null && ScriptedSignIn(online, o, log) is { } refused) return refused;
        var platform = new HeadlessPlatform(o.width, o.height, 1f / 60f, log);
        IPlatform gamePlatform = data != null ? new StoredPlatform(platform, data.settings, data.services) : platform;
        var watch = Stopwatch.StartNew();
        // A soak starts on the menu and presses play itself, as it will after every game over.
        var scene = SceneBuilder.Build(gamePlatform, new SceneOptions { seed = o.seed, startMode = o.soak ? null : o.mode, sceneName = o.scene, playerSnake = o.playerSnake, linePath = o.renderer, glow = o.glow });
        var runner = new HeadlessRunner(scene, platform);
        Action<Scene>? bot = Bot(o.bot, o.seed, platform.Input, platform.frameDeltaTime);
        int frames = o.frames ?? (int)MathF.Ceiling(o.seconds * 60f - 1e-3f);
        SoakSession? soak = o.soak ? new SoakSession(scene, platform, o.mode!.Value, bot, log) : null;
        // A signal ends the run where it is, as quitting would; a soak drives its frames itself and runs to its end.
        using QuitSignals? signals = soak == null ? QuitSignals.Listen() : null;
        // With a score server the run keeps to the clock: the server takes no game claiming more played time than
        // passed since its ticket.
        Action<Scene>? steer = online == null ? bot : RealTime(platform.frameDeltaTime, bot);
        runner.beforeFrame = signals == null ? steer : s =>
        {
            if (signals.quitRequested) platform.Device.Quit();
            else steer?.Invoke(s);
        };
        int ran = soak != null ? soak.Run(runner, frames) : runner.Frames(frames);
        double realSeconds = watch.Elapsed.TotalSeconds;
        if (signals is { quitRequested: true }) log.Write($"Quitting on {signals.signalName}");

        var summary = new Dictionary<string, object?>
        {
            ["frames"] = ran,
            ["seconds"] = Math.Round(scene.time.timeAsDouble, 4),
            ["realSeconds"] = Math.Round(realSeconds, 4),
        };
        GameSummary.Fill(scene, summary);
        summary["logLines"] = log.LineCount;
        summary["exceptions"] = log.ExceptionCount;
        soak?.report.Fill(summary);
        scene.NotifyApplicationQuit();
        scene.Dispose();
        if (online != null) summary["scoreServer"] = Drain(online, log);
        // A closed or broken standard output loses the summary, not the run.
        StandardStreams.TryWriteLine(output, JsonSerializer.Serialize(summary));
        return 0;
    }

    // The headless platform with the stores of a data folder in place of its in-memory ones.
    private sealed class StoredPlatform(HeadlessPlatform inner, ISettingsStore settings, IGameServices gameServices) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => inner.graphics;
        public IInput input => inner.input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings { get; } = settings;
        public IGameServices gameServices { get; } = gameServices;
        public Log log => inner.log;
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

    // Frames no faster than the clock.
    private static Action<Scene> RealTime(float frameTime, Action<Scene>? bot)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        return s =>
        {
            double ahead = frame++ * (double)frameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            bot?.Invoke(s);
        };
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

    internal static readonly Key[] MoveKeys = [Key.D, Key.W, Key.A, Key.S];
    internal static readonly Key[] AimKeys = [Key.L, Key.I, Key.J, Key.K];

    /// <summary>
    /// The scripted pilot: "idle" touches nothing; "random" picks a new movement and aim direction (and whether
    /// to hold fire) every half second from its own seeded source; "circle" flies round through the eight
    /// directions, an eighth of a turn every half second, aiming and firing where it flies; "aim" plays like a
    /// careful player (<see cref="AimPilot"/>).
    /// </summary>
    internal static Action<Scene>? Bot(string kind, int seed, ScriptedInput input, float frameTime)
    {
        if (kind == "idle") return null;
        if (kind == "aim") return new AimPilot(input).Step;
        var rng = new Random(seed);
        int frame = 0;
        int framesPerStep = Math.Max(1, (int)MathF.Round(0.5f / frameTime));
        int step = 0;
        return _ =>
        {
            if (frame++ % framesPerStep != 0) return;
            int move, aim;
            bool fire;
            if (kind == "random")
            {
                move = rng.Next(9) - 1; // -1: stand still
                aim = rng.Next(8);
                fire = rng.Next(4) != 0;
            }
            else
            {
                // The diagonals are held between the straight directions.
                move = step % 8;
                aim = move;
                fire = true;
                step++;
            }
            HoldDirection(input, MoveKeys, move);
            HoldDirection(input, AimKeys, fire ? aim : -1);
            input.SetKey(Key.Z, fire);
        };
    }

    // Direction d of eight (0 = right, counter-clockwise in 45° steps), or none for -1.
    internal static void HoldDirection(ScriptedInput input, Key[] keys, int d)
    {
        foreach (Key k in keys) input.SetKey(k, false);
        if (d < 0) return;
        int quarter = d / 2;
        input.SetKey(keys[quarter], true);
        if (d % 2 == 1) input.SetKey(keys[(quarter + 1) % 4], true);
    }

    internal static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
