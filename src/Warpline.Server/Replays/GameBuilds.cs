using System.Diagnostics;

namespace Warpline.Server.Replays;

/// <summary>
/// The game builds the server can verify with: one subfolder of the builds folder per game version, each a
/// published headless build with the <c>Warpline</c> executable or <c>Warpline.dll</c>. A version from a replay is
/// only ever compared with the names the folder listing gives; it is never joined into a path itself.
/// </summary>
public sealed class GameBuilds
{
    private const double RefreshSeconds = 1;

    private readonly object gate = new();
    private IReadOnlyDictionary<string, GameBuild> builds = new Dictionary<string, GameBuild>(StringComparer.Ordinal);
    private long listedAt;

    /// <summary>Builds under <paramref name="root"/> (which may not exist yet: then there are none).</summary>
    public GameBuilds(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The builds folder.</summary>
    public string Root { get; }

    /// <summary>The versions installed now, in ordinal order.</summary>
    public IReadOnlyList<string> Versions => [.. Current().Keys.Order(StringComparer.Ordinal)];

    /// <summary>The build of <paramref name="version"/>, or null when none is installed.</summary>
    public GameBuild? Find(string? version)
    {
        if (!GameVersion.IsWellFormed(version)) return null;
        return Current().GetValueOrDefault(version!);
    }

    private IReadOnlyDictionary<string, GameBuild> Current()
    {
        lock (gate)
        {
            // Listed again at most once a second: a build installed while the server runs is seen at once, and
            // a burst of uploads does not list the folder for each.
            if (listedAt != 0 && Stopwatch.GetElapsedTime(listedAt).TotalSeconds < RefreshSeconds) return builds;
            builds = List(Root);
            listedAt = Stopwatch.GetTimestamp();
            return builds;
        }
    }

    private static Dictionary<string, GameBuild> List(string root)
    {
        var found = new Dictionary<string, GameBuild>(StringComparer.Ordinal);
        DirectoryInfo[] dirs;
        try
        {
            dirs = new DirectoryInfo(root).GetDirectories();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (DirectoryInfo d in dirs)
        {
            if (!GameVersion.IsWellFormed(d.Name)) continue;
            GameBuild? b = Launcher(d.Name, d.FullName);
            if (b != null) found[d.Name] = b;
        }
        return found;
    }

    private static GameBuild? Launcher(string version, string folder)
    {
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Warpline.exe" : "Warpline");
        if (File.Exists(exe) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0))
            return new GameBuild(version, folder, exe, []);
        string dll = Path.Combine(folder, "Warpline.dll");
        if (File.Exists(dll)) return new GameBuild(version, folder, DotnetHost(), [dll]);
        return null;
    }

    /// <summary>The <c>dotnet</c> that runs this server when it runs through one, else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
