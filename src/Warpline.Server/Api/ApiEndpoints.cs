/*
 * Answers the score server's HTTP calls under /v1 by checking the input, handing the work to
 * IScoreStore and turning its outcome into JSON or a problem response. A game passes through in a
 * fixed order: CreatePlayer gives out the token, CreateRun takes a ticket when play starts,
 * PutReplay attaches the replay, SubmitScore claims the result against that ticket, and RunStatus
 * is polled while the result is pending. Where replays are required, a world-board score sent
 * before its replay is turned back and the ticket stays usable. Board, standing, search, version
 * and health calls need no token. SubmitScore and Board share the BoardCache: one reports new
 * bests to it, the other fills it with finished JSON pages.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Warpline.Server.Replays;
using Warpline.Server.Rules;
using Warpline.Server.Storage;
using Warpline.Server.Verification;

namespace Warpline.Server.Api;

/// <summary>The <c>/v1</c> routes.</summary>
public static class ApiEndpoints
{
    /// <summary>Rate-limit policy of calls made with a player's token.</summary>
    public const string TokenPolicy = "token";

    /// <summary>Rate-limit policy of making players.</summary>
    public const string SignUpPolicy = "signup";

    /// <summary>Largest score taken: the largest whole number a JSON reader anywhere holds exactly.</summary>
    public const long MaxScore = ApiLimits.MaxScore;

    /// <summary>Largest wave taken.</summary>
    public const int MaxWave = ApiLimits.MaxWave;

    /// <summary>Largest played seconds taken.</summary>
    public const double MaxSeconds = ApiLimits.MaxSeconds;

    /// <summary>Deepest offset a board page may start at.</summary>
    public const int MaxOffset = ApiLimits.MaxOffset;

    /// <summary>Adds the routes to <paramref name="app"/>.</summary>
    public static void Map(WebApplication app)
    {
        RouteGroupBuilder v1 = app.MapGroup("/v1");

        // The one route with the sign-up policy: the caller has no token yet, so the token policy
        // of the other writing routes does not fit here.
        v1.MapPost("/players", CreatePlayer)
            .WithName("CreatePlayer").WithSummary("Makes a new player and hands out its token (once).")
            .Accepts<CreatePlayerRequest>("application/json")
            .Produces<CreatePlayerResponse>(StatusCodes.Status201Created)
            .ProducesValidationProblem().ProducesProblem(StatusCodes.Status409Conflict).ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status415UnsupportedMediaType).ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(SignUpPolicy);

        v1.MapGet("/players", SearchPlayers)
            .WithName("SearchPlayers").WithSummary("Finds players by the start of their name.")
            .Produces<PlayerSearchDto>().ProducesValidationProblem().ProducesProblem(StatusCodes.Status429TooManyRequests);

        v1.MapPost("/runs", CreateRun)
            .WithName("CreateRun").WithSummary("Takes a run ticket when a game starts.")
            .Accepts<CreateRunRequest>("application/json")
            .Produces<CreateRunResponse>(StatusCodes.Status201Created)
            .ProducesValidationProblem().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(TokenPolicy);

        v1.MapPut("/runs/{runId}/replay", PutReplay)
            .WithName("PutReplay").WithSummary("Sends a run's replay before its score; the same bytes again change nothing.")
            .Accepts<byte[]>("application/octet-stream")
            .Produces<ReplayReceiptDto>(StatusCodes.Status201Created).Produces<ReplayReceiptDto>()
            .ProducesValidationProblem().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status404NotFound).ProducesProblem(StatusCodes.Status409Conflict).ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status415UnsupportedMediaType).ProducesProblem(StatusCodes.Status422UnprocessableEntity).ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(TokenPolicy);

        v1.MapGet("/runs/{runId}", RunStatus)
            .WithName("GetRun").WithSummary("A run's status: open, pending, verified, accepted, refused (with its reason) or error.")
            .Produces<RunStatusDto>()
            .ProducesValidationProblem().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status404NotFound);

        v1.MapGet("/game-versions", GameVersions)
            .WithName("GetGameVersions").WithSummary("The game versions whose replays this server verifies.")
            .Produces<GameVersionsDto>();

        // Two success shapes: 200 carries a settled result with the player's best, 202 only says
        // where to ask later. A client has to look at the status code before it reads the body.
        v1.MapPost("/boards/{board}/scores", SubmitScore)
            .WithName("SubmitScore").WithSummary("Sends a finished game; a retry with the same run gets the same answer.")
            .Accepts<SubmitScoreRequest>("application/json")
            .Produces<SubmitScoreResponse>().Produces<SubmitPendingResponse>(StatusCodes.Status202Accepted)
            .ProducesValidationProblem().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status404NotFound).ProducesProblem(StatusCodes.Status409Conflict)
            .ProducesProblem(StatusCodes.Status422UnprocessableEntity).ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(TokenPolicy);

        v1.MapGet("/boards/{board}", Board)
            .WithName("GetBoard").WithSummary("A stretch of a board from the top.")
            .Produces<BoardPageDto>().ProducesValidationProblem().ProducesProblem(StatusCodes.Status404NotFound);

        v1.MapGet("/boards/{board}/players/{playerId}", Standing)
            .WithName("GetStanding").WithSummary("A player's rank and best, with the entries around it.")
            .Produces<StandingDto>().ProducesValidationProblem().ProducesProblem(StatusCodes.Status404NotFound);

        v1.MapGet("/health", Health)
            .WithName("Health").WithSummary("Whether the service and its database answer.")
            .Produces<HealthDto>().ProducesProblem(StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// Times are stored and compared as Unix milliseconds in UTC, read from the injected clock so
    /// that a test can set it.
    /// </summary>
    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The way back from Now for answers. It throws for milliseconds outside the range of
    /// DateTimeOffset, which the year check on endedAt in SubmitScore keeps well away from.
    /// </summary>
    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// Checks the body, then the name, and makes a token only when both hold. The store gets the
    /// hash and the answer carries the token itself, so a player who loses this answer cannot be
    /// sent the token again from what is stored here.
    /// </summary>
    private static async Task<IResult> CreatePlayer(HttpContext ctx, IScoreStore store, TimeProvider clock)
    {
        (CreatePlayerRequest? req, IResult? problem) = await JsonBody.ReadAsync(ctx, ApiJsonContext.Default.CreatePlayerRequest);
        if (problem != null) return problem;
        string? name = PlayerName.Normalise(req!.Name, out string error);
        if (name == null) return Problems.Invalid("name", error);
        (string token, byte[] hash) = PlayerToken.Create();
        // The name is kept twice: as shown to others, and as the key under which names differing
        // only in case collide. SearchPlayers builds its key with the same two PlayerName calls,
        // so a change to either must suit stored players too.
        var player = new NewPlayer(Guid.CreateVersion7(), name, PlayerName.Key(name), hash, Now(clock));
        // The store's answer decides whether the name is free; there is no lookup beforehand that
        // a second sign-up could slip past. CancellationToken.None lets the write finish even when
        // the caller hangs up.
        if (!await store.CreatePlayerAsync(player, CancellationToken.None))
            return Problems.Of(StatusCodes.Status409Conflict, "Name taken", $"The name '{name}' is taken (names are unique ignoring case).", Reasons.NameTaken);
        // The token is in this answer only: nothing on the way may keep a copy.
        ctx.Response.Headers.CacheControl = "no-store";
        return TypedResults.Json(new CreatePlayerResponse(player.Id, name, token), ApiJsonContext.Default.CreatePlayerResponse, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// The token is checked before the body is read, so a caller without a valid one gets 401
    /// whatever it sent.
    /// </summary>
    private static async Task<IResult> CreateRun(HttpContext ctx, IScoreStore store, PlayerAuth auth, TimeProvider clock)
    {
        (PlayerIdentity? player, string why) = await auth.AuthenticateAsync(ctx);
        if (player == null) return Problems.Unauthorized(ctx, why);
        (CreateRunRequest? req, IResult? problem) = await JsonBody.ReadAsync(ctx, ApiJsonContext.Default.CreateRunRequest);
        if (problem != null) return problem;
        if (!Boards.IsKnown(req!.Board))
            return Problems.Invalid("board", $"board must be one of {string.Join(", ", Boards.All)}");
        // The issue time comes from the server's clock, not from the client, because the played
        // seconds are later held against it. The board is fixed here as well: submitting the run
        // to another one ends in WrongBoard.
        var ticket = new RunTicket(Guid.CreateVersion7(), player.Id, req.Board!, Now(clock));
        await store.CreateRunAsync(ticket, CancellationToken.None);
        return TypedResults.Json(new CreateRunResponse(ticket.RunId, ticket.Board, Time(ticket.IssuedAt)), ApiJsonContext.Default.CreateRunResponse, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Authenticates, validates all fields together, then leaves the decision to the store, which
    /// is given the judge to call. The switch below only translates that outcome, so a retry goes
    /// the same way as a first attempt.
    /// </summary>
    private static async Task<IResult> SubmitScore(HttpContext ctx, string board, IScoreStore store, PlayerAuth auth, SubmissionJudge judge, BoardCache cache, TimeProvider clock,
        ServerOptions options, JobSignal signal)
    {
        (PlayerIdentity? player, string why) = await auth.AuthenticateAsync(ctx);
        if (player == null) return Problems.Unauthorized(ctx, why);
        if (!Boards.IsKnown(board)) return Problems.UnknownBoard(board);
        (SubmitScoreRequest? req, IResult? problem) = await JsonBody.ReadAsync(ctx, ApiJsonContext.Default.SubmitScoreRequest);
        if (problem != null) return problem;

        // Faults are gathered by field rather than returned at the first one, so a client learns
        // of a missing score and a bad wave from one answer.
        var errors = new Dictionary<string, string[]>();
        // Needs a value for the path where runId is missing. Guid.Empty does not reach the store,
        // since that path also records an error and returns below.
        Guid runId = Guid.Empty;
        // Format D takes only the hyphenated form of 36 characters; the same UUID in braces or
        // without hyphens is refused.
        if (req!.RunId == null) errors["runId"] = ["runId is required"];
        else if (!Guid.TryParseExact(req.RunId, "D", out runId)) errors["runId"] = ["runId must be a UUID"];
        // A missing score is told apart from a score of 0, which is valid. Both ends of the range
        // are included, so MaxScore itself passes and MaxScore + 1 does not.
        if (req.Score is not { } score) errors["score"] = ["score is required"];
        else if (score < 0 || score > MaxScore) errors["score"] = [$"score must be a whole number from 0 to {MaxScore}"];
        if (req.Wave is not { } wave) errors["wave"] = ["wave is required"];
        else if (wave < 0 || wave > MaxWave) errors["wave"] = [$"wave must be a whole number from 0 to {MaxWave}"];
        // The finite test has to stay beside the range test: NaN compares false with both bounds
        // and would otherwise pass as a valid length.
        if (req.Seconds is not { } seconds) errors["seconds"] = ["seconds is required"];
        else if (!double.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds) errors["seconds"] = [$"seconds must be a number from 0 to {MaxSeconds}"];
        // endedAt is optional and a missing one passes. The year is read in the offset the client
        // sent, not in UTC.
        if (req.EndedAt is { } e && (e.Year < 2000 || e.Year > 9000)) errors["endedAt"] = ["endedAt must be a time between the years 2000 and 9000"];
        if (errors.Count > 0) return Problems.Invalid(errors);

        // Read once and used twice: when endedAt is missing, ended equals received exactly, so the
        // game cannot appear to end after it arrived.
        long received = Now(clock);
        long ended = req.EndedAt?.ToUnixTimeMilliseconds() ?? received;
        // The three .Value calls rely on the return above, since a null in any of them has
        // recorded an error. A missing playedOffline counts as false.
        var submission = new ScoreSubmission(runId, player.Id, board, req.Score!.Value, req.Wave!.Value, req.Seconds!.Value, ended, received, req.PlayedOffline == true);
        // The judge goes in as a delegate for the store to call, and CancellationToken.None keeps
        // a dropped connection from stopping the write halfway. A client that missed the answer
        // sends the same run again.
        SubmitOutcome outcome = await store.SubmitAsync(submission, player.Name, judge.Judge, options.ReplaysRequired, CancellationToken.None);
        switch (outcome.Status)
        {
            case SubmitStatus.Accepted or SubmitStatus.Verified:
                // The cache is told only of an accepted personal best; a lower score leaves the
                // player's best as it was. A Verified outcome gets the same body but no call to
                // the cache from here.
                if (outcome.PersonalBest && outcome.Status == SubmitStatus.Accepted) cache.OnBest(board, outcome.BestScore, outcome.NewOnBoard);
                return TypedResults.Json(new SubmitScoreResponse(outcome.SubmissionId, runId, board, StatusName(outcome.Status), outcome.PersonalBest,
                    new BestDto(outcome.BestScore, outcome.BestWave, outcome.BestSeconds)), ApiJsonContext.Default.SubmitScoreResponse);
            case SubmitStatus.Pending:
                // Comes after SubmitAsync has returned, so the pending submission is with the
                // store before the signal goes out. A retry that is still pending pulses again, as
                // this branch does not tell the two apart.
                signal.Pulse();
                // Header and body name the same RunStatus route, where the client asks until the
                // status is no longer pending.
                ctx.Response.Headers.Location = $"/v1/runs/{runId}";
                return TypedResults.Json(new SubmitPendingResponse(outcome.SubmissionId, runId, board, "pending", $"/v1/runs/{runId}"),
                    ApiJsonContext.Default.SubmitPendingResponse, statusCode: StatusCodes.Status202Accepted);
            case SubmitStatus.Refused:
                return Problems.Of(StatusCodes.Status422UnprocessableEntity, "Score refused", RefusalText(outcome.Reason), outcome.Reason);
            // Has the same 422 as a refusal but another title: here the replay could not be
            // checked, which says nothing about whether the score was right.
            case SubmitStatus.Error:
                return Problems.Of(StatusCodes.Status422UnprocessableEntity, "Score not verified", RefusalText(outcome.Reason), outcome.Reason);
            // Not a final refusal: the client uploads the replay and repeats the same submission
            // with the same ticket. The braces around runId in the text are literal, as the string
            // is not interpolated.
            case SubmitStatus.ReplayRequired:
                return Problems.Of(StatusCodes.Status409Conflict, "Replay required",
                    "A world-board score needs its replay: send it with PUT /v1/runs/{runId}/replay, then this submission again (the ticket is still good).", Reasons.ReplayRequired);
            case SubmitStatus.UnknownRun:
                return Problems.Of(StatusCodes.Status404NotFound, "No such run", "There is no run ticket with this runId; take one with POST /v1/runs when the game starts.", Reasons.UnknownRun);
            case SubmitStatus.NotYourRun:
                return Problems.Of(StatusCodes.Status403Forbidden, "Not your run", "This run ticket was taken by another player.", Reasons.NotYourRun);
            case SubmitStatus.WrongBoard:
                return Problems.Of(StatusCodes.Status409Conflict, "Wrong board", "This run ticket was taken for another board.", Reasons.WrongBoard);
            // Takes every status without a case of its own. A new SubmitStatus would be reported
            // as a used run until it gets one above.
            default:
                return Problems.Of(StatusCodes.Status409Conflict, "Run already used", "This run already carries another result; a retry must send the same score, wave and seconds.", Reasons.RunAlreadyUsed);
        }
    }

    /// <summary>
    /// Words for people; the reason code travels beside them in the problem for programs. Null or a
    /// code without an arm gets the general sentence, so a new reason works at once but says little
    /// until it is added.
    /// </summary>
    private static string RefusalText(string? reason) => reason switch
    {
        Reasons.EndedInFuture => "endedAt lies in the future.",
        Reasons.LongerThanTicket => "The game claims more played seconds than passed between its run ticket and its end.",
        Reasons.TicketTooOld => "The game ended too long after its run ticket was taken for the ticket to have started it.",
        Reasons.LongerThanMode => "The game is longer than the mode's clock allows.",
        Reasons.ScoreBeyondMode => "The score is more than the mode can yield in the reported seconds.",
        Reasons.ReplayMismatch => "The game's replay reaches another score, wave or length than the one submitted.",
        Reasons.ReplayUnreadable => "The game's replay cannot be read.",
        Reasons.VerifierFailed => "The game could not be replayed: the verifier failed on it every time it was tried. It is kept for the operators.",
        _ => "The submission was refused.",
    };

    /// <summary>
    /// Writes the status words clients see, so changing one breaks them. Whatever has no arm reads
    /// as refused, and "open" is missing because RunStatus writes it itself when there is no
    /// submission.
    /// </summary>
    private static string StatusName(SubmitStatus status) => status switch
    {
        SubmitStatus.Accepted => "accepted",
        SubmitStatus.Verified => "verified",
        SubmitStatus.Pending => "pending",
        SubmitStatus.Error => "error",
        _ => "refused",
    };

    /// <summary>The mode a replay's header names, as its board.</summary>
    private static string? BoardOfMode(int mode) => mode switch
    {
        0 => Boards.Classic,
        1 => Boards.Ramen,
        2 => Boards.Bombscare,
        _ => null,
    };

    /// <summary>
    /// Runs the cheap checks first and reads the body only for the ticket's owner; then the header
    /// must fit the run's board and an installed build. Only the header is looked at here, the game
    /// is not replayed. Nothing is stored before StoreReplayAsync, so a client can send again after
    /// any earlier refusal.
    /// </summary>
    private static async Task<IResult> PutReplay(HttpContext ctx, string runId, IScoreStore store, PlayerAuth auth, GameBuilds builds, ServerOptions options, TimeProvider clock)
    {
        (PlayerIdentity? player, string why) = await auth.AuthenticateAsync(ctx);
        if (player == null) return Problems.Unauthorized(ctx, why);
        if (!Guid.TryParseExact(runId, "D", out Guid id)) return Problems.Invalid("runId", "runId must be a UUID");
        if (!ReplayBody.IsOctetStream(ctx.Request.ContentType))
            return Problems.Of(StatusCodes.Status415UnsupportedMediaType, "Unsupported content type", "The body must be the replay file as application/octet-stream.");
        // Turns away a declared oversize before any of it is read. A chunked upload has no length,
        // and null compares false here, so ReadAsync gets the same limit for the bytes that really
        // arrive.
        if (ctx.Request.ContentLength > options.ReplayMaxBytes) return Problems.Of(StatusCodes.Status413PayloadTooLarge, "Replay too large", $"A replay may hold at most {options.ReplayMaxBytes} bytes.", "replay-too-large");
        // The ticket before the body: a replay for a run that is not the sender's is not worth reading.
        RunTicket? run = await store.FindRunAsync(id, ctx.RequestAborted);
        if (run == null) return Problems.Of(StatusCodes.Status404NotFound, "No such run", "There is no run ticket with this runId.", Reasons.UnknownRun);
        // Repeated by the store's NotYourRun below, but needed here so that another player's run
        // costs no body read.
        if (run.PlayerId != player.Id) return Problems.Of(StatusCodes.Status403Forbidden, "Not your run", "This run ticket was taken by another player.", Reasons.NotYourRun);
        (byte[]? data, IResult? problem) = await ReplayBody.ReadAsync(ctx, options.ReplayMaxBytes);
        if (problem != null) return problem;
        ReplayHeader? header = ReplayHeaderReader.TryRead(data, out string error);
        if (header == null) return Problems.Of(StatusCodes.Status422UnprocessableEntity, "Replay unreadable", Problems.Clip(error, 120) + ".", Reasons.ReplayUnreadable);
        // A mode outside 0 to 2 maps to null and so matches no ticket's board. For example, mode 1
        // maps to Ramen: with a Classic ticket it is refused, with a Ramen ticket it goes on.
        if (BoardOfMode(header.Mode) != run.Board)
            return Problems.Of(StatusCodes.Status422UnprocessableEntity, "Replay of another mode", $"The replay is of mode {header.Mode}, not of this run's board '{run.Board}'.", Reasons.ReplayWrongBoard);
        if (builds.Find(header.GameVersion) == null)
        {
            // Not stored and the ticket not used: once the build is installed, the same upload goes through.
            IReadOnlyList<string> held = builds.Versions;
            // Fetched for the message only, which names at most eight versions: with ten held it
            // lists eight and then an ellipsis, with none it says so.
            return Problems.Of(StatusCodes.Status422UnprocessableEntity, "Unknown game version",
                $"The replay was recorded by game version '{Problems.Clip(header.GameVersion, GameVersion.MaxLength)}', which this server cannot replay" +
                (held.Count == 0 ? " (it holds no game builds)." : $"; it replays {string.Join(", ", held.Take(8))}{(held.Count > 8 ? ", …" : "")}."),
                Reasons.UnknownGameVersion);
        }
        // Taken over the exact bytes received, so a sender can compare the receipt with its own
        // file's hash.
        byte[] sha = SHA256.HashData(data!);
        var upload = new ReplayUpload(id, player.Id, sha, data!, header, Now(clock));
        ReplayStoreStatus stored = await store.StoreReplayAsync(upload, CancellationToken.None);
        var receipt = new ReplayReceiptDto(id, Convert.ToHexStringLower(sha), data!.Length, header.GameVersion);
        // The first upload gets 201 and the same bytes again get 200 with an equal receipt, which
        // makes a retry harmless. Different bytes for the same run are a conflict and do not
        // replace the first. The last arm also covers a run the store no longer finds, although it
        // was found above.
        return stored switch
        {
            ReplayStoreStatus.Stored => TypedResults.Json(receipt, ApiJsonContext.Default.ReplayReceiptDto, statusCode: StatusCodes.Status201Created),
            ReplayStoreStatus.AlreadyStored => TypedResults.Json(receipt, ApiJsonContext.Default.ReplayReceiptDto),
            ReplayStoreStatus.OtherReplay => Problems.Of(StatusCodes.Status409Conflict, "Replay already sent", "This run already holds another replay; a run has one.", Reasons.ReplayAlreadySent),
            ReplayStoreStatus.NotYourRun => Problems.Of(StatusCodes.Status403Forbidden, "Not your run", "This run ticket was taken by another player.", Reasons.NotYourRun),
            _ => Problems.Of(StatusCodes.Status404NotFound, "No such run", "There is no run ticket with this runId.", Reasons.UnknownRun),
        };
    }

    /// <summary>
    /// Shows a run only to the player who took its ticket. It merely reads, so its store call may
    /// be dropped when the caller goes away.
    /// </summary>
    private static async Task<IResult> RunStatus(HttpContext ctx, string runId, IScoreStore store, PlayerAuth auth)
    {
        (PlayerIdentity? player, string why) = await auth.AuthenticateAsync(ctx);
        if (player == null) return Problems.Unauthorized(ctx, why);
        if (!Guid.TryParseExact(runId, "D", out Guid id)) return Problems.Invalid("runId", "runId must be a UUID");
        RunState? state = await store.RunStateAsync(id, ctx.RequestAborted);
        if (state == null) return Problems.Of(StatusCodes.Status404NotFound, "No such run", "There is no run ticket with this runId.", Reasons.UnknownRun);
        if (state.Ticket.PlayerId != player.Id) return Problems.Of(StatusCodes.Status403Forbidden, "Not your run", "This run ticket was taken by another player.", Reasons.NotYourRun);
        // The answer changes while the run is pending; a stored copy could keep a polling client
        // on an old status.
        ctx.Response.Headers.CacheControl = "no-store";
        RunTicket t = state.Ticket;
        RunReplayDto? replay = state.Replay is { } p ? new RunReplayDto(Convert.ToHexStringLower(p.Sha256), p.Bytes, p.GameVersion, Time(p.ReceivedAt)) : null;
        StoredSubmission? s = state.Submission;
        // Without a submission the run is open, even when its replay has already arrived; that
        // shows in the replay field.
        if (s == null)
            return TypedResults.Json(new RunStatusDto(t.RunId, t.Board, Time(t.IssuedAt), "open", null, replay, null, null, null, null), ApiJsonContext.Default.RunStatusDto);
        // Only these two statuses count towards a best. For pending, refused or error,
        // personalBest and best are sent as null, meaning not decided or not applicable, rather
        // than as false.
        bool counted = s.Status is SubmitStatus.Accepted or SubmitStatus.Verified;
        // The claim is what the client sent, the replayed part what the replay reached; the second
        // stays null until there is such a result. The verification time sits inside it and so is
        // absent with it.
        var dto = new RunStatusDto(t.RunId, t.Board, Time(t.IssuedAt), StatusName(s.Status), s.Reason, replay,
            new RunClaimDto(s.Id, s.Score, s.Wave, s.Seconds, Time(s.EndedAt), Time(s.ReceivedAt)),
            s.Replayed is { } r ? new RunReplayedDto(r.score, r.wave, r.seconds, r.frames, s.VerifiedAt is { } at ? Time(at) : null) : null,
            counted ? s.PersonalBest : null,
            counted && s.Best is { } b ? new BestDto(b.score, b.wave, b.seconds) : null);
        return TypedResults.Json(dto, ApiJsonContext.Default.RunStatusDto);
    }

    /// <summary>
    /// Lets a client find out before it uploads whether replays are wanted, how large they may be
    /// and which versions PutReplay will take.
    /// </summary>
    private static IResult GameVersions(GameBuilds builds, ServerOptions options)
        => TypedResults.Json(new GameVersionsDto(builds.Versions, options.ReplaysRequired ? "required" : "off", options.ReplayMaxBytes), ApiJsonContext.Default.GameVersionsDto);

    /// <summary>
    /// Serves the page from the cache as ready bytes, or builds, stores and sends it. Both ways
    /// send the same JSON, so a change to the answer's shape has to be made where the page is
    /// built.
    /// </summary>
    private static async Task<IResult> Board(HttpContext ctx, string board, IScoreStore store, BoardCache cache)
    {
        if (!Boards.IsKnown(board)) return Problems.UnknownBoard(board);
        var errors = new Dictionary<string, string[]>();
        int offset = QueryInt(ctx, "offset", 0, 0, MaxOffset, errors);
        int count = QueryInt(ctx, "count", 10, 1, ApiLimits.MaxPageCount, errors);
        if (errors.Count > 0) return Problems.Invalid(errors);
        // Allows a copy to be kept, but it must be checked with the server before it is used
        // again.
        ctx.Response.Headers.CacheControl = "no-cache";
        byte[]? json = cache.Get(board, offset, count);
        if (json == null)
        {
            // Must be taken before the database is read. Taken afterwards, it would make a page
            // look newer than a score that came in during the query, and the old page could pass
            // for current.
            long stamp = BoardCache.Stamp();
            BoardPage page = await store.TopAsync(board, offset, count, ctx.RequestAborted);
            var dto = new BoardPageDto(board, page.Total, offset, page.Entries.Select(Entry).ToList());
            json = JsonSerializer.SerializeToUtf8Bytes(dto, ApiJsonContext.Default.BoardPageDto);
            // The last score and the full flag describe the page's lower edge. With count 10 and 7
            // entries they are the seventh score and false; an empty page gives 0 and false, since
            // count is at least 1 and [^1] would throw on it.
            cache.Put(board, offset, count, json, page.Entries.Count > 0 ? page.Entries[^1].Score : 0, page.Entries.Count == count, stamp);
        }
        return TypedResults.Bytes(json, "application/json; charset=utf-8");
    }

    private static async Task<IResult> Standing(HttpContext ctx, string board, string playerId, IScoreStore store)
    {
        if (!Boards.IsKnown(board)) return Problems.UnknownBoard(board);
        var errors = new Dictionary<string, string[]>();
        // On failure id is Guid.Empty, but the recorded error returns before the store is asked.
        // Going on to the next check lets both faults be reported at once.
        if (!Guid.TryParseExact(playerId, "D", out Guid id)) errors["playerId"] = ["playerId must be a UUID"];
        // Zero is allowed, so a client can ask for the player's own entry without neighbours.
        int around = QueryInt(ctx, "around", 2, 0, ApiLimits.MaxAround, errors);
        if (errors.Count > 0) return Problems.Invalid(errors);
        PlayerStanding? s = await store.StandingAsync(board, id, around, ctx.RequestAborted);
        if (s == null) return Problems.Of(StatusCodes.Status404NotFound, "No score", "This player has no score on this board.", Reasons.NoScore);
        ctx.Response.Headers.CacheControl = "no-cache";
        return TypedResults.Json(new StandingDto(board, s.Total, Entry(s.Entry), s.Above.Select(Entry).ToList(), s.Below.Select(Entry).ToList()), ApiJsonContext.Default.StandingDto);
    }

    private static async Task<IResult> SearchPlayers(HttpContext ctx, IScoreStore store)
    {
        var errors = new Dictionary<string, string[]>();
        int count = QueryInt(ctx, "count", 10, 1, 25, errors);
        Microsoft.Extensions.Primitives.StringValues raw = ctx.Request.Query["name"];
        string? name = null;
        // Missing and repeated names are both refused, so there is no guess about which of two was
        // meant. A single empty value goes on to Normalise for its verdict.
        if (raw.Count != 1) errors["name"] = ["name is required, once"];
        else
        {
            name = PlayerName.Normalise(raw[0], out string error);
            if (name == null) errors["name"] = [error];
        }
        if (errors.Count > 0) return Problems.Invalid(errors);
        // The search text passes through the same normalising and key as a new player's name, so
        // it is compared in the form names are stored under.
        IReadOnlyList<PlayerMatch> found = await store.SearchAsync(PlayerName.Key(name!), count, ctx.RequestAborted);
        ctx.Response.Headers.CacheControl = "no-cache";
        return TypedResults.Json(new PlayerSearchDto(found.Select(m => new PlayerMatchDto(m.PlayerId, m.Name,
            m.Bests.Select(b => new BoardBestDto(b.Board, b.Rank, b.Score)).ToList())).ToList()), ApiJsonContext.Default.PlayerSearchDto);
    }

    /// <summary>
    /// Reads the schema version as the test that the database answers; a failure becomes 503 rather
    /// than an unhandled error. A cancelled call is let through the filter, as a caller hanging up
    /// says nothing about the database.
    /// </summary>
    private static async Task<IResult> Health(IScoreStore store, ILoggerFactory logs, CancellationToken ct)
    {
        try
        {
            int version = await store.SchemaVersionAsync(ct);
            return TypedResults.Json(new HealthDto("ok", store.Kind, version), ApiJsonContext.Default.HealthDto);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The exception's message goes to the log only; the caller gets a fixed sentence
            // without details of the database.
            logs.CreateLogger("Warpline.Server.Health").LogWarning("Health check: the database does not answer ({Error})", e.Message);
            return Problems.Of(StatusCodes.Status503ServiceUnavailable, "Database unavailable", "The service cannot reach its database.");
        }
    }

    private static EntryDto Entry(BoardEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score, e.Wave, e.Seconds, Time(e.AchievedAt));

    /// <summary>
    /// Reads a whole number from the query, both bounds included. On bad input it records an error
    /// and still returns the fallback, so the caller must look at errors before using the result.
    /// </summary>
    private static int QueryInt(HttpContext ctx, string key, int fallback, int min, int max, Dictionary<string, string[]> errors)
    {
        Microsoft.Extensions.Primitives.StringValues v = ctx.Request.Query[key];
        // Only an absent key gets the fallback. One given without a value, as in "count=", goes on
        // and is refused.
        if (v.Count == 0) return fallback;
        // NumberStyles.None takes digits alone, so "+5", "-1", " 5" and "1,000" fail, as does a
        // number too large for int. With bounds 1 and 25, "25" passes and "26" does not; a key
        // given twice fails on its count.
        if (v.Count == 1 && int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        errors[key] = [$"{key} must be a whole number from {min} to {max}"];
        return fallback;
    }
}
