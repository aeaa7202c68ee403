using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Storage;

/// <summary>
/// A game-services client that keeps its leaderboards on this machine: signing in always works, and each
/// leaderboard keeps its best <see cref="MaxEntries"/> scores with their dates in a JSON file (or only in memory
/// without a path): <c>{"board":[{"score":1200,"date":"2026-12-23T09:00:00Z"}, …]}</c>. Files of the older form, plain
/// arrays of scores, are still read; their entries have no date.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Scores kept per leaderboard.</summary>
    public const int MaxEntries = 10;

    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    private bool loaded;
    private readonly string? path;
    private readonly Log log;
    private bool saveFailureLogged;

    /// <summary>Creates the client; <paramref name="path"/> null keeps the boards in memory only.</summary>
    public LocalGameServices(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    /// <inheritdoc />
    public bool isSignedIn { get; private set; }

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
        try
        {
            if (Directory.Exists(path) || (File.Exists(path) && new FileInfo(path).Length > JsonSettingsStore.MaxFileBytes))
            {
                SetAside("cannot be read");
                return;
            }
            if (!File.Exists(path)) return;
            byte[]? bytes = AtomicFile.ReadAtMost(path, JsonSettingsStore.MaxFileBytes);
            if (bytes == null)
            {
                SetAside("cannot be read");
                return;
            }
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("is not a leaderboard object");
                return;
            }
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
                var list = new List<LeaderboardEntry>();
                foreach (JsonElement e in board.Value.EnumerateArray())
                {
                    if (TryReadEntry(e, out LeaderboardEntry entry)) list.Add(entry);
                }
                Sort(list);
                if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
                boards[name] = list;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            boards.Clear();
            SetAside("could not be read (" + e.GetType().Name + ")");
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
        entry = new LeaderboardEntry(score, date);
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
    public void SubmitScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        if (!isSignedIn)
        {
            done?.Invoke(false);
            return;
        }
        Initialize();
        if (!boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list))
        {
            list = [];
            boards[leaderboardId] = list;
        }
        list.Add(new LeaderboardEntry(score, clock().ToUniversalTime()));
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
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var board in boards.OrderBy(static b => b.Key, StringComparer.Ordinal))
                {
                    w.WriteStartArray(board.Key);
                    foreach (LeaderboardEntry e in board.Value)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("score", e.score);
                        if (e.date != DateTime.MinValue) w.WriteString("date", DateTime.SpecifyKind(e.date, DateTimeKind.Utc));
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            AtomicFile.Write(path, buffer.ToArray());
            saveFailureLogged = false;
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

    /// <inheritdoc />
    public IReadOnlyList<long> GetScores(string leaderboardId)
        => boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list) ? list.Select(static e => e.score).ToArray() : Array.Empty<long>();

    /// <inheritdoc />
    public IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId)
        => boards.TryGetValue(leaderboardId, out List<LeaderboardEntry>? list) ? list.ToArray() : Array.Empty<LeaderboardEntry>();
}
