using Microsoft.Extensions.Configuration;

namespace Warpline.Server;

/// <summary>The server's settings, read from the command line, <c>WARPLINE_</c> environment variables or appsettings.json.</summary>
public sealed class ServerOptions
{
    /// <summary>Where Kestrel listens unless <c>--urls</c> says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Largest request body taken, in bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;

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
        return new ServerOptions
        {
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
