namespace Warpline.Contracts.Api;

/// <summary>The ranges the score service takes in a submission; the server refuses anything beyond them.</summary>
public static class ApiLimits
{
    /// <summary>Largest score taken: the largest whole number a JSON reader anywhere holds exactly.</summary>
    public const long MaxScore = (1L << 53) - 1;

    /// <summary>Largest wave taken.</summary>
    public const int MaxWave = 1_000_000;

    /// <summary>Largest played seconds taken.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>Deepest offset a board page may start at.</summary>
    public const int MaxOffset = 100_000;

    /// <summary>Most entries one board page holds.</summary>
    public const int MaxPageCount = 100;

    /// <summary>Most entries a standing shows on each side of the player.</summary>
    public const int MaxAround = 10;
}
