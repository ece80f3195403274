/*
 * Waits in StartUp for the player's interface, then selects a set and builds its buttons. OpenMenu
 * rebuilds them, takes control from the player and shows the group; clicking one goes to Pick,
 * which closes the menu before starting the conversation. Builds pass through PopulateOptions,
 * which ignores calls made while it is already building. Open menus are counted per world, and
 * each change of the open field must be matched in that count, because HoldsEscape depends on it.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The conversation menu at Nela: the topics of the current set as buttons; a pick closes the menu and starts
/// the topic's conversation. Topics can be used up, and a set's last topic can move the menu on to the next set.</summary>
public class DialogueGeneric : Behaviour
{
    public Template? optionBase;
    public Vector2 optionDistance = new(4, -16);
    public List<DialogueSet?> dialogueSets = new();
    /// <summary>
    /// Zero-based index into dialogueSets, kept in step with currentSet by StartUp and
    /// SwitchOptions.
    /// </summary>
    public int currentInt;
    public DialogueSet? currentSet;
    public PlayerInterface? playerInterface;
    public UIGroupController? UIGroup;
    public LAIKFunctions? playerLAIK;
    public NelaInteract? interact;
    public bool open;
    public bool populatingOptions;
    /// <summary>
    /// Buttons are destroyed on every rebuild, so used topics are remembered here by their option
    /// object and disabled again.
    /// </summary>
    public readonly HashSet<DialogueOption> completedOptions = new();

    public const string OldLanguagePrefsKey = DialogueTestLanguage.OldLanguagePrefsKey;
    public const string TextLanguagePrefsKey = DialogueTestLanguage.TextLanguagePrefsKey;

    /// <summary>
    /// closedFrame starts at -1 so that no real frame number matches before the first close.
    /// </summary>
    private sealed class EscapeState { public int closedFrame = -1; public int openMenus; }
    private static readonly WorldLocal<EscapeState> escape = new();
    private static EscapeState Escape => escape.Value ??= new EscapeState();

    /// <summary>True while a conversation menu is open, and for the rest of a frame in which Escape closed one: the
    /// pause menu leaves that Escape alone, whichever of the two reads it first.</summary>
    public static bool HoldsEscape => World.HasCurrent && (Escape.openMenus > 0 || Escape.closedFrame == Time.frameCount);

    /// <summary>
    /// The names stop at "Option 16"; options in later places share that last name.
    /// </summary>
    private static readonly string[] OptionNames = Enumerable.Range(1, 16).Select(i => $"Option {i}").ToArray();

    private Action<Locale?>? onLocale;
    /// <summary>
    /// Set once StartUp has chosen a set; before that, locale changes must not trigger a build.
    /// </summary>
    private bool built;

    protected override void Start() => StartRoutine(StartUp());

    protected override void OnEnable()
    {
        // The delegate is created once and kept, so OnDisable removes the same one that was added
        // here.
        onLocale ??= _ => { if (built && currentSet is not null) PopulateOptions(currentSet); };
        Localization.SelectedLocaleChanged += onLocale;
    }

    protected override void OnDisable()
    {
        if (onLocale is not null) Localization.SelectedLocaleChanged -= onLocale;
        // Disabling does not pass through CloseMenu, so the count is given back here; otherwise
        // HoldsEscape would stay true with no menu open.
        if (open) { open = false; Escape.openMenus--; }
    }

    private IEnumerator StartUp()
    {
        Log.Info("[DialogueGeneric] Waiting for PlayerManager initialization...", this);
        while (!(PlayerManager.instance.Exists() && PlayerManager.instance!.playerInterface.Exists()
                 && PlayerManager.instance.playerInterface!.dialogues.Exists()))
            yield return null;
        Log.Info("[DialogueGeneric] PlayerManager and interface initialized! Initializing IK...", this);
        ApplyTextLocale(MenuLanguage);
        playerInterface = PlayerManager.instance!.playerInterface;
        UIGroup = playerInterface!.dialogues;
        if (!UIGroup.Exists())
        {
            Log.Error("[DialogueGeneric] UIGroup is STILL null after assignment. Check inspector.", this);
            yield break;
        }
        yield return WaitEndOfFrame.Instance;
        // The manager is checked again because it may have gone during the wait for the end of the
        // frame.
        var ik = PlayerManager.instance.Exists() ? PlayerManager.instance!.IK : null;
        playerLAIK = ik.Exists() ? ik!.GetComponentInChildren<LAIKFunctions>() : null;
        if (!playerLAIK.Exists()) Log.Warning("[DialogueGeneric] No PlayerLAIK found.", this);
        if (dialogueSets.Count == 0)
        {
            Log.Error("[DialogueGeneric] No dialogue sets assigned!", this);
            yield break;
        }
        interact = GetComponent<NelaInteract>();
        // A starting index out of range is pulled to the nearest set: with three sets, -1 becomes
        // 0 and 7 becomes 2. The list must not be empty here, since Clamp throws when the maximum
        // is below the minimum.
        currentInt = Math.Clamp(currentInt, 0, dialogueSets.Count - 1);
        currentSet = dialogueSets[currentInt];
        built = true;
        PopulateOptions(currentSet);
    }

    protected override void Update()
    {
        if (open && Input.GetKeyDown(Key.Escape))
        {
            CloseMenu();
            // CloseMenu has already lowered the count, so this frame number is what keeps
            // HoldsEscape true until the next frame.
            Escape.closedFrame = Time.frameCount;
        }
    }

    /// <summary>The menu's text language: the text override (or the older one), else the saved settings language.</summary>
    public static string MenuLanguage => GetTestTextLanguage(SettingsManager.GetSavedLanguageCode());

    private static string GetTestTextLanguage(string? fallbackLanguageCode)
    {
        var code = DialogueTestLanguage.TextOverrideLanguageCode;
        if (string.IsNullOrWhiteSpace(code)) code = fallbackLanguageCode;
        return DialogueTestLanguage.NormalizeLanguageCode(code);
    }

    private static void ApplyTextLocale(string? languageCode)
    {
        var code = DialogueTestLanguage.NormalizeLanguageCode(languageCode);
        if (code.Length == 0) code = "en";
        // The locale can only be matched once initialization is done; until then the change is
        // queued, and this method returns before it takes effect.
        var init = Localization.Initialization;
        if (init.IsDone) ApplyTextLocaleNow(code, languageCode);
        else init.OnCompleted(() => ApplyTextLocaleNow(code, languageCode));
    }

    private static void ApplyTextLocaleNow(string wanted, string? asPassed)
    {
        var locales = Localization.AvailableLocales;
        if (locales is null)
        {
            Log.Warning("[DialogueGeneric] The list of available locales is missing.");
            return;
        }
        if (DialogueTestLanguage.Matching(locales, wanted) is { } l)
        {
            // Every build applies the locale, so one that is already selected stops here instead
            // of being set and logged again.
            if (Localization.SelectedLocale == l) return;
            Localization.SelectedLocale = l;
            Log.Info($"[DialogueGeneric] Locale applied: {l.name} ({l.code})");
            return;
        }
        Log.Warning($"[DialogueGeneric] No locale found for language code '{asPassed}'.");
    }

    public void PopulateOptions(DialogueSet? set)
    {
        // applying the locale inside the build raises the locale event, which would build again
        if (populatingOptions) return;
        populatingOptions = true;
        // The flag is cleared even if the build throws; otherwise every later build would be
        // skipped.
        try { PopulateOptionsNow(set); }
        finally { populatingOptions = false; }
    }

    private void PopulateOptionsNow(DialogueSet? set)
    {
        // Without a set or a template the existing buttons stay untouched.
        if (set?.dialogues is null || !optionBase.Exists()) return;
        if (!playerInterface.Exists() || !playerInterface!.dialogues.Exists())
        {
            Log.Error("[DialogueGeneric] Cannot populate options because playerInterface.dialogues is null.", this);
            return;
        }
        var language = MenuLanguage;
        ApplyTextLocale(language);
        var container = playerInterface.dialogues!.transform.Find("Options Container");
        if (!container.Exists())
        {
            Log.Error("[DialogueGeneric] Could not find Options Container.", this);
            return;
        }
        // Walks from the end so that a removal cannot shift the children still to be visited. Each
        // is hidden first, so it stops showing whenever its destruction takes effect.
        for (int i = container!.childCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).gameObject;
            child.SetActive(false);
            GameObject.Destroy(child);
        }
        Log.Info($"[DialogueGeneric] Populating options. Text={language}, Voice={DialogueTestLanguage.ResolveVoiceLanguage(null, language)}", this);

        var layout = new List<RectTransform>();
        for (int i = 0; i < set.dialogues.Count; i++)
        {
            var option = set.dialogues[i];
            // Null entries are skipped but keep their place: a set of A, null, C gives "Option 1"
            // and "Option 3".
            if (option is null) continue;
            var go = optionBase!.Instantiate(container);
            if (go is null) continue;
            // named by place, so scripts and testers can point at "Option 2"
            go.name = OptionNames[Math.Min(i, OptionNames.Length - 1)];
            go.SetActive(true);
            var label = go.GetComponentInChildren<Text>();
            // Turned off, inactive ones included, so the template's localizers leave the label to
            // the text set below.
            foreach (var localizer in go.GetComponentsInChildren<TextLocalizer>(true)) localizer.enabled = false;
            if (label.Exists() && option.description.Exists())
            {
                // Font and text must both be set before FitOptionText, which measures the label's
                // wrapped height.
                label!.font = LocalizedFont.ForLanguage(language, label.font);
                label.text = option.description!.GetText();
            }
            if (go.transform is RectTransform rt)
            {
                // Fitting comes before LayoutOptions, which stacks by the final heights.
                FitOptionText(rt, label);
                layout.Add(rt);
            }
            var button = go.GetComponent<UIButtonCore>();
            if (!button.Exists()) continue;
            if (completedOptions.Contains(option)) button!.DisableButton();
            else button!.EnableButton();
            var picked = option;
            var pickedButton = button;
            button.onClick.AddListener(() => Pick(picked, pickedButton));
            // Tied to the last place in the list, not to the last unused topic; if that entry is
            // null or has no button, nothing switches. currentInt is read at the click, and in the
            // final set SwitchOptions ignores the index past the end.
            if (i == set.dialogues.Count - 1 && set.switchAfterClear)
                button.onClick.AddListener(() => SwitchOptions(currentInt + 1));
        }
        LayoutOptions(container as RectTransform, layout, optionDistance);
        // fresh buttons take the current theme like the rest of the UI
        var ui = (world ?? World.Current).FindFirst<UIManager>();
        if (ui.Exists()) ui!.FindThemeableElements(true);
    }

    private void Pick(DialogueOption option, UIButtonCore button)
    {
        var text = MenuLanguage;
        var voice = DialogueTestLanguage.ResolveVoiceLanguage(null, text);
        Log.Info($"[DialogueGeneric] Starting dialogue. Text={text}, Voice={voice}", this);
        CloseMenu();
        if (option.tree.Exists()) option.tree!.StartDialogue(text, voice);
        if (option.disableAfter)
        {
            // Disables the button as it stands now; the entry in completedOptions does the same
            // for buttons built later.
            if (button.Exists()) button.DisableButton();
            completedOptions.Add(option);
        }
    }

    public void SwitchOptions(int index)
    {
        // An index outside the list changes nothing, so the current set stays.
        if (index < 0 || index >= dialogueSets.Count) return;
        currentInt = index;
        currentSet = dialogueSets[index];
        PopulateOptions(currentSet);
    }

    public void OpenMenu()
    {
        ApplyTextLocale(MenuLanguage);
        // Rebuilt at each opening so the texts follow the current language and the used topics
        // show as disabled.
        if (currentSet is not null) PopulateOptions(currentSet);
        var player = PlayerManager.instance;
        if (player.Exists()) player!.DialogueToggle(false);
        if (UIGroup.Exists()) UIGroup!.ShowGroup();
        if (playerLAIK.Exists())
        {
            var face = FaceOf(interact);
            if (face.Exists()) playerLAIK!.AssignTarget(face!.gameObject);
        }
        SetNelaState(NelaState.Interacting);
        // Counted only when going from closed to open, so opening twice still needs just one
        // close.
        if (!open) Escape.openMenus++;
        open = true;
        Log.Info($"[DialogueGeneric] Menu opened: set {currentInt + 1}: {DescribeOptions()}", this);
    }

    // what a player sees in the menu, for the log
    private string DescribeOptions()
    {
        if (currentSet?.dialogues is null) return "no set";
        var parts = new List<string>();
        foreach (var o in currentSet.dialogues)
            if (o is not null)
                parts.Add($"'{(o.description.Exists() ? o.description!.GetText() : "")}' ({(completedOptions.Contains(o) ? "used" : "open")})");
        return string.Join(", ", parts);
    }

    public void CloseMenu()
    {
        // CloseMenu can be called on a menu that is not open, and the count must not drop then.
        if (open) Escape.openMenus--;
        open = false;
        if (playerLAIK.Exists()) playerLAIK!.ClearTarget(true);
        SetNelaState(NelaState.Idle);
        StartRoutine(CloseMenuRoutine());
        if (UIGroup.Exists()) UIGroup!.HideGroup();
        Log.Info("[DialogueGeneric] Menu closed.", this);
    }

    // the controls come back at the end of the frame, so the key that closed the menu does not also act in the world
    private static IEnumerator CloseMenuRoutine()
    {
        yield return WaitEndOfFrame.Instance;
        var player = PlayerManager.instance;
        if (player.Exists()) player!.DialogueToggle(true);
    }

    /// <summary>
    /// Follows the interaction to its manager, then its IK, then the face, using assigned
    /// references before searching the hierarchy. A missing link gives null, and OpenMenu then
    /// assigns no look target.
    /// </summary>
    private static Transform? FaceOf(NelaInteract? interact)
    {
        if (!interact.Exists()) return null;
        var hub = interact!.nelaManager.Exists() ? interact.nelaManager : interact.GetComponentInParent<NelaManager>();
        if (!hub.Exists()) return null;
        var ik = hub!.IK.Exists() ? hub.IK : hub.GetComponentInChildren<NelaIK>();
        return ik.Exists() ? ik!.face : null;
    }

    private void SetNelaState(NelaState state)
    {
        var hub = interact.Exists() && interact!.nelaManager.Exists() ? interact.nelaManager : GetComponentInParent<NelaManager>();
        if (hub.Exists()) hub!.state = state;
    }

    /// <summary>Widens the label to span its option with equal margins (at least 4 on the right) and grows the option to the
    /// wrapped label's height.</summary>
    public static void FitOptionText(RectTransform option, Text? label)
    {
        if (!label.Exists()) return;
        var lr = label!.rectTransform;
        // The width sums need the label directly under the option and a positive scale, as they
        // work in the option's coordinates and divide by that scale.
        if (lr is not null && lr.parent == option && lr.localScale.X > 0)
        {
            float sx = lr.localScale.X;
            var o = option.rect;
            // Left edge of the label in the option's coordinates: pivot at 50, width 80, scale 1
            // and pivot.X 0.5 give 10.
            float left = LocalX(lr) - lr.rect.width * sx * lr.pivot.X;
            float margin = Math.Max(left - o.xMin, 4f);
            // With an option from 0 to 200 and left at 10, the margin is 10 and the width 180;
            // with left at 2, the margin rises to 4 and the width is 194.
            float newWidth = (o.xMax - margin - left) / sx;
            if (newWidth > 0)
            {
                lr.SetSizeWithCurrentAnchors(true, newWidth);
                // Resizing works about the pivot, so the pivot is moved to keep the left edge in
                // place: 10 + 180 * 0.5 = 100.
                SetLocalX(lr, left + newWidth * sx * lr.pivot.X);
            }
        }
        // Wrapping is set before preferredHeight is read below, so that the height is that of the
        // wrapped text.
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        if (lr is null) return;
        float h = Math.Max(lr.rect.height, label.preferredHeight);
        lr.SetSizeWithCurrentAnchors(false, h);
        if (lr != option)
        {
            // The label's offset counts twice, with 8 units of padding: a height of 30 at scale 1
            // and an offset of 3 need 30 + 6 + 8 = 44. The option only grows, never shrinks.
            float need = h * Math.Abs(lr.localScale.Y) + Math.Abs(LocalY(lr)) * 2 + 8;
            option.SetSizeWithCurrentAnchors(false, Math.Max(option.rect.height, need));
        }
    }

    /// <summary>Stacks the options downward from the first one's top with equal gaps, each shifted sideways by
    /// distance.x, and shrinks the column uniformly when it would run past the container's bottom. Canvas y grows
    /// downward, so a top edge is the smaller y.</summary>
    public static void LayoutOptions(RectTransform? parent, List<RectTransform> options, Vector2 distance)
    {
        if (options.Count == 0) return;
        var first = options[0];
        // distance.Y is the step from one top to the next as measured on the first option: a step
        // of 16 with a height of 10 leaves a gap of 6, while a height of 20 falls back to the
        // minimum of 4.
        float gap = Math.Max(Math.Abs(distance.Y) - first.rect.height * Math.Abs(first.localScale.Y), 4f);
        float total = gap * (options.Count - 1);
        foreach (var o in options) total += o.rect.height * Math.Abs(o.localScale.Y);
        // Top edge of the first option: its pivot less the part of its scaled height that lies
        // above the pivot.
        float top = LocalY(first) - first.rect.height * Math.Abs(first.localScale.Y) * first.pivot.Y;
        float x0 = LocalX(first);
        float factor = 1;
        if (parent is not null && parent.rect.height > 0)
        {
            // Starts no higher than the container's own top edge.
            top = Math.Max(top, parent.rect.yMin);
            float room = parent.rect.yMax - top;
            // Three options of height 10 with gaps of 6 total 42; in a room of 21 the factor is
            // 0.5. With no room at all the factor stays 1, so the options are never scaled to zero
            // or flipped.
            if (room > 0 && total > room) factor = room / total;
        }
        gap *= factor;
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            // Multiplies the scale already there, so running this again on the same options could
            // shrink them further; PopulateOptionsNow passes newly built ones.
            o.localScale *= factor;
            float h = o.rect.height * Math.Abs(o.localScale.Y);
            // The height already includes the factor, so adding its part above the pivot puts the
            // option's top edge exactly at top.
            SetLocal(o, x0 + factor * distance.X * i, top + h * o.pivot.Y);
            top += gap + h;
        }
    }

    // a rectangle's pivot in its parent's own rectangle coordinates
    private static float LocalX(RectTransform r) => r.PivotInParent().X;
    private static float LocalY(RectTransform r) => r.PivotInParent().Y;
    private static void SetLocalX(RectTransform r, float x) => SetLocal(r, x, LocalY(r));
    /// <summary>
    /// Shifts by the difference between the wanted and the current pivot, so the caller need not
    /// know the anchors.
    /// </summary>
    private static void SetLocal(RectTransform r, float x, float y) =>
        r.anchoredPosition += new Vector2(x, y) - r.PivotInParent();
}
