namespace Warpline.Engine.Platform;

/// <summary>Sign-in and leaderboards. The desktop keeps them locally in a file beside the settings.</summary>
public interface IGameServices
{
    /// <summary>Prepares the client.</summary>
    void Initialize();

    /// <summary>True while signed in.</summary>
    bool isSignedIn { get; }

    /// <summary>Signs in; <paramref name="done"/> receives whether it worked.</summary>
    void SignIn(Action<bool>? done = null);

    /// <summary>Signs out.</summary>
    void SignOut();

    /// <summary>Submits a score to a leaderboard; <paramref name="done"/> receives whether it was taken.</summary>
    void SubmitScore(long score, string leaderboardId, Action<bool>? done = null);

    /// <summary>Best scores of a leaderboard, highest first.</summary>
    IReadOnlyList<long> GetScores(string leaderboardId);

    /// <summary>Best entries of a leaderboard, highest first, each with its date.</summary>
    IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId);
}
