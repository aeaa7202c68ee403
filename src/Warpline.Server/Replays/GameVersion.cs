using System.Text.RegularExpressions;

namespace Warpline.Server.Replays;

/// <summary>
/// Game version strings as the server lets them name a folder: 1–64 characters of letters, digits and <c>.+_-</c>,
/// beginning with a letter or digit, with no two dots in a row. So a version is one plain folder name, never a
/// path, a parent folder or a hidden file, whatever a replay's header says.
/// </summary>
public static partial class GameVersion
{
    /// <summary>Longest version.</summary>
    public const int MaxLength = 64;

    /// <summary>True when <paramref name="version"/> may name a game build's folder.</summary>
    public static bool IsWellFormed(string? version)
        => version is { Length: > 0 and <= MaxLength } && Pattern().IsMatch(version) && !version.Contains("..", StringComparison.Ordinal);

    [GeneratedRegex(@"\A[A-Za-z0-9][A-Za-z0-9._+-]*\z", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 100)]
    private static partial Regex Pattern();
}
