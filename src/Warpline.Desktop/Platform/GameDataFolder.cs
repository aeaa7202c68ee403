using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Online;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Desktop.Platform;

/// <summary>
/// One run's hold on the data folder: its settings, its leaderboards and its log. Every copy of the game running on
/// the folder holds one of the numbered folder locks for its whole run; the first copy logs to "warpline.log", a
/// second one to "warpline-2.log" and so on, so no copy's log replaces another's while it runs. The stores merge
/// their saves, so copies sharing the folder lose none of each other's records.
/// </summary>
internal sealed class GameDataFolder : IDisposable
{
    /// <summary>Copies that get a log of their own; any more log to standard error only.</summary>
    internal const int MaxCopies = 9;

    private readonly Log log;
    private FileLock? folderLock;
    private FileLogSink? fileLog;

    private GameDataFolder(string path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>The folder.</summary>
    public string path { get; }

    /// <summary>Which copy of the game on this folder this run is, from 1; beyond <see cref="MaxCopies"/> it has no log file.</summary>
    public int copy { get; private set; }

    /// <summary>The settings.</summary>
    public JsonSettingsStore settings { get; private set; } = null!;

    /// <summary>The local leaderboards.</summary>
    public LocalGameServices gameServices { get; private set; } = null!;

    /// <summary>The game services the platform hands the game: the local boards, or the score server's client over them (<see cref="UseScoreServer"/>).</summary>
    public IGameServices services => online ?? (IGameServices)gameServices;

    /// <summary>The score server's client, when one is configured and its address is taken.</summary>
    public OnlineGameServices? online { get; private set; }

    /// <summary>The log file, or null when none could be made.</summary>
    public string? logPath => fileLog is { IsOpen: true } ? fileLog.Path : null;

    /// <summary>The lock file of the <paramref name="n"/>th copy.</summary>
    internal static string LockName(int n) => n == 1 ? "warpline.lock" : $"warpline-{n}.lock";

    /// <summary>The log file of the <paramref name="n"/>th copy.</summary>
    internal static string LogName(int n) => n == 1 ? "warpline.log" : $"warpline-{n}.log";

    /// <summary>
    /// Takes the folder (made when missing) for this run: its lock, its log (lines also go to
    /// <paramref name="failures"/> when the log file cannot take them), then the stores.
    /// </summary>
    public static GameDataFolder Open(string folder, Log log, ILogSink? failures)
    {
        var d = new GameDataFolder(folder, log);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stores say so in their own lines when they cannot save.
        }
        int n = 1;
        for (; n <= MaxCopies; n++)
        {
            d.folderLock = FileLock.TryTake(Path.Combine(folder, LockName(n)), TimeSpan.Zero, out bool held);
            if (d.folderLock != null || !held) break;
        }
        // Where no lock can be made (a read-only folder) the first free number is taken all the same: nothing can be
        // saved there anyway.
        d.copy = n;
        if (d.copy <= MaxCopies)
        {
            d.fileLog = new FileLogSink(Path.Combine(folder, LogName(d.copy)), failures);
            log.AddSink(d.fileLog);
        }
        if (d.copy > 1)
        {
            string where = d.fileLog is { IsOpen: true } ? "this one logs to " + LogName(d.copy) : "this one logs to standard error only";
            log.Write($"Another copy of Warpline is using {folder}: saves are merged, {where}");
        }
        d.settings = new JsonSettingsStore(Path.Combine(folder, "settings.json"), log);
        StoredSettings.MarkRecords(d.settings);
        d.gameServices = new LocalGameServices(Path.Combine(folder, "leaderboards.json"), log);
        return d;
    }

    /// <summary>
    /// Talks to the score server at <paramref name="flag"/> (--score-server), or else at the "scoreServer" setting,
    /// keeping the local boards beside its world boards; without either, or with an address the rule refuses (one
    /// line says why), the game keeps its local boards alone.
    /// </summary>
    public void UseScoreServer(string? flag)
    {
        string? address = flag ?? (settings.HasKey(ScoreServerKey) ? settings.GetString(ScoreServerKey) : null);
        if (string.IsNullOrWhiteSpace(address) || online != null) return;
        Uri? server = ScoreServerAddress.Parse(address, out string? refusal);
        if (server == null)
        {
            log.Write(refusal + "; playing with the local leaderboards only");
            return;
        }
        online = new OnlineGameServices(new OnlineOptions(server, path), gameServices, log);
    }

    /// <summary>The setting that names the score server.</summary>
    public const string ScoreServerKey = "scoreServer";

    /// <summary>Closes the log and lets go of the folder.</summary>
    public void Dispose()
    {
        // The client's last saves go before the folder is let go; its last lines before the log closes.
        online?.Dispose();
        online = null;
        if (fileLog != null)
        {
            log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }
        folderLock?.Dispose();
        folderLock = null;
    }
}
