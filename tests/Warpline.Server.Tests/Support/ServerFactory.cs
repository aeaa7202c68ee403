using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace Warpline.Server.Tests.Support;

/// <summary>The service in memory, on SQLite in a folder of its own (or on the database given), rate limits off unless set.</summary>
public sealed class ServerFactory : WebApplicationFactory<ServerOptions>
{
    private readonly TempFolder folder = new();
    private readonly Dictionary<string, string> settings;

    public ServerFactory(string? db = null, Dictionary<string, string>? settings = null)
    {
        Db = db ?? "sqlite:" + Path.Combine(folder.Path, "scores.db");
        this.settings = settings ?? [];
    }

    public string Db { get; }

    /// <summary>A folder of this server's own, removed with it.</summary>
    public string Folder => folder.Path;

    public string SqlitePath => Db.StartsWith("sqlite:", StringComparison.Ordinal) ? Db["sqlite:".Length..] : throw new InvalidOperationException("not SQLite");

    public ShiftedClock Clock { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseEnvironment("Production");
        builder.UseSetting("db", Db);
        builder.UseSetting("rate-limits", "off");
        // Like the rate limits, replays are off unless a test turns them on: most tests are about the boards.
        builder.UseSetting("replays", "off");
        builder.UseSetting("game-builds", Path.Combine(folder.Path, "game-builds"));
        foreach ((string k, string v) in settings) builder.UseSetting(k, v);
        builder.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Clock));
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) folder.Dispose();
    }
}
