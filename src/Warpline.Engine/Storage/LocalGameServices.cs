using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Storage;

/// <summary>
/// A game-services client that keeps its leaderboards on this machine: signing in always works, and each
/// leaderboard keeps its best <see cref="MaxEntries"/> scores in a JSON file (or only in memory without a path).
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Scores kept per leaderboard.</summary>
    public const int MaxEntries = 10;

    private readonly Dictionary<string, List<long>> boards = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;

    /// <summary>Creates the client; <paramref name="path"/> null keeps the boards in memory only.</summary>
    public LocalGameServices(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    /// <inheritdoc />
    public bool isSignedIn { get; private set; }

    /// <inheritdoc />
    public void Initialize()
    {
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
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("is not a leaderboard object");
                return;
            }
            foreach (JsonProperty board in doc.RootElement.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array) continue;
                var list = new List<long>();
                foreach (JsonElement e in board.Value.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long s)) list.Add(s);
                }
                list.Sort(static (a, b) => b.CompareTo(a));
                if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
                boards[board.Name] = list;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            boards.Clear();
            SetAside("could not be read (" + e.GetType().Name + ")");
        }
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
        if (!boards.TryGetValue(leaderboardId, out List<long>? list))
        {
            list = [];
            boards[leaderboardId] = list;
        }
        list.Add(score);
        list.Sort(static (a, b) => b.CompareTo(a));
        if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
        // Evaluated first: a null-conditional call would skip its argument, and the save with it.
        bool saved = Persist();
        done?.Invoke(saved);
    }

    private bool Persist()
    {
        if (path == null) return true;
        try
        {
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(boards, new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.Write(path, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Could not save leaderboards to {path}: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<long> GetScores(string leaderboardId)
        => boards.TryGetValue(leaderboardId, out List<long>? list) ? list : Array.Empty<long>();
}
