using Raylib_cs;
using Warpline.Desktop.Platform;
using System.Security.Cryptography;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Simulation.Replays;

namespace Warpline.Desktop;

/// <summary>Opens the window and runs the game's frame loop on raylib until the player quits.</summary>
internal static class DesktopRunner
{
    /// <summary>
    /// The window's flags. No multisampling: the lines and the glow are drawn into an off-screen texture that is
    /// not multisampled anyway, and the UI's lines carry their own soft edges, so 4× MSAA on the window changed a
    /// few dozen pixels of the HUD's digits while costing 2.5–5 ms a frame at 1280 × 720 on a software renderer.
    /// </summary>
    internal const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    public static int Run(CommandLineOptions o, Log log, ILogSink? standardError = null)
    {
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            StandardStreams.TryWriteLine(Console.Error, problem);
            return 2;
        }

        using GameDataFolder data = GameDataFolder.Open(o.dataDir ?? DataFolder.Default(), log, standardError);
        data.UseScoreServer(o.scoreServer);
        using QuitSignals signals = QuitSignals.Listen();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(o.width, o.height, "Warpline");
        if (!Raylib.IsWindowReady())
        {
            StandardStreams.TryWriteLine(Console.Error, "no display: the window could not be opened");
            return 2;
        }
        Raylib.SetWindowMinSize(1, 1);
        // Escape belongs to the game (quit from the menu, pause in play), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        // Disposed by hand before the window closes; the using covers a run that ends in an exception.
        using var platform = new DesktopPlatform(data, log);
        // A scripted run is repeatable only at the size it asks for.
        platform.Device.sizeFixed = o.sizeGiven || o.frames != null;
        platform.Device.BeginFrame();
        // Every game is recorded from a fresh scene seeded from this: an unseeded session's games differ from run to
        // run, a seeded or scripted one's (--frames) are the same every time. The first scene keeps --seed.
        int seed = o.seedGiven || o.frames != null ? o.seed : RandomNumberGenerator.GetInt32(int.MaxValue);
        using var host = new PlayHost(platform, new SceneOptions
        {
            seed = o.seed,
            startMode = o.mode,
            sceneName = o.scene,
            playerSnake = o.playerSnake,
            linePath = o.renderer,
            glow = o.glow,
            screenshotFolder = o.screenshotDir ?? DataFolder.Pictures(),
        }, seed);
        var library = new ReplayLibrary(Path.Combine(data.path, ReplayFolder), log);
        host.library = library;
        host.gameEnded = r => GameEnded(r, library, data);
        if (o.replay != null && !Watch(host, o.replay, log)) return 2;

        // Every way out ends here, once: the menu's quit, closing the window, a signal, the display going away.
        bool quitNotified = false;
        void NotifyQuit()
        {
            if (quitNotified) return;
            quitNotified = true;
            host.NotifyQuit();
        }
        DisplayLoss.Watch(() =>
        {
            log.Write("The display went away; quitting");
            NotifyQuit();
            data.Dispose();
        });

        bool focused = Raylib.IsWindowFocused();
        bool minimised = false;
        int frame = 0;
        int exitCode = 0;
        string title = "Warpline";
        while (!Raylib.WindowShouldClose() && !platform.Device.quitRequested && !signals.quitRequested)
        {
            platform.Device.BeginFrame();
            platform.Input.BeginFrame(platform.Device.screenHeight);

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                host.NotifyFocus(focused);
            }
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                host.NotifyPause(minimised);
            }

            float dt = Raylib.GetFrameTime();
            if (o.frames != null) dt = 1f / 60f; // scripted runs are repeatable frame for frame

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            host.Step(dt);
            host.scene.Render();
            WatchTitle(host, ref title);
            frame++;
            bool last = o.frames != null && frame >= o.frames.Value;
            if (last && o.screenshot != null) platform.Device.CaptureScreenshot(o.screenshot);
            platform.Device.FlushScreenshot(out string? shotError);
            if (shotError != null)
            {
                log.Write(shotError);
                if (last && o.screenshot != null) exitCode = 1;
            }
            Raylib.EndDrawing();
            host.EndFrame();
            platform.Audio.Pump(platform.Device.screenWidth);
            if (last) break;
        }

        if (signals.quitRequested) log.Write($"Quitting on {signals.signalName}");
        NotifyQuit();
        host.Dispose();
        platform.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>The data folder's folder of kept replays.</summary>
    internal const string ReplayFolder = "replays";

    // A game's replay is kept in the data folder, and goes with the game to the world board.
    private static void GameEnded(GameRecorder r, ReplayLibrary library, GameDataFolder data)
    {
        if (r.file == null) return;
        library.Keep(r.file, r.header, r.completed);
        if (r.completed) data.online?.AttachReplay(((GameMode)r.header.mode).ToString(), r.file);
    }

    private static bool Watch(PlayHost host, string path, Log log)
    {
        try
        {
            host.WatchFile(ReplayVerifier.Read(path));
            return true;
        }
        catch (ReplayFormatException e)
        {
            // One line: the log goes to standard error as well.
            log.Write($"Replay {Path.GetFileName(path)} is unreadable: {e.Message}");
            return false;
        }
    }

    // The window's title says what a replay is doing: its speed, or that it is held.
    private static void WatchTitle(PlayHost host, ref string title)
    {
        string want = host.playback == null ? "Warpline"
            : host.watchPaused ? "Warpline - replay (paused: P to play, Esc to leave)"
            : host.playback.finished ? "Warpline - replay (ended: Esc to leave)"
            : $"Warpline - replay x{host.watchSpeed} (1 2 4 speed, P pause, Esc leave)";
        if (want == title) return;
        title = want;
        Raylib.SetWindowTitle(want);
    }
}
