/*
 * Runs the checks of QueueChecks against PostgreSQL. Each test creates its own database, so jobs
 * and players left by one cannot be claimed or ranked in another. The checks migrate the store
 * themselves, so a test only opens it, passes it on and disposes of it afterwards.
 */
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Storage;

public sealed class PostgresQueueTests
{
    private static async Task<IScoreStore> Open() => StoreChecks.Postgres(await TestPostgres.CreateDatabaseAsync());

    [PostgresFact]
    public async Task Replays_are_one_per_run_and_the_owners() { await using IScoreStore s = await Open(); await QueueChecks.Replays_are_one_per_run_and_the_owners(s); }

    [PostgresFact]
    public async Task A_submission_needs_its_replay_and_the_replays_claims() { await using IScoreStore s = await Open(); await QueueChecks.A_submission_needs_its_replay_and_the_replays_claims(s); }

    [PostgresFact]
    public async Task Concurrent_claims_on_four_instances_take_each_job_once()
    {
        // The database is created once, outside the factory, so the stores it opens share one
        // queue. Creating it inside would give each store an empty one and nothing to compete for.
        // QueueChecks disposes of these stores.
        string db = await TestPostgres.CreateDatabaseAsync();
        await QueueChecks.Concurrent_claims_take_each_job_once(() => StoreChecks.Postgres(db));
    }

    [PostgresFact]
    public async Task An_expired_lease_is_claimed_again() { await using IScoreStore s = await Open(); await QueueChecks.An_expired_lease_is_claimed_again(s); }

    [PostgresFact]
    public async Task Only_verified_games_reach_the_board() { await using IScoreStore s = await Open(); await QueueChecks.Only_verified_games_reach_the_board(s); }

    [PostgresFact]
    public async Task A_poison_job_becomes_an_error() { await using IScoreStore s = await Open(); await QueueChecks.A_poison_job_becomes_an_error(s); }

    [PostgresFact]
    public async Task A_job_whose_workers_all_died_is_swept_into_an_error() { await using IScoreStore s = await Open(); await QueueChecks.A_job_whose_workers_all_died_is_swept_into_an_error(s); }
}
