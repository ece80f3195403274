using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

/// <summary>The shipped scenes in every language: each UI text translated, and fitted where it is shown.</summary>
public class ShippedTextsTests
{
    public static TheoryData<string> Languages() => new(UICsvLocalization.HeaderCodes.Values.Distinct().Where(c => c != "en"));

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryShownTextIsTranslatedAndFitsItsBox(string code)
    {
        using var w = new HeadlessWorld();
        w.world.languageOverride = code;   // as --lang gives it
        var problems = new List<string>();
        foreach (var scene in w.world.scenes.BuildScenes)
        {
            var authored = new Dictionary<Text, (string text, int size)>();
            w.world.scenes.LoadNow(scene);
            w.Step(2);
            foreach (var t in w.world.FindAll<Text>(includeInactive: true))
            {
                // the conversation writes its lines in their own language
                if (DialogueManager.instance is { } talk && talk.dialogueContainer is { } lines && t.transform.parent == lines) continue;
                var loc = t.GetComponent<TextLocalizer>();
                if (loc is null) { problems.Add($"{scene}/{t.gameObject.name}: no TextLocalizer"); continue; }
                if (!t.gameObject.activeInHierarchy || loc.originalText.Length == 0) continue;
                var english = loc.textKey is { } key ? key.backupText : loc.originalText;
                if (!UICsvLocalization.TryTranslate(english, out var expected) || t.text != expected)
                    problems.Add($"{scene}/{t.gameObject.name}: shows '{t.text}' for '{english}'");
                // a box too low for the line height of the font a script falls back to would show nothing at all
                if (t.GetLayout().lines.Count == 0) problems.Add($"{scene}/{t.gameObject.name}: '{t.text}' draws no line in a box {t.rectTransform.rect.height:0} high");
                float width = t.rectTransform.rect.width;
                if (t.preferredWidth > width + 0.5f) problems.Add($"{scene}/{t.gameObject.name}: {t.preferredWidth:0} wide in {width:0}");
                // short enough for their boxes: none shrinks below two thirds of its size
                if (t.fontSize < loc.originalFontSize * 2 / 3) problems.Add($"{scene}/{t.gameObject.name}: '{t.text}' shrank to {t.fontSize} from {loc.originalFontSize}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The signs and titles in distance-field text: every glyph of a one-line text inside its board, in every
    /// language, English included.</summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void EveryOneLineSignStaysOnItsBoard(string code)
    {
        using var w = new HeadlessWorld();
        w.world.languageOverride = code;
        var problems = new List<string>();
        int checkedSigns = 0;
        foreach (var scene in w.world.scenes.BuildScenes)
        {
            w.world.scenes.LoadNow(scene);
            w.Step(2);
            foreach (var t in w.world.FindAll<DistanceFieldText>())
            {
                var loc = t.GetComponent<TextLocalizer>();
                if (loc is not { fitSingleLine: true } || !t.gameObject.activeInHierarchy) continue;
                checkedSigns++;
                var name = $"{scene}/{t.gameObject.name} '{t.text}'";
                var layout = t.GetLayout();
                if (layout.lines.Count != 1) { problems.Add($"{name}: {layout.lines.Count} lines"); continue; }
                var line = layout.lines[0];
                // the box the glyphs are laid out in, and the board behind them, in the parent's space
                var box = t.rectTransform.rect;
                var board = t.transform.parent is RectTransform p ? p.rect : box;
                var at = t.rectTransform.PivotInParent();
                float left = at.X + box.x + line.x, right = left + line.width, top = at.Y + box.y + line.top, bottom = top + line.height;
                if (left < board.xMin - 0.5f || right > board.xMax + 0.5f || top < board.yMin - 0.5f || bottom > board.yMax + 0.5f)
                    problems.Add($"{name}: spans x {left:0}..{right:0}, y {top:0}..{bottom:0} on a board of x {board.xMin:0}..{board.xMax:0}, y {board.yMin:0}..{board.yMax:0}");
                if (t.fontSize < loc.originalSdfFontSize / 2) problems.Add($"{name}: shrank to {t.fontSize} from {loc.originalSdfFontSize}");
            }
        }
        Assert.True(checkedSigns > 0, "no one-line sign in the shipped scenes");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string> AllLanguages() => new(UICsvLocalization.HeaderCodes.Values.Distinct());
}
