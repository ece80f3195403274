/*
 * Turns the bytes of a .glb file into the engine's model data, converting handedness, units and
 * names as it goes. Load checks the header and stated version, picks how strictly the library
 * validates, parses, and hands the result to Convert. Convert builds nodes first, then skins,
 * meshes and clips, because each later stage looks up earlier results by their index in the file.
 * Flip is the one place where the X mirror is defined, and geometry, bind matrices and animation
 * keys all go through it so that they agree.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SkiaSharp;
using G = SharpGLTF.Schema2;

namespace Engine;

/// <summary>Reads glTF binary files into <see cref="Model"/>s. glTF is right-handed and this engine left-handed: X is
/// mirrored on the way in (positions, normals, rotations, bind matrices); the mirror turns each triangle's cross product
/// inward, so the second and third index of every triangle are swapped.</summary>
public static class ModelReader
{
    public static void Register() => ContentStore.RegisterLoader(".glb", (full, rel) => Load(full, rel));

    /// <summary>Reads a file; any fault is a ContentException naming <paramref name="rel"/>.</summary>
    public static Model Load(string full, string rel)
    {
        ModelRoot root;
        try
        {
            // The same array is version-checked, hashed and parsed, so the hash vouches for
            // exactly the bytes that are read.
            var bytes = File.ReadAllBytes(full);
            if (bytes.Length < 12 || bytes[0] != (byte)'g' || bytes[1] != (byte)'l' || bytes[2] != (byte)'T' || bytes[3] != (byte)'F')
                throw new ContentException($"{rel}: not a glTF binary model (no 'glTF' header)");
            if (VersionFault(bytes) is string bad) throw new ContentException($"{rel}: {bad}");
            // the generator has checked shipped models strictly; anything else, or a shipped one since changed, is checked here
            var validation = Validated(full, bytes) ? SharpGLTF.Validation.ValidationMode.Skip : SharpGLTF.Validation.ValidationMode.TryFix;
            root = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = validation });
        }
        catch (ContentException) { throw; }
        catch (Exception e) { throw new ContentException($"{rel}: the glTF model could not be read: {e.Message}"); }
        // Faults thrown inside Convert name only the mesh or primitive, so the file's name is put
        // in front here.
        try { return Convert(root, Path.GetFileNameWithoutExtension(full)); }
        catch (ContentException e) { throw new ContentException($"{rel}: {e.Message}"); }
        catch (Exception e) { throw new ContentException($"{rel}: the glTF model could not be read: {e.Message}"); }
    }

    /// <summary>The list of models checked when they were made: "SHA-256  file" lines, as sha256sum writes them, in the
    /// models' folder.</summary>
    public const string ValidatedList = "validated.sha256";

    /// <summary>Whether these are the bytes of a model the list beside it names: checked when it was made, so its reading
    /// may skip the checks. A file the list does not name, or whose bytes have changed since, is not.</summary>
    internal static bool Validated(string full, byte[] bytes)
    {
        // Every failure on this path (no list, an oversized or unreadable one, no matching line,
        // another hash) returns false, which only costs the full validation.
        var list = Path.Combine(Path.GetDirectoryName(full) ?? ".", ValidatedList);
        if (Files.KindOf(list, out long size) != FileKind.Regular || size > 64 * 1024) return false;
        string name = Path.GetFileName(full);
        string? hash = null;
        try
        {
            foreach (var line in File.ReadLines(list))
            {
                // The first two-space gap splits hash from name: in "ab12  hero.glb" gap is 4 and
                // the name starts at 6. The name must match exactly, case included, and the first
                // matching line decides.
                int gap = line.IndexOf("  ", StringComparison.Ordinal);
                if (gap > 0 && line[(gap + 2)..] == name) { hash = line[..gap]; break; }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return hash is not null && hash.Equals(System.Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Why the model's stated glTF version is not one this reader understands (2.x), or null. The reader
    /// would otherwise take a "3.0" file as if it were 2.0.</summary>
    internal static string? VersionFault(byte[] glb)
    {
        // 20 bytes are the 12-byte file header plus the 8-byte header (length, type) of the first
        // chunk.
        if (glb.Length < 20) return "truncated glTF binary (no JSON chunk)";
        // Held as a long so that 20 + len cannot overflow; once the length check below has passed,
        // len also fits the int cast.
        long len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != 0x4E4F534A) return "the first chunk of the glTF binary is not its JSON";
        // A 100-byte file whose chunk declares 90 bytes fails, since 110 is more than 100; the
        // message then reports 80 following.
        if (20 + len > glb.Length) return $"truncated glTF binary: the JSON chunk declares {len} bytes, only {glb.Length - 20} follow";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(glb.AsMemory(20, (int)len));
            if (!doc.RootElement.TryGetProperty("asset", out var asset) || !asset.TryGetProperty("version", out var v) || v.ValueKind != System.Text.Json.JsonValueKind.String)
                return "field 'asset.version': missing (a glTF file states its version, \"2.0\")";
            if (!IsVersion2(v.GetString()!)) return $"field 'asset.version': glTF version \"{v.GetString()}\" is not read (version 2 is)";
            // Stricter than the version test: a stated minimum must be exactly "2.0", so "2.1" is
            // refused here though it passes as asset.version.
            if (asset.TryGetProperty("minVersion", out var min) && (min.ValueKind != System.Text.Json.JsonValueKind.String || min.GetString() != "2.0"))
                return $"field 'asset.minVersion': needs glTF {min.GetRawText()}; this reader reads 2.0";
        }
        catch (System.Text.Json.JsonException e) { return $"bad JSON in the glTF binary: {e.Message}"; }
        return null;
    }

    private static bool IsVersion2(string v)
    {
        // Accepts "2.0" and "2.10"; refuses "2", "2.", "2.0.1" and "3.0".
        int dot = v.IndexOf('.');
        return dot > 0 && v[..dot] == "2" && v.Length > dot + 1 && v[(dot + 1)..].All(char.IsAsciiDigit);
    }

    private static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring X reverses the sense of turns about Y and Z but not about X, so only those two
    /// parts change sign: 90 degrees about Y becomes -90.
    /// </summary>
    private static Quaternion Flip(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    /// <summary>
    /// Mirror is its own inverse, so this re-expresses the matrix in mirrored space: a flipped
    /// point sent through it lands on the flip of where the original point would land. A
    /// translation of (1, 2, 3) becomes (-1, 2, 3).
    /// </summary>
    private static Matrix4x4 Flip(Matrix4x4 m) => Mirror * m * Mirror;

    private static Model Convert(ModelRoot root, string name)
    {
        var model = new Model { name = name };
        var materials = new Dictionary<G.Material, Engine.Material>();
        foreach (var n in root.LogicalNodes)
        {
            var lt = n.LocalTransform;
            // matrix-only nodes decompose here
            Matrix4x4.Decompose(lt.Matrix, out var s, out var r, out var p);
            // Nodes are added in file order, so a node's place in the list equals its index;
            // children, joints, clips and Instantiate rely on that. Scale stays as it is because
            // scaling along the axes is unaffected by the mirror.
            model.nodes.Add(new ModelNode { name = string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name, index = n.LogicalIndex,
                position = Flip(p), rotation = Flip(Quaternion.Normalize(r)), scale = s, skin = n.Skin?.LogicalIndex ?? -1 });
        }
        // A second pass, because a child can come later in the file than its parent and must exist
        // before it is linked.
        foreach (var n in root.LogicalNodes)
            foreach (var c in n.VisualChildren) model.nodes[n.LogicalIndex].children.Add(model.nodes[c.LogicalIndex]);
        // Without a default scene the first one is taken; with no scene at all, roots stays empty.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene is not null) foreach (var n in scene.VisualChildren) model.roots.Add(model.nodes[n.LogicalIndex]);

        foreach (var skin in root.LogicalSkins)
        {
            var ms = new ModelSkin { skeleton = skin.Skeleton?.LogicalIndex ?? -1 };
            ms.joints = new int[skin.JointsCount];
            ms.inverseBindMatrices = new Matrix4x4[skin.JointsCount];
            for (int j = 0; j < skin.JointsCount; j++)
            {
                // Vertices refer to bones by their place in this joint list, not by node index, so
                // joints and matrices must keep the file's order.
                var (node, ibm) = skin.GetJoint(j);
                ms.joints[j] = node.LogicalIndex;
                ms.inverseBindMatrices[j] = Flip(ibm);
            }
            model.skins.Add(ms);
        }

        // Holds one entry per mesh of the file, even an empty one when no primitive is made of
        // triangles, so that it can be indexed by the mesh's index.
        var meshes = new List<List<ModelPart>>();
        foreach (var m in root.LogicalMeshes)
        {
            var names = TargetNames(m);
            var parts = new List<ModelPart>();
            foreach (var prim in m.Primitives)
            {
                // Strips, fans, lines and points are left out of the model.
                if (prim.DrawPrimitiveType != G.PrimitiveType.TRIANGLES) continue;
                var mesh = ReadPrimitive(prim, names, $"mesh '{m.Name}' primitive {prim.LogicalIndex}");
                mesh.name = m.Name ?? "";
                parts.Add(new ModelPart { mesh = mesh, material = ReadMaterial(prim.Material, materials) });
            }
            meshes.Add(parts);
        }
        foreach (var n in root.LogicalNodes)
        {
            if (n.Mesh is null) continue;
            var node = model.nodes[n.LogicalIndex];
            // The list entries are shared, not copied: nodes that use the same mesh hold the same
            // ModelPart objects.
            node.parts.AddRange(meshes[n.Mesh.LogicalIndex]);
            if (node.skin >= 0)
                foreach (var part in node.parts) part.mesh.bindposes = model.skins[node.skin].inverseBindMatrices;
        }
        // Clips come last: their paths need the linked children, and their blend-shape names need
        // the nodes' parts.
        foreach (var a in root.LogicalAnimations) model.clips.Add(ReadClip(a, model));
        return model;
    }

    private static string[] TargetNames(G.Mesh m)
    {
        // Names are optional: if the extras have another form or an entry is not a string, the
        // whole list is dropped and ReadPrimitive numbers the shapes instead.
        try
        {
            if (m.Extras?["targetNames"] is System.Text.Json.Nodes.JsonArray arr)
                return arr.Select(x => x?.GetValue<string>() ?? "").ToArray();
        }
        catch (Exception) { }
        return Array.Empty<string>();
    }

    private static Engine.Mesh ReadPrimitive(MeshPrimitive prim, string[] targetNames, string where)
    {
        var posA = prim.GetVertexAccessor("POSITION") ?? throw new ContentException($"{where} has no positions");
        var pos = posA.AsVector3Array();
        int count = pos.Count;
        var v = new Vector3[count];
        // A NaN or infinite position fails the load here, with the vertex number in the message.
        for (int i = 0; i < count; i++)
        {
            v[i] = Flip(pos[i]);
            if (!float.IsFinite(v[i].X) || !float.IsFinite(v[i].Y) || !float.IsFinite(v[i].Z)) throw new ContentException($"{where}: vertex {i} is not a number");
        }
        var mesh = new Engine.Mesh { vertices = v };
        if (prim.GetVertexAccessor("NORMAL") is { } na)
        {
            var src = na.AsVector3Array(); var n = new Vector3[count];
            for (int i = 0; i < count && i < src.Count; i++) n[i] = Flip(src[i]);
            mesh.normals = n;
        }
        if (prim.GetVertexAccessor("TEXCOORD_0") is { } ta)
        {
            var src = ta.AsVector2Array(); var uv = new Vector2[count];
            // V is turned over, as glTF measures it from the top of the image: 0.25 becomes 0.75.
            for (int i = 0; i < count && i < src.Count; i++) uv[i] = new Vector2(src[i].X, 1f - src[i].Y);
            mesh.uv = uv;
        }
        if (prim.GetVertexAccessor("COLOR_0") is { } ca)
        {
            // The argument is the alpha given to colours stored without one.
            var src = ca.AsColorArray(1f); var c = new Color[count];
            for (int i = 0; i < count && i < src.Count; i++) c[i] = new Color(src[i].X, src[i].Y, src[i].Z, src[i].W);
            mesh.colors = c;
        }
        // without an index list the vertices are the triangles in order
        IList<uint> idx = prim.IndexAccessor is null ? Enumerable.Range(0, count).Select(i => (uint)i).ToArray() : prim.GetIndices();
        // A trailing incomplete triangle is dropped: 8 indices give 6.
        var tris = new int[idx.Count - idx.Count % 3];
        for (int i = 0; i < tris.Length; i++)
        {
            // Positions 0, 1, 2 of each triangle read source positions 0, 2, 1, so (a, b, c)
            // becomes (a, c, b).
            tris[i] = (int)idx[i % 3 == 0 ? i : i % 3 == 1 ? i + 1 : i - 1];
            // The unsigned comparison also catches an index too large for int, which the cast has
            // made negative.
            if ((uint)tris[i] >= (uint)count) throw new ContentException($"{where}: index {tris[i]} is past its {count} vertices");
        }
        mesh.triangles = tris;
        // Reached with a different count when the primitive has no NORMAL; vertices and triangles
        // must already be set.
        if (mesh.normals.Length != count) mesh.RecalculateNormals();

        if (prim.GetVertexAccessor("JOINTS_0") is { } ja && prim.GetVertexAccessor("WEIGHTS_0") is { } wa)
        {
            var j = ja.AsVector4Array(); var w = wa.AsVector4Array();
            var bw = new BoneWeight[count];
            for (int i = 0; i < count && i < j.Count && i < w.Count; i++)
            {
                // Negative weights count as zero before summing. Weights 0.5, 0.3, 0.1, 0 sum to
                // 0.9 and become about 0.556, 0.333, 0.111, 0; a vertex with no weight goes wholly
                // to its first bone, which keeps the sum at 1.
                var wi = Vector4.Max(w[i], Vector4.Zero);
                float sum = wi.X + wi.Y + wi.Z + wi.W;
                // weights are stored quantised by some tools; renormalise so a vertex never drifts
                if (sum > 1e-6f) wi /= sum; else wi = new Vector4(1, 0, 0, 0);
                bw[i] = new BoneWeight { boneIndex0 = (int)j[i].X, boneIndex1 = (int)j[i].Y, boneIndex2 = (int)j[i].Z, boneIndex3 = (int)j[i].W,
                    weight0 = wi.X, weight1 = wi.Y, weight2 = wi.Z, weight3 = wi.W };
            }
            mesh.boneWeights = bw;
        }

        for (int t = 0; t < prim.MorphTargetsCount; t++)
        {
            var target = prim.GetMorphTargetAccessors(t);
            // Both arrays start at zero, so a target that lacks positions or normals simply moves
            // nothing in that respect.
            var dv = new Vector3[count]; var dn = new Vector3[count];
            if (target.TryGetValue("POSITION", out var dp)) { var a = dp.AsVector3Array(); for (int i = 0; i < count && i < a.Count; i++) dv[i] = Flip(a[i]); }
            if (target.TryGetValue("NORMAL", out var dnA)) { var a = dnA.AsVector3Array(); for (int i = 0; i < count && i < a.Count; i++) dn[i] = Flip(a[i]); }
            // Shapes are added in target order, which is also the order of the components in a
            // weights track. An unnamed one becomes "Shape0", "Shape1" and so on, the same
            // fallback ReadClip uses.
            mesh.AddBlendShape(t < targetNames.Length && targetNames[t].Length > 0 ? targetNames[t] : $"Shape{t}", dv, dn);
        }
        return mesh;
    }

    private static Engine.Material ReadMaterial(G.Material? src, Dictionary<G.Material, Engine.Material> cache)
    {
        // Primitives without a material each get their own new one; it does not go through the
        // cache.
        if (src is null) return new Engine.Material { name = "Default" };
        // Primitives that name the same source material share one engine material, and its texture
        // is decoded once.
        if (cache.TryGetValue(src, out var m)) return m;
        m = new Engine.Material { name = string.IsNullOrEmpty(src.Name) ? $"Material{src.LogicalIndex}" : src.Name, unlit = src.Unlit };
        if (src.FindChannel("BaseColor") is { } bc)
        {
            var c = bc.Color;
            m.color = new Color(c.X, c.Y, c.Z, c.W);
            if (bc.Texture?.PrimaryImage?.Content is { } img && !img.IsEmpty) m.mainTexture = DecodeTexture(img.Content.ToArray(), m.name);
        }
        if (src.FindChannel("Emissive") is { } em) { var e = em.Color; m.emissionColor = new Color(e.X, e.Y, e.Z, 1f); }
        if (src.Alpha == AlphaMode.BLEND) m.renderMode = MaterialRenderMode.Transparent;
        if (src.DoubleSided) m.cull = CullMode.Off;
        cache[src] = m;
        return m;
    }

    private static Texture2D? DecodeTexture(byte[] data, string name)
    {
        using var sk = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(sk);
        if (codec is null) { Log.Warning($"Model texture of '{name}' could not be decoded; drawn with its colour only."); return null; }
        // Asks for plain RGBA with colour not multiplied by alpha, 4 bytes a pixel, which the copy
        // below counts on.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = SKBitmap.Decode(codec, info);
        if (bmp is null) return null;
        var px = new byte[bmp.Width * bmp.Height * 4];
        var p = bmp.GetPixels();
        // Rows are copied one at a time because a bitmap row may be padded beyond width * 4 bytes,
        // while the target array is tightly packed.
        for (int row = 0; row < bmp.Height; row++) Marshal.Copy(p + row * bmp.RowBytes, px, row * bmp.Width * 4, bmp.Width * 4);
        return new Texture2D { width = bmp.Width, height = bmp.Height, pixels = px, name = name };
    }

    private static AnimationClip ReadClip(Animation a, Model model)
    {
        // a clip loops unless the file says otherwise
        var clip = new AnimationClip { name = a.Name ?? $"Clip{a.LogicalIndex}", length = a.Duration, loop = true };
        // Only a true or false under "loop" changes the default; another type fails TryGetValue,
        // and extras that are not an object throw the exception caught below.
        try { if (a.Extras?["loop"] is System.Text.Json.Nodes.JsonValue loop && loop.TryGetValue<bool>(out var l)) clip.loop = l; }
        catch (InvalidOperationException) { }
        float minStep = float.MaxValue;
        foreach (var ch in a.Channels)
        {
            var node = ch.TargetNode;
            if (node is null) continue;
            // Built from the same node names Instantiate gives its objects, so the path leads to
            // the node's object below the instance's root.
            var path = PathOf(model, node.LogicalIndex);
            KeyTrack? curve = null;
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    // Keys get the same mirror as the rest poses in Convert; without it an
                    // animated node would jump to the other side of X.
                    curve = Curve(path, CurveProperty.LocalPosition, ch.GetTranslationSampler(), 3, (v, o) => { var f = Flip(v); o[0] = f.X; o[1] = f.Y; o[2] = f.Z; });
                    break;
                case PropertyPath.scale:
                    curve = Curve(path, CurveProperty.LocalScale, ch.GetScaleSampler(), 3, (v, o) => { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; });
                    break;
                case PropertyPath.rotation:
                    curve = Curve(path, CurveProperty.LocalRotation, ch.GetRotationSampler(), 4, (q, o) => { var f = Flip(Quaternion.Normalize(q)); o[0] = f.X; o[1] = f.Y; o[2] = f.Z; o[3] = f.W; });
                    break;
                case PropertyPath.weights:
                    var ms = ch.GetMorphSampler();
                    // The number of weights per key comes from the first primitive; with no mesh
                    // or no targets it is 0 and Curve returns null, dropping the channel.
                    int width = node.Mesh?.Primitives.Count > 0 ? node.Mesh.Primitives[0].MorphTargetsCount : 0;
                    // The file's weights run to 1 at full effect and the engine's to 100, so 0.25
                    // becomes 25.
                    curve = Curve(path, CurveProperty.BlendShapeWeights, ms, width, (w, o) => { for (int i = 0; i < o.Length; i++) o[i] = i < w.Length ? w[i] * 100f : 0f; });
                    break;
            }
            if (curve is null) continue;
            var parts = model.nodes[node.LogicalIndex].parts;
            var shapes = parts.Count > 0 ? parts[0].mesh : null;
            ModelClips.Add(clip, curve, i => shapes is not null && i < shapes.blendShapeCount ? shapes.GetBlendShapeName(i) : $"Shape{i}");
            for (int i = 1; i < curve.times.Length; i++) minStep = MathF.Min(minStep, curve.times[i] - curve.times[i - 1]);
        }
        // The rate follows from the closest pair of keys in the clip: a step of 0.0333 s gives 30.
        // Steps of 0.0001 s or less, or tracks with a single key, leave the clip's rate untouched.
        if (minStep > 1e-4f && minStep < float.MaxValue) clip.frameRate = MathF.Round(1f / minStep);
        return clip;
    }

    /// <summary>
    /// Converts one key to engine floats. The span is the same buffer for every key, so an
    /// implementation must fill all of it or values of the previous key remain.
    /// </summary>
    private delegate void Write<T>(T value, Span<float> into);

    private static KeyTrack? Curve<T>(string path, CurveProperty prop, IAnimationSampler<T>? sampler, int stride, Write<T> write)
    {
        if (sampler is null || stride <= 0) return null;
        var curve = new KeyTrack { path = path, property = prop, stride = stride,
            interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear };
        var times = new List<float>(); var values = new List<float>();
        // Reused for each key; AddRange copies its contents, so values ends up with stride floats
        // per time, the layout KeyTrack expects.
        var tmp = new float[stride];
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            // the key values alone; tangents are dropped and the curve plays linearly
            foreach (var (t, v) in sampler.GetCubicKeys()) { times.Add(t); write(v.Value, tmp); values.AddRange(tmp); }
        else
            foreach (var (t, v) in sampler.GetLinearKeys()) { times.Add(t); write(v, tmp); values.AddRange(tmp); }
        curve.times = times.ToArray(); curve.values = values.ToArray();
        return curve;
    }

    private static string PathOf(Model model, int node)
    {
        // Nodes know only their children, so the parent table is rebuilt from them on each call;
        // -1 marks a node without a parent and ends the walk.
        var parents = new int[model.nodes.Count];
        Array.Fill(parents, -1);
        foreach (var n in model.nodes) foreach (var c in n.children) parents[c.index] = n.index;
        var parts = new List<string>();
        for (int i = node; i >= 0; i = parents[i]) parts.Add(model.nodes[i].name);
        // The walk collects names from the node upwards, such as Spine, Hips, Armature; reversed,
        // they join to "Armature/Hips/Spine". The top node is included because Instantiate makes
        // it a child of the instance.
        parts.Reverse();
        return string.Join('/', parts);
    }
}
