using System.Diagnostics;
using System.Globalization;
using Warpline.Online.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Online.Tests;

/// <summary>
/// What the client costs the frame loop while its server hangs or is not there: the game's calls in a loop of 60
/// frames a second, timed one by one, and the bytes a pump with nothing to deliver allocates. The figures are
/// printed (run with a detailed console logger to see them); WARPLINE_FRAME_SECONDS makes the run longer.
/// </summary>
public sealed class FrameCostTests(ITestOutputHelper output)
{
    private static readonly string[] Boards = ["warpline.classic", "warpline.ramen", "warpline.bombscare"];

    [Theory]
    [InlineData("hang")]
    [InlineData("dead-port")]
    [InlineData("flood")]
    public void The_game_loop_pays_microseconds_and_no_allocations_whatever_the_server_does(string fault)
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WARPLINE_FRAME_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 3;
        using FakeServer? fake = FaultTests.Start(fault);
        Uri address = fake?.address ?? new Uri($"http://127.0.0.1:{Ports.Free()}/");
        using var dir = new TempFolder();
        using Client c = FaultTests.SignedInClient(address, dir);
        OnlineGameServices gs = c.services;

        var times = new Dictionary<string, List<double>>();
        void Time(string what, Action call)
        {
            long t0 = Stopwatch.GetTimestamp();
            call();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (!times.TryGetValue(what, out List<double>? list)) times[what] = list = new List<double>(4096);
            list.Add(us);
        }

        int frames = (int)(seconds * 60);
        long idleBytes = 0;
        int idlePumps = 0, busyPumps = 0;
        var frameClock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // A pump that delivers nothing must allocate nothing; one that delivers runs callbacks and writes lines.
            int before = gs.deliveredCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            gs.Pump();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (gs.deliveredCount == before)
            {
                idleBytes += allocated;
                idlePumps++;
                (times.TryGetValue("Pump (idle)", out var l) ? l : times["Pump (idle)"] = new List<double>(4096)).Add(us);
            }
            else
            {
                busyPumps++;
                (times.TryGetValue("Pump (delivering)", out var l) ? l : times["Pump (delivering)"] = new List<double>()).Add(us);
            }
            for (int b = 0; b < Boards.Length; b++) Time("GetWorldBoard", () => gs.GetWorldBoard(Boards[b]));

            // What the game does now and then: a game starts, ends, the high scores open, an option changes.
            string board = Boards[f / 60 % 3];
            switch (f % 60)
            {
                case 5: Time("BeginRun", () => gs.BeginRun(board)); break;
                case 20: Time("SubmitScore (local)", () => gs.SubmitScore(1000 + f, board)); break;
                case 35: Time("SubmitScore", () => gs.SubmitScore(1000 + f, board, 2, 0.5)); break;
                case 40: Time("RequestBoard", () => gs.RequestBoard(board)); break;
                case 50: Time("SignIn", () => gs.SignIn()); break;
            }
            // The rest of a 60 Hz frame.
            double due = (f + 1) * 1000.0 / 60;
            double left = due - frameClock.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep((int)left);
        }

        output.WriteLine($"{fault}: {frames} frames in {frameClock.Elapsed.TotalSeconds:0.0} s, state {gs.state} \"{gs.stateText}\", {gs.waitingGames} games waiting");
        output.WriteLine($"  idle pumps {idlePumps}, allocating {idleBytes} B in all; delivering pumps {busyPumps}");
        foreach ((string what, List<double> list) in times.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            list.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {what,-18} n {list.Count,5}  p50 {P(list, 0.5),8:0.0} µs  p99 {P(list, 0.99),8:0.0} µs  max {list[^1],8:0.0} µs"));
        }

        Assert.Equal(0, idleBytes);
        Assert.True(idlePumps > frames / 2);
        Assert.True(P(times["Pump (idle)"], 0.99) < 1000, "a pump with nothing to deliver took over a millisecond");
        foreach (string quick in new[] { "Pump (idle)", "GetWorldBoard", "BeginRun", "RequestBoard", "SignIn" })
            Assert.True(times[quick][^1] < 50_000, $"{quick} once took {times[quick][^1]:0} µs");
        Assert.True(times["SubmitScore"][^1] < 1_000_000, "a game over took over a second");
        Assert.Equal(frames / 60, gs.waitingGames);
        Assert.NotEqual(GameServiceState.SignedIn, gs.state);
    }

    private static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
