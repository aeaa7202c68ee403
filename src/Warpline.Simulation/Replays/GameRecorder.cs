using Warpline.Engine.Replay;
using Warpline.Game.Events;
using Warpline.Game.Flow;

namespace Warpline.Simulation.Replays;

/// <summary>
/// Records one game: the scene it plays in was built from its header (seed, mode, start wave, screen, options) and
/// reads its input through <see cref="input"/>. At game over the header gets the final score, wave and played
/// length and the replay file is made; a game left for the menu or the desktop before its end is kept too, as an
/// unfinished one.
/// </summary>
public sealed class GameRecorder : IDisposable
{
    private readonly Scene scene;
    private readonly GameEventManager events;
    private bool started;

    /// <summary>Records the game of <paramref name="scene"/> read through <paramref name="input"/>, under <paramref name="header"/>.</summary>
    public GameRecorder(Scene scene, RecordingInput input, ReplayHeader header)
    {
        this.scene = scene;
        this.input = input;
        this.header = header;
        events = GameEventManager.For(scene);
        // Subscribed before the controller's own handlers (they subscribe once the scene loads), so the game's
        // end is read before anything reacts to it.
        events.GameStart += OnGameStart;
        events.GameOver += OnGameOver;
        events.MainMenu += OnLeft;
    }

    /// <summary>The input recorded.</summary>
    public RecordingInput input { get; }

    /// <summary>The header, complete once <see cref="file"/> is made.</summary>
    public ReplayHeader header { get; }

    /// <summary>The replay, once the game ended (or was left).</summary>
    public byte[]? file { get; private set; }

    /// <summary>True when the game reached its game over; false for one left before it (or not over yet).</summary>
    public bool completed { get; private set; }

    /// <summary>Called once, with this recorder, when <see cref="file"/> is made.</summary>
    public Action<GameRecorder>? finished;

    private void OnGameStart() => started = true;

    private void OnGameOver() => Finish(true);

    private void OnLeft()
    {
        if (started) Finish(false);
    }

    /// <summary>Ends a game still running (the window closing): it is kept as an unfinished game.</summary>
    public void Abandon()
    {
        if (started) Finish(false);
    }

    private void Finish(bool over)
    {
        if (file != null) return;
        input.recording = false;
        GameManager? gm = scene.GetServiceOrNull<GameManager>();
        header.finalScore = gm?.scoring.score ?? 0;
        header.finalWave = gm?.scoring.waveReached ?? 0;
        header.playedSeconds = gm?.scoring.playedSeconds ?? 0;
        header.createdAt = DateTimeOffset.UtcNow;
        completed = over;
        if (over) header.options.Add(ReplayOption.Int(ReplayVerifier.GameOverOption, 1));
        using var ms = new MemoryStream(64 * 1024);
        input.writer.WriteTo(ms, header);
        file = ms.ToArray();
        finished?.Invoke(this);
    }

    /// <summary>Stops listening to the scene.</summary>
    public void Dispose()
    {
        events.GameStart -= OnGameStart;
        events.GameOver -= OnGameOver;
        events.MainMenu -= OnLeft;
    }
}
