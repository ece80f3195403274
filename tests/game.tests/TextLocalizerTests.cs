/*
 * Checks how TextLocalizer translates a UI text and refits it to the space around it, along with
 * LocalizedFont, RandomText and SliderFeedback where they meet it. Tests choose a language by
 * writing the language preference, then either activate a prepared hierarchy or call
 * ApplySavedTextOverrideToLocale to relocalize live texts. Box and Button build the layouts, Left
 * measures edges, and AssertShrunkFrom checks a fitted font size against the rule it should
 * follow. Hierarchies are built inactive, since components must find their final text, size and
 * neighbours when they wake.
 */
using System.Numerics;
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class TextLocalizerTests
{
    /// <summary>
    /// The size is a sizeDelta, added to the span of the anchors: with equal anchors it is the size
    /// itself, with anchors 0 to 1 a zero makes the box as large as its parent. The pivot defaults
    /// to the centre.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2? pivot = null)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var r = (RectTransform)go.transform;
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot ?? new Vector2(0.5f, 0.5f); r.sizeDelta = size;
        return r;
    }

    /// <summary>A canvas with a button of the given width, its label stretched over it as the menus have them.</summary>
    private static (GameObject root, RectTransform button, Text label) Button(string english, float width, int fontSize = 40)
    {
        var root = new GameObject("Canvas");
        // The root is returned still inactive, so the caller can add neighbours or set a language
        // before the localizer wakes and records its originals. Nothing is translated until the
        // caller activates it.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var button = Box("Button", root.transform, new Vector2(width, 96), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        button.gameObject.AddComponent<Image>();
        button.gameObject.AddComponent<Button>();
        var label = Box("Label", button, Vector2.Zero, Vector2.Zero, Vector2.One).gameObject.AddComponent<Text>();
        label.text = english; label.fontSize = fontSize; label.alignment = TextAnchor.MiddleCenter;
        label.gameObject.AddComponent<TextLocalizer>();
        return (root, button, label);
    }

    /// <summary>
    /// The left edge in the parent's space: a centred box 300 wide gives 0 - 300 * 0.5 = -150.
    /// </summary>
    private static float Left(RectTransform r) => r.PivotInParent().X - r.rect.width * r.pivot.X;

    [Fact]
    public void ALongGermanLabelShrinksToFitItsButtonAndComesBackWhole()
    {
        using var w = new HeadlessWorld();
        // Saved before activation, so the first localization already runs in German.
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
        var (root, button, label) = Button("Vertical sync", 300);
        root.SetActive(true);
        w.Step(2);

        Assert.Equal("Vertikale Synchronisation", label.text);
        var rt = label.rectTransform;
        // from the button's left edge to 8 % short of its right one
        Assert.Equal((-150f, 300f * 0.92f), (Left(rt), rt.rect.width), new ToleranceComparer(0.01f));
        // The text has to stay two screen pixels narrower than its 276 unit box. Dividing by the
        // scale factor turns those pixels into canvas units.
        float room = rt.rect.width - 2f / label.canvas!.scaleFactor;
        AssertShrunkFrom(label, 40, room);

        // With the preference gone, the locale passed in decides. The English text and size 40
        // must come from the remembered originals, not from enlarging the shrunk label.
        Prefs.DeleteKey(DialogueTestLanguage.TextLanguagePrefsKey);
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("en");
        Assert.Equal(("Vertical sync", 40), (label.text, label.fontSize));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Two pairs within tolerance count as equal, so they must hash alike. A constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void AnIconOnTheRightEndsTheLabelFourUnitsBeforeIt()
    {
        using var w = new HeadlessWorld();
        var (root, button, label) = Button("Full screen", 400);
        var icon = Box("Icon", button, new Vector2(40, 40), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        icon.anchoredPosition = new Vector2(-20, 0); // spans 140..180 around the button's pivot
        root.SetActive(true);
        w.Step();
        var rt = label.rectTransform;
        Assert.Equal(-200f, Left(rt), 2);
        // The button's right edge is at 200, the icon ends 20 before it and is 40 wide, so it
        // starts at 140. The label runs from -200 to 136, a width of 336.
        Assert.Equal(140f - 4f, Left(rt) + rt.rect.width, 2);
    }

    [Theory]
    [InlineData(0.5f)]    // twice as wide as its box: half the size, then single steps
    [InlineData(0.01f)]   // a box far too small: never below 1
    [InlineData(2f)]      // fits: untouched
    public void FittingShrinksToOneLineNeverBelowSizeOne(float share)
    {
        using var w = new HeadlessWorld();
        var text = new GameObject("T").AddComponent<Text>();
        text.text = "Umgebungsverdeckung (AO)"; text.fontSize = 40; text.resizeTextForBestFit = true;
        // The box is a share of the text's own width at size 40, which keeps the rows independent
        // of the font's real measurements.
        float width = text.preferredWidth * share;
        TextLocalizer.FitTextWidth(text, width);
        Assert.False(text.resizeTextForBestFit);
        Assert.Equal(HorizontalWrapMode.Overflow, text.horizontalOverflow);
        // For the 0.01 row, scaling gives 40 * 0.01 = 0.4, rounded down to 0, so the lower limit
        // of 1 has to step in. The fitting row must keep its 40 exactly.
        if (share >= 1) Assert.Equal(40, text.fontSize);
        else if (share < 0.05f) Assert.Equal(1, text.fontSize);
        else AssertShrunkFrom(text, 40, width);
    }

    [Fact]
    public void ALabelThatDoesNotShrinkInProportionIsSteppedDownUntilItFits()
    {
        using var w = new HeadlessWorld();
        var text = new GameObject("T").AddComponent<Text>();
        // half of it keeps its own size, so scaling by the overshoot alone is not enough
        text.text = "<size=40>Wohnung</size>Wohnung"; text.fontSize = 40;
        float full = text.preferredWidth;
        text.text = "Wohnung";
        float part = text.preferredWidth;
        text.text = "<size=40>Wohnung</size>Wohnung";
        // With P the width of one word at 40, the text is about 2P wide and the box 1.6P. Scaling
        // by the overshoot gives 32, where the text still takes P + 0.8P. Only at 24 does it come
        // to P + 0.6P.
        float width = full - 0.4f * part;       // fits only once the free half is at 24 or less
        TextLocalizer.FitTextWidth(text, width);
        Assert.True(text.preferredWidth <= width);
        // The lower bound leaves room for glyph widths that do not scale evenly.
        Assert.InRange(text.fontSize, 20, 24);
        // One size up must overflow again, which shows that the stepping stopped at the first size
        // that fits.
        text.fontSize++;
        Assert.True(text.preferredWidth > width);
    }

    /// <summary>Scaled down by the overshoot (rounded down), then lowered by single steps only while it did not fit.</summary>
    private static void AssertShrunkFrom(Text t, int size, float width)
    {
        // The fitted size is put aside because the overshoot can only be measured at the starting
        // size. A text 552 wide at 40 in a box of 276 scales to 20.
        int fitted = t.fontSize;
        t.fontSize = size;
        int scaled = (int)MathF.Floor(size * width / t.preferredWidth);
        t.fontSize = fitted;
        // The size - 1 limit demands a real reduction, even where the scaled size would equal the
        // starting one.
        Assert.InRange(fitted, 1, Math.Min(scaled, size - 1));
        Assert.True(t.preferredWidth <= width, $"{t.preferredWidth} wide in {width}");
        // Landing on the scaled size is right by itself. Any smaller size is justified only if the
        // next larger one is too wide.
        if (fitted == scaled) return;
        t.fontSize = fitted + 1;
        Assert.True(t.preferredWidth > width, $"size {fitted + 1} fits as well");
        t.fontSize = fitted;
    }

    [Fact]
    public void AFollowingValueStaysItsGapAfterTheLabelWhenItChanges()
    {
        using var w = new HeadlessWorld();
        var root = new GameObject("Canvas");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var row = Box("Row", root.transform, new Vector2(600, 60), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var label = Box("Label", row, new Vector2(300, 60), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).gameObject.AddComponent<Text>();
        label.text = "Resolution"; label.fontSize = 32;
        var value = Box("Value", row, new Vector2(200, 60), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var valueText = value.gameObject.AddComponent<Text>();
        valueText.text = "1920x1080"; valueText.fontSize = 32;
        float gap = 20;
        // The localizer is never told the gap of 20. It has to derive it from where the value
        // stands after the authored label, so the value must be placed before activation.
        value.anchoredPosition = new Vector2(label.preferredWidth + gap, 0);
        var loc = label.gameObject.AddComponent<TextLocalizer>();
        loc.followingText = value;
        root.SetActive(true);
        w.Step();
        Assert.Equal(gap, loc.followingGap, 2);

        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "ru");
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("en");
        float left = Left(label.rectTransform);
        Assert.Equal("Разрешение", label.text);
        Assert.Equal(32, label.fontSize);
        // The Russian word has another width, so the value must have moved to keep its distance.
        // The label's own left edge is taken as the base.
        Assert.Equal(label.preferredWidth + gap, Left(value) - left, 2);

        valueText.text = "a much, much, much longer value";
        // Nothing announces the longer value to the localizer; the step gives it the chance to
        // notice the new width and lay the pair out again.
        w.Step();
        // the row's right edge, 3 units in, bounds the label and its value: the label gave way
        Assert.InRange(label.fontSize, 1, 31);
        Assert.Equal(label.preferredWidth + gap, Left(value) - left, 2);
        // The row is 600 wide around its centre, so its right edge is at 300 and the value may
        // reach 297, plus a hundredth for rounding.
        Assert.True(Left(value) + valueText.preferredWidth <= 300 - 3 + 0.01f, $"value ends at {Left(value) + valueText.preferredWidth}");
    }

    [Fact]
    public void ChineseAsksForItsFontAndTheAuthoredOneStaysWhenItIsMissing()
    {
        // a content folder without the Chinese font, whatever the repository ships
        using var w = new HeadlessWorld(contentRoot: HeadlessWorld.TempContent(new Dictionary<string, string>()));
        // Spaces, letter case and an underscore for the hyphen make no difference to the match,
        // and a bare zh counts as simplified. The traditional zh-TW does not.
        Assert.True(LocalizedFont.IsSimplifiedChinese(" ZH_cn"));
        Assert.True(LocalizedFont.IsSimplifiedChinese("zh"));
        Assert.False(LocalizedFont.IsSimplifiedChinese("zh-TW"));
        // The casts pick the overload, since a bare null would fit both. Three requests for the
        // missing font, across both overloads, may leave a single warning, so the failed lookup
        // must be remembered.
        Assert.Null(LocalizedFont.ForLanguage("zh-CN", (Font?)null));
        Assert.Null(LocalizedFont.ForLanguage("zh-CN", (Font?)null));
        Assert.Null(LocalizedFont.ForLanguage("zh-CN", (DistanceFieldFontAsset?)null));
        Assert.Single(w.Messages(LogLevel.Warning), m => m.Contains("Fonts/SourceHanSansSC-Bold"));
    }

    [Fact]
    public void ADistanceFieldTextSwitchesToTheChineseAssetAndBackToItsOwnFontAndMaterial()
    {
        using var w = new HeadlessWorld();
        var go = new GameObject("Title");
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var sdf = go.AddComponent<DistanceFieldText>();
        sdf.text = "Start";
        var ownFont = DistanceFieldFontAsset.CreateDynamic(Font.Default);
        // A material of its own with a visible outline gives the last assertions a distinct object
        // to recognize after the round trip.
        var ownMaterial = new DistanceFieldMaterial { outlineWidth = 0.3f };
        sdf.font = ownFont; sdf.fontMaterial = ownMaterial;
        go.AddComponent<TextLocalizer>();
        go.SetActive(true);

        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "zh-CN");
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("en");
        var chinese = sdf.font;
        Assert.NotSame(ownFont, chinese);
        // Another request must return the very same object, so texts share one Chinese asset
        // instead of building one apiece.
        Assert.Same(chinese, LocalizedFont.ForLanguage("zh-CN", ownFont)); // made once
        Assert.NotEqual("Start", sdf.text);

        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "en");
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("en");
        // Identity is checked, not equality: the authored font and material objects themselves
        // have to return, not copies.
        Assert.Same(ownFont, sdf.font);
        Assert.Same(ownMaterial, sdf.fontMaterial);
        Assert.Equal("Start", sdf.text);
    }

    [Fact]
    public void AnEmptyTextWithoutAKeyIsLeftAlone()
    {
        using var w = new HeadlessWorld();
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
        var (root, _, label) = Button("", 100, 30);
        // The label is stretched, so -50 makes it 50 units narrower than its 100 unit button. Any
        // refitting would overwrite that value and show.
        label.rectTransform.sizeDelta = new Vector2(-50, 0);
        root.SetActive(true);
        w.Step();
        Assert.Equal(("", 30, -50f), (label.text, label.fontSize, label.rectTransform.sizeDelta.X));
    }

    [Theory]
    [InlineData(false, "\"Take your time.\"", "„Lass dir Zeit.“")]
    [InlineData(true, "\"Have we done this before?\"", "„Haben wir das schon mal gemacht?“")]
    public void RandomTextDrawsFromTheListOfTheRun(bool alternate, string english, string german)
    {
        using var w = new HeadlessWorld();
        // RandomText needs a Void instance in the world, so the hub is added before the line that
        // reads it.
        var hub = w.AddConfigured<Void>("Hub", _ => { });
        hub.alternate = alternate;
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
        var c = w.world.content;
        // Forces the random draw to 1, the second entry. In the plain list that is the take your
        // time text, so a draw from the wrong list or index shows another sentence.
        w.ForceInts(1);
        var text = w.AddConfigured<RandomText>("Line", r =>
        {
            r.gameObject.AddComponent<Text>().text = "placeholder";
            r.gameObject.AddComponent<TextLocalizer>();
            r.texts = new() { c.Load<LocalizedUI>("localization/NelaReady.json"), c.Load<LocalizedUI>("localization/NelaTakeYourTime.json") };
            r.altTexts = new() { c.Load<LocalizedUI>("localization/NelaBefore.json"), c.Load<LocalizedUI>("localization/NelaBefore.json") };
        });
        w.Step();
        Assert.Equal(english, text.GetComponent<TextLocalizer>()!.textKey!.backupText);
        Assert.Equal(german, text.GetComponent<Text>()!.text);
    }

    [Fact]
    public void RandomTextWithoutEntriesSaysSo()
    {
        using var w = new HeadlessWorld();
        w.AddConfigured<Void>("Hub", _ => { });
        // This one has its localizer and the hub but no lists, so it gets as far as the entries
        // message. Bare lacks the localizer and stops at the other one.
        w.AddConfigured<RandomText>("Line", r => r.gameObject.AddComponent<TextLocalizer>());
        w.AddConfigured<RandomText>("Bare", _ => { });
        w.Step();
        Assert.True(w.Logged("[RandomText] No localized text entries are configured."));
        Assert.True(w.Logged("[RandomText] Missing TextLocalizer or Void instance."));
    }

    [Fact]
    public void AScrollViewsTextWrapsToNineTenthsOfTheViewportAndGrowsDownward()
    {
        using var w = new HeadlessWorld();
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
        var root = new GameObject("Canvas");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var scroll = Box("Scroll", root.transform, new Vector2(400, 300), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var viewport = Box("Viewport", scroll, Vector2.Zero, Vector2.Zero, Vector2.One);
        scroll.gameObject.AddComponent<ScrollRect>().viewport = viewport;
        // Authored 200 wide and 40 high, so both the wrap width and the growth in height are
        // visible changes.
        var content = Box("Content", viewport, new Vector2(200, 40), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        content.anchoredPosition = new Vector2(60, 50);   // off-centre; in the viewport's space its top edge is at -150 + 50 - 20
        var text = content.gameObject.AddComponent<Text>();
        text.text = "Keys: WASD, E, Q\nKeys: WASD, E, Q\nKeys: WASD, E, Q"; text.fontSize = 30; text.resizeTextForBestFit = true;
        var loc = content.gameObject.AddComponent<TextLocalizer>();
        loc.wrapWithinViewport = true;
        root.SetActive(true);
        w.Step();
        Assert.StartsWith("Tasten: WASD, E, Q\n", text.text);
        // Nine tenths of the viewport's 400.
        Assert.Equal(360f, content.rect.width, 2);
        Assert.Equal(0f, content.PivotInParent().X, 2);            // the viewport's centre
        // The height follows the wrapped text but is not allowed below 1.
        Assert.Equal(MathF.Max(text.preferredHeight, 1), content.rect.height, 2);
        Assert.True(content.rect.height > 40);
        // Y grows downward here, so the pivot less half the height is the top edge. It must keep
        // its authored -120 while the added height goes below it.
        Assert.Equal(-120f, content.PivotInParent().Y - content.rect.height / 2, 2);   // the top edge stayed
        Assert.Equal((false, HorizontalWrapMode.Wrap), (text.resizeTextForBestFit, text.horizontalOverflow));
    }

    [Fact]
    public void ASliderReadOutShowsTheSlidersLabelAfterALanguageChange()
    {
        using var w = new HeadlessWorld();
        var root = new GameObject("Canvas");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var row = Box("Row", root.transform, new Vector2(600, 80), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var slider = row.gameObject.AddComponent<Slider>();
        slider.minValue = 1; slider.maxValue = 2; slider.wholeNumbers = true; slider.value = 1;
        var value = Box("Value", row, new Vector2(300, 60), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<Text>();
        value.text = "Resolution";   // authored text, a word the tables translate too
        value.resizeTextForBestFit = true;
        value.gameObject.AddComponent<TextLocalizer>();
        var feedback = row.gameObject.AddComponent<SliderFeedback>();
        feedback.slider = slider; feedback.text = value; feedback.displayNumber = false;
        // The labels are themselves words the tables translate, so the read-out has to localize
        // the chosen entry and not merely copy it.
        feedback.list = new() { new TextValues { value = 1, display = "Full screen" }, new TextValues { value = 2, display = "Start" } };
        root.SetActive(true);
        w.Step(2);
        // The localizer would bring back the authored Resolution if it won over the slider. The
        // label for value 1 has to stand after both have run.
        Assert.Equal("Full screen", value.text);

        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "de");
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("en");
        // The slider has not moved, so the language change alone must refresh the read-out, again
        // from the slider's label and not from the authored word.
        Assert.Equal("Vollbild", value.text);
        slider.value = 2;
        // A move of the slider must look up its label in the language now in force.
        Assert.Equal("Starten", value.text);
        Prefs.DeleteKey(DialogueTestLanguage.TextLanguagePrefsKey);
        DialogueTestLanguage.ApplySavedTextOverrideToLocale("en");
        // Back in English the read-out must follow the current value 2, not the label that was
        // showing when the language was first changed.
        Assert.Equal("Start", value.text);
    }
}
