namespace Warpline.Server;

/// <summary>
/// The server executable as a verification worker only (<c>--worker</c>): no web server, just the store and the
/// workers, which share the queue with every other worker on the same database. Stops on SIGTERM or Ctrl+C,
/// finishing or handing back the job it holds.
/// </summary>
public static class WorkerApp
{
    /// <summary>The configured worker host, not yet started.</summary>
    public static IHost Build(string[] args)
    {
        HostApplicationBuilder builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = args, ContentRootPath = AppContext.BaseDirectory });
        ServerApp.OnlyOwnEnvironment(builder.Configuration);
        builder.Configuration.AddCommandLine(args);
        ServerOptions.From(builder.Configuration);
        builder.Services.AddSingleton(sp => ServerOptions.From(sp.GetRequiredService<IConfiguration>()));
        ServerApp.AddStoreAndWorkers(builder.Services);
        return builder.Build();
    }
}
