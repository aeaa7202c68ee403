using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Warpline.Desktop.Platform;
using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.Platform;
using Warpline.Engine.Storage;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Color = Raylib_cs.Color;
using Warpline.Game.Scenes;

namespace Warpline.Bench;

/// <summary>
/// The busy scenes in the real window (child process <c>scenes-window</c>, one per screen size): each mode's
/// seeded aiming-pilot game is played without drawing up to its busiest stretch, then the stretch is drawn
/// uncapped (no vsync, no frame limit) with four variants taking turns in blocks of frames: the game's line path
/// or one DrawLineEx per line, each with the glow on and off. All four see the same stretch of the same game
/// under the same machine load. At the stretch's busiest frame a screenshot is saved with each renderer.
/// </summary>
internal static class WindowScenes
{
    private const int LongestBlock = 24;
    private const int BlockWarmUp = 4;

    public static readonly string[] Variants = ["game+glow", "naive+glow", "game", "naive"];

    /// <summary>
    /// Arguments: OUTDIR --size WxH --frames M --seed S [--msaa] [--bright-bullets], then MODE=START[:LINESUM[:SHOT]] for each mode
    /// (SHOT the frame to take the screenshots at, by default the stretch's end).
    /// <c>--msaa</c> opens the window with 4× multisampling, as the game's window once did, for reference; its
    /// screenshots are saved as <c>…-msaa…</c> and compared with those of the run without, when that ran first into
    /// the same folder.
    /// </summary>
    public static int RunChild(string[] args)
    {
        string outDir = args[0];
        var (w, h) = ScenesCommand.ParseSize(ScenesCommand.Arg(args, "--size") ?? "1280x720");
        int frames = int.Parse(ScenesCommand.Arg(args, "--frames") ?? "1200", CultureInfo.InvariantCulture);
        int seed = int.Parse(ScenesCommand.Arg(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        var plan = new List<(GameMode mode, int start, long expected, int shot)>();
        foreach (string a in args.Where(a => a.Contains('=', StringComparison.Ordinal)))
        {
            string[] kv = a.Split('=');
            string[] se = kv[1].Split(':');
            int start = int.Parse(se[0], CultureInfo.InvariantCulture);
            plan.Add((Enum.Parse<GameMode>(kv[0], true), start, se.Length > 1 ? long.Parse(se[1], CultureInfo.InvariantCulture) : -1,
                se.Length > 2 ? int.Parse(se[2], CultureInfo.InvariantCulture) - start : frames - 2));
        }
        Directory.CreateDirectory(outDir);
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.WriteLine("SKIP real-window scenes: " + problem);
            return 3;
        }
        bool msaa = args.Contains("--msaa");
        bool brightBullets = args.Contains("--bright-bullets");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's own window flags, less vsync: the number wanted is the frame's real cost.
        ConfigFlags flags = Warpline.Desktop.DesktopRunner.WindowFlags & ~ConfigFlags.VSyncHint & ~ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(w, h, "Warpline scenes");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("SKIP real-window scenes: the window could not be opened");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        string data = Path.Combine(Path.GetTempPath(), "warpline-scenes-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var platform = new DesktopPlatform(data, log);
        platform.Device.BeginFrame();
        if (platform.Device.screenWidth != w || platform.Device.screenHeight != h)
            Console.WriteLine($"note: asked for {w} × {h}, the window is {platform.Device.screenWidth} × {platform.Device.screenHeight}");
        Console.WriteLine($"log: GL {Rlgl.GetVersion()}, {string.Join("; ", capture.Lines.Where(l => l.StartsWith("Renderer", StringComparison.Ordinal) || l.StartsWith("Audio", StringComparison.Ordinal)).Distinct())}");

        int failures = 0;
        foreach (var (mode, start, expected, shotAt) in plan)
        {
            var input = new ScriptedInput();
            // Settings and records in memory, as in the headless runs: a saved option must not change the game.
            var settings = new MemorySettingsStore();
            // The player's bullets in their one bright colour, for judging the busy frames' readability with it.
            if (brightBullets) settings.SetInt("BrightBullets", 1);
            var composed = new BusyPlay.Composed(platform, input: input, settings: settings, services: new LocalGameServices(null, log));
            using var play = new BusyPlay(composed, input, mode, seed);
            NaiveLines naive = play.scene.CreateObject("Naive lines").AddBehaviour<NaiveLines>();
            for (int f = 0; f < start; f++)
            {
                play.Steer();
                platform.Device.BeginFrame();
                play.scene.Step(BusyPlay.Step);
                play.scene.EndFrame();
                platform.Audio.Pump(platform.Device.screenWidth);
            }
            Raylib.PollInputEvents();
            BlurTex? blur = play.scene.FindFirst<BlurTex>(includeInactive: true);
            FinalImage image = play.scene.FindFirst<FinalImage>()!;
            IMaterial? compose = image.material;
            var times = new List<double>[Variants.Length];
            var lineCounts = new List<int>[Variants.Length];
            for (int v = 0; v < Variants.Length; v++)
            {
                times[v] = [];
                lineCounts[v] = [];
            }
            void Use(int v)
            {
                naive.on = v % 2 == 1;
                bool glow = v < 2;
                if (blur != null) blur.enabledSelf = glow;
                image.material = glow ? compose : null;
            }
            // Every variant gets at least one block, however short the stretch.
            int block = Math.Clamp(frames / Variants.Length, BlockWarmUp + 1, LongestBlock);
            int shot = Math.Clamp(shotAt, 0, frames - 2);
            string name = Path.Combine(outDir, $"busy-{mode.ToString().ToLowerInvariant()}-{w}x{h}");
            long lineSum = 0;
            string at = play.Fingerprint();
            for (int i = 0; i < frames; i++)
            {
                int v = i / block % Variants.Length;
                if (i % block == 0) Use(v);
                if (i == shot || i == shot + 1)
                {
                    // The stretch's busiest frame with the game's renderer, the next one with the naive renderer;
                    // neither is timed.
                    bool naiveShot = i == shot + 1;
                    Use(naiveShot ? 1 : 0);
                    string file = name + (msaa ? "-msaa" : "") + (naiveShot ? "-naive" : "") + ".png";
                    string lit = "";
                    Frame(platform, play, () => lit = Shot(file));
                    lineSum += play.lines.numLines;
                    Use(v);
                    Console.WriteLine($"SHOT {file} {lit}, {play.Fingerprint()}");
                    // The same frame of the same game, drawn by the run without multisampling: how much it changes.
                    string plain = name + (naiveShot ? "-naive" : "") + ".png";
                    if (msaa && File.Exists(plain))
                        Console.WriteLine($"     {mode} {(naiveShot ? "naive" : "game")} with multisampling against without it: {Compare(plain, file)}");
                    continue;
                }
                long t0 = Stopwatch.GetTimestamp();
                Frame(platform, play, null);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                lineSum += play.lines.numLines;
                if (i % block < BlockWarmUp) continue;
                times[v].Add(ms);
                lineCounts[v].Add(play.lines.numLines);
            }
            for (int v = 0; v < Variants.Length; v++)
            {
                FrameStats s = FrameStats.Of(times[v]);
                double lines = lineCounts[v].Count > 0 ? lineCounts[v].Average() : 0;
                Console.WriteLine(FormattableString.Invariant($"ROW {mode} {w} {h} {Variants[v]} {s.count} {s.mean:0.000} {s.p99:0.000} {s.max:0.000} {lines:0}"));
            }
            bool inStep = expected < 0 || expected == lineSum;
            Console.WriteLine($"     {mode}: stretch from {at}; lines over the stretch {lineSum} (headless {expected}: {(inStep ? "in step" : "NOT in step")})");
            if (!inStep) failures++;
        }
        foreach (string line in capture.Lines.Where(l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("did not compile", StringComparison.Ordinal)).Distinct())
        {
            Console.WriteLine("FAIL log: " + line);
            failures++;
        }
        platform.Dispose();
        Raylib.CloseWindow();
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One frame as the game's window loop runs it, with the scripted pilot in place of the keyboard.</summary>
    private static void Frame(DesktopPlatform p, BusyPlay play, Action? beforePresent)
    {
        play.Steer();
        p.Device.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        play.scene.Step(BusyPlay.Step);
        // The controller asks for 60 frames a second; the measurement wants the frame's real cost.
        Raylib.SetTargetFPS(0);
        play.scene.Render();
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        play.scene.EndFrame();
        p.Audio.Pump(p.Device.screenWidth);
    }

    /// <summary>Saves the picture drawn so far and describes how much of it is lit and where.</summary>
    private static unsafe string Shot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, file);
        Color* px = Raylib.LoadImageColors(img);
        int w = img.Width, h = img.Height, lit = 0, x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = px[y * w + x];
                if (Math.Max(c.R, Math.Max(c.G, c.B)) <= 40) continue;
                lit++;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }
        Raylib.UnloadImageColors(px);
        Raylib.UnloadImage(img);
        return FormattableString.Invariant($"lit {100.0 * lit / Math.Max(1, w * h):0.0}% box {x0},{y0}-{x1},{y1}");
    }

    /// <summary>Pixels that differ by more than 8 of 255 on some channel, the largest difference, and the rows they lie in.</summary>
    private static unsafe string Compare(string fileA, string fileB)
    {
        Image a = Raylib.LoadImage(fileA), b = Raylib.LoadImage(fileB);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height) return "sizes differ";
            Color* pa = Raylib.LoadImageColors(a), pb = Raylib.LoadImageColors(b);
            int n = 0, largest = 0, y0 = a.Height, y1 = -1;
            for (int i = 0; i < a.Width * a.Height; i++)
            {
                int d = Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Max(Math.Abs(pa[i].G - pb[i].G), Math.Abs(pa[i].B - pb[i].B)));
                largest = Math.Max(largest, d);
                if (d <= 8) continue;
                n++;
                y0 = Math.Min(y0, i / a.Width);
                y1 = Math.Max(y1, i / a.Width);
            }
            Raylib.UnloadImageColors(pa);
            Raylib.UnloadImageColors(pb);
            return n == 0 ? $"no pixel differs by more than 8 (largest {largest})" : $"{n} of {a.Width * a.Height} pixels differ by more than 8 (largest {largest}), rows {y0}–{y1}";
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>
    /// The game's start-up as its window build does it, up to the first presented frame (child process
    /// <c>scenes-firstframe T0</c>, T0 the parent's stopwatch reading just before it started this process; the
    /// stopwatch is the system's monotonic clock, the same in both processes).
    /// </summary>
    public static int RunFirstFrame(string[] args)
    {
        long t0 = long.Parse(args[0], CultureInfo.InvariantCulture);
        double Since() => (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        double main = Since();
        if (DisplayProbe.Problem() is string problem)
        {
            Console.WriteLine("SKIP " + problem);
            return 3;
        }
        string data = Path.Combine(Path.GetTempPath(), "warpline-firstframe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var log = new Log();
        using var fileLog = new FileLogSink(Path.Combine(data, "warpline.log"));
        log.AddSink(fileLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Warpline.Desktop.DesktopRunner.WindowFlags);
        Raylib.InitWindow(1280, 720, "Warpline");
        Raylib.SetWindowMinSize(1, 1);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        double window = Since();
        var platform = new DesktopPlatform(data, log);
        platform.Device.BeginFrame();
        double plat = Since();
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 1 });
        double built = Since();
        platform.Device.BeginFrame();
        platform.Input.BeginFrame(platform.Device.screenHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        scene.Step(Raylib.GetFrameTime());
        scene.Render();
        Raylib.EndDrawing();
        double first = Since();
        Console.WriteLine(FormattableString.Invariant($"FIRSTFRAME {first:0.0} main {main:0.0} window {window:0.0} platform {plat:0.0} scene {built:0.0}"));
        scene.NotifyApplicationQuit();
        scene.Dispose();
        platform.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
