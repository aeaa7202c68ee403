namespace Warpline.Engine.Core;

/// <summary>
/// A thing in the scene: a name, tag and collision layer, an active flag, an optional parent, a transform and
/// the behaviours that give it life. Create objects through <see cref="Scene.CreateObject"/> or a
/// <see cref="Template"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Behaviour> behaviours = new(2);
    private readonly List<GameObject> children = [];
    private bool selfActive = true;
    private GameObject? parentObject;

    internal GameObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
    }

    /// <summary>The scene the object lives in.</summary>
    public Scene scene { get; }

    /// <summary>Display name (also the pool's type tag for pooled instances).</summary>
    public string name { get; set; }

    /// <summary>Free-form tag.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>Collision layer index (see the physics layers).</summary>
    public int layer { get; set; }

    /// <summary>Placement in the world.</summary>
    public Transform transform { get; }

    /// <summary>The behaviours in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Direct children.</summary>
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>The parent object, or null at the root.</summary>
    public GameObject? parent
    {
        get => parentObject;
        set
        {
            if (parentObject == value) return;
            for (GameObject? p = value; p != null; p = p.parentObject)
            {
                if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
            }
            Vec3 world = transform.position;
            parentObject?.RemoveChild(this);
            parentObject = value;
            value?.children.Add(this);
            transform.position = world;
            RefreshActivationTree();
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => selfActive;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool activeInHierarchy => selfActive && !isDestroyed && (parentObject == null || parentObject.activeInHierarchy);

    /// <summary>True once destroyed; the object must not be used after that.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Activates or deactivates the object and, through the hierarchy, its children.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value || isDestroyed) return;
        selfActive = value;
        RefreshActivationTree();
    }

    /// <summary>Adds a behaviour of type <typeparamref name="T"/>.</summary>
    public T AddBehaviour<T>() where T : Behaviour, new()
    {
        var b = new T();
        AddBehaviour(b);
        return b;
    }

    /// <summary>Adds an existing behaviour instance.</summary>
    public void AddBehaviour(Behaviour b)
    {
        if (isDestroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        b.gameObject = this;
        b.hooks = Behaviour.HooksOf(b.GetType());
        behaviours.Add(b);
        scene.Register(b);
    }

    /// <summary>The first behaviour assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is T t) return t;
        }
        return null;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> on this object or its descendants.</summary>
    public T? GetBehaviourInChildren<T>() where T : class
    {
        T? own = GetBehaviour<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            T? c = children[i].GetBehaviourInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RefreshActivation(Behaviour b)
    {
        bool want = b.created && !isDestroyed && activeInHierarchy && b.enabledSelf;
        if (want == b.activeNotified) return;
        b.activeNotified = want;
        if (want) scene.SafeCall(b, static x => x.OnActivate(), "OnActivate");
        else scene.SafeCall(b, static x => x.OnDeactivate(), "OnDeactivate");
    }

    internal void RefreshActivationTree()
    {
        for (int i = 0; i < behaviours.Count; i++) RefreshActivation(behaviours[i]);
        for (int i = 0; i < children.Count; i++) children[i].RefreshActivationTree();
    }

    // Searched from the end: pools park and unpark their objects last in, first out, so the child to remove is
    // nearly always the last one and re-parenting stays constant-time however many objects a holder keeps.
    private void RemoveChild(GameObject child)
    {
        int i = children.LastIndexOf(child);
        if (i >= 0) children.RemoveAt(i);
    }

    internal void DetachFromParent()
    {
        parentObject?.RemoveChild(this);
        parentObject = null;
    }

    /// <inheritdoc />
    public override string ToString() => name;
}
