namespace Warpline.Server;

/// <summary>Where the server keeps its SQLite file unless told otherwise.</summary>
public static class ServerDataFolder
{
    /// <summary>
    /// <c>$XDG_DATA_HOME/warpline/server</c> (usually <c>~/.local/share/warpline/server</c>) on Linux,
    /// <c>%LOCALAPPDATA%\Warpline\server</c> on Windows, <c>~/Library/Application Support/Warpline/server</c> on macOS:
    /// beside the game's own folder, but with data rather than settings.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Warpline", "server");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Warpline", "server");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "warpline", "server");
    }
}
