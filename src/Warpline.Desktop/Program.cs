using System.Reflection;
using System.Runtime.InteropServices;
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
        if (o.version)
        {
            Console.WriteLine(VersionText());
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

    /// <summary>"Warpline 1.0.0 (commit 0123abc, linux-x64)": the build's version, the commit it came from when known, and where it runs.</summary>
    public static string VersionText()
    {
        string informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        string version = plus < 0 ? informational : informational[..plus];
        string commit = plus < 0 ? "" : informational[(plus + 1)..];
        if (commit.Length > 7) commit = commit[..7];
        string where = RuntimeInformation.RuntimeIdentifier;
        return commit.Length > 0 ? $"Warpline {version} (commit {commit}, {where})" : $"Warpline {version} ({where})";
    }
}
