/*
 * Checks where content paths may lead on disk when symbolic links, loops, folders, pipes and
 * oversized files are in the way. The theory goes through Resources.Load, which returns null and
 * logs the refusal, while the fact calls the content store and the scene loader, which throw
 * ContentException. Both tests open a world on the one folder tree that LinkedContent provides, so
 * a test that changed it would disturb the others.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ContentPathInputTests : IClassFixture<LinkedContent>
{
    private readonly LinkedContent content;
    public ContentPathInputTests(LinkedContent content) { this.content = content; }

    /// <summary>
    /// The Big case is one byte over the limit: 64 * 1024 * 1024 is 67108864.
    /// </summary>
    [Theory]
    [InlineData("Themes/A", "data", "inside")]
    [InlineData("Same", "data", "inside")]
    [InlineData("Themes/Out", "data", "'resources/Themes/Out.json' leads through a symbolic link to {outside}/Secret.json, outside the resources folder")]
    [InlineData("Linked/A", "data", "'Linked/A': it leads through a symbolic link to {outside}/folder/A, outside the resources folder")]
    [InlineData("Up", "data", "'resources/Up.json' leads through a symbolic link to {root}/secret.json, outside the resources folder")]
    [InlineData("Loop/A", "data", "'Loop/A': it runs into a loop of symbolic links")]
    [InlineData("Dir", "data", "'resources/Dir.json' is a folder")]
    [InlineData("Rand", "text", "'resources/Rand.txt' leads through a symbolic link to /dev/urandom")]
    [InlineData("Pipe", "text", "'resources/Pipe.txt' is a pipe")]
    [InlineData("Big", "text", "'resources/Big.txt' holds 67108865 bytes, more than the 64 MiB")]
    public void ResourcesFollowLinksAndReadOnlyRegularFiles(string path, string kind, string expected)
    {
        using var w = new HeadlessWorld(contentRoot: content.root);
        var asset = kind == "data" ? Resources.Load<ProbeData>(path) : (EngineObject?)Resources.Load<TextAsset>(path);
        // For a case that loads, expected is the asset's title; for a refused one it is part of
        // the log message.
        if (asset is ProbeData p) { Assert.Equal(expected, p.title); return; }
        Assert.Null(asset);
        var message = expected.Replace("{outside}", content.outside).Replace("{root}", content.root);
        Assert.Contains(w.Messages(LogLevel.Warning).Concat(w.Messages(LogLevel.Error)), m => m.Contains(message));
    }

    [Fact]
    public void TheContentFolderAllowsLinksWithinItAndRefusesScenesOutside()
    {
        using var w = new HeadlessWorld(contentRoot: content.root);
        // outside resources/, still inside the content folder
        Assert.Equal("content root", w.world.content.Load<ProbeData>("resources/Up").title);
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<ProbeData>("resources/Themes/Out"));
        Assert.Contains("'resources/Themes/Out.json' leads through a symbolic link", e.Message);
        e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("Out"));
        Assert.Contains("'scenes/Out.json' leads through a symbolic link", e.Message);
        // A refused scene must leave none of its objects behind.
        Assert.Null(GameObject.Find("Outsider"));
    }
}
