namespace Warpline.Engine.Platform;

/// <summary>
/// Sign-in and leaderboards: the local boards kept on this machine, and, where a score server is configured, the
/// world boards it keeps.
/// </summary>
/// <remarks>
/// <para>Threading: every member is called on the game's thread, and every callback runs on it. A client that
/// talks to a server never waits for it inside a call: the call returns at once, the request runs in the
/// background, and its answer (callbacks, a new <see cref="state"/>, a new <see cref="WorldBoard"/>) is delivered
/// by <see cref="Pump"/>, which the frame loop calls at the start of every frame. A client that needs no server
/// (<c>LocalGameServices</c>) answers inside the call itself; callers must accept either.</para>
/// <para>A game's life: <see cref="BeginRun"/> when it starts, <see cref="SubmitScore(long, string, int, double, Action{bool})"/>
/// when it is over. A world board needs both: the server judges a game by its ticket (taken at the start) and its
/// played time.</para>
/// </remarks>
public interface IGameServices
{
    /// <summary>Prepares the client (reads what it keeps on disk). Only the first call does anything.</summary>
    void Initialize();

    /// <summary>True while signed in; with a server, also while it cannot be reached (games wait in a queue).</summary>
    bool isSignedIn { get; }

    /// <summary>Where sign-in stands.</summary>
    GameServiceState state { get; }

    /// <summary>A short upper-case line about <see cref="state"/> for the screen ("OFFLINE", "SIGN IN AGAIN"), or "".</summary>
    string stateText { get; }

    /// <summary>The signed-in player's name, or null (always null without a world board).</summary>
    string? playerName { get; }

    /// <summary>True when there are world boards (a score server is configured).</summary>
    bool hasWorldBoard { get; }

    /// <summary>The score server's web page, or null without one (the game then links its own page).</summary>
    string? websiteUrl { get; }

    /// <summary>
    /// Signs in; <paramref name="done"/> receives whether it worked. With a server and no player yet it answers
    /// false and <see cref="state"/> becomes <see cref="GameServiceState.NeedsName"/>: ask for a name and call
    /// <see cref="CreatePlayer"/>. Asking again while signed in changes nothing.
    /// </summary>
    void SignIn(Action<bool>? done = null);

    /// <summary>Signs out at once; answers still on their way no longer sign in.</summary>
    void SignOut();

    /// <summary>
    /// Makes a new player named <paramref name="name"/> on the server and signs in as them;
    /// <paramref name="done"/> receives the outcome, with the server's reason when it refuses the name.
    /// </summary>
    void CreatePlayer(string name, Action<CreatePlayerResult> done);

    /// <summary>A game for <paramref name="leaderboardId"/> starts now: the server's ticket for it is taken in the background.</summary>
    void BeginRun(string leaderboardId);

    /// <summary>
    /// A game is over: keeps the score on the local board (when signed in) and, with a world board, queues the game
    /// on disk first and then sends it; a game the server cannot take now is sent when it answers again.
    /// <paramref name="wave"/> is the wave reached, <paramref name="seconds"/> the played time without pauses.
    /// <paramref name="done"/> receives whether the game was kept.
    /// </summary>
    void SubmitScore(long score, string leaderboardId, int wave, double seconds, Action<bool>? done = null);

    /// <summary>
    /// Keeps a score on the local board; <paramref name="done"/> receives whether it was taken. Without the wave and
    /// the played time a world board cannot judge a game, so this form never reaches one.
    /// </summary>
    void SubmitScore(long score, string leaderboardId, Action<bool>? done = null);

    /// <summary>Best scores of a local leaderboard, highest first.</summary>
    IReadOnlyList<long> GetScores(string leaderboardId);

    /// <summary>Best entries of a local leaderboard, highest first, each with its date.</summary>
    IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId);

    /// <summary>
    /// Puts <paramref name="name"/> (the initials the player entered after the game) on the local entry of
    /// <paramref name="leaderboardId"/> that is the same game as <paramref name="entry"/>, and keeps it; false when
    /// no such entry is on the board (any more) or it could not be saved.
    /// </summary>
    bool NameEntry(string leaderboardId, LeaderboardEntry entry, string name);

    /// <summary>Asks for a fresh copy of a world board (the top and the player's standing); a no-op without world boards.</summary>
    void RequestBoard(string leaderboardId);

    /// <summary>The latest snapshot of a world board (<see cref="WorldBoard.None"/> without world boards). Allocates nothing.</summary>
    WorldBoard GetWorldBoard(string leaderboardId);

    /// <summary>
    /// Delivers the answers that arrived since the last call: runs their callbacks, updates <see cref="state"/> and
    /// the board snapshots. The frame loop calls it at the start of every frame; with nothing to deliver it costs a
    /// few reads and allocates nothing.
    /// </summary>
    void Pump();
}
