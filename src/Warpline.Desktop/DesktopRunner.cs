using Raylib_cs;
using Warpline.Desktop.Platform;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Game;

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

    public static int Run(CommandLineOptions o, Log log)
    {
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        string dataFolder = o.dataDir ?? DataFolder.Default();
        using var fileLog = new FileLogSink(Path.Combine(dataFolder, "warpline.log"));
        log.AddSink(fileLog);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(o.width, o.height, "Warpline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no display: the window could not be opened");
            return 2;
        }
        Raylib.SetWindowMinSize(1, 1);
        // Escape belongs to the game (quit from the menu, pause in play), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        var platform = new DesktopPlatform(dataFolder, log);
        platform.Device.BeginFrame();
        var scene = SceneBuilder.Build(platform, new SceneOptions
        {
            seed = o.seed,
            startMode = o.mode,
            sceneName = o.scene,
            playerSnake = o.playerSnake,
            linePath = o.renderer,
            glow = o.glow,
            screenshotFolder = o.screenshotDir ?? DataFolder.Pictures(),
        });

        bool focused = Raylib.IsWindowFocused();
        bool minimised = false;
        int frame = 0;
        int exitCode = 0;
        while (!Raylib.WindowShouldClose() && !platform.Device.quitRequested)
        {
            platform.Device.BeginFrame();
            platform.Input.BeginFrame(platform.Device.screenHeight);

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                scene.NotifyApplicationFocus(focused);
            }
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                scene.NotifyApplicationPause(minimised);
            }

            float dt = Raylib.GetFrameTime();
            if (o.frames != null) dt = 1f / 60f; // scripted runs are repeatable frame for frame

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            scene.Step(dt);
            scene.Render();
            frame++;
            bool last = o.frames != null && frame >= o.frames.Value;
            if (last && o.screenshot != null) platform.Device.CaptureScreenshot(o.screenshot);
            string? shot = platform.Device.FlushScreenshot();
            if (last && o.screenshot != null && shot == null)
            {
                Console.Error.WriteLine($"could not write screenshot {o.screenshot}");
                exitCode = 1;
            }
            Raylib.EndDrawing();
            scene.EndFrame();
            platform.Audio.Pump(platform.Device.screenWidth);
            if (last) break;
        }

        scene.NotifyApplicationQuit();
        scene.Dispose();
        platform.Audio.Dispose();
        platform.Input.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }
}
