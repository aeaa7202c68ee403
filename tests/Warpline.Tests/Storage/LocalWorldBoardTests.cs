/*
 * Checks two things about game services: that purely local boards answer every question about a
 * world board without having one, and that the frame loop pumps the services before behaviours
 * tick. The second test puts a counting service into a headless scene and lets a probe record the
 * count it sees in each tick. The small classes at the end exist for that test: one records, one
 * counts, and one slips the counting service into an otherwise ordinary headless platform.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Tests.Storage;

public sealed class LocalWorldBoardTests
{
    [Fact]
    public void Local_boards_answer_world_questions_with_no_world_board_and_keep_the_score_locally()
    {
        // With a null path there is no file behind the boards, yet a submission must still report
        // success and show in the scores.
        var gs = new LocalGameServices(null, new Log());
        gs.Initialize();
        Assert.Equal(GameServiceState.SignedOut, gs.state);
        gs.SignIn();
        Assert.Equal(GameServiceState.SignedIn, gs.state);
        Assert.False(gs.hasWorldBoard);
        Assert.Null(gs.playerName);
        Assert.Null(gs.websiteUrl);

        CreatePlayerResult? created = null;
        gs.CreatePlayer("Ada", r => created = r);
        // If the callback had not run by now, created would be null and the check would fail, so
        // the answer has to come during the call.
        Assert.Equal(CreatePlayerOutcome.NotSupported, created?.outcome);

        gs.BeginRun("warpline.classic");
        bool? kept = null;
        gs.SubmitScore(1234, "warpline.classic", 7, 95.5, ok => kept = ok);
        Assert.True(kept);
        Assert.Equal([1234L], gs.GetScores("warpline.classic"));

        gs.RequestBoard("warpline.classic");
        // The request is followed by a pump, the point where answers are delivered, so the empty
        // board below is not just an answer still on its way.
        gs.Pump();
        WorldBoard board = gs.GetWorldBoard("warpline.classic");
        // The shared None object itself is expected, not an equal copy.
        Assert.Same(WorldBoard.None, board);
        Assert.False(board.available);
        Assert.False(board.hasData);
        Assert.Empty(board.top);
    }

    [Fact]
    public void The_frame_loop_delivers_answers_before_anything_ticks()
    {
        var platform = new HeadlessPlatform();
        var services = new CountingServices();
        // The scene gets the wrapped platform and the runner the bare one, so the counter moves
        // only if the loop reaches the services through the scene.
        var scene = new Scene(new ServicesPlatform(platform, services));
        GameObject go = scene.CreateObject("probe");
        var probe = go.AddBehaviour<PumpProbe>();
        // Must be set before the first frame, because the probe's tick reads it without a null
        // check.
        probe.services = services;
        var runner = new HeadlessRunner(scene, platform);
        runner.Frames(3);
        Assert.Equal(3, services.pumps);
        // Every tick saw the pump of its own frame already done.
        Assert.Equal([1, 2, 3], probe.seen);
    }

    /// <summary>
    /// Writes down, once per tick, how many pumps had happened by then.
    /// </summary>
    private sealed class PumpProbe : Behaviour
    {
        public CountingServices? services;
        public readonly List<int> seen = [];

        protected internal override void OnTick() => seen.Add(services!.pumps);
    }

    /// <summary>
    /// Passes calls on to a real local service with no file, except Pump, which only counts. The
    /// inner service is therefore never pumped here.
    /// </summary>
    private sealed class CountingServices : IGameServices
    {
        private readonly LocalGameServices inner = new(null, new Log());
        public int pumps;
        public void Initialize() => inner.Initialize();
        public bool isSignedIn => inner.isSignedIn;
        public GameServiceState state => inner.state;
        public string stateText => inner.stateText;
        public string? playerName => inner.playerName;
        public bool hasWorldBoard => inner.hasWorldBoard;
        public string? websiteUrl => inner.websiteUrl;
        public void SignIn(Action<bool>? done = null) => inner.SignIn(done);
        public void SignOut() => inner.SignOut();
        public void CreatePlayer(string name, Action<CreatePlayerResult> done) => inner.CreatePlayer(name, done);
        public void BeginRun(string leaderboardId) => inner.BeginRun(leaderboardId);
        public void SubmitScore(long score, string leaderboardId, int wave, double seconds, Action<bool>? done = null) => inner.SubmitScore(score, leaderboardId, wave, seconds, done);
        public void SubmitScore(long score, string leaderboardId, Action<bool>? done = null) => inner.SubmitScore(score, leaderboardId, done);
        public IReadOnlyList<long> GetScores(string leaderboardId) => inner.GetScores(leaderboardId);
        public IReadOnlyList<LeaderboardEntry> GetEntries(string leaderboardId) => inner.GetEntries(leaderboardId);
        public bool NameEntry(string leaderboardId, LeaderboardEntry entry, string name) => inner.NameEntry(leaderboardId, entry, name);
        public void RequestBoard(string leaderboardId) => inner.RequestBoard(leaderboardId);
        public WorldBoard GetWorldBoard(string leaderboardId) => inner.GetWorldBoard(leaderboardId);
        public void Pump() => pumps++;
    }

    /// <summary>
    /// Hands out the parts of the headless platform unchanged and replaces only the game services,
    /// so the scene runs as usual around the counter.
    /// </summary>
    private sealed class ServicesPlatform(HeadlessPlatform inner, IGameServices services) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => inner.graphics;
        public IInput input => inner.input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings => inner.settings;
        public IGameServices gameServices { get; } = services;
        public Warpline.Engine.Diagnostics.Log log => inner.log;
    }
}
