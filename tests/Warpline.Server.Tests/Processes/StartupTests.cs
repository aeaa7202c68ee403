/*
 * Starts the server program as a real process and checks how it treats its settings. The first
 * three tests give it a bad value and expect it to exit with code 2 and a message on standard
 * error, for the worker mode as well as the server. The last test starts working servers and uses
 * LimitedAmong to see which address the rate limit counts against.
 */
using System.Diagnostics;
using System.Net;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Processes;

public sealed class StartupTests
{
    [Theory]
    [InlineData("--db", "mysql:server=x", "--db must be")]
    [InlineData("--rate-limits", "maybe", "--rate-limits must be on or off")]
    [InlineData("--trusted-proxies", "not-an-address", "not an address")]
    [InlineData("--board-cache-ms", "-5", "board-cache-ms must be")]
    public async Task A_bad_option_stops_the_start_with_one_line(string option, string value, string message)
    {
        // Both streams are redirected so the test can tell the message on standard error from
        // anything written to standard output.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so a start that wrongly succeeds does not
        // collide with another test's server.
        foreach (string a in (string[])[Repo.ServerDll, option, value, "--urls", "http://127.0.0.1:0"]) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // This read is started before standard error is awaited. Reading the streams one after the
        // other could hang both processes once the pipe not being read is full.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Equal("", (await output).Trim());
    }

    [Theory]
    [InlineData(false, "--replays", "maybe", "--replays must be required or off")]
    [InlineData(false, "--replay-max-bytes", "99999999", "replay-max-bytes must be at most")]
    [InlineData(false, "--verify-lease-seconds", "60", "must be longer than verify-timeout-seconds")]
    [InlineData(false, "--workers", "-1", "workers must be")]
    [InlineData(true, "--db", "mysql:server=x", "--db must be")]
    [InlineData(true, "--verify-attempts", "0", "verify-attempts must be")]
    [InlineData(true, "--worker-poll-ms", "fast", "worker-poll-ms must be")]
    public async Task A_bad_verification_option_stops_the_server_and_the_worker_with_one_line(bool worker, string option, string value, string message)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The timeout of 120 is given in every case because the lease case depends on it: a lease
        // of 60 is a fine number by itself and is refused only for being shorter than 120.
        foreach (string a in (string[])[Repo.ServerDll, .. worker ? (string[])["--worker"] : [], option, value, "--verify-timeout-seconds", "120", "--urls", "http://127.0.0.1:0"])
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Equal("", (await output).Trim());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Only_warpline_variables_are_settings(bool worker)
    {
        using var folder = new TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The database and address given here are valid, so the only bad setting left is the one
        // from the environment.
        foreach (string a in (string[])[Repo.ServerDll, .. worker ? (string[])["--worker"] : [], "--db", "sqlite:" + Path.Combine(folder.Path, "s.db"), "--urls", "http://127.0.0.1:0"])
            psi.ArgumentList.Add(a);
        // Names a shell may well hold for other programs: not the server's settings.
        psi.Environment["REPLAYS"] = "/some/folder";
        psi.Environment["WORKERS"] = "1,4,8";
        psi.Environment["DB"] = "mysql:elsewhere";
        // A WARPLINE_ variable is, and the command line wins over it.
        psi.Environment["WARPLINE_VERIFY_ATTEMPTS"] = "zero";
        // The same value is set under both spellings, with underscore and with hyphen. The test
        // passes if either one is read as verify-attempts.
        psi.Environment["WARPLINE_VERIFY-ATTEMPTS"] = "zero";
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("verify-attempts must be a whole number", error, StringComparison.Ordinal);
        // Had REPLAYS been taken as a setting, its folder path would be a bad value and could be
        // named in the error.
        Assert.DoesNotContain("replays", error, StringComparison.Ordinal);
        // Waits for the read to finish; unlike in the tests above, the text is not checked.
        _ = await output;
    }

    private static async Task<int> LimitedAmong(ServerProcess s, int requests)
    {
        int limited = 0;
        for (int i = 0; i < requests; i++)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "/v1/boards/classic");
            req.Headers.TryAddWithoutValidation("X-Forwarded-For", $"203.0.113.{i}");
            if ((await s.Http.SendAsync(req)).StatusCode == HttpStatusCode.TooManyRequests) limited++;
        }
        return limited;
    }

    [Fact]
    public async Task X_forwarded_for_counts_only_from_a_trusted_proxy()
    {
        using var folder = new TempFolder();
        // With 3 permits and 1 per second, 20 quick requests counted against one address leave
        // well over 10 refused. Counted against 20 addresses, each has a single request and none
        // is refused.
        string[] limits = ["--rate-limits", "on", "--RateLimits:AddressPermits", "3", "--RateLimits:AddressPerSecond", "1"];
        using (ServerProcess direct = await ServerProcess.StartAsync("sqlite:" + Path.Combine(folder.Path, "a.db"), limits))
            Assert.True(await LimitedAmong(direct, 20) >= 10, "a client named its own address and escaped its limit");
        using (ServerProcess proxied = await ServerProcess.StartAsync("sqlite:" + Path.Combine(folder.Path, "b.db"), [.. limits, "--trusted-proxies", "127.0.0.1"]))
            Assert.Equal(0, await LimitedAmong(proxied, 20));
    }
}
