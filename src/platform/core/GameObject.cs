namespace Engine;

public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    public int layer;
    private bool _activeSelf = true;
    internal readonly List<Component> components = new();
    public Transform transform { get; private set; }
    internal Scene? scene;
    /// <summary>Set while an object tree is built off-world (background loads, templates); no callbacks fire.</summary>
    internal bool staged;

    public GameObject(string name = "GameObject", bool rect = false)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (World.HasCurrent && !World.BuildingOffWorld) World.Current.Register(this);
        else staged = true;
    }

    public Scene? Scene => scene;
    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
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
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (staged) return;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Replaces the transform with a rect transform, keeping pose and hierarchy.</summary>
    internal RectTransform MakeRect()
    {
        if (transform is RectTransform rt) return rt;
        var old = transform;
        var n = new RectTransform();
        n.Attach(this);
        n.CopyHierarchyFrom(old);
        components[0] = n;
        transform = n;
        return n;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type t)
    {
        if (t == typeof(RectTransform)) return MakeRect();
        var c = (Component)Activator.CreateInstance(t)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        if (!staged) World.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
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
            if (!inactive && !go._activeSelf) return;
            foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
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
            var parts = new List<string>();
            for (var t = transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>Finds an active object by name or by a path from a root ("A/B/C").</summary>
    public static GameObject? Find(string path) => World.Current.Find(path, includeInactive: false);

    public static void Destroy(EngineObject? obj) { if (obj.Exists()) World.Current.Destroy(obj); }
    public static void DontDestroyOnLoad(GameObject go) => World.Current.scenes.MarkPersistent(go);
}
