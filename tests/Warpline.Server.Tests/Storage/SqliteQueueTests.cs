/*
 * Runs the shared QueueChecks against the SQLite store. xUnit makes a new instance of the class
 * for each test, so each test has its own folder and its own database. A test opens a store there,
 * passes it to the check and disposes it before Dispose lets the folder go.
 */
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Storage;

public sealed class SqliteQueueTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private IScoreStore Open() => StoreChecks.Sqlite(folder.Path);

    [Fact]
    public async Task Replays_are_one_per_run_and_the_owners() { await using IScoreStore s = Open(); await QueueChecks.Replays_are_one_per_run_and_the_owners(s); }

    [Fact]
    public async Task A_submission_needs_its_replay_and_the_replays_claims() { await using IScoreStore s = Open(); await QueueChecks.A_submission_needs_its_replay_and_the_replays_claims(s); }

    /// <summary>
    /// Passes Open itself, not a store, so the check can open as many as it wants; they all share
    /// one database, since the folder stays the same within a test.
    /// </summary>
    [Fact]
    public async Task Concurrent_claims_take_each_job_once() => await QueueChecks.Concurrent_claims_take_each_job_once(Open);

    [Fact]
    public async Task An_expired_lease_is_claimed_again() { await using IScoreStore s = Open(); await QueueChecks.An_expired_lease_is_claimed_again(s); }

    [Fact]
    public async Task Only_verified_games_reach_the_board() { await using IScoreStore s = Open(); await QueueChecks.Only_verified_games_reach_the_board(s); }

    [Fact]
    public async Task A_poison_job_becomes_an_error() { await using IScoreStore s = Open(); await QueueChecks.A_poison_job_becomes_an_error(s); }

    [Fact]
    public async Task A_job_whose_workers_all_died_is_swept_into_an_error() { await using IScoreStore s = Open(); await QueueChecks.A_job_whose_workers_all_died_is_swept_into_an_error(s); }
}
