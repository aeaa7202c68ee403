/*
 * Benchmarks replay verification from the command line. Main reads the options, has Load build the
 * replay list, and passes it to the chosen command. Speed starts one verifier at a time and takes
 * the difference in child CPU time around it. Throughput repeats a cycle for each worker count:
 * FreshDatabase, Seed, start the worker processes, poll Stats until nothing is pending, then stop
 * them and print a table row. Its figures come from timestamps stored in the database, not from
 * the polling loop. Tables go to standard output and progress or errors to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Warpline.FakeVerifier;
using Warpline.Server.Replays;
using Warpline.Server.Rules;
using Warpline.Server.Storage;

namespace Warpline.Server.VerifyBench;

/// <summary>
/// Measures verification. <c>speed</c> runs a game build's verifier on each replay in turn and reports simulated
/// seconds per CPU second of the verifier; <c>sizes</c> reports replay sizes per mode; <c>throughput</c> queues the
/// replays as pending games in a fresh database and lets 1, 4, 8 worker processes (the server's <c>--worker</c>) empty
/// the queue, timed from the first claim to the last verdict. Replays come from a folder (<c>--replays DIR</c>, files
/// the game wrote) or are made up for the fake verifier (<c>--fake N</c>, each costing it <c>--fake-ms</c> of CPU).
/// </summary>
internal static partial class Program
{
    /// <summary>
    /// Header is parsed from Data when the replay is loaded, so it is present for each listed
    /// replay.
    /// </summary>
    private sealed record Replay(string Name, byte[] Data, ReplayHeader Header);

    /// <summary>
    /// Returns 2 for wrong usage or an empty replay list, otherwise the result of the chosen
    /// command.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        // Options are read as name and value pairs after the command. A last name without a value
        // is ignored, and a repeated name keeps its last value.
        for (int i = 1; i + 1 < args.Length; i += 2) o[args[i]] = args[i + 1];
        string builds = o.GetValueOrDefault("--game-builds", "");
        List<Replay> replays = Load(o);
        if (replays.Count == 0) { Console.Error.WriteLine("no replays: --replays DIR or --fake N"); return 2; }
        switch (args[0])
        {
            case "speed": return Speed(new GameBuilds(builds), replays);
            case "sizes": return Sizes(replays);
            case "write":
                // The replays as files, to try the REPLAYS path (or a verifier by hand) on them.
                string to = o["--out"];
                Directory.CreateDirectory(to);
                foreach (Replay r in replays) File.WriteAllBytes(Path.Combine(to, r.Name + ".wlrp"), r.Data);
                return 0;
            case "throughput":
                // The runs follow the order given, so "1,4,8" makes three runs, each with its own
                // database. A part that is not a number throws.
                int[] counts = [.. o.GetValueOrDefault("--workers", "1,4,8").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
                return await Throughput(o["--db"], builds, o.GetValueOrDefault("--server-dll", ""), replays, counts);
            default: return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Warpline.Server.VerifyBench speed|sizes|throughput|write [--replays DIR | --fake N [--fake-ms MS]] --game-builds DIR [--db sqlite:PATH|postgres:CS --server-dll DLL --workers 1,4,8] [--out DIR]");
        return 2;
    }

    /// <summary>
    /// A replay folder takes precedence over made-up replays. With neither option the list stays
    /// empty, which Main reports as an error.
    /// </summary>
    private static List<Replay> Load(Dictionary<string, string> o)
    {
        var list = new List<Replay>();
        if (o.TryGetValue("--replays", out string? dir))
        {
            // The file system promises no order, so sorting by ordinal name gives the same
            // sequence on each machine.
            foreach (string f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
            {
                byte[] data = File.ReadAllBytes(f);
                // A file whose header cannot be read is reported and left out, and the rest still
                // run.
                ReplayHeader? h = ReplayHeaderReader.TryRead(data, out string error);
                if (h == null) Console.Error.WriteLine($"{Path.GetFileName(f)}: skipped: {error}");
                else list.Add(new Replay(Path.GetFileName(f), data, h));
            }
        }
        else if (o.TryGetValue("--fake", out string? n))
        {
            string version = o.GetValueOrDefault("--fake-version", "1.0.0+bench");
            string ms = o.GetValueOrDefault("--fake-ms", "0");
            for (int i = 0; i < int.Parse(n, CultureInfo.InvariantCulture); i++)
            {
                // Three-minute games of each mode with as many frames as a real one; the fake computes for --fake-ms.
                int mode = i % 3;
                // 10,800 frames over 180 seconds is 60 per second. The index also serves as the
                // seed, so replays differ from each other.
                byte[] data = FakeReplayFile.Write(version, mode, 1000 + i, 5, 180, frames: 10_800,
                    new Dictionary<string, string> { [FakeReplayFile.BehaviourKey] = "work", ["fake.ms"] = ms }, frameBytes: 40_000, seed: i);
                // The header is read back from the generated bytes, so made-up replays pass
                // through the same reader as real ones.
                list.Add(new Replay($"fake-{i}", data, ReplayHeaderReader.TryRead(data, out _)!));
            }
        }
        return list;
    }

    /// <summary>
    /// Besides labelling tables, the result is used by Seed as the board name, so changing a name
    /// here changes where the games are submitted.
    /// </summary>
    private static string ModeName(int mode) => mode switch { 0 => "classic", 1 => "ramen", 2 => "bombscare", _ => "mode " + mode };

    private static int Sizes(List<Replay> replays)
    {
        Console.WriteLine("| mode | replays | frames (mean) | played s (mean) | bytes (mean) | bytes (max) | bytes per minute |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (IGrouping<int, Replay> g in replays.GroupBy(r => r.Header.Mode).OrderBy(g => g.Key))
        {
            // Divides total bytes by total minutes, so long games weigh more than short ones:
            // 40,000 bytes over 180 seconds give 13,333. The lower bound avoids dividing by zero
            // when no time was played.
            double perMinute = g.Sum(r => r.Data.Length) / Math.Max(1e-9, g.Sum(r => r.Header.Seconds) / 60);
            Console.WriteLine(FormattableString.Invariant($"| {ModeName(g.Key)} | {g.Count()} | {g.Average(r => r.Header.FrameCount):0} | {g.Average(r => r.Header.Seconds):0.0} | {g.Average(r => r.Data.Length):0} | {g.Max(r => r.Data.Length)} | {perMinute:0} |"));
        }
        return 0;
    }

    /// <summary>
    /// Stops with 2 at the first replay whose game version has no build. The temporary folder is
    /// removed in that case too.
    /// </summary>
    private static int Speed(GameBuilds builds, List<Replay> replays)
    {
        string work = Directory.CreateTempSubdirectory("warpline-verify-speed").FullName;
        try
        {
            var rows = new List<(string name, int mode, double simulated, double cpu, double wall, string verdict)>();
            foreach (Replay r in replays)
            {
                GameBuild? build = builds.Find(r.Header.GameVersion);
                if (build == null) { Console.Error.WriteLine($"{r.Name}: no build of {r.Header.GameVersion} in {builds.Root}"); return 2; }
                // The same file is overwritten for each replay, which works only because the
                // previous verifier has finished by then.
                string file = Path.Combine(work, "replay.wlrp");
                File.WriteAllBytes(file, r.Data);
                // Children's CPU time (user + system) as the kernel counts it once a child is reaped: one child at a time.
                double before = ChildrenCpuSeconds();
                // Blocks until the verifier is done. Starting several at once would mix their CPU
                // time in the counter read before and after.
                Warpline.Server.Verification.VerifierResult v = Warpline.Server.Verification.VerifierProcess.RunAsync(build, file, work, TimeSpan.FromMinutes(10), CancellationToken.None).GetAwaiter().GetResult();
                // The counter is cumulative, so 12.4 s before and 14.9 s after means this verifier
                // used 2.5 s. It is NaN where the counter cannot be read.
                double cpu = ChildrenCpuSeconds() - before;
                rows.Add((r.Name, r.Header.Mode, v.Seconds, cpu, v.WallMs / 1000, v.Verdict + (v.Error is { } e ? ": " + e : "")));
                Console.Error.WriteLine(FormattableString.Invariant($"{r.Name}: {v.Verdict}, {v.Seconds:0.0} s simulated in {cpu:0.000} s CPU ({v.WallMs / 1000:0.000} s wall)"));
            }
            Console.WriteLine("| mode | replays | simulated s (mean) | verifier CPU s (mean) | wall s (mean) | simulated s per CPU s | verdicts |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---|");
            foreach (var g in rows.GroupBy(r => r.mode).OrderBy(g => g.Key))
            {
                // Error text was appended after a colon, so cutting there groups failures by
                // verdict and not by message.
                string verdicts = string.Join(", ", g.GroupBy(r => r.verdict.Split(':')[0]).Select(v => $"{v.Count()} {v.Key}"));
                // The rate is a ratio of sums: two replays of 180 s that cost 1 s and 3 s of CPU
                // give 90, not the mean of 180 and 60.
                Console.WriteLine(FormattableString.Invariant($"| {ModeName(g.Key)} | {g.Count()} | {g.Average(r => r.simulated):0.0} | {g.Average(r => r.cpu):0.000} | {g.Average(r => r.wall):0.000} | {g.Sum(r => r.simulated) / Math.Max(1e-9, g.Sum(r => r.cpu)):0}× | {verdicts} |"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static async Task<int> Throughput(string dbRoot, string builds, string serverDll, List<Replay> replays, int[] workerCounts)
    {
        // Reads the load average from /proc, so this command needs Linux.
        Console.WriteLine($"{replays.Count} jobs per run; {Environment.ProcessorCount} cores; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start");
        Console.WriteLine();
        Console.WriteLine("| workers | jobs | verified | seconds, first claim to last verdict | jobs/s | verifier wall ms p50 / p99 | claim-to-verdict overhead ms (mean) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int k in workerCounts)
        {
            string db = await FreshDatabase(dbRoot, k);
            // Seeding completes before any worker starts, so the workers meet a full queue.
            await Seed(db, replays);
            var workers = new List<Process>();
            for (int i = 0; i < k; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                // Each process is told to run a single worker, which makes k the total number of
                // workers.
                foreach (string a in (string[])[serverDll, "--worker", "--db", db, "--game-builds", builds, "--workers", "1", "--worker-poll-ms", "50", "--Logging:LogLevel:Default", "Warning"])
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                // Redirected output has to be drained even when it is thrown away, or a full pipe
                // would block the worker.
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                workers.Add(p);
            }
            // Serves only the 30-minute limit. The reported seconds come from the first claim and
            // last verdict in the database.
            var watch = Stopwatch.StartNew();
            (long pending, long verified, long first, long last, List<long> ms, double overhead) stats;
            while (true)
            {
                stats = await Stats(db);
                if (stats.pending == 0 || watch.Elapsed > TimeSpan.FromMinutes(30)) break;
                // Checked after the pending count, so workers that end with an empty queue are not
                // taken for a failure.
                if (workers.All(p => p.HasExited))
                {
                    Console.Error.WriteLine($"every worker exited with {stats.pending} jobs left (their output is above)");
                    return 1;
                }
                await Task.Delay(200);
            }
            // All workers are signalled before any is waited for, so they shut down side by side.
            // One that takes longer than 30 seconds is killed with its child processes.
            foreach (Process p in workers)
            {
                if (!p.HasExited) Terminate(p);
            }
            foreach (Process p in workers)
            {
                if (!p.WaitForExit(30_000)) p.Kill(true);
                p.Dispose();
            }
            double seconds = (stats.last - stats.first) / 1000.0;
            stats.ms.Sort();
            // Needs the list sorted. With 10 values, P(0.5) takes index 5 and P(0.99) index 9; the
            // cap keeps the index in range, and an empty list gives 0.
            long P(double q) => stats.ms.Count == 0 ? 0 : stats.ms[Math.Min(stats.ms.Count - 1, (int)(q * stats.ms.Count))];
            Console.WriteLine(FormattableString.Invariant($"| {k} | {replays.Count} | {stats.verified} | {seconds:0.00} | {replays.Count / Math.Max(1e-9, seconds):0.0} | {P(0.5)} / {P(0.99)} | {stats.overhead:0} |"));
        }
        return 0;
    }

    /// <summary>
    /// Returns a connection value with the same prefix as the root, so that the store, the workers
    /// and Stats can all take it.
    /// </summary>
    private static async Task<string> FreshDatabase(string root, int k)
    {
        if (root.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            string path = root["sqlite:".Length..];
            string file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $"verify-{k}-{Path.GetFileName(path)}");
            // Leftover -wal and -shm files belong to the old database and must go with it.
            // File.Delete does nothing when a file is absent.
            foreach (string f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
            return "sqlite:" + file;
        }
        string cs = root["postgres:".Length..];
        // A database name cannot be sent as a parameter. This one holds only letters, digits and
        // underscores, so it can stand unquoted in the SQL.
        string name = $"verify_{k}_{Environment.ProcessId}";
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using (var d = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name}", c)) await d.ExecuteNonQueryAsync();
            await using var q = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await q.ExecuteNonQueryAsync();
        }
        return "postgres:" + new NpgsqlConnectionStringBuilder(cs) { Database = name }.ConnectionString;
    }

    /// <summary>Every replay as one player's game, sent and submitted as the API would: pending jobs.</summary>
    private static async Task Seed(string db, List<Replay> replays)
    {
        await using IScoreStore store = ServerApp.CreateStore(new ServerOptions { Db = db }, NullLoggerFactory.Instance);
        await store.MigrateAsync(CancellationToken.None);
        var judge = new SubmissionJudge(6 * 3600);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var tasks = new List<Task>();
        for (int i = 0; i < replays.Count; i++)
        {
            // Declared inside the loop, as are board and player, so that each task captures its
            // own replay and not a shared variable.
            Replay r = replays[i];
            string board = ModeName(r.Header.Mode);
            var player = new NewPlayer(Guid.CreateVersion7(), "bench" + i, "bench" + i, RandomNumberGenerator.GetBytes(32), now);
            // Games are stored concurrently, but the steps within one keep their order: the ticket
            // names the player, and the upload and submission name the ticket.
            tasks.Add(Task.Run(async () =>
            {
                await store.CreatePlayerAsync(player, CancellationToken.None);
                // The ticket an hour back, so that games of any length are possible ones.
                var run = new RunTicket(Guid.CreateVersion7(), player.Id, board, now - 3_600_000);
                await store.CreateRunAsync(run, CancellationToken.None);
                await store.StoreReplayAsync(new ReplayUpload(run.RunId, player.Id, SHA256.HashData(r.Data), r.Data, r.Header, now), CancellationToken.None);
                // Submits the score, wave and seconds from the replay's own header, so the claim
                // agrees with the recorded game.
                SubmitOutcome o = await store.SubmitAsync(new ScoreSubmission(run.RunId, player.Id, board, r.Header.Score, r.Header.Wave, r.Header.Seconds, now, now),
                    player.Name, judge.Judge, requireReplay: true, CancellationToken.None);
                // Any other status would leave the queue short of a job and falsify the rate, so
                // the exception ends the benchmark through WhenAll.
                if (o.Status != SubmitStatus.Pending) throw new InvalidOperationException($"{r.Name}: {o.Status} {o.Reason}");
            }));
        }
        await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Reads the whole submissions table at each poll and computes the figures in memory, so both
    /// databases share one query and one row mapping.
    /// </summary>
    private static async Task<(long pending, long verified, long first, long last, List<long> ms, double overhead)> Stats(string db)
    {
        const string Sql = "SELECT status, verified, claimed_at, verified_at, verify_ms FROM submissions";
        var rows = new List<(string status, long verified, long? claimed, long? at, long? ms)>();
        if (db.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // Opened read-only because the workers are writing to the same file meanwhile.
            await using var c = new SqliteConnection("Data Source=" + db["sqlite:".Length..] + ";Mode=ReadOnly;Pooling=False");
            await c.OpenAsync();
            await using var q = new SqliteCommand(Sql, c);
            await using SqliteDataReader r = await q.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add(Row(r));
        }
        else
        {
            await using var c = new NpgsqlConnection(db["postgres:".Length..]);
            await c.OpenAsync();
            await using var q = new NpgsqlCommand(Sql, c);
            await using NpgsqlDataReader r = await q.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add(Row(r));
        }
        // A row counts as done once verified_at is set, and it must then have claimed_at too.
        // Claimed at 1,000, verified at 1,450 with 300 ms in the verifier leaves 150 ms of
        // overhead.
        var done = rows.Where(r => r.at != null).ToList();
        // Min throws on an empty sequence, so 0 stands in until the first claim.
        long first = rows.Where(r => r.claimed != null).Select(r => r.claimed!.Value).DefaultIfEmpty(0).Min();
        long last = done.Select(r => r.at!.Value).DefaultIfEmpty(0).Max();
        // What a job costs beyond its verifier: the claim, writing the file, starting the process, storing the verdict.
        double overhead = done.Count == 0 ? 0 : done.Average(r => (double)(r.at!.Value - r.claimed!.Value - (r.ms ?? 0)));
        return (rows.Count(r => r.status == "pending"), rows.Count(r => r.verified == 1), first, last, [.. done.Select(r => r.ms ?? 0)], overhead);
    }

    /// <summary>
    /// Reads columns by position, so it must follow the order in the SELECT. Convert accepts
    /// whichever integer width the provider returns, and a null verified counts as 0.
    /// </summary>
    private static (string, long, long?, long?, long?) Row(System.Data.Common.DbDataReader r)
        => (r.GetString(0), r.IsDBNull(1) ? 0 : Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture),
            r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.IsDBNull(4) ? null : Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture));

    /// <summary>
    /// Outside Windows this sends SIGTERM, which lets the worker shut down by itself. The result is
    /// ignored, as the process may already have exited.
    /// </summary>
    private static void Terminate(Process p)
    {
        if (OperatingSystem.IsWindows()) p.Kill(true);
        else _ = SendSignal(p.Id, 15);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>
    /// Asks for the total over children that have ended and been waited for, so callers need the
    /// difference of two readings. User time of 2 s and 500,000 µs plus system time of 250,000 µs
    /// gives 2.75.
    /// </summary>
    private static double ChildrenCpuSeconds()
    {
        if (OperatingSystem.IsWindows()) return double.NaN;
        if (GetRusage(-1, out RUsage u) != 0) return double.NaN;
        return u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6;
    }

    // struct rusage's leading two timevals (64-bit Linux and macOS): user and system time; the rest is skipped.
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        /// <summary>
        /// The field order mirrors the native layout and must not change.
        /// </summary>
        public long UserSec, UserUsec, SysSec, SysUsec;
        /// <summary>
        /// The native call fills the whole structure, so the unused part still needs room: 32 bytes
        /// of times plus 14 × 8 makes 144.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)]
        public long[] Rest;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out RUsage usage);
}
