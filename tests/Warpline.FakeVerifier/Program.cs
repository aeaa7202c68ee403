using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Warpline.FakeVerifier;

/// <summary>
/// <c>Warpline --headless --verify FILE</c> as the game answers it, for replays written by <see cref="FakeReplayFile"/>.
/// The replay's <c>fake</c> option picks what it does: <c>verify</c> (the default: replays to its header's claims),
/// <c>differ</c> (replays to <c>fake.score</c>), <c>slow</c> or <c>work</c> (sleeps or computes <c>fake.ms</c> first),
/// <c>hang</c>, <c>crash</c>, <c>crash-once</c> (crashes the first time it sees the file), <c>garbage</c>, <c>silent</c>,
/// <c>flood</c>, <c>env</c> and <c>bare-exit-2</c>.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "--headless" || args[1] != "--verify")
        {
            Console.Error.WriteLine("usage: Warpline --headless --verify FILE");
            return 2;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(args[2]);
        }
        catch (IOException e)
        {
            return Summary(2, false, 0, 0, 0, 0, e.Message);
        }
        var claims = FakeReplayFile.Read(file, out string error);
        if (claims is not { } c) return Summary(2, false, 0, 0, 0, 0, error);
        string behaviour = c.options.GetValueOrDefault(FakeReplayFile.BehaviourKey, "verify");
        int ms = int.Parse(c.options.GetValueOrDefault("fake.ms", "0"), CultureInfo.InvariantCulture);
        switch (behaviour)
        {
            case "slow":
                Thread.Sleep(ms);
                break;
            case "work":
                Burn(ms);
                break;
            case "hang":
                Thread.Sleep(Timeout.Infinite);
                break;
            case "crash":
                Console.Error.WriteLine("Unhandled exception. System.InvalidOperationException: the fake verifier crashed on purpose");
                return 134;
            case "crash-once":
                // A marker beside the fake's own files, named by the file's hash: the second run verifies.
                string marker = Path.Combine(AppContext.BaseDirectory, "crashed-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(file))[..16]);
                if (!File.Exists(marker))
                {
                    File.WriteAllText(marker, "");
                    return 139;
                }
                break;
            case "garbage":
                Console.WriteLine("this is not a summary");
                return 0;
            case "silent":
                return 0;
            case "flood":
                string line = new('x', 1000);
                for (int i = 0; i < 2000; i++) Console.WriteLine(line);
                return 0;
            case "env":
                // What the verifier was given to start with: an unreadable-file answer carrying the variables' names.
                return Summary(2, false, 0, 0, 0, 0, string.Join(' ', Environment.GetEnvironmentVariables().Keys.Cast<string>().Order(StringComparer.Ordinal)));
            case "bare-exit-2":
                Console.Error.WriteLine("unknown argument '--verify'");
                return 2;
        }
        if (behaviour == "differ")
        {
            long replayed = long.Parse(c.options.GetValueOrDefault("fake.score", "0"), CultureInfo.InvariantCulture);
            return Summary(3, false, replayed, c.wave, c.seconds, c.frames, null);
        }
        return Summary(0, true, c.score, c.wave, c.seconds, c.frames, null);
    }

    private static int Summary(int exit, bool verified, long score, int wave, double seconds, int frames, string? error)
    {
        var summary = new Dictionary<string, object?>
        {
            ["mode"] = "headless",
            ["verified"] = verified,
            ["score"] = score,
            ["wave"] = wave,
            ["seconds"] = Math.Round(seconds, 4),
            ["frames"] = frames,
        };
        if (error != null) summary["error"] = error;
        Console.WriteLine(JsonSerializer.Serialize(summary));
        return exit;
    }

    // Keeps one core busy for the time a real replay would take, so throughput runs load the machine as verifying does.
    private static void Burn(int ms)
    {
        var watch = Stopwatch.StartNew();
        double x = 1;
        while (watch.ElapsedMilliseconds < ms)
        {
            for (int i = 0; i < 10_000; i++) x = Math.Sqrt(x + i);
        }
        GC.KeepAlive(x);
    }
}
