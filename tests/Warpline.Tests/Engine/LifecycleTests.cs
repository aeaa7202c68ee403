/*
 * Pins the order in which a Scene calls the hooks of its behaviours. Each test attaches Recorder
 * behaviours that append "id:hook" to one shared list, drives the scene through Load and RunFrame,
 * and compares the list or the positions in it. Objects must be added before Load, which runs the
 * creation and activation hooks, while set-up waits for the first frame. The list is usually
 * cleared between steps so that a check sees only the hooks of the step it is about.
 */
namespace Warpline.Tests.Engine;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Has to be set before the first hook runs, because every hook writes to it.
        /// </summary>
        public List<string> journal = null!;
        public string id = "";
        public Action<Recorder>? onTick;

        protected internal override void OnCreate() => journal.Add(id + ":create");
        protected internal override void OnActivate() => journal.Add(id + ":activate");
        protected internal override void OnSetUp() => journal.Add(id + ":setup");
        protected internal override void OnTick()
        {
            journal.Add(id + ":tick");
            // Runs after the tick is journaled, so a callback that throws or destroys its object
            // still leaves the tick on record.
            onTick?.Invoke(this);
        }
        protected internal override void OnLateTick() => journal.Add(id + ":late");
        protected internal override void OnFixedStep() => journal.Add(id + ":fixed");
        protected internal override void OnDeactivate() => journal.Add(id + ":deactivate");
        protected internal override void OnDestroyed() => journal.Add(id + ":destroy");
    }

    private static (Scene scene, HeadlessPlatform platform) NewScene()
    {
        var platform = new HeadlessPlatform();
        return (new Scene(platform, 1), platform);
    }

    /// <summary>
    /// The journal and id are filled in after AddBehaviour returns, which works only because
    /// OnCreate is held back until Load. If it ran inside AddBehaviour, the journal would still be
    /// null.
    /// </summary>
    private static Recorder Add(Scene scene, List<string> journal, string id)
    {
        var r = scene.CreateObject(id).AddBehaviour<Recorder>();
        r.journal = journal;
        r.id = id;
        return r;
    }

    [Fact]
    public void Every_creation_step_runs_before_any_set_up_and_set_up_before_the_first_tick()
    {
        var (scene, _) = NewScene();
        var j = new List<string>();
        Add(scene, j, "a");
        Add(scene, j, "b");
        scene.Load();
        Assert.Equal(["a:create", "b:create", "a:activate", "b:activate"], j);
        j.Clear();
        scene.RunFrame(1f / 60f);
        // Each phase finishes for all objects before the next begins, so "b:setup" comes before
        // "a:fixed". The list also pins one fixed step for a frame of 1/60 s.
        Assert.Equal(["a:setup", "b:setup", "a:fixed", "b:fixed", "a:tick", "b:tick", "a:late", "b:late"], j);
    }

    [Fact]
    public void Late_tick_runs_after_every_tick_and_end_of_frame_destruction_waits_for_the_frame()
    {
        var (scene, _) = NewScene();
        var j = new List<string>();
        var a = Add(scene, j, "a");
        Add(scene, j, "b");
        // Destroys its own object in the middle of the frame, before b has ticked; a must still
        // get its late tick.
        a.onTick = r => scene.Destroy(r.gameObject);
        scene.Load();
        scene.RunFrame(1f / 60f);
        int lastTick = j.LastIndexOf("b:tick");
        Assert.True(j.IndexOf("a:late") > lastTick);
        // IndexOf gives -1 for a missing entry, so this also fails if the destruction never
        // happens.
        Assert.True(j.IndexOf("a:destroy") > j.IndexOf("b:late"));
        j.Clear();
        scene.RunFrame(1f / 60f);
        Assert.DoesNotContain("a:tick", j);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_as_one_line_and_the_frame_goes_on()
    {
        var (scene, platform) = NewScene();
        var capture = new Warpline.Engine.Diagnostics.CaptureLogSink();
        platform.log.AddSink(capture);
        var j = new List<string>();
        var a = Add(scene, j, "a");
        Add(scene, j, "b");
        // The line break in the message is deliberate: the log has to fold the exception into a
        // single line.
        a.onTick = _ => throw new InvalidOperationException("boom\nsecond line");
        scene.Load();
        scene.RunFrame(1f / 60f);
        Assert.Contains("b:tick", j);
        Assert.Contains("b:late", j);
        Assert.Single(capture.Lines);
        Assert.DoesNotContain('\n', capture.Lines[0]);
        Assert.Contains("InvalidOperationException", capture.Lines[0]);
        Assert.Equal(1, platform.log.ExceptionCount);
    }

    [Fact]
    public void Instantiated_object_is_created_at_once_but_ticks_only_from_the_next_frame()
    {
        var (scene, _) = NewScene();
        var j = new List<string>();
        var spawner = Add(scene, j, "s");
        // The builder sets the journal and id before it returns, and the creation hook runs only
        // afterwards, within Instantiate.
        var template = new Template("pfThing", s =>
        {
            var go = s.CreateObject("thing");
            var r = go.AddBehaviour<Recorder>();
            r.journal = j;
            r.id = "t";
            return go;
        });
        // Limits the spawner to one instance; without it the second frame would create another and
        // mix its entries into the journal.
        bool spawned = false;
        spawner.onTick = _ =>
        {
            if (spawned) return;
            spawned = true;
            scene.Instantiate(template, new Vec3(3, 4, 0));
            // Marks the moment Instantiate returns, so the check below can tell creation inside
            // the call from creation later in the frame.
            j.Add("after-instantiate");
        };
        scene.Load();
        scene.RunFrame(1f / 60f);
        int created = j.IndexOf("t:create");
        // The first half is needed because a missing entry gives -1, which would pass the
        // comparison on its own.
        Assert.True(created >= 0 && created < j.IndexOf("after-instantiate"));
        Assert.DoesNotContain("t:tick", j);
        j.Clear();
        scene.RunFrame(1f / 60f);
        Assert.True(j.IndexOf("t:setup") < j.IndexOf("t:tick"));
    }

    [Fact]
    public void Deactivated_objects_skip_hooks_and_are_not_found_by_queries()
    {
        var (scene, _) = NewScene();
        var j = new List<string>();
        var a = Add(scene, j, "a");
        var b = Add(scene, j, "b");
        scene.Load();
        scene.RunFrame(1f / 60f);
        j.Clear();
        b.gameObject.SetActive(false);
        scene.RunFrame(1f / 60f);
        // b gets its deactivation hook and nothing else, ahead of the frame's phases, while a runs
        // as usual.
        Assert.Equal(["b:deactivate", "a:fixed", "a:tick", "a:late"], j);
        var found = new List<Recorder>();
        Assert.Equal(1, scene.FindAll(found));
        Assert.Same(a, found[0]);
    }

    [Fact]
    public void Destroy_immediate_runs_deactivation_then_destruction_and_children_go_too()
    {
        var (scene, _) = NewScene();
        var j = new List<string>();
        var parent = Add(scene, j, "p");
        var child = Add(scene, j, "c");
        // Linked before Load, so the child is already part of the parent's tree when the parent is
        // destroyed.
        child.gameObject.parent = parent.gameObject;
        scene.Load();
        j.Clear();
        scene.DestroyImmediate(parent.gameObject);
        // The child goes through both of its hooks before the parent starts, so a parent's hooks
        // run when its children are already gone. No frame is run in between: the destruction
        // happens within the call.
        Assert.Equal(["c:deactivate", "c:destroy", "p:deactivate", "p:destroy"], j);
        Assert.True(child.isDestroyed);
    }
}
