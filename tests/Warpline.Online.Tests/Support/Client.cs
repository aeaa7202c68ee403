using System.Diagnostics;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Online.Tests.Support;

/// <summary>The score client as the game holds it, in a data folder, with its log captured; the test's thread is the game's.</summary>
public sealed class Client : IDisposable
{
    public Client(Uri server, string folder, TimeSpan? requestTimeout = null)
    {
        log.AddSink(lines);
        this.folder = folder;
        services = new OnlineGameServices(new OnlineOptions(server, folder)
        {
            connectTimeout = TimeSpan.FromSeconds(1),
            requestTimeout = requestTimeout ?? TimeSpan.FromSeconds(1),
            retryBase = TimeSpan.FromMilliseconds(50),
            retryCap = TimeSpan.FromMilliseconds(400),
        }, new LocalGameServices(Path.Combine(folder, "leaderboards.json"), log), log);
    }

    public string folder { get; }

    public Log log { get; } = new();

    public CaptureLogSink lines { get; } = new();

    public OnlineGameServices services { get; }

    public string Transcript => string.Join(" | ", lines.Lines);

    /// <summary>Pumps as frames would until <paramref name="done"/> holds; false when <paramref name="seconds"/> passed first.</summary>
    public bool PumpUntil(Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            services.Pump();
            if (done()) return true;
            Thread.Sleep(5);
        }
        services.Pump();
        return done();
    }

    /// <summary>Makes the player <paramref name="name"/>; the outcome.</summary>
    public CreatePlayerResult Create(string name)
    {
        services.Initialize();
        CreatePlayerResult? r = null;
        services.CreatePlayer(name, x => r = x);
        Assert.True(PumpUntil(() => r != null), "no answer to CreatePlayer: " + Transcript);
        return r!.Value;
    }

    /// <summary>Signs in; whether it worked, once the worker answered.</summary>
    public bool SignIn()
    {
        bool? ok = null;
        services.SignIn(x => ok = x);
        Assert.True(PumpUntil(() => ok != null), "no answer to SignIn: " + Transcript);
        return ok!.Value;
    }

    public void Dispose() => services.Dispose();
}
