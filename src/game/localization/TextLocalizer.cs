/*
 * Takes a label from a language change to a fitted layout. Awake records the authored state,
 * OnEnable subscribes to both language events, and each event runs ApplyLocale, which sets the
 * font, then the text, then the layout. RefreshLayout lays out at once and again a frame later.
 * ApplyLayout restores the authored size and then wraps, fits one line or fits a control,
 * depending on the flags. LateUpdate repeats the layout when the label that follows this one
 * changes.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Keeps a UI text in the current language: the translation (or a <see cref="LocalizedUI"/>), the font the
/// language needs, and a size that fits its control. Every change starts again from the authored English text,
/// font and size, so changes never compound.</summary>
public class TextLocalizer : Behaviour
{
    public LocalizedUI? textKey;
    /// <summary>
    /// Takes precedence over fitSingleLine when both are set.
    /// </summary>
    public bool wrapWithinViewport;
    public bool fitSingleLine;
    /// <summary>
    /// A box kept just to the right of this text, moving as the translation grows or shrinks.
    /// </summary>
    public RectTransform? followingText;

    public Text? text;
    public DistanceFieldText? sdfText;
    public SliderFeedback? sliderFeedback;
    public string originalText = "";
    public Font? originalFont;
    public int originalFontSize;
    public DistanceFieldFontAsset? originalSdfFont;
    public DistanceFieldMaterial? originalSdfMaterial;
    public int originalSdfFontSize;
    public Text? followingLabel;
    public float followingGap;

    private Routine? layoutRoutine;
    /// <summary>
    /// Kept in a field because OnDisable must remove the same delegate that OnEnable added.
    /// </summary>
    private Action<Locale?>? onLocale;
    private Action? onLanguage;
    // what the following label showed when last laid out: a change there means a new layout
    private string? followingSeen;
    private int followingSizeSeen;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        sdfText = GetComponent<DistanceFieldText>();
        sliderFeedback = GetComponentInParent<SliderFeedback>(true);
        // Read before ApplyLocale overwrites it, since this text is the key for later
        // translations.
        originalText = text.Exists() ? text.text ?? "" : sdfText.Exists() ? sdfText.text ?? "" : "";
        if (text.Exists()) { originalFont = text.font; originalFontSize = text.fontSize; }
        if (sdfText.Exists()) { originalSdfFont = sdfText.font; originalSdfMaterial = sdfText.fontMaterial; originalSdfFontSize = sdfText.fontSize; }
        if (followingText.Exists())
        {
            followingLabel = followingText.gameObject.GetComponent<Text>();
            if (text.Exists())
            {
                var rt = text.rectTransform;
                // The authored space between the two texts: left edges at 10 and 120 with a text
                // 100 wide give 10. Touching or overlapping texts get 0.5.
                followingGap = MathF.Max(LeftEdge(followingText) - LeftEdge(rt) - text.preferredWidth * rt.localScale.X, 0.5f);
            }
        }
        onLocale = _ => ApplyLocale();
        onLanguage = ApplyLocale;
    }

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += onLocale!;
        DialogueTestLanguage.TextLanguageChanged += onLanguage!;
        ApplyLocale();
    }

    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= onLocale!;
        DialogueTestLanguage.TextLanguageChanged -= onLanguage!;
        if (layoutRoutine is not null) { StopRoutine(layoutRoutine); layoutRoutine = null; }
        // A blank code brings back the authored font and clears the text's language; the
        // translated words stay.
        ApplyFont("");
    }

    protected override void LateUpdate()
    {
        if (followingLabel is null || !followingLabel.Exists()) return;
        // Compares references, which is cheap each frame. A new string with equal characters also
        // causes a layout.
        if (ReferenceEquals(followingSeen, followingLabel.text) && followingSizeSeen == followingLabel.fontSize) return;
        RefreshLayout();
    }

    /// <summary>
    /// The value comes from the slider, else textKey, else the translated authored text, else that
    /// text itself. With no source at all it returns early, with the font already set but text and
    /// layout untouched.
    /// </summary>
    public virtual void ApplyLocale()
    {
        // The font goes first because the widths measured by the layout depend on it.
        ApplyFont(UICsvLocalization.CurrentLanguageCode);
        string value;
        // a slider's read-out shows the slider's value, not the text it was authored with
        if (text.Exists() && sliderFeedback.Exists() && sliderFeedback.text == text) value = sliderFeedback.GetDisplayText();
        else if (textKey.Exists()) value = textKey.GetText();
        else if (originalText.Length == 0) return;
        else value = UICsvLocalization.TryTranslate(originalText, out var t) ? t : originalText;
        if (text.Exists()) text.text = value;
        if (sdfText.Exists()) sdfText.text = value;
        RefreshLayout();
    }

    private void ApplyFont(string languageCode)
    {
        if (text.Exists())
        {
            text.font = LocalizedFont.ForLanguage(languageCode, originalFont);
            // Han in a Japanese text takes the Japanese shapes
            text.language = string.IsNullOrEmpty(languageCode) ? null : languageCode;
        }
        if (sdfText.Exists())
        {
            var asset = LocalizedFont.ForLanguage(languageCode, originalSdfFont);
            // Assigned only on a real change. The authored material returns together with the
            // authored asset, since the two were captured as a pair.
            if (asset != sdfText.font)
            {
                sdfText.font = asset;
                if (asset == originalSdfFont) sdfText.fontMaterial = originalSdfMaterial;
            }
        }
    }

    public void RefreshLayout()
    {
        ApplyLayout();
        // A pass already waiting is reused, so several calls in one frame add a single later pass.
        // A disabled component gets only the immediate one.
        if (layoutRoutine is null && isActiveAndEnabled) layoutRoutine = StartRoutine(ApplyLayoutAfterCanvas());
    }

    private IEnumerator ApplyLayoutAfterCanvas()
    {
        // A frame later, sizes that were still changing during this frame are measured again.
        yield return null;
        ApplyLayout();
        layoutRoutine = null;
    }

    private void ApplyLayout()
    {
        if (!text.Exists())
        {
            // a sign or title in distance-field text has no control to fit, but a one-line text must stay on its board
            if (sdfText.Exists() && fitSingleLine)
            {
                // Starts from the authored size, so a text shrunk for a long translation can grow
                // back for a short one.
                sdfText.fontSize = originalSdfFontSize;
                FitTextWidth(sdfText, sdfText.rectTransform.rect.width);
            }
            return;
        }
        // Undoes earlier shrinking before measuring. The following text is placed first, from the
        // width at this size or the size it was shrunk to.
        text.fontSize = originalFontSize;
        if (followingText.Exists()) LayoutFollowingText();
        if (wrapWithinViewport) WrapWithinViewport();
        else if (fitSingleLine) FitTextWidth(text, text.rectTransform.rect.width);
        else if (!text.resizeTextForBestFit) FitControlLabel();
        if (followingLabel.Exists()) { followingSeen = followingLabel.text; followingSizeSeen = followingLabel.fontSize; }
    }

    /// <summary>Shrinks a label until it fits on one line of at most <paramref name="width"/>, never below size 1.</summary>
    public static void FitTextWidth(Text? label, float width)
    {
        // Written as a negation so that NaN is refused along with zero and negative widths.
        if (!label.Exists() || !(width > 0)) return;
        label.resizeTextForBestFit = false;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        float preferred = label.preferredWidth;
        if (preferred > width)
        {
            // Jumps close to the answer: size 40 and 160 wide for a space of 100 gives 25. Width
            // does not scale exactly with size, so the loop below takes off what is still too
            // much.
            int size = (int)MathF.Floor(label.fontSize * width / preferred);
            label.fontSize = size < 2 ? 1 : size;
        }
        while (label.fontSize > 1 && label.preferredWidth > width) label.fontSize--;
    }

    /// <summary>The same for distance-field text: one line, no wider than <paramref name="width"/>, never below size 1.</summary>
    public static void FitTextWidth(DistanceFieldText? label, float width)
    {
        if (!label.Exists() || !(width > 0)) return;
        label.enableWordWrapping = false;
        float preferred = label.preferredWidth;
        if (preferred > width)
        {
            // Size 30 at 200 wide for a space of 90 gives 13.5, floored to 13.
            int size = (int)MathF.Floor(label.fontSize * width / preferred);
            label.fontSize = size < 2 ? 1 : size;
        }
        while (label.fontSize > 1 && label.preferredWidth > width) label.fontSize--;
    }

    // left edge and right edge of a box in its parent's space
    private static float LeftEdge(RectTransform r) => r.PivotInParent().X - r.rect.width * r.localScale.X * r.pivot.X;

    private static void MoveLeftEdgeTo(RectTransform r, float left)
    {
        // Shifting by the difference of the edges works for any pivot, as the size stays the same.
        float dx = left - LeftEdge(r);
        r.anchoredPosition += new Vector2(dx, 0);
    }

    private void LayoutFollowingText()
    {
        var rt = text!.rectTransform;
        float left = LeftEdge(rt);
        float sx = rt.localScale.X;
        if (followingLabel.Exists() && rt.parent is RectTransform parent && sx > 0)
        {
            // The room left in the parent, divided by the scale to give the label's own units.
            // Right edge 200, margin 3, follower 40, gap 10 and left 20 leave 127 at scale 1, or
            // 254 at scale 0.5. Nothing is shrunk when the result is not positive.
            float available = (parent.rect.xMax - 3 - followingLabel.preferredWidth * followingText!.localScale.X - followingGap - left) / sx;
            FitTextWidth(text, available);
        }
        MoveLeftEdgeTo(followingText!, left + text.preferredWidth * sx + followingGap);
    }

    private void WrapWithinViewport()
    {
        var view = GetComponentInParent<IScrollView>(true);
        var viewport = view?.viewport;
        if (!viewport.Exists()) return;
        var rt = text!.rectTransform;
        // Brings the viewport's corners into the label's space. A label scaled to zero has no
        // inverse and is left as it is.
        if (!Matrix3x2.Invert(rt.LocalToScreen(), out var toLocal)) return;
        var corners = viewport.ScreenCorners(); // top-left, top-right, bottom-right, bottom-left
        var bottomLeft = Vector2.Transform(corners[3], toLocal);
        var topRight = Vector2.Transform(corners[1], toLocal);
        float width = MathF.Abs(topRight.X - bottomLeft.X) * 0.9f;
        if (!(width > 0)) return;
        // Zero in local space is the pivot, so this is how far the pivot lies from the viewport's
        // middle. Once moved there, a repeated pass finds about zero.
        float centre = (topRight.X + bottomLeft.X) / 2;
        rt.anchoredPosition += new Vector2(centre * rt.localScale.X, 0);
        rt.SetSizeWithCurrentAnchors(true, width);
        text.resizeTextForBestFit = false;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        // Read before the resize. Growing from 20 to 60 with pivot 0.5 at scale 1 moves the pivot
        // down by 20.
        float oldHeight = rt.rect.height;
        // Measured only after the width is set, because the width decides how many lines the text
        // wraps into.
        float newHeight = MathF.Max(text.preferredHeight, 1);
        rt.SetSizeWithCurrentAnchors(false, newHeight);
        // y points down: moving the pivot by its share of the growth keeps the top edge where it was
        rt.anchoredPosition += new Vector2(0, (newHeight - oldHeight) * rt.pivot.Y * rt.localScale.Y);
    }

    /// <summary>
    /// Fits a label that sits directly on a control into the span its siblings leave free. Labels
    /// with any other parent are not touched.
    /// </summary>
    private void FitControlLabel()
    {
        var rt = text!.rectTransform;
        if (rt.parent is not RectTransform parent || parent.gameObject.GetComponent<Selectable>() is null || !(rt.localScale.X > 0)) return;
        // The span starts at the label's present left edge, so this method can move that edge
        // right but not left.
        float left = LeftEdge(rt);
        var pr = parent.rect;
        // Keeps 8 percent of the control's width free on the right: 16 units for a control 200
        // wide.
        float right = pr.xMax - pr.width * 0.08f;
        float x = rt.PivotInParent().X;
        foreach (var child in parent.Children)
        {
            if (child == rt || child is not RectTransform other || !other.gameObject.activeSelf) continue;
            // Inactive controls nested in an active sibling count too; a sibling that is itself
            // inactive was skipped above.
            bool obstacle = other.gameObject.GetComponentInChildren<Selectable>(true) is not null
                || other.gameObject.name is "Icon" or "Toggle(Backing)";
            if (!obstacle) continue;
            // The pivots decide the side. An obstacle from 150 to 180 on the right pulls the limit
            // to 146, and one ending at 30 on the left pushes it to 34.
            var (min, max) = ExtentInParent(other);
            if (other.PivotInParent().X > x) right = MathF.Min(right, min - 4);
            else left = MathF.Max(left, max + 4);
        }
        float width = (right - left) / rt.localScale.X;
        if (!(width > 0)) return;
        rt.SetSizeWithCurrentAnchors(true, width);
        MoveLeftEdgeTo(rt, left);
        float pixelsPerUnit = text.canvas is { } c && c.scaleFactor > 0 ? c.scaleFactor : 1f;
        // Leaves two screen pixels spare: at a scale factor of 2 a width of 100 is fitted to 99.
        FitTextWidth(text, MathF.Max(width - 2 / pixelsPerUnit, 1));
        text.verticalOverflow = VerticalWrapMode.Truncate;
    }

    /// <summary>
    /// Transforms all four corners, so a rotated or mirrored box still gives its true left and
    /// right limits.
    /// </summary>
    private static (float min, float max) ExtentInParent(RectTransform r)
    {
        var box = r.rect;
        var m = r.LocalToParent();
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in new[] { box.min, box.max, new Vector2(box.xMin, box.yMax), new Vector2(box.xMax, box.yMin) })
        {
            float px = Vector2.Transform(p, m).X;
            min = MathF.Min(min, px); max = MathF.Max(max, px);
        }
        return (min, max);
    }
}
