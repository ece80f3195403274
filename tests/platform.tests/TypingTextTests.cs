/*
 * Checks how typed-out text is cut and laid out, and how data assets that refer to each other are
 * loaded. The text tests go from finding whole characters, through tags, to glyph positions,
 * always holding a prefix against the full text. The asset test writes a small cyclic graph to
 * temporary content and compares the loaded objects by identity.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

/// <summary>A step of a graph of data assets (a conversation): it may lead back to itself.</summary>
public sealed class StepData : DataAsset
{
    public string line = "";
    public StepData?[] next = Array.Empty<StepData?>();
}

public class TypingTextTests
{
    [Theory]
    [InlineData("abc", new[] { 0, 1, 2 })]
    [InlineData("e\u0301x", new[] { 0, 2 })]                 // a combining accent stays with its letter
    [InlineData("\U0001F600\U0001F600", new[] { 0, 2 })]     // surrogate pairs
    [InlineData("e\u0323\u0302t", new[] { 0, 3 })]          // Vietnamese: two marks on one letter
    [InlineData("", new int[0])]
    public void TextElementsStartWhereAWholeCharacterStarts(string text, int[] starts)
    {
        // The leftover 99 shows that the list is cleared before it is filled.
        var list = new List<int> { 99 };
        Assert.Equal(starts.Length, TextElements.Starts(text, list));
        Assert.Equal(starts, list);
    }

    /// <summary>
    /// The visible count runs over the source text, tags included: 5 characters of the first text
    /// are the three of its opening tag plus "bo", and 3 are the tag alone. A count of -1, or one
    /// past the end, shows everything.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> and plain", -1, "bold and plain")]
    [InlineData("<b>bold</b> and plain", 5, "bo")]            // the open tag applies; its closing tag is not there yet
    [InlineData("<b>bold</b> and plain", 3, "")]
    [InlineData("<color=red>red</color>!", 14, "red")]
    [InlineData("a <b>not closed", 7, "a <b>no")]               // a tag closed nowhere in the whole text stays letters
    [InlineData("plain", 2, "pl")]
    [InlineData("plain", 50, "plain")]
    public void ATextShowsItsFirstCharactersWithTagsReadOverTheWholeText(string text, int visible, string shown)
    {
        using var w = new HeadlessWorld();
        var label = new GameObject("Label", true).AddComponent<Text>();
        label.text = text;
        label.maxVisibleCharacters = visible;
        var layout = label.GetLayout();
        Assert.Equal(shown, layout.plainText[..layout.visibleLength]);
    }

    /// <summary>Every glyph placed, in order, with where it sits.</summary>
    private static List<(ushort glyph, float x, float y)> Glyphs(TextLayoutResult r) =>
        r.lines.SelectMany(l => l.runs).SelectMany(run => run.glyphs.Select((g, i) => (g, run.positions[i].X, run.positions[i].Y))).ToList();

    [Theory]
    [InlineData("Oh! You found the photo from the lake. I still have sand in that sweater.", TextAnchor.LowerCenter)]
    [InlineData("Chào mừng về nhà, bạn của tôi. Hôm nay trời đẹp quá!", TextAnchor.MiddleCenter)]
    [InlineData("<b>Look</b> at <color=red>this</color>, it is a long line that wraps twice in the box.", TextAnchor.UpperRight)]
    [InlineData("湖の写真を見つけたのね。あのセーターにはまだ砂が残っているよ。", TextAnchor.MiddleCenter)]
    public void TypingNeverMovesWhatIsAlreadyShown(string text, TextAnchor alignment)
    {
        using var w = new HeadlessWorld();
        var label = new GameObject("Line", true).AddComponent<Text>();
        ((RectTransform)label.transform).sizeDelta = new Vector2(420, 200);
        label.text = text; label.fontSize = 28; label.alignment = alignment;
        // Taken before any limit is set, so this is the complete layout that each prefix is
        // compared with.
        var whole = Glyphs(label.GetLayout());
        Assert.True(label.GetLayout().lines.Count > 1, "the fixture should wrap");
        int lastCount = 0;
        // Each cut is tried, also those inside a tag, where the glyph count may stay the same but
        // must not drop.
        for (int end = 0; end <= text.Length; end++)
        {
            label.maxVisibleCharacters = end;
            var shown = Glyphs(label.GetLayout());
            Assert.True(shown.Count >= lastCount, $"glyphs went away at {end}");
            // Glyphs and positions must match exactly. Aligning or wrapping only the shown part
            // would shift x as a row grows, or move a word to the next row halfway through.
            Assert.Equal(whole.Take(shown.Count), shown);
            lastCount = shown.Count;
        }
        // Typing to the end must bring out the last glyph; otherwise a layout that showed nothing
        // would pass the loop.
        Assert.Equal(whole.Count, lastCount);
    }

    [Fact]
    public void ATypedPrefixKeepsTheStyleOfTheWholeText()
    {
        // The end is counted in the source: x, the three characters of the tag and y make 5. The
        // closing tag lies beyond the cut, yet y must still come out bold.
        var (plain, spans) = RichText.Parse("x<b>yz</b>", true, default, visibleEnd: 5);
        Assert.Equal("xy", plain);
        Assert.True(spans[^1].style.bold);
    }

    [Fact]
    public void DataAssetsThatReferToEachOtherLoadAsOneGraph()
    {
        // A leads to B and to itself, and B leads back to A, so loading has to cope with both a
        // loop and a self-reference.
        var files = new Dictionary<string, string>
        {
            ["steps/A.json"] = """{ "type": "StepData", "line": "a", "next": ["steps/B.json", "steps/A.json"] }""",
            ["steps/B.json"] = """{ "type": "StepData", "line": "b", "next": ["steps/A.json"] }""",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files));
        var a = w.world.content.Load<StepData>("steps/A.json");
        var b = a.next[0]!;
        // The JSON gives no name, so "A" and "B" come from the file names without folder and
        // extension.
        Assert.Equal(("A", "B", "b"), (a.name, b.name, b.line));
        // Identity matters here: a second copy of A would have equal fields but would break the
        // loop.
        Assert.Same(a, b.next[0]);
        Assert.Same(a, a.next[1]);
        // Loading B by its own path gives the object already reached through A.
        Assert.Same(b, w.world.content.Load<StepData>("steps/B.json"));
    }
}
