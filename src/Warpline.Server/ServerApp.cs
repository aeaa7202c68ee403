using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Warpline.Server.Api;
using Warpline.Server.Replays;
using Warpline.Server.Rules;
using Warpline.Server.Storage;
using Warpline.Server.Verification;
using Warpline.Server.Web;

namespace Warpline.Server;

/// <summary>Puts the service together: store, rate limits, problem answers, the API and the page.</summary>
public static class ServerApp
{
    /// <summary>The configured application, not yet started.</summary>
    public static WebApplication Build(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        OnlyOwnEnvironment(builder.Configuration);
        builder.Configuration.AddCommandLine(args);
        // Every request at information level would cost more than many requests themselves.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
        ServerOptions early = ServerOptions.From(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The API refuses bodies over 16 KB (replays over their own limit) itself, with a problem; Kestrel's own
            // cap is higher so that it can read the rest of such a body away and the client gets to read its 413 (a
            // socket closed on unread data resets the connection, answer and all). Beyond this cap the connection is
            // simply closed.
            k.Limits.MaxRequestBodySize = Math.Max(ServerOptions.MaxDrainedBodyBytes, 2L * early.ReplayMaxBytes);
            k.AddServerHeader = false;
        });

        IServiceCollection services = builder.Services;
        services.AddSingleton(sp => ServerOptions.From(sp.GetRequiredService<IConfiguration>()));
        AddStoreAndWorkers(services);
        services.AddSingleton(sp => new SubmissionJudge(sp.GetRequiredService<ServerOptions>().RunsMaxIdleSeconds));
        services.AddSingleton(sp => new BoardCache(sp.GetRequiredService<ServerOptions>().BoardCacheMs));
        services.AddSingleton<PlayerAuth>();
        services.AddSingleton(TimeProvider.System);
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJsonContext.Default));
        services.AddProblemDetails();
        services.AddOpenApi();
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<ServerOptions>(ConfigureLimits);

        WebApplication app = builder.Build();
        ServerOptions options = app.Services.GetRequiredService<ServerOptions>();
        if (options.TrustedProxies.Count > 0)
        {
            var fwd = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            // Only the named proxies are believed; the defaults (loopback) are not assumed.
            fwd.KnownProxies.Clear();
            fwd.KnownIPNetworks.Clear();
            foreach (System.Net.IPAddress ip in options.TrustedProxies) fwd.KnownProxies.Add(ip);
            app.UseForwardedHeaders(fwd);
        }
        app.Use(static (ctx, next) =>
        {
            ctx.Response.OnStarting(static state =>
            {
                IHeaderDictionary h = ((HttpContext)state).Response.Headers;
                h.XContentTypeOptions = "nosniff";
                h.ContentSecurityPolicy = PageEndpoints.ContentSecurityPolicy;
                h.XFrameOptions = "DENY";
                h["Referrer-Policy"] = "no-referrer";
                h["Cross-Origin-Opener-Policy"] = "same-origin";
                h["Cross-Origin-Resource-Policy"] = "same-origin";
                return Task.CompletedTask;
            }, ctx);
            return next(ctx);
        });
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();

        app.MapOpenApi();
        ApiEndpoints.Map(app);
        PageEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// Takes settings from <c>WARPLINE_</c> variables only: the host's default reads every variable as a setting, so an
    /// unrelated <c>DB</c> or <c>WORKERS</c> in a shell or a service manager's environment would change the server.
    /// The caller adds the command line after it, so that the command line wins.
    /// </summary>
    public static void OnlyOwnEnvironment(IConfigurationBuilder configuration)
    {
        IList<IConfigurationSource> sources = configuration.Sources;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (sources[i] is Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationSource { Prefix: null or "" }) sources.RemoveAt(i);
        }
        configuration.AddEnvironmentVariables("WARPLINE_");
    }

    /// <summary>
    /// The store (migrated before anything else starts), the game builds and this process's verification workers:
    /// what the web server and a worker-only process share.
    /// </summary>
    public static void AddStoreAndWorkers(IServiceCollection services)
    {
        services.AddSingleton(sp => CreateStore(sp.GetRequiredService<ServerOptions>(), sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(sp => new GameBuilds(sp.GetRequiredService<ServerOptions>().GameBuildsFolder));
        services.AddSingleton<JobSignal>();
        services.AddHostedService<StoreStartup>();
        services.AddSingleton<VerificationWorkers>();
        services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));
    }

    /// <summary>The store that <c>--db</c> names.</summary>
    public static IScoreStore CreateStore(ServerOptions o, ILoggerFactory logs)
    {
        string db = o.Db;
        if (db.Length == 0) return new SqliteScoreStore(Path.Combine(ServerDataFolder.Default(), "scores.db"), logs.CreateLogger<SqliteScoreStore>());
        if (db.StartsWith("sqlite:", StringComparison.Ordinal) && db.Length > "sqlite:".Length)
            return new SqliteScoreStore(db["sqlite:".Length..], logs.CreateLogger<SqliteScoreStore>());
        if (db.StartsWith("postgres:", StringComparison.Ordinal) && db.Length > "postgres:".Length)
            return new PostgresScoreStore(db["postgres:".Length..], logs.CreateLogger<PostgresScoreStore>(), o.PostgresWriters);
        throw new ArgumentException("--db must be sqlite:PATH or postgres:CONNECTION-STRING");
    }

    private static void ConfigureLimits(RateLimiterOptions o, ServerOptions so)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, _) =>
        {
            int retry = 1;
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after)) retry = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds));
            HttpContext http = context.HttpContext;
            http.Response.Headers.RetryAfter = retry.ToString(CultureInfo.InvariantCulture);
            await Problems.Of(StatusCodes.Status429TooManyRequests, "Too many requests", $"Too many requests; try again in {retry} s.", "rate-limited").ExecuteAsync(http);
        };
        if (!so.RateLimitsEnabled)
        {
            o.AddPolicy(ApiEndpoints.TokenPolicy, _ => RateLimitPartition.GetNoLimiter(""));
            o.AddPolicy(ApiEndpoints.SignUpPolicy, _ => RateLimitPartition.GetNoLimiter(""));
            return;
        }
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = so.AddressPermits,
            TokensPerPeriod = so.AddressPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        o.AddPolicy(ApiEndpoints.TokenPolicy, ctx => RateLimitPartition.GetTokenBucketLimiter(TokenKey(ctx), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = so.TokenPermits,
            TokensPerPeriod = so.TokenPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        o.AddPolicy(ApiEndpoints.SignUpPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = so.SignUpsPerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // Anything longer than a well-formed bearer header shares one bucket, so made-up headers cannot grow the table.
    private static string TokenKey(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization.Count == 1 ? ctx.Request.Headers.Authorization[0] : null;
        return h is { Length: <= 64 } ? h : "other";
    }
}
