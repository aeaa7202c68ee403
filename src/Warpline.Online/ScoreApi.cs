using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Warpline.Contracts.Api;

namespace Warpline.Online;

/// <summary>
/// The score service's calls, one at a time (the client's one worker makes them in turn). Every answer is read
/// within a size limit into a buffer of fixed size, parsed with the shared contract types and checked before it is
/// believed; whatever the server does, a call ends within the request timeout with an <see cref="ApiAnswer{T}"/>.
/// </summary>
internal sealed class ScoreApi : IDisposable
{
    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly TimeSpan timeout;
    private readonly byte[] buffer;
    private readonly string userAgent;

    public ScoreApi(OnlineOptions options)
    {
        baseAddress = options.server;
        timeout = options.requestTimeout;
        buffer = new byte[options.maxAnswerBytes + 1];
        bool local = ScoreServerAddress.IsLoopback(baseAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.connectTimeout,
            // A redirect could take the request, and the token with it, to an address the rule never saw.
            AllowAutoRedirect = false,
            // A compressed answer could unpack to far more than the limit the body is read with.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxResponseHeadersLength = 32,
            MaxConnectionsPerServer = 2,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // This computer's server is reached directly, never through a proxy.
            UseProxy = !local,
        };
        if (local) handler.ConnectCallback = ConnectLoopbackOnly;
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        string version = typeof(ScoreApi).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        userAgent = $"Warpline/{version} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})";
    }

    // Plain http is allowed only because nothing leaves this computer: a name that resolves elsewhere (a changed
    // hosts file) is not followed.
    private static async ValueTask<Stream> ConnectLoopbackOnly(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        IPAddress[] found = await Dns.GetHostAddressesAsync(context.DnsEndPoint.Host, ct).ConfigureAwait(false);
        IPAddress[] loopback = Array.ConvertAll(Array.FindAll(found, IPAddress.IsLoopback), static a => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a);
        if (loopback.Length == 0) throw new HttpRequestException($"{context.DnsEndPoint.Host} does not lead to this computer");
        var socket = new Socket(loopback[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(loopback.Where(a => a.AddressFamily == loopback[0].AddressFamily).ToArray(), context.DnsEndPoint.Port, ct).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose() => http.Dispose();

    public Task<ApiAnswer<HealthDto>> HealthAsync(CancellationToken stop)
        => SendAsync(HttpMethod.Get, "v1/health", null, null, HttpStatusCode.OK, OnlineJsonContext.Default.HealthDto, static h => h.Status == "ok" ? null : "status is not ok", stop);

    public Task<ApiAnswer<CreatePlayerResponse>> CreatePlayerAsync(string name, CancellationToken stop)
        => SendAsync(HttpMethod.Post, "v1/players", Body(new CreatePlayerRequest(name), OnlineJsonContext.Default.CreatePlayerRequest), null,
            HttpStatusCode.Created, OnlineJsonContext.Default.CreatePlayerResponse, r => AnswerChecks.Player(r, name), stop);

    public Task<ApiAnswer<CreateRunResponse>> CreateRunAsync(string token, string board, CancellationToken stop)
        => SendAsync(HttpMethod.Post, "v1/runs", Body(new CreateRunRequest(board), OnlineJsonContext.Default.CreateRunRequest), token,
            HttpStatusCode.Created, OnlineJsonContext.Default.CreateRunResponse, r => AnswerChecks.Run(r, board), stop);

    /// <summary>Sends a game's score: Ok when it is on the board, <see cref="AnswerKind.Pending"/> (202) while the server verifies its replay.</summary>
    public Task<ApiAnswer<SubmitScoreResponse>> SubmitAsync(string token, string board, SubmitScoreRequest request, CancellationToken stop)
        => SendAsync(HttpMethod.Post, $"v1/boards/{board}/scores", Body(request, OnlineJsonContext.Default.SubmitScoreRequest), token,
            HttpStatusCode.OK, OnlineJsonContext.Default.SubmitScoreResponse, r => AnswerChecks.Submission(r, board, request), stop, pending: HttpStatusCode.Accepted);

    /// <summary>Sends a run's replay (201 stored, 200 when the run holds these very bytes already).</summary>
    public Task<ApiAnswer<ReplayReceiptDto>> PutReplayAsync(string token, Guid runId, byte[] replay, CancellationToken stop)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync(HttpMethod.Put, $"v1/runs/{runId:D}/replay", content, token, HttpStatusCode.Created, OnlineJsonContext.Default.ReplayReceiptDto,
            r => r.RunId == runId && r.Bytes == replay.Length ? null : "a receipt for another replay", stop, alsoOk: HttpStatusCode.OK);
    }

    /// <summary>Where a run stands on the server: its status ("pending", "verified", "refused", "error") and reason.</summary>
    public Task<ApiAnswer<RunStatusDto>> RunStatusAsync(string token, Guid runId, CancellationToken stop)
        => SendAsync(HttpMethod.Get, $"v1/runs/{runId:D}", null, token, HttpStatusCode.OK, OnlineJsonContext.Default.RunStatusDto,
            r => r.RunId == runId ? null : "an answer about another run", stop);

    public Task<ApiAnswer<BoardPageDto>> BoardAsync(string board, int count, CancellationToken stop)
        => SendAsync(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"v1/boards/{board}?offset=0&count={count}"), null, null,
            HttpStatusCode.OK, OnlineJsonContext.Default.BoardPageDto, p => AnswerChecks.Page(p, board, count), stop);

    public Task<ApiAnswer<StandingDto>> StandingAsync(string board, Guid playerId, int around, CancellationToken stop)
        => SendAsync(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"v1/boards/{board}/players/{playerId:D}?around={around}"), null, null,
            HttpStatusCode.OK, OnlineJsonContext.Default.StandingDto, s => AnswerChecks.Standing(s, board, playerId, around), stop);

    private static ByteArrayContent Body<T>(T value, JsonTypeInfo<T> info)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, info));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    private async Task<ApiAnswer<T>> SendAsync<T>(HttpMethod method, string path, HttpContent? body, string? token, HttpStatusCode expected,
        JsonTypeInfo<T> info, Func<T, string?> check, CancellationToken stop, HttpStatusCode? pending = null, HttpStatusCode? alsoOk = null) where T : class
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(timeout);
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, path)) { Content = body };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        int status = 0;
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            TimeSpan? retryAfter = RetryAfter(response);
            int length = await ReadAsync(response, cts.Token).ConfigureAwait(false);
            if (length < 0) return ApiAnswer<T>.Fail(AnswerKind.Garbage, status, $"an answer longer than {buffer.Length - 1} bytes (dropped unread)");
            if (response.StatusCode == expected || response.StatusCode == alsoOk) return Parse(status, length, info, check);
            if (response.StatusCode == pending) return ApiAnswer<T>.Fail(AnswerKind.Pending, status, "taken, the verdict to come");
            if (status is >= 200 and < 300) return ApiAnswer<T>.Fail(AnswerKind.Garbage, status, $"status {status} where {(int)expected} was due");
            (string? reason, string? detail) = Problem(length);
            if (status == 401) return ApiAnswer<T>.Fail(AnswerKind.Unauthorized, status, "the token is not known", reason);
            if (status == 429 || (status == 503 && retryAfter != null)) return ApiAnswer<T>.Fail(AnswerKind.Busy, status, $"busy ({status})", reason, retryAfter ?? TimeSpan.FromSeconds(5));
            if (status >= 500) return ApiAnswer<T>.Fail(AnswerKind.Unreachable, status, $"server error {status}", reason);
            if (status is >= 400 and < 500 && reason != null || status == 400) return ApiAnswer<T>.Fail(AnswerKind.Refused, status, detail ?? $"refused ({status})", reason);
            return ApiAnswer<T>.Fail(AnswerKind.Garbage, status, $"status {status} without a problem body");
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return ApiAnswer<T>.Fail(AnswerKind.Unreachable, status, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            // Its message names the address and the socket's error, never a header.
            return ApiAnswer<T>.Fail(AnswerKind.Unreachable, status, ServerText.Clean(e.Message, 160));
        }
        catch (IOException)
        {
            return ApiAnswer<T>.Fail(AnswerKind.Unreachable, status, "the connection broke off");
        }
    }

    // The body into the fixed buffer; its length, or −1 when it is longer than the limit. A declared length beyond
    // the limit is believed without reading; a smaller one is not: the read stops at the limit either way.
    private async Task<int> ReadAsync(HttpResponseMessage response, CancellationToken ct)
    {
        int max = buffer.Length - 1;
        if (response.Content.Headers.ContentLength > max) return -1;
        Stream s = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using (s.ConfigureAwait(false))
        {
            int n = 0;
            while (true)
            {
                int read = await s.ReadAsync(buffer.AsMemory(n, buffer.Length - n), ct).ConfigureAwait(false);
                if (read == 0) return n;
                n += read;
                if (n > max) return -1;
            }
        }
    }

    private ApiAnswer<T> Parse<T>(int status, int length, JsonTypeInfo<T> info, Func<T, string?> check) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(buffer.AsSpan(0, length), info);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return ApiAnswer<T>.Fail(AnswerKind.Garbage, status, "an answer that is not the API's JSON");
        }
        if (value == null) return ApiAnswer<T>.Fail(AnswerKind.Garbage, status, "an empty answer");
        string? wrong;
        try
        {
            wrong = check(value);
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException or InvalidOperationException or OverflowException)
        {
            // A member the types call for and the reader let through as null after all.
            wrong = "an answer with members missing";
        }
        return wrong == null ? ApiAnswer<T>.Of(value, status) : ApiAnswer<T>.Fail(AnswerKind.Garbage, status, "an answer that does not hold up: " + wrong);
    }

    // The problem body's reason code and the first message about a field (or its detail), cleaned; nulls when
    // there is no readable problem body.
    private (string? reason, string? detail) Problem(int length)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null);
            string? reason = root.TryGetProperty("reason", out JsonElement r) && r.ValueKind == JsonValueKind.String && ServerText.IsReason(r.GetString()) ? r.GetString() : null;
            string? detail = null;
            if (root.TryGetProperty("errors", out JsonElement errors) && errors.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty field in errors.EnumerateObject())
                {
                    if (field.Value.ValueKind != JsonValueKind.Array) continue;
                    foreach (JsonElement m in field.Value.EnumerateArray())
                    {
                        if (m.ValueKind != JsonValueKind.String) continue;
                        detail = ServerText.Clean(m.GetString(), 100);
                        break;
                    }
                    if (detail != null) break;
                }
            }
            if (detail == null && root.TryGetProperty("detail", out JsonElement d) && d.ValueKind == JsonValueKind.String) detail = ServerText.Clean(d.GetString(), 160);
            return (reason, string.IsNullOrEmpty(detail) ? null : detail);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    // Seconds, or an HTTP date; kept within an hour, so a server cannot silence the client for longer.
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        RetryConditionHeaderValue? h = response.Headers.RetryAfter;
        TimeSpan? after = h?.Delta ?? (h?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        if (after == null) return null;
        return after.Value < TimeSpan.Zero ? TimeSpan.Zero : after.Value > TimeSpan.FromHours(1) ? TimeSpan.FromHours(1) : after.Value;
    }
}
