/*
 * Builds two temporary folders, one of content and one outside it, for checking which files a
 * content loader is willing to open. The constructor writes the ordinary files first and then adds
 * the links, the pipe and the oversized file among them. It needs a system with symbolic links,
 * pipes and /dev/urandom.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>A content folder with links out of it and into it, a pipe, a folder and an oversized file where assets are looked for.</summary>
public sealed class LinkedContent
{
    public readonly string root, outside;

    public LinkedContent()
    {
        outside = FileFixtures.TempDir("outside");
        // Each ProbeData file has its own title, so the title that was loaded tells which file was
        // read.
        File.WriteAllText(Path.Combine(outside, "Secret.json"), """{ "type": "ProbeData", "title": "outside" }""");
        File.WriteAllText(Path.Combine(outside, "scene.json"), """{ "objects": [ { "name": "Outsider" } ] }""");
        Directory.CreateDirectory(Path.Combine(outside, "folder"));
        File.WriteAllText(Path.Combine(outside, "folder", "A.json"), """{ "type": "ProbeData", "title": "outside folder" }""");
        root = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """{ "objects": [] }""",
            ["secret.json"] = """{ "type": "ProbeData", "title": "content root" }""",
            ["resources/Themes/A.json"] = """{ "type": "ProbeData", "title": "inside" }""",
        }, "S", "Out");
        var res = Path.Combine(root, "resources");
        File.CreateSymbolicLink(Path.Combine(res, "Themes", "Out.json"), Path.Combine(outside, "Secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(res, "Linked"), Path.Combine(outside, "folder"));
        // Leads out of resources but stays within the content root, unlike the links into the
        // outside folder.
        File.CreateSymbolicLink(Path.Combine(res, "Up.json"), "../secret.json");
        File.CreateSymbolicLink(Path.Combine(res, "Same.json"), "Themes/A.json");
        File.CreateSymbolicLink(Path.Combine(res, "Rand.txt"), "/dev/urandom");
        // The link names itself, so following it never arrives at a folder.
        Directory.CreateSymbolicLink(Path.Combine(res, "Loop"), "Loop");
        FileFixtures.Fifo(Path.Combine(res, "Pipe.txt"));
        Directory.CreateDirectory(Path.Combine(res, "Dir.json"));
        // One byte over the limit, the smallest size that is too big.
        FileFixtures.Sparse(Path.Combine(res, "Big.txt"), ContentStore.MaxFileBytes + 1);
        File.CreateSymbolicLink(Path.Combine(root, "scenes", "Out.json"), Path.Combine(outside, "scene.json"));
    }
}
