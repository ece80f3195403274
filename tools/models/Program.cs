/*
 * Builds a skeleton, skinned body, morphing face and animation clips for each look and saves them
 * as one GLB. The top-level loop calls Write, then parses the saved file under strict validation
 * and records its SHA-256. Write creates the bone nodes first, because the skin, the meshes and
 * the clips refer to bones by their index in the Skeleton. The manifest is written after the loop,
 * so a model that fails validation stops the run before it changes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using ModelGen;

// Writes the figures as glTF binaries. Deterministic: same code, same bytes.
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content", "models");
Directory.CreateDirectory(outDir);

// Takes six hex digits without a leading #; each pair becomes 0 to 1, so E0 is 224 / 255 = 0.878.
// Alpha is fixed at 1.
Vector4 C(string hex) => new(Convert.ToInt32(hex[0..2], 16) / 255f, Convert.ToInt32(hex[2..4], 16) / 255f, Convert.ToInt32(hex[4..6], 16) / 255f, 1);
var looks = new[]
{
    new Look("Tavo", 1.0f, skin: C("E0AC86"), shirt: C("B8552E"), trousers: C("3E4A62"), shoes: C("5A3A2A"), hair: C("3A2618"),
        eyes: C("221A16"), mouth: C("7A3A34"), blush: C("E39A84"), longHair: false, shortSleeves: true, hips: 0.085f, shoulders: 0.175f, browWeight: 1.25f),
    new Look("Nela", 0.95f, skin: C("E8BC98"), shirt: C("2E8C86"), trousers: C("C9C2B4"), shoes: C("5E9A94"), hair: C("6A4034"),
        eyes: C("1E2428"), mouth: C("B0605C"), blush: C("F2A6A0"), longHair: true, shortSleeves: false, hips: 0.088f, shoulders: 0.16f),
};
var validated = new List<string>();
foreach (var look in looks)
{
    var path = Path.Combine(outDir, look.name + ".glb");
    Write(look, path);
    Console.WriteLine($"wrote {path} ({new FileInfo(path).Length} bytes)");
    // read back with every check the glTF reader has: the game then reads these exact bytes without them
    var bytes = File.ReadAllBytes(path);
    // A model that breaks the glTF rules throws here, so its hash never reaches the list. The
    // bytes parsed are the same ones hashed below.
    ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
    validated.Add($"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))}  {look.name}.glb");
}
// Lines begin with the hash, so this orders by hash, and the order of looks has no effect on the
// manifest.
validated.Sort(StringComparer.Ordinal);
var manifest = Path.Combine(outDir, "validated.sha256");
// An explicit \n rather than the platform's line ending keeps the manifest identical on every
// system.
File.WriteAllText(manifest, string.Join("\n", validated) + "\n");
Console.WriteLine($"wrote {manifest} (checked strictly: {validated.Count} models)");

static void Write(Look look, string path)
{
    var sk = Skeleton.For(look);
    var (body, face) = Figure.Build(look, sk);
    var model = ModelRoot.CreateModel();
    var scene = model.UseScene(look.name);

    var nodes = new Node[sk.bones.Count];
    // A parent must come before its children in sk.bones, since nodes[parent] has to exist
    // already. Node index, bone index and joint index stay equal throughout.
    for (int i = 0; i < sk.bones.Count; i++)
    {
        var (name, parent, pos) = sk.bones[i];
        nodes[i] = parent < 0 ? scene.CreateNode(name) : nodes[parent].CreateNode(name);
        // Rest positions are in model space but a node's matrix is relative to its parent, hence
        // the subtraction. Hips at 0.95 and Spine at 1.05 give the spine a local height of 0.10.
        nodes[i].LocalMatrix = Matrix4x4.CreateTranslation(parent < 0 ? pos : pos - sk.bones[parent].pos);
    }
    var skin = model.CreateSkin("Skeleton");
    // Rest bones carry no rotation or scale, so the inverse bind matrix is just the negated
    // position. The list order defines the joint numbers that the vertex weights use.
    skin.BindJoints(Enumerable.Range(0, nodes.Length).Select(i => (nodes[i], Matrix4x4.CreateTranslation(-sk.bones[i].pos))).ToList());
    skin.Skeleton = nodes[0];

    var bodyMesh = model.CreateMesh("Body");
    foreach (var (matName, color, part) in body) AddPrimitive(model, bodyMesh, part, Material(model, matName, color), null, null);
    var faceMesh = model.CreateMesh("Face");
    var shapes = Figure.Shapes_(face, sk, look.scale);
    AddPrimitive(model, faceMesh, face, Material(model, "Face", Vector4.One), shapes, Figure.FaceUV(face, sk, look.scale));
    // glTF has no field for morph target names; targetNames in the mesh extras is the common
    // convention. Its order must match the order in which AddPrimitive sets the targets.
    faceMesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(shapes.Select(s => (JsonNode)JsonValue.Create(s.name)).ToArray()) };
    faceMesh.SetMorphWeights(new float[shapes.Length]);

    // Both mesh nodes sit beside the bones and share one skin. glTF ignores the transform of a
    // skinned mesh's own node, so the joints alone place the vertices.
    foreach (var (name, mesh) in new[] { ("Body", bodyMesh), ("Face", faceMesh) })
    {
        var n = scene.CreateNode(name);
        n.Mesh = mesh; n.Skin = skin;
    }

    foreach (var clip in Clips.All(sk))
    {
        var anim = model.CreateAnimation(clip.name);
        anim.Extras = new JsonObject { ["loop"] = clip.loop };
        // Sorting by bone index fixes the channel order, whatever order the rotations are
        // enumerated in. Keys are normalised because glTF requires unit quaternions.
        foreach (var (bone, keys) in clip.rotations.OrderBy(k => sk[k.Key]))
            anim.CreateRotationChannel(nodes[sk[bone]], keys.ToDictionary(k => k.Key, k => Quaternion.Normalize(k.Value)), true);
        // An empty track is skipped, as a sampler needs at least one key. The keys replace the hip
        // node's translation, so they are full positions, not offsets from rest.
        if (clip.hips.Count > 0) anim.CreateTranslationChannel(nodes[0], clip.hips.ToDictionary(k => k.Key, k => k.Value), true);
    }
    model.SaveGLB(path);
}

static Material Material(ModelRoot model, string name, Vector4 color)
{
    var m = model.CreateMaterial(name);
    m.InitializePBRMetallicRoughness();
    var ch = m.FindChannel("BaseColor")!.Value;
    ch.Color = color;
    var mr = m.FindChannel("MetallicRoughness")!.Value;
    // The factors are set outright because glTF defaults both metallic and roughness to 1.
    mr.SetFactor("MetallicFactor", 0f); mr.SetFactor("RoughnessFactor", 0.85f);
    return m;
}

// Writes one Part as a primitive with its own accessors. Passing shapes marks the face: it alone
// gets vertex colours and morph targets.
static void AddPrimitive(ModelRoot model, Mesh mesh, Part part, Material mat, (string name, Vector3[] deltas)[]? shapes, Vector2[]? uv)
{
    var prim = mesh.CreatePrimitive();
    prim.Material = mat;
    prim.SetVertexAccessor("POSITION", Vec3(model, part.pos.ToArray(), true));
    prim.SetVertexAccessor("NORMAL", Vec3(model, part.Normals(), false));
    if (uv is not null)
    {
        var ta = model.CreateAccessor();
        ta.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(uv.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, uv.Length,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        prim.SetVertexAccessor("TEXCOORD_0", ta);
    }
    // Body parts take their colour from the material instead; the face's material is white so that
    // its vertex colours show unchanged.
    if (shapes is not null) prim.SetVertexAccessor("COLOR_0", Vec4(model, part.colors.ToArray()));
    var joints = new ushort[part.pos.Count * 4]; var weights = new Vector4[part.pos.Count];
    for (int i = 0; i < part.pos.Count; i++)
    {
        var w = part.weights[i];
        // Four joint slots per vertex: vertex 2 fills entries 8 to 11. Unused slots keep bone 0
        // with weight 0.
        joints[i * 4] = (ushort)w.b0; joints[i * 4 + 1] = (ushort)w.b1; joints[i * 4 + 2] = (ushort)w.b2; joints[i * 4 + 3] = (ushort)w.b3;
        var v = new Vector4(w.w0, w.w1, w.w2, w.w3);
        // glTF wants weights that add up to 1. The sum must not be zero, so every vertex needs at
        // least one weighted bone.
        weights[i] = v / (v.X + v.Y + v.Z + v.W);
    }
    var ja = model.CreateAccessor();
    ja.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, part.pos.Count,
        new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
    prim.SetVertexAccessor("JOINTS_0", ja);
    prim.SetVertexAccessor("WEIGHTS_0", Vec4(model, weights));
    var idx = model.CreateAccessor();
    // Indices are written as 32-bit, so a part may exceed 65,535 vertices.
    idx.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(part.tris.Select(t => (uint)t).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
        0, part.tris.Count, IndexEncodingType.UNSIGNED_INT);
    prim.SetIndexAccessor(idx);
    if (shapes is not null)
        for (int s = 0; s < shapes.Length; s++)
            prim.SetMorphTargetAccessors(s, new Dictionary<string, Accessor> { ["POSITION"] = Vec3(model, shapes[s].deltas, true) });
}

// Pass bounds as true for positions and their morph deltas: glTF requires min and max on POSITION
// accessors.
static Accessor Vec3(ModelRoot model, Vector3[] data, bool bounds)
{
    var a = model.CreateAccessor();
    a.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length,
        new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
    if (bounds) a.UpdateBounds();
    return a;
}

static Accessor Vec4(ModelRoot model, Vector4[] data)
{
    var a = model.CreateAccessor();
    a.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length,
        new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
    return a;
}

// Climbs from the program's own folder, not the working directory, until a folder holds the
// solution file; past the drive root d is null and it throws.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "TavoAndNela.slnx"))) return d.FullName;
    throw new InvalidOperationException("repository root not found");
}
