using System.Globalization;
using Raylib_cs;
using Warpline.Desktop.Platform;
using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.UI;
using Color = Raylib_cs.Color;

namespace Warpline.Bench;

/// <summary>
/// The name entry in the real window (<c>textfield SHOT.png [SECONDS [CONFIRMATIONS]]</c>): the demo screen of the
/// text field, read from the real keyboard and pads, until the fields were confirmed so many times (one by default;
/// then a second more, so the last shows) or the seconds run out. Prints what the fields held and what was confirmed, and saves the last frame.
/// </summary>
internal static class WindowTextField
{
    public static int Run(string[] args)
    {
        string shot = args.Length > 0 ? args[0] : "textfield.png";
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        int wanted = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.WriteLine("SKIP real-window text field: " + problem);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Warpline.Desktop.DesktopRunner.WindowFlags & ~ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Warpline text field");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("SKIP real-window text field: the window could not be opened");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var log = new Log();
        string data = Path.Combine(Path.GetTempPath(), "warpline-textfield-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var platform = new DesktopPlatform(data, log);
        platform.Device.BeginFrame();
        var scene = new Scene(platform, 1);
        UiNameEntryDemo demo = UiNameEntryDemo.Build(scene);
        Console.WriteLine("ready");
        int frames = 0, after = -1;
        while (!Raylib.WindowShouldClose() && frames < seconds * 60 && (after < 0 || frames < after))
        {
            platform.Device.BeginFrame();
            platform.Input.BeginFrame(platform.Device.screenHeight);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            scene.Step(1f / 60f);
            scene.Render();
            bool last = (after >= 0 && frames + 1 >= after) || frames + 1 >= seconds * 60;
            if (last)
            {
                Rlgl.DrawRenderBatchActive();
                Image img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, shot);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            scene.EndFrame();
            frames++;
            if (after < 0 && demo.submitted.Count >= wanted) after = frames + 60;
        }
        Console.WriteLine("name: " + demo.name.text);
        Console.WriteLine("initials: " + demo.initials.text);
        foreach (string s in demo.submitted) Console.WriteLine("submitted: " + s);
        scene.Dispose();
        platform.Audio.Dispose();
        platform.Input.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
