/*
 * Walks the repository's content folder and checks it at three levels: the raw JSON text, the
 * class names that content refers to, and loading through the engine. The file list comes from
 * disk, so a newly added file is covered without touching the tests.
 */
using System.Text.Json;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The shipped content files as files: their format, and that each one reads on its own.</summary>
public class ContentFilesTests
{
    /// <summary>
    /// Paths are made relative with forward slashes, because the checks for names and folder
    /// prefixes below compare plain text on every platform.
    /// </summary>
    private static IEnumerable<string> JsonFiles(string root) =>
        Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order();

    [Fact]
    public void EveryJsonFileStartsWithFormatVersionOne()
    {
        var root = HeadlessWorld.RepoContent;
        var files = JsonFiles(root).ToList();
        // Two known files prove that the right folder was searched; an empty list would let the
        // loop pass without checking anything.
        Assert.Contains("scenes/build.json", files);
        Assert.Contains("templates/Hub.json", files);
        foreach (var rel in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, rel)));
            // Properties are enumerated in the order they are written, so this really tests that
            // the version comes first.
            var first = doc.RootElement.EnumerateObject().First();
            Assert.True(first is { Name: "version", Value.ValueKind: JsonValueKind.Number } && first.Value.GetInt32() == 1, $"{rel} does not start with \"version\": 1");
        }
    }

    [Fact]
    public void NoTwoGameOrEngineClassesShareAContentName()
    {
        Assert.NotNull(typeof(Void).Assembly); // the game's classes are loaded
        Assert.Empty(TypeRegistry.Validate());
    }

    [Fact]
    public void EveryShippedSceneTemplateAndDataAssetReadsWithoutAnError()
    {
        using var w = new HeadlessWorld();
        foreach (var name in w.world.scenes.BuildScenes) w.world.scenes.LoadNow(name);
        foreach (var rel in JsonFiles(HeadlessWorld.RepoContent).Where(f => !f.StartsWith("scenes/")))
        {
            if (rel.StartsWith("templates/")) Assert.NotNull(w.world.content.Load<Template>(rel).Instantiate());
            else Assert.IsAssignableFrom<DataAsset>(w.world.content.Load<DataAsset>(rel));
        }
        // Loading can report a problem in the log and still return an object, so the log is
        // checked after everything is read.
        Assert.DoesNotContain(w.Log, e => e.level is LogLevel.Error or LogLevel.Exception);
    }
}
