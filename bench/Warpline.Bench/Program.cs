using BenchmarkDotNet.Running;

namespace Warpline.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Warpline.Bench -- --filter '*'</c>. The first
/// argument <c>window</c> runs the real-window line checks and frame times instead (under a display or xvfb-run),
/// <c>glow</c> the real-window glow checks and glow frame times, <c>scenes</c> the performance report of the busy
/// scenes of each mode (see <see cref="ScenesCommand"/>), <c>textfield</c> the name entry read from the real keyboard
/// (see <see cref="WindowTextField"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return WindowLines.Run(args[1..]);
        if (args.Length > 0 && args[0] == "glow") return WindowGlow.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scenes") return ScenesCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "textfield") return WindowTextField.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scenes-window") return WindowScenes.RunChild(args[1..]);
        if (args.Length > 0 && args[0] == "scenes-firstframe") return WindowScenes.RunFirstFrame(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
