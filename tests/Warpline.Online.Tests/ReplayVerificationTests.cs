using System.Text.Json;
using Warpline.Engine.Replay;
using Warpline.Online.Tests.Support;
using Warpline.Server.Replays;

namespace Warpline.Online.Tests;

/// <summary>
/// The whole way of a world-board score on loopback: a bot plays a game in the game's own process and records it,
/// the client sends the replay and the score, the service's worker replays it with this very game build, and only
/// then does the score reach the board. An edited replay (its header's score raised, hashes made right) never does.
/// </summary>
public sealed class ReplayVerificationTests
{
    private const string Classic = "warpline.classic";

    private sealed record Game(byte[] replay, long score, int wave, double seconds);

    // A ten-second game (the service takes no game longer than the time since its ticket, give or take a few
    // seconds, so the test waits that long after taking it).
    private static Game Record(string folder, int seed)
    {
        string path = Path.Combine(folder, $"game-{seed}.wlrp");
        GameProcess.Result r = GameProcess.Run("--headless", "--mode", "classic", "--bot", "aim", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", "10", "--record", path);
        Assert.True(r.exitCode == 0, r.stderr);
        using JsonDocument s = JsonDocument.Parse(r.stdout.Trim().Split('\n')[^1]);
        return new Game(File.ReadAllBytes(path), s.RootElement.GetProperty("score").GetInt64(), s.RootElement.GetProperty("wave").GetInt32(),
            s.RootElement.GetProperty("seconds").GetDouble());
    }

    // The game's build output as a build of the service's builds folder, under the version its replays carry.
    private static void Install(string root, byte[] replay)
    {
        Server.Replays.ReplayHeader header = ReplayHeaderReader.TryRead(replay, out string error) ?? throw new InvalidOperationException(error);
        string from = Path.GetDirectoryName(GameProcess.DllPath)!;
        string to = Path.Combine(root, header.GameVersion);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal), overwrite: true);
    }

    // The replay written again with its header's score raised: what someone who edits the file and fixes its hashes sends.
    private static byte[] Raised(byte[] original, long by)
    {
        ReplayFile file = ReplayReader.Read(new MemoryStream(original));
        var input = new ReplayInput(file);
        var writer = new ReplayWriter();
        while (input.NextFrame()) Assert.True(writer.Append(input, input.frameTime, input.frameEvents));
        Engine.Replay.ReplayHeader h = file.header;
        h.finalScore += by;
        using var ms = new MemoryStream();
        writer.WriteTo(ms, h);
        return ms.ToArray();
    }

    // Pumps until the game's length has passed since its ticket, as playing it in real time would have taken.
    private static void WaitOut(Client c, System.Diagnostics.Stopwatch ticket, double seconds)
        => c.PumpUntil(() => ticket.Elapsed.TotalSeconds > seconds - 3, seconds + 5);

    private static JsonElement[] Games(Client c)
        => [.. JsonDocument.Parse(File.ReadAllBytes(c.services.queuePath)).RootElement.GetProperty("games").EnumerateArray().Select(static g => g.Clone())];

    [Fact]
    public async Task A_bot_game_verified_by_this_game_build_reaches_the_board_and_an_edited_one_never_does()
    {
        using var work = new TempFolder();
        string builds = Path.Combine(work.path, "game-builds");
        Directory.CreateDirectory(builds);
        await using LiveServer server = await LiveServer.StartAsync(0, true, "--replays", "required", "--game-builds", builds, "--workers", "1");
        using var c = new Client(server.address, Path.Combine(work.path, "client"));
        c.Create("Bot");

        var ticket = System.Diagnostics.Stopwatch.StartNew();
        c.services.BeginRun(Classic);
        Game honest = Record(work.path, 3);
        Assert.True(honest.score > 0, "the bot scored nothing in its game");
        Install(builds, honest.replay);
        WaitOut(c, ticket, honest.seconds);
        c.services.AttachReplay(Classic, honest.replay);
        c.services.SubmitScore(honest.score, Classic, honest.wave, honest.seconds);
        Assert.True(c.PumpUntil(() => File.Exists(c.services.queuePath) && Games(c).All(g => g.GetProperty("status").GetString() != "pending"), 60), c.Transcript);
        JsonElement sent = Assert.Single(Games(c));
        Assert.Equal("accepted", sent.GetProperty("status").GetString());
        // Sent and answered for: its replay no longer waits beside the queue.
        Assert.True(c.PumpUntil(() => Directory.GetFiles(Path.Combine(Path.GetDirectoryName(c.services.queuePath)!, "replays-queue")).Length == 0, 5),
            string.Join(", ", Directory.GetFiles(Path.Combine(Path.GetDirectoryName(c.services.queuePath)!, "replays-queue")).Select(Path.GetFileName)) + " :: " + c.Transcript);

        c.services.RequestBoard(Classic);
        Assert.True(c.PumpUntil(() => c.services.GetWorldBoard(Classic) is { hasData: true, loading: false }), c.Transcript);
        Assert.Equal([honest.score], c.services.GetWorldBoard(Classic).top.Select(e => e.score));

        ticket.Restart();
        c.services.BeginRun(Classic);
        Game other = Record(work.path, 4);
        WaitOut(c, ticket, other.seconds);
        long claimed = Math.Max(other.score, honest.score) + 1000;
        c.services.AttachReplay(Classic, Raised(other.replay, claimed - other.score));
        c.services.SubmitScore(claimed, Classic, other.wave, other.seconds);
        Assert.True(c.PumpUntil(() => Games(c).Length == 2 && Games(c).All(g => g.GetProperty("status").GetString() != "pending"), 60), c.Transcript);
        JsonElement edited = Games(c).Single(g => g.GetProperty("score").GetInt64() == claimed);
        Assert.Equal("refused", edited.GetProperty("status").GetString());
        Assert.Equal("replay-mismatch", edited.GetProperty("reason").GetString());

        c.services.RequestBoard(Classic);
        Assert.True(c.PumpUntil(() => c.services.GetWorldBoard(Classic) is { hasData: true, loading: false }), c.Transcript);
        Assert.DoesNotContain(claimed, c.services.GetWorldBoard(Classic).top.Select(e => e.score));
    }

    [Fact]
    public async Task A_server_that_takes_no_replays_of_this_version_still_takes_the_score()
    {
        // Replays off and no game builds: the replay's upload is refused (unknown version), the score is not.
        using var work = new TempFolder();
        await using LiveServer server = await LiveServer.StartAsync();
        using var c = new Client(server.address, Path.Combine(work.path, "client"));
        c.Create("Bot");
        var ticket = System.Diagnostics.Stopwatch.StartNew();
        c.services.BeginRun(Classic);
        Game g = Record(work.path, 3);
        WaitOut(c, ticket, g.seconds);
        c.services.AttachReplay(Classic, g.replay);
        c.services.SubmitScore(g.score, Classic, g.wave, g.seconds);
        Assert.True(c.PumpUntil(() => File.Exists(c.services.queuePath) && Games(c).All(x => x.GetProperty("status").GetString() != "pending"), 60), c.Transcript);
        Assert.Equal("accepted", Assert.Single(Games(c)).GetProperty("status").GetString());
        Assert.Contains(c.lines.Lines, l => l.Contains("did not take the replay", StringComparison.Ordinal));
    }
}
