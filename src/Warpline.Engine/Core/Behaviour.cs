using System.Collections.Concurrent;
using System.Reflection;

namespace Warpline.Engine.Core;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is built (every object of a scene is created before any
/// set-up runs; an instantiated object right after its template has set its values).</item>
/// <item><see cref="OnActivate"/>: each time the behaviour becomes active and enabled.</item>
/// <item><see cref="OnSetUp"/>: once, before the first tick after the behaviour first becomes active.</item>
/// <item>Every frame while active: <see cref="OnFixedStep"/> (zero or more times), <see cref="OnTick"/>,
/// <see cref="OnLateTick"/>, then <see cref="OnRender"/> per camera and <see cref="OnOverlay"/> in screen space.</item>
/// <item><see cref="OnDeactivate"/>: each time it stops being active (also before destruction).</item>
/// <item><see cref="OnDestroyed"/>: once, when the object is destroyed.</item>
/// </list>
/// Application notices (<see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>,
/// <see cref="OnApplicationQuit"/>) reach every live behaviour, active or not. An exception thrown from a hook is
/// caught by the scene, logged as one line, and the frame goes on.
/// </summary>
public abstract class Behaviour
{
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();
    private bool enabled = true;

    /// <summary>The object this behaviour belongs to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>Shortcut for the object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The scene the object lives in.</summary>
    public Scene scene => gameObject.scene;

    /// <summary>Whether this behaviour runs when its object is active.</summary>
    public bool enabledSelf
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            gameObject.RefreshActivation(this);
        }
    }

    /// <summary>True while the object is active in the hierarchy and this behaviour is enabled.</summary>
    public bool isActiveAndEnabled => activeNotified;

    /// <summary>True once the object has been destroyed.</summary>
    public bool isDestroyed => gameObject.isDestroyed;

    internal bool created;
    internal bool setUpDone;
    internal bool activeNotified;
    internal HookMask hooks;

    internal static HookMask HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        HookMask m = HookMask.None;
        if (Overrides(type, nameof(OnTick))) m |= HookMask.Tick;
        if (Overrides(type, nameof(OnLateTick))) m |= HookMask.LateTick;
        if (Overrides(type, nameof(OnFixedStep))) m |= HookMask.FixedStep;
        if (Overrides(type, nameof(OnRender)) || Overrides(type, nameof(OnPreRender))) m |= HookMask.Render;
        if (Overrides(type, nameof(OnOverlay))) m |= HookMask.Overlay;
        return m;
    });

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>Creation step: runs once for every object before any set-up.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnActivate() { }

    /// <summary>One-time set-up, before the first tick after first activation.</summary>
    protected internal virtual void OnSetUp() { }

    /// <summary>Per-frame tick.</summary>
    protected internal virtual void OnTick() { }

    /// <summary>Runs after every object's tick.</summary>
    protected internal virtual void OnLateTick() { }

    /// <summary>Fixed-rate step, run before the ticks, as often as the frame's time asks.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Runs just before <paramref name="camera"/> draws (the glow pass prepares the final camera's inputs here).</summary>
    protected internal virtual void OnPreRender(Camera camera) { }

    /// <summary>Runs after <paramref name="camera"/> has drawn the scene into its target, in camera coordinates.</summary>
    protected internal virtual void OnRender(Camera camera) { }

    /// <summary>Draws in screen space over the final image (the UI).</summary>
    protected internal virtual void OnOverlay() { }

    /// <summary>Runs each time the behaviour stops being active.</summary>
    protected internal virtual void OnDeactivate() { }

    /// <summary>Runs once when the object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>The application was sent to the background (true) or brought back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application gained (true) or lost (false) input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Another behaviour of the same object, or null.</summary>
    public T? GetBehaviour<T>() where T : class => gameObject.GetBehaviour<T>();

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds unless this object is destroyed first.</summary>
    public void Invoke(Action action, float delay) => scene.Scheduler.Schedule(this, action, delay);

    /// <summary>Cancels every delayed call this behaviour scheduled.</summary>
    public void CancelInvokes() => scene.Scheduler.Cancel(this);
}
