/*
 * Exercises the scene's service registry, where the type argument of a call is the key and one
 * object is held per key. Clock is registered by the tests directly, while Controller adds and
 * removes itself from its own life-cycle methods, so loading a scene and destroying an object
 * drive the registry too. The tests build their own scenes, which keeps registrations from leaking
 * between them. The allocation check compares the thread's allocation counter before and after
 * repeated lookups.
 */
namespace Warpline.Tests.Engine;

/// <summary>The scene's services: one object per type, each scene its own, and a missing one named in the error.</summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class ServiceTests
{
    private interface IClock
    {
        int ticks { get; }
    }

    private sealed class Clock : IClock
    {
        public int ticks { get; set; }
    }

    private sealed class Controller : Behaviour
    {
        /// <summary>
        /// The key is inferred from this, so the behaviour is registered as Controller and not as
        /// Behaviour.
        /// </summary>
        protected internal override void OnCreate() => scene.AddService(this);

        protected internal override void OnDestroyed() => scene.RemoveService(this);
    }

    private static Scene NewScene() => new(new HeadlessPlatform(), 1);

    [Fact]
    public void A_registered_service_is_found_by_the_type_it_was_registered_under()
    {
        using Scene scene = NewScene();
        var clock = new Clock();
        scene.AddService<IClock>(clock);
        // With no type argument the key is inferred as Clock, so the same object is now held under
        // two types.
        scene.AddService(clock);

        Assert.Same(clock, scene.GetService<IClock>());
        Assert.Same(clock, scene.GetService<Clock>());
        Assert.True(scene.TryGetService(out IClock? found));
        Assert.Same(clock, found);
        Assert.Same(clock, scene.GetServiceOrNull<IClock>());
    }

    [Fact]
    public void A_missing_service_is_an_error_that_names_it()
    {
        using Scene scene = NewScene();
        var e = Assert.Throws<InvalidOperationException>(() => scene.GetService<Controller>());
        Assert.Equal("No Controller service in this scene.", e.Message);
        Assert.Equal("No IClock service in this scene.", Assert.Throws<InvalidOperationException>(() => scene.GetService<IClock>()).Message);
        // A generic type must appear as it is written in C#, not under its runtime name with a
        // backtick and a count.
        Assert.Equal("No List<Clock> service in this scene.", Assert.Throws<InvalidOperationException>(() => scene.GetService<List<Clock>>()).Message);
        Assert.False(scene.TryGetService(out Controller? none));
        Assert.Null(none);
        Assert.Null(scene.GetServiceOrNull<IClock>());
    }

    [Fact]
    public void A_type_has_one_service_and_registering_the_same_one_again_is_harmless()
    {
        using Scene scene = NewScene();
        var first = new Clock();
        scene.AddService<IClock>(first);
        // Adding the same instance twice passes; only a different instance under a taken key
        // throws, and the first one then stays registered.
        scene.AddService<IClock>(first);
        var e = Assert.Throws<InvalidOperationException>(() => scene.AddService<IClock>(new Clock()));
        Assert.Equal("The scene's IClock service is already registered.", e.Message);
        Assert.Same(first, scene.GetService<IClock>());
    }

    [Fact]
    public void Removing_takes_out_only_the_service_it_names()
    {
        using Scene scene = NewScene();
        var first = new Clock();
        var second = new Clock();
        scene.AddService<IClock>(first);

        // Removal compares the instance and not just the type: second was never added, so the call
        // returns false and first stays.
        Assert.False(scene.RemoveService<IClock>(second));
        Assert.Same(first, scene.GetService<IClock>());
        Assert.True(scene.RemoveService<IClock>(first));
        Assert.False(scene.TryGetService(out IClock? _));

        scene.AddService<IClock>(second);
        // With the roles swapped, a former holder that removes itself late cannot evict its
        // successor.
        Assert.False(scene.RemoveService<IClock>(first));
        Assert.Same(second, scene.GetService<IClock>());
    }

    [Fact]
    public void Get_or_add_makes_the_service_once()
    {
        using Scene scene = NewScene();
        int made = 0;
        Clock Make(Scene s)
        {
            Assert.Same(scene, s);
            made++;
            return new Clock();
        }
        // The key comes from the return type of Make, so the service is stored as Clock; the
        // second call must find it without running Make again.
        Clock a = scene.GetOrAddService(Make);
        Clock b = scene.GetOrAddService(Make);
        Assert.Same(a, b);
        Assert.Equal(1, made);
        Assert.Same(a, scene.GetService<Clock>());
    }

    [Fact]
    public void Each_scene_has_its_own_services()
    {
        using Scene one = NewScene();
        using Scene two = NewScene();
        Controller a = one.CreateObject("a").AddBehaviour<Controller>();
        Controller b = two.CreateObject("b").AddBehaviour<Controller>();
        one.Load();
        two.Load();
        Assert.Same(a, one.GetService<Controller>());
        Assert.Same(b, two.GetService<Controller>());
        // Making one scene current must not redirect a lookup made on the other.
        one.MakeCurrent();
        Assert.Same(b, two.GetService<Controller>());
    }

    [Fact]
    public void A_behaviour_that_registers_in_its_creation_step_is_found_by_every_set_up_and_gone_with_its_object()
    {
        using Scene scene = NewScene();
        Controller c = scene.CreateObject("c").AddBehaviour<Controller>();
        // Before Load the creation step has not run, so adding the behaviour alone registers
        // nothing.
        Assert.False(scene.TryGetService(out Controller? _));
        scene.Load();
        Assert.Same(c, scene.GetService<Controller>());

        scene.DestroyImmediate(c.gameObject);
        Assert.False(scene.TryGetService(out Controller? _));

        // The scene is loaded by now, so OnCreate runs inside AddBehaviour and the service is
        // there without a frame in between.
        Controller again = scene.CreateObject("again").AddBehaviour<Controller>();
        Assert.Same(again, scene.GetService<Controller>());
    }

    [Fact]
    public void A_lookup_allocates_nothing()
    {
        using Scene scene = NewScene();
        scene.AddService<IClock>(new Clock());
        // A first hit and a first miss are made before measuring, so that one-time runtime costs
        // stay out of the count.
        scene.GetService<IClock>();
        scene.TryGetService(out Controller? _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            scene.GetService<IClock>();
            scene.TryGetService(out Controller? _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_disposed_scene_lets_go_of_its_services()
    {
        // Disposed by hand rather than by a using, because the lookup has to come afterwards and
        // must answer false without throwing.
        Scene scene = NewScene();
        scene.AddService<IClock>(new Clock());
        scene.Dispose();
        Assert.False(scene.TryGetService(out IClock? _));
    }
}
