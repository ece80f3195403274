/*
 * Checks how theme colours reach the UI: on a single ThemeableUI, through UIManager, which
 * collects elements and hands them the ambient or the character theme, and on NewThemeableUI,
 * which picks from a colour list by index. A typical test opens a HeadlessWorld, builds elements
 * with Element, applies a theme made by Theme and compares a graphic's colour with the theme field
 * that Field reads back by name. Flags are set in the element's setup callback, ahead of the
 * theme. The manager tests add UIManager after the elements, because it collects what is active
 * when it starts.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class ThemeTests
{
    // every field its own colour, so a wrong pick shows which one was taken
    private static UIThemeData Theme(float k = 0f)
    {
        // k ends up in the green channel, so themes built with 0.1 and 0.9 differ in every colour
        // and a test can tell whose colour arrived.
        var t = new UIThemeData { name = "Theme" + k };
        // Where runs before Select, so the index counts colour fields alone. The field at index 3
        // gets red 0.15 and alpha 0.925; alpha varies as well, so a colour copied without it would
        // show.
        foreach (var (f, i) in typeof(UIThemeData).GetFields().Where(f => f.FieldType == typeof(Color)).Select((f, i) => (f, i)))
            f.SetValue(t, new Color(i / 20f, k, 0.5f, 1f - i / 40f));
        return t;
    }

    /// <summary>
    /// The lookup is by string at run time: a colour renamed in UIThemeData still compiles and then
    /// fails here with a null reference.
    /// </summary>
    private static Color Field(UIThemeData t, string name) => (Color)typeof(UIThemeData).GetField(name)!.GetValue(t)!;

    /// <summary>
    /// Adds the Image, and the UIGradient if asked for, to the element's own object and then lets
    /// setup set flags or add further components, such as the Shadow in the text test. The image
    /// field is not assigned here, so a test that reads e.image also relies on ThemeableUI finding
    /// it.
    /// </summary>
    private static ThemeableUI Element(HeadlessWorld w, string name, bool gradient, Action<ThemeableUI>? setup = null, Transform? parent = null)
        => w.AddConfigured<ThemeableUI>(name, e =>
        {
            e.gameObject.AddComponent<Image>();
            if (gradient) e.gameObject.AddComponent<UIGradient>();
            setup?.Invoke(e);
        }, parent);

    /// <summary>
    /// The rows pin an order of precedence. A gradient beats outline and text colour (row 11 gives
    /// backingColor2), outline beats text colour (row 12 gives tertiaryColor), and text colour
    /// beats alpha on a character element (row 14 gives textColor). Alpha with secondary gives
    /// secondaryColorAlpha if the element has a gradient or uses the character theme, otherwise
    /// mainColorAlpha. With no flags set the image takes mainColor.
    /// </summary>
    [Theory]
    // character, alpha, secondary, gradient, outline, textColour -> field
    [InlineData(false, true, false, false, false, false, "mainColorAlpha")]
    [InlineData(true, true, false, false, false, false, "mainColorAlpha")]
    [InlineData(false, true, false, false, true, false, "mainColorAlpha")]
    [InlineData(true, true, false, false, true, false, "tertiaryColor")]
    [InlineData(false, true, true, true, false, false, "secondaryColorAlpha")]
    [InlineData(false, true, true, false, false, false, "mainColorAlpha")]
    [InlineData(true, true, true, false, false, false, "secondaryColorAlpha")]
    [InlineData(false, false, true, true, false, false, "backingColor2")]
    [InlineData(false, false, true, false, false, false, "secondaryColor")]
    [InlineData(true, true, false, true, false, false, "backingColor2")]
    [InlineData(false, false, false, true, true, true, "backingColor2")]
    [InlineData(false, false, false, false, true, true, "tertiaryColor")]
    [InlineData(false, false, false, false, false, true, "textColor")]
    [InlineData(true, true, false, false, false, true, "textColor")]
    [InlineData(false, false, false, false, false, false, "mainColor")]
    [InlineData(true, false, false, false, false, false, "mainColor")]
    public void The_image_takes_the_first_matching_colour(bool character, bool alpha, bool secondary, bool gradient, bool outline, bool textColor, string field)
    {
        using var w = new HeadlessWorld();
        var theme = Theme();
        var e = Element(w, "E", gradient, x =>
        {
            x.useCharacterTheme = character; x.useAlpha = alpha; x.useSecondaryColor = secondary; x.isOutline = outline; x.useTextColor = textColor;
        });
        e.ApplyTheme(theme);
        Assert.Equal(Field(theme, field), e.image!.color);
    }

    /// <summary>
    /// A UIGradient on the element decides the text colour: backingColor with one, textColor
    /// without. The shadow takes tertiaryColor either way, and useSecondaryGradient swaps the
    /// gradient's pair of end colours.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Text_shadow_and_gradient_colours(bool gradient, bool secondaryGradient)
    {
        using var w = new HeadlessWorld();
        var theme = Theme();
        var label = new GameObject("Label").AddComponent<Text>();
        // The label is a separate root object, so the element reaches it through the text field
        // set here and not by searching its children.
        var e = Element(w, "E", gradient, x => { x.gameObject.AddComponent<Shadow>(); x.text = label; x.useSecondaryGradient = secondaryGradient; });
        e.ApplyTheme(theme);

        Assert.Equal(Field(theme, gradient ? "backingColor" : "textColor"), label.color);
        Assert.Equal(theme.tertiaryColor, e.shadow!.effectColor);
        // Without a UIGradient there are no end colours to compare; the null check also pins that
        // the element does not add one itself.
        if (!gradient) { Assert.Null(e.gradient); return; }
        Assert.Equal(secondaryGradient ? theme.tertiaryGradientColor : theme.primaryGradientColor, e.gradient!.color1);
        Assert.Equal(secondaryGradient ? theme.quaterniaryGradientColor : theme.secondaryGradientColor, e.gradient.color2);
    }

    /// <summary>
    /// An image on the element itself wins over a child's, a shadow missing there is taken from the
    /// child, and childComponents = false stops the search at the element.
    /// </summary>
    [Fact]
    public void Graphics_come_from_the_element_or_its_active_children()
    {
        using var w = new HeadlessWorld();
        var root = new GameObject("Root");
        // The one gradient in this tree sits on an inactive child, so the null check on e.gradient
        // proves that inactive children are skipped.
        var hidden = HubBuilder.Child(root, "Hidden"); hidden.AddComponent<UIGradient>(); hidden.SetActive(false);
        var child = HubBuilder.Child(root, "Child"); var childImage = child.AddComponent<Image>(); child.AddComponent<Shadow>();
        var own = root.AddComponent<Image>();
        // The root is switched off while ThemeableUI is added, so the component comes alive at
        // SetActive(true), with its children in place.
        root.SetActive(false);
        var e = root.AddComponent<ThemeableUI>();
        root.SetActive(true);
        Assert.Same(own, e.image);
        Assert.Same(child.GetComponent<Shadow>(), e.shadow);
        Assert.Null(e.gradient);

        var root2 = new GameObject("Root2");
        HubBuilder.Child(root2, "Child").AddComponent<Image>();
        root2.SetActive(false);
        var e2 = root2.AddComponent<ThemeableUI>();
        // This has to be set before the object is activated, or the lookup would already have
        // taken the child's image.
        e2.childComponents = false;
        root2.SetActive(true);
        Assert.Null(e2.image);
    }

    /// <summary>
    /// The channel is clamped to 0..1, scaled by 255 and rounded. 0.5 gives 127.5, which goes to
    /// the even 128; 2.5 goes down to 2, where rounding halves upwards would give 3. 1.2 and -0.1
    /// end at 255 and 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(1.2f, 255)]
    [InlineData(-0.1f, 0)]
    [InlineData(0.2f, 51)]
    [InlineData(1.5f / 255f, 2)]
    [InlineData(2.5f / 255f, 2)]
    public void The_outline_colour_is_rounded_to_8_bits_halves_to_even(float channel, int expected)
    {
        var t = new UIThemeData { tertiaryColor = new Color(channel, channel, channel, channel) };
        var c = ThemeableUI.OutlineColor(t);
        Assert.Equal(new Color32((byte)expected, (byte)expected, (byte)expected, (byte)expected), c);
    }

    /// <summary>
    /// The preset follows enableVertexGradient and the outline follows a width above zero,
    /// independently of each other. The face colour is backingColor in all three rows, although the
    /// element has no UIGradient.
    /// </summary>
    [Theory]
    // vertex gradient, outline width -> preset taken, outline coloured
    [InlineData(true, 0.25f, true, true)]
    [InlineData(false, 0.25f, false, true)]
    [InlineData(true, 0f, true, false)]
    public void A_distance_field_text_takes_backing_colour_gradient_and_outline(bool vertexGradient, float outlineWidth, bool takesPreset, bool takesOutline)
    {
        using var w = new HeadlessWorld();
        var theme = Theme();
        // One channel to round and two to clamp: the outline expected below is 128, 255, 0, 255.
        theme.tertiaryColor = new Color(0.5f, 1.2f, -0.1f, 1f);
        theme.sdfGradient = new ColorGradientPreset { topLeft = new Color(1, 0, 0, 1) };
        var authoredPreset = new ColorGradientPreset();
        var authoredOutline = new Color32(9, 9, 9, 255);
        // The outline colour and width start out on this shared material. With width 0 the label
        // must still read the authored colour afterwards.
        var shared = new DistanceFieldMaterial { outlineColor = authoredOutline, outlineWidth = outlineWidth };
        var root = new GameObject("Title");
        var label = HubBuilder.Child(root, "Label").AddComponent<DistanceFieldText>();
        label.enableVertexGradient = vertexGradient; label.colorGradientPreset = authoredPreset; label.fontMaterial = shared;
        root.SetActive(false);
        var e = root.AddComponent<ThemeableUI>();
        root.SetActive(true);
        Assert.Same(label, e.sdfText);

        e.ApplyTheme(theme);
        Assert.Equal(theme.backingColor, label.color);
        Assert.Same(takesPreset ? theme.sdfGradient : authoredPreset, label.colorGradientPreset);
        Assert.Equal(takesOutline ? new Color32(128, 255, 0, 255) : authoredOutline, label.outlineColor);
        Assert.Equal(authoredOutline, shared.outlineColor); // the shared material stays as authored
    }

    /// <summary>
    /// Follows the collected list through its life: built at start without inactive elements, used
    /// although one entry has been destroyed, and rebuilt on request.
    /// </summary>
    [Fact]
    public void The_manager_colours_collected_elements_with_their_theme()
    {
        using var w = new HeadlessWorld();
        var ambient = Theme(0.1f); var character = Theme(0.9f);
        var a = Element(w, "A", false);
        var c = Element(w, "C", false, x => x.useCharacterTheme = true);
        var sleeping = Element(w, "Sleeping", false);
        sleeping.gameObject.SetActive(false);
        var doomed = Element(w, "Doomed", false);
        var manager = w.Add<UIManager>("UI");
        Assert.Equal(new IThemeableUI[] { a, c, doomed }, manager.themeableElements);

        // The list still holds the destroyed element when the themes are applied, so ApplyThemes
        // has to pass over it without logging an exception.
        GameObject.Destroy(doomed.gameObject);
        sleeping.gameObject.SetActive(true);
        manager.ApplyThemes(ambient, character);
        Assert.Equal(ambient.mainColor, a.image!.color);
        Assert.Equal(character.mainColor, c.image!.color);
        Assert.Equal(Color.white, sleeping.image!.color); // not collected yet
        Assert.DoesNotContain(w.Log, e => e.level == LogLevel.Exception);

        manager.ApplyThemes(ambient, character);
        Assert.Equal(ambient.mainColor, a.image.color);
        Assert.Equal(character.mainColor, c.image.color);

        // Black is in neither theme, so the colours checked next can only come from the call
        // below: with true it collects again and also applies the themes stored earlier. The new
        // list drops the destroyed element and gains the one woken since.
        a.image.color = Color.black; c.image.color = Color.black;
        manager.FindThemeableElements(true);
        Assert.Equal(ambient.mainColor, a.image.color);
        Assert.Equal(character.mainColor, c.image.color);
        Assert.Equal(ambient.mainColor, sleeping.image.color);
        Assert.Equal(new IThemeableUI[] { a, c, sleeping }, manager.themeableElements);

        // Collecting with false must not lose the stored theme.
        manager.FindThemeableElements(false);
        Assert.Same(ambient, manager.ambientTheme);
    }

    /// <summary>
    /// A null character theme skips the elements that use it, while the ambient ones are still
    /// coloured.
    /// </summary>
    [Fact]
    public void A_missing_theme_leaves_its_elements_alone()
    {
        using var w = new HeadlessWorld();
        var ambient = Theme(0.1f);
        var a = Element(w, "A", false);
        var c = Element(w, "C", false, x => x.useCharacterTheme = true);
        // A grey that no theme holds, so an unwanted write to this element would show.
        c.image!.color = new Color(0.3f, 0.3f, 0.3f, 1f);
        var manager = w.Add<UIManager>("UI");
        manager.ApplyThemes(ambient, null);
        Assert.Equal(ambient.mainColor, a.image!.color);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), c.image.color);
        Assert.DoesNotContain(w.Log, e => e.level == LogLevel.Exception);
    }

    /// <summary>
    /// The bool picks the kind, true for character elements, and the colours come from the themes
    /// that ApplyThemes stored before.
    /// </summary>
    [Fact]
    public void ApplyTheme_by_kind_recolours_only_that_kind()
    {
        using var w = new HeadlessWorld();
        var ambient = Theme(0.1f); var character = Theme(0.9f);
        var a = Element(w, "A", false);
        var c = Element(w, "C", false, x => x.useCharacterTheme = true);
        var manager = w.Add<UIManager>("UI");
        manager.ApplyThemes(ambient, character);
        // Both are blackened first; the ambient element staying black after ApplyTheme(true) shows
        // that the call was selective.
        a.image!.color = Color.black; c.image!.color = Color.black;
        manager.ApplyTheme(true);
        Assert.Equal(Color.black, a.image.color);
        Assert.Equal(character.mainColor, c.image.color);
        manager.ApplyTheme(false);
        Assert.Equal(ambient.mainColor, a.image.color);
    }

    /// <summary>
    /// The palette has two colours, so index 1 is the last valid one and 2 is past the end.
    /// </summary>
    [Fact]
    public void Palette_elements_pick_by_index_and_fall_back_to_white()
    {
        using var w = new HeadlessWorld();
        var red = new Color(1, 0, 0, 1); var green = new Color(0, 1, 0, 0.5f); var grey = new Color(0.2f, 0.2f, 0.2f, 1);
        var palette = new NewUIThemeData { themeColors = new List<Color> { red, green } };
        var e = w.Add<NewThemeableUI>("P");
        // Everything starts grey, which tells a graphic that was left alone from one that fell
        // back to white.
        e.image = e.gameObject.AddComponent<Image>(); e.image.color = grey;
        e.gradient = e.gameObject.AddComponent<UIGradient>(); e.gradient.color1 = grey; e.gradient.color2 = grey;
        e.shadow = e.gameObject.AddComponent<Shadow>(); e.shadow.effectColor = grey;
        e.legacyText = new GameObject("Label").AddComponent<Text>(); e.legacyText.color = grey;
        // The shadow and the lower gradient colour keep their default index. For the shadow that
        // means no change, for the gradient it means white.
        e.imageColorIndex = 1; e.textColorIndex = 2; e.gradientTopColorIndex = 0;

        e.ApplyTheme(palette);
        Assert.Equal(green, e.image.color);
        Assert.Equal(Color.white, e.legacyText.color); // past the end
        Assert.Equal(grey, e.shadow.effectColor);      // -1 leaves it
        Assert.Equal(red, e.gradient.color1);
        Assert.Equal(Color.white, e.gradient.color2);  // a gradient always takes its colours

        // The manager keeps the two element types in separate lists, and this one must not turn up
        // in both.
        var manager = w.Add<UIManager>("UI");
        Assert.Same(e, Assert.Single(manager.newThemeableElements));
        Assert.Empty(manager.themeableElements);
    }
}
