/*
 * Checks in a real window that the glow lights the pixels beside a line, then measures what it
 * costs in the full game scene. Run reads the options, opens the window and the platform, and
 * passes them to HaloCheck and, unless told otherwise, to TimeGame. Both draw through Frame, whose
 * callback reads the screen back just before it is presented. The options for glow settings and
 * line path are held in static fields, which must be set before the scenes are built.
 */
using System.Diagnostics;
using Raylib_cs;
using Warpline.Desktop.Platform;
using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;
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
/// Real-window checks and frame times of the glow. The check draws one bright line on black through the game's
/// camera set-up, with and without the glow, and reads the pixels beside it: lit with the glow, dark without.
/// The timing runs the full game scene with a busy frame of short outlines, glow on and off alternately in the
/// same window. Arguments: output folder, <c>--checks-only</c>, <c>--size WxH</c>, <c>--lines N</c> (the busy
/// frame's outlines), <c>--path immediate|hybrid|gpu</c> (the game scene's line path), <c>--tune k,i,s,t,g,f</c>
/// (kernel, iterations, strength, threshold, gain, fitted short side).
/// Exit code 0 all passed, 1 a check failed, 3 skipped for want of a display.
/// </summary>
internal static class WindowGlow
{
    /// <summary>
    /// Size, line count and path are checked before the window opens, and a bad one returns 1 with
    /// a message.
    /// </summary>
    public static int Run(string[] args)
    {
        string outDir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(Path.GetTempPath(), "warpline-glow");
        bool timings = !args.Contains("--checks-only");
        int w = 1280, h = 720, load = 3000;
        int sizeArg = Array.IndexOf(args, "--size");
        if (sizeArg >= 0 && sizeArg + 1 < args.Length)
        {
            string[] parts = args[sizeArg + 1].Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w < 64 || h < 64)
            {
                Console.WriteLine($"FAIL bad size '{args[sizeArg + 1]}'");
                return 1;
            }
        }
        int linesArg = Array.IndexOf(args, "--lines");
        if (linesArg >= 0 && linesArg + 1 < args.Length && !int.TryParse(args[linesArg + 1], out load))
        {
            Console.WriteLine($"FAIL bad line count '{args[linesArg + 1]}'");
            return 1;
        }
        int tuneArg = Array.IndexOf(args, "--tune");
        // Needs six numbers, since Tune reads indexes 0 to 5; text that is not a number throws.
        if (tuneArg >= 0 && tuneArg + 1 < args.Length) tune = args[tuneArg + 1].Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        int pathArg = Array.IndexOf(args, "--path");
        if (pathArg >= 0 && pathArg + 1 < args.Length)
        {
            if (!Enum.TryParse(args[pathArg + 1], true, out LinePath chosen))
            {
                Console.WriteLine($"FAIL unknown path '{args[pathArg + 1]}'");
                return 1;
            }
            gamePath = chosen;
        }
        Directory.CreateDirectory(outDir);
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.WriteLine("SKIP real-window glow checks: " + problem);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "Warpline glow");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("SKIP real-window glow checks: the window could not be opened");
            return 3;
        }
        // Zero turns off raylib's frame limiter, which would otherwise hide the real frame cost.
        Raylib.SetTargetFPS(0);
        var log = new Log();
        // Keeps the log lines in memory, so that messages logged while the scenes are built can be
        // searched after the check.
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var platform = new DesktopPlatform(outDir, log);
        platform.Device.BeginFrame();
        // The size asked for may not be the size granted, so from here on the device's own figures
        // are used for targets, cameras and pixel positions.
        w = platform.Device.screenWidth;
        h = platform.Device.screenHeight;

        int failures = HaloCheck(platform, outDir, w, h);
        // A shader that fails to compile counts as a failure of its own. Distinct counts a
        // repeated message once, and only messages logged up to this point are seen.
        foreach (string line in capture.Lines.Where(l => l.Contains("did not compile", StringComparison.Ordinal)).Distinct())
        {
            Console.WriteLine("FAIL " + line);
            failures++;
        }

        if (timings)
        {
            var (on, off) = TimeGame(platform, load, outDir);
            Console.WriteLine();
            Console.WriteLine($"| screen | lines | glow off | glow on | glow cost |   (ms per frame, full game scene)");
            Console.WriteLine($"|---|---:|---:|---:|---:|");
            Console.WriteLine($"| {w} x {h} | {load} | {off:0.00} | {on:0.00} | {on - off:0.00} |");
        }
        // The platform goes first, while the window's graphics context still exists; CloseWindow
        // destroys that context.
        platform.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(failures == 0 ? "ALL PASSED" : $"{failures} FAILED");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Null without the option, in which case Tune leaves the scene's own settings alone.
    /// </summary>
    private static float[]? tune;
    /// <summary>
    /// Null leaves the choice of line path to SceneBuilder. Only TimeGame uses it; the line check
    /// always asks for Hybrid.
    /// </summary>
    private static LinePath? gamePath;

    /// <summary>Overrides the scene's glow settings with kernel, iterations, strength, threshold, gain, fit.</summary>
    private static void Tune(Scene s)
    {
        // The one-line scene built without glow may have no blur to find, so a null here is a
        // normal case and not an error.
        BlurTex? b = s.FindFirst<BlurTex>(includeInactive: true);
        if (b == null || tune == null) return;
        // Kernel, iterations and fit are cut to whole numbers: 2.9 becomes 2.
        b.kernel = (int)tune[0];
        b.iterations = (int)tune[1];
        b.strength = tune[2];
        b.threshold = tune[3];
        b.gain = tune[4];
        b.fitShortSide = (int)tune[5];
        // Called after all six settings are in place, so that what it rebuilds is made from the
        // new values.
        b.RecreateRT();
    }

    /// <summary>One white line across the screen at a third of its height.</summary>
    private sealed class OneLine : VectorDrawable
    {
        /// <summary>
        /// In world units, which the camera set-up makes equal to pixels, counted from the bottom
        /// of the screen.
        /// </summary>
        public float y;

        public override void Draw()
        {
            LineManager lm = lines;
            // Falls back to the screen width when no clip range is set. At 1280 the line runs from
            // 60 to 1220, so the column at 640 where Profile reads is far from both ends.
            var playW = lm.clipMaxX > lm.clipMinX ? lm.clipMaxX : scene.platform.device.screenWidth;
            lm.DrawLine(new Vec2(60f, y), new Vec2(playW - 60f, y), new ColorRGBA8(255, 255, 255, 255), 5f);
        }
    }

    /// <summary>
    /// Builds a two-camera scene: the game camera draws the line into a texture, and the final
    /// camera shows that texture on the screen. The caller owns the scene and must also dispose the
    /// texture.
    /// </summary>
    private static (Scene scene, OneLine line) LineScene(DesktopPlatform p, bool glow, int w, int h)
    {
        var scene = new Scene(p, 1);
        Camera gameCam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        gameCam.isMain = true;
        // Centred at half the size, with an orthographic size of half the height, one world unit
        // covers one pixel and the origin is the bottom left corner.
        gameCam.transform.position = new Vec3(w / 2f, h / 2f, -10f);
        gameCam.orthographicSize = h / 2f;
        gameCam.targetTexture = p.graphics.CreateRenderTexture(w, h);
        Camera finalCam = scene.CreateObject("Final Camera").AddBehaviour<Camera>();
        // The greater depth places this camera after the game camera, whose texture must be filled
        // before it is shown.
        finalCam.depth = 1f;
        finalCam.transform.position = gameCam.transform.position;
        finalCam.orthographicSize = h / 2f;
        FinalImage image = scene.CreateObject("Final Image", finalCam.gameObject).AddBehaviour<FinalImage>();
        image.finalCam = finalCam;
        image.source = gameCam;
        image.size = new Vec2(w, h);
        // The one difference between the two scenes compared, so any light beside the line can be
        // put down to the glow.
        if (glow) SceneBuilder.AddGlow(p.graphics, gameCam, finalCam, image);
        LineManager lm = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        lm.RequestPath(LinePath.Hybrid);
        OneLine line = scene.CreateObject("Line").AddBehaviour<OneLine>();
        // Rounded to a whole number, so that Profile's cast to int loses nothing: a height of 800
        // gives 267.
        line.y = MathF.Round(h / 3f);
        scene.Load();
        Tune(scene);
        lm.Reset();
        // With both effects off, the two profiles do not differ through either of them.
        lm.useFlicker = false;
        lm.useExtend = false;
        gameCam.ResetAspect();
        finalCam.ResetAspect();
        return (scene, line);
    }

    /// <summary>
    /// Runs one whole frame in the order the platform needs: input and device first, then step,
    /// draw and present. The step is 1/60 s however long the frame really takes, so the scene
    /// advances equally at any speed.
    /// </summary>
    private static void Frame(DesktopPlatform p, Scene s, Action? beforePresent = null)
    {
        p.Device.BeginFrame();
        p.Input.BeginFrame(p.Device.screenHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        s.Step(1f / 60f);
        s.Render();
        // At this point the frame is fully drawn but not yet swapped, which is when the screen can
        // be read back.
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        s.EndFrame();
    }

    private static int Brightness(Image img, int h, int x, int worldY)
    {
        // Image rows count from the top and world y from the bottom: with a height of 720, y 240
        // is row 479.
        Color c = Raylib.GetImageColor(img, x, h - 1 - worldY);
        // The strongest channel is used, so coloured light counts as fully as white.
        return Math.Max(c.R, Math.Max(c.G, c.B));
    }

    private static int[] Profile(DesktopPlatform p, bool glow, int w, int h, string file)
    {
        var (scene, line) = LineScene(p, glow, w, h);
        Image img = default;
        // Two frames run first, and only the third is captured.
        for (int f = 0; f < 3; f++)
        {
            bool last = f == 2;
            Frame(p, scene, last ? () =>
            {
                // raylib collects draws in a batch; without this flush the last ones could be
                // missing from the image.
                Rlgl.DrawRenderBatchActive();
                img = Raylib.LoadImageFromScreen();
            } : null);
        }
        Raylib.ExportImage(img, file);
        // Brightness straight above the line's centre, 0 .. 60 pixels away, mid-screen.
        var profile = new int[61];
        for (int d = 0; d < profile.Length; d++) profile[d] = Brightness(img, h, w / 2, (int)line.y + d);
        Raylib.UnloadImage(img);
        // Fetched before the scene is disposed, because it is reached through the scene's camera,
        // and released after the scene that draws into it.
        IRenderTexture? target = scene.mainCamera?.targetTexture;
        scene.Dispose();
        target?.Dispose();
        return profile;
    }

    /// <summary>
    /// Takes the same profile without and with the glow and compares them; returns how many of the
    /// five checks failed.
    /// </summary>
    private static int HaloCheck(DesktopPlatform p, string outDir, int w, int h)
    {
        int failures = 0;
        void Check(string what, bool ok)
        {
            Console.WriteLine($"{(ok ? "PASS" : "FAIL")} glow: {what}");
            if (!ok) failures++;
        }
        int[] off = Profile(p, false, w, h, Path.Combine(outDir, "glow-off.png"));
        int[] on = Profile(p, true, w, h, Path.Combine(outDir, "glow-on.png"));
        float gs = Math.Min(w, h) / 750f;
        // The near distance grows with the window: a short side of 720 gives 8 × 0.96 = 7.68, so 8
        // pixels, and 1080 gives 12. Twice this distance is read too and must stay within the
        // profile's 61 entries.
        int beside = (int)MathF.Round(8f * gs), far = 60;
        Console.WriteLine($"     off, 0..30 px above the line: {string.Join(' ', off.Take(31))}");
        Console.WriteLine($"     on,  0..30 px above the line: {string.Join(' ', on.Take(31))}");
        // Glow may only add light, so the line must be at least as bright with it as without.
        Check($"the line itself is lit (off {off[0]}, on {on[0]})", off[0] >= 100 && on[0] >= off[0]);
        Check($"dark beside the line without glow ({beside} px off: {off[beside]})", off[beside] <= 8);
        // Both a floor and a gain are required: with 8 without glow, 16 passes the floor but fails
        // the gain, which asks for 20.
        Check($"lit beside the line with glow ({beside} px off: {on[beside]}, without {off[beside]})", on[beside] >= 15 && on[beside] >= off[beside] + 12);
        // Both steps must be strictly darker, so an even haze over the screen does not pass as a
        // halo.
        Check($"the halo fades with distance ({on[beside]} > {on[beside * 2]} > {on[far]})", on[beside] > on[beside * 2] && on[beside * 2] > on[far]);
        Check($"dark far from the line with glow ({far} px off: {on[far]})", on[far] <= 8);
        return failures;
    }

    /// <summary>Many short outlines over the screen, as a busy wave makes.</summary>
    private sealed class Busy : VectorDrawable
    {
        /// <summary>
        /// Must be set before OnSetUp runs, because the array of end points is sized from it and
        /// Draw reads two points per line.
        /// </summary>
        public int count;
        private Vec2[] ends = [];

        protected override void OnSetUp()
        {
            // The fixed seed gives the same outlines on every run at the same window size, which
            // keeps timings comparable.
            var rnd = new Random(5);
            IDevice d = scene.platform.device;
            ends = new Vec2[count * 2];
            for (int i = 0; i < count; i++)
            {
                // Starts keep 30 pixels from the edges. At a 64-pixel side the range is 30 to 34,
                // still valid for Next.
                var a = new Vec2(rnd.Next(30, d.screenWidth - 30), rnd.Next(30, d.screenHeight - 30));
                // Any direction, and a length from 10 up to 40 pixels.
                float ang = (float)(rnd.NextDouble() * Math.PI * 2), len = 10 + (float)rnd.NextDouble() * 30;
                ends[2 * i] = a;
                ends[2 * i + 1] = a + new Vec2(MathF.Cos(ang), MathF.Sin(ang)) * len;
            }
        }

        public override void Draw()
        {
            LineManager lm = lines;
            for (int i = 0; i < count; i++)
            {
                // Colours rotate by index, so each of the four gets about a quarter of the lines.
                var c = (i % 4) switch
                {
                    0 => new ColorRGBA8(180, 90, 255),
                    1 => new ColorRGBA8(50, 230, 255),
                    2 => new ColorRGBA8(90, 255, 90),
                    _ => new ColorRGBA8(255, 140, 25),
                };
                lm.DrawLine(ends[2 * i], ends[2 * i + 1], c);
            }
        }
    }

    /// <summary>
    /// One game scene, the glow switched off and on every block of frames (the blur pass disabled and the final
    /// image drawn plain, or both back), so both sides see the same scene and the same machine load; the medians
    /// of the block means are reported.
    /// </summary>
    private static (double on, double off) TimeGame(DesktopPlatform p, int load, string outDir)
    {
        Scene s = SceneBuilder.Build(p, new SceneOptions { seed = 3, startMode = GameMode.Classic, glow = true, linePath = gamePath });
        s.CreateObject("Busy").AddBehaviour<Busy>().count = load;
        Tune(s);
        BlurTex blur = s.FindFirst<BlurTex>()!;
        FinalImage image = s.FindFirst<FinalImage>()!;
        // Kept so that it can be put back for the glow blocks; the other blocks set the material
        // to null.
        IMaterial? compose = image.material;
        for (int i = 0; i < 30; i++) Frame(p, s);
        // The controller asks for 60 frames a second at set-up; the measurement wants the frame's real cost.
        Raylib.SetTargetFPS(0);
        var on = new List<double>();
        var off = new List<double>();
        // Sixteen blocks of 30 frames give each side eight block means. Taking turns spreads slow
        // changes, such as a warming machine, over both.
        const int blocks = 16, frames = 30;
        for (int b = 0; b < blocks; b++)
        {
            // Even blocks run without glow and odd ones with it, so the last two blocks hold one
            // of each.
            bool glow = b % 2 == 1;
            blur.enabledSelf = glow;
            image.material = glow ? compose : null;
            // Five untimed frames follow each switch, so the change itself does not weigh on the
            // block's mean.
            for (int i = 0; i < 5; i++) Frame(p, s);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame(p, s);
            (glow ? on : off).Add(sw.Elapsed.TotalMilliseconds / frames);
            // One picture of each state, taken after the block's time has been stored, so that
            // reading back the screen is not measured.
            if (b >= blocks - 2)
            {
                Frame(p, s, () =>
                {
                    Rlgl.DrawRenderBatchActive();
                    Image img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, Path.Combine(outDir, $"game-glow-{(glow ? "on" : "off")}.png"));
                    Raylib.UnloadImage(img);
                });
            }
        }
        s.NotifyApplicationQuit();
        s.Dispose();
        return (Median(on), Median(off));
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. For eight block means it
    /// averages the fourth and fifth.
    /// </summary>
    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
