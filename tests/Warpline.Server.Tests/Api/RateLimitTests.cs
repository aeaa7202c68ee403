/*
 * Checks the limits per token, per address and on sign-ups, and that they can be turned off. Each
 * test starts a server of its own with small limits, so no permits are shared between tests. The
 * tests use up the allowance, then send one more request and expect a 429 with a sensible
 * Retry-After.
 */
using System.Net;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Api;

public sealed class RateLimitTests
{
    /// <summary>
    /// Turns the pairs into the factory's settings; ToDictionary throws if a key comes twice.
    /// </summary>
    private static ServerFactory With(params (string key, string value)[] settings)
        => new(settings: settings.ToDictionary(s => s.key, s => s.value));

    private static async Task AssertTooMany(HttpResponseMessage r)
    {
        await r.AssertProblem(HttpStatusCode.TooManyRequests, "rate-limited");
        // GetValues throws when the header is missing and Single when it comes more than once, so
        // there must be exactly one, in whole seconds.
        int after = int.Parse(r.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(after, 1, 3600);
    }

    [Fact]
    public async Task A_token_gets_its_burst_then_waits_and_others_go_on()
    {
        using ServerFactory server = With(("rate-limits", "on"), ("RateLimits:TokenPermits", "3"), ("RateLimits:TokenPerSecond", "1"));
        HttpClient http = server.CreateClient();
        (_, string ada) = await http.CreatePlayer("Ada");
        (_, string bob) = await http.CreatePlayer("Bob");
        // These use up Ada's three permits, so the fourth request, sent at once, is the one
        // refused.
        for (int i = 0; i < 3; i++) await http.TakeRun(ada, "classic");
        await AssertTooMany(await http.PostJson("/v1/runs", new { board = "classic" }, ada));
        // Bob comes from the same address but has a token of his own, so Ada's empty allowance
        // must not touch him.
        await http.TakeRun(bob, "classic");
    }

    [Fact]
    public async Task An_address_gets_its_burst_then_waits()
    {
        using ServerFactory server = With(("rate-limits", "on"), ("RateLimits:AddressPermits", "5"), ("RateLimits:AddressPerSecond", "1"));
        HttpClient http = server.CreateClient();
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/boards/ramen")).StatusCode);
        await AssertTooMany(await http.GetAsync("/v1/boards/ramen"));
    }

    [Fact]
    public async Task An_address_makes_only_so_many_players_an_hour()
    {
        using ServerFactory server = With(("rate-limits", "on"), ("RateLimits:SignUpsPerHour", "2"));
        HttpClient http = server.CreateClient();
        await http.CreatePlayer("One");
        await http.CreatePlayer("Two");
        HttpResponseMessage r = await http.PostJson("/v1/players", new { name = "Three" });
        await AssertTooMany(r);
        // The sign-up limit runs by the hour, so the wait must be at least a minute, where
        // AssertTooMany accepts a single second.
        Assert.InRange(int.Parse(r.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 60, 3600);
    }

    [Fact]
    public async Task Switched_off_nothing_is_limited()
    {
        using ServerFactory server = With(("rate-limits", "off"), ("RateLimits:AddressPermits", "1"), ("RateLimits:TokenPermits", "1"), ("RateLimits:SignUpsPerHour", "1"));
        // With the limits on, an allowance of 1 would refuse the second request of each kind; two
        // sign-ups and thirty of each other request must pass.
        HttpClient http = server.CreateClient();
        (_, string ada) = await http.CreatePlayer("Ada");
        await http.CreatePlayer("Bob");
        for (int i = 0; i < 30; i++) await http.TakeRun(ada, "ramen");
        for (int i = 0; i < 30; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/boards/ramen")).StatusCode);
    }
}
