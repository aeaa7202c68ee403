namespace Warpline.Server;

/// <summary>Starts the score service, or with <c>--worker</c> a verification worker only.</summary>
public static class Program
{
    /// <summary>Runs until stopped; exits 2 with one line on a bad option.</summary>
    public static async Task<int> Main(string[] args)
    {
        // A flag without a value, which the configuration's key-value reading of the command line cannot take.
        bool worker = args.Contains("--worker", StringComparer.Ordinal);
        string[] rest = [.. args.Where(a => a != "--worker")];
        IHost host;
        try
        {
            host = worker ? WorkerApp.Build(rest) : ServerApp.Build(rest);
            // Make the store now, so a bad --db stops the start with its message rather than at the first request.
            host.Services.GetRequiredService<Storage.IScoreStore>();
            Warn(host.Services);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("Warpline.Server: " + e.Message);
            return 2;
        }
        await host.RunAsync();
        return 0;
    }

    private static void Warn(IServiceProvider services)
    {
        ServerOptions o = services.GetRequiredService<ServerOptions>();
        ILogger log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Warpline.Server");
        if (!o.ReplaysRequired)
            log.LogWarning("Replays are off: games reach the boards judged only for plausibility, never replayed. Not for a public service.");
    }
}
