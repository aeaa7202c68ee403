namespace Warpline.Online;

/// <summary>How the score client talks to its server and where it keeps its files.</summary>
/// <param name="server">The server's address, as <see cref="ScoreServerAddress.Parse"/> gives it.</param>
/// <param name="dataFolder">The game's data folder: the player's account and the queue of unsent games live there.</param>
public sealed class OnlineOptions(Uri server, string dataFolder)
{
    /// <summary>The server's address.</summary>
    public Uri server { get; } = server;

    /// <summary>The data folder.</summary>
    public string dataFolder { get; } = dataFolder;

    /// <summary>How long making a connection may take.</summary>
    public TimeSpan connectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a whole request may take, its answer read to the end.</summary>
    public TimeSpan requestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The first wait after a failure; each failure in a row doubles it, with jitter.</summary>
    public TimeSpan retryBase { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between attempts.</summary>
    public TimeSpan retryCap { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Largest answer read; a longer one is dropped unread.</summary>
    public int maxAnswerBytes { get; init; } = 256 * 1024;
}
