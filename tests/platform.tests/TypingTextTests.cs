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
        var list = new List<int> { 99 };
        Assert.Equal(starts.Length, TextElements.Starts(text, list));
        Assert.Equal(starts, list);
    }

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
        Assert.Equal(shown, label.GetLayout().plainText);
    }

    [Fact]
    public void ATypedPrefixKeepsTheStyleOfTheWholeText()
    {
        var (plain, spans) = RichText.Parse("x<b>yz</b>", true, default, visibleEnd: 5);
        Assert.Equal("xy", plain);
        Assert.True(spans[^1].style.bold);
    }

    [Fact]
    public void DataAssetsThatReferToEachOtherLoadAsOneGraph()
    {
        var files = new Dictionary<string, string>
        {
            ["steps/A.json"] = """{ "type": "StepData", "line": "a", "next": ["steps/B.json", "steps/A.json"] }""",
            ["steps/B.json"] = """{ "type": "StepData", "line": "b", "next": ["steps/A.json"] }""",
        };
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(files));
        var a = w.world.content.Load<StepData>("steps/A.json");
        var b = a.next[0]!;
        Assert.Equal(("A", "B", "b"), (a.name, b.name, b.line));
        Assert.Same(a, b.next[0]);
        Assert.Same(a, a.next[1]);
        Assert.Same(b, w.world.content.Load<StepData>("steps/B.json"));
    }
}
