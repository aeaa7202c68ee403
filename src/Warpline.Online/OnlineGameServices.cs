using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using Warpline.Contracts.Api;
using Warpline.Contracts.Rules;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;
using Warpline.Engine.Storage;

namespace Warpline.Online;

/// <summary>
/// The game's client of the score service: world boards beside the local ones (which it keeps through the
/// <see cref="LocalGameServices"/> it wraps, so they work offline as before).
/// <para>Nothing here waits for the network on the game's thread. Every request goes to one background worker
/// that sends them in order; its answers wait in a bounded inbox until <see cref="Pump"/> delivers them at the start
/// of a frame, on the game's thread. A finished game is written to the queue file before anything is sent, and
/// goes out when the server answers: in order, once (its ticket makes a resend after a lost answer a retry the
/// server answers the same). After a failure the worker waits, doubling the wait with jitter up to a limit, and
/// longer when the server asks (429 or 503 with Retry-After); a refusal (4xx) is final and not sent again.</para>
/// <para>The player's token lives in <c>account.json</c>, created readable by its owner only, and is never logged.
/// The server's answers are outside input: read within a size limit, checked against the API's rules, and dropped
/// when they do not hold up.</para>
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>Entries of the top of a board the client reads.</summary>
    public const int TopCount = 10;

    /// <summary>Neighbours each side of the player the client reads.</summary>
    public const int Around = 2;

    private const int MaxAnswersPerPump = 64;
    private const int MaxLogLines = 256;
    private const int MaxCommands = 256;
    private static readonly TimeSpan FreshFor = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan UrgentRetry = TimeSpan.FromMilliseconds(250);

    private readonly OnlineOptions options;
    private readonly LocalGameServices local;
    private readonly Log log;
    private readonly ScoreApi api;
    private readonly ScoreQueue queue;
    private readonly AccountStore accounts;
    private readonly string server;
    private readonly string host;

    // ---- the game's thread only ----
    private readonly WorldBoard[] boards = new WorldBoard[OnlineBoards.Count];
    private readonly bool[] requested = new bool[OnlineBoards.Count];
    private bool initialized;

    // ---- shared with the worker ----
    private readonly ConcurrentQueue<Answer> inbox = new();
    private readonly WorldBoard?[] boardSlots = new WorldBoard?[OnlineBoards.Count];
    private readonly int[] staleBoards = new int[OnlineBoards.Count];
    // The replay of the game about to be submitted on each board (the game's recorder hands it over just before).
    private readonly byte[]?[] nextReplays = new byte[]?[OnlineBoards.Count];
    private readonly Channel<Command> commands = Channel.CreateBounded<Command>(new BoundedChannelOptions(MaxCommands) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> saves = [];
    private StatusUpdate? statusSlot;
    private int dirty;
    private int logLines;
    private int droppedLines;
    private int generation;
    private int inFlight;
    private int working;
    private int delivered;
    private int sentCount;
    private int refusedCount;
    private volatile bool wanted;
    private volatile bool urgent;
    private volatile Account? account;
    private volatile bool tokenRefused;
    private Task? worker;

    // ---- the worker only ----
    private readonly Backoff backoff;
    private readonly WorldBoard?[] lastBoards = new WorldBoard?[OnlineBoards.Count];
    private readonly bool[] boardsAsked = new bool[OnlineBoards.Count];
    private ServerState serverState;
    private string brokenText = "";
    private bool busyTold;
    private bool creating;
    private StatusUpdate? lastPosted;

    private enum ServerState
    {
        Unknown,
        Up,
        Down,
        Broken,
    }

    private enum CommandKind
    {
        SignIn,
        CreatePlayer,
        Ticket,
        Send,
        Board,
    }

    private sealed record Command(CommandKind kind, int generation, string? text = null, int board = -1, Action<bool>? signedIn = null, Action<CreatePlayerResult>? created = null);

    private sealed record StatusUpdate(int generation, GameServiceState state, string text, bool signedIn, string? name);

    private readonly record struct Answer(Action<bool>? boolDone, bool value, Action<CreatePlayerResult>? createDone, CreatePlayerResult created, string? line);

    /// <summary>A client of the server in <paramref name="options"/>, keeping the local boards through <paramref name="local"/>.</summary>
    public OnlineGameServices(OnlineOptions options, LocalGameServices local, Log log)
    {
        this.options = options;
        this.local = local;
        this.log = log;
        server = options.server.AbsoluteUri;
        host = options.server.Authority;
        api = new ScoreApi(options);
        queue = new ScoreQueue(Path.Combine(options.dataFolder, ScoreQueue.FileName));
        accounts = new AccountStore(Path.Combine(options.dataFolder, AccountStore.FileName));
        backoff = new Backoff(options.retryBase, options.retryCap);
        for (int i = 0; i < boards.Length; i++) boards[i] = Empty(i);
    }

    /// <summary>The server's address.</summary>
    public Uri serverAddress => options.server;

    /// <summary>Where the player's account (with its token) is kept.</summary>
    public string accountPath => accounts.path;

    /// <summary>Where the queue of unsent games is kept.</summary>
    public string queuePath => queue.path;

    /// <inheritdoc />
    public bool isSignedIn { get; private set; }

    /// <inheritdoc />
    public GameServiceState state { get; private set; } = GameServiceState.SignedOut;

    /// <inheritdoc />
    public string stateText { get; private set; } = "";

    /// <inheritdoc />
    public string? playerName { get; private set; }

    /// <inheritdoc />
    public bool hasWorldBoard => true;

    /// <inheritdoc />
    public string? websiteUrl => server;

    /// <summary>Games waiting to be sent for the signed-in player, or for the next player made here.</summary>
    public int waitingGames => queue.Waiting(server, account?.playerId);

    private static WorldBoard Empty(int board) => new(OnlineBoards.Name(board), true, false, false, DateTime.MinValue, 0, [], null, [], []);

    // ================= the game's side =================

    /// <inheritdoc />
    /// <remarks>Reads the account and the queue (the only file reads on the game's thread) and starts the worker.</remarks>
    public void Initialize()
    {
        local.Initialize();
        if (initialized) return;
        initialized = true;
        account = accounts.Load(server, out string? problem);
        if (problem != null)
        {
            log.Write(problem);
            if (account != null) TryRewriteAccounts();
        }
        foreach (string line in queue.Load()) log.Write(line);
        worker = Task.Run(RunAsync);
    }

    private void TryRewriteAccounts()
    {
        try
        {
            accounts.Rewrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Could not write {accounts.path} again: {e.GetType().Name}");
        }
    }

    /// <inheritdoc />
    public void SignIn(Action<bool>? done = null)
    {
        Initialize();
        if (!wanted)
        {
            wanted = true;
            Interlocked.Increment(ref generation);
        }
        local.SignIn();
        Account? a = account;
        if (a != null)
        {
            isSignedIn = true;
            playerName = a.name;
            if (state is not (GameServiceState.SignedIn or GameServiceState.Offline or GameServiceState.Error)) SetState(GameServiceState.SigningIn, "SIGNING IN");
        }
        else
        {
            isSignedIn = false;
            playerName = null;
            SetState(GameServiceState.NeedsName, tokenRefused ? "SIGN IN AGAIN" : "CHOOSE A NAME");
        }
        Post(new Command(CommandKind.SignIn, Volatile.Read(ref generation), signedIn: done), done, null);
    }

    /// <inheritdoc />
    public void SignOut()
    {
        local.SignOut();
        if (!wanted) return;
        wanted = false;
        Interlocked.Increment(ref generation);
        isSignedIn = false;
        playerName = null;
        SetState(GameServiceState.SignedOut, "");
    }

    /// <inheritdoc />
    public void CreatePlayer(string name, Action<CreatePlayerResult> done)
    {
        Initialize();
        string? normal = PlayerName.Normalise(name, out string error);
        if (normal == null)
        {
            Deliver(new Answer(null, false, done, new CreatePlayerResult(CreatePlayerOutcome.InvalidName, error.ToUpperInvariant()), null));
            return;
        }
        // Making a player is asking to be signed in as them.
        if (!wanted)
        {
            wanted = true;
            Interlocked.Increment(ref generation);
            local.SignIn();
        }
        SetState(GameServiceState.SigningIn, "SIGNING IN");
        Post(new Command(CommandKind.CreatePlayer, Volatile.Read(ref generation), text: normal, created: done), null, done);
    }

    /// <inheritdoc />
    public void BeginRun(string leaderboardId)
    {
        int b = OnlineBoards.IndexOf(leaderboardId);
        if (b < 0) return;
        Initialize();
        string id = queue.Begin(server, OnlineBoards.Name(b), DateTimeOffset.UtcNow, Stopwatch.GetTimestamp());
        if (wanted && account != null) Post(new Command(CommandKind.Ticket, Volatile.Read(ref generation), text: id, board: b), null, null);
    }

    /// <summary>
    /// Gives the replay of the game about to be submitted to <paramref name="leaderboardId"/>'s board: it goes with
    /// that game to the server (and waits with it in the queue while the server cannot be reached).
    /// </summary>
    public void AttachReplay(string leaderboardId, byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        int b = OnlineBoards.IndexOf(leaderboardId);
        if (b >= 0) Volatile.Write(ref nextReplays[b], replay);
    }

    /// <inheritdoc />
    public void SubmitScore(long score, string leaderboardId, int wave, double seconds, Action<bool>? done = null)
    {
        Initialize();
        bool keptLocally = false;
        local.SubmitScore(score, leaderboardId, wave, seconds, ok => keptLocally = ok);
        int b = OnlineBoards.IndexOf(leaderboardId);
        byte[]? replay = b >= 0 ? Interlocked.Exchange(ref nextReplays[b], null) : null;
        if (b < 0 || !wanted)
        {
            if (b >= 0) queue.Abandon(OnlineBoards.Name(b));
            if (done != null) Deliver(new Answer(done, keptLocally, null, default, null));
            return;
        }
        if (!AnswerChecks.Score(score) || !AnswerChecks.Wave(wave) || !AnswerChecks.Seconds(seconds))
        {
            queue.Abandon(OnlineBoards.Name(b));
            log.Write($"A {OnlineBoards.Name(b)} game of {score} points, wave {wave}, {seconds} s is beyond what the score server takes; kept on the local board only");
            if (done != null) Deliver(new Answer(done, keptLocally, null, default, null));
            return;
        }
        QueuedGame finished = queue.Finish(server, account?.playerId, OnlineBoards.Name(b), score, wave, seconds, DateTimeOffset.UtcNow, Stopwatch.GetTimestamp(), out string? dropped);
        if (dropped != null) log.Write(dropped);
        if (replay != null) KeepReplay(finished, replay);
        // Written at once, off the game's thread and apart from the worker (which may be waiting on a server that
        // hangs); the worker also writes the queue before it sends anything, so no game goes out before it is kept.
        Task save = Task.Run(() =>
        {
            bool saved = queue.Save(out string? problem);
            if (problem != null) PostLog(problem);
            if (done != null) Deliver(new Answer(done, saved || keptLocally, null, default, null));
        });
        lock (saves)
        {
            saves.RemoveAll(static t => t.IsCompleted);
            saves.Add(save);
        }
        Post(new Command(CommandKind.Send, Volatile.Read(ref generation)), null, null);
    }

    // The replay waits beside the queue with its game until the server has answered for it. Written before the game
    // is saved, so a queue that names a replay always has it; a replay that cannot be written leaves the game without
    // one (a server that asks for replays then refuses it, which the queue records).
    private void KeepReplay(QueuedGame game, byte[] replay)
    {
        string name = ScoreQueue.ReplayName(game.id);
        try
        {
            Directory.CreateDirectory(queue.replayFolder);
            AtomicFile.Write(Path.Combine(queue.replayFolder, name), replay);
            queue.Put(game with { replay = name });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The replay of a {game.board} game could not be kept in {queue.replayFolder}: {e.Message}; the game is sent without it");
        }
    }

    private void DropReplay(QueuedGame g)
    {
        if (g.replay == null) return;
        try
        {
            File.Delete(Path.Combine(queue.replayFolder, g.replay));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PostLog($"Score client: the sent replay {g.replay} could not be removed ({e.GetType().Name})");
        }
    }

    /// <inheritdoc />
    /// <remarks>Local boards only: without the wave and the played time the server cannot judge a game.</remarks>
    public void SubmitScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        Initialize();
        local.SubmitScore(score, leaderboardId, done);
    }

    /// <inheritdoc />
    public IReadOnlyList<long> GetScores(string leaderboardId) => local.GetScores(leaderboardId);

    /// <inheritdoc />
    public IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId) => local.GetEntries(leaderboardId);

    /// <inheritdoc />
    /// <remarks>Names stay on the local boards: the world board knows the player by their account.</remarks>
    public bool NameEntry(string leaderboardId, LeaderboardEntry entry, string name) => local.NameEntry(leaderboardId, entry, name);

    /// <inheritdoc />
    /// <remarks>A request already on its way, or a copy read less than two seconds ago, is not asked for again.</remarks>
    public void RequestBoard(string leaderboardId)
    {
        int b = OnlineBoards.IndexOf(leaderboardId);
        if (b < 0 || requested[b]) return;
        Initialize();
        WorldBoard current = boards[b];
        bool fresh = current.hasData && !current.offline && DateTime.UtcNow - current.fetchedUtc < FreshFor && Volatile.Read(ref staleBoards[b]) == 0;
        if (fresh) return;
        requested[b] = true;
        boards[b] = current.With(current.offline, loading: true);
        Post(new Command(CommandKind.Board, Volatile.Read(ref generation), board: b), null, null);
    }

    /// <inheritdoc />
    public WorldBoard GetWorldBoard(string leaderboardId)
    {
        int b = OnlineBoards.IndexOf(leaderboardId);
        return b < 0 ? WorldBoard.None : boards[b];
    }

    /// <summary>Answers, states and boards <see cref="Pump"/> has delivered so far (tests tell an idle pump by it).</summary>
    internal int deliveredCount => delivered;

    /// <inheritdoc />
    public void Pump()
    {
        if (Volatile.Read(ref dirty) == 0) return;
        Volatile.Write(ref dirty, 0);
        StatusUpdate? s = Interlocked.Exchange(ref statusSlot, null);
        if (s != null && s.generation == Volatile.Read(ref generation))
        {
            isSignedIn = s.signedIn;
            playerName = s.name;
            SetState(s.state, s.text);
            delivered++;
        }
        for (int b = 0; b < boardSlots.Length; b++)
        {
            WorldBoard? w = Interlocked.Exchange(ref boardSlots[b], null);
            if (w == null) continue;
            boards[b] = w;
            requested[b] = false;
            delivered++;
        }
        for (int n = 0; n < MaxAnswersPerPump && inbox.TryDequeue(out Answer a); n++)
        {
            delivered++;
            Run(a);
        }
        if (!inbox.IsEmpty) Volatile.Write(ref dirty, 1);
    }

    private void Run(in Answer a)
    {
        try
        {
            if (a.line != null)
            {
                Interlocked.Decrement(ref logLines);
                log.Write(a.line);
            }
            a.boolDone?.Invoke(a.value);
            a.createDone?.Invoke(a.created);
        }
        catch (Exception e)
        {
            log.Exception("a game-services callback", e);
        }
    }

    private void SetState(GameServiceState s, string text)
    {
        state = s;
        stateText = text;
    }

    private void Post(Command c, Action<bool>? signedIn, Action<CreatePlayerResult>? created)
    {
        Interlocked.Increment(ref inFlight);
        if (commands.Writer.TryWrite(c)) return;
        Interlocked.Decrement(ref inFlight);
        // A worker this far behind is not worth waiting for: the caller hears no at once.
        if (signedIn != null) Deliver(new Answer(signedIn, false, null, default, null));
        if (created != null) Deliver(new Answer(null, false, created, new CreatePlayerResult(CreatePlayerOutcome.Unavailable, "TOO BUSY: TRY AGAIN"), null));
    }

    private void Deliver(Answer a)
    {
        inbox.Enqueue(a);
        Volatile.Write(ref dirty, 1);
    }

    /// <summary>
    /// For scripted runs: signs in before play, making the player <paramref name="name"/> when this data folder holds
    /// none for the server. Waits at most <paramref name="timeout"/>, delivering answers on this thread meanwhile.
    /// </summary>
    public OnlineSignIn SignInForScript(string? name, TimeSpan timeout)
    {
        Initialize();
        var clock = Stopwatch.StartNew();
        CreatePlayerResult? created = null;
        if (account == null && name != null)
        {
            CreatePlayer(name, r => created = r);
            WaitFor(() => created != null, timeout - clock.Elapsed);
            if (created is not { outcome: CreatePlayerOutcome.Created }) return new OnlineSignIn(state, created);
        }
        bool answered = false;
        SignIn(_ => answered = true);
        WaitFor(() => answered, timeout - clock.Elapsed);
        return new OnlineSignIn(state, created);
    }

    /// <summary>
    /// Sends what waits in the queue, waiting at most <paramref name="timeout"/> (retrying quickly meanwhile), for a
    /// scripted run that ends: on this thread, delivering answers meanwhile. The queue keeps what did not go.
    /// </summary>
    public OnlineDrainResult Drain(TimeSpan timeout)
    {
        Initialize();
        urgent = true;
        try
        {
            Post(new Command(CommandKind.Send, Volatile.Read(ref generation)), null, null);
            WaitFor(() =>
            {
                Account? a = account;
                bool saving;
                lock (saves) saving = saves.Exists(static t => !t.IsCompleted);
                return !wanted || a == null
                    || (!saving && Volatile.Read(ref inFlight) == 0 && Volatile.Read(ref working) == 0 && queue.Sendable(server, a.playerId).Count == 0);
            }, timeout);
        }
        finally
        {
            urgent = false;
        }
        Pump();
        return new OnlineDrainResult(Volatile.Read(ref sentCount), Volatile.Read(ref refusedCount), waitingGames);
    }

    private void WaitFor(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Pump();
            if (done() || clock.Elapsed >= timeout) return;
            Thread.Sleep(10);
        }
    }

    /// <summary>Stops the worker (a request on its way is dropped; the queue keeps its game) and writes the lines it left.</summary>
    public void Dispose()
    {
        stop.Cancel();
        commands.Writer.TryComplete();
        Task[] pending;
        lock (saves) pending = [.. saves];
        try
        {
            // The last game's save is what quitting right after a game over must not cut short.
            Task.WaitAll(pending, TimeSpan.FromSeconds(5));
            worker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        api.Dispose();
        while (inbox.TryDequeue(out Answer a))
        {
            if (a.line != null) log.Write(a.line);
        }
        int dropped = Volatile.Read(ref droppedLines);
        if (dropped > 0) log.Write($"Score client: {dropped} more log lines were left out (the game did not deliver them)");
        // A worker still on its way out keeps its token until it is gone.
        if (worker == null || worker.IsCompleted) stop.Dispose();
    }

    // ================= the worker =================

    private async Task RunAsync()
    {
        CancellationToken ct = stop.Token;
        while (!ct.IsCancellationRequested)
        {
            Command? c = null;
            try
            {
                if (!commands.Reader.TryRead(out c))
                {
                    TimeSpan wait = NextDue();
                    using var waiting = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    if (wait != Timeout.InfiniteTimeSpan) waiting.CancelAfter(wait);
                    try
                    {
                        c = await commands.Reader.ReadAsync(waiting.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                    {
                        // Time for what is due.
                    }
                }
                Volatile.Write(ref working, 1);
                if (c != null) await HandleAsync(c, ct).ConfigureAwait(false);
                await DueWorkAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (ChannelClosedException)
            {
                return;
            }
            catch (Exception e)
            {
                // One bad turn (a file that cannot be written, a fault of our own) must not end the worker.
                PostLog($"Score client: {e.GetType().Name} while talking to {host}; trying again later");
                backoff.Fail();
            }
            finally
            {
                Volatile.Write(ref working, 0);
                if (c != null) Interlocked.Decrement(ref inFlight);
            }
        }
    }

    // How long the worker may sleep: until the queue or a check of the server is due, or for ever.
    private TimeSpan NextDue()
    {
        Account? a = account;
        if (!wanted || a == null || tokenRefused) return Timeout.InfiniteTimeSpan;
        bool work = queue.Sendable(server, a.playerId).Count > 0 || serverState != ServerState.Up;
        if (!work) return Timeout.InfiniteTimeSpan;
        TimeSpan wait = backoff.dueIn;
        if (urgent && wait > UrgentRetry) wait = UrgentRetry;
        return wait <= TimeSpan.Zero ? TimeSpan.FromMilliseconds(1) : wait;
    }

    private async Task DueWorkAsync(CancellationToken ct)
    {
        Account? a = account;
        if (!wanted || a == null || tokenRefused) return;
        if (!backoff.due && !urgent) return;
        if (backoff.busy) return;
        if (queue.Sendable(server, a.playerId).Count > 0) await SendQueueAsync(ct).ConfigureAwait(false);
        else if (serverState != ServerState.Up) await ProbeAsync(ct).ConfigureAwait(false);
    }

    private async Task HandleAsync(Command c, CancellationToken ct)
    {
        // The game's side may have shown a state of its own meanwhile (signing in): the next status goes out even
        // when it equals the last one sent.
        lastPosted = null;
        switch (c.kind)
        {
            case CommandKind.SignIn:
                if (account == null)
                {
                    PostStatus();
                    if (c.signedIn != null) Deliver(new Answer(c.signedIn, false, null, default, null));
                    return;
                }
                if (serverState != ServerState.Up && !backoff.busy) await ProbeAsync(ct).ConfigureAwait(false);
                PostStatus();
                if (c.signedIn != null) Deliver(new Answer(c.signedIn, account != null && wanted, null, default, null));
                return;
            case CommandKind.CreatePlayer:
                await CreatePlayerAsync(c, ct).ConfigureAwait(false);
                return;
            case CommandKind.Ticket:
                await TicketAsync(c, ct).ConfigureAwait(false);
                return;
            case CommandKind.Send:
                // Nothing of its own: the queue goes out below when it is due (at once while the server answers).
                return;
            case CommandKind.Board:
                await BoardAsync(c.board, ct).ConfigureAwait(false);
                return;
        }
    }

    private async Task ProbeAsync(CancellationToken ct)
    {
        ApiAnswer<HealthDto> r = await api.HealthAsync(ct).ConfigureAwait(false);
        if (r.ok) Up();
        else Failed(r.kind, r.detail, r.retryAfter);
        PostStatus();
    }

    private async Task CreatePlayerAsync(Command c, CancellationToken ct)
    {
        Action<CreatePlayerResult> done = c.created!;
        if (backoff.busy)
        {
            Deliver(new Answer(null, false, done, new CreatePlayerResult(CreatePlayerOutcome.Unavailable, $"SERVER BUSY: TRY AGAIN IN {backoff.busySeconds} S"), null));
            PostStatus();
            return;
        }
        creating = true;
        PostStatus();
        ApiAnswer<CreatePlayerResponse> r;
        try
        {
            r = await api.CreatePlayerAsync(c.text!, ct).ConfigureAwait(false);
        }
        finally
        {
            creating = false;
        }
        CreatePlayerResult result;
        if (r.ok)
        {
            CreatePlayerResponse p = r.value!;
            var a = new Account(server, p.PlayerId, p.Name, p.Token);
            try
            {
                accounts.Save(a);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PostLog($"Could not keep the new player's account in {accounts.path} ({e.GetType().Name}): signed in for this run only");
            }
            account = a;
            tokenRefused = false;
            Up();
            int adopted = queue.Adopt(server, p.PlayerId);
            if (adopted > 0) SaveQueue();
            PostLog($"Score server {host}: signed in as the new player {p.Name}");
            result = new CreatePlayerResult(CreatePlayerOutcome.Created, p.Name);
        }
        else if (r.kind == AnswerKind.Refused && r.reason == ProblemReasons.NameTaken)
        {
            Up();
            result = new CreatePlayerResult(CreatePlayerOutcome.NameTaken, "NAME TAKEN");
        }
        else if (r.kind == AnswerKind.Refused && r.status == 400)
        {
            Up();
            result = new CreatePlayerResult(CreatePlayerOutcome.InvalidName, (r.detail ?? "THAT NAME IS NOT ALLOWED").ToUpperInvariant());
        }
        else
        {
            Failed(r.kind, r.detail, r.retryAfter);
            result = new CreatePlayerResult(CreatePlayerOutcome.Unavailable, r.kind switch
            {
                AnswerKind.Busy => "TOO MANY NEW PLAYERS FROM HERE: TRY AGAIN LATER",
                AnswerKind.Unreachable => "SCORE SERVER NOT REACHABLE",
                _ => "SCORE SERVER ERROR",
            });
        }
        PostStatus();
        Deliver(new Answer(null, false, done, result, null));
    }

    private async Task TicketAsync(Command c, CancellationToken ct)
    {
        Account? a = account;
        if (!wanted || a == null || tokenRefused || backoff.busy) return;
        ApiAnswer<CreateRunResponse> r = await api.CreateRunAsync(a.token, OnlineBoards.Name(c.board), ct).ConfigureAwait(false);
        if (r.ok)
        {
            Up();
            if (queue.AttachStartTicket(c.text!, r.value!.RunId, r.value.IssuedAt, Stopwatch.GetTimestamp())) SaveQueue();
        }
        else if (r.kind == AnswerKind.Unauthorized)
        {
            TokenRefused(a);
        }
        else
        {
            // The game goes on without a ticket; it is sent as played offline when it ends.
            Failed(r.kind, r.detail, r.retryAfter);
        }
        PostStatus();
    }

    private async Task SendQueueAsync(CancellationToken ct)
    {
        Account? a = account;
        if (a == null) return;
        using FileLock? sending = queue.TakeSendLock();
        if (sending == null)
        {
            // Another copy of the game on this folder is sending; it will send these too.
            backoff.Pause(TimeSpan.FromSeconds(urgent ? 0.25 : 15));
            return;
        }
        // Takes in what a copy that sent before us did (those games are not sent again), and keeps every game on
        // disk before any of them is sent.
        if (!SaveQueue()) return;
        foreach (QueuedGame listed in queue.Sendable(server, a.playerId))
        {
            if (!wanted || account != a || ct.IsCancellationRequested) return;
            QueuedGame? g = queue.Get(listed.id);
            if (g is not { isPending: true } || g.playerId != a.playerId) continue;
            if (g.runId == null)
            {
                ApiAnswer<CreateRunResponse> t = await api.CreateRunAsync(a.token, g.board, ct).ConfigureAwait(false);
                if (!t.ok)
                {
                    if (t.kind == AnswerKind.Unauthorized) TokenRefused(a);
                    else Failed(t.kind, t.detail, t.retryAfter);
                    PostStatus();
                    return;
                }
                g = queue.SetLateTicket(g.id, t.value!.RunId, t.value.IssuedAt, DateTimeOffset.UtcNow, Stopwatch.GetTimestamp());
                if (g == null) continue;
                // Kept before it is used: the game is sent on this ticket and no other.
                if (!SaveQueue()) return;
            }
            if (g.verifying)
            {
                if (!await VerdictAsync(a, g, ct).ConfigureAwait(false)) return;
                continue;
            }
            if (g.replay != null && !await SendReplayAsync(a, g, ct).ConfigureAwait(false)) return;
            var request = new SubmitScoreRequest(g.runId!.Value.ToString("D"), g.score, g.wave, g.seconds, g.serverEndedAt, g.playedOffline ? true : null);
            g = queue.Put(g with { sends = g.sends + 1 });
            ApiAnswer<SubmitScoreResponse> r = await api.SubmitAsync(a.token, g.board, request, ct).ConfigureAwait(false);
            if (!Settle(a, g, r)) return;
        }
        PostStatus();
    }

    // The replay goes before its score (the server wants it there when the score comes); false when sending
    // should stop for now.
    private async Task<bool> SendReplayAsync(Account a, QueuedGame g, CancellationToken ct)
    {
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadAtMost(Path.Combine(queue.replayFolder, g.replay!), 16 * 1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            PostLog($"Score client: the replay {g.replay} of a {g.board} game is gone ({e.GetType().Name}); the game is sent without it");
        }
        if (bytes == null)
        {
            queue.Put(g with { replay = null });
            return SaveQueue();
        }
        ApiAnswer<ReplayReceiptDto> r = await api.PutReplayAsync(a.token, g.runId!.Value, bytes, ct).ConfigureAwait(false);
        switch (r.kind)
        {
            case AnswerKind.Ok:
                return true;
            case AnswerKind.Refused:
                // The score goes without it: the server judges whether it takes a game without a replay (one that
                // does not ask for replays, or holds no build of this version, may well take the score).
                PostLog($"Score server {host} did not take the replay of a {g.board} game ({r.reason ?? "bad-request"}); its score is sent without it");
                DropReplay(g);
                queue.Put(g with { replay = null });
                return SaveQueue();
            case AnswerKind.Unauthorized:
                TokenRefused(a);
                PostStatus();
                return false;
            default:
                Failed(r.kind, r.detail, r.retryAfter);
                PostStatus();
                return false;
        }
    }

    // Asks how the replaying of a score taken as pending went; false when sending should stop for now.
    private async Task<bool> VerdictAsync(Account a, QueuedGame g, CancellationToken ct)
    {
        ApiAnswer<RunStatusDto> r = await api.RunStatusAsync(a.token, g.runId!.Value, ct).ConfigureAwait(false);
        if (r.kind == AnswerKind.Unauthorized)
        {
            TokenRefused(a);
            PostStatus();
            return false;
        }
        if (!r.ok)
        {
            Failed(r.kind, r.detail, r.retryAfter);
            PostStatus();
            return false;
        }
        switch (r.value!.Status)
        {
            case "verified":
                Accept(g);
                return true;
            case "refused" or "error":
                string reason = r.value.Reason is { } why && ServerText.IsReason(why) ? why : "replay-mismatch";
                Refuse(g, reason);
                PostLog($"Score server {host} did not verify a {g.board} game of {g.score} points ({reason}); it is kept in the queue's record and not sent again");
                return true;
            default:
                // Still being replayed: asked again in a moment, the rest of the queue meanwhile goes on.
                backoff.Pause(VerdictPoll);
                return true;
        }
    }

    /// <summary>How often a score waiting for its verification is asked about.</summary>
    internal static readonly TimeSpan VerdictPoll = TimeSpan.FromSeconds(1.5);

    private void Accept(QueuedGame g)
    {
        queue.Put(g with { status = QueuedGame.Accepted, verifying = false, doneAt = DateTimeOffset.UtcNow });
        SaveQueue();
        DropReplay(g);
        Interlocked.Increment(ref sentCount);
        Up();
        int b = OnlineBoards.IndexOf(g.board);
        if (b >= 0) Volatile.Write(ref staleBoards[b], 1);
    }

    private void Refuse(QueuedGame g, string reason)
    {
        queue.Put(g with { status = QueuedGame.Refused, reason = reason, verifying = false, doneAt = DateTimeOffset.UtcNow });
        SaveQueue();
        DropReplay(g);
        Interlocked.Increment(ref refusedCount);
        Up();
    }

    // What the answer to a submission makes of the game; false when sending should stop for now.
    private bool Settle(Account a, QueuedGame g, ApiAnswer<SubmitScoreResponse> r)
    {
        int b = OnlineBoards.IndexOf(g.board);
        switch (r.kind)
        {
            case AnswerKind.Pending:
                // Taken: on the board once its replay is verified. The verdict is asked for on the next passes.
                queue.Put(g with { verifying = true });
                SaveQueue();
                Up();
                backoff.Pause(VerdictPoll);
                return true;
            case AnswerKind.Ok:
                queue.Put(g with { status = QueuedGame.Accepted, doneAt = DateTimeOffset.UtcNow });
                SaveQueue();
                DropReplay(g);
                Interlocked.Increment(ref sentCount);
                Up();
                if (b >= 0) Volatile.Write(ref staleBoards[b], 1);
                return true;
            case AnswerKind.Refused when r.reason is ProblemReasons.UnknownRun or ProblemReasons.NotYourRun or ProblemReasons.WrongBoard && g.sends < 3:
                // The ticket cannot carry this game (a server that lost it); the next pass takes another.
                queue.Put(g with { runId = null, issuedAt = null, serverEndedAt = null, playedOffline = false });
                SaveQueue();
                PostLog($"Score server {host} did not take the ticket of a {g.board} game ({r.reason}); it is sent on a new one");
                return true;
            case AnswerKind.Refused:
                string reason = r.reason ?? "bad-request";
                queue.Put(g with { status = QueuedGame.Refused, reason = reason, doneAt = DateTimeOffset.UtcNow });
                SaveQueue();
                DropReplay(g);
                Interlocked.Increment(ref refusedCount);
                Up();
                PostLog($"Score server {host} refused a {g.board} game of {g.score} points ({reason}); it is kept in the queue's record and not sent again");
                return true;
            case AnswerKind.Unauthorized:
                TokenRefused(a);
                PostStatus();
                return false;
            default:
                SaveQueue();
                Failed(r.kind, r.detail, r.retryAfter);
                PostStatus();
                return false;
        }
    }

    private async Task BoardAsync(int b, CancellationToken ct)
    {
        boardsAsked[b] = true;
        string name = OnlineBoards.Name(b);
        WorldBoard last = lastBoards[b] ?? Empty(b);
        if (backoff.busy)
        {
            PostBoard(b, last.With(offline: serverState == ServerState.Down, loading: false));
            return;
        }
        ApiAnswer<BoardPageDto> page = await api.BoardAsync(name, TopCount, ct).ConfigureAwait(false);
        if (!page.ok)
        {
            Failed(page.kind, page.detail, page.retryAfter);
            PostBoard(b, last.With(offline: true, loading: false));
            PostStatus();
            return;
        }
        Account? a = account;
        StandingDto? standing = null;
        if (a != null && wanted)
        {
            ApiAnswer<StandingDto> s = await api.StandingAsync(name, a.playerId, Around, ct).ConfigureAwait(false);
            if (s.ok) standing = s.value;
            // No score on this board yet is an answer too (404 with ProblemReasons.NoScore); anything else leaves the
            // standing unknown.
        }
        Up();
        Guid me = a?.playerId ?? Guid.Empty;
        WorldBoardEntry Entry(EntryDto e) => new(e.Rank, e.Name, e.Score, e.Wave, e.Seconds, e.Date.UtcDateTime, e.PlayerId == me);
        var snap = new WorldBoard(name, true, false, false, DateTime.UtcNow, page.value!.Total,
            page.value.Entries.Select(Entry).ToArray(),
            standing == null ? null : Entry(standing.Entry),
            standing == null ? [] : standing.Above.Select(Entry).ToArray(),
            standing == null ? [] : standing.Below.Select(Entry).ToArray());
        lastBoards[b] = snap;
        Volatile.Write(ref staleBoards[b], 0);
        PostBoard(b, snap);
        PostStatus();
    }

    private void PostBoard(int b, WorldBoard snap)
    {
        Volatile.Write(ref boardSlots[b], snap);
        Volatile.Write(ref dirty, 1);
    }

    private bool SaveQueue()
    {
        bool ok = queue.Save(out string? problem);
        if (problem != null) PostLog(problem);
        return ok;
    }

    private void Up()
    {
        if (serverState is ServerState.Down or ServerState.Broken)
        {
            Account? a = account;
            int waiting = a == null ? 0 : queue.Sendable(server, a.playerId).Count;
            PostLog(waiting > 0 ? $"Score server {host} answers again; sending {waiting} waiting games" : $"Score server {host} answers again");
        }
        serverState = ServerState.Up;
        busyTold = false;
        backoff.Succeed();
    }

    // One line when the server goes down or starts answering nonsense, not one per attempt.
    private void Failed(AnswerKind kind, string? detail, TimeSpan? retryAfter)
    {
        TimeSpan wait = backoff.Fail(kind == AnswerKind.Busy ? retryAfter : null);
        ServerState now = kind switch
        {
            AnswerKind.Unreachable => ServerState.Down,
            AnswerKind.Busy => serverState == ServerState.Unknown ? ServerState.Up : serverState,
            _ => ServerState.Broken,
        };
        string problem = kind switch
        {
            AnswerKind.Busy => $"Score server {host} asks to wait {Math.Ceiling(wait.TotalSeconds)} s",
            AnswerKind.Unreachable => $"Score server {host} not reachable ({detail}); finished games wait in {queue.path} and are sent when it answers",
            _ => $"Score server {host} answered with {detail}; trying again later",
        };
        if (now == ServerState.Broken) brokenText = "SCORE SERVER ERROR";
        if (kind == AnswerKind.Busy ? !busyTold : now != serverState) PostLog(problem);
        busyTold |= kind == AnswerKind.Busy;
        serverState = now;
    }

    private void TokenRefused(Account a)
    {
        tokenRefused = true;
        account = null;
        try
        {
            accounts.MarkRefused(server, a.playerId, DateTimeOffset.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PostLog($"Could not note the refused account in {accounts.path} ({e.GetType().Name})");
        }
        int moved = queue.Disown(server, a.playerId);
        if (moved > 0) SaveQueue();
        PostLog($"Score server {host} no longer knows the player {a.name}: sign in again with a name" + (moved > 0 ? $"; their {moved} waiting games go to that player" : ""));
        PostStatus();
    }

    private void PostStatus()
    {
        int gen = Volatile.Read(ref generation);
        Account? a = account;
        StatusUpdate s;
        if (!wanted) s = new StatusUpdate(gen, GameServiceState.SignedOut, "", false, null);
        else if (a == null) s = creating ? new StatusUpdate(gen, GameServiceState.SigningIn, "SIGNING IN", false, null)
            : new StatusUpdate(gen, GameServiceState.NeedsName, tokenRefused ? "SIGN IN AGAIN" : "CHOOSE A NAME", false, null);
        else
        {
            s = serverState switch
            {
                ServerState.Up => new StatusUpdate(gen, GameServiceState.SignedIn, "", true, a.name),
                ServerState.Down => new StatusUpdate(gen, GameServiceState.Offline, "OFFLINE", true, a.name),
                ServerState.Broken => new StatusUpdate(gen, GameServiceState.Error, brokenText, true, a.name),
                _ => new StatusUpdate(gen, GameServiceState.SigningIn, "SIGNING IN", true, a.name),
            };
        }
        if (s == lastPosted) return;
        lastPosted = s;
        Volatile.Write(ref statusSlot, s);
        Volatile.Write(ref dirty, 1);
    }

    private void PostLog(string line)
    {
        if (Interlocked.Increment(ref logLines) > MaxLogLines)
        {
            Interlocked.Decrement(ref logLines);
            Interlocked.Increment(ref droppedLines);
            return;
        }
        Deliver(new Answer(null, false, null, default, line));
    }
}
