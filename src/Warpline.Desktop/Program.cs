/*
 * Runs one launch from command line to exit code. Main parses the arguments, answers a bad command
 * line, a help request or a version request without making a log, and otherwise hands over to the
 * headless command or the desktop runner, whose return value becomes the exit code. A rejected
 * command line gives 2 and an exception that escapes either runner gives 1.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Warpline.Engine.Diagnostics;

namespace Warpline.Desktop;

/// <summary>Entry point: the game window, or a headless run with <c>--headless</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StandardStreams.FillClosed();
        CommandLineOptions? o = CommandLineOptions.Parse(args, out string? error);
        if (o == null)
        {
            StandardStreams.TryWriteLine(Console.Error, $"{error}; {CommandLineOptions.Usage}");
            return 2;
        }
        if (o.help)
        {
            StandardStreams.TryWriteLine(Console.Out, CommandLineOptions.Usage);
            return 0;
        }
        if (o.version)
        {
            StandardStreams.TryWriteLine(Console.Out, VersionText());
            return 0;
        }
        var log = new Log();
        var standardError = new StandardErrorLogSink();
        log.AddSink(standardError);
        try
        {
            // Both runners get the sink itself besides the log it was added to.
            return o.headless ? HeadlessCommand.Run(o, log, Console.Out, standardError) : DesktopRunner.Run(o, log, standardError);
        }
        catch (Exception e)
        {
            // Line breaks in the message become spaces, so the failure stays on one line of
            // standard error.
            StandardStreams.TryWriteLine(Console.Error, $"fatal: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }

    /// <summary>"Warpline 1.0.0 (commit 0123abc, linux-x64)": the build's version, the commit it came from when known, and where it runs.</summary>
    public static string VersionText()
    {
        string informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // An informational version of "1.2.0+0123abcdef" splits at the plus into "1.2.0" and a
        // commit cut to "0123abc"; without a plus the commit stays empty and the text leaves it
        // out.
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        string version = plus < 0 ? informational : informational[..plus];
        string commit = plus < 0 ? "" : informational[(plus + 1)..];
        if (commit.Length > 7) commit = commit[..7];
        string where = RuntimeInformation.RuntimeIdentifier;
        return commit.Length > 0 ? $"Warpline {version} (commit {commit}, {where})" : $"Warpline {version} ({where})";
    }
}
