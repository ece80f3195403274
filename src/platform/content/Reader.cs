/*
 * Turns JSON content into live engine objects: scene files, templates and data assets. A scene
 * goes from SceneSpec.Read to a SceneBuild, a template copy starts in BuildStaged, and both feed
 * an ObjectBuilder, which pops entries off a stack, creates the objects and sets their fields by
 * reflection. Fields that point at scene objects are put aside during building and filled by
 * Resolve, so Resolve has to run after the last entry is built. Component and asset class names
 * are looked up through TypeRegistry, whose cached table is dropped when an assembly loads. Bad
 * input surfaces as a ContentException that says where in the content it arose.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Type names the content may use: every component and data asset class of the loaded assemblies.</summary>
public static class TypeRegistry
{
    /// <summary>
    /// Maps a class name without its namespace to the content types bearing it. Null means the
    /// table has to be built on the next look-up.
    /// </summary>
    private static Dictionary<string, List<Type>>? byName;

    /// <summary>
    /// Returns the one type of that name assignable to baseType, with error null; otherwise returns
    /// null and puts the reason in error.
    /// </summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        var table = byName ?? Build();
        // A miss pays for loading the referenced assemblies only once per process; after that a
        // miss goes straight to the error.
        if (!table.ContainsKey(name) && !referencedLoaded)
        {
            // the assembly that holds it may not be loaded yet: load what the loaded ones reference, then look again
            LoadReferenced();
            table = Build();
        }
        if (!table.TryGetValue(name, out var list)) { error = $"unknown type '{name}'"; return null; }
        // The base type filters before the matches are counted, so a component and a data asset
        // may share a name: asking for Component still finds a single match.
        var matches = list.Where(baseType.IsAssignableFrom).ToList();
        if (matches.Count == 0) { error = $"'{name}' is not a {baseType.Name}"; return null; }
        if (matches.Count > 1) { error = $"type name '{name}' is ambiguous"; return null; }
        return matches[0];
    }

    // a newly loaded assembly may bring content types: the table is built again on the next look-up
    static TypeRegistry() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => byName = null;

    /// <summary>
    /// Set by the first LoadReferenced and not reset, so unknown names do not repeat the costly
    /// load.
    /// </summary>
    private static bool referencedLoaded;

    private static void LoadReferenced()
    {
        referencedLoaded = true;
        // Holds the names of assemblies already loaded or already tried, so a reference shared by
        // several assemblies is loaded at most once.
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        // The loop runs over a snapshot, so assemblies loaded inside it do not have their own
        // references followed; only direct references of those loaded at the start are tried.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().ToArray())
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (r.Name is null || !seen.Add(r.Name)) continue;
                try { Assembly.Load(r); } catch (Exception) { /* not every reference is present at run time */ }
            }
    }

    /// <summary>
    /// Scans the loaded assemblies, stores the result in byName and returns it, so Find keeps a
    /// usable table even if the field is cleared meanwhile.
    /// </summary>
    private static Dictionary<string, List<Type>> Build()
    {
        var d = new Dictionary<string, List<Type>>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            // When some types of an assembly cannot be loaded, the exception still carries the
            // ones that could, with null in the failed places; those nulls are dropped and the
            // rest stay usable.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                // Abstract classes are left out because entries are created with Activator, which
                // cannot instantiate them.
                if (t.IsAbstract || !(typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))) continue;
                // Types of the same name from different namespaces gather in one list, which is
                // how Find can tell an ambiguous name from a unique one.
                if (!d.TryGetValue(t.Name, out var l)) d[t.Name] = l = new List<Type>();
                l.Add(t);
            }
        }
        byName = d;
        return d;
    }
}

/// <summary>A scene file read into memory (on any thread).</summary>
public sealed class SceneSpec
{
    /// <summary>
    /// The path the file was opened with, not the content path; ObjectBuilder converts it with Rel
    /// when it words an error.
    /// </summary>
    public readonly string file;
    public readonly JsonElement root;
    private SceneSpec(string file, JsonElement root) { this.file = file; this.root = root; }

    /// <summary>Reads a scene file; <paramref name="rel"/> is its content path, used in every error.</summary>
    public static SceneSpec Read(string path, string rel)
    {
        if (!File.Exists(path)) throw new ContentException($"{rel}: scene file not found");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed on leaving this block; an element
            // of the document itself would be unusable afterwards.
            var root = doc.RootElement.Clone();
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // SceneBuild relies on this check when it reads "objects" without testing again.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{rel}: a scene file is an object with an \"objects\" array");
            return new SceneSpec(path, root);
        }
        catch (JsonException e) { throw new ContentException($"{rel}: bad JSON at line {e.LineNumber + 1}: {e.Message}", e); }
    }
}

/// <summary>Builds object trees from their JSON description, off-world, and resolves their references at the end.</summary>
internal sealed class ObjectBuilder
{
    private readonly World world;
    private readonly string file;
    /// <summary>
    /// Chooses how Lookup reads paths: relative to the single root of a template, or starting with
    /// the name of a scene root.
    /// </summary>
    private readonly bool template;
    /// <summary>
    /// Entries waiting to be built, last in, first out. An object's children go on top of its later
    /// siblings, so the tree is built depth first and a parent exists before its children.
    /// </summary>
    private readonly Stack<(JsonElement spec, GameObject? parent)> work = new();
    /// <summary>
    /// Fields that refer to objects, with their raw values. They wait here because the object named
    /// may come later in the file.
    /// </summary>
    private readonly List<(object target, FieldInfo field, JsonElement value, string objPath)> deferred = new();
    /// <summary>
    /// Objects built without a parent, in build order. Lookup searches them, and the finished tree
    /// is handed over through this list.
    /// </summary>
    public readonly List<GameObject> roots = new();
    /// <summary>
    /// total counts entries queued so far and grows as children are found, so Fraction can fall:
    /// with two roots, one built gives 1/2, and if the second brings eight children it becomes
    /// 2/10.
    /// </summary>
    private int total, built;

    public ObjectBuilder(World world, string file, bool template) { this.world = world; this.file = file; this.template = template; }

    public void Queue(JsonElement spec, GameObject? parent) { work.Push((spec, parent)); total++; }
    public bool Done => work.Count == 0;
    public float Fraction => total == 0 ? 1 : built / (float)total;

    /// <summary>
    /// Builds at most n entries, so a caller can spread a scene over several slices. Children
    /// queued along the way count towards the same n, while an entry with a template builds its
    /// entire copy as one.
    /// </summary>
    public void BuildSome(int n)
    {
        // The earlier value is restored rather than set to false, because a template entry runs
        // another builder inside this one and the outer build must still find the flag set.
        bool prev = World.BuildingOffWorld;
        World.BuildingOffWorld = true;
        try
        {
            for (int i = 0; i < n && work.Count > 0; i++)
            {
                var (spec, parent) = work.Pop();
                BuildOne(spec, parent);
                built++;
            }
        }
        finally { World.BuildingOffWorld = prev; }
    }

    /// <summary>
    /// Builds one entry: create or copy the object, attach it, set its own keys, then components,
    /// then overrides, and last queue the children. Returns before those children are built.
    /// </summary>
    private GameObject BuildOne(JsonElement spec, GameObject? parent)
    {
        if (spec.ValueKind != JsonValueKind.Object) throw Err(parent is null ? "" : parent.Path, null, "an object entry must be a JSON object");
        string name = spec.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        string path = parent is null ? name : parent.Path + "/" + name;
        GameObject go;
        if (spec.TryGetProperty("template", out var tp))
        {
            // The copy comes back complete, with its internal references already resolved against
            // its own root, so this entry's path rules do not affect them.
            var t = LoadAsset<Template>(tp, path, "template");
            go = t.BuildStaged(world);
            // The template's own name survives only when the entry has no "name" key; an entry
            // that explicitly says "GameObject" still renames the copy. The path is then rebuilt
            // so that errors show the final name.
            go.name = name == "GameObject" && !spec.TryGetProperty("name", out _) ? go.name : name;
            path = parent is null ? go.name : parent.Path + "/" + go.name;
        }
        else go = new GameObject(name, spec.TryGetProperty("rect", out _));
        // Attached before any field is set, because parent.Path and later errors depend on the
        // tree; an object without a parent becomes a root.
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        else roots.Add(go);

        foreach (var p in spec.EnumerateObject())
        {
            switch (p.Name)
            {
                // These keys are dealt with outside the loop and are listed so they do not reach
                // the default case, which rejects unknown keys such as a misspelt "postion".
                case "name" or "template" or "components" or "children" or "overrides": break;
                case "active": go.SetActive(Expect<bool>(p.Value, path, "active")); break;
                case "tag": go.tag = Expect<string>(p.Value, path, "tag"); break;
                case "layer": go.layer = Expect<int>(p.Value, path, "layer"); break;
                case "position": go.transform.localPosition = Expect<Vector3>(p.Value, path, "position"); break;
                case "rotation": go.transform.localEulerAngles = Expect<Vector3>(p.Value, path, "rotation"); break;
                case "scale": go.transform.localScale = Expect<Vector3>(p.Value, path, "scale"); break;
                case "rect":
                    var rt = go.MakeRect();
                    SetFields(rt, p.Value, path, "rect.");
                    break;
                default: throw Err(path, p.Name, "unknown key of an object entry");
            }
        }
        if (spec.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Err(path, "components", "expected an array");
            foreach (var c in comps.EnumerateArray())
            {
                var type = ComponentType(c, path, "components", out var key);
                Component comp;
                // An object already has its transform, so an entry naming a transform type sets
                // fields on that one, turned into a RectTransform if asked, instead of adding a
                // second. With a template, an existing component of the type is likewise reused.
                if (typeof(Transform).IsAssignableFrom(type)) comp = type == typeof(RectTransform) ? go.MakeRect() : go.transform;
                else if (spec.TryGetProperty("template", out _) && go.GetComponent(type) is { } existing) comp = existing;
                else { comp = (Component)Activator.CreateInstance(type)!; go.AddExisting(comp); }
                // The key that named the class is passed along so it is skipped and not taken for
                // a field.
                SetFields(comp, c, path, type.Name + ".", key);
            }
        }
        if (spec.TryGetProperty("overrides", out var ovs))
        {
            // fields of components inside a template copy: { "path": "Child/Grandchild", "type": "Text", field: value... }
            if (ovs.ValueKind != JsonValueKind.Array) throw Err(path, "overrides", "expected an array");
            // Overrides run before this entry's own "children" are built, so their paths reach
            // only what the template copy brought.
            foreach (var ov in ovs.EnumerateArray())
            {
                // A missing or non-string "path" counts as "", which means the copied object
                // itself, as "." does.
                var op = ov.TryGetProperty("path", out var pp) && pp.ValueKind == JsonValueKind.String ? pp.GetString()! : "";
                var target = op is "" or "." ? go.transform : go.transform.Find(op) ?? throw Err(path, "overrides", $"no child at path '{op}'");
                var otype = ComponentType(ov, path, "overrides", out var okey);
                // An override changes a component that is already there; it does not add one, and
                // a missing component is an error.
                var comp = target.gameObject.GetComponent(otype) ?? throw Err(target.gameObject.Path, "overrides", $"no {otype.Name} to override");
                SetFields(comp, ov, target.gameObject.Path, otype.Name + ".", okey, "path");
            }
        }
        if (spec.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Err(path, "children", "expected an array");
            var list = kids.EnumerateArray().ToList();
            // Queued backwards because the stack reverses them: for children A, B, C the pushes
            // are C, B, A, so A is popped first and file order is kept.
            for (int i = list.Count - 1; i >= 0; i--) Queue(list[i], go);
        }
        return go;
    }

    /// <summary>The component class an entry names: "component" when the class has a field called "type" of its own, else "type".</summary>
    private Type ComponentType(JsonElement entry, string path, string field, out string key)
    {
        // When "component" is present it names the class, and a "type" key in the same entry is
        // then set as an ordinary field.
        key = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("component", out _) ? "component" : "type";
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(key, out var tn) || tn.ValueKind != JsonValueKind.String)
            throw Err(path, field, "each entry names its component with \"type\" (or \"component\")");
        return TypeRegistry.Find(tn.GetString()!, typeof(Component), out var error) ?? throw Err(path, key, error!);
    }

    /// <summary>
    /// Sets each key of obj on target through a public field or, failing that, a public property
    /// setter. Keys absent from obj leave the target's current values alone, and prefix only serves
    /// the error text.
    /// </summary>
    private void SetFields(object target, JsonElement obj, string path, string prefix, string typeKey = "type", string? otherKey = null)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == typeKey || p.Name == otherKey) continue;
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            // A property whose type needs scene objects is not accepted here and ends in the error
            // below, since only fields can be put aside for Resolve.
            if (f is null && type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true, SetMethod.IsPublic: true } prop
                && !NeedsObjects(prop.PropertyType))
            {
                // a checked value such as a clamped fill amount: set through its setter
                prop.SetValue(target, Convert(p.Value, prop.PropertyType, path, prefix + p.Name, null));
                continue;
            }
            // A readonly field is reported as if it did not exist, so content cannot write to it.
            if (f is null || f.IsInitOnly) throw Err(path, prefix + p.Name, $"{type.Name} has no field '{p.Name}'");
            // Nothing is checked yet: a wrong path or a bad value in such a field shows up only in
            // Resolve.
            if (NeedsObjects(f.FieldType)) { deferred.Add((target, f, p.Value.Clone(), path)); continue; }
            f.SetValue(target, Convert(p.Value, f.FieldType, path, prefix + p.Name, null));
        }
    }

    /// <summary>Resolves every object reference; paths are from the scene's roots, or from the template root ("." is the root).</summary>
    public void Resolve()
    {
        // Runs in the order the fields were met, so if a field is set twice, by a component entry
        // and then an override, the later value wins.
        foreach (var (target, field, value, objPath) in deferred)
            field.SetValue(target, Convert(value, field.FieldType, objPath, field.Name, Lookup));
        // Emptied so that a second call does not assign the same fields again.
        deferred.Clear();
    }

    private GameObject? Lookup(string p)
    {
        if (template)
        {
            // Needs the template's root to be built already; a template queues a single entry
            // without a parent, so index 0 is that root.
            var root = roots[0];
            if (p is "." or "") return root;
            return root.transform.Find(p)?.gameObject;
        }
        // Cuts off only the first name: "Canvas/Panel/Text" gives "Canvas", matched against the
        // roots, and "Panel/Text", searched below that root.
        var parts = p.Split('/', 2);
        // Several roots may share a name. For a longer path the search goes on to the next one if
        // the rest is not found below the first; for a bare name the first root wins.
        foreach (var r in roots)
        {
            if (r.name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var t = r.transform.Find(parts[1]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Decides whether a field must wait for Resolve. Looks through arrays, lists and plain
    /// records, so a List of records holding a GameObject waits as a whole.
    /// </summary>
    private static bool NeedsObjects(Type t)
    {
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface) return true;
        if (t == typeof(SceneEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>))) return true;
        if (t.IsArray) return NeedsObjects(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return NeedsObjects(t.GetGenericArguments()[0]);
        // Fields of the record's own type are skipped, as following them would recurse without
        // end.
        if (IsPlainRecord(t)) return t.GetFields(BindingFlags.Instance | BindingFlags.Public).Any(f => f.FieldType != t && NeedsObjects(f.FieldType));
        return false;
    }

    /// <summary>
    /// A class needs a public parameterless constructor to be created; a struct is accepted without
    /// one, since reflection reports none for a struct that declares none. Vectors and colours are
    /// excluded because they have array forms of their own.
    /// </summary>
    private static bool IsPlainRecord(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(string)
        && t.Namespace != "System.Numerics" && t != typeof(Color) && t != typeof(Color32) && !t.IsArray && !t.IsGenericType && t.GetConstructor(Type.EmptyTypes) is not null | t.IsValueType;

    /// <summary>
    /// Builds the exception without throwing it, so callers can write it after "??" or in a
    /// conditional. The text reads like: object 'Canvas/Title', field 'Text.size': expected Int32.
    /// </summary>
    private ContentException Err(string objPath, string? field, string why) =>
        new($"{world.content.Rel(file)}: object '{objPath}'{(field is null ? "" : $", field '{field}'")}: {why}");

    private T Expect<T>(JsonElement v, string path, string field) => (T)Convert(v, typeof(T), path, field, null)!;

    private T LoadAsset<T>(JsonElement v, string path, string field) where T : EngineObject
    {
        if (v.ValueKind != JsonValueKind.String) throw Err(path, field, "expected an asset path");
        // The error is wrapped so that it names the object and field that asked for the asset as
        // well as the asset's own problem.
        try { return world.content.Load<T>(v.GetString()!); }
        catch (ContentException e) { throw Err(path, field, e.Message); }
    }

    /// <summary>
    /// Entry point for one value. Errors already worded by ConvertCore pass unchanged; those thrown
    /// by the JSON reader, such as 1.5 for an int, are reworded with the object path and expected
    /// type.
    /// </summary>
    internal object? Convert(JsonElement v, Type t, string path, string field, Func<string, GameObject?>? lookup)
    {
        try { return ConvertCore(v, t, path, field, lookup); }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or ArgumentException)
        { throw Err(path, field, $"expected {Describe(t)}: {e.Message}"); }
    }

    private static string Describe(Type t) => t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}" : t.Name;

    /// <summary>
    /// Turns a value into type t by testing types in a fixed order, calling itself for elements and
    /// record fields. lookup finds objects by path and is null where object references are not
    /// expected.
    /// </summary>
    private object? ConvertCore(JsonElement v, Type t, string path, string field, Func<string, GameObject?>? lookup)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : ConvertCore(v, nullable, path, field, lookup);
        // A JSON null clears a reference type; for a plain value type it falls through and fails
        // in the matching branch below.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Err(path, field, "expected a string");
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Err(path, field, "expected true or false");
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t.IsEnum)
        {
            // A number is taken as it is, without checking that a member has that value, which
            // lets combined flags through.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
            var s = v.GetString() ?? "";
            // TryParse alone also accepts digits and comma lists: with members A = 1 and B = 2,
            // "A, B" parses to 3 and is refused by IsDefined unless a member has that value. Case
            // must match.
            if (!Enum.TryParse(t, s, false, out var e) || !Enum.IsDefined(t, e!)) throw Err(path, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            return e;
        }
        if (t == typeof(Vector2)) { var a = Floats(v, 2, path, field); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 3, path, field); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, path, field); return new Vector4(a[0], a[1], a[2], a[3]); }
        // Written in content as three Euler angles, not as the four quaternion components.
        if (t == typeof(Quaternion)) { var a = Floats(v, 3, path, field); return MathUtil.FromEuler(new Vector3(a[0], a[1], a[2])); }
        if (t == typeof(Color)) return ReadColor(v, path, field);
        if (t == typeof(Color32)) return Color32.From(ReadColor(v, path, field));
        // GameObject and component types must be tested before the EngineObject branch further
        // down; they derive from it, and their scene paths would otherwise be loaded as asset
        // paths.
        if (t == typeof(GameObject))
        {
            var p = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(path, field, "expected an object path");
            return lookup!(p) ?? throw Err(path, field, $"no object at path '{p}'");
        }
        if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && v.ValueKind == JsonValueKind.String))
        {
            var p = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(path, field, "expected an object path");
            var go = lookup!(p) ?? throw Err(path, field, $"no object at path '{p}'");
            // If GetComponent finds nothing, the component list is searched for an instance of t,
            // and only then is it an error.
            return (object?)go.GetComponent(t) ?? go.components.FirstOrDefault(t.IsInstanceOfType) ?? throw Err(path, field, $"object '{p}' has no {t.Name}");
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) throw Err(path, field, "expected an asset path");
            try { return world.content.Load(v.GetString()!, t); }
            catch (ContentException e) { throw Err(path, field, e.Message); }
        }
        if (t == typeof(SceneEvent)) { var ev = new SceneEvent(); ev.calls = Calls(v, path, field, lookup, null); return ev; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>))
        {
            var ev = Activator.CreateInstance(t)!;
            // The event's argument type is known only at run time, so the field is set by
            // reflection, and that type goes to Calls to match methods that take the event's
            // value.
            t.GetField("calls")!.SetValue(ev, Calls(v, path, field, lookup, t.GetGenericArguments()[0]));
            return ev;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Err(path, field, "expected an array");
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // The index becomes part of the field name, so a bad third element is reported as
            // "items[2]".
            var items = v.EnumerateArray().Select((e, i) => ConvertCore(e, et, path, $"{field}[{i}]", lookup)).ToList();
            if (t.IsArray) { var arr = Array.CreateInstance(et, items.Count); for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i); return arr; }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (IsPlainRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Err(path, field, $"expected an object for {t.Name}");
            // Held as object so that a struct stays in one box: SetValue changes that box, where a
            // typed local would give it a copy each time. Fields not mentioned keep what the
            // constructor gave them.
            object rec = Activator.CreateInstance(t)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = t.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                if (f is null) throw Err(path, $"{field}.{p.Name}", $"{t.Name} has no field '{p.Name}'");
                f.SetValue(rec, ConvertCore(p.Value, f.FieldType, path, $"{field}.{p.Name}", lookup));
            }
            return rec;
        }
        throw Err(path, field, $"fields of type {t.Name} cannot be set from content");
    }

    /// <summary>
    /// Reads an event's calls and binds each to its method now, so a wrong target or method name
    /// fails while loading and not when the event fires.
    /// </summary>
    private List<BoundCall> Calls(JsonElement v, string path, string field, Func<string, GameObject?>? lookup, Type? dynamicType)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Err(path, field, "an event is an array of calls");
        var list = new List<BoundCall>();
        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            string f = $"{field}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Err(path, f, "a call is an object with target, method and optional component and arg");
            var targetPath = c.TryGetProperty("target", out var tp) ? tp.GetString() ?? "" : throw Err(path, f, "missing \"target\"");
            var method = c.TryGetProperty("method", out var mp) ? mp.GetString() ?? "" : throw Err(path, f, "missing \"method\"");
            var go = lookup!(targetPath) ?? throw Err(path, f, $"no object at path '{targetPath}'");
            // Without "component" the method is looked for on the GameObject itself.
            EngineObject target = go;
            if (c.TryGetProperty("component", out var cp))
            {
                var ct = TypeRegistry.Find(cp.GetString() ?? "", typeof(Component), out var error) ?? throw Err(path, f, error!);
                target = go.GetComponent(ct) ?? throw Err(path, f, $"object '{targetPath}' has no {ct.Name}");
            }
            bool hasArg = c.TryGetProperty("arg", out var arg);
            var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == method && m.GetParameters().Length <= 1).ToList();
            // With "arg" the first one-parameter method of that name is taken. Without it a
            // parameterless method comes first, then one that accepts the event's value: for
            // SceneEvent<float> and only SetVolume(float), that method is chosen and receives the
            // fired value.
            MethodInfo? mi = hasArg ? candidates.FirstOrDefault(m => m.GetParameters().Length == 1)
                : candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
                  ?? candidates.FirstOrDefault(m => dynamicType is not null && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(dynamicType));
            if (mi is null) throw Err(path, f, $"{target.GetType().Name} has no public method {method} taking {(hasArg ? "one argument" : "no argument")}");
            var call = new BoundCall { target = target, method = method, resolved = mi };
            if (mi.GetParameters().Length == 1)
            {
                // A fixed argument is converted once, to the parameter's type; otherwise the call
                // is marked to take the value the event is raised with.
                if (hasArg) call.argument = ConvertCore(arg, mi.GetParameters()[0].ParameterType, path, f + ".arg", lookup);
                else call.dynamicArg = true;
            }
            list.Add(call);
        }
        return list;
    }

    /// <summary>
    /// The length must match exactly, so callers can index the result without checking.
    /// </summary>
    private float[] Floats(JsonElement v, int n, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Err(path, field, $"expected an array of {n} numbers");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    private Color ReadColor(JsonElement v, string path, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits carry no alpha, so they are shifted up and given an opaque one:
                // "#FF8000" becomes FF8000FF, giving red 1, green 128/255, blue 0, alpha 1.
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 255) / 255f, ((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);
            }
            throw Err(path, field, "expected a colour: [r, g, b, a] or \"#RRGGBB(AA)\"");
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) throw Err(path, field, "expected a colour: [r, g, b, a] or \"#RRGGBB(AA)\"");
        var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // A missing fourth number means opaque. Array values are passed on as written, without
        // clamping to 0..1.
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

    public ContentException Error(string objPath, string? field, string why) => Err(objPath, field, why);

    /// <summary>Fills a data asset's fields from a JSON object (no object references allowed).</summary>
    public void FillAsset(object asset, JsonElement obj)
    {
        var type = asset.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            // Already used by JsonAssets.Read to choose the class.
            if (p.Name == "type") continue;
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (f is null || f.IsInitOnly) throw Err("", p.Name, $"{type.Name} has no field '{p.Name}'");
            // An asset is filled outside any scene, so there are no objects to look a path up in.
            if (NeedsObjects(f.FieldType)) throw Err("", p.Name, "a data asset cannot reference scene objects");
            f.SetValue(asset, Convert(p.Value, f.FieldType, "", p.Name, null));
        }
    }
}

/// <summary>One scene being built, a slice at a time, ready to activate.</summary>
internal sealed class SceneBuild
{
    private readonly ObjectBuilder builder;
    public SceneBuild(World world, SceneSpec spec)
    {
        builder = new ObjectBuilder(world, spec.file, template: false);
        var objs = spec.root.GetProperty("objects").EnumerateArray().ToList();
        // Pushed in reverse so that the stack yields the roots in file order.
        for (int i = objs.Count - 1; i >= 0; i--) builder.Queue(objs[i], null);
    }
    public bool Done => builder.Done;
    public float Fraction => builder.Fraction;
    public void BuildSome(int n) => builder.BuildSome(n);
    public void BuildAll() { while (!builder.Done) builder.BuildSome(int.MaxValue); }
    /// <summary>
    /// Completes whatever slices are left before resolving, since a reference may point at the last
    /// object built. The returned list is the builder's own.
    /// </summary>
    public List<GameObject> Finish() { BuildAll(); builder.Resolve(); return builder.roots; }
}

/// <summary>An object tree in a file that can be copied into scenes at run time.</summary>
public sealed class Template : Asset
{
    /// <summary>
    /// The unparsed description, read again for each copy. Mistakes inside it therefore appear when
    /// a copy is built, not when the template is loaded.
    /// </summary>
    internal JsonElement spec;
    internal string file = "";

    /// <summary>Builds a fresh copy, off-world.</summary>
    internal GameObject BuildStaged(World world)
    {
        // Each copy gets its own builder, so its references are resolved within that copy and not
        // shared with another.
        var b = new ObjectBuilder(world, file, template: true);
        b.Queue(spec, null);
        b.BuildSome(int.MaxValue);
        while (!b.Done) b.BuildSome(int.MaxValue);
        b.Resolve();
        return b.roots[0];
    }

    /// <summary>Copies the template into the current scene, under <paramref name="parent"/> when given.</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        GameObject root;
        // Bad content is logged and gives null instead of an exception, so callers must be ready
        // for null.
        try { root = BuildStaged(world); }
        catch (ContentException e) { Log.Error($"Template {assetPath} could not be copied: {e.Message}"); return null; }
        var scene = parent?.gameObject.Scene ?? world.scenes.activeScene;
        // Reached only once the whole copy is built, so a failed build puts nothing into the
        // scene.
        world.Adopt(root, scene, parent);
        return root;
    }
}

internal static class JsonAssets
{
    /// <summary>
    /// Reads one JSON file as either a template or a data asset, depending on the type wanted and
    /// on whether the file has a "type" key.
    /// </summary>
    public static Asset Read(ContentStore store, string full, string rel, Type want)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new ContentException($"{rel}: bad JSON at line {e.LineNumber + 1}: {e.Message}", e); }
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{rel}: expected a JSON object");
        // A file without "type" is a template unless a data asset was wanted; in that case the
        // next check reports the missing key.
        if (want == typeof(Template) || (!root.TryGetProperty("type", out _) && !typeof(DataAsset).IsAssignableFrom(want)))
            return new Template { spec = root, file = full };
        if (!root.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String) throw new ContentException($"{rel}: a data asset needs a \"type\"");
        var type = TypeRegistry.Find(tn.GetString()!, typeof(DataAsset), out var error) ?? throw new ContentException($"{rel}: field 'type': {error}");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        // Used just for its field conversion and error texts: nothing is queued, so there is no
        // tree to build or resolve.
        new ObjectBuilder(World.Current, full, template: false).FillAsset(asset, root);
        return asset;
    }
}
