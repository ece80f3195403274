/*
 * Shows one dialogue node at a time. DisplayNode cancels whatever is running and starts
 * HandleNode, which takes a line object, dresses it, lets PlayBehaviors start the voice or the
 * chirps, then types the text, waits out the node's delay and hands control back to the tree. The
 * routine handles, currentTree, currentVoiceSource and playingVoice describe the node on show, and
 * CancelDisplay resets them together. Line objects move between freeLines and activeLines instead
 * of being rebuilt. The mouth pass reads currentVoiceSource and chirping each frame, so both must
 * match what is being heard.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Shows dialogue lines: fades the bar in, makes the line in the speaker's colours, plays the voice (or chirps),
/// the face and the body, types the text, holds it and tells the tree to go on. While a conversation runs
/// <see cref="isTalking"/> is set, and others stay quiet.</summary>
public partial class DialogueManager : Behaviour
{
    public bool useEvents = true;
    public CanvasGroup? dialogueCanvas;
    public Template? dialogueLineTemplate;
    public Transform? dialogueContainer;
    /// <summary>
    /// Share of a full fade done per second: 3 takes a third of a second.
    /// </summary>
    public float barFadeSpeed = 3f;
    /// <summary>
    /// Seconds between text elements, so a larger value types more slowly; zero or less shows the
    /// whole text at once.
    /// </summary>
    public float typeSpeed = 0.025f;
    public string testLanguageCode = "";
    public List<ChirpData> chirpList = new();
    public Transform? tavoSpeechSequence;
    public SceneEvent startDialogue = new();
    public SceneEvent endDialogue = new();

    private static readonly WorldLocal<DialogueManager> current = new();
    public static DialogueManager? instance { get => current.Value; private set => current.Value = value; }

    public bool isTalking;
    private Routine? displayRoutine, fadeRoutine, chirpRoutine;
    /// <summary>
    /// Holds the objects of activeLines in the same order; HandleNode fills both lists and
    /// ClearLines empties both.
    /// </summary>
    internal readonly List<GameObject> activeLineGOs = new();
    private readonly List<DialogueLine> activeLines = new();
    /// <summary>
    /// The speaker's source for this node, set for chirps as well as for a voice clip, so that
    /// CancelDisplay can stop either.
    /// </summary>
    internal AudioSource? currentVoiceSource;
    internal DialogueTree? currentTree;
    /// <summary>
    /// Set when a clip starts and cleared by CancelDisplay or StopVoiceActing, not by the clip
    /// reaching its end.
    /// </summary>
    internal bool playingVoice;

    // typing: the element starts and the waits are kept, so a warm line allocates nothing per step
    private readonly List<int> elementStarts = new();
    private WaitSeconds? typeWait, chirpWait;

    internal const string ThemePath = "UIProfiles/Character/";

    // a line is built from its template once and shown again for every later line; a speaker's theme is read once
    private readonly List<DialogueLine> freeLines = new();
    internal int linesBuilt;
    private readonly Dictionary<string, UIThemeData?> themes = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts load attempts, failed ones included; a cached speaker does not add to it.
    /// </summary>
    internal int themesLoaded;

    protected override void Awake()
    {
        // The first manager keeps the place. A later one destroys its whole game object and
        // returns before speechPass is set, so its OnEnable never joins the mouth pass.
        if (instance.Exists() && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        speechPass = SpeechPass;
        if (dialogueCanvas.Exists())
        {
            dialogueCanvas.alpha = 0f;
            dialogueCanvas.gameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (instance != this) return;
        // the first line shows without building anything
        if (DialogueChecks.CheckManager(this) && TakeLine() is { } warm) freeLines.Add(warm);
    }

    protected override void OnEnable()
    {
        // The delegate is made once in Awake and kept, so Leave is given the same one that Join
        // received; speechJoined keeps a repeated enable from joining twice.
        if (instance == this && speechPass is not null && !speechJoined) { world!.phases.Join(Phase.Faces, GamePhases.SpeechMouth, speechPass); speechJoined = true; }
    }

    protected override void OnDisable()
    {
        // Leaving comes before the instance check, so a joined pass is removed even if this
        // manager no longer holds the place.
        if (speechJoined) { world?.phases.Leave(Phase.Faces, speechPass!); speechJoined = false; }
        if (instance != this) return;
        CancelDisplay(null);
        if (dialogueCanvas.Exists())
        {
            // With alpha back at zero, the next node fades the bar in from nothing.
            dialogueCanvas.alpha = 0f;
            dialogueCanvas.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // A refused duplicate being destroyed must not clear the manager that holds the place.
        if (instance == this) instance = null;
    }

    // ---- languages and speaker resources ----

    public void SetTestLanguage(string languageCode) => testLanguageCode = languageCode ?? "";
    public void ClearTestLanguage() => testLanguageCode = "";

    public string GetCurrentLanguageCode()
    {
        // The test language wins, then the saved setting, then the selected locale; a blank code
        // counts as unset at the first two steps.
        if (!string.IsNullOrWhiteSpace(testLanguageCode)) return testLanguageCode;
        var saved = SettingsManager.GetSavedLanguageCode();
        if (!string.IsNullOrWhiteSpace(saved)) return saved;
        return DialogueTree.GetSelectedLocaleLanguageCode();
    }

    internal AudioClip? GetChirp(string speaker)
    {
        // The first entry with exactly this name wins, case included. If that entry has no sound,
        // null comes back without the warning.
        foreach (var c in chirpList)
            if (c is not null && string.Equals(c.speakerName, speaker, StringComparison.Ordinal)) return c.chirpSound;
        Log.Warning($"[DialogueManager] No chirp for '{speaker}'", this);
        return null;
    }

    /// <summary>The speaker's colours, read once a speaker (a missing theme is warned about once too).</summary>
    internal UIThemeData? GetThemeData(string speaker)
    {
        speaker ??= "";
        if (themes.TryGetValue(speaker, out var cached)) return cached;
        UIThemeData? theme = null;
        themesLoaded++;
        try { theme = Resources.Load<UIThemeData>(ThemePath + speaker); }
        catch (ContentException e) { Log.Warning($"[DialogueManager] {e.Message}", this); }
        if (theme is null) Log.Warning($"[DialogueManager] No UIThemeData at '{ThemePath}{speaker}'", this);
        // Null is stored too, which is what keeps a missing theme from being looked up again for
        // each line.
        themes[speaker] = theme;
        return theme;
    }

    // a line as the template made it: what a shown line changes is put back before it shows again
    private sealed class DialogueLine
    {
        public required GameObject go;
        public required Text label;
        public UIGradient? gradient;
        public Shadow? shadow;
        public Vector2 sizeDelta, anchoredPosition;
        public Color color, color1, color2, shadowColor;
        public Font? font;
        public string? language;

        /// <summary>
        /// Undoes what theming, font choice and FitSubtitle changed. The size and position matter
        /// most: FitSubtitle only ever grows a line, so without this a reused line would keep the
        /// height of its tallest text and stay shifted upward.
        /// </summary>
        public void Reset()
        {
            var rt = label.rectTransform;
            rt.sizeDelta = sizeDelta;
            rt.anchoredPosition = anchoredPosition;
            label.color = color;
            label.font = font;
            label.language = language;
            label.text = "";
            label.maxVisibleCharacters = -1;
            if (gradient.Exists()) { gradient.color1 = color1; gradient.color2 = color2; }
            if (shadow.Exists()) shadow.effectColor = shadowColor;
        }
    }

    /// <summary>
    /// Gives back an inactive line, reused if possible, or null when the template yields no object
    /// or has no Text. The template must be assigned before the call. The caller activates the line
    /// once its text has been fitted.
    /// </summary>
    private DialogueLine? TakeLine()
    {
        for (int i = freeLines.Count - 1; i >= 0; i--)
        {
            var free = freeLines[i];
            freeLines.RemoveAt(i);
            // A kept line is usable only while its object and label live and it still sits under
            // the current container; otherwise it is dropped from the list and its object
            // destroyed.
            if (free.go.Exists() && free.label.Exists() && free.go.transform.parent == dialogueContainer) { free.Reset(); return free; }
            if (free.go.Exists()) GameObject.Destroy(free.go);
        }
        var go = dialogueLineTemplate!.Instantiate(dialogueContainer);
        if (go is null) return null;
        linesBuilt++;
        if (go.activeSelf) go.SetActive(false);
        var label = go.GetComponent<Text>();
        if (!label.Exists())
        {
            Log.Error("[DialogueManager] The dialogue line template needs a Text component.", go);
            GameObject.Destroy(go);
            return null;
        }
        var rt = label.rectTransform;
        var gradient = go.GetComponent<UIGradient>();
        var shadow = go.GetComponent<Shadow>();
        // These values are read before any theme touches the line, so Reset returns to the
        // template's look and not to an earlier speaker's.
        return new DialogueLine
        {
            go = go, label = label, gradient = gradient, shadow = shadow, sizeDelta = rt.sizeDelta, anchoredPosition = rt.anchoredPosition,
            color = label.color, font = label.font, language = label.language,
            color1 = gradient.Exists() ? gradient.color1 : default, color2 = gradient.Exists() ? gradient.color2 : default,
            shadowColor = shadow.Exists() ? shadow.effectColor : default,
        };
    }

    // ---- showing a node ----

    public void DisplayNode(DialogueNode? node, DialogueTree? tree)
    {
        var lang = GetCurrentLanguageCode();
        DisplayNode(node, tree, lang, lang);
    }

    public void DisplayNode(DialogueNode? node, DialogueTree? tree, string? textLanguageCode, string? voiceLanguageCode)
    {
        if (!tree.Exists() || !dialogueCanvas.Exists() || dialogueLineTemplate is null || !dialogueContainer.Exists())
        {
            Log.Error("[DialogueManager] Dialogue UI or tree is not assigned.", this);
            return;
        }
        CancelDisplay(null);
        currentTree = tree;
        // A blank text language becomes the current one, and a blank voice language follows the
        // text: "fr" with a blank voice gives "fr" for both.
        var text = string.IsNullOrWhiteSpace(textLanguageCode) ? GetCurrentLanguageCode() : textLanguageCode;
        var voice = string.IsNullOrWhiteSpace(voiceLanguageCode) ? text : voiceLanguageCode;
        displayRoutine = StartRoutine(HandleNode(node, tree, text, voice));
    }

    private IEnumerator HandleNode(DialogueNode? node, DialogueTree tree, string textLanguage, string voiceLanguage)
    {
        // A missing node shows nothing and moves the tree straight on.
        if (!node.Exists()) { displayRoutine = null; tree.ContinueToNextNode(); yield break; }
        if (!dialogueCanvas!.gameObject.activeSelf) dialogueCanvas.gameObject.SetActive(true);
        // A bar already at full alpha skips the fade, so consecutive lines follow each other
        // without a flicker.
        if (dialogueCanvas.alpha < 1f) yield return FadeCanvas(true);

        var slot = TakeLine();
        if (slot is null) { displayRoutine = null; yield break; }
        var line = slot.go;
        activeLines.Add(slot);
        activeLineGOs.Add(line);
        var label = slot.label;

        var theme = GetThemeData(node.speakerName);
        if (theme is not null)
        {
            // With a gradient, the label itself takes the backing colour and the gradient carries
            // the two theme colours; without one, the plain text colour is used.
            if (slot.gradient.Exists())
            {
                label.color = theme.backingColor;
                slot.gradient.color1 = theme.primaryGradientColor;
                slot.gradient.color2 = theme.secondaryGradientColor;
            }
            else label.color = theme.textColor;
            if (slot.shadow.Exists()) slot.shadow.effectColor = theme.tertiaryColor;
        }

        var nodeKey = DialogueDevOverrideStore.MakeKey(tree, node);
        var own = node.GetDialogueText(textLanguage, out var subtitleLanguage);
        var shown = DialogueDevOverrideStore.GetText(nodeKey, textLanguage, own) ?? "";
        // A developer override that differs from the node's own text counts as written in the
        // requested language. Otherwise the language reported by the node applies: if "fr" was
        // asked for and the node answered with "en", the font and label language follow "en".
        bool ownText = ReferenceEquals(shown, own) || shown == own;
        var fontLanguage = ownText ? subtitleLanguage : textLanguage;
        label.font = LocalizedFont.ForLanguage(fontLanguage, label.font);
        label.language = DialogueTestLanguage.NormalizeLanguageCode(fontLanguage);

        // The font must be set by now, since the preferred height measured here depends on it. The
        // call leaves the text empty, so the line does not flash up whole when activated.
        FitSubtitle(label, shown);
        line.SetActive(true);

        var normVoice = DialogueTestLanguage.NormalizeLanguageCode(voiceLanguage);
        var normText = DialogueTestLanguage.NormalizeLanguageCode(textLanguage);
        // the voice speaks the language the subtitle really came from
        if (normVoice == normText && ownText) voiceLanguage = subtitleLanguage;
        // Compares the languages asked for, not the one the voice may just have been switched to,
        // so it is true only when voice and text were requested in different languages.
        bool allowNeutralFallback = normVoice != normText;

        yield return PlayBehaviors(tree, node, voiceLanguage, nodeKey, allowNeutralFallback);
        yield return TypeText(shown, label);
        StopChirpLoop();
        yield return new WaitSeconds(node.delay);
        // Cleared before the tree goes on: if the tree calls DisplayNode from here, CancelDisplay
        // would otherwise stop the very routine that is making the call.
        displayRoutine = null;
        tree.ContinueToNextNode();
    }

    private IEnumerator PlayBehaviors(DialogueTree tree, DialogueNode node, string voiceLanguage, string nodeKey, bool allowNeutralFallback)
    {
        var source = tree.GetSpeakerAudioSource(node.speakerName);
        var clip = DialogueDevOverrideStore.GetAudio(nodeKey, voiceLanguage, node.GetVoiceClip(voiceLanguage, allowNeutralFallback));

        if (clip.Exists() && SettingsManager.VoiceActingEnabled)
        {
            if (clip.loadState == AudioDataLoadState.Unloaded) clip.LoadAudioData();
            // Typing waits for the clip, but for at most ten seconds of real time; switching voice
            // acting off or a failed load ends the wait sooner.
            double deadline = Time.realtimeSinceStartup + 10f;
            while (SettingsManager.VoiceActingEnabled && clip.loadState == AudioDataLoadState.Loading && Time.realtimeSinceStartup < deadline)
                yield return null;
        }

        // Read again because the setting may have changed during the wait; the line then falls
        // back to chirps.
        bool voiceActing = SettingsManager.VoiceActingEnabled;
        if (voiceActing && clip.Exists() && clip.loadState == AudioDataLoadState.Loaded && source.Exists() && source.isActiveAndEnabled)
        {
            StopChirpLoop();
            source.Stop();
            // Chirps leave a varied pitch on the source, which would otherwise distort the voice.
            source.pitch = 1f;
            source.clip = clip;
            source.loop = false;
            source.Play();
            playingVoice = true;
            currentVoiceSource = source;
            tree.WaitForVoice(source, clip);
            Log.Info($"[DialogueManager] Playing voice | Node={node.name} | Lang={voiceLanguage} | Clip={clip.name}", this);
        }
        else
        {
            // Without a usable source the line is silent and currentVoiceSource stays null, so no
            // mouth is bound either; the text is still typed.
            if (source.Exists() && source.isActiveAndEnabled)
            {
                source.Stop();
                source.clip = null;
                currentVoiceSource = source;
                StartChirpLoop(tree.chirpTime, node.speakerName, source);
            }
            Log.Info(string.Format("[DialogueManager] Using chirp | Node={0} | Lang={1} | VA={2}", node.name, voiceLanguage, voiceActing ? "True" : "False"), this);
        }

        var expressions = tree.GetSpeakerExpressions(node.speakerName);
        if (expressions.Exists())
        {
            expressions.PlayExpression(node.expression ?? "");
            // Tavo's mouth moves only when the tree is tavoSpeechSequence or sits below it; other
            // speakers have no such limit.
            bool mayMove = node.speakerName != "Tavo" || (tavoSpeechSequence.Exists() && IsUnder(tree.transform, tavoSpeechSequence));
            if (currentVoiceSource.Exists() && mayMove) BindSpeech(expressions.headRenderer, playingVoice ? clip : null);
        }

        // a line's animation and look play through the speaker's life behaviours, which join the game later:
        // until then the speaker's life manager has nothing to play them with
        _ = tree.GetLife(node.speakerName);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        // The root counts as being under itself.
        for (var p = t; p is not null; p = p.parent) if (p == root) return true;
        return false;
    }

    // ---- chirps ----

    private void StartChirpLoop(float interval, string speaker, AudioSource src)
    {
        StopChirpLoop();
        chirpRoutine = StartRoutine(ChirpRoutine(interval, speaker, src));
    }

    internal void StopChirpLoop()
    {
        // Ends only the loop; a chirp already sounding plays out.
        if (chirpRoutine is not null) { StopRoutine(chirpRoutine); chirpRoutine = null; }
    }

    /// <summary>
    /// True for the whole time the loop runs, not just while a chirp sounds; chirpMouthUntil marks
    /// the single chirps.
    /// </summary>
    internal bool chirping => chirpRoutine is not null;

    internal IEnumerator ChirpRoutine(float interval, string speaker, AudioSource src)
    {
        int count = 0;
        int nextPitchChange = Rand.Range(3, 5);
        if (chirpWait is null || chirpWait.seconds != interval) chirpWait = new WaitSeconds(interval);
        var wait = chirpWait;
        while (true)
        {
            // Waiting at the head of each pass keeps the continue below from spinning within one
            // frame, and puts the first chirp one interval after the start.
            yield return wait;
            var chirp = GetChirp(speaker);
            if (chirp is null || !src.Exists()) continue;
            // The first chirp is varied, since 0 divides by anything. The divisor is redrawn at
            // each hit, so the spacing is uneven: a hit at count 3 that draws 4 is followed by
            // another at count 4.
            if (count % nextPitchChange == 0)
            {
                src.pitch = Rand.Range(0.85f, 1.15f);
                nextPitchChange = Rand.Range(3, 5);
            }
            else src.pitch = 1f;
            src.PlayOneShot(chirp);
            if (speakingHead.Exists())
            {
                // The mouth stays open for the shortest of 70% of the interval, the chirp's length
                // at this pitch, and 0.09 seconds, so it can close between chirps. An interval of
                // 0.1 with a long chirp gives 0.07; an interval of 0.2 would give 0.14 and is held
                // to 0.09.
                float len = src.pitch > 0f ? chirp.length / src.pitch : 0f;
                chirpMouthUntil = Time.time + MathF.Min(MathF.Min(interval * 0.7f, len), 0.09f);
            }
            count++;
        }
    }

    // ---- typing ----

    internal IEnumerator TypeText(string fullText, Text target)
    {
        fullText ??= "";
        int n = TextElements.Starts(fullText, elementStarts);
        if (typeSpeed > 0f && (typeWait is null || typeWait.seconds != typeSpeed)) typeWait = new WaitSeconds(typeSpeed);
        // The whole text is set at once and only the visible count grows, so words do not jump to
        // another row while being typed.
        target.text = fullText;
        target.maxVisibleCharacters = 0;
        int visibleEnd = 0;
        for (int k = 0; k < n; k++)
        {
            int start = elementStarts[k];
            // Skips elements inside a tag already shown. For "a<b>c" with rich text the visible
            // count goes 1, 4, 5, with no wait after the tag.
            if (start < visibleEnd) continue;
            int end = k + 1 < n ? elementStarts[k + 1] : fullText.Length;
            bool lt = fullText[start] == '<' && end == start + 1;
            if (lt && target.supportRichText)
            {
                // a tag shows whole, at once
                int close = fullText.IndexOf('>', start + 1);
                if (close >= 0) end = close + 1;
            }
            visibleEnd = end;
            target.maxVisibleCharacters = end;
            // A lone '<' never waits, even when it opens no tag and is shown as plain text.
            if (typeSpeed > 0f && !lt) yield return typeWait;
        }
        target.maxVisibleCharacters = -1;
    }

    /// <summary>Sizes a line for its whole text: wrapped, never shrunk, and grown upward so its bottom edge stays put.</summary>
    public static void FitSubtitle(Text? target, string? fullText)
    {
        if (!target.Exists()) return;
        target.horizontalOverflow = HorizontalWrapMode.Wrap;
        target.verticalOverflow = VerticalWrapMode.Truncate;
        target.resizeTextForBestFit = false;
        // Set whole only to measure it; it is cleared again at the end, ready for typing.
        target.text = fullText ?? "";
        target.maxVisibleCharacters = -1;
        var rt = target.rectTransform;
        float oldHeight = rt.rect.height;
        float newHeight = MathF.Max(oldHeight, target.preferredHeight);
        // Growing from 40 to 100 with a pivot of 0.5 and a scale of 1 moves the line up by 60 *
        // 0.5 = 30. Text that already fits gives a difference of zero and moves nothing.
        rt.SetSizeWithCurrentAnchors(false, newHeight);
        // UI space is y-down: the bottom edge sits at (1 - pivot.y) of the height below the anchored position
        rt.anchoredPosition -= new Vector2(0f, (newHeight - oldHeight) * (1f - rt.pivot.Y) * rt.localScale.Y);
        target.text = "";
    }

    // ---- the bar ----

    public void FadeOutBar(bool fadeIn)
    {
        // Despite the name, true fades the bar in and false fades it out. A running fade is
        // replaced, and the new one starts from the alpha reached so far.
        if (!dialogueCanvas.Exists()) return;
        if (fadeRoutine is not null) StopRoutine(fadeRoutine);
        fadeRoutine = StartRoutine(FadeCanvas(fadeIn));
    }

    private IEnumerator FadeCanvas(bool fadeIn)
    {
        var canvas = dialogueCanvas!;
        float from = canvas.alpha, to = fadeIn ? 1f : 0f, t = 0f;
        while (t < 1f)
        {
            // Progress runs from 0 to 1 whatever the starting alpha, so a fade from 0.5 takes as
            // long as one from 0. The floor of 0.01 lets a zero or negative speed still finish,
            // after 100 seconds.
            t += Time.deltaTime * MathF.Max(barFadeSpeed, 0.01f);
            canvas.alpha = from + Math.Clamp(t, 0f, 1f) * (to - from);
            if (t >= 1f) break;
            yield return null;
        }
        canvas.alpha = to;
        // Lines are put away only once the bar is hidden, so the text fades out along with it.
        if (!fadeIn)
        {
            canvas.gameObject.SetActive(false);
            ClearLines();
        }
    }

    // ---- stopping ----

    public void CancelDisplay(DialogueTree? tree)
    {
        // Null cancels whatever is showing; a tree can cancel only its own line, so a late call
        // from an earlier tree leaves the present one alone.
        if (tree is not null && tree != currentTree) return;
        if (displayRoutine is not null) { StopRoutine(displayRoutine); displayRoutine = null; }
        if (fadeRoutine is not null) { StopRoutine(fadeRoutine); fadeRoutine = null; }
        StopChirpLoop();
        ClearSpeech();
        // The wait is dropped here, not completed, because the line is being abandoned and must
        // not push its tree onward.
        if (currentTree.Exists()) currentTree.CancelVoiceWait();
        if (currentVoiceSource.Exists()) currentVoiceSource.Stop();
        currentVoiceSource = null;
        currentTree = null;
        playingVoice = false;
        ClearLines();
    }

    private void ClearLines()
    {
        foreach (var line in activeLines)
        {
            // A line whose object was destroyed is forgotten; the others are hidden and kept.
            // Their look is restored later, when TakeLine hands them out.
            if (!line.go.Exists()) continue;
            if (line.label.Exists()) { line.label.text = ""; line.label.maxVisibleCharacters = -1; }
            line.go.SetActive(false);
            freeLines.Add(line);
        }
        activeLines.Clear();
        activeLineGOs.Clear();
    }

    /// <summary>Voice acting was switched off: the voice stops and a continue waiting for it goes ahead.</summary>
    public void StopVoiceActing()
    {
        // Does nothing while chirps play. With a voice, only the sound and mouth stop: the text
        // goes on typing, and no chirps take over for the rest of the line.
        if (!playingVoice) return;
        if (currentVoiceSource.Exists()) currentVoiceSource.Stop();
        playingVoice = false;
        ClearSpeech();
        // Comes last because going on may show the next node, whose fresh voice state the lines
        // above would otherwise wipe.
        if (currentTree.Exists()) currentTree.CompleteVoiceWait();
    }
}
