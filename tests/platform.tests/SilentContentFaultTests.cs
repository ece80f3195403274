/*
 * Feeds damaged text, pictures and fonts to the content loaders and checks that each fault is
 * reported with the file's name and its cause. ContentWith writes raw bytes into a temporary
 * content folder, which a HeadlessWorld then uses as its root. Most faults must surface as a
 * ContentException from the load; a bad table reached through Resources and a broken bold sibling
 * are logged as errors instead, and the caller carries on. FirstBadByte and Decode are also tested
 * directly, without a world.
 */
using System.Text;
using SkiaSharp;
using TestSupport;
using Engine;

namespace Platform.Tests;

/// <summary>Content that used to load without a word while being wrong: a byte that is not UTF-8, a cut-off picture or
/// font, a picture that is not there.</summary>
public class SilentContentFaultTests
{
    /// <summary>
    /// Files are written as bytes because a string would be encoded as valid UTF-8 on the way out,
    /// and the faults would be lost.
    /// </summary>
    private static string ContentWith(params (string rel, byte[] bytes)[] files)
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string>(), "S");
        foreach (var (rel, bytes) in files)
        {
            var full = Path.Combine(dir, rel);
            // WriteAllBytes does not create missing folders, so the parent has to be made first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return dir;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // "Café" as Latin-1: the é is a lone 0xE9
    private static byte[] Latin1(string before, string after) => Utf8(before).Concat(new byte[] { 0x43, 0x61, 0x66, 0xE9 }).Concat(Utf8(after)).ToArray();

    public static TheoryData<string, string, byte[]> Latin1Files => new()
    {
        // file, what loads it, bytes; the bad byte follows "Caf", so its offset is the prefix's length + 3
        { "scenes/S.json", "scene", Latin1("{ \"objects\": [ { \"name\": \"", "\" } ] }") },
        { "templates/T.json", "template", Latin1("{ \"name\": \"", "\" }") },
        { "data/d.json", "data asset", Latin1("{ \"type\": \"ProbeData\", \"title\": \"", "\" }") },
        { "resources/Text/T.csv", "table", Latin1("Key,English\nmenu,", "\n") },
    };

    [Theory]
    [MemberData(nameof(Latin1Files))]
    public void AFileThatIsNotUtf8IsRefusedNamingItAndTheByteOffset(string rel, string what, byte[] bytes)
    {
        // The text before it is plain ASCII, so the first 0xE9 is the planted one. For the table,
        // the prefix is 17 bytes and "Caf" adds 3, giving offset 20.
        int offset = Array.IndexOf(bytes, (byte)0xE9);
        var files = new List<(string, byte[])> { (rel, bytes) };
        // A template or data asset is read only when something refers to it, so a valid scene is
        // added that does. When the scene is itself the bad file, adding another would overwrite
        // it.
        if (rel != "scenes/S.json")
        {
            var user = what switch
            {
                "template" => """{ "template": "templates/T.json" }""",
                "data asset" => """{ "name": "D", "components": [ { "type": "Gauge", "data": "data/d.json" } ] }""",
                _ => """{ "name": "A" }""",
            };
            // With two dollar signs, single braces are literal JSON and only the doubled ones
            // insert the value.
            files.Add(("scenes/S.json", Utf8($$"""{ "objects": [ {{user}} ] }""")));
        }
        using var w = new HeadlessWorld(contentRoot: ContentWith(files.ToArray()));
        string expected = $"{rel}: not UTF-8 text: byte 0xE9 at byte offset {offset}";
        // The table is loaded through Resources, which returns null and logs the error instead of
        // throwing.
        if (what == "table")
        {
            w.world.scenes.LoadNow("S");
            Assert.Null(Resources.Load<TextAsset>("Text/T"));
            Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains(expected));
            return;
        }
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The expected offset is where the bad sequence starts, not where it breaks off: in 61 C3 the
    /// lone lead byte is at 1. A result of -1 means that all bytes are valid.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0xC3 }, 1)]                 // cut inside a two-byte character
    [InlineData(new byte[] { 0xC0, 0xAF }, 0)]                 // an overlong '/'
    [InlineData(new byte[] { 0x61, 0xED, 0xA0, 0x80 }, 1)]     // a surrogate half
    [InlineData(new byte[] { 0x61, 0x62, 0xFF }, 2)]
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 }, 0)]     // past U+10FFFF
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x61 }, -1)]    // a byte-order mark is fine
    [InlineData(new byte[] { 0xE2, 0x82, 0xAC }, -1)]          // €
    public void TheFirstBadByteIsFound(byte[] bytes, int expected) => Assert.Equal(expected, TextFiles.FirstBadByte(bytes));

    [Fact]
    public void ABadByteFarIntoALongFileIsFoundAtItsOwnOffset()
    {
        // past the reader's chunk size, with multi-byte characters before it, and text after it
        var good = Utf8(string.Concat(Enumerable.Repeat("Ünïcödé ✓ ", 900)));
        // 0x80 is a continuation byte with no lead byte, so it is invalid right where it stands.
        var bytes = good.Concat(new byte[] { 0x80 }).Concat(Utf8("after")).ToArray();
        // The offset counts bytes, not characters, which differ here because of the accented
        // letters before it.
        Assert.Equal(good.Length, TextFiles.FirstBadByte(bytes));
        Assert.Equal(-1, TextFiles.FirstBadByte(good));
        // Decode drops the leading byte-order mark and keeps multi-byte characters whole, even
        // across chunk borders.
        Assert.Equal(string.Concat(Enumerable.Repeat("Ünïcödé ✓ ", 900)), TextFiles.Decode(Utf8("\uFEFF").Concat(good).ToArray(), "x"));
    }

    private static byte[] Png()
    {
        using var bmp = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // noise, so the picture data spans more than one small chunk and cutting it leaves rows undecoded
        var rnd = new Random(7);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) bmp.SetPixel(x, y, new SKColor((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Theory]
    [InlineData("sound", null)]
    [InlineData("cut in half", "sprites/p.png: truncated PNG: chunk 'IDAT' at byte")]
    [InlineData("no IEND", "sprites/p.png: truncated PNG: the file ends before its IEND chunk")]
    [InlineData("link to nowhere", "sprites/p.png: missing file (a link to '")]
    [InlineData("text", "sprites/p.png: not a picture (no image format Skia reads)")]
    [InlineData("unreadable", "sprites/p.png: cannot be read: ")]
    public void APictureThatCannotBeUsedSaysWhatHappened(string kind, string? expected)
    {
        var png = Png();
        var dir = ContentWith();
        var full = Path.Combine(dir, "sprites", "p.png");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        switch (kind)
        {
            case "sound": File.WriteAllBytes(full, png); break;
            // Half the noisy picture ends inside the image data, so the error names the IDAT
            // chunk.
            case "cut in half": File.WriteAllBytes(full, png[..(png.Length / 2)]); break;
            // An IEND chunk is 12 bytes with no data: 4 of length, 4 of type and 4 of checksum.
            // Cutting them leaves the picture data complete and only the end mark missing.
            case "no IEND": File.WriteAllBytes(full, png[..^12]); break;
            // gone.png is not created, so the link exists while its target does not.
            case "link to nowhere": File.CreateSymbolicLink(full, Path.Combine(dir, "sprites", "gone.png")); break;
            case "unreadable": Directory.CreateDirectory(full); break; // reading a folder fails as a file without permission does, even for root
            default: File.WriteAllText(full, "not a picture at all"); break;
        }
        using var w = new HeadlessWorld(contentRoot: dir);
        if (expected is null)
        {
            var tex = w.world.content.Load<Texture2D>("sprites/p.png");
            Assert.Equal((64, 64), (tex.width, tex.height));
            return;
        }
        // the store itself refuses a folder by name first: the loader is what meets an unreadable file
        var e = Assert.Throws<ContentException>(() => kind == "unreadable" ? BuiltinLoaders.LoadTexture(full, "sprites/p.png") : w.world.content.Load<Texture2D>("sprites/p.png"));
        // Only the start is compared, because some messages go on with an offset, a path or the
        // system's own text.
        Assert.StartsWith(expected, e.Message);
    }

    private static byte[] RepoFont(string file) => File.ReadAllBytes(Path.Combine(HeadlessWorld.RepoContent, "fonts", file));

    [Theory]
    [InlineData("sound", null)]
    [InlineData("cut in half", "fonts/F-Regular.ttf: truncated font: table '")]
    [InlineData("cut in its table directory", "fonts/F-Regular.ttf: truncated font: the file ends inside its table directory")]
    [InlineData("text", "fonts/F-Regular.ttf: not a TrueType or OpenType font (unknown header)")]
    public void AFontThatIsCutOffOrNoFontIsRefusedWithItsName(string kind, string? expected)
    {
        var good = RepoFont("NotoSans-Regular.ttf");
        // A font file starts with a 12-byte header and 16-byte table records, so 40 bytes end
        // inside the second record (28 to 44). Half the file keeps the whole directory, but a
        // table it lists runs past the end.
        var bytes = kind switch { "sound" => good, "cut in half" => good[..(good.Length / 2)], "cut in its table directory" => good[..40], _ => Utf8("a font, honestly") };
        using var w = new HeadlessWorld(contentRoot: ContentWith(("fonts/F-Regular.ttf", bytes)));
        if (expected is null) { Assert.True(w.world.content.Load<Font>("fonts/F-Regular.ttf").HasGlyph('A')); return; }
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<Font>("fonts/F-Regular.ttf"));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void ABrokenBoldFileBesideAFontIsAnErrorAndTheBoldIsSynthesized()
    {
        var good = RepoFont("NotoSans-Regular.ttf");
        var bold = RepoFont("NotoSans-Bold.ttf");
        // The siblings are found by name beside F-Regular. The bold one is cut to a third and the
        // italic one is left whole, so one load shows both outcomes.
        using var w = new HeadlessWorld(contentRoot: ContentWith(("fonts/F-Regular.ttf", good), ("fonts/F-Bold.ttf", bold[..(bold.Length / 3)]), ("fonts/F-Italic.ttf", RepoFont("NotoSans-Italic.ttf"))));
        var font = w.world.content.Load<Font>("fonts/F-Regular.ttf");
        var (face, fakeBold, _) = font.Resolve(bold: true, italic: false);
        // Without a usable bold file, the regular font itself is returned with fakeBold set, so
        // bold text can still be drawn.
        Assert.Same(font, face);
        Assert.True(fakeBold);
        // Exactly one error is allowed, so neither the regular nor the italic file may log one.
        var error = Assert.Single(w.Messages(LogLevel.Error));
        Assert.StartsWith("Font: fonts/F-Bold.ttf: truncated font:", error);
        // the sound sibling is still used
        Assert.False(font.Resolve(bold: false, italic: true).fakeItalic);
    }
}
