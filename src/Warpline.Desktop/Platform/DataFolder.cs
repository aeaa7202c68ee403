namespace Warpline.Desktop.Platform;

/// <summary>Where the desktop game keeps its settings, records, log and screenshots.</summary>
public static class DataFolder
{
    /// <summary>
    /// The per-user folder: <c>$XDG_CONFIG_HOME/warpline</c> (usually <c>~/.config/warpline</c>) on Linux,
    /// <c>%APPDATA%\Warpline</c> on Windows, <c>~/Library/Application Support/Warpline</c> on macOS.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Warpline");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Warpline");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(root, "warpline");
    }
}
