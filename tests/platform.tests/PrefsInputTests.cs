/*
 * Checks that PrefsStore never destroys what it finds at its path, whether that is a damaged file,
 * a pipe or a folder. The constructor reads the file and moves unreadable content aside, Save
 * writes the values back, and the failures tested here are logged rather than thrown. Each test
 * therefore creates a HeadlessWorld before the store and reads the messages from it. The static
 * Problem check is tested apart, as it judges a path without creating a store.
 */
using System.Text;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class PrefsInputTests
{
    /// <summary>
    /// A readable file is a strict JSON object whose values are strings, and each row breaks that
    /// in one way. The last row is well formed apart from 0xFF, a byte that cannot occur in UTF-8.
    /// The first item of a row only labels a failure.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "trailing comma", Encoding.UTF8.GetBytes("{ \"lang\": \"vi\", }") },
        { "comment", Encoding.UTF8.GetBytes("// mine\n{ \"lang\": \"vi\" }") },
        { "number value", Encoding.UTF8.GetBytes("{ \"a\": 1 }") },
        { "garbage", Encoding.UTF8.GetBytes("lang=vi") },
        { "array", Encoding.UTF8.GetBytes("[\"lang\", \"vi\"]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "not UTF-8", new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xFF, (byte)'"', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableFileIsMovedAsideAndSurvivesTheNextSave(string what, byte[] bytes)
    {
        var dir = FileFixtures.TempDir("prefs");
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(path, bytes);
        using var w = new HeadlessWorld();
        var store = new PrefsStore(path);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Matches(@"prefs\.json\.bad-\d{8}T\d{6}Z$", aside);
        var warning = Assert.Single(w.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(aside, warning);

        store.SetString("lang", "en");
        store.Save();
        // Compared as bytes, because decoding to text would replace the invalid 0xFF and hide a
        // change.
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{what}: the file moved aside changed");
        // A second store reads from disk, which shows that the save went to the original path and
        // is readable again.
        Assert.Equal("en", new PrefsStore(path).GetString("lang"));
    }

    /// <summary>
    /// The time in the added name goes down to seconds only, and both moves can fall within the
    /// same second, so the second must not overwrite the first.
    /// </summary>
    [Fact]
    public void TwoBadFilesInARowAreBothKept()
    {
        var dir = FileFixtures.TempDir("prefs");
        var path = Path.Combine(dir, "prefs.json");
        using var w = new HeadlessWorld();
        File.WriteAllText(path, "first,");
        _ = new PrefsStore(path);
        File.WriteAllText(path, "second,");
        _ = new PrefsStore(path);
        // Sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir, "prefs.json.bad-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first,", "second," }, kept);
    }

    /// <summary>
    /// The name has 240 + 5 = 245 characters, within the common limit of 255, but ".bad-" and a
    /// 16-character time add 21 and make 266. With no way to keep the old content, the store blocks
    /// saving altogether.
    /// </summary>
    [Fact]
    public void WhenTheBadFileCannotBeMovedItIsNeverSavedOver()
    {
        var dir = FileFixtures.TempDir("prefs");
        // the name with ".bad-<time>" added is longer than a file name may be, so the rename fails
        var path = Path.Combine(dir, new string('p', 240) + ".json");
        File.WriteAllText(path, "{ broken");
        using var w = new HeadlessWorld();
        var store = new PrefsStore(path);
        Assert.True(store.saveBlocked);
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains(path) && m.Contains(".bad-"));
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("{ broken", File.ReadAllText(path));
        // The path is still the only file in the folder, so the refused save left no temporary
        // file behind either.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.StartsWith("Preferences not saved"));
    }

    [Fact]
    public void APipeOrFolderIsNeitherReadNorSavedOver()
    {
        var dir = FileFixtures.TempDir("prefs");
        var fifo = FileFixtures.Fifo(Path.Combine(dir, "pipe.json"));
        var folder = Directory.CreateDirectory(Path.Combine(dir, "folder.json")).FullName;
        using var w = new HeadlessWorld();
        foreach (var path in new[] { fifo, folder })
        {
            var store = new PrefsStore(path); // reading the pipe would block here
            store.SetString("k", "v");
            store.Save();
        }
        // The kinds are checked after Save, since renaming a temporary file over the pipe would
        // have turned it into a regular file.
        Assert.Equal(FileKind.Pipe, Files.KindOf(fifo));
        Assert.Equal(FileKind.Folder, Files.KindOf(folder));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains(fifo) && m.Contains("is a pipe"));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains(folder) && m.Contains("is a folder"));
        Assert.Equal(2, w.Messages(LogLevel.Error).Count(m => m.StartsWith("Preferences not saved")));
    }

    [Fact]
    public void AFailedSaveLeavesNoTemporaryFile()
    {
        var dir = FileFixtures.TempDir("prefs");
        var path = Path.Combine(dir, "prefs.json");
        using var w = new HeadlessWorld();
        // The path is still free here, so the store starts with saving allowed and the failure
        // happens inside Save, after the point where a start-up check could catch it.
        var store = new PrefsStore(path);
        // something else takes the name after start-up: the rename over it fails
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        store.SetString("k", "v");
        store.Save();
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.StartsWith($"Preferences could not be saved to {path}"));
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
    }

    /// <summary>
    /// A null problem means the place is usable: an existing regular file is, and so is a path
    /// whose folders do not exist yet. A trailing slash names a folder even when nothing is there.
    /// </summary>
    [Theory]
    [InlineData("", "no file name")]
    [InlineData("{dir}", "is a folder")]
    [InlineData("{dir}/sub/", "names a folder")]
    [InlineData("{dir}/pipe", "is a pipe")]
    [InlineData("/dev/null", "is a device")]
    [InlineData("{dir}/file.txt/prefs.json", "is a file, not a folder")]
    [InlineData("/proc/tavo-prefs.json", "cannot be written")]
    [InlineData("{dir}/file.txt", null)]
    [InlineData("{dir}/new/deeper/prefs.json", null)]
    public void StartUpCheckNamesWhyAPlaceCannotHoldPreferences(string given, string? problem)
    {
        var dir = FileFixtures.TempDir("prefs");
        FileFixtures.Fifo(Path.Combine(dir, "pipe"));
        File.WriteAllText(Path.Combine(dir, "file.txt"), "{}");
        var path = given.Replace("{dir}", dir);
        var why = PrefsStore.Problem(path);
        if (problem is null) Assert.Null(why);
        else Assert.Contains(problem, why);
        Assert.False(Directory.Exists(Path.Combine(dir, "new"))); // the check only looks
        // Finding out whether a folder can be written to must leave no probe file behind.
        Assert.Empty(Directory.GetFiles(dir, ".prefs-probe-*"));
    }
}
