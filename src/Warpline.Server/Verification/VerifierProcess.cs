using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Warpline.Server.Replays;

namespace Warpline.Server.Verification;

/// <summary>
/// Runs a game build's headless verifier on one replay file: <c>Warpline --headless --verify FILE</c>, which prints
/// one JSON summary line (<c>verified</c>, <c>score</c>, <c>wave</c>, <c>seconds</c>, <c>frames</c>) and exits 0 when
/// the replay reached its header's result, 3 when it reached another, 2 when the file cannot be read. The child
/// gets a clean environment (none of the server's settings, which may hold the database's password), a folder of
/// its own as its home, a time limit and a bounded amount of output; whatever else happens is a failure to retry.
/// </summary>
public static class VerifierProcess
{
    /// <summary>Most bytes of standard output read; a verifier saying more is not the game's.</summary>
    public const int MaxOutputChars = 256 * 1024;

    private const int ErrorTailChars = 2000;

    /// <summary>Runs the verifier of <paramref name="build"/> on <paramref name="replayFile"/> in <paramref name="workFolder"/>.</summary>
    public static async Task<VerifierResult> RunAsync(GameBuild build, string replayFile, string workFolder, TimeSpan timeout, CancellationToken stop)
    {
        var psi = new ProcessStartInfo(build.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workFolder,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (string a in build.PrefixArguments) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--verify");
        psi.ArgumentList.Add(replayFile);
        CleanEnvironment(psi.Environment, workFolder);

        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = psi };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return VerifierResult.Of(VerifierVerdict.Failed, "the verifier could not be started: " + e.Message, watch.Elapsed.TotalMilliseconds);
        }
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Gone already: its exit code tells the rest.
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(timeout);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        Task<bool> readOut = ReadBounded(process.StandardOutput, output, MaxOutputChars, limit.Token);
        Task readErr = ReadTail(process.StandardError, errors, ErrorTailChars, limit.Token);
        bool tooMuch;
        try
        {
            tooMuch = !await readOut;
            if (tooMuch) Kill(process);
            await process.WaitForExitAsync(limit.Token);
            await readErr;
        }
        catch (OperationCanceledException)
        {
            Kill(process);
            double ms = watch.Elapsed.TotalMilliseconds;
            return stop.IsCancellationRequested
                ? VerifierResult.Of(VerifierVerdict.Stopped, "the worker stopped", ms)
                : VerifierResult.Of(VerifierVerdict.Failed, $"the verifier gave no answer within {timeout.TotalSeconds:0.#} s", ms);
        }
        double wall = watch.Elapsed.TotalMilliseconds;
        if (tooMuch) return VerifierResult.Of(VerifierVerdict.Failed, $"the verifier printed more than {MaxOutputChars} characters", wall);
        return Interpret(process.ExitCode, output.ToString(), Tail(errors), wall);
    }

    /// <summary>What an exit code and an output mean; a verifier that answers other than by its contract has failed.</summary>
    public static VerifierResult Interpret(int exitCode, string stdout, string stderrTail, double wallMs)
    {
        JsonElement? summary = LastJsonLine(stdout);
        string Why(string what) => stderrTail.Length > 0 ? $"{what}; it said: {stderrTail}" : what;
        if (exitCode is not (0 or 2 or 3)) return VerifierResult.Of(VerifierVerdict.Failed, Why($"the verifier exited with code {exitCode}"), wallMs);
        if (summary is not { } j) return VerifierResult.Of(VerifierVerdict.Failed, Why($"the verifier exited with code {exitCode} without a summary line"), wallMs);
        if (!j.TryGetProperty("verified", out JsonElement verified) || verified.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return VerifierResult.Of(VerifierVerdict.Failed, "the verifier's summary has no verified true or false", wallMs);
        bool ok = verified.GetBoolean();
        if (exitCode == 2)
        {
            if (ok) return VerifierResult.Of(VerifierVerdict.Failed, "the verifier exited with code 2 yet says verified", wallMs);
            string error = j.TryGetProperty("error", out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "the replay cannot be read";
            return VerifierResult.Of(VerifierVerdict.Unreadable, Clip(error), wallMs);
        }
        if (ok != (exitCode == 0)) return VerifierResult.Of(VerifierVerdict.Failed, $"the verifier exited with code {exitCode} yet says verified {ok}", wallMs);
        if (!TryLong(j, "score", out long score) || !TryLong(j, "wave", out long wave) || wave is < 0 or > int.MaxValue
            || !j.TryGetProperty("seconds", out JsonElement s) || s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out double seconds) || !double.IsFinite(seconds)
            || !TryLong(j, "frames", out long frames) || frames is < 0 or > int.MaxValue)
            return VerifierResult.Of(VerifierVerdict.Failed, "the verifier's summary lacks a whole score, wave and frames or a seconds number", wallMs);
        return new VerifierResult(ok ? VerifierVerdict.Replayed : VerifierVerdict.Differs, score, (int)wave, seconds, (int)frames, null, wallMs);
    }

    private static bool TryLong(JsonElement j, string name, out long value)
    {
        value = 0;
        return j.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    private static JsonElement? LastJsonLine(string stdout)
    {
        string[] lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            if (!lines[i].StartsWith('{')) continue;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(lines[i], new JsonDocumentOptions { MaxDepth = 16 });
                if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            }
            catch (JsonException)
            {
            }
            return null;
        }
        return null;
    }

    /// <summary>Reads to the end into <paramref name="into"/>; false as soon as there is more than <paramref name="max"/>.</summary>
    private static async Task<bool> ReadBounded(StreamReader reader, StringBuilder into, int max, CancellationToken ct)
    {
        char[] buffer = new char[8192];
        int n;
        while ((n = await reader.ReadAsync(buffer, ct)) > 0)
        {
            if (into.Length + n > max) return false;
            into.Append(buffer, 0, n);
        }
        return true;
    }

    /// <summary>Reads to the end, keeping only the last <paramref name="keep"/> characters.</summary>
    private static async Task ReadTail(StreamReader reader, StringBuilder into, int keep, CancellationToken ct)
    {
        char[] buffer = new char[8192];
        int n;
        while ((n = await reader.ReadAsync(buffer, ct)) > 0)
        {
            into.Append(buffer, 0, n);
            if (into.Length > 2 * keep) into.Remove(0, into.Length - keep);
        }
    }

    private static string Tail(StringBuilder errors)
    {
        string s = errors.ToString().Trim();
        if (s.Length > ErrorTailChars) s = s[^ErrorTailChars..];
        return Clip(s.ReplaceLineEndings(" "));
    }

    private static string Clip(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, ErrorTailChars));
        foreach (char c in s)
        {
            if (sb.Length >= ErrorTailChars) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    /// <summary>Only what a .NET program needs to start: nothing of the server's own settings or secrets.</summary>
    private static void CleanEnvironment(IDictionary<string, string?> env, string home)
    {
        var keep = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string name in (string[])["PATH", "DOTNET_ROOT", "DOTNET_ROOT_X64", "DOTNET_ROOT_ARM64", "SystemRoot", "windir", "LANG", "LC_ALL"])
        {
            if (env.TryGetValue(name, out string? v) && !string.IsNullOrEmpty(v)) keep[name] = v;
        }
        env.Clear();
        foreach ((string k, string? v) in keep) env[k] = v;
        foreach (string name in (string[])["HOME", "USERPROFILE", "TMPDIR", "TEMP", "TMP", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "LOCALAPPDATA", "APPDATA"])
            env[name] = home;
        env["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        env["DOTNET_NOLOGO"] = "1";
        // One replay at a time per worker: the workstation collector, and a ceiling on the heap a hostile replay could grow.
        env["DOTNET_gcServer"] = "0";
        env["DOTNET_GCHeapHardLimit"] = "0x80000000";
        // A verification lasts a couple of seconds of one core: profile-guided recompilation costs more than it wins in
        // that time (a three-minute game verifies in about two thirds of the CPU time without it).
        env["DOTNET_TieredPGO"] = "0";
    }
}
