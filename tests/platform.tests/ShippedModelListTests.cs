using Engine;
using SharpGLTF.Schema2;
using TestSupport;

namespace Platform.Tests;

/// <summary>Shipped models are read without the glTF reader's checks because the generator ran them all when it made
/// the files; the list it leaves names each file by its hash, so a file changed since is checked again.</summary>
public class ShippedModelListTests
{
    [Fact]
    public void EveryShippedModelIsListedWithItsHashAndPassesTheStrictReader()
    {
        var dir = Path.Combine(HeadlessWorld.RepoContent, "models");
        var listed = File.ReadAllLines(Path.Combine(dir, ModelReader.ValidatedList)).Select(l => l[(l.IndexOf("  ") + 2)..]).Order().ToArray();
        var shipped = Directory.GetFiles(dir, "*.glb").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(shipped, listed);
        foreach (var name in shipped)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, name!));
            Assert.True(ModelReader.Validated(Path.Combine(dir, name!), bytes), $"{name} is not the file the list names: run dotnet run --project tools/models");
            ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
    }

    [Theory]
    [InlineData("as shipped", true)]
    [InlineData("a byte changed", false)]
    [InlineData("another name", false)]
    [InlineData("no list", false)]
    public void OnlyTheListedBytesSkipTheChecks(string change, bool trusted)
    {
        var src = Path.Combine(HeadlessWorld.RepoContent, "models");
        var dir = FileFixtures.TempDir("models");
        Directory.CreateDirectory(dir);
        var bytes = File.ReadAllBytes(Path.Combine(src, "Nela.glb"));
        if (change != "no list") File.Copy(Path.Combine(src, ModelReader.ValidatedList), Path.Combine(dir, ModelReader.ValidatedList));
        if (change == "a byte changed") bytes[^1] ^= 1;
        var file = Path.Combine(dir, change == "another name" ? "Other.glb" : "Nela.glb");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(trusted, ModelReader.Validated(file, bytes));
        if (change == "a byte changed")
        {
            // the flipped byte puts a value outside its accessor's bounds: the checks catch it, naming the file
            var e = Assert.Throws<ContentException>(() => ModelReader.Load(file, "models/x.glb"));
            Assert.StartsWith("models/x.glb: the glTF model could not be read", e.Message);
        }
        else Assert.Equal(ModelReader.Load(Path.Combine(src, "Nela.glb"), "models/Nela.glb").nodes.Count, ModelReader.Load(file, "models/x.glb").nodes.Count);
    }
}
