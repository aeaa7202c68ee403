using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Warpline.Server;

namespace Warpline.Online.Tests.Support;

/// <summary>
/// The real score service in this process, on loopback, over SQLite in a folder of its own. It can be stopped and
/// started again on the same port and database, as a server that goes down and comes back.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly TempFolder folder = new();
    private readonly string[] extra;
    private WebApplication? app;

    private LiveServer(int port, string[] extra)
    {
        this.port = port;
        this.extra = extra;
    }

    public int port { get; }

    public string db => Path.Combine(folder.path, "scores.db");

    public Uri address => new($"http://127.0.0.1:{port}/");

    public bool running => app != null;

    /// <summary>A server on <paramref name="port"/> (0: one the system picks), started unless <paramref name="start"/> is false.</summary>
    public static async Task<LiveServer> StartAsync(int port = 0, bool start = true, params string[] extra)
    {
        var s = new LiveServer(port == 0 ? Ports.Free() : port, extra);
        if (start) await s.StartAgainAsync();
        return s;
    }

    public async Task StartAgainAsync()
    {
        if (app != null) return;
        // The queue's tests send games without replays, as a server with replays off takes them; a test of the
        // replays asks for them with --replays required (and a verifier).
        string[] replays = extra.Contains("--replays") ? [] : ["--replays", "off"];
        WebApplication a = ServerApp.Build(["--urls", $"http://127.0.0.1:{port}", "--db", "sqlite:" + db, "--rate-limits", "off", .. replays, .. extra]);
        await a.StartAsync();
        string bound = a.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Assert.EndsWith(":" + port, bound, StringComparison.Ordinal);
        app = a;
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
        SqliteConnection.ClearAllPools();
    }

    /// <summary>One number from the database (the server may be stopped).</summary>
    public long Count(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + db + ";Pooling=False");
        c.Open();
        using var cmd = new SqliteCommand(sql, c);
        return (long)cmd.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        folder.Dispose();
    }
}
