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

    /// <summary>
    /// Where screenshots go: "Warpline" in the user's pictures folder (<c>XDG_PICTURES_DIR</c>, as set in the
    /// environment or in <c>user-dirs.dirs</c>, on Linux; otherwise <c>~/Pictures</c>).
    /// </summary>
    public static string Pictures()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? pictures = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        }
        else
        {
            pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (string.IsNullOrEmpty(pictures)) pictures = ReadUserDir(home, "XDG_PICTURES_DIR");
        }
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathRooted(pictures)) pictures = Path.Combine(home, "Pictures");
        return Path.Combine(pictures, "Warpline");
    }

    // user-dirs.dirs holds lines like XDG_PICTURES_DIR="$HOME/Pictures"; only $HOME is expanded, as xdg-user-dirs does.
    internal static string? ReadUserDir(string home, string key)
    {
        try
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
            string file = Path.Combine(root, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                string value = line[(key.Length + 1)..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
