using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

public class TypingTests
{
    /// <summary>How much of the text shows at each wait of the typing, then at its end.</summary>
    private static List<int> Reveal(DialogueRig rig, string text, bool richText = true)
    {
        var label = new GameObject("Line", true).AddComponent<Text>();
        label.supportRichText = richText;
        var steps = new List<int>();
        var typing = rig.manager.TypeText(text, label);
        while (typing.MoveNext()) steps.Add(label.maxVisibleCharacters);
        Assert.Equal(text, label.text);
        steps.Add(label.maxVisibleCharacters);
        return steps;
    }

    [Theory]
    [InlineData("abc", new[] { 1, 2, 3, -1 })]
    [InlineData("a<b>bc</b>d", new[] { 1, 5, 6, 11, -1 })]      // each tag shows with the letter after it, without a wait of its own
    [InlineData("1 < 2", new[] { 1, 2, 4, 5, -1 })]             // a "<" with no ">" after it is one element, without a wait
    [InlineData("e\u0301!", new[] { 2, 3, -1 })]                // a letter and its combining accent are one element
    [InlineData("\U0001F600x", new[] { 2, 3, -1 })]             // a surrogate pair is never split
    public void TypingRevealsWholeElementsAndWholeTags(string text, int[] expected)
    {
        using var rig = new DialogueRig();
        Assert.Equal(expected, Reveal(rig, text));
    }

    [Fact]
    public void WithoutRichTextATagIsTypedLetterByLetter()
    {
        using var rig = new DialogueRig();
        Assert.Equal(new[] { 2, 3, 4, -1 }, Reveal(rig, "<b>x", richText: false)); // "<" still never waits
    }

    [Fact]
    public void WithTypeSpeedZeroTheLineShowsAtOnce()
    {
        using var rig = new DialogueRig();
        rig.manager.typeSpeed = 0f;
        Assert.Equal(new[] { -1 }, Reveal(rig, "All of it."));
    }

    [Fact]
    public void ALongLineGrowsUpwardAndKeepsItsBottomEdge()
    {
        using var rig = new DialogueRig();
        var canvas = new GameObject("Canvas", true).AddComponent<Canvas>();
        var go = new GameObject("Line", true);
        go.transform.SetParent(canvas.transform, false);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = new Vector2(0, 1); rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 0.25f);
        rect.sizeDelta = new Vector2(-1500, 40);
        rect.anchoredPosition = new Vector2(0, -100);
        var label = go.AddComponent<Text>();
        label.fontSize = 30;
        float Bottom() => rect.anchoredPosition.Y + (1 - rect.pivot.Y) * rect.rect.height;
        float bottom = Bottom();

        DialogueManager.FitSubtitle(label, "A line long enough to wrap onto several lines in a narrow box.");
        Assert.True(rect.rect.height > 100, $"height {rect.rect.height}");
        Assert.Equal(bottom, Bottom(), 3);
        Assert.Equal("", label.text);

        float tall = rect.rect.height;
        DialogueManager.FitSubtitle(label, "Short.");
        Assert.Equal(tall, rect.rect.height); // never shrinks
    }
}
