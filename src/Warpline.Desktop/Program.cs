using Warpline.Engine.Diagnostics;

namespace Warpline.Desktop;

/// <summary>Entry point: the game window, or a headless run with <c>--headless</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLineOptions? o = CommandLineOptions.Parse(args, out string? error);
        if (o == null)
        {
            Console.Error.WriteLine($"{error}; {CommandLineOptions.Usage}");
            return 2;
        }
        if (o.help)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }
        var log = new Log();
        log.AddSink(new StandardErrorLogSink());
        try
        {
            return o.headless ? HeadlessSession.Run(o, log, Console.Out) : DesktopRunner.Run(o, log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"fatal: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }
}
