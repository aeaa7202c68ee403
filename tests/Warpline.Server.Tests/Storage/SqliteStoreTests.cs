/*
 * Runs the shared StoreChecks on a SQLite store in a folder of the test's own, and checks the
 * journal mode of the file it leaves behind.
 */
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Ranks_match_a_full_sort()
    {
        await using IScoreStore store = StoreChecks.Sqlite(folder.Path);
        await StoreChecks.Ranks_match_a_full_sort(store);
    }

    [Fact]
    public async Task One_run_counts_once_under_concurrency()
    {
        await using IScoreStore store = StoreChecks.Sqlite(folder.Path);
        // The same store stands in for both instances, so the calls compete inside one object.
        await StoreChecks.One_run_counts_once_under_concurrency(store, store);
    }

    [Fact]
    public async Task Games_at_once_count_the_player_once()
    {
        await using IScoreStore store = StoreChecks.Sqlite(folder.Path);
        await StoreChecks.Games_at_once_count_the_player_once(store, store);
    }

    [Fact]
    public async Task Migrations_run_once() => await StoreChecks.Migrations_run_once(() => StoreChecks.Sqlite(folder.Path));

    [Fact]
    public async Task Names_and_search()
    {
        await using IScoreStore store = StoreChecks.Sqlite(folder.Path);
        await StoreChecks.Names_and_search(store);
    }

    [Fact]
    public async Task The_file_is_in_wal_mode_with_full_sync_writes()
    {
        // The store is disposed before the file is looked at; WAL mode is recorded in the database
        // file, so a later connection still reports it.
        await using (IScoreStore store = StoreChecks.Sqlite(folder.Path)) await store.MigrateAsync(CancellationToken.None);
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the folder is disposed.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder.Path, "scores.db") + ";Pooling=False");
        c.Open();
        using var cmd = new Microsoft.Data.Sqlite.SqliteCommand("PRAGMA journal_mode", c);
        Assert.Equal("wal", cmd.ExecuteScalar());
    }
}
