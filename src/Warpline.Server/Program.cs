namespace Warpline.Server;

/// <summary>Starts the score service.</summary>
public static class Program
{
    /// <summary>Runs until stopped; exits 2 with one line on a bad option.</summary>
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
            // Make the store now, so a bad --db stops the start with its message rather than at the first request.
            app.Services.GetRequiredService<Storage.IScoreStore>();
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("Warpline.Server: " + e.Message);
            return 2;
        }
        await app.RunAsync();
        return 0;
    }
}
