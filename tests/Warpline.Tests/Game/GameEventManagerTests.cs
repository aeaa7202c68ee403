using Warpline.Engine.Diagnostics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Game;

public sealed class GameEventManagerTests : IDisposable
{
    public GameEventManagerTests() => GameEventManager.ResetAll();

    public void Dispose() => GameEventManager.ResetAll();

    /// <summary>A named subscriber whose calls land in a shared journal; <see cref="onCall"/> runs after logging.</summary>
    private sealed class Probe(string id, List<string> journal)
    {
        public Action? onCall;

        public void Handle()
        {
            journal.Add(id);
            onCall?.Invoke();
        }
    }

    // Each scenario sets up subscribers, triggers, and returns the journal of calls.
    private static readonly Dictionary<string, (Action<List<string>> run, string expected)> Scenarios = new()
    {
        ["no subscriber on any event"] = (_ =>
        {
            GameEventManager.TriggerGameOver();
            GameEventManager.TriggerMainMenu();
            GameEventManager.TriggerResolutionChanged();
            GameEventManager.TriggerPause();
            GameEventManager.TriggerUnpause();
            GameEventManager.TriggerWaveStart();
            GameEventManager.TriggerGameStart();
        }, ""),

        ["double subscription runs twice; one unsubscribe leaves one"] = (j =>
        {
            var a = new Probe("a", j);
            GameEventManager.GameStart += a.Handle;
            GameEventManager.GameStart += a.Handle;
            GameEventManager.TriggerGameStart();
            j.Add("|");
            GameEventManager.GameStart -= a.Handle;
            GameEventManager.TriggerGameStart();
        }, "a a | a"),

        ["unsubscribing the middle of three keeps the order of the others"] = (j =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            var c = new Probe("c", j);
            GameEventManager.Paused += a.Handle;
            GameEventManager.Paused += b.Handle;
            GameEventManager.Paused += c.Handle;
            GameEventManager.Paused -= b.Handle;
            GameEventManager.TriggerPause();
        }, "a c"),

        ["unsubscribe removes the last matching subscription"] = (j =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            GameEventManager.MainMenu += a.Handle;
            GameEventManager.MainMenu += b.Handle;
            GameEventManager.MainMenu += a.Handle;
            GameEventManager.MainMenu -= a.Handle;
            GameEventManager.TriggerMainMenu();
        }, "a b"),

        ["unsubscribing what was never subscribed changes nothing"] = (j =>
        {
            var a = new Probe("a", j);
            var stranger = new Probe("x", j);
            GameEventManager.Unpaused += a.Handle;
            GameEventManager.Unpaused -= stranger.Handle;
            GameEventManager.WaveStart -= a.Handle;
            GameEventManager.TriggerUnpause();
        }, "a"),

        ["a subscriber removed during a broadcast before its turn is not called, then or later"] = (j =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            var c = new Probe("c", j);
            a.onCall = () => GameEventManager.GameStart -= c.Handle;
            GameEventManager.GameStart += a.Handle;
            GameEventManager.GameStart += b.Handle;
            GameEventManager.GameStart += c.Handle;
            GameEventManager.TriggerGameStart();
            j.Add("|");
            GameEventManager.TriggerGameStart();
        }, "a b | a b"),

        ["removing one of a doubled handler mid-broadcast skips exactly that entry"] = (j =>
        {
            var r = new Probe("r", j);
            var x = new Probe("x", j);
            r.onCall = () => GameEventManager.GameOver -= x.Handle;
            GameEventManager.GameOver += r.Handle;
            GameEventManager.GameOver += x.Handle;
            GameEventManager.GameOver += x.Handle;
            GameEventManager.TriggerGameOver();
            j.Add("|");
            GameEventManager.TriggerGameOver();
        }, "r x | r"),

        ["a subscription added during a broadcast takes effect from the next one"] = (j =>
        {
            var a = new Probe("a", j);
            var n = new Probe("n", j);
            bool added = false;
            a.onCall = () =>
            {
                if (added) return;
                added = true;
                GameEventManager.ResolutionChanged += n.Handle;
            };
            GameEventManager.ResolutionChanged += a.Handle;
            GameEventManager.TriggerResolutionChanged();
            j.Add("|");
            GameEventManager.TriggerResolutionChanged();
        }, "a | a n"),

        ["wave start raised inside game start runs before later game start subscribers"] = (j =>
        {
            var first = new Probe("g1", j);
            var second = new Probe("g2", j);
            var wave = new Probe("w", j);
            first.onCall = GameEventManager.TriggerWaveStart;
            GameEventManager.GameStart += first.Handle;
            GameEventManager.GameStart += second.Handle;
            GameEventManager.WaveStart += wave.Handle;
            GameEventManager.TriggerGameStart();
        }, "g1 w g2"),

        ["a handler re-raising its own event nests and the outer broadcast resumes"] = (j =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            int depth = 0;
            a.onCall = () =>
            {
                if (depth++ == 0) GameEventManager.TriggerPause();
            };
            GameEventManager.Paused += a.Handle;
            GameEventManager.Paused += b.Handle;
            GameEventManager.TriggerPause();
        }, "a a b b"),
    };

    public static TheoryData<string> ScenarioNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in Scenarios.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Broadcast_follows_the_subscription_rules(string scenario)
    {
        var journal = new List<string>();
        (Action<List<string>> run, string expected) = Scenarios[scenario];
        run(journal);
        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void A_throwing_handler_is_logged_as_one_line_and_the_broadcast_goes_on()
    {
        var capture = new CaptureLogSink();
        var platform = new HeadlessPlatform();
        platform.log.AddSink(capture);
        using var scene = new Scene(platform, 1);
        var journal = new List<string>();
        var b = new Probe("b", journal);
        GameEventManager.GameStart += static () => throw new InvalidOperationException("boom");
        GameEventManager.GameStart += b.Handle;

        GameEventManager.TriggerGameStart();

        Assert.Equal(["b"], journal);
        Assert.Equal(1, platform.log.ExceptionCount);
        Assert.Single(capture.Lines);
        Assert.Contains("boom", capture.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Subscriptions_made_on_another_thread_are_not_seen_here()
    {
        var journal = new List<string>();
        var other = new Probe("other", journal);
        var thread = new Thread(() =>
        {
            GameEventManager.GameStart += other.Handle;
            GameEventManager.TriggerGameStart();
        });
        thread.Start();
        thread.Join();

        GameEventManager.TriggerGameStart();

        Assert.Equal(["other"], journal);
    }
}
