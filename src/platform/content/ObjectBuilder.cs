/*
 * Turns scene or template JSON into GameObjects with an explicit stack in place of recursion. The
 * caller queues entries, calls BuildSome until Done, then Resolve; the results are in roots. Build
 * makes one object and queues its children, or, for an entry that names a template, queues the
 * template's root above a marker that FinishCopy handles once the copy is built. Fields that refer
 * to objects wait in their file's frame until its tree is complete, so they can name objects
 * described later in the file.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Builds object trees from their JSON description, off-world, and resolves their references at the end.
/// Template copies are expanded on the same work stack as children, so neither long template chains nor deep trees
/// grow the call stack, and a template that holds itself is caught as a cycle. Object paths are put together only for
/// an error, and children are looked up through an index, so a build takes time in proportion to its size.</summary>
internal sealed class ObjectBuilder
{
    /// <summary>Deepest nesting of objects, template copies included: the engine walks trees recursively.</summary>
    public const int MaxDepth = 1000;

    /// <summary>One file being built: the scene or template the builder was made for, or a template copy within it.</summary>
    private sealed class Frame(string file, string rel, bool template)
    {
        /// <summary>
        /// The full path identifies a template in the cycle check; the relative one goes into error
        /// messages.
        /// </summary>
        public readonly string file = file, rel = rel;
        public bool template = template;
        public Frame? outer;            // the file whose entry asked for this copy
        public JsonElement entry;       // that entry: its keys, components, overrides and children go onto the copy's root
        public GameObject? parent;
        public EntryPath? parentPath;
        /// <summary>
        /// Depth of the entry that asked for the copy. The copy's root takes the same depth, since
        /// it stands in that entry's place and not below it.
        /// </summary>
        public int depth;
        /// <summary>
        /// The name given by the entry, or null to keep the one from the template's root.
        /// </summary>
        public string? name;
        public Frame? alsoRootOf;       // a template whose root entry is itself a copy: both share the root object
        /// <summary>
        /// Set by AssignRoot before the root's children are queued, so it is there when FinishCopy
        /// and Resolve need it.
        /// </summary>
        public GameObject? root;
        public readonly List<Deferred> deferred = new();
    }

    /// <summary>
    /// A field whose value refers to objects, kept as raw JSON together with what is needed to set
    /// it, or report it, later.
    /// </summary>
    private readonly record struct Deferred(object target, ContentMember member, JsonElement value, EntryPath path, string field);

    private enum Slot { Objects, Children, Root }

    /// <summary>
    /// Either an entry to build or, when finish is set, a marker whose other values are not read.
    /// </summary>
    private readonly record struct Work(JsonElement spec, GameObject? parent, EntryPath? parentPath, Frame frame, int depth,
        Frame? rootOf, Slot slot, int index, Frame? finish = null);

    private readonly ContentStore store;
    private readonly Frame top;
    private readonly Stack<Work> work = new();
    private readonly HashSet<string> open = new(StringComparer.Ordinal); // template files being copied, on the branch being built
    /// <summary>
    /// Name lookup for parents with more than eight children, keyed by object identity. Attach
    /// drops a parent's index when it gains a child.
    /// </summary>
    private readonly Dictionary<GameObject, Dictionary<string, GameObject>> childIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused by QueueEntries to walk an array backwards; its contents matter only within one call.
    /// </summary>
    private readonly List<JsonElement> scratch = new();
    /// <summary>
    /// Filled at the first scene lookup and not refreshed, so the roots must be built and named
    /// before then.
    /// </summary>
    private Dictionary<string, List<GameObject>>? rootsByName;
    public readonly List<GameObject> roots = new();
    private int total, built;

    public ObjectBuilder(ContentStore store, string file, bool template)
    {
        this.store = store;
        top = new Frame(file, store.Rel(file), template);
        // The template being built counts as open too, so a copy of it inside itself is caught.
        if (template) open.Add(file);
    }

    public bool Done => work.Count == 0;
    /// <summary>
    /// The total grows as children are found, so this can fall: two roots with one built give 0.5,
    /// and if the second then queues eight children it is 2/10. It can also reach 1 while a finish
    /// marker still waits, so Done decides the end.
    /// </summary>
    public float Fraction => total == 0 ? 1 : built / (float)total;

    public void QueueSceneObjects(JsonElement objects) => QueueEntries(objects, null, null, top, 1, Slot.Objects);

    public void QueueTemplateRoot(JsonElement spec)
    {
        // Passing top as rootOf makes AssignRoot record the object as the template's root and add
        // it to roots.
        work.Push(new Work(spec, null, null, top, 1, top, Slot.Root, 0));
        total++;
    }

    /// <summary>
    /// Handles up to n stack items, markers included, so a build can be spread over several calls.
    /// </summary>
    public void BuildSome(int n)
    {
        bool prev = World.BuildingOffWorld;
        World.BuildingOffWorld = true;
        try
        {
            // The flag is set just for this batch, and the finally restores its earlier value even
            // when an entry throws.
            for (int i = 0; i < n && work.Count > 0; i++)
            {
                var w = work.Pop();
                if (w.finish is { } copy) FinishCopy(copy);
                else { Build(w); built++; }
            }
        }
        finally { World.BuildingOffWorld = prev; }
    }

    /// <summary>Resolves the references of the file itself; paths are from the scene's roots, or from the template root.</summary>
    public void Resolve() => Resolve(top);

    private void Build(in Work w)
    {
        var spec = w.spec;
        var frame = w.frame;
        // Names the entry's place in its list for errors raised before its own name is known.
        string? slot = w.slot switch { Slot.Objects => $"objects[{w.index}]", Slot.Children => $"children[{w.index}]", _ => null };
        if (spec.ValueKind != JsonValueKind.Object) throw Err(frame, w.parentPath, slot, "an object entry must be a JSON object");
        string? name = null;
        if (spec.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Err(frame, w.parentPath, slot is null ? "name" : slot + ".name", $"a name is a string, not {n.GetRawText()}");
        // A path made from the name alone, for errors raised before the object exists.
        var named = new EntryPath(w.parentPath, name ?? "GameObject");
        Template? t = null;
        if (spec.TryGetProperty("template", out var tp))
        {
            t = LoadTemplate(tp, frame, named);
            // an unnamed copy keeps the name of the template's root
            if (name is null && t.spec.TryGetProperty("name", out var tn) && tn.ValueKind == JsonValueKind.String) named = new EntryPath(w.parentPath, tn.GetString()!);
        }
        foreach (var p in spec.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name" or "template" or "components" or "children" or "overrides" or "active" or "tag" or "layer" or "position" or "rotation" or "scale" or "rect": break;
                case "version" when w.slot == Slot.Root: break;
                default: throw Err(frame, named, p.Name, "unknown key of an object entry");
            }
        }
        if (w.depth > MaxDepth) throw Err(frame, named, null, $"objects nest deeper than {MaxDepth} levels, template copies included");

        if (t is not null)
        {
            // The set holds the templates whose copies enclose this entry. Two sibling copies of
            // one template are allowed, because the first one's marker removes the file before the
            // second is popped.
            if (open.Contains(t.file)) throw Err(frame, named, "template", $"templates contain each other: {Cycle(frame, t.file)}");
            var copy = new Frame(t.file, store.Rel(t.file), template: true)
            {
                outer = frame, entry = spec, parent = w.parent, parentPath = w.parentPath, depth = w.depth, name = name, alsoRootOf = w.rootOf,
            };
            open.Add(t.file);
            // The marker is pushed first so that it is popped last, after the template's root and
            // everything queued from it.
            work.Push(new Work(default, null, null, frame, 0, null, Slot.Root, 0, finish: copy));
            work.Push(new Work(t.spec, null, null, copy, w.depth, copy, Slot.Root, 0));
            total++;
            return;
        }
        if (spec.TryGetProperty("overrides", out _)) throw Err(frame, named, "overrides", "overrides change a template copy, and this entry has no \"template\"");

        var go = new GameObject(name ?? "GameObject", spec.TryGetProperty("rect", out _));
        var path = new EntryPath(w.parentPath, go);
        // Keys and components go on before the children are built, so components here cannot count
        // on children from the file.
        Apply(spec, go, path, frame, copy: false);
        // The root of a copy is not attached here; FinishCopy does that after the entry's changes
        // are on it.
        if (w.rootOf is not null) AssignRoot(w.rootOf, go);
        else Attach(go, w.parent);
        QueueEntries(spec, go, path, frame, w.depth + 1, Slot.Children);
    }

    /// <summary>A template copy is built: resolve its own references, then lay the entry that asked for it on top.</summary>
    private void FinishCopy(Frame copy)
    {
        // Removed before the entry's own children are queued: they belong to the outer file and
        // may copy the same template again without forming a cycle.
        open.Remove(copy.file);
        var root = copy.root!;
        // Done before the entry's children are added below this root, so a path inside the
        // template cannot pick one of them by mistake.
        Resolve(copy);
        var file = copy.outer!;
        var path = new EntryPath(copy.parentPath, root);
        if (copy.name is { } n) root.name = n;
        // The outer file's frame is passed, so references in the entry are deferred there and
        // follow that file's paths. They are set after the template's own, and so win over them.
        Apply(copy.entry, root, path, file, copy: true);
        Override(copy.entry, root, path, file);
        // When the object is also the root of an enclosing template, that template's marker
        // attaches it, or AssignRoot has already put it in roots.
        if (copy.alsoRootOf is null) Attach(root, copy.parent);
        QueueEntries(copy.entry, root, path, file, copy.depth + 1, Slot.Children);
    }

    private void AssignRoot(Frame f, GameObject go)
    {
        // If template A's root entry is a copy of B, the one object made for B's root becomes the
        // root of both frames.
        for (Frame? x = f; x is not null; x = x.alsoRootOf)
        {
            x.root = go;
            if (x == top) roots.Add(go);
        }
    }

    private void Attach(GameObject go, GameObject? parent)
    {
        if (parent is null) { roots.Add(go); return; }
        go.transform.SetParent(parent.transform, false);
        // An index may exist from resolving a copy's references before the entry's own children
        // arrived; a stale one would miss the new child.
        childIndex.Remove(parent);
    }

    private void QueueEntries(JsonElement spec, GameObject? parent, EntryPath? path, Frame frame, int depth, Slot slot)
    {
        // For scene objects the element passed in is the array itself; for children it is looked
        // up in the entry, and a missing key means none.
        JsonElement list = spec;
        if (slot == Slot.Children)
        {
            if (!spec.TryGetProperty("children", out list)) return;
            if (list.ValueKind != JsonValueKind.Array) throw Err(frame, path, "children", "expected an array");
        }
        scratch.Clear();
        foreach (var e in list.EnumerateArray()) scratch.Add(e);
        // Pushed last to first, so entries are popped in file order and each subtree is finished
        // before the next sibling starts.
        for (int i = scratch.Count - 1; i >= 0; i--) work.Push(new Work(scratch[i], parent, path, frame, depth, null, slot, i));
        total += scratch.Count;
    }

    /// <summary>The keys and components of an entry; on a template copy, components of a class the copy has are changed, not added.</summary>
    private void Apply(JsonElement spec, GameObject go, EntryPath path, Frame frame, bool copy)
    {
        // Keys without a case are passed over, since Build has already refused the unknown ones.
        foreach (var p in spec.EnumerateObject())
        {
            switch (p.Name)
            {
                case "active": go.SetActive(Read<bool>(p.Value, frame, path, "active")); break;
                case "tag": go.tag = Read<string?>(p.Value, frame, path, "tag") ?? throw Err(frame, path, "tag", "expected a string"); break;
                case "layer":
                    // layers index a 32-bit mask: 47 would act as 15, and 32 or -1 match no mask at all
                    int layer = Read<int>(p.Value, frame, path, "layer");
                    if (layer is < 0 or > 31) throw Err(frame, path, "layer", $"layer {layer} is outside 0 to 31");
                    go.layer = layer;
                    break;
                case "position": go.transform.localPosition = Read<Vector3>(p.Value, frame, path, "position"); break;
                case "rotation": go.transform.localEulerAngles = Read<Vector3>(p.Value, frame, path, "rotation"); break;
                case "scale": go.transform.localScale = Read<Vector3>(p.Value, frame, path, "scale"); break;
                case "rect":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Err(frame, path, "rect", "expected { \"anchorMin\", \"anchorMax\", \"pivot\", \"anchoredPosition\", \"sizeDelta\" }");
                    SetFields(go.MakeRect(), p.Value, path, frame, "rect.", null, null);
                    break;
            }
        }
        // Components come after the plain keys, wherever they stand in the JSON.
        if (!spec.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) throw Err(frame, path, "components", "expected an array");
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var (type, key) = ComponentType(c, frame, path, $"components[{i++}]");
            Component comp;
            // A transform entry changes the object's own transform and does not add a component.
            if (typeof(Transform).IsAssignableFrom(type)) comp = type == typeof(RectTransform) ? go.MakeRect() : go.transform;
            else if (copy && go.GetComponent(type) is { } existing) comp = existing;
            else
            {
                try { comp = (Component)Activator.CreateInstance(type)!; go.AddExisting(comp); }
                catch (Exception e) { throw Err(frame, path, key, $"cannot make a {type.Name}: {(e.InnerException ?? e).Message}"); }
            }
            SetFields(comp, c, path, frame, type.Name + ".", key, null);
            // a component that makes objects of its own (a model's bones) makes them now, so later references reach them
            if (comp is IContentRead read)
            {
                // A ContentException passes through unchanged; other exceptions are wrapped to
                // name the file, object and key.
                try { read.OnContentRead(); }
                catch (Exception e) when (e is not ContentException) { throw Err(frame, path, key, $"{type.Name}: {e.Message}"); }
            }
        }
    }

    /// <summary>Fields of components inside a template copy: { "path": "Child/Grandchild", "type": "Text", field: value... }.</summary>
    private void Override(JsonElement entry, GameObject root, EntryPath path, Frame frame)
    {
        // Runs after Apply, so it can reach a component the entry has just added, but before the
        // entry's own children exist, so those cannot be targets.
        if (!entry.TryGetProperty("overrides", out var ovs)) return;
        if (ovs.ValueKind != JsonValueKind.Array) throw Err(frame, path, "overrides", "expected an array");
        int i = 0;
        foreach (var ov in ovs.EnumerateArray())
        {
            string field = $"overrides[{i++}]";
            if (ov.ValueKind != JsonValueKind.Object) throw Err(frame, path, field, "an override is { \"path\": child path, \"type\": class, field: value... }");
            string op = "";
            if (ov.TryGetProperty("path", out var pp))
                op = pp.ValueKind == JsonValueKind.String ? pp.GetString()! : throw Err(frame, path, field + ".path", "expected a child path");
            var target = op is "" or "." ? root : FindUnder(root, op) ?? throw Err(frame, path, "overrides", $"no child at path '{op}'");
            var targetPath = op is "" or "." ? path : new EntryPath(path, op);
            var (type, key) = ComponentType(ov, frame, path, field);
            var comp = target.GetComponent(type) ?? throw Err(frame, targetPath, "overrides", $"no {type.Name} to override");
            // Both the class key and "path" belong to the override itself and are not looked up as
            // fields.
            SetFields(comp, ov, targetPath, frame, type.Name + ".", key, "path");
        }
    }

    /// <summary>The component class an entry names: "component" when the class has a field called "type" of its own, else "type".</summary>
    private static (Type type, string key) ComponentType(JsonElement entry, Frame frame, EntryPath path, string field)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Err(frame, path, field, "a component is { \"type\": class, field: value... }");
        // When "component" is present, it is the key SetFields skips, and "type" is then set like
        // an ordinary field.
        string key = entry.TryGetProperty("component", out _) ? "component" : "type";
        if (!entry.TryGetProperty(key, out var tn) || tn.ValueKind != JsonValueKind.String)
            throw Err(frame, path, field, "each entry names its component class with \"type\" (or \"component\")");
        var type = TypeRegistry.Find(tn.GetString()!, typeof(Component), out var error) ?? throw Err(frame, path, key, error!);
        return (type, key);
    }

    /// <summary>
    /// Sets the members named by the object's keys, in file order, passing over the two skipped
    /// names; an unknown key is an error.
    /// </summary>
    private void SetFields(object target, JsonElement obj, EntryPath path, Frame frame, string prefix, string? skip, string? skip2)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == skip || p.Name == skip2) continue;
            var m = ContentMembers.Find(type, p.Name) ?? throw Err(frame, path, prefix + p.Name, $"{type.Name} has no field '{p.Name}'");
            // Such a field is set after the others, wherever it stands in the file, and
            // OnContentRead runs before it has its value.
            if (ContentConverters.ReadsObjects(m.type)) { frame.deferred.Add(new Deferred(target, m, p.Value, path, p.Name)); continue; }
            var at = new ContentContext(store, frame.rel, path, prefix + p.Name, null);
            m.Set(target, at.Read(p.Value, m.type), at);
        }
    }

    private void Resolve(Frame frame)
    {
        if (frame.deferred.Count == 0) return;
        // Template paths start below the root, as in "Body/Arm"; scene paths start with a root's
        // name, as in "Tank/Body/Arm".
        Func<string, GameObject?> lookup = frame.template ? p => p is "." or "" ? frame.root : FindUnder(frame.root!, p) : SceneLookup;
        foreach (var d in frame.deferred)
        {
            var at = new ContentContext(store, frame.rel, d.path, d.field, lookup);
            d.member.Set(d.target, at.Read(d.value, d.member.type), at);
        }
        // Cleared so that a second call does not set the fields again.
        frame.deferred.Clear();
    }

    private GameObject? SceneLookup(string p)
    {
        if (rootsByName is null)
        {
            rootsByName = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
            foreach (var r in roots)
            {
                if (!rootsByName.TryGetValue(r.name, out var l)) rootsByName[r.name] = l = new List<GameObject>(1);
                l.Add(r);
            }
        }
        int slash = p.IndexOf('/');
        if (!rootsByName.TryGetValue(slash < 0 ? p : p[..slash], out var list)) return null;
        // Roots that share a name are tried in turn: with two roots "A", of which just the second
        // has a child "B", "A/B" finds the second. Below the roots, FindUnder takes the first
        // match at each step and does not go back.
        foreach (var r in list)
        {
            if (slash < 0) return r;
            if (FindUnder(r, p[(slash + 1)..]) is { } found) return found;
        }
        return null;
    }

    /// <summary>Like Transform.Find: the first child of each name along the path; empty parts are skipped.</summary>
    private GameObject? FindUnder(GameObject from, string path)
    {
        var go = from;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Child(go, part);
            if (next is null) return null;
            go = next;
        }
        return go;
    }

    private GameObject? Child(GameObject parent, string name)
    {
        var children = parent.transform.Children;
        // Short lists are scanned without an index. Both ways return the first child of that name,
        // as TryAdd keeps the earlier one.
        if (children.Count <= 8)
        {
            foreach (var c in children) if (c.gameObject.name == name) return c.gameObject;
            return null;
        }
        if (!childIndex.TryGetValue(parent, out var byName))
        {
            byName = new Dictionary<string, GameObject>(children.Count, StringComparer.Ordinal);
            foreach (var c in children) byName.TryAdd(c.gameObject.name, c.gameObject);
            childIndex[parent] = byName;
        }
        return byName.GetValueOrDefault(name);
    }

    private Template LoadTemplate(JsonElement v, Frame frame, EntryPath path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Err(frame, path, "template", "expected a template path");
        // A failure to load is reported again at the entry that asked for the template.
        try { return store.Load<Template>(v.GetString()!); }
        catch (ContentException e) { throw Err(frame, path, "template", e.Message); }
    }

    /// <summary>
    /// Walks outwards from the current file to the earlier use of the template, then reverses: if
    /// a.json holds b.json and that holds a.json, it gives "a.json -&gt; b.json -&gt; a.json".
    /// </summary>
    private string Cycle(Frame from, string file)
    {
        var chain = new List<string> { store.Rel(file) };
        for (var f = from; f is not null; f = f.outer)
        {
            chain.Add(f.rel);
            if (f.file == file) break;
        }
        chain.Reverse();
        return string.Join(" -> ", chain);
    }

    /// <summary>
    /// No lookup is passed, so this suits plain values and not object references.
    /// </summary>
    private T Read<T>(JsonElement v, Frame frame, EntryPath path, string field) =>
        (T)new ContentContext(store, frame.rel, path, field, null).Read(v, typeof(T))!;

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in ?? and conditional
    /// expressions. The path text is put together here.
    /// </summary>
    private static ContentException Err(Frame frame, EntryPath? path, string? field, string why) =>
        new(ContentJson.Place(frame.rel, path?.ToString() ?? "", field, why));
}
