/*
 * Checks the rules by which the events hub calls its subscribers: order, doubled handlers, changes
 * made during a broadcast, nested broadcasts, exceptions and separation between scenes. Most rules
 * are rows in a table: a row subscribes probes, triggers events and leaves the calls in a journal,
 * which the theory joins with spaces and compares with the expected text. A "|" in the journal
 * marks the gap between two broadcasts. The two facts at the end build scenes of their own.
 */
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
    private readonly Scene scene = new(new HeadlessPlatform(), 1);

    /// <summary>
    /// Looked up on each use; this works because For gives back the same hub for the same scene, as
    /// the last test asserts.
    /// </summary>
    private GameEventManager hub => GameEventManager.For(scene);

    public void Dispose() => scene.Dispose();

    /// <summary>A named subscriber whose calls land in a shared journal; <see cref="onCall"/> runs after logging.</summary>
    private sealed class Probe(string id, List<string> journal)
    {
        /// <summary>
        /// Lets a scenario change subscriptions or raise another event from inside a broadcast.
        /// </summary>
        public Action? onCall;

        public void Handle()
        {
            // Logged before onCall runs, so that a nested broadcast appears after the handler that
            // caused it.
            journal.Add(id);
            onCall?.Invoke();
        }
    }

    // Each scenario sets up subscribers, triggers, and returns the journal of calls.
    private static readonly Dictionary<string, (Action<GameEventManager, List<string>> run, string expected)> Scenarios = new()
    {
        ["no subscriber on any event"] = ((ev, _) =>
        {
            ev.TriggerGameOver();
            ev.TriggerMainMenu();
            ev.TriggerResolutionChanged();
            ev.TriggerPause();
            ev.TriggerUnpause();
            ev.TriggerWaveStart();
            ev.TriggerGameStart();
        }, ""),

        ["double subscription runs twice; one unsubscribe leaves one"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            ev.GameStart += a.Handle;
            ev.GameStart += a.Handle;
            ev.TriggerGameStart();
            j.Add("|");
            ev.GameStart -= a.Handle;
            ev.TriggerGameStart();
        }, "a a | a"),

        ["unsubscribing the middle of three keeps the order of the others"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            var c = new Probe("c", j);
            ev.Paused += a.Handle;
            ev.Paused += b.Handle;
            ev.Paused += c.Handle;
            ev.Paused -= b.Handle;
            ev.TriggerPause();
        }, "a c"),

        ["unsubscribe removes the last matching subscription"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            ev.MainMenu += a.Handle;
            ev.MainMenu += b.Handle;
            ev.MainMenu += a.Handle;
            // The entries are a, b, a. Taking out the last a leaves "a b"; taking out the first
            // would give "b a".
            ev.MainMenu -= a.Handle;
            ev.TriggerMainMenu();
        }, "a b"),

        ["unsubscribing what was never subscribed changes nothing"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            var stranger = new Probe("x", j);
            ev.Unpaused += a.Handle;
            ev.Unpaused -= stranger.Handle;
            // The same handler is still subscribed to Unpaused, so this shows that removal from
            // one event does not reach into another.
            ev.WaveStart -= a.Handle;
            ev.TriggerUnpause();
        }, "a"),

        ["a subscriber removed during a broadcast before its turn is not called, then or later"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            var c = new Probe("c", j);
            // A plain C# event would still call c in the first round, because its delegate list is
            // fixed when the call begins. The hub has to look at removals as it goes. In the
            // second round c is already gone and the removal does nothing.
            a.onCall = () => ev.GameStart -= c.Handle;
            ev.GameStart += a.Handle;
            ev.GameStart += b.Handle;
            ev.GameStart += c.Handle;
            ev.TriggerGameStart();
            j.Add("|");
            ev.TriggerGameStart();
        }, "a b | a b"),

        ["removing one of a doubled handler mid-broadcast skips exactly that entry"] = ((ev, j) =>
        {
            var r = new Probe("r", j);
            var x = new Probe("x", j);
            // From r, x, x the first broadcast drops the last x and still calls the other, giving
            // "r x". In the second, r drops the remaining x before its turn, giving "r".
            r.onCall = () => ev.GameOver -= x.Handle;
            ev.GameOver += r.Handle;
            ev.GameOver += x.Handle;
            ev.GameOver += x.Handle;
            ev.TriggerGameOver();
            j.Add("|");
            ev.TriggerGameOver();
        }, "r x | r"),

        ["a subscription added during a broadcast takes effect from the next one"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            var n = new Probe("n", j);
            bool added = false;
            a.onCall = () =>
            {
                // Keeps n to a single entry although a runs in both broadcasts.
                if (added) return;
                added = true;
                ev.ResolutionChanged += n.Handle;
            };
            ev.ResolutionChanged += a.Handle;
            ev.TriggerResolutionChanged();
            j.Add("|");
            ev.TriggerResolutionChanged();
        }, "a | a n"),

        ["wave start raised inside game start runs before later game start subscribers"] = ((ev, j) =>
        {
            var first = new Probe("g1", j);
            var second = new Probe("g2", j);
            var wave = new Probe("w", j);
            // The inner event is broadcast in full inside g1's call, so w lands between g1 and g2
            // and is not queued until the outer broadcast ends.
            first.onCall = ev.TriggerWaveStart;
            ev.GameStart += first.Handle;
            ev.GameStart += second.Handle;
            ev.WaveStart += wave.Handle;
            ev.TriggerGameStart();
        }, "g1 w g2"),

        ["a handler re-raising its own event nests and the outer broadcast resumes"] = ((ev, j) =>
        {
            var a = new Probe("a", j);
            var b = new Probe("b", j);
            int depth = 0;
            a.onCall = () =>
            {
                // Only the first call raises the event again, which stops endless recursion. The
                // journal is then outer a, inner a, inner b, outer b.
                if (depth++ == 0) ev.TriggerPause();
            };
            ev.Paused += a.Handle;
            ev.Paused += b.Handle;
            ev.TriggerPause();
        }, "a a b b"),
    };

    public static TheoryData<string> ScenarioNames()
    {
        // Only the names are handed to xUnit; the delegates stay in the table and are looked up by
        // name when the test runs.
        var data = new TheoryData<string>();
        foreach (string name in Scenarios.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Broadcast_follows_the_subscription_rules(string scenario)
    {
        var journal = new List<string>();
        (Action<GameEventManager, List<string>> run, string expected) = Scenarios[scenario];
        run(hub, journal);
        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void A_throwing_handler_is_logged_as_one_line_and_the_broadcast_goes_on()
    {
        var capture = new CaptureLogSink();
        var platform = new HeadlessPlatform();
        platform.log.AddSink(capture);
        // This local hides the field of the same name, because the test needs a scene whose
        // platform log it captures.
        using var scene = new Scene(platform, 1);
        GameEventManager events = GameEventManager.For(scene);
        var journal = new List<string>();
        var b = new Probe("b", journal);
        // Subscribed ahead of b, so b is reached only if the broadcast survives the exception.
        events.GameStart += static () => throw new InvalidOperationException("boom");
        events.GameStart += b.Handle;

        events.TriggerGameStart();

        Assert.Equal(["b"], journal);
        Assert.Equal(1, platform.log.ExceptionCount);
        // The capture covers the scene's creation too, so any other line logged there would also
        // fail this.
        Assert.Single(capture.Lines);
        Assert.Contains("boom", capture.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Subscriptions_made_in_another_scene_are_not_seen_here()
    {
        var journal = new List<string>();
        var other = new Probe("other", journal);
        using var otherScene = new Scene(new HeadlessPlatform(), 2);
        var thread = new Thread(() =>
        {
            GameEventManager.For(otherScene).GameStart += other.Handle;
            GameEventManager.For(otherScene).TriggerGameStart();
        });
        thread.Start();
        // The thread has finished before the journal is used again, so the two threads never touch
        // the list at once.
        thread.Join();

        hub.TriggerGameStart();

        // One entry means that the trigger on this scene's hub did not reach the other scene's
        // subscriber.
        Assert.Equal(["other"], journal);
        Assert.NotSame(hub, GameEventManager.For(otherScene));
        Assert.Same(hub, GameEventManager.For(scene));
    }
}
