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
}
