/*
 * Checks how Outline components load from scene JSON and how hull normals are derived from a mesh.
 * The first test loads a scene from temporary content, compares each outline's fields and targets,
 * then switches outlines off and watches the Enabled list of Outlines empty. The second needs no
 * world and calls HullNormals on the cube and sphere primitives.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class OutlineTests
{
    [Fact]
    public void AnOutlineReadFromASceneTakesItsFieldsAndDefaultsToTheObjectsOwnRenderers()
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
                { "version": 1, "objects": [
                  { "name": "Door", "components": [ { "type": "MeshFilter", "primitive": "Cube" }, { "type": "MeshRenderer" },
                      { "type": "Outline", "color": [0, 1, 0, 0.5] } ],
                    "children": [ { "name": "Handle", "components": [ { "type": "MeshFilter", "primitive": "Sphere" }, { "type": "MeshRenderer" } ] } ] },
                  { "name": "Key", "components": [ { "type": "MeshFilter", "primitive": "Cube" }, { "type": "MeshRenderer" },
                      { "type": "Outline", "renderers": ["Door/Handle"], "width": 0.05 } ] },
                  { "name": "Off", "components": [ { "type": "MeshFilter", "primitive": "Cube" }, { "type": "MeshRenderer" },
                      { "type": "Outline", "enabled": false } ] }
                ] }
                """,
        }, "S");
        using var w = new HeadlessWorld(contentRoot: dir);
        w.world.scenes.LoadNow("S");
        var door = w.world.Find("Door", true)!.GetComponent<Outline>()!;
        var key = w.world.Find("Key", true)!.GetComponent<Outline>()!;
        var handle = w.world.Find("Door/Handle", true)!.GetComponent<MeshRenderer>()!;
        Assert.Equal((0.02f, 0.5f), (door.width, door.color.a));
        // Without a renderers list the targets are the object's own renderer followed by the one
        // on its child.
        Assert.Equal(new[] { door.GetComponent<MeshRenderer>()!, handle }, door.targets);
        Assert.Equal(0.05f, key.width);
        Assert.Equal(new[] { handle }, key.targets);
        var outlines = Outlines.Of(w.world);
        // The object named Off is loaded with its outline disabled, so it is missing here although
        // it exists in the scene.
        Assert.Equal(new[] { door, key }, outlines.Enabled);
        door.enabled = false;
        key.gameObject.SetActive(false);
        Assert.Empty(outlines.Enabled);
    }

    [Fact]
    public void HullNormalsOfACubePointOutAlongTheCornerDiagonalsSoNoEdgeOpens()
    {
        var cube = Mesh.GetPrimitive(PrimitiveType.Cube);
        var n = Outline.HullNormals(cube);
        for (int i = 0; i < cube.vertexCount; i++)
        {
            var v = cube.vertices[i];
            // Taking signs makes the expected direction independent of the cube's size: a corner
            // at (+, -, +) gives (1, -1, 1) / √3.
            var diagonal = Vector3.Normalize(new Vector3(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)));
            Assert.True(Vector3.Distance(diagonal, n[i]) < 1e-5f, $"vertex {i} at {v}: {n[i]}");
        }
        // a smooth mesh keeps its own directions: every sphere normal points out from the centre
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        var sn = Outline.HullNormals(sphere);
        // The bound is looser than the cube's, since 0.98 still accepts a lean of about 11
        // degrees.
        for (int i = 0; i < sphere.vertexCount; i++)
            Assert.True(Vector3.Dot(Vector3.Normalize(sphere.vertices[i]), sn[i]) > 0.98f, $"sphere vertex {i}: {sn[i]}");
    }
}
