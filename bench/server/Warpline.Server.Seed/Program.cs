/*
 * Prepares a benchmark database and its matching input files in a single pass. Main first lets the
 * server's own store create the schema, then builds players, score rows and unused tickets in
 * memory and hands those lists to SeedSqlite or SeedPostgres, which write them with raw SQL on
 * their own connection. The output files come from the same lists, so their tokens and ids match
 * the stored rows. Tickets refer to players by array index and submission ids are positions in the
 * row list, so neither order may change once the lists are built.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using Warpline.Server.Rules;
using Warpline.Server.Storage;

namespace Warpline.Server.Seed;

/// <summary>
/// Fills a fresh database for the load benchmark: N players with a best on every board (scores drawn like real
/// boards: log-normal, many ties), each best with its ticket and submission, the bucket counts to match, and
/// tickets for the load's players. Writes the load's inputs beside: tickets.txt (token run-id per line) and
/// players.txt (player ids from all over the boards).
/// </summary>
internal static class Program
{
    /// <summary>
    /// One player's best on one board. The run id ties the ticket to its submission, and at is in
    /// Unix milliseconds.
    /// </summary>
    private sealed record Row(Guid player, Guid run, string board, long score, long at);

    public static async Task<int> Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Warpline.Server.Seed DB SCORES-PER-BOARD OUT-FOLDER [TICKETS] [LOAD-PLAYERS]");
            return 2;
        }
        string db = args[0];
        int n = int.Parse(args[1], CultureInfo.InvariantCulture);
        string outDir = args[2];
        int tickets = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 400_000;
        // Must not exceed the score count, because ticket owners are indexes from 0 to loadPlayers
        // - 1 into the players array, and must be above zero for the modulo that deals the
        // tickets.
        int loadPlayers = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 4000;
        Directory.CreateDirectory(outDir);
        var watch = Stopwatch.StartNew();

        var options = new ServerOptions { Db = db };
        // The raw inserts further down name tables that only exist after this migration. The store
        // is disposed here, before a seeder opens its own connection.
        await using (IScoreStore store = ServerApp.CreateStore(options, NullLoggerFactory.Instance))
            await store.MigrateAsync(CancellationToken.None);

        // The fixed seed repeats the scores, ages and picked positions for the same arguments, as
        // long as the draws stay in the same order. Ids, tokens and the current time still differ
        // from run to run.
        var rng = new Random(42);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var players = new (Guid id, string name, byte[] hash, string? token)[n];
        for (int i = 0; i < n; i++)
        {
            string? token = null;
            byte[] hash;
            // Only players that receive unused tickets need a token that can be written out. The
            // rest get 32 random bytes as their hash and keep a null token.
            if (i < loadPlayers) (token, hash) = PlayerToken.Create();
            else hash = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            players[i] = (Guid.CreateVersion7(), "bench" + i.ToString(CultureInfo.InvariantCulture), hash, token);
        }
        (string board, double median, double sigma)[] shapes = [(Boards.Classic, 20_000, 1.2), (Boards.Ramen, 300_000, 1.0), (Boards.Bombscare, 800, 1.5)];
        var rows = new List<Row>(n * 3);
        foreach ((string board, double median, double sigma) in shapes)
        {
            for (int i = 0; i < n; i++)
            {
                // Box-Muller turns two uniform draws into one standard normal value. NextDouble
                // can return 0 but not 1, so 1 - NextDouble keeps the logarithm away from zero.
                double z = Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());
                // With median 20,000 and sigma 1.2, z = 0 gives 20,000 and z = 1 gives about
                // 66,402, which rounds to 66,400.
                long score = (long)Math.Round(median * Math.Exp(sigma * z) / 5) * 5; // scores come in fives
                // The clamp bounds the long tail at 2^50, below ApiLimits.MaxScore. The time lies
                // at least 1 ms and less than 365 days back, so no score is dated in the future.
                rows.Add(new Row(players[i].id, Guid.CreateVersion7(), board, Math.Clamp(score, 0, 1L << 50), now - rng.NextInt64(1, 365L * 86_400_000)));
            }
        }
        var fresh = new List<(Guid run, int player)>(tickets);
        // Tickets are dealt in turn: with 4,000 load players, tickets 0 and 4,000 both go to
        // player 0, and 400,000 tickets make 100 for each.
        for (int t = 0; t < tickets; t++) fresh.Add((Guid.CreateVersion7(), t % loadPlayers));

        // The prefix selects the writer and is cut off, which leaves a bare connection string or
        // file path.
        if (db.StartsWith("postgres:", StringComparison.Ordinal)) await SeedPostgres(db["postgres:".Length..], players, rows, fresh, now);
        else SeedSqlite(db["sqlite:".Length..], players, rows, fresh, now);

        // The index p is below loadPlayers, so the token is set on each line.
        await using (var w = new StreamWriter(Path.Combine(outDir, "tickets.txt")))
            foreach ((Guid run, int p) in fresh) await w.WriteLineAsync(players[p].token + " " + run);
        // Picks are made with replacement, so an id can appear more than once. At least one player
        // must exist.
        await using (var w = new StreamWriter(Path.Combine(outDir, "players.txt")))
            for (int i = 0; i < 10_000; i++) await w.WriteLineAsync(players[rng.Next(n)].id.ToString());
        // Players by their place on the classic board: the top, the middle and the bottom hundredth.
        List<Row> classic = [.. rows.Where(r => r.board == Boards.Classic).OrderByDescending(r => r.score)];
        // For n = 100,000 the bands cover places 0-999, 49,500-50,499 and 99,000-99,999, counted
        // from the highest score.
        foreach ((string band, int from) in new[] { ("top", 0), ("middle", n / 2 - n / 200), ("bottom", n - n / 100) })
        {
            await using var w = new StreamWriter(Path.Combine(outDir, $"players-{band}.txt"));
            for (int i = from; i < Math.Min(n, from + Math.Max(1, n / 100)); i++) await w.WriteLineAsync(classic[i].player.ToString());
        }
        Console.WriteLine($"seeded {n} scores on each of {shapes.Length} boards and {tickets} tickets in {watch.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>
    /// Counts rows per board and bucket with the server's own RankBuckets.Of, so the stored counts
    /// use the same bucket borders. A bucket without scores gets no entry, and the counts of one
    /// board add up to its number of rows.
    /// </summary>
    private static Dictionary<(string, int), long> Buckets(List<Row> rows)
    {
        var b = new Dictionary<(string, int), long>();
        foreach (Row r in rows) b[(r.board, RankBuckets.Of(r.score))] = b.GetValueOrDefault((r.board, RankBuckets.Of(r.score))) + 1;
        return b;
    }

    /// <summary>
    /// Writes everything in one transaction through prepared commands, so an exception before the
    /// commit leaves none of the seeded rows behind.
    /// </summary>
    private static void SeedSqlite(string path, (Guid id, string name, byte[] hash, string? token)[] players, List<Row> rows, List<(Guid run, int player)> fresh, long now)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        // SQLite refuses to change this setting inside a transaction, so it has to come before
        // BeginTransaction. It skips waiting for the disk, at the cost of durability if the
        // machine goes down.
        using (var p = new SqliteCommand("PRAGMA synchronous=OFF", c)) p.ExecuteNonQuery();
        using SqliteTransaction tx = c.BeginTransaction();
        SqliteCommand Cmd(string sql, int n)
        {
            var cmd = new SqliteCommand(sql, c, tx);
            for (int i = 0; i < n; i++) cmd.Parameters.Add(new SqliteParameter("@" + i, null));
            cmd.Prepare();
            return cmd;
        }
        // Binds values by position and reuses the prepared statement, so the arguments must follow
        // the placeholder numbers.
        void Run(SqliteCommand cmd, params object[] v)
        {
            for (int i = 0; i < v.Length; i++) cmd.Parameters[i].Value = v[i];
            cmd.ExecuteNonQuery();
        }
        using SqliteCommand pl = Cmd("INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@0, @1, @2, @3, @4)", 5);
        foreach (var p in players) Run(pl, p.id, p.name, p.name, p.hash, now);
        using SqliteCommand rn = Cmd("INSERT INTO runs (id, player_id, board, issued_at) VALUES (@0, @1, @2, @3)", 4);
        using SqliteCommand sb = Cmd("INSERT INTO submissions (id, run_id, player_id, board, score, wave, seconds, ended_at, received_at, status, personal_best, best_score, best_wave, best_seconds) " +
                                     "VALUES (@0, @1, @2, @3, @4, 9, 100, @5, @5, 'accepted', 1, @4, 9, 100)", 6);
        using SqliteCommand bs = Cmd("INSERT INTO best (board, player_id, name, score, wave, seconds, achieved_at, submission_id) VALUES (@0, @1, @2, @3, 9, 100, @4, @5)", 6);
        var names = players.ToDictionary(p => p.id, p => p.name);
        // Ids are assigned here, from 1, so that the best row can name its submission without
        // reading a generated id back.
        long id = 0;
        foreach (Row r in rows)
        {
            id++;
            // The ticket is issued 100,000 ms before the score, which equals the 100 played
            // seconds stored with it. The order is ticket, submission, best, since each later row
            // names the one before.
            Run(rn, r.run, r.player, r.board, r.at - 100_000);
            Run(sb, id, r.run, r.player, r.board, r.score, r.at);
            Run(bs, r.board, r.player, names[r.player], r.score, r.at, id);
        }
        // These tickets have no submission and are issued now, on the classic board only, ready
        // for the load to use.
        foreach ((Guid run, int p) in fresh) Run(rn, run, players[p].id, Boards.Classic, now);
        using SqliteCommand bk = Cmd("INSERT INTO rank_buckets (board, bucket, n) VALUES (@0, @1, @2)", 3);
        foreach (((string board, int bucket), long count) in Buckets(rows)) Run(bk, board, bucket, count);
        tx.Commit();
        // Gathers planner statistics once the rows are committed, so that query plans reflect the
        // full tables.
        using var a = new SqliteCommand("ANALYZE", c);
        a.ExecuteNonQuery();
    }

    /// <summary>
    /// Streams each table with a binary COPY. There is no surrounding transaction, so a failure
    /// midway keeps the tables already completed. Submission ids start at 1, so the tables must be
    /// empty beforehand.
    /// </summary>
    private static async Task SeedPostgres(string cs, (Guid id, string name, byte[] hash, string? token)[] players, List<Row> rows, List<(Guid run, int player)> fresh, long now)
    {
        // Copies of millions of rows into indexed tables take minutes, not the default half minute.
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(cs) { CommandTimeout = 0 }.ConnectionString);
        await c.OpenAsync();
        await using (var q = new NpgsqlCommand("SET synchronous_commit = off", c)) await q.ExecuteNonQueryAsync();
        // Binary COPY does no type conversion: values must be written in the listed column order
        // and with the column's exact type. A connection carries one COPY at a time, so each
        // importer is disposed before the next begins.
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync("COPY players (id, name, name_key, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var p in players)
            {
                await w.StartRowAsync();
                await w.WriteAsync(p.id, NpgsqlDbType.Uuid);
                await w.WriteAsync(p.name);
                await w.WriteAsync(p.name);
                await w.WriteAsync(p.hash, NpgsqlDbType.Bytea);
                await w.WriteAsync(now, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the importer cancels the COPY and its rows are dropped.
            await w.CompleteAsync();
        }
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync("COPY runs (id, player_id, board, issued_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (Row r in rows)
            {
                await w.StartRowAsync();
                await w.WriteAsync(r.run, NpgsqlDbType.Uuid);
                await w.WriteAsync(r.player, NpgsqlDbType.Uuid);
                await w.WriteAsync(r.board);
                await w.WriteAsync(r.at - 100_000, NpgsqlDbType.Bigint);
            }
            foreach ((Guid run, int p) in fresh)
            {
                await w.StartRowAsync();
                await w.WriteAsync(run, NpgsqlDbType.Uuid);
                await w.WriteAsync(players[p].id, NpgsqlDbType.Uuid);
                await w.WriteAsync(Boards.Classic);
                await w.WriteAsync(now, NpgsqlDbType.Bigint);
            }
            await w.CompleteAsync();
        }
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync(
            "COPY submissions (id, run_id, player_id, board, score, wave, seconds, ended_at, received_at, status, personal_best, best_score, best_wave, best_seconds) FROM STDIN (FORMAT BINARY)"))
        {
            // Counts from 1 in list order. The COPY into best repeats this count over the same
            // list, which is how its submission_id finds the right row.
            long id = 0;
            foreach (Row r in rows)
            {
                await w.StartRowAsync();
                await w.WriteAsync(++id, NpgsqlDbType.Bigint);
                await w.WriteAsync(r.run, NpgsqlDbType.Uuid);
                await w.WriteAsync(r.player, NpgsqlDbType.Uuid);
                await w.WriteAsync(r.board);
                await w.WriteAsync(r.score, NpgsqlDbType.Bigint);
                await w.WriteAsync(9, NpgsqlDbType.Integer);
                await w.WriteAsync(100.0, NpgsqlDbType.Double);
                await w.WriteAsync(r.at, NpgsqlDbType.Bigint);
                await w.WriteAsync(r.at, NpgsqlDbType.Bigint);
                await w.WriteAsync("accepted");
                await w.WriteAsync((short)1, NpgsqlDbType.Smallint);
                await w.WriteAsync(r.score, NpgsqlDbType.Bigint);
                await w.WriteAsync(9, NpgsqlDbType.Integer);
                await w.WriteAsync(100.0, NpgsqlDbType.Double);
            }
            await w.CompleteAsync();
        }
        var names = players.ToDictionary(p => p.id, p => p.name);
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync("COPY best (board, player_id, name, score, wave, seconds, achieved_at, submission_id) FROM STDIN (FORMAT BINARY)"))
        {
            long id = 0;
            foreach (Row r in rows)
            {
                await w.StartRowAsync();
                await w.WriteAsync(r.board);
                await w.WriteAsync(r.player, NpgsqlDbType.Uuid);
                await w.WriteAsync(names[r.player]);
                await w.WriteAsync(r.score, NpgsqlDbType.Bigint);
                await w.WriteAsync(9, NpgsqlDbType.Integer);
                await w.WriteAsync(100.0, NpgsqlDbType.Double);
                await w.WriteAsync(r.at, NpgsqlDbType.Bigint);
                await w.WriteAsync(++id, NpgsqlDbType.Bigint);
            }
            await w.CompleteAsync();
        }
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync("COPY rank_buckets (board, bucket, n) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (((string board, int bucket), long count) in Buckets(rows))
            {
                await w.StartRowAsync();
                await w.WriteAsync(board);
                await w.WriteAsync(bucket, NpgsqlDbType.Integer);
                await w.WriteAsync(count, NpgsqlDbType.Bigint);
            }
            await w.CompleteAsync();
        }
        // Explicit ids do not advance the sequence, so the next ordinary insert would collide at
        // 1. With 1,000 players there are 3,000 submissions, and the next id becomes 3,001.
        await using (var q = new NpgsqlCommand("SELECT setval('submissions_id_seq', (SELECT MAX(id) FROM submissions))", c))
            await q.ExecuteNonQueryAsync();
        // VACUUM cannot run inside a transaction block, so it is sent alone after the copies are
        // finished.
        await using (var q = new NpgsqlCommand("VACUUM ANALYZE", c))
        {
            q.CommandTimeout = 0;
            await q.ExecuteNonQueryAsync();
        }
    }
}
