/*
 * Ties a transform, a list of components and a scene together and keeps their active state
 * consistent. State changes are made here first and then reported to the context's Lifecycle,
 * which is told only when the effective state of the object flips, not when just its own flag
 * does. Component look-ups scan the list directly and walk the transform tree, skipping components
 * marked destroyed. Creation registers the object either as a scene root or under a parent;
 * destruction is handed to Lifecycle and copying to Cloner.
 */
namespace Marshwick.Engine;

/// <summary>A named node of a scene: a transform plus components, a tag and a layer.</summary>
public sealed class GameObject
{
    /// <summary>
    /// One counter serves game objects and components. The first id handed out is 1, which leaves 0
    /// free for Component to mean that no id has been assigned yet.
    /// </summary>
    private static int s_NextId;
    internal static int NextInstanceId() => Interlocked.Increment(ref s_NextId);

    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private int m_Layer;
    internal bool m_Destroyed;
    internal bool m_DestroyQueued;

    public GameObject(string name = "GameObject") : this(name, EngineContext.Current, null) { }

    public GameObject(string name, Transform? parent) : this(name, EngineContext.Current, parent) { }

    internal GameObject(string name, EngineContext context, Transform? parent, Scene? scene = null)
    {
        Name = name;
        Context = context;
        InstanceId = NextInstanceId();
        Transform = new Transform(this);
        // An explicit scene wins, then the parent's, then the active one: a child created under a
        // parent in scene B belongs to B even while scene A is active.
        Scene = scene ?? parent?.GameObject.Scene ?? context.Scenes.ActiveScene;
        if (parent == null) Scene.AddRoot(this);
        else Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => m_Layer;
        set
        {
            // The range matches Layers.GetMask, which gives each layer one bit of an int.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            m_Layer = value;
        }
    }
    public int InstanceId { get; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public EngineContext Context { get; }
    public bool IsDestroyed => m_Destroyed;
    /// <summary>False once destroyed or queued for destruction.</summary>
    public bool IsAlive => !m_Destroyed && !m_DestroyQueued;

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>
    /// Computed on each read by walking up to the root, so the cost grows with depth. One
    /// switched-off ancestor makes the result false; the destroyed flag is checked on this object
    /// alone.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.m_ActiveSelf) return false;
            return !m_Destroyed;
        }
    }

    public ListView<Component> Components => m_Components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed) return;
        // Under an inactive parent the object is effectively inactive both before and after, so
        // only the flag changes and Lifecycle is not told. The flag is written before the call so
        // that ActiveInHierarchy already gives the new state there.
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        m_ActiveSelf = value;
        if (!parentActive) return;
        if (value) Context.Lifecycle.HierarchyActivated(this);
        else Context.Lifecycle.HierarchyDeactivated(this);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        // Needs a public parameterless constructor; without one CreateInstance throws
        // MissingMethodException.
        var c = (Component)Activator.CreateInstance(type)!;
        return AddComponent(c);
    }

    internal Component AddComponent(Component c)
    {
        if (m_Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        // The owner is set first because the component reaches its Transform and Context through
        // it, and Lifecycle receives the component next.
        c.GameObject = this;
        m_Components.Add(c);
        Context.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Only takes the component off the list; no callback runs and no flag is set here.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => m_Components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, although its type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, which CollectInChildren relies on to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_Destroyed) results.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive too.
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in go.Transform.Children)
        {
            var r = FindInChildren<T>(child.GameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Ancestors are checked once here; on the way down CollectInChildren then needs only each
        // object's own flag.
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.m_ActiveSelf) return;
        go.GetComponents(results);
        foreach (var child in go.Transform.Children) CollectInChildren(child.GameObject, results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips the object but keeps climbing: with A active, its child B switched off and C
            // under B, a search from C passes over C and B and still looks at A.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- scene membership ----
    internal int SceneRootIndex() => Scene.RootIndex(this);
    internal void SetSceneRootIndex(int index) => Scene.SetRootIndex(this, index);
    internal void RemoveFromSceneRoots() => Scene.RemoveRoot(this);
    internal void AddToSceneRoots() => Scene.AddRoot(this);

    /// <summary>
    /// Changes the scene of the subtree but leaves the root lists alone, unlike MoveToSceneRoot.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        SetSceneRecursive(scene);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public void MoveToSceneRoot(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        // Must come before the recursive call, which overwrites Scene and with it the way to the
        // old root list.
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// The caller passes the effective state from before the move. An active object moved under an
    /// inactive parent has wasActive true and now false, so it is deactivated while its own flag
    /// stays set.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive == now) return;
        if (now) Context.Lifecycle.HierarchyActivated(this);
        else Context.Lifecycle.HierarchyDeactivated(this);
    }

    /// <summary>
    /// From here on ActiveInHierarchy is false, SetActive does nothing and AddComponent throws.
    /// </summary>
    internal void MarkDestroyed() => m_Destroyed = true;

    // ---- static look-ups over the loaded scenes of the current context ----

    /// <summary>Active object by name, or by a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => EngineContext.Current.Scenes.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Scenes.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineContext.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineContext.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys at the end of the frame: a game object with its children, or one component.</summary>
    public static void Destroy(GameObject? go) { if (go != null) go.Context.Lifecycle.QueueDestroy(go); }
    /// <summary>
    /// The component must already have been added to an object, because the context is reached
    /// through its owner.
    /// </summary>
    public static void Destroy(Component? c) { if (c != null) c.GameObject.Context.Lifecycle.QueueDestroy(c); }
    public static void DestroyImmediate(GameObject? go) { if (go != null) go.Context.Lifecycle.DestroyNow(go); }

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        // Clone has ended its deferral by the time it returns, so anything run by EndDefer sees
        // the pose copied from the original, not the one set below.
        var go = Cloner.Clone(original, parent, false);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public override string ToString() => $"GameObject({Name})";
}
