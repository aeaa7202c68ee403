/*
 * Joins a working local leaderboard to a small sign-in state machine that a test controls. SignIn
 * either succeeds at once or ends in NeedsName. CreatePlayer only stores its request; the next
 * Pump takes one prepared answer, updates the state and then calls back. The recorded calls let a
 * test check what the game asked for and in which order.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// Game services that keep the local boards for real (in memory) and play a score server's part as a script: it
/// records the calls the game makes, may want a name before signing in, answers a new player with the outcomes
/// it is given (one frame later, as a server's answer arrives), and hands out the world board it is given.
/// </summary>
internal sealed class ScriptedServices : IGameServices
{
    private readonly LocalGameServices local = new(null, new Log());
    /// <summary>
    /// First in, first out: one answer is used up for each request that Pump completes.
    /// </summary>
    private readonly Queue<CreatePlayerResult> answers = new();
    /// <summary>
    /// Holds one request at most; a second CreatePlayer before the next Pump replaces the first,
    /// whose callback is then not run.
    /// </summary>
    private (string name, Action<CreatePlayerResult> done)? asked;

    public ScriptedServices(bool world, bool needsName)
    {
        hasWorldBoard = world;
        state = needsName ? GameServiceState.NeedsName : GameServiceState.SignedOut;
    }

    public List<string> calls { get; } = [];
    public List<string> namesTried { get; } = [];
    public WorldBoard board = WorldBoard.None;
    public int boardRequests;

    public void Answer(params CreatePlayerResult[] results)
    {
        foreach (CreatePlayerResult r in results) answers.Enqueue(r);
    }

    public void Initialize() => local.Initialize();
    public bool isSignedIn => state is GameServiceState.SignedIn or GameServiceState.Offline;
    public GameServiceState state { get; private set; }
    public string stateText => state == GameServiceState.NeedsName ? "CHOOSE A NAME" : "";
    public string? playerName { get; private set; }
    public bool hasWorldBoard { get; }
    public string? websiteUrl => hasWorldBoard ? "http://127.0.0.1:5080/" : null;

    /// <summary>
    /// Calls back before returning, unlike CreatePlayer. With a world board and no player name yet
    /// it moves to NeedsName even if the constructor was told that no name is needed.
    /// </summary>
    public void SignIn(Action<bool>? done = null)
    {
        calls.Add("SignIn");
        local.SignIn();
        if (state == GameServiceState.NeedsName || (hasWorldBoard && playerName == null))
        {
            state = GameServiceState.NeedsName;
            done?.Invoke(false);
            return;
        }
        state = GameServiceState.SignedIn;
        done?.Invoke(true);
    }

    /// <summary>
    /// The player name is kept, so after a successful CreatePlayer a later SignIn goes straight to
    /// SignedIn.
    /// </summary>
    public void SignOut()
    {
        calls.Add("SignOut");
        local.SignOut();
        state = GameServiceState.SignedOut;
    }

    public void CreatePlayer(string name, Action<CreatePlayerResult> done)
    {
        calls.Add("CreatePlayer " + name);
        namesTried.Add(name);
        state = GameServiceState.SigningIn;
        asked = (name, done);
    }

    public void BeginRun(string leaderboardId) => calls.Add("BeginRun " + leaderboardId);

    public void SubmitScore(long score, string leaderboardId, int wave, double seconds, Action<bool>? done = null)
    {
        // Invariant formatting keeps the text the same under any system language: 42.5 seconds is
        // recorded as "42.50 s".
        calls.Add(FormattableString.Invariant($"SubmitScore {score} {leaderboardId} wave {wave} {seconds:0.00} s"));
        local.SubmitScore(score, leaderboardId, wave, seconds, done);
    }

    public void SubmitScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        calls.Add($"SubmitScore {score} {leaderboardId}");
        local.SubmitScore(score, leaderboardId, done);
    }

    public IReadOnlyList<long> GetScores(string leaderboardId) => local.GetScores(leaderboardId);
    public IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId) => local.GetEntries(leaderboardId);
    public bool NameEntry(string leaderboardId, LeaderboardEntry entry, string name) => local.NameEntry(leaderboardId, entry, name);

    /// <summary>
    /// Only counts the request; the board shown is whatever the test has put in the field.
    /// </summary>
    public void RequestBoard(string leaderboardId) => boardRequests++;
    public WorldBoard GetWorldBoard(string leaderboardId) => hasWorldBoard ? board : WorldBoard.None;

    /// <summary>
    /// Does nothing without a waiting request. With no prepared answer left it reports the server
    /// as unavailable, and any outcome but Created leads back to NeedsName.
    /// </summary>
    public void Pump()
    {
        if (asked is not { } a) return;
        // Cleared before the callback runs, so that a callback which tries another name has its
        // new request kept for the next Pump.
        asked = null;
        CreatePlayerResult r = answers.Count > 0 ? answers.Dequeue() : new CreatePlayerResult(CreatePlayerOutcome.Unavailable, "SERVER NOT REACHABLE");
        if (r.outcome == CreatePlayerOutcome.Created)
        {
            playerName = a.name;
            state = GameServiceState.SignedIn;
        }
        else
        {
            state = GameServiceState.NeedsName;
        }
        // Called last, so the callback already sees the new state and name.
        a.done(r);
    }
}
