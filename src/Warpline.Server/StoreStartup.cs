using Warpline.Server.Storage;

namespace Warpline.Server;

/// <summary>Brings the database's schema up to date before the server takes requests.</summary>
public sealed class StoreStartup(IScoreStore store, ILogger<StoreStartup> log) : IHostedService
{
    /// <inheritdoc />
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        int version = await store.MigrateAsync(cancellationToken);
        log.LogInformation("Store {Kind} ready at schema version {Version}", store.Kind, version);
    }

    /// <inheritdoc />
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
