using System.Globalization;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Engine.Storage;
using Warpline.Game.Play;

namespace Warpline.Simulation.Replays;

/// <summary>
/// The replays kept in the data folder's "replays": the best <see cref="BestPerMode"/> finished games of each mode
/// and the last game played, each written whole or not at all. A file there that is no replay of this game, or a
/// damaged one, is named in one log line and left as it is; nothing else is touched.
/// </summary>
public sealed class ReplayLibrary(string folder, Log log)
{
    /// <summary>Finished games kept per mode.</summary>
    public const int BestPerMode = 10;

    /// <summary>The file of the last game played.</summary>
    public const string LastName = "last.wlrp";

    /// <summary>The extension of replay files.</summary>
    public const string Extension = ".wlrp";

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The folder.</summary>
    public string folder { get; } = folder;

    /// <summary>The last game's file.</summary>
    public string lastPath => Path.Combine(folder, LastName);

    /// <summary>A replay kept in the folder.</summary>
    /// <param name="path">Its file.</param>
    /// <param name="header">Its header.</param>
    public sealed record Entry(string path, ReplayHeader header)
    {
        /// <summary>Its mode.</summary>
        public GameMode mode => (GameMode)header.mode;
    }

    /// <summary>
    /// Keeps a game's replay: as the last game, and among the best of its mode when it was finished and scores high
    /// enough (the lowest of the mode's kept ones then goes). Returns the path it is kept under among the best, or
    /// null. A file that cannot be written is logged and the game goes on.
    /// </summary>
    public string? Keep(byte[] file, ReplayHeader header, bool finished)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(header);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(lastPath, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The last game's replay could not be saved to {lastPath}: {e.Message}");
            return null;
        }
        if (!finished || !Enum.IsDefined((GameMode)header.mode)) return null;

        var mode = (GameMode)header.mode;
        List<Entry> best = [.. Best(mode)];
        if (best.Count >= BestPerMode && header.finalScore <= best[^1].header.finalScore) return null;
        string path = Path.Combine(folder, FileName(header));
        try
        {
            AtomicFile.Write(path, file);
            best.Add(new Entry(path, header));
            foreach (Entry gone in Ranked(best).Skip(BestPerMode)) File.Delete(gone.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"A replay could not be saved to {path}: {e.Message}");
            return null;
        }
        return File.Exists(path) ? path : null;
    }

    /// <summary>The kept best replays of <paramref name="mode"/>, best first (the last game's file aside).</summary>
    public IReadOnlyList<Entry> Best(GameMode mode) => [.. Ranked(All().Where(e => e.mode == mode && Path.GetFileName(e.path) != LastName))];

    /// <summary>
    /// The replay of a local board's row: a kept game of <paramref name="mode"/> with that score, made at the row's
    /// time (within a minute; any time when the row has none), the nearest in time when several match; or null.
    /// </summary>
    public Entry? Find(GameMode mode, LeaderboardEntry row)
    {
        Entry? found = null;
        double nearest = double.MaxValue;
        foreach (Entry e in All())
        {
            if (e.mode != mode || e.header.finalScore != row.score) continue;
            double apart = row.date == DateTime.MinValue ? 0 : Math.Abs((e.header.createdAt.UtcDateTime - row.date).TotalSeconds);
            if (apart > 60 || apart >= nearest) continue;
            nearest = apart;
            found = e;
        }
        return found;
    }

    /// <summary>Every replay in the folder whose header reads; the others are logged once each and left alone.</summary>
    public IEnumerable<Entry> All()
    {
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The replays in {folder} cannot be listed: {e.Message}");
            yield break;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            ReplayFile? f = null;
            try
            {
                f = ReplayVerifier.Read(path);
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                if (reported.Add(path)) log.Write($"Replay {Path.GetFileName(path)} is unreadable ({e.Message}); left as it is");
            }
            if (f != null) yield return new Entry(path, f.header);
        }
    }

    // Best score first; of equal scores the earlier game first (it got there first).
    private static IEnumerable<Entry> Ranked(IEnumerable<Entry> entries)
        => entries.OrderByDescending(static e => e.header.finalScore).ThenBy(static e => e.header.createdAt).ThenBy(static e => e.path, StringComparer.Ordinal);

    // "classic-20261225-081530123-00012345.wlrp": the mode, when it ended (UTC, to the millisecond) and the score.
    private static string FileName(ReplayHeader h)
        => string.Create(CultureInfo.InvariantCulture,
            $"{((GameMode)h.mode).ToString().ToLowerInvariant()}-{h.createdAt.UtcDateTime:yyyyMMdd-HHmmssfff}-{h.finalScore:D8}{Extension}");
}
