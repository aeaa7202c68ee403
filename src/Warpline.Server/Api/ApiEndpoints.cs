using System.Globalization;
using System.Text.Json;
using Warpline.Server.Rules;
using Warpline.Server.Storage;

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

        v1.MapPost("/boards/{board}/scores", SubmitScore)
            .WithName("SubmitScore").WithSummary("Sends a finished game; a retry with the same run gets the same answer.")
            .Accepts<SubmitScoreRequest>("application/json")
            .Produces<SubmitScoreResponse>()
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

    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private static async Task<IResult> CreatePlayer(HttpContext ctx, IScoreStore store, TimeProvider clock)
    {
        (CreatePlayerRequest? req, IResult? problem) = await JsonBody.ReadAsync(ctx, ApiJsonContext.Default.CreatePlayerRequest);
        if (problem != null) return problem;
        string? name = PlayerName.Normalise(req!.Name, out string error);
        if (name == null) return Problems.Invalid("name", error);
        (string token, byte[] hash) = PlayerToken.Create();
        var player = new NewPlayer(Guid.CreateVersion7(), name, PlayerName.Key(name), hash, Now(clock));
        if (!await store.CreatePlayerAsync(player, CancellationToken.None))
            return Problems.Of(StatusCodes.Status409Conflict, "Name taken", $"The name '{name}' is taken (names are unique ignoring case).", Reasons.NameTaken);
        // The token is in this answer only: nothing on the way may keep a copy.
        ctx.Response.Headers.CacheControl = "no-store";
        return TypedResults.Json(new CreatePlayerResponse(player.Id, name, token), ApiJsonContext.Default.CreatePlayerResponse, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> CreateRun(HttpContext ctx, IScoreStore store, PlayerAuth auth, TimeProvider clock)
    {
        (PlayerIdentity? player, string why) = await auth.AuthenticateAsync(ctx);
        if (player == null) return Problems.Unauthorized(ctx, why);
        (CreateRunRequest? req, IResult? problem) = await JsonBody.ReadAsync(ctx, ApiJsonContext.Default.CreateRunRequest);
        if (problem != null) return problem;
        if (!Boards.IsKnown(req!.Board))
            return Problems.Invalid("board", $"board must be one of {string.Join(", ", Boards.All)}");
        var ticket = new RunTicket(Guid.CreateVersion7(), player.Id, req.Board!, Now(clock));
        await store.CreateRunAsync(ticket, CancellationToken.None);
        return TypedResults.Json(new CreateRunResponse(ticket.RunId, ticket.Board, Time(ticket.IssuedAt)), ApiJsonContext.Default.CreateRunResponse, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> SubmitScore(HttpContext ctx, string board, IScoreStore store, PlayerAuth auth, SubmissionJudge judge, BoardCache cache, TimeProvider clock)
    {
        (PlayerIdentity? player, string why) = await auth.AuthenticateAsync(ctx);
        if (player == null) return Problems.Unauthorized(ctx, why);
        if (!Boards.IsKnown(board)) return Problems.UnknownBoard(board);
        (SubmitScoreRequest? req, IResult? problem) = await JsonBody.ReadAsync(ctx, ApiJsonContext.Default.SubmitScoreRequest);
        if (problem != null) return problem;

        var errors = new Dictionary<string, string[]>();
        Guid runId = Guid.Empty;
        if (req!.RunId == null) errors["runId"] = ["runId is required"];
        else if (!Guid.TryParseExact(req.RunId, "D", out runId)) errors["runId"] = ["runId must be a UUID"];
        if (req.Score is not { } score) errors["score"] = ["score is required"];
        else if (score < 0 || score > MaxScore) errors["score"] = [$"score must be a whole number from 0 to {MaxScore}"];
        if (req.Wave is not { } wave) errors["wave"] = ["wave is required"];
        else if (wave < 0 || wave > MaxWave) errors["wave"] = [$"wave must be a whole number from 0 to {MaxWave}"];
        if (req.Seconds is not { } seconds) errors["seconds"] = ["seconds is required"];
        else if (!double.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds) errors["seconds"] = [$"seconds must be a number from 0 to {MaxSeconds}"];
        if (req.EndedAt is { } e && (e.Year < 2000 || e.Year > 9000)) errors["endedAt"] = ["endedAt must be a time between the years 2000 and 9000"];
        if (errors.Count > 0) return Problems.Invalid(errors);

        long received = Now(clock);
        long ended = req.EndedAt?.ToUnixTimeMilliseconds() ?? received;
        var submission = new ScoreSubmission(runId, player.Id, board, req.Score!.Value, req.Wave!.Value, req.Seconds!.Value, ended, received, req.PlayedOffline == true);
        SubmitOutcome outcome = await store.SubmitAsync(submission, player.Name, judge.Judge, CancellationToken.None);
        switch (outcome.Status)
        {
            case SubmitStatus.Accepted:
                if (outcome.PersonalBest) cache.OnBest(board, outcome.BestScore, outcome.NewOnBoard);
                return TypedResults.Json(new SubmitScoreResponse(outcome.SubmissionId, runId, board, "accepted", outcome.PersonalBest,
                    new BestDto(outcome.BestScore, outcome.BestWave, outcome.BestSeconds)), ApiJsonContext.Default.SubmitScoreResponse);
            case SubmitStatus.Refused:
                return Problems.Of(StatusCodes.Status422UnprocessableEntity, "Score refused", RefusalText(outcome.Reason), outcome.Reason);
            case SubmitStatus.UnknownRun:
                return Problems.Of(StatusCodes.Status404NotFound, "No such run", "There is no run ticket with this runId; take one with POST /v1/runs when the game starts.", Reasons.UnknownRun);
            case SubmitStatus.NotYourRun:
                return Problems.Of(StatusCodes.Status403Forbidden, "Not your run", "This run ticket was taken by another player.", Reasons.NotYourRun);
            case SubmitStatus.WrongBoard:
                return Problems.Of(StatusCodes.Status409Conflict, "Wrong board", "This run ticket was taken for another board.", Reasons.WrongBoard);
            default:
                return Problems.Of(StatusCodes.Status409Conflict, "Run already used", "This run already carries another result; a retry must send the same score, wave and seconds.", Reasons.RunAlreadyUsed);
        }
    }

    private static string RefusalText(string? reason) => reason switch
    {
        Reasons.EndedInFuture => "endedAt lies in the future.",
        Reasons.LongerThanTicket => "The game claims more played seconds than passed between its run ticket and its end.",
        Reasons.TicketTooOld => "The game ended too long after its run ticket was taken for the ticket to have started it.",
        Reasons.LongerThanMode => "The game is longer than the mode's clock allows.",
        Reasons.ScoreBeyondMode => "The score is more than the mode can yield in the reported seconds.",
        _ => "The submission was refused.",
    };

    private static async Task<IResult> Board(HttpContext ctx, string board, IScoreStore store, BoardCache cache)
    {
        if (!Boards.IsKnown(board)) return Problems.UnknownBoard(board);
        var errors = new Dictionary<string, string[]>();
        int offset = QueryInt(ctx, "offset", 0, 0, MaxOffset, errors);
        int count = QueryInt(ctx, "count", 10, 1, ApiLimits.MaxPageCount, errors);
        if (errors.Count > 0) return Problems.Invalid(errors);
        ctx.Response.Headers.CacheControl = "no-cache";
        byte[]? json = cache.Get(board, offset, count);
        if (json == null)
        {
            long stamp = BoardCache.Stamp();
            BoardPage page = await store.TopAsync(board, offset, count, ctx.RequestAborted);
            var dto = new BoardPageDto(board, page.Total, offset, page.Entries.Select(Entry).ToList());
            json = JsonSerializer.SerializeToUtf8Bytes(dto, ApiJsonContext.Default.BoardPageDto);
            cache.Put(board, offset, count, json, page.Entries.Count > 0 ? page.Entries[^1].Score : 0, page.Entries.Count == count, stamp);
        }
        return TypedResults.Bytes(json, "application/json; charset=utf-8");
    }

    private static async Task<IResult> Standing(HttpContext ctx, string board, string playerId, IScoreStore store)
    {
        if (!Boards.IsKnown(board)) return Problems.UnknownBoard(board);
        var errors = new Dictionary<string, string[]>();
        if (!Guid.TryParseExact(playerId, "D", out Guid id)) errors["playerId"] = ["playerId must be a UUID"];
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
        if (raw.Count != 1) errors["name"] = ["name is required, once"];
        else
        {
            name = PlayerName.Normalise(raw[0], out string error);
            if (name == null) errors["name"] = [error];
        }
        if (errors.Count > 0) return Problems.Invalid(errors);
        IReadOnlyList<PlayerMatch> found = await store.SearchAsync(PlayerName.Key(name!), count, ctx.RequestAborted);
        ctx.Response.Headers.CacheControl = "no-cache";
        return TypedResults.Json(new PlayerSearchDto(found.Select(m => new PlayerMatchDto(m.PlayerId, m.Name,
            m.Bests.Select(b => new BoardBestDto(b.Board, b.Rank, b.Score)).ToList())).ToList()), ApiJsonContext.Default.PlayerSearchDto);
    }

    private static async Task<IResult> Health(IScoreStore store, ILoggerFactory logs, CancellationToken ct)
    {
        try
        {
            int version = await store.SchemaVersionAsync(ct);
            return TypedResults.Json(new HealthDto("ok", store.Kind, version), ApiJsonContext.Default.HealthDto);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logs.CreateLogger("Warpline.Server.Health").LogWarning("Health check: the database does not answer ({Error})", e.Message);
            return Problems.Of(StatusCodes.Status503ServiceUnavailable, "Database unavailable", "The service cannot reach its database.");
        }
    }

    private static EntryDto Entry(BoardEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score, e.Wave, e.Seconds, Time(e.AchievedAt));

    private static int QueryInt(HttpContext ctx, string key, int fallback, int min, int max, Dictionary<string, string[]> errors)
    {
        Microsoft.Extensions.Primitives.StringValues v = ctx.Request.Query[key];
        if (v.Count == 0) return fallback;
        if (v.Count == 1 && int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        errors[key] = [$"{key} must be a whole number from {min} to {max}"];
        return fallback;
    }
}
