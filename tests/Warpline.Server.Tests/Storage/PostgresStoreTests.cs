/*
 * Runs the checks of StoreChecks against PostgreSQL, each test on a database of its own. Tests
 * about several server instances open more than one store on the same database, so what they agree
 * on has to come from the database and not from the memory of one store.
 */
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Storage;

public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task Ranks_match_a_full_sort()
    {
        await using IScoreStore store = StoreChecks.Postgres(await TestPostgres.CreateDatabaseAsync());
        await StoreChecks.Ranks_match_a_full_sort(store);
    }

    [PostgresFact]
    public async Task One_run_counts_once_across_two_instances()
    {
        string db = await TestPostgres.CreateDatabaseAsync();
        // Both stores get the same database name; with a database each, they could not collide
        // over a run.
        await using IScoreStore a = StoreChecks.Postgres(db), b = StoreChecks.Postgres(db);
        await StoreChecks.One_run_counts_once_under_concurrency(a, b);
    }

    [PostgresFact]
    public async Task Games_at_once_on_two_instances_count_the_player_once()
    {
        string db = await TestPostgres.CreateDatabaseAsync();
        await using IScoreStore a = StoreChecks.Postgres(db), b = StoreChecks.Postgres(db);
        await StoreChecks.Games_at_once_count_the_player_once(a, b);
    }

    [PostgresFact]
    public async Task Instances_starting_together_migrate_once()
    {
        string db = await TestPostgres.CreateDatabaseAsync();
        // The check receives a factory rather than a store, so it can open as many instances on
        // this database as it needs.
        await StoreChecks.Migrations_run_once(() => StoreChecks.Postgres(db));
    }

    [PostgresFact]
    public async Task Names_and_search()
    {
        await using IScoreStore store = StoreChecks.Postgres(await TestPostgres.CreateDatabaseAsync());
        await StoreChecks.Names_and_search(store);
    }
}
