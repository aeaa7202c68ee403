using System.Diagnostics;
using System.Text.Json;
using Warpline.Contracts.Rules;
using Warpline.Engine.Storage;

namespace Warpline.Online;

/// <summary>
/// The games on their way to a world board, kept in <c>scores-queue.json</c> in the data folder so that none is
/// lost to a dead server, a crash or a restart. A game is written there when it ends, before anything is sent;
/// its ticket is written before the submission that uses it; the server's final answer is written when it is read.
/// So a game is sent on one ticket only, and a resend after a lost answer is a retry the server answers the same.
/// <para>Two copies of the game may share the file: every save takes the file's lock, reads what the file holds now
/// and keeps, game by game, whichever copy got further with it. Only one copy sends at a time (the send lock).</para>
/// <para>Games that are running live in memory only: a game that never ended has nothing to send.</para>
/// </summary>
internal sealed class ScoreQueue(string path)
{
    public const string FileName = "scores-queue.json";

    /// <summary>Most games kept waiting; beyond it the oldest go (a player offline for months of play).</summary>
    public const int MaxPending = 500;

    /// <summary>Answered games kept as a record (so two copies sharing the file never send one twice).</summary>
    public const int MaxDone = 100;

    /// <summary>
    /// A ticket that arrives later than this after its game started is not used for it: the server gives a game 5
    /// seconds of grace between its ticket and its start. The game is then sent as played offline.
    /// </summary>
    public static readonly TimeSpan LateTicket = TimeSpan.FromSeconds(3);

    private const long MaxFileBytes = 4 * 1024 * 1024;
    private readonly object gate = new();
    private readonly object writeGate = new();
    private List<QueuedGame> games = [];
    private readonly Dictionary<string, Running> running = new(StringComparer.Ordinal);
    // Games ended in this run: their start and end on the monotonic clock, which a changed wall clock cannot move.
    private readonly Dictionary<string, (long start, long end)> ticks = new(StringComparer.Ordinal);
    private bool saveFailed;

    private sealed class Running(string id, string server, string board, DateTimeOffset startedAt, long startTicks)
    {
        public string id { get; } = id;
        public string server { get; } = server;
        public string board { get; } = board;
        public DateTimeOffset startedAt { get; } = startedAt;
        public long startTicks { get; } = startTicks;
        public Guid? runId;
        public DateTimeOffset issuedAt;
        public long arrivalTicks;
    }

    public string path { get; } = path;

    /// <summary>Reads the file; returns the lines worth logging about it.</summary>
    public List<string> Load()
    {
        var lines = new List<string>();
        List<QueuedGame>? read = Read(path, out string? problem, out int dropped);
        if (problem != null)
        {
            string? moved = AtomicFile.SetAside(path);
            lines.Add(moved != null ? $"Score queue {path} {problem}; set aside as {moved}" : $"Score queue {path} {problem}");
        }
        if (dropped > 0) lines.Add($"Score queue {path}: {dropped} games that do not hold up were left out");
        lock (gate) games = read ?? [];
        return lines;
    }

    /// <summary>A game starts: remembered (in memory) until it ends; a game of the same board still running is given up.</summary>
    public string Begin(string server, string board, DateTimeOffset now, long nowTicks)
    {
        string id = Guid.NewGuid().ToString("N");
        lock (gate)
        {
            foreach (Running r in running.Values.Where(r => r.board == board).ToList()) running.Remove(r.id);
            running[id] = new Running(id, server, board, now, nowTicks);
        }
        return id;
    }

    /// <summary>Forgets the running game of <paramref name="board"/> (it will not be sent).</summary>
    public void Abandon(string board)
    {
        lock (gate)
        {
            foreach (Running r in running.Values.Where(r => r.board == board).ToList()) running.Remove(r.id);
        }
    }

    /// <summary>
    /// A ticket taken when game <paramref name="id"/> started has arrived. Used only when it came in time; true when
    /// the game has ended meanwhile and the queue must be saved.
    /// </summary>
    public bool AttachStartTicket(string id, Guid runId, DateTimeOffset issuedAt, long arrivalTicks)
    {
        lock (gate)
        {
            if (running.TryGetValue(id, out Running? r))
            {
                if (Stopwatch.GetElapsedTime(r.startTicks, arrivalTicks) <= LateTicket)
                {
                    r.runId = runId;
                    r.issuedAt = issuedAt;
                    r.arrivalTicks = arrivalTicks;
                }
                return false;
            }
            int i = games.FindIndex(g => g.id == id);
            if (i < 0 || games[i].runId != null || !games[i].isPending || !ticks.TryGetValue(id, out var t)) return false;
            if (Stopwatch.GetElapsedTime(t.start, arrivalTicks) > LateTicket) return false;
            // A short game that ended before its ticket arrived: its end on the server's clock is the ticket's issue
            // less the time from the end to the arrival.
            games[i] = games[i] with { runId = runId, issuedAt = issuedAt, serverEndedAt = issuedAt - Stopwatch.GetElapsedTime(t.end, arrivalTicks), playedOffline = false, edit = games[i].edit + 1 };
            return true;
        }
    }

    /// <summary>
    /// The game of <paramref name="board"/> is over: it joins the queue (in memory; <see cref="Save"/> writes it).
    /// Without a running game of that board (no <c>BeginRun</c>), its start is taken as its end less its seconds.
    /// </summary>
    public QueuedGame Finish(string server, Guid? playerId, string board, long score, int wave, double seconds, DateTimeOffset now, long nowTicks, out string? dropped)
    {
        dropped = null;
        lock (gate)
        {
            Running? r = running.Values.Where(x => x.board == board && x.server == server).OrderByDescending(x => x.startTicks).FirstOrDefault();
            string id;
            DateTimeOffset started;
            Guid? runId = null;
            DateTimeOffset? issuedAt = null, serverEnded = null;
            if (r != null)
            {
                running.Remove(r.id);
                id = r.id;
                started = r.startedAt;
                ticks[id] = (r.startTicks, nowTicks);
                if (r.runId != null)
                {
                    runId = r.runId;
                    issuedAt = r.issuedAt;
                    serverEnded = r.issuedAt + Stopwatch.GetElapsedTime(r.arrivalTicks, nowTicks);
                }
            }
            else
            {
                id = Guid.NewGuid().ToString("N");
                started = now - TimeSpan.FromSeconds(seconds);
            }
            var game = new QueuedGame(id, server, playerId, board, score, wave, seconds, started, now, runId, issuedAt, serverEnded, false,
                QueuedGame.Pending, null, null, 0, 0);
            games.Add(game);
            dropped = Prune();
            return game;
        }
    }

    /// <summary>
    /// Game <paramref name="id"/> gets a ticket taken after it ended, only to send it: its end on the server's clock
    /// is the ticket's issue less the time from the end to the ticket's arrival (which is before the issue, as the
    /// game really ended before the ticket was asked for).
    /// </summary>
    public QueuedGame? SetLateTicket(string id, Guid runId, DateTimeOffset issuedAt, DateTimeOffset arrivedAt, long arrivalTicks)
    {
        lock (gate)
        {
            int i = games.FindIndex(g => g.id == id);
            if (i < 0) return null;
            QueuedGame g = games[i];
            TimeSpan sinceEnd = ticks.TryGetValue(id, out var t) ? Stopwatch.GetElapsedTime(t.end, arrivalTicks) : arrivedAt - g.endedAt;
            if (sinceEnd < TimeSpan.FromMilliseconds(1)) sinceEnd = TimeSpan.FromMilliseconds(1);
            games[i] = g with { runId = runId, issuedAt = issuedAt, serverEndedAt = issuedAt - sinceEnd, playedOffline = true, edit = g.edit + 1 };
            return games[i];
        }
    }

    /// <summary>The game with <paramref name="id"/> as the queue holds it now, or null.</summary>
    public QueuedGame? Get(string id)
    {
        lock (gate) return games.Find(g => g.id == id);
    }

    /// <summary>Replaces the game of the same id (a change: it counts as one more edit than the game held now).</summary>
    public QueuedGame Put(QueuedGame game)
    {
        lock (gate)
        {
            int i = games.FindIndex(g => g.id == game.id);
            if (i < 0) return game;
            games[i] = game with { edit = games[i].edit + 1 };
            if (!game.isPending) ticks.Remove(game.id);
            return games[i];
        }
    }

    /// <summary>The waiting games of <paramref name="playerId"/> on <paramref name="server"/>, oldest first.</summary>
    public List<QueuedGame> Sendable(string server, Guid playerId)
    {
        lock (gate) return games.Where(g => g.isPending && g.server == server && g.playerId == playerId).ToList();
    }

    /// <summary>How many games wait for <paramref name="playerId"/> on <paramref name="server"/> (or for no player yet, with null).</summary>
    public int Waiting(string server, Guid? playerId)
    {
        lock (gate) return games.Count(g => g.isPending && g.server == server && (g.playerId == playerId || g.playerId == null));
    }

    /// <summary>The games played before there was a player become <paramref name="playerId"/>'s; returns how many.</summary>
    public int Adopt(string server, Guid playerId)
    {
        lock (gate)
        {
            int n = 0;
            for (int i = 0; i < games.Count; i++)
            {
                if (games[i].isPending && games[i].server == server && games[i].playerId == null)
                {
                    games[i] = games[i] with { playerId = playerId, edit = games[i].edit + 1 };
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>
    /// The server no longer knows <paramref name="playerId"/>: their waiting games go to the next player made here,
    /// without the tickets the lost player took (those could not be used by another).
    /// </summary>
    public int Disown(string server, Guid playerId)
    {
        lock (gate)
        {
            int n = 0;
            for (int i = 0; i < games.Count; i++)
            {
                QueuedGame g = games[i];
                if (!g.isPending || g.server != server || g.playerId != playerId) continue;
                games[i] = g with { playerId = null, runId = null, issuedAt = null, serverEndedAt = null, playedOffline = false, edit = g.edit + 1 };
                n++;
            }
            return n;
        }
    }

    /// <summary>Writes the queue (merged with what another copy wrote meanwhile); false, with one line, when it cannot.</summary>
    public bool Save(out string? problem)
    {
        problem = null;
        lock (writeGate)
        {
            try
            {
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using FileLock? held = FileLock.TryTake(full + ".lock", JsonSettingsStore.LockWait);
                List<QueuedGame>? disk = Read(full, out _, out _);
                byte[] bytes;
                lock (gate)
                {
                    if (disk != null) games = Merge(disk, games);
                    Prune();
                    bytes = JsonSerializer.SerializeToUtf8Bytes(new QueueFile(1, games), StoreJsonContext.Default.QueueFile);
                }
                AtomicFile.Write(full, bytes);
                if (held != null) AtomicFile.RemoveStaleTemporaries(full);
                saveFailed = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Every save of a read-only folder fails alike: one line, until one works again.
                if (!saveFailed) problem = $"Could not save the score queue to {path}: {e.Message.ReplaceLineEndings(" ")}; unsent games are kept only while the game runs";
                saveFailed = true;
                return false;
            }
        }
    }

    /// <summary>The lock held while sending; null when another copy of the game is sending.</summary>
    public FileLock? TakeSendLock() => FileLock.TryTake(Path.GetFullPath(path) + ".send.lock", TimeSpan.Zero);

    // Game by game, the copy changed more often (every change counts one edit); a tie keeps the one further on its
    // way, and then the file's (another copy's ticket came first).
    private static List<QueuedGame> Merge(List<QueuedGame> disk, List<QueuedGame> mine)
    {
        var byId = new Dictionary<string, QueuedGame>(StringComparer.Ordinal);
        foreach (QueuedGame g in disk) byId[g.id] = g;
        foreach (QueuedGame g in mine)
        {
            if (!byId.TryGetValue(g.id, out QueuedGame? theirs) || g.edit > theirs.edit || (g.edit == theirs.edit && g.progress > theirs.progress)) byId[g.id] = g;
        }
        return byId.Values.OrderBy(static g => g.endedAt).ThenBy(static g => g.id, StringComparer.Ordinal).ToList();
    }

    // Keeps the newest waiting and answered games within their limits; returns a line when waiting games went.
    private string? Prune()
    {
        int pending = games.Count(static g => g.isPending);
        string? line = null;
        if (pending > MaxPending)
        {
            int drop = pending - MaxPending;
            var gone = new HashSet<string>(games.Where(static g => g.isPending).Take(drop).Select(static g => g.id), StringComparer.Ordinal);
            games.RemoveAll(g => gone.Contains(g.id));
            line = $"Score queue {path} holds {MaxPending} waiting games at most: the oldest {drop} went";
        }
        int done = games.Count(static g => !g.isPending);
        if (done > MaxDone)
        {
            var old = new HashSet<string>(games.Where(static g => !g.isPending).OrderBy(static g => g.doneAt).Take(done - MaxDone).Select(static g => g.id), StringComparer.Ordinal);
            games.RemoveAll(g => old.Contains(g.id));
        }
        return line;
    }

    // The file's games that hold up; null when there is no file (problem null) or it cannot be used (problem set).
    private static List<QueuedGame>? Read(string path, out string? problem, out int dropped)
    {
        problem = null;
        dropped = 0;
        try
        {
            switch (FileProbe.Kind(path))
            {
                case FileKind.Missing: return null;
                case FileKind.Directory:
                case FileKind.Special:
                    problem = "is not a regular file";
                    return null;
            }
            byte[]? bytes = AtomicFile.ReadAtMost(path, MaxFileBytes);
            if (bytes == null)
            {
                problem = "is too large";
                return null;
            }
            QueueFile? file = JsonSerializer.Deserialize(bytes, StoreJsonContext.Default.QueueFile);
            if (file?.games == null || file.version != 1)
            {
                problem = "is not a score queue this version knows";
                return null;
            }
            List<QueuedGame> kept = file.games.Where(Holds).GroupBy(static g => g.id).Select(static g => g.First()).ToList();
            dropped = file.games.Count - kept.Count;
            return kept;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            problem = "could not be read (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static bool Holds(QueuedGame? g)
        => g is { id.Length: > 0 and <= 64, server: not null, board: not null, status: not null }
            && Boards.IsKnown(g.board) && ScoreServerAddress.Parse(g.server, out _) != null
            && AnswerChecks.Score(g.score) && AnswerChecks.Wave(g.wave) && AnswerChecks.Seconds(g.seconds)
            && g.status is QueuedGame.Pending or QueuedGame.Accepted or QueuedGame.Refused
            && (g.runId == null) == (g.issuedAt == null) && (g.runId == null || g.serverEndedAt != null)
            && (g.reason == null || ServerText.IsReason(g.reason)) && g.sends >= 0 && g.edit >= 0
            && (g.replay == null || IsReplayName(g.replay));

    /// <summary>The folder beside the queue file where waiting games keep their replays.</summary>
    public string replayFolder => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "replays-queue");

    /// <summary>The name a waiting game's replay is kept under: its id and the extension, nothing that could lead elsewhere.</summary>
    public static string ReplayName(string id) => id + ".wlrp";

    // A queue file is outside input: a replay named in it is only ever a plain name in the replay folder.
    private static bool IsReplayName(string name)
        => name.Length is > 5 and <= 69 && name.EndsWith(".wlrp", StringComparison.Ordinal) && name[..^5].All(char.IsAsciiLetterOrDigit);
}
