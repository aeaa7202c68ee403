using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Storage;

/// <summary>
/// A game-services client that keeps its leaderboards on this machine, with no world boards: signing in always works, and each
/// leaderboard keeps its best <see cref="MaxEntries"/> scores with their dates in a JSON file (or only in memory
/// without a path): <c>{"board":[{"score":1200,"date":"2026-12-23T09:00:00Z","wave":7,"name":"ADA"}, …]}</c>. The wave
/// and the name are kept where known and left out where not: files without them, and files of the older form (plain
/// arrays of scores, whose entries have no date either), are still read.
/// </summary>
/// <remarks>
/// Two copies of the game may share the file. A save takes the file's lock and writes the best entries of both what
/// the file holds now and what this copy holds, so no copy's scores are lost to another's.
/// </remarks>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Scores kept per leaderboard.</summary>
    public const int MaxEntries = 10;

    /// <summary>Most leaderboards a save writes: with <see cref="MaxBoardNameLength"/>, the file stays far below the read limit.</summary>
    public const int MaxBoards = 64;

    /// <summary>Longest leaderboard name kept, in UTF-16 units.</summary>
    public const int MaxBoardNameLength = 64;

    /// <summary>Longest entry name kept, in UTF-16 units (initials are three letters; a longer name read is cut).</summary>
    public const int MaxEntryNameLength = 16;

    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    private readonly HashSet<string> usedBoards = new(StringComparer.Ordinal);
    private bool loaded;
    private readonly string? path;
    private readonly Log log;
    private bool saveFailureLogged;
    private bool leftOutLogged;

    /// <summary>Creates the client; <paramref name="path"/> null keeps the boards in memory only.</summary>
    public LocalGameServices(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    /// <inheritdoc />
    public bool isSignedIn { get; private set; }

    /// <inheritdoc />
    public GameServiceState state => isSignedIn ? GameServiceState.SignedIn : GameServiceState.SignedOut;

    /// <inheritdoc />
    public string stateText => "";

    /// <inheritdoc />
    /// <remarks>Local boards have no players: always null.</remarks>
    public string? playerName => null;

    /// <inheritdoc />
    public bool hasWorldBoard => false;

    /// <inheritdoc />
    public string? websiteUrl => null;

    /// <summary>The clock that dates new entries (tests set a fixed one).</summary>
    public Func<DateTime> clock = static () => DateTime.UtcNow;

    /// <inheritdoc />
    /// <remarks>Reads the file on the first call only: the boards in memory are always what the file holds.</remarks>
    public void Initialize()
    {
        if (loaded) return;
        loaded = true;
        boards.Clear();
        if (path == null) return;
        Dictionary<string, List<LeaderboardEntry>>? read = Read(path, out string? why, out int leftOut);
        if (why != null)
        {
            SetAside(why);
            return;
        }
        if (read == null) return;
        foreach (var (name, list) in read) boards[name] = list;
        if (leftOut > 0) log.Write($"Leaderboard file {path}: {leftOut} boards with names longer than the limit were left out");
    }

    // The file's boards; null with why == null when there is no file, null with a reason when it cannot be used.
    private static Dictionary<string, List<LeaderboardEntry>>? Read(string path, out string? why, out int leftOut)
    {
        why = null;
        leftOut = 0;
        try
        {
            switch (FileProbe.Kind(path))
            {
                case FileKind.Missing: return null;
                case FileKind.Directory: why = "cannot be read"; return null;
                case FileKind.Special: why = "is not a regular file"; return null;
            }
            byte[]? bytes = new FileInfo(path).Length > JsonSettingsStore.MaxFileBytes ? null : AtomicFile.ReadAtMost(path, JsonSettingsStore.MaxFileBytes);
            if (bytes == null)
            {
                why = "cannot be read";
                return null;
            }
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "is not a leaderboard object";
                return null;
            }
            var read = new Dictionary<string, List<LeaderboardEntry>>(StringComparer.Ordinal);
            foreach (JsonProperty board in doc.RootElement.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array) continue;
                string name;
                try
                {
                    name = board.Name;
                }
                catch (InvalidOperationException)
                {
                    // A name that is not valid UTF-16 is no board the game asks for; the others are still good.
                    continue;
                }
                if (name.Length > MaxBoardNameLength)
                {
                    leftOut++;
                    continue;
                }
                var list = new List<LeaderboardEntry>();
                foreach (JsonElement e in board.Value.EnumerateArray())
                {
                    if (TryReadEntry(e, out LeaderboardEntry entry)) list.Add(entry);
                }
                Sort(list);
                read[name] = list;
            }
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            why = "could not be read (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static bool TryReadEntry(JsonElement e, out LeaderboardEntry entry)
    {
        entry = default;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt64(out long old)) return false;
            entry = new LeaderboardEntry(old, DateTime.MinValue);
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("score", out JsonElement s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score)) return false;
        DateTime date = DateTime.MinValue;
        if (e.TryGetProperty("date", out JsonElement d) && d.ValueKind == JsonValueKind.String && d.TryGetDateTime(out DateTime parsed))
            date = parsed.ToUniversalTime();
        // The wave and the name came later: an entry without them (or with values no game makes) is still its score.
        int wave = 0;
        if (e.TryGetProperty("wave", out JsonElement w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int read) && read > 0) wave = read;
        string? name = null;
        if (e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
        {
            try
            {
                name = CleanName(n.GetString());
            }
            catch (InvalidOperationException)
            {
                // Not valid UTF-16: the entry stays, without its name.
            }
        }
        entry = new LeaderboardEntry(score, date, name, wave);
        return true;
    }

    // Highest first; equal scores keep the earlier entry ahead.
    private static void Sort(List<LeaderboardEntry> list)
    {
        var ordered = list.OrderByDescending(static e => e.score).ToList();
        list.Clear();
        list.AddRange(ordered);
        if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
    }

    // A name the screen can show: printable, trimmed, at most MaxEntryNameLength long; null for none.
    private static string? CleanName(string? name)
    {
        if (name == null) return null;
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, MaxEntryNameLength));
        foreach (char c in name)
        {
            if (sb.Length >= MaxEntryNameLength) break;
            if (!char.IsControl(c) && !char.IsSurrogate(c)) sb.Append(c);
        }
        string clean = sb.ToString().Trim();
        return clean.Length == 0 ? null : clean;
    }

    // The file's entries and, of this copy's, the games the file does not hold (a game held twice here and once there
    // counts twice): the best of both. A game one side has named keeps its name.
    private static List<LeaderboardEntry> Union(List<LeaderboardEntry> theirs, List<LeaderboardEntry>? mine)
    {
        var result = new List<LeaderboardEntry>(theirs);
        if (mine != null)
        {
            var matched = new bool[result.Count];
            foreach (LeaderboardEntry e in mine)
            {
                int at = -1;
                for (int i = 0; i < theirs.Count; i++)
                {
                    if (matched[i] || !theirs[i].SameGame(e)) continue;
                    // The same name first, so that a named and an unnamed copy of one score both find their own.
                    if (at < 0 || theirs[i].name == e.name) at = i;
                    if (theirs[i].name == e.name) break;
                }
                if (at < 0)
                {
                    result.Add(e);
                    continue;
                }
                matched[at] = true;
                if (result[at].name == null && e.name != null) result[at] = e;
            }
        }
        Sort(result);
        return result;
    }

    private void SetAside(string why)
    {
        string? moved = path == null ? null : AtomicFile.SetAside(path);
        log.Write(moved != null ? $"Leaderboard file {path} {why}; set aside as {moved}" : $"Leaderboard file {path} {why}");
    }

    /// <inheritdoc />
    public void SignIn(Action<bool>? done = null)
    {
        isSignedIn = true;
        done?.Invoke(true);
    }

    /// <inheritdoc />
    public void SignOut() => isSignedIn = false;

    /// <inheritdoc />
    public void CreatePlayer(string name, Action<CreatePlayerResult> done) => done(new CreatePlayerResult(CreatePlayerOutcome.NotSupported, "NO WORLD BOARD"));

    /// <inheritdoc />
    /// <remarks>Local boards take no tickets.</remarks>
    public void BeginRun(string leaderboardId)
    {
    }

    /// <inheritdoc />
    /// <remarks>Local boards keep the score and the wave; the played time is the world board's.</remarks>
    public void SubmitScore(long score, string leaderboardId, int wave, double seconds, Action<bool>? done = null) => Keep(score, leaderboardId, Math.Max(wave, 0), done);

    /// <inheritdoc />
    public void SubmitScore(long score, string leaderboardId, Action<bool>? done = null) => Keep(score, leaderboardId, 0, done);

    /// <inheritdoc />
    public bool NameEntry(string leaderboardId, LeaderboardEntry entry, string name)
    {
        Initialize();
        string? clean = CleanName(name);
        if (clean == null || !boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list)) return false;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].SameGame(entry)) continue;
            at = i;
            if (list[i].name == null) break;
        }
        if (at < 0) return false;
        usedBoards.Add(leaderboardId);
        list[at] = list[at] with { name = clean };
        return Persist();
    }

    private void Keep(long score, string leaderboardId, int wave, Action<bool>? done)
    {
        if (!isSignedIn)
        {
            done?.Invoke(false);
            return;
        }
        Initialize();
        usedBoards.Add(leaderboardId);
        if (!boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list))
        {
            list = [];
            boards[leaderboardId] = list;
        }
        list.Add(new LeaderboardEntry(score, clock().ToUniversalTime(), null, wave));
        Sort(list);
        // Evaluated first: a null-conditional call would skip its argument, and the save with it.
        bool saved = Persist();
        done?.Invoke(saved);
    }

    private bool Persist()
    {
        if (path == null) return true;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using FileLock? held = FileLock.TryTake(full + ".lock", JsonSettingsStore.LockWait);
            Dictionary<string, List<LeaderboardEntry>>? disk = Read(full, out _, out _);
            if (disk != null)
            {
                foreach (var (name, theirs) in disk) boards[name] = Union(theirs, boards.GetValueOrDefault(name));
            }
            AtomicFile.Write(full, Serialize(out int leftOut));
            if (held != null) AtomicFile.RemoveStaleTemporaries(full);
            saveFailureLogged = false;
            if (leftOut > 0 && !leftOutLogged) log.Write($"Leaderboards: {leftOut} boards could not be saved to {path} (too many or names too long)");
            leftOutLogged |= leftOut > 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every score of a session in a read-only folder fails the same way: one line says so.
            if (!saveFailureLogged) log.Write($"Could not save leaderboards to {path}: {e.Message.ReplaceLineEndings(" ")}");
            saveFailureLogged = true;
            return false;
        }
    }

    private byte[] Serialize(out int leftOut)
    {
        // The boards this run used come first when there are too many to save.
        var keep = new HashSet<string>(StringComparer.Ordinal);
        leftOut = 0;
        foreach (string name in boards.Keys.Where(usedBoards.Contains).Concat(boards.Keys.Where(n => !usedBoards.Contains(n)).Order(StringComparer.Ordinal)))
        {
            if (keep.Count < MaxBoards && name.Length <= MaxBoardNameLength && JsonSettingsStore.ValidText(name)) keep.Add(name);
            else leftOut++;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var board in boards.Where(b => keep.Contains(b.Key)).OrderBy(static b => b.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(board.Key);
                foreach (LeaderboardEntry e in board.Value)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", e.score);
                    if (e.date != DateTime.MinValue) w.WriteString("date", DateTime.SpecifyKind(e.date, DateTimeKind.Utc));
                    if (e.wave > 0) w.WriteNumber("wave", e.wave);
                    if (e.name != null && JsonSettingsStore.ValidText(e.name)) w.WriteString("name", e.name);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <inheritdoc />
    public IReadOnlyList<long> GetScores(string leaderboardId)
    {
        usedBoards.Add(leaderboardId);
        return boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list) ? list.Select(static e => e.score).ToArray() : Array.Empty<long>();
    }

    /// <inheritdoc />
    public IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId)
    {
        usedBoards.Add(leaderboardId);
        return boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list) ? list.ToArray() : Array.Empty<LeaderboardEntry>();
    }

    /// <inheritdoc />
    public void RequestBoard(string leaderboardId)
    {
    }

    /// <inheritdoc />
    public WorldBoard GetWorldBoard(string leaderboardId) => WorldBoard.None;

    /// <inheritdoc />
    /// <remarks>Every answer is given inside its call: nothing waits here.</remarks>
    public void Pump()
    {
    }
}
