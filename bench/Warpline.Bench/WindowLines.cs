/*
 * Opens one window and drives the whole benchmark from Run, which shares a single DesktopPlatform
 * among the checks and timings. For a check, PatternCheck builds a scene through MakeScene, plays
 * it through Frame, and leaves behind a PNG on disk and a brightness profile in a dictionary; Run
 * then compares the profiles, and SideBySide reads the PNGs back, so both must come after the
 * checks. For the timings, CaptureLines copies the geometry LineTest produces, TimeNaive and
 * TimeStaticMesh redraw that frozen copy, while TimePath and TimeShort run live scenes. The timing
 * methods hand their frame to Measure, and the helpers that draw need the window already open.
 */
using System.Diagnostics;
using Raylib_cs;
using Warpline.Desktop.Platform;
using Warpline.Desktop.Rendering;
using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using BlendMode = Warpline.Engine.Platform.BlendMode;
using Color = Raylib_cs.Color;

namespace Warpline.Bench;

/// <summary>
/// Real-window checks of the three line paths at 1280 × 720: each draws a known pattern and its pixels are
/// checked (lit on the lines, falling off across them, dark away from them, the same profile on every path), and
/// frame times of LineTest at 4000, 8000 and 16250 lines per path, next to one DrawLineEx call per line (naive)
/// and the same quads drawn from a mesh built once (the limit). Exit code 0 all passed, 1 a check failed,
/// 3 skipped for want of a display.
/// </summary>
internal static class WindowLines
{
    /// <summary>
    /// Also the world size: the cameras here show one world unit per pixel, with the world origin
    /// at the bottom left.
    /// </summary>
    private const int W = 1280, H = 720;
    /// <summary>
    /// The order matters: entry 0 is the reference for the cross-section comparison, and the timing
    /// tables print per[0] to per[2] under headings written in this order.
    /// </summary>
    private static readonly LinePath[] Paths = [LinePath.Immediate, LinePath.Hybrid, LinePath.Gpu];

    public static int Run(string[] args)
    {
        // The first argument is the output folder only if it isn't an option; with "--path gpu"
        // alone the results go to the temp folder.
        string outDir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(Path.GetTempPath(), "warpline-lines");
        bool timings = !args.Contains("--checks-only");
        int pathArg = Array.IndexOf(args, "--path");
        LinePath[] checkedPaths = Paths;
        // A trailing "--path" with no value is ignored and the three paths are checked. The option
        // narrows the checks only; the timings below still run on the whole of Paths.
        if (pathArg >= 0 && pathArg + 1 < args.Length)
        {
            if (!Enum.TryParse(args[pathArg + 1], true, out LinePath only))
            {
                Console.WriteLine($"FAIL unknown path '{args[pathArg + 1]}'");
                return 1;
            }
            checkedPaths = [only];
        }
        Directory.CreateDirectory(outDir);
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.WriteLine("SKIP real-window line checks: " + problem);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Warpline lines");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("SKIP real-window line checks: the window could not be opened");
            return 3;
        }
        // No frame limit, otherwise Measure would time raylib's wait between frames instead of the
        // drawing.
        Raylib.SetTargetFPS(0);
        var log = new Log();
        var capture = new CaptureLogSink();
        // Attached before the platform is created, so that whatever is logged during its
        // construction can be printed later.
        log.AddSink(capture);
        var platform = new DesktopPlatform(outDir, log);
        platform.Device.BeginFrame();

        int failures = 0;
        var profiles = new Dictionary<LinePath, int[]>();
        foreach (LinePath path in checkedPaths)
        {
            failures += PatternCheck(platform, path, outDir, profiles);
        }
        // Runs only when no single path was asked for, since the profiles of unchecked paths are
        // missing from the dictionary and the lookup would throw.
        for (int i = 1; i < Paths.Length && checkedPaths.Length == Paths.Length; i++)
        {
            int[] a = profiles[Paths[0]], b = profiles[Paths[i]];
            int worst = 0;
            for (int k = 0; k < a.Length; k++) worst = Math.Max(worst, Math.Abs(a[k] - b[k]));
            // The worst single sample decides: 200 against 165 differs by 35 and passes, 200
            // against 159 differs by 41 and fails.
            bool same = worst <= 40;
            Console.WriteLine($"{(same ? "PASS" : "FAIL")} {Paths[i]} cross-section matches immediate (largest difference {worst} of 255)");
            if (!same) failures++;
        }
        if (checkedPaths.Length == Paths.Length) SideBySide(outDir);
        foreach (string line in capture.Lines.Where(l => l.StartsWith("Using", StringComparison.Ordinal) || l.StartsWith("Renderer", StringComparison.Ordinal)).Distinct())
            Console.WriteLine("log: " + line);

        if (timings)
        {
            Console.WriteLine();
            Console.WriteLine("| lines | naive DrawLineEx | limit (static mesh) | immediate | hybrid | gpu |   (ms per frame, 1280 x 720)");
            Console.WriteLine("|------:|-----:|-----:|-----:|-----:|-----:|");
            foreach (int n in new[] { 4000, 8000, 16250 })
            {
                // Captured once per count, so the naive and the limit columns draw identical
                // geometry.
                var lines = CaptureLines(platform, n);
                double naive = TimeNaive(platform, lines);
                double limit = TimeStaticMesh(platform, lines);
                var per = Paths.Select(p => TimePath(platform, p, n)).ToArray();
                Console.WriteLine($"| {n} | {naive:0.00} | {limit:0.00} | {per[0]:0.00} | {per[1]:0.00} | {per[2]:0.00} |");
            }
            Console.WriteLine();
            Console.WriteLine("A game-like frame: short outlines (10..40 px), ms per frame");
            Console.WriteLine("| lines | immediate | hybrid | gpu |");
            Console.WriteLine("|------:|-----:|-----:|-----:|");
            foreach (int n in new[] { 2000, 6000, 16250 })
            {
                var per = Paths.Select(p => TimeShort(platform, p, n)).ToArray();
                Console.WriteLine($"| {n} | {per[0]:0.00} | {per[1]:0.00} | {per[2]:0.00} |");
            }
        }
        // Disposed while the window is still open, because closing it destroys the GL context that
        // GPU resources belong to.
        platform.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(failures == 0 ? "ALL PASSED" : $"{failures} FAILED");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The three screenshots side by side, whole (top) and a crossing zoomed three times (bottom).</summary>
    private static void SideBySide(string outDir)
    {
        // The sheet is 1920 × 720: three columns of 640, with the half-size screenshot in the
        // upper 360 rows and the zoom in the lower 360.
        Image sheet = Raylib.GenImageColor(3 * 640, 360 + 360, new Color(0, 0, 0, 255));
        for (int i = 0; i < Paths.Length; i++)
        {
            string file = Path.Combine(outDir, $"lines-{Paths[i].ToString().ToLowerInvariant()}.png");
            Image shot = Raylib.LoadImage(file);
            Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, W, H), new Rectangle(i * 640, 0, 640, 360), Color.White);
            // The 120 px crop starts at column 840 and row 459, so its middle is (900, 519), which
            // is the crossing at world (900, 200) after the y flip. It grows to 360 px, and the
            // offset of 140 centres it in the 640 px column.
            Raylib.ImageDraw(ref sheet, shot, new Rectangle(840, H - 1 - 260, 120, 120), new Rectangle(i * 640 + 140, 360, 360, 360), Color.White);
            Raylib.ImageDrawText(ref sheet, Paths[i].ToString().ToUpperInvariant(), i * 640 + 10, 10, 20, Color.White);
            Raylib.UnloadImage(shot);
        }
        Raylib.ExportImage(sheet, Path.Combine(outDir, "lines-side-by-side.png"));
        Raylib.UnloadImage(sheet);
    }

    /// <summary>
    /// Builds a loaded scene with a camera and a LineManager set to the given path; the caller
    /// disposes it. The add callback runs before Load, so objects it creates are loaded with the
    /// rest. Immediate is requested by leaving both flags false.
    /// </summary>
    private static (Scene scene, LineManager lines) MakeScene(DesktopPlatform p, LinePath path, Action<Scene>? add = null)
    {
        var scene = new Scene(p, 1);
        var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        cam.orthographicSize = H / 2f;
        // Half the height as orthographic size, centred at (640, 360), shows exactly 0..1280 by
        // 0..720 in world units with y pointing up.
        cam.transform.position = new Vec3(W / 2f, H / 2f, 0f);
        var lm = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        lm.useGPU = path == LinePath.Gpu;
        lm.useHybrid = path == LinePath.Hybrid;
        add?.Invoke(scene);
        scene.Load();
        lm.Reset();
        // The renderer may settle on another path than the flags ask for; stopping here keeps
        // results from being reported under the wrong name.
        if (lm.activePath != path) throw new InvalidOperationException($"asked for the {path} path, the renderer chose {lm.activePath}");
        return (scene, lm);
    }

    /// <summary>
    /// The callback runs after Render but before EndDrawing, because EndDrawing swaps the buffers
    /// and a screenshot has to read the picture before that.
    /// </summary>
    private static void Frame(DesktopPlatform p, Scene s, Action? beforePresent = null)
    {
        p.Device.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        s.Step(1f / 60f);
        s.Render();
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        s.EndFrame();
    }

    /// <summary>
    /// The sample points in PatternCheck are worked out from these coordinates and widths, so a
    /// line moved here needs its samples moved too.
    /// </summary>
    private sealed class Pattern : VectorDrawable
    {
        public override void Draw()
        {
            LineManager lm = lines;
            // The low alpha leaves headroom below 255, which the crossing check needs: if red were
            // already full here, the cyan line's 40 could not raise it.
            lm.DrawLine(new Vec2(100, 200), new Vec2(1180, 200), new ColorRGBA8(255, 255, 255, 110), 8f);
            lm.DrawLine(new Vec2(900, 80), new Vec2(900, 650), new ColorRGBA8(40, 230, 255), 8f);
            lm.DrawLine(new Vec2(150, 400), new Vec2(600, 650), new ColorRGBA8(255, 80, 200, 160), new ColorRGBA8(255, 200, 40, 255), 4f, 12f);
        }
    }

    /// <summary>
    /// Takes the strongest channel, so coloured lines count as much as white ones. Image rows run
    /// downwards, so world y 200 is read from row 519.
    /// </summary>
    private static int Brightness(Image img, int x, int worldY)
    {
        Color c = Raylib.GetImageColor(img, x, H - 1 - worldY);
        return Math.Max(c.R, Math.Max(c.G, c.B));
    }

    private static int PatternCheck(DesktopPlatform p, LinePath path, string outDir, Dictionary<LinePath, int[]> profiles)
    {
        var (scene, lm) = MakeScene(p, path, s => s.CreateObject("Pattern").AddBehaviour<Pattern>());
        // Switched off before the first frame, so the fixed sample points and the comparison
        // between paths rest on the pattern's own endpoints, widths and colours.
        lm.useFlicker = false;
        lm.useExtend = false;
        int failures = 0;
        Image img = default;
        for (int f = 0; f < 3; f++)
        {
            bool last = f == 2;
            Frame(p, scene, last ? () =>
            {
                // Raylib queues geometry in a batch; without this flush, lines still queued would
                // be missing from the screenshot.
                Rlgl.DrawRenderBatchActive();
                img = Raylib.LoadImageFromScreen();
            } : null);
        }
        string file = Path.Combine(outDir, $"lines-{path.ToString().ToLowerInvariant()}.png");
        Raylib.ExportImage(img, file);

        // Counts a failure and carries on, so one run reports each check.
        void Check(string what, bool ok)
        {
            Console.WriteLine($"{(ok ? "PASS" : "FAIL")} {path}: {what}");
            if (!ok) failures++;
        }
        // At x = 640 only the white line is near: the diagonal ends at x = 600 and the cyan line
        // stands at 900. With a width of 8 the band reaches 4 px from y = 200, so 202 lies inside
        // it and 225 well outside.
        int centre = Brightness(img, 640, 200);
        int edge = Brightness(img, 640, 202);
        int away = Brightness(img, 640, 225);
        Check($"lit on the white line (centre {centre})", centre >= 100);
        Check($"falls off across the band (centre {centre} > 2 px off {edge} > 25 px off {away})", centre > edge && edge > away);
        Check($"dark away from the lines ({away}, corner {Brightness(img, 40, 40)})", away <= 12 && Brightness(img, 40, 40) <= 12);
        Color cyan = Raylib.GetImageColor(img, 900, H - 1 - 400);
        Check($"cyan line keeps its colour ({cyan.R}, {cyan.G}, {cyan.B})", cyan.G >= 150 && cyan.B >= 150 && cyan.R < cyan.G);
        Color cross = Raylib.GetImageColor(img, 900, H - 1 - 200);
        Check($"crossing lines add up ({cross.R}, {cross.G}, {cross.B})", cross.R > centre && cross.G >= 200 && cross.B >= 200);
        // At x = 580 the diagonal is at y = 400 + 430/450 × 250 ≈ 639 and about 11.6 wide. The
        // point at 652 is some 11 px away measured across the line, beyond the half width of 5.8.
        Check($"wide end brighter than thin end's surroundings ({Brightness(img, 580, 639)} vs {Brightness(img, 580, 652)})",
            Brightness(img, 580, 639) > Brightness(img, 580, 652));
        // Sample 7 is the line's centre at y = 200; the seven on either side reach past the 4 px
        // half width, so the outer falloff is compared as well.
        var profile = new int[15];
        for (int k = 0; k < profile.Length; k++) profile[k] = Brightness(img, 640, 193 + k);
        profiles[path] = profile;
        Console.WriteLine($"     {path} cross-section at x=640, y=193..207: {string.Join(' ', profile)}   ({file})");
        Raylib.UnloadImage(img);
        scene.Dispose();
        return failures;
    }

    /// <summary>
    /// The arrays hold two entries per line, the start at 2j and the end at 2j + 1, while count is
    /// the number of lines.
    /// </summary>
    private sealed record CapturedLines(Vec3[] ends, ColorRGBA[] colors, float[] widths, int count);

    private static CapturedLines CaptureLines(DesktopPlatform p, int n)
    {
        var (scene, lm) = MakeScene(p, LinePath.Immediate, s =>
        {
            var t = s.CreateObject("Line Test").AddBehaviour<LineTest>();
            t.targetLines = n;
            t.linesPerFrame = n;
        });
        Frame(p, scene);
        scene.Step(1f / 60f);
        // The ranges copy the filled part of the buffers, so the result outlives the scene. The
        // count is what the LineManager really holds, which need not be n.
        var captured = new CapturedLines(lm.linePoints[..lm.numLinePoints], lm.lineColors[..lm.numLinePoints], lm.lineWidths[..lm.numLinePoints], lm.numLines);
        scene.Dispose();
        return captured;
    }

    /// <summary>
    /// Runs 15 untimed frames first to keep start-up costs out, then returns the mean over 60: 180
    /// ms in total gives 3.00. Being a mean, it lets a single 30 ms hitch add about 0.5 ms.
    /// </summary>
    private static double Measure(Action frame)
    {
        for (int i = 0; i < 15; i++) frame();
        const int frames = 60;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// The timed frame includes the scene's step, so LineTest's own work counts here, unlike in the
    /// naive and limit columns, which replay frozen geometry. A differing line count is only noted
    /// and doesn't fail the run.
    /// </summary>
    private static double TimePath(DesktopPlatform p, LinePath path, int n)
    {
        var (scene, lm) = MakeScene(p, path, s =>
        {
            var t = s.CreateObject("Line Test").AddBehaviour<LineTest>();
            t.targetLines = n;
            t.linesPerFrame = n;
        });
        double ms = Measure(() => Frame(p, scene));
        if (lm.numLines != n) Console.WriteLine($"note: {path} drew {lm.numLines} of {n} lines");
        scene.Dispose();
        return ms;
    }

    /// <summary>Many short segments spread over the screen, as enemies, bullets and the grid make.</summary>
    private sealed class ShortLines : VectorDrawable
    {
        /// <summary>
        /// Has to be set before OnSetUp runs, which sizes the endpoint array from it; Draw then
        /// indexes up to 2 × count − 1. TimeShort sets it in the add callback, ahead of the scene's
        /// Load.
        /// </summary>
        public int count;
        private Vec2[] ends = [];

        protected override void OnSetUp()
        {
            // A fixed seed gives the same segments to each path, so their times can be compared.
            var rnd = new Random(11);
            ends = new Vec2[count * 2];
            for (int i = 0; i < count; i++)
            {
                var a = new Vec2(rnd.Next(20, W - 20), rnd.Next(20, H - 20));
                // Any direction, and a length from 10 to just under 40 px; a segment starting 20
                // px from the border can therefore run off the screen.
                float ang = (float)(rnd.NextDouble() * Math.PI * 2), len = 10 + (float)rnd.NextDouble() * 30;
                ends[2 * i] = a;
                ends[2 * i + 1] = a + new Vec2(MathF.Cos(ang), MathF.Sin(ang)) * len;
            }
        }

        public override void Draw()
        {
            LineManager lm = lines;
            var c = new ColorRGBA8(80, 230, 255, 220);
            for (int i = 0; i < count; i++) lm.DrawLine(ends[2 * i], ends[2 * i + 1], c);
        }
    }

    private static double TimeShort(DesktopPlatform p, LinePath path, int n)
    {
        var (scene, _) = MakeScene(p, path, s => s.CreateObject("Short").AddBehaviour<ShortLines>().count = n);
        double ms = Measure(() => Frame(p, scene));
        scene.Dispose();
        return ms;
    }

    /// <summary>
    /// Draws in raylib's window coordinates without a camera, hence the flip to H − y. DrawLineEx
    /// takes one width and one colour, so those of the line's start stand for the whole line.
    /// </summary>
    private static double TimeNaive(DesktopPlatform p, CapturedLines l)
    {
        return Measure(() =>
        {
            p.Device.BeginFrame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            for (int j = 0; j < l.count; j++)
            {
                Vec3 a = l.ends[2 * j], b = l.ends[2 * j + 1];
                ColorRGBA8 c = l.colors[2 * j];
                Raylib.DrawLineEx(new Vec2(a.X, H - a.Y), new Vec2(b.X, H - b.Y), l.widths[2 * j], new Color(c.r, c.g, c.b, c.a));
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        });
    }

    /// <summary>
    /// The mesh is built and uploaded once, outside the measured frame, leaving only the draw
    /// itself to be timed. The scene serves merely to supply a loaded camera.
    /// </summary>
    private static double TimeStaticMesh(DesktopPlatform p, CapturedLines l)
    {
        using var scene = new Scene(p, 1);
        var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        cam.orthographicSize = H / 2f;
        cam.transform.position = new Vec3(W / 2f, H / 2f, 0f);
        scene.Load();
        RaylibGraphics g = p.Graphics;
        // Uses the immediate path's vertex shader, so the attributes filled below must keep the
        // layout that shader reads, including the line width passed in the normal's x.
        IMaterial material = g.CreateMaterial("Lines (limit)", LineShaders.ImmediateVertex, LineShaders.LineFragment);
        material.blend = BlendMode.Additive;
        int n = l.count;
        var pos = new Vec3[n * 4];
        var nrm = new Vec3[n * 4];
        var col = new ColorRGBA[n * 4];
        var uv = new Vec4[n * 4];
        var idx = new int[n * 6];
        for (int j = 0; j < n; j++)
        {
            Vec3 a = l.ends[2 * j], b = l.ends[2 * j + 1];
            float wa = l.widths[2 * j], wb = l.widths[2 * j + 1];
            // The direction turned by a right angle. For a = (0, 0), b = (10, 0) it is (0, −10),
            // normalised to (0, −1); with a width of 4 the start corners become (0, 2) and (0,
            // −2).
            var u = new Vec3(b.Y - a.Y, a.X - b.X, 0f);
            float len = u.Length();
            // A line of zero length gets a zero offset and collapses to an empty quad, where
            // dividing would have filled the corners with NaN.
            u = len > 0 ? u / len : Vec3.Zero;
            int v = 4 * j;
            // Corners go round the quad: both at the start, then both at the end. The second uv
            // component runs from 0 to the width across the line; the first is 0 at the start and
            // the end's width at the end.
            pos[v] = a - u * wa / 2; uv[v] = new Vec4(0, 0, 0, 0); nrm[v] = new Vec3(wa, 0, 0); col[v] = l.colors[2 * j];
            pos[v + 1] = a + u * wa / 2; uv[v + 1] = new Vec4(0, wa, 0, 0); nrm[v + 1] = new Vec3(wa, 0, 0); col[v + 1] = l.colors[2 * j];
            pos[v + 2] = b + u * wb / 2; uv[v + 2] = new Vec4(wb, wb, 0, 0); nrm[v + 2] = new Vec3(wb, 0, 0); col[v + 2] = l.colors[2 * j + 1];
            pos[v + 3] = b - u * wb / 2; uv[v + 3] = new Vec4(wb, 0, 0, 0); nrm[v + 3] = new Vec3(wb, 0, 0); col[v + 3] = l.colors[2 * j + 1];
            int t = 6 * j;
            idx[t] = v; idx[t + 1] = v + 1; idx[t + 2] = v + 2; idx[t + 3] = v; idx[t + 4] = v + 2; idx[t + 5] = v + 3;
        }
        using var mesh = (RaylibDynamicMesh)g.CreateDynamicMesh(n * 4, n * 6);
        mesh.SetPositions(pos);
        mesh.SetNormals(nrm);
        mesh.SetColors(col);
        mesh.SetUV0(uv);
        mesh.SetTriangles(idx);
        return Measure(() =>
        {
            p.Device.BeginFrame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            g.BeginCamera(cam);
            g.DrawMesh(mesh, material);
            g.EndCamera(cam);
            Raylib.EndDrawing();
        });
    }
}
