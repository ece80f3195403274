namespace Engine;

/// <summary>The meshes and textures a scene being loaded will draw, uploaded a few at a time while the loading screen
/// still shows: uploading all of them in the frame the scene switches in is what made that frame long. Each step
/// uploads items until the next would pass its budget of bytes (at least one, so a large item still goes).</summary>
public sealed class UploadQueue
{
    private readonly List<object> items = new();
    private int next;

    /// <summary>Bytes uploaded by the last <see cref="Step"/>; items in it.</summary>
    public long lastStepBytes { get; private set; }
    public int lastStepItems { get; private set; }
    public int uploaded { get; private set; }
    public int Count => items.Count;
    public bool Done => next >= items.Count;

    /// <summary>What the active objects under <paramref name="roots"/> draw: their renderers' meshes (a skinned one's
    /// copy in its rest pose) and their materials' textures, each once.</summary>
    public static UploadQueue Collect(IReadOnlyList<GameObject> roots)
    {
        var q = new UploadQueue();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            // not yet enabled: the flags say what will be active once it is
            if (go.destroyed || !go.activeSelf) continue;
            foreach (var c in go.components)
            {
                // a skinned mesh draws a copy of its own, made in its step (it would be in its first frame); one without
                // a filter to hold the copy would add a component to an object not yet in the world, so it waits
                if (c is SkinnedMeshRenderer { enabled: true, destroyed: false, sharedMesh: { } } s && s.GetComponent<MeshFilter>() is not null && seen.Add(s)) q.items.Add(s);
                if (c is not MeshRenderer { enabled: true, destroyed: false } r) continue;
                if (r.mesh is { destroyed: false } m && m.vertexCount > 0 && m.triangles.Length >= 3 && seen.Add(m)) q.items.Add(m);
                foreach (var mat in r.sharedMaterials)
                    if (mat is { destroyed: false, mainTexture: { } t } && t.width > 0 && t.height > 0 && seen.Add(t)) q.items.Add(t);
            }
            var children = go.transform.children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].gameObject);
        }
        return q;
    }

    /// <summary>Device bytes of an item: positions, normals, texture coordinates (and colours), 16-bit indices; RGBA texels.</summary>
    public static long BytesOf(object item) => item switch
    {
        Mesh m => (long)m.vertexCount * (12 + 12 + 8 + (m.colors.Length == m.vertexCount ? 4 : 0)) + (long)m.triangles.Length * 2,
        Texture2D t => (long)t.width * t.height * 4,
        SkinnedMeshRenderer s => s.sharedMesh is { } m ? BytesOf(m) : 0,
        _ => 0,
    };

    /// <summary>Uploads the next items within <paramref name="budgetBytes"/>; items the device already holds cost nothing.</summary>
    public void Step(IUploadAhead device, long budgetBytes)
    {
        long bytes = 0;
        int count = 0;
        while (next < items.Count)
        {
            var item = items[next];
            bool have = item switch
            {
                Mesh m => m.destroyed || device.IsUploaded(m),
                Texture2D t => device.IsUploaded(t),
                SkinnedMeshRenderer s => s.destroyed || s.sharedMesh is null || s.mesh is { } built && device.IsUploaded(built),
                _ => true,
            };
            if (have) { next++; continue; }
            long size = BytesOf(item);
            if (count > 0 && bytes + size > budgetBytes) break;
            switch (item)
            {
                case Mesh mesh: device.Upload(mesh); break;
                case Texture2D texture: device.Upload(texture); break;
                case SkinnedMeshRenderer skin:
                    skin.Prepare();
                    if (skin.mesh is { } copy && !device.IsUploaded(copy)) device.Upload(copy);
                    break;
            }
            bytes += size;
            count++;
            next++;
        }
        lastStepBytes = bytes;
        lastStepItems = count;
        uploaded += count;
    }
}
