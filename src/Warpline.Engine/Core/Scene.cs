using System.Diagnostics.CodeAnalysis;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;
using Warpline.Engine.Tweening;

namespace Warpline.Engine.Core;

/// <summary>
/// Holds every object of the running game and drives the frame: fixed steps, set-ups, ticks, delayed calls and
/// tweens, late ticks, camera rendering, the screen-space overlay, and end-of-frame destruction. One scene runs on
/// one thread; <see cref="Current"/> is per thread so tests can run several scenes side by side.
/// </summary>
/// <remarks>
/// A scene also owns its services: the objects its behaviours share, such as a game's controller or its line
/// renderer, registered by type (<see cref="AddService{T}"/>) and looked up by type (<see cref="GetService{T}"/>,
/// <see cref="TryGetService{T}"/>). Each scene has its own, so two scenes never see each other's. A lookup is one
/// dictionary probe and allocates nothing; code that asks every frame still resolves once and keeps the answer.
/// </remarks>
public sealed class Scene : IDisposable
{
    [ThreadStatic] private static Scene? current;

    private readonly List<GameObject> objects = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> tickers = [];
    private readonly List<Behaviour> lateTickers = [];
    private readonly List<Behaviour> fixedSteppers = [];
    private readonly List<Behaviour> renderers = [];
    private readonly List<Behaviour> overlays = [];
    private readonly List<Behaviour> pendingCreate = [];
    private readonly List<GameObject> pendingDestroy = [];
    private readonly List<Camera> cameras = [];
    private readonly Dictionary<Type, object> services = [];
    private static int lastId;
    private readonly int id = Interlocked.Increment(ref lastId);
    // Changes whenever a behaviour joins or leaves the scene: what a count of them by type depends on.
    private int membership;
    private int buildDepth;
    private bool loaded;
    private bool compactNeeded;

    /// <summary>Creates a scene over a platform.</summary>
    public Scene(IPlatform platform, int seed = 0)
    {
        this.platform = platform;
        this.seed = seed;
        random = new RandomSource(seed);
        log = platform.log;
        current = this;
    }

    /// <summary>The scene this thread is running (the last one created or made current on it).</summary>
    public static Scene Current => current ?? throw new InvalidOperationException("No scene is running on this thread.");

    /// <summary>The current scene, or null when there is none.</summary>
    public static Scene? CurrentOrNull => current;

    /// <summary>Makes this scene the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The platform services.</summary>
    public IPlatform platform { get; }

    /// <summary>The clock.</summary>
    public GameTime time { get; } = new();

    /// <summary>The random source of play: what happens in the game draws from it and from nothing else.</summary>
    public RandomSource random { get; }

    /// <summary>The seed <see cref="random"/> began from (other sources of the scene may derive from it).</summary>
    public int seed { get; }

    /// <summary>The log.</summary>
    public Log log { get; }

    /// <summary>Delayed calls.</summary>
    public Scheduler Scheduler { get; } = new();

    /// <summary>Value tweens.</summary>
    public TweenRunner Tweens { get; } = new();

    /// <summary>Number of live objects.</summary>
    public int ObjectCount => objects.Count;

    /// <summary>True after <see cref="Load"/>.</summary>
    public bool IsLoaded => loaded;

    /// <summary>The camera tagged as main, or null.</summary>
    public Camera? mainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                if (!cameras[i].isDestroyed && cameras[i].isMain) return cameras[i];
            }
            return null;
        }
    }

    /// <summary>
    /// Registers <paramref name="service"/> as this scene's <typeparamref name="T"/>: the object that answers
    /// <see cref="GetService{T}"/> for that type until it is removed. One object may be registered under several
    /// types (its class and the interfaces it serves), but each type has at most one service.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene already has another <typeparamref name="T"/> service.</exception>
    public void AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (services.TryGetValue(typeof(T), out object? held) && !ReferenceEquals(held, service))
        {
            throw new InvalidOperationException($"The scene's {ServiceName(typeof(T))} service is already registered.");
        }
        services[typeof(T)] = service;
    }

    /// <summary>The scene's <typeparamref name="T"/> service.</summary>
    /// <exception cref="InvalidOperationException">
    /// The scene has none; the message names the type ("No GameManager service in this scene."), so a scene built
    /// without something it needs says what is missing.
    /// </exception>
    public T GetService<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
        throw new InvalidOperationException($"No {ServiceName(typeof(T))} service in this scene.");
    }

    /// <summary>The scene's <typeparamref name="T"/> service, or false (and null) when it has none.</summary>
    public bool TryGetService<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s))
        {
            service = (T)s;
            return true;
        }
        service = null;
        return false;
    }

    /// <summary>
    /// The scene's <typeparamref name="T"/> service, or null when it has none: for services a behaviour can do without,
    /// kept in a field as <c>grid ??= scene.GetServiceOrNull&lt;WarpGrid&gt;()</c> so it is looked for until found.
    /// </summary>
    public T? GetServiceOrNull<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>
    /// The scene's <typeparamref name="T"/> service, made by <paramref name="create"/> and registered the first time
    /// it is asked for: for services that need no configuration and that any part of a scene may be the first to use.
    /// </summary>
    public T GetOrAddService<T>(Func<Scene, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
        T made = create(this);
        AddService(made);
        return made;
    }

    /// <summary>
    /// Unregisters <paramref name="service"/> as the scene's <typeparamref name="T"/>; true when it was. Another object
    /// registered under that type is left alone, so a service that goes away never takes its successor with it.
    /// </summary>
    public bool RemoveService<T>(T service) where T : class
    {
        if (!services.TryGetValue(typeof(T), out object? held) || !ReferenceEquals(held, service)) return false;
        services.Remove(typeof(T));
        return true;
    }

    // "PerTypePool`2" reads worse in a message than "PerTypePool<TPool, T>"; the game's own types have no arity.
    private static string ServiceName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(ServiceName)) + ">";
    }

    /// <summary>
    /// Creates an empty object. Before <see cref="Load"/>, and inside a template's build, creation steps are
    /// deferred so designer values set after this call are in place when they run.
    /// </summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        objects.Add(go);
        if (parent != null) go.parent = parent;
        return go;
    }

    internal void Register(Behaviour b)
    {
        behaviours.Add(b);
        membership++;
        if ((b.hooks & HookMask.Tick) != 0) tickers.Add(b);
        if ((b.hooks & HookMask.LateTick) != 0) lateTickers.Add(b);
        if ((b.hooks & HookMask.FixedStep) != 0) fixedSteppers.Add(b);
        if ((b.hooks & HookMask.Render) != 0) renderers.Add(b);
        if ((b.hooks & HookMask.Overlay) != 0) overlays.Add(b);
        if (b is Camera c) cameras.Add(c);
        if (!loaded || buildDepth > 0) pendingCreate.Add(b);
        else Create(b);
    }

    private void Create(Behaviour b)
    {
        if (b.created || b.isDestroyed) return;
        b.created = true;
        SafeCall(b, static x => x.OnCreate(), "OnCreate");
        if (!b.isDestroyed) b.gameObject.RefreshActivation(b);
    }

    private void FlushCreation()
    {
        // Creation steps first for all, then activation: every object is created before any is activated.
        int n = pendingCreate.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = pendingCreate[i];
            if (b.created || b.isDestroyed) continue;
            b.created = true;
            SafeCall(b, static x => x.OnCreate(), "OnCreate");
        }
        for (int i = 0; i < n; i++)
        {
            Behaviour b = pendingCreate[i];
            if (!b.isDestroyed) b.gameObject.RefreshActivation(b);
        }
        pendingCreate.RemoveRange(0, n);
        if (pendingCreate.Count > 0) FlushCreation();
    }

    /// <summary>Ends the scene's build: runs every creation step, then activation notices.</summary>
    public void Load()
    {
        if (loaded) return;
        MakeCurrent();
        loaded = true;
        FlushCreation();
    }

    /// <summary>Builds an object from a template at a position and rotation; its creation step runs before this returns.</summary>
    public GameObject Instantiate(Template template, Vec3 position, float rotation = 0f, GameObject? parent = null)
    {
        buildDepth++;
        GameObject go;
        try
        {
            go = template.Build(this);
            if (parent != null) go.parent = parent;
            go.transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0 && loaded) FlushCreation();
        return go;
    }

    /// <summary>Instantiates a template and returns its first behaviour of type <typeparamref name="T"/>.</summary>
    public T? Instantiate<T>(Template template, Vec3 position, float rotation = 0f, GameObject? parent = null) where T : class
        => Instantiate(template, position, rotation, parent).GetBehaviour<T>();

    /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.isDestroyed || pendingDestroy.Contains(go)) return;
        pendingDestroy.Add(go);
    }

    /// <summary>Destroys the object (and its children) now: deactivation and destruction notices run before this returns.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.isDestroyed) return;
        for (int i = go.Children.Count - 1; i >= 0; i--) DestroyImmediate(go.Children[i]);
        IReadOnlyList<Behaviour> list = go.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour b = list[i];
            if (b.activeNotified)
            {
                b.activeNotified = false;
                SafeCall(b, static x => x.OnDeactivate(), "OnDeactivate");
            }
        }
        go.isDestroyed = true;
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour b = list[i];
            if (b.created) SafeCall(b, static x => x.OnDestroyed(), "OnDestroyed");
            Scheduler.Cancel(b);
            Tweens.CancelOwner(b);
        }
        go.DetachFromParent();
        compactNeeded = true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every active, enabled behaviour assignable to
    /// <typeparamref name="T"/> and returns how many were found. The list is first given the room
    /// <see cref="ReserveSearch{T}"/> gives it, so it never grows in the moment a crowd of pooled objects first wakes.
    /// </summary>
    public int FindAll<T>(List<T> results) where T : class
    {
        results.Clear();
        ReserveSearch(results);
        for (int i = 0; i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.activeNotified && b is T t) results.Add(t);
        }
        return results.Count;
    }

    /// <summary>
    /// Gives <paramref name="results"/> room for twice the behaviours assignable to <typeparamref name="T"/> that the
    /// scene holds (pooled, sleeping ones included) when it has less than them: what <see cref="FindAll{T}"/> can
    /// need until the scene itself grows. A list that already has that room is left alone, so a search for a few
    /// things in a large scene allocates nothing. Call it where allocating is fine (set-up) for a list whose first
    /// search may come in play.
    /// </summary>
    public void ReserveSearch<T>(List<T> results) where T : class
    {
        // Only a list smaller than the whole scene can be too small.
        if (results.Capacity >= behaviours.Count) return;
        int population = Population<T>.Of(this);
        if (results.Capacity < population) results.Capacity = population * 2;
    }

    // How many behaviours of a type the scene holds, counted again only when its membership has changed since: the
    // line renderer's search runs every frame, and the count is a pass over the whole scene.
    private static class Population<T> where T : class
    {
        [ThreadStatic] private static int sceneId;
        [ThreadStatic] private static int membership;
        [ThreadStatic] private static int count;

        public static int Of(Scene scene)
        {
            if (sceneId == scene.id && membership == scene.membership) return count;
            int n = 0;
            List<Behaviour> all = scene.behaviours;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is T) n++;
            }
            sceneId = scene.id;
            membership = scene.membership;
            count = n;
            return n;
        }
    }

    /// <summary>The first live behaviour assignable to <typeparamref name="T"/>; active ones only unless told otherwise.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.isDestroyed) continue;
            if ((includeInactive || b.activeNotified) && b is T t) return t;
        }
        return null;
    }

    /// <summary>Counts active behaviours assignable to <typeparamref name="T"/>.</summary>
    public int CountActive<T>() where T : class
    {
        int n = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].activeNotified && behaviours[i] is T) n++;
        }
        return n;
    }

    /// <summary>
    /// Counts active behaviours assignable to <typeparamref name="T"/> for which <paramref name="match"/> holds,
    /// without a list: a count needs no buffer to outgrow.
    /// </summary>
    public int CountActive<T>(Func<T, bool> match) where T : class
    {
        int n = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].activeNotified && behaviours[i] is T t && match(t)) n++;
        }
        return n;
    }

    /// <summary>
    /// Advances the simulation by one frame of <paramref name="deltaTime"/> seconds: the game service's answers
    /// (<see cref="IGameServices.Pump"/>), fixed steps, set-ups, ticks, delayed calls and tweens, then late ticks.
    /// </summary>
    public void Step(float deltaTime)
    {
        MakeCurrent();
        PumpGameServices();
        if (!loaded) Load();
        if (!(deltaTime >= 0f)) deltaTime = 0f;
        deltaTime = Math.Min(deltaTime, GameTime.MaxDeltaTime);
        time.deltaTime = deltaTime;
        // Like a wall clock read at the start of the frame: this frame's time already counts.
        time.frameCount++;
        time.timeAsDouble += deltaTime;
        time.time = (float)time.timeAsDouble;

        Scheduler.SetNow(time.timeAsDouble);
        RunSetUps();
        time.fixedAccumulator += deltaTime;
        float fixedDt = time.fixedDeltaTime;
        // Half a step of tolerance keeps a frame of exactly one step from sometimes running zero or two.
        int steps = 0;
        while (time.fixedAccumulator >= fixedDt * 0.5f && steps < 8)
        {
            time.fixedAccumulator -= fixedDt;
            steps++;
            RunHook(fixedSteppers, static b => b.OnFixedStep(), "OnFixedStep");
        }
        if (steps == 8) time.fixedAccumulator = 0f;

        RunSetUps();
        RunHook(tickers, static b => b.OnTick(), "OnTick");
        Scheduler.Advance(time.timeAsDouble, this);
        Tweens.Advance(deltaTime, log);
        RunSetUps();
        RunHook(lateTickers, static b => b.OnLateTick(), "OnLateTick");
    }

    // Answers of the game service that arrived since the last frame reach the game here, before anything ticks, so
    // every behaviour sees one consistent state for the whole frame.
    private void PumpGameServices()
    {
        try
        {
            platform.gameServices.Pump();
        }
        catch (Exception e)
        {
            log.Exception("IGameServices.Pump", e);
        }
    }

    /// <summary>Renders every active camera in depth order, then the screen-space overlay, through the platform's graphics.</summary>
    public void Render()
    {
        IGraphics g = platform.graphics;
        SortCameras();
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            if (!cam.isActiveAndEnabled) continue;
            RunHookFor(renderers, cam, static (b, c) => b.OnPreRender(c), "OnPreRender");
            g.BeginCamera(cam);
            try
            {
                RunHookFor(renderers, cam, static (b, c) => b.OnRender(c), "OnRender");
            }
            finally
            {
                g.EndCamera(cam);
            }
        }
        g.BeginOverlay();
        try
        {
            RunHook(overlays, static b => b.OnOverlay(), "OnOverlay");
        }
        finally
        {
            g.EndOverlay();
        }
    }

    private void SortCameras()
    {
        // Insertion sort: a handful of cameras, already sorted almost every frame, and no allocation.
        for (int i = 1; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    /// <summary>Destroys what was scheduled for the end of the frame and drops destroyed objects from the lists.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyImmediate(pendingDestroy[i]);
        pendingDestroy.Clear();
        if (compactNeeded) Compact();
    }

    /// <summary>Runs one whole frame: <see cref="Step"/>, <see cref="Render"/>, <see cref="EndFrame"/>.</summary>
    public void RunFrame(float deltaTime)
    {
        Step(deltaTime);
        Render();
        EndFrame();
    }

    /// <summary>Tells every live behaviour the application was paused or resumed.</summary>
    public void NotifyApplicationPause(bool paused) => RunAll(paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false), "OnApplicationPause");

    /// <summary>Tells every live behaviour the application gained or lost focus.</summary>
    public void NotifyApplicationFocus(bool focused) => RunAll(focused ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false), "OnApplicationFocus");

    /// <summary>Tells every live behaviour the application is quitting.</summary>
    public void NotifyApplicationQuit() => RunAll(static b => b.OnApplicationQuit(), "OnApplicationQuit");

    private void RunAll(Action<Behaviour> hook, string name)
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.created && !b.isDestroyed) SafeCall(b, hook, name);
        }
    }

    private void RunSetUps()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (!b.setUpDone && b.activeNotified)
            {
                b.setUpDone = true;
                SafeCall(b, static x => x.OnSetUp(), "OnSetUp");
            }
        }
    }

    private void RunHook(List<Behaviour> list, Action<Behaviour> hook, string name)
    {
        // Objects added during the loop wait for the next frame; their set-up has not run yet anyway.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            Behaviour b = list[i];
            if (!b.activeNotified || !b.setUpDone) continue;
            try
            {
                hook(b);
            }
            catch (Exception e)
            {
                log.Exception($"{b.GetType().Name}.{name} on '{b.gameObject.name}'", e);
            }
        }
    }

    private void RunHookFor(List<Behaviour> list, Camera cam, Action<Behaviour, Camera> hook, string name)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            Behaviour b = list[i];
            if (!b.activeNotified || !b.setUpDone) continue;
            try
            {
                hook(b, cam);
            }
            catch (Exception e)
            {
                log.Exception($"{b.GetType().Name}.{name} on '{b.gameObject.name}'", e);
            }
        }
    }

    internal void SafeCall(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            log.Exception($"{b.GetType().Name}.{name} on '{b.gameObject.name}'", e);
        }
    }

    private void Compact()
    {
        compactNeeded = false;
        objects.RemoveAll(static o => o.isDestroyed);
        if (behaviours.RemoveAll(static b => b.isDestroyed) > 0) membership++;
        tickers.RemoveAll(static b => b.isDestroyed);
        lateTickers.RemoveAll(static b => b.isDestroyed);
        fixedSteppers.RemoveAll(static b => b.isDestroyed);
        renderers.RemoveAll(static b => b.isDestroyed);
        overlays.RemoveAll(static b => b.isDestroyed);
        cameras.RemoveAll(static c => c.isDestroyed);
    }

    /// <summary>Destroys every object (destruction notices run) and releases the scene.</summary>
    public void Dispose()
    {
        MakeCurrent();
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].parent == null) DestroyImmediate(objects[i]);
        }
        Compact();
        services.Clear();
        if (current == this) current = null;
    }
}
