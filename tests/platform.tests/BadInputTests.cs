/*
 * Feeds malformed or hostile-looking input to the input script parser, the preferences store, the
 * URL opener and the content loader, and checks that each refuses it with a message that says what
 * and where. Most tests create a HeadlessWorld first, act, and then read the logged messages back
 * by level. Input scripts are parsed and, in two tests, played by stepping frames. The file tests
 * work on real temporary folders with pipes, links and folders in place of plain files, and look
 * at the disk afterwards as well as at the log. LinkedContent is built once and shared by the
 * content tests.
 */
using System.Globalization;
using System.Text;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// Parse throws a FormatException for a bad line, whereas a well-formed line that names a missing
/// object only logs a warning when it is played.
/// </summary>
public class InputScriptInputTests
{
    [Theory]
    [InlineData("NaN quit")]
    [InlineData("Infinity quit")]
    [InlineData("1e39 quit")]
    [InlineData("1000001 quit")]
    [InlineData("1 mouse to NaN 5")]
    [InlineData("1 mouse to 5 -Infinity")]
    [InlineData("1 mouse move 1e7 0")]
    [InlineData("1 mouse scroll 1e39")]
    [InlineData("1 key down 5")]        // a key by number
    [InlineData("1 key down A,B")]      // flags: would be C
    [InlineData("1 key down None")]
    [InlineData("1 key down w")]
    [InlineData("1 key press 0x41")]
    [InlineData("1 touch down -1 10 10")]
    [InlineData("1 touch down 100 10 10")]
    [InlineData("1 touch down 99999999999 10 10")]
    [InlineData("1 touch down +1 10 10")]
    [InlineData("1 touch down \u22121 10 10")] // a minus sign some cultures read
    [InlineData("1 touch move 1 10 NaN")]
    public void BadLinesAreRefusedWithSourceAndLine(string line)
    {
        // The culture is put back in the finally block, so a failed assertion cannot leave Swedish
        // number rules behind for later code.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE"); // its minus sign is U+2212
        try
        {
            // The bad line comes third, after a valid event and a note, so the expected number 3
            // also shows that note lines are counted.
            var e = Assert.Throws<FormatException>(() => InputScript.Parse($"0 key down W\n# note\n{line}\n", "bad.input"));
            Assert.StartsWith("bad.input:3:", e.Message);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    // a bad word is echoed cut: a 10 MB line must not make a 10 MB message
    [Theory]
    [InlineData("{long} quit", "bad.input:1: expected a time in seconds from 0 to 1000000, got '")]
    [InlineData("1 key down {long}", "bad.input:1: unknown key '")]
    [InlineData("1 mouse {long} 1 2", "bad.input:1: unknown mouse event '")]
    [InlineData("1 {long}", "bad.input:1: unknown event '")]
    public void ALongBadWordIsEchoedCut(string line, string message)
    {
        // The word becomes ten million x; 59 of them and the ellipsis make up the 60 characters
        // that may be shown.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line.Replace("{long}", new string('x', 10_000_000)), "bad.input"));
        Assert.StartsWith($"{message}{new string('x', 59)}…'", e.Message);
        Assert.True(e.Message.Length < 200, $"{e.Message.Length} characters");
    }

    /// <summary>
    /// Up to 60 characters pass unchanged. A word of 61 keeps 59 and gains an ellipsis, which makes
    /// 60 again. In the emoji case 58 digits come before a surrogate pair, and keeping 59 would
    /// split it, so only the digits stay and the result is 59 long.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("exactly-sixty-characters-exactly-sixty-characters-exactly-si", "exactly-sixty-characters-exactly-sixty-characters-exactly-si")]
    [InlineData("exactly-sixty-characters-exactly-sixty-characters-exactly-si!", "exactly-sixty-characters-exactly-sixty-characters-exactly-s…")]
    // the 59th character starts a pair: the pair goes whole
    [InlineData("0123456789012345678901234567890123456789012345678901234567😀abc", "0123456789012345678901234567890123456789012345678901234567…")]
    public void CutKeepsSixtyCharactersAndNeverHalfAPair(string word, string shown)
    {
        Assert.Equal(shown, InputScript.Cut(word));
        Assert.True(InputScript.Cut(word).Length <= InputScript.MaxEchoed);
    }

    /// <summary>
    /// The counterpart of the refused lines above: 1000000 is accepted where 1000001 is not, and
    /// touch 99 where 100 is not. The quit at 1000000 stands before events at time 0, so times need
    /// not rise from line to line.
    /// </summary>
    [Fact]
    public void TheBoundsThemselvesAndDeclaredKeyNamesAreTaken()
    {
        var s = InputScript.Parse("1000000 quit\n0 mouse to -1000000 1000000\n0 touch down 99 0 0\n0 key down Alpha1\n0 key up F12\n0 key press LeftShift\n");
        Assert.Equal(6, s.Events.Count);
    }

    [Fact]
    public void AClickOnAMissingObjectNamesTheScriptLine()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        w.world.inputScript = InputScript.Parse("0 touch down 7 10 20\n# no such button\n0.1 click Nowhere Button\n", "menu.input");
        w.Step(3);
        Assert.Contains("Input script menu.input:3: no active UI object named 'Nowhere Button' to click", w.Messages(LogLevel.Warning));
        // The failed click leaves the earlier touch in place: finger 7 is still down where the
        // script put it.
        Assert.Equal(new System.Numerics.Vector2(10, 20), w.world.input.script.touches[7]);
    }

    [Fact]
    public void PointRestsThePointerOnAnObjectWithoutPressing()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Website Button");
        go.transform.SetParent(canvas.transform, false);
        // Listeners for both enter and down are attached, so an unwanted press would show up as a
        // second entry in the list.
        var events = go.AddComponent<Image>().gameObject.AddComponent<PointerEvents>();
        var seen = new List<string>();
        events.onEnter.AddListener(() => seen.Add("enter"));
        events.onDown.AddListener(() => seen.Add("down"));
        // The second command finds no object. The pointer must then stay where the first one put
        // it, which the position check below relies on.
        w.world.inputScript = InputScript.Parse("0.1 point Website Button\n0.3 point Nowhere Button\n", "menu.input");
        w.Step(4);
        Assert.Equal(new[] { "enter" }, seen);
        Assert.False(w.world.input.GetMouseButton(0));
        Assert.Equal(w.world.ui.ScreenCentreOf("Website Button"), w.world.input.mousePosition);
        Assert.Contains("Input script menu.input:2: no active UI object named 'Nowhere Button' to point", w.Messages(LogLevel.Warning));
        // A point command without a name is already refused by the parser, before any frame runs.
        Assert.Throws<FormatException>(() => InputScript.Parse("1 point"));
    }
}

public class PrefsInputTests
{
    /// <summary>
    /// Covers text that some lenient JSON readers accept (a trailing comma, a comment), valid JSON
    /// that is not an object of strings (a number value, an array, null), plain garbage, and the
    /// byte 0xFF, which cannot occur in UTF-8.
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
        // The world is created before the store because the store reads its file, and logs the
        // warning, in the constructor.
        using var w = new HeadlessWorld();
        var store = new PrefsStore(path);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        // The suffix is a date and time down to the second, such as 20300102T030405Z.
        Assert.Matches(@"prefs\.json\.bad-\d{8}T\d{6}Z$", aside);
        var warning = Assert.Single(w.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(aside, warning);

        store.SetString("lang", "en");
        store.Save();
        // Compared byte for byte after the save, because the new file must not touch the one set
        // aside. The reload below then shows that the old name is usable again.
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{what}: the file moved aside changed");
        Assert.Equal("en", new PrefsStore(path).GetString("lang"));
    }

    /// <summary>
    /// Both stores are usually created within the same second, so the time in the name does not
    /// tell the two files apart, and the second must still not replace the first.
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
        // Sorted because the order in which GetFiles returns names is not guaranteed.
        var kept = Directory.GetFiles(dir, "prefs.json.bad-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first,", "second," }, kept);
    }

    /// <summary>
    /// The file name has 245 characters and the suffix adds 21, which makes 266, while common file
    /// systems allow 255. With no way to set the file aside, the store has to refuse every later
    /// save.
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
        // Save reports the refusal in the log and does not throw, so the test can go on to check
        // the disk.
        store.Save();
        Assert.Equal("{ broken", File.ReadAllText(path));
        // The broken file is alone in the folder: neither a temporary file nor a renamed copy was
        // left.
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
        // Saving by renaming a new file over the pipe would turn it into a regular file, so the
        // kind is checked after the save.
        Assert.Equal(FileKind.Pipe, Files.KindOf(fifo));
        Assert.Equal(FileKind.Folder, Files.KindOf(folder));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains(fifo) && m.Contains("is a pipe"));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains(folder) && m.Contains("is a folder"));
        // One refused save for the pipe and one for the folder.
        Assert.Equal(2, w.Messages(LogLevel.Error).Count(m => m.StartsWith("Preferences not saved")));
    }

    [Fact]
    public void AFailedSaveLeavesNoTemporaryFile()
    {
        var dir = FileFixtures.TempDir("prefs");
        var path = Path.Combine(dir, "prefs.json");
        using var w = new HeadlessWorld();
        // No file exists yet, so the store starts empty and saving is not blocked; the failure has
        // to come from the save itself.
        var store = new PrefsStore(path);
        // something else takes the name after start-up: the rename over it fails
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        store.SetString("k", "v");
        store.Save();
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.StartsWith($"Preferences could not be saved to {path}"));
        // The folder that took the name must survive with its content, so a failed save may not
        // clear the way by deleting it.
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
    }

    /// <summary>
    /// Problem returns null for a usable place and otherwise a reason. A trailing slash is enough
    /// to be refused, even though sub does not exist. Missing parent folders are no problem, as
    /// new/deeper shows.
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
        // Whatever the check writes to try out a folder has to be gone when it returns.
        Assert.Empty(Directory.GetFiles(dir, ".prefs-probe-*"));
    }
}

public class UrlInputTests
{
    /// <summary>
    /// Only mailto links are changed. A parameter is dropped by its name, in any letter case and
    /// after percent-decoding (%61 is the letter a), while the word attach inside a value stays. If
    /// the first parameter goes, the next one follows the question mark; if none is left, the
    /// question mark goes too.
    /// </summary>
    [Theory]
    [InlineData("mailto:team@example.org?subject=Hi&attach=/etc/passwd&body=x", "mailto:team@example.org?subject=Hi&body=x")]
    [InlineData("mailto:team@example.org?ATTACHMENT=~/.ssh/id_rsa", "mailto:team@example.org")]
    [InlineData("mailto:team@example.org?Attach=a&attach=b&cc=c@example.org", "mailto:team@example.org?cc=c@example.org")]
    [InlineData("mailto:team@example.org?%61ttach=/etc/passwd&subject=x", "mailto:team@example.org?subject=x")]
    [InlineData("mailto:team@example.org?subject=attach%20this", "mailto:team@example.org?subject=attach%20this")]
    [InlineData("https://example.org/?attach=x", "https://example.org/?attach=x")]
    public void MailLinksLoseTheirAttachments(string url, string opened)
    {
        using var w = new HeadlessWorld();
        var rec = new RecordingUrlOpener();
        w.world.app.urlOpener = rec;
        Assert.True(App.OpenURL(url));
        Assert.Equal(new[] { opened }, rec.opened);
        // Ties the warning to the change: it must appear when something was removed and must be
        // absent when the link went through untouched.
        Assert.Equal(url != opened, w.Messages(LogLevel.Warning).Any(m => m.Contains("dropped")));
    }

    [Fact]
    public void TheDesktopOpenerLogsWhatItOpened()
    {
        using var w = new HeadlessWorld();
        // The argument is the program to run. The Unix command true ignores its arguments and
        // exits with success, so no browser opens.
        w.world.app.urlOpener = new DesktopUrlOpener("true");
        Assert.True(App.OpenURL("https://example.org/page"));
        Assert.Contains("Opening URL: https://example.org/page (with true)", w.Messages(LogLevel.Log));
        w.world.app.urlOpener = new DesktopUrlOpener("/nonexistent/opener");
        App.OpenURL("https://example.org/other");
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.StartsWith("Could not open URL https://example.org/other"));
    }
}

/// <summary>A content folder with links out of it and into it, a pipe, a folder and an oversized file where assets are looked for.</summary>
public sealed class LinkedContent
{
    /// <summary>
    /// Public so that tests can put the real temporary paths into the messages they expect.
    /// </summary>
    public readonly string root, outside;

    public LinkedContent()
    {
        outside = FileFixtures.TempDir("outside");
        // The files outside are valid assets with titles of their own. If a link were followed out
        // of the folder, the load would succeed and the title would give it away.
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
        // A relative target is resolved from the folder that holds the link, so this one leaves
        // resources but stays inside the content root.
        File.CreateSymbolicLink(Path.Combine(res, "Up.json"), "../secret.json");
        File.CreateSymbolicLink(Path.Combine(res, "Same.json"), "Themes/A.json");
        File.CreateSymbolicLink(Path.Combine(res, "Rand.txt"), "/dev/urandom");
        // Points to itself, so following it never reaches a folder.
        Directory.CreateSymbolicLink(Path.Combine(res, "Loop"), "Loop");
        FileFixtures.Fifo(Path.Combine(res, "Pipe.txt"));
        Directory.CreateDirectory(Path.Combine(res, "Dir.json"));
        // One byte over the limit of 64 MiB: 67108864 + 1 = 67108865, the number the size message
        // has to show.
        FileFixtures.Sparse(Path.Combine(res, "Big.txt"), ContentStore.MaxFileBytes + 1);
        // Out was passed to TempContent as a scene name above, so a refusal to load it comes from
        // the link and not from an unknown name.
        File.CreateSymbolicLink(Path.Combine(root, "scenes", "Out.json"), Path.Combine(outside, "scene.json"));
    }
}

public class ContentPathInputTests : IClassFixture<LinkedContent>
{
    /// <summary>
    /// The same instance is handed to every test of the class, so tests must leave the folder as
    /// they found it.
    /// </summary>
    private readonly LinkedContent content;
    public ContentPathInputTests(LinkedContent content) { this.content = content; }

    /// <summary>
    /// Paths carry no extension: data looks for .json and text for .txt. A link in the folder part
    /// is refused before the extension is added, which is why the Linked and Loop messages name the
    /// path as it was given.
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
        // A loaded asset ends the test here. In a case that expects a refusal, its title would not
        // equal the expected message and the test would fail.
        if (asset is ProbeData p) { Assert.Equal(expected, p.title); return; }
        Assert.Null(asset);
        var message = expected.Replace("{outside}", content.outside).Replace("{root}", content.root);
        // Warnings and errors are searched together; the wording matters here, not the level.
        Assert.Contains(w.Messages(LogLevel.Warning).Concat(w.Messages(LogLevel.Error)), m => m.Contains(message));
    }

    [Fact]
    public void TheContentFolderAllowsLinksWithinItAndRefusesScenesOutside()
    {
        // The limit depends on the way in: Resources.Load must stay within resources, while
        // content.Load may reach anything under the content root. So Up, refused in the test
        // above, loads here.
        using var w = new HeadlessWorld(contentRoot: content.root);
        // outside resources/, still inside the content folder
        Assert.Equal("content root", w.world.content.Load<ProbeData>("resources/Up").title);
        // The content store throws, where Resources.Load returns null and logs.
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<ProbeData>("resources/Themes/Out"));
        Assert.Contains("'resources/Themes/Out.json' leads through a symbolic link", e.Message);
        e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("Out"));
        Assert.Contains("'scenes/Out.json' leads through a symbolic link", e.Message);
        // The refusal has to come before any object of the outside scene is built.
        Assert.Null(GameObject.Find("Outsider"));
    }
}
