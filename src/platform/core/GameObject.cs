/*
 * Holds one node of the scene tree: its components, its own active flag, and the transform through
 * which parents and children are reached. The constructor either registers the object with the
 * current world or leaves it staged, and that flag later decides whether activation changes and
 * new components are reported to a world. Look-ups walk the component list and the transform links
 * on each call and skip destroyed components. Destroy hands an object to its owning world, or
 * marks the tree itself when there is none.
 */
namespace Engine;

public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    public int layer;
    private bool _activeSelf = true;
    /// <summary>
    /// The transform sits at index 0: the constructor adds it first and MakeRect replaces it in
    /// that slot, so anything that reorders this list breaks MakeRect.
    /// </summary>
    internal readonly List<Component> components = new();
    public Transform transform { get; private set; }
    internal Scene? scene;
    /// <summary>The world that runs this object; null while it is built off-world.</summary>
    public World? world { get; internal set; }
    /// <summary>Set while an object tree is built off-world (background loads, templates); no callbacks fire.</summary>
    internal bool staged;
    /// <summary>Changes whenever a component is added to or removed from this object; what caches a look-up among its
    /// components (an audio filter, animation event receivers) compares it.</summary>
    public int componentsVersion { get; private set; }
    internal void ComponentsChanged() => componentsVersion++;

    public GameObject(string name = "GameObject", bool rect = false)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Off-world building stays staged even when a current world exists, so half-built trees
        // are not registered with it.
        if (World.HasCurrent && !World.BuildingOffWorld) World.Current.Register(this);
        else staged = true;
    }

    public Scene? Scene => scene;
    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        // Worked out on each read by climbing to the root, so one inactive ancestor is enough to
        // give false and there is no cached state to refresh when a parent changes.
        get
        {
            if (destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // Read before the flag changes, because the world is told only when the effective state
        // flips. Under an inactive parent, going from false to true leaves both readings false,
        // and nothing is reported.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        // A staged object only stores its flag; no world hears of it.
        if (staged) return;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) world?.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Replaces the transform with a rect transform, keeping pose and hierarchy.</summary>
    internal RectTransform MakeRect()
    {
        if (transform is RectTransform rt) return rt;
        var old = transform;
        var n = new RectTransform();
        // The new transform needs its owner before it takes over the old one's hierarchy, and only
        // then do the list and the property point to it.
        n.Attach(this);
        n.CopyHierarchyFrom(old);
        components[0] = n;
        transform = n;
        componentsVersion++;
        return n;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type t)
    {
        // A rect transform replaces the existing transform instead of becoming a second one beside
        // it; an object that already has one returns it unchanged.
        if (t == typeof(RectTransform)) return MakeRect();
        // The type needs a public parameterless constructor and must derive from Component,
        // otherwise creation or the cast throws.
        var c = (Component)Activator.CreateInstance(t)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        // The component is attached, listed and counted in the version before OnAttached runs, so
        // that callback can already find it through its object. OnAttached runs for staged objects
        // too; only the world's notice is held back.
        c.Attach(this);
        components.Add(c);
        componentsVersion++;
        c.OnAttached();
        if (!staged) world?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in list order. T may be an interface, since it is only
        // constrained to be a reference type.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Depth first, self first; inactive objects skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            // The ancestors were already found active above, so the child's own flag settles
            // whether its branch is searched.
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            // An inactive object ends its whole branch here, so active children beneath it are not
            // collected either.
            if (!inactive && !go._activeSelf) return;
            foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips this level but keeps climbing: an inactive child under an active parent is
            // passed over, and the parent is still searched.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            // Names are gathered from this object up to the root, then reversed; C under B under A
            // gives "A/B/C".
            var parts = new List<string>();
            for (var t = transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>Finds an active object by name or by a path from a root ("A/B/C").</summary>
    public static GameObject? Find(string path) => World.Current.Find(path, includeInactive: false);

    /// <summary>Destroys an object or a component in the world that owns it.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!obj.Exists()) return;
        // Attached is checked before gameObject is read, so a component without an owner yields no
        // world.
        var w = obj switch { GameObject g => g.world, Component c => c.Attached ? c.gameObject.world : null, _ => null };
        if (w is not null) w.Destroy(obj);
        else if (obj is GameObject or Component) StagedDestroy(obj);
        else obj.destroyed = true;
    }

    // an object never adopted by a world has no callbacks to run: it is only marked
    private static void StagedDestroy(EngineObject obj)
    {
        // An ordinary component leaves the list at once, and the version changes so cached
        // look-ups notice. A transform falls through instead, and takes its whole object with it.
        if (obj is Component c && c is not Transform) { c.destroyed = true; c.gameObject.components.Remove(c); c.gameObject.componentsVersion++; return; }
        var go = obj as GameObject ?? ((Component)obj).gameObject;
        // An explicit stack walks the tree, so deep hierarchies don't use up the call stack.
        var stack = new Stack<GameObject>();
        stack.Push(go);
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            g.destroyed = true;
            foreach (var comp in g.components) comp.destroyed = true;
            foreach (var ch in g.transform.children) stack.Push(ch.gameObject);
        }
        // Only the top of the destroyed tree is unlinked, so a surviving parent no longer lists
        // it; links inside the tree stay as they were.
        if (go.transform._parent is { } p) { p.children.Remove(go.transform); go.transform._parent = null; }
    }

    public static void DontDestroyOnLoad(GameObject go) => (go.world ?? World.Current).scenes.MarkPersistent(go);
}
