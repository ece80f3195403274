namespace Engine;

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    /// <summary>The world that runs this component's object (null while it is built off-world).</summary>
    public World? world => _gameObject?.world;
    internal void Attach(GameObject go) { _gameObject = go; name = go.name; }
    internal bool Attached => _gameObject is not null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool TryGetComponent<T>(out T? c) where T : class { c = GetComponent<T>(); return c is not null; }

    /// <summary>Called once when the component is attached (before Awake); used by engine components to set defaults.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnEngineDestroy() { }
    /// <summary>Called by the world on the changes systems track (physics keeps its bodies this way).</summary>
    internal virtual void OnStructureChanged(StructureChange change) { }
}
