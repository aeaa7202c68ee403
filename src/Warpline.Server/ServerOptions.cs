using Microsoft.Extensions.Configuration;

namespace Warpline.Server;

/// <summary>The server's settings, read from the command line, <c>WARPLINE_</c> environment variables or appsettings.json.</summary>
public sealed class ServerOptions
{
    /// <summary>Where Kestrel listens unless <c>--urls</c> says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Largest request body taken, in bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>Largest request body the server reads at all (to discard it after a 413), in bytes.</summary>
    public const int MaxDrainedBodyBytes = 1024 * 1024;

    /// <summary><c>sqlite:PATH</c> or <c>postgres:CONNECTION-STRING</c>; empty for the SQLite file in the data folder.</summary>
    public string Db { get; init; } = "";

    /// <summary>False turns every rate limit off.</summary>
    public bool RateLimitsEnabled { get; init; } = true;

    /// <summary>Burst of requests one client address may make.</summary>
    public int AddressPermits { get; init; } = 200;

    /// <summary>Requests a second one client address is given back.</summary>
    public int AddressPerSecond { get; init; } = 100;

    /// <summary>Burst of tickets and submissions one token may make.</summary>
    public int TokenPermits { get; init; } = 60;

    /// <summary>Tickets and submissions a second one token is given back.</summary>
    public int TokenPerSecond { get; init; } = 2;

    /// <summary>New players one address may make in an hour.</summary>
    public int SignUpsPerHour { get; init; } = 20;

    /// <summary>Proxies whose X-Forwarded-For is believed.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>How much longer than its played seconds a game may take from ticket to end.</summary>
    public double RunsMaxIdleSeconds { get; init; } = 6 * 3600;

    /// <summary>How long a served top-of-board page may be reused.</summary>
    public int BoardCacheMs { get; init; } = 1000;

    /// <summary>Writer connections of a PostgreSQL store.</summary>
    public int PostgresWriters { get; init; } = 8;

    /// <summary>Largest replay a run may carry, in bytes, unless <c>--replay-max-bytes</c> says otherwise.</summary>
    public const int DefaultReplayMaxBytes = 256 * 1024;

    /// <summary>The most <c>--replay-max-bytes</c> may allow (the database refuses larger blobs as well).</summary>
    public const int ReplayMaxBytesCeiling = 16 * 1024 * 1024;

    /// <summary>
    /// True (the default) when a world-board score needs its replay and reaches the board only once a verifier has
    /// replayed it; false lets the plausibility judge alone accept games, for load tests and local development.
    /// </summary>
    public bool ReplaysRequired { get; init; } = true;

    /// <summary>Largest replay taken, in bytes.</summary>
    public int ReplayMaxBytes { get; init; } = DefaultReplayMaxBytes;

    /// <summary>Verification workers this process runs (each one verifier at a time).</summary>
    public int Workers { get; init; } = 1;

    /// <summary>The folder of game builds, one subfolder per version.</summary>
    public string GameBuilds { get; init; } = "";

    /// <summary>How long one verification may take before it counts as a failed attempt.</summary>
    public int VerifyTimeoutSeconds { get; init; } = 120;

    /// <summary>How long a claim holds its job: after that, a worker that went silent has its job taken over.</summary>
    public int VerifyLeaseSeconds { get; init; } = 150;

    /// <summary>Claims of one job before a verifier that keeps failing on it makes it an error.</summary>
    public int VerifyAttempts { get; init; } = 3;

    /// <summary>How long a job whose verifier failed waits, per attempt so far, before it is tried again.</summary>
    public int VerifyRetryMs { get; init; } = 2000;

    /// <summary>How often an idle worker looks for work in the database.</summary>
    public int WorkerPollMs { get; init; } = 500;

    /// <summary>How long a stopping worker lets a running verification finish before it ends it and gives the job back.</summary>
    public int WorkerStopGraceSeconds { get; init; } = 5;

    /// <summary>The builds folder in force: <see cref="GameBuilds"/>, or <c>game-builds</c> in the data folder.</summary>
    public string GameBuildsFolder => GameBuilds.Length > 0 ? GameBuilds : Path.Combine(ServerDataFolder.Default(), "game-builds");

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a plain message on a bad value.</summary>
    public static ServerOptions From(IConfiguration c)
    {
        string? limits = c["rate-limits"];
        bool enabled = limits switch
        {
            null or "" => Bool(c, "RateLimits:Enabled", true),
            "on" or "true" => true,
            "off" or "false" => false,
            _ => throw new ArgumentException($"--rate-limits must be on or off, not '{limits}'"),
        };
        var proxies = new List<System.Net.IPAddress>();
        foreach (string p in (c["trusted-proxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(p, out System.Net.IPAddress? ip)) throw new ArgumentException($"--trusted-proxies: '{p}' is not an address");
            proxies.Add(ip);
        }
        string? replays = c["replays"];
        bool required = replays switch
        {
            null or "" or "required" => true,
            "off" => false,
            _ => throw new ArgumentException($"--replays must be required or off, not '{replays}'"),
        };
        int timeout = Int(c, "verify-timeout-seconds", 120, 1);
        int lease = Int(c, "verify-lease-seconds", timeout + 30, 1);
        if (lease <= timeout) throw new ArgumentException($"verify-lease-seconds ({lease}) must be longer than verify-timeout-seconds ({timeout}), or a working verifier would lose its job");
        int maxReplay = Int(c, "replay-max-bytes", DefaultReplayMaxBytes, 1024);
        if (maxReplay > ReplayMaxBytesCeiling) throw new ArgumentException($"replay-max-bytes must be at most {ReplayMaxBytesCeiling}, not {maxReplay}");
        int workers = Int(c, "workers", 1, 0);
        if (workers > 256) throw new ArgumentException($"workers must be at most 256, not {workers}");
        return new ServerOptions
        {
            ReplaysRequired = required,
            ReplayMaxBytes = maxReplay,
            Workers = workers,
            GameBuilds = c["game-builds"] ?? "",
            VerifyTimeoutSeconds = timeout,
            VerifyLeaseSeconds = lease,
            VerifyAttempts = Int(c, "verify-attempts", 3, 1),
            WorkerPollMs = Int(c, "worker-poll-ms", 500, 10),
            VerifyRetryMs = Int(c, "verify-retry-ms", 2000, 0),
            WorkerStopGraceSeconds = Int(c, "worker-stop-grace-seconds", 5, 0),
            Db = c["db"] ?? "",
            RateLimitsEnabled = enabled,
            AddressPermits = Int(c, "RateLimits:AddressPermits", 200, 1),
            AddressPerSecond = Int(c, "RateLimits:AddressPerSecond", 100, 1),
            TokenPermits = Int(c, "RateLimits:TokenPermits", 60, 1),
            TokenPerSecond = Int(c, "RateLimits:TokenPerSecond", 2, 1),
            SignUpsPerHour = Int(c, "RateLimits:SignUpsPerHour", 20, 1),
            TrustedProxies = proxies,
            RunsMaxIdleSeconds = Int(c, "runs-max-idle-seconds", 6 * 3600, 0),
            BoardCacheMs = Int(c, "board-cache-ms", 1000, 0),
            PostgresWriters = Int(c, "postgres-writers", 8, 1),
        };
    }

    private static int Int(IConfiguration c, string key, int fallback, int min)
    {
        string? v = c[key];
        if (string.IsNullOrEmpty(v)) return fallback;
        if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < min)
            throw new ArgumentException($"{key} must be a whole number of at least {min}, not '{v}'");
        return n;
    }

    private static bool Bool(IConfiguration c, string key, bool fallback)
    {
        string? v = c[key];
        if (string.IsNullOrEmpty(v)) return fallback;
        if (bool.TryParse(v, out bool b)) return b;
        throw new ArgumentException($"{key} must be true or false, not '{v}'");
    }
}
