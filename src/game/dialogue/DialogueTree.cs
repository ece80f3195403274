/*
 * Plays a graph of DialogueNode assets one line at a time. StartDialogue settles the languages and
 * raises the start events, PlayNode passes a node to the manager, and ContinueToNextNode follows
 * nextNodes until there is no next node, after which a delayed routine closes the conversation.
 * Between two lines sits the voice gate: a continue that comes while a voice is playing is queued,
 * and CompleteVoiceWait releases it. The active tree is shared across the world, and the continue,
 * the voice wait and the end check it, so a tree that has lost its turn does not advance or close
 * another's conversation.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>One conversation in the scene: its start nodes and timing. It walks the graph node by node, hands each line to
/// the dialogue manager, and goes on once the line is typed, held and its voice has ended. One tree plays at a time.</summary>
public class DialogueTree : Behaviour
{
    public List<DialogueNode?> startNodes = new();
    public float chirpTime = 0.115f;
    public bool autoStart;
    public float initialDelay = 0.25f;
    public float exitDelay = 0.25f;
    /// <summary>
    /// Picks the start node. StartDialogue clamps it and stores the clamped value.
    /// </summary>
    public int treeIndex;
    /// <summary>
    /// Picks the branch in nextNodes for whichever node is current; it is not reset between nodes
    /// or conversations.
    /// </summary>
    public int nodeIndex;
    public List<string> flags = new();
    public List<string> inventoryItems = new();
    public SceneEvent startDialogue = new();
    public SceneEvent endDialogue = new();

    public DialogueManager? manager;
    internal DialogueNode? currentNode;
    private string activeTextLanguage = "en", activeVoiceLanguage = "en";
    /// <summary>
    /// continueQueued is set only while waitingForCurrentVoice is true, and both are cleared
    /// together.
    /// </summary>
    internal bool waitingForCurrentVoice, continueQueued;
    private Routine? voiceWaitRoutine, endRoutine;
    private ScheduledCall? pendingStart;
    internal readonly Dictionary<string, bool> flagTable = new();
    internal readonly Dictionary<string, DialogueNode> nodeLookup = new();

    private static readonly WorldLocal<DialogueTree> active = new();
    /// <summary>The tree that plays now, or null.</summary>
    public static DialogueTree? ActiveTree { get => active.Value is { } t && t.Exists() ? t : null; private set => active.Value = value; }
    public DialogueNode? CurrentNode => currentNode;
    public string ActiveTextLanguage => activeTextLanguage;
    public string ActiveVoiceLanguage => activeVoiceLanguage;

    protected override void Awake()
    {
        foreach (var f in flags) if (!string.IsNullOrEmpty(f)) flagTable[f] = false;
        // The lookup holds the nodes reachable from the start node chosen at this moment, and
        // JumpTo finds its targets there. An index out of range leaves it empty.
        if (startNodes.Count > 0 && treeIndex >= 0 && treeIndex < startNodes.Count) BuildNodeLookup(startNodes[treeIndex]);
    }

    // depth first in nextNodes order; a name met before stops the walk, so a loop in the graph ends
    private void BuildNodeLookup(DialogueNode? start)
    {
        var stack = new Stack<DialogueNode>();
        if (start.Exists()) stack.Push(start);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            // TryAdd both records the node and tells whether its name was met before.
            if (!nodeLookup.TryAdd(node.name, node)) continue;
            // Pushed last to first because a stack reverses order: for [A, B], B goes in first and
            // A is popped first.
            for (int i = node.nextNodes.Length - 1; i >= 0; i--)
                if (node.nextNodes[i] is { } next && next.Exists() && !nodeLookup.ContainsKey(next.name)) stack.Push(next);
        }
    }

    protected override void Start()
    {
        DialogueChecks.CheckTree(this);
        StartRoutine(WaitForManager());
    }

    /// <summary>
    /// Polls once a frame, so the manager may appear after this tree. The initial delay counts from
    /// the moment it is found, not from Start.
    /// </summary>
    private IEnumerator WaitForManager()
    {
        while (!DialogueManager.instance.Exists()) yield return null;
        manager = DialogueManager.instance;
        if (autoStart) pendingStart = Invoke(StartDialogue, initialDelay);
    }

    /// <summary>
    /// Looks the manager up again when the stored one is missing or gone. Callers must stop on
    /// false; after true, manager can be used.
    /// </summary>
    private bool TryGetManager()
    {
        if (!manager.Exists()) manager = DialogueManager.instance;
        if (manager.Exists()) return true;
        manager = null;
        Log.Warning("[DialogueTree] Cannot play dialogue before DialogueManager is available.", this);
        return false;
    }

    /// <summary>
    /// Blank codes mean that the saved settings and the test overrides decide both languages.
    /// </summary>
    public void StartDialogue() => StartDialogue("", "");

    public void StartDialogue(string? textLanguageCode, string? voiceLanguageCode)
    {
        if (!TryGetManager()) return;
        var playing = ActiveTree;
        // The other tree loses its waits and its current node, but its endDialogue event is not
        // raised.
        if (playing is not null && playing != this) playing.CancelPendingPlayback();
        CancelPendingPlayback();
        manager!.CancelDisplay(null);
        ActiveTree = this;

        // The saved setting comes first, then the selected locale, then "en".
        var realLanguage = SettingsManager.GetSavedLanguageCode();
        if (string.IsNullOrWhiteSpace(realLanguage)) realLanguage = GetSelectedLocaleLanguageCode();
        // A tester's text override beats even the code passed in, while a voice code passed in
        // beats the voice override. With overrides "de" for both and "fr" passed for both, the
        // text is "de" and the voice "fr".
        activeTextLanguage = DialogueTestLanguage.ResolveTextLanguage(string.IsNullOrWhiteSpace(textLanguageCode) ? realLanguage : textLanguageCode);
        activeVoiceLanguage = string.IsNullOrWhiteSpace(voiceLanguageCode)
            ? DialogueTestLanguage.ResolveVoiceLanguage(realLanguage, activeTextLanguage)
            : DialogueTestLanguage.NormalizeLanguageCode(voiceLanguageCode);
        Log.Info($"[DialogueTree] Starting '{gameObject.name}' | Text={activeTextLanguage}, Voice={activeVoiceLanguage}", this);

        // Set before the events, so their handlers already see a conversation in progress.
        manager.isTalking = true;
        startDialogue.Invoke();
        if (manager.useEvents) manager.startDialogue.Invoke();

        if (startNodes.Count > 0)
        {
            // With three start nodes an index of 5 becomes 2 and a negative one becomes 0.
            treeIndex = Math.Clamp(treeIndex, 0, startNodes.Count - 1);
            PlayNode(startNodes[treeIndex]);
        }
        else
        {
            Log.Error("[DialogueTree] No start nodes assigned.", this);
            // Ends by the usual route, so isTalking, set above, is taken back after the exit
            // delay.
            QueueEndDialogue();
        }
    }

    internal static string GetSelectedLocaleLanguageCode()
    {
        var code = Localization.SelectedLocale?.code;
        return string.IsNullOrWhiteSpace(code) ? "en" : code;
    }

    /// <summary>
    /// Starting, continuing, jumping and refreshing all come through here. It keeps the languages
    /// that StartDialogue resolved.
    /// </summary>
    public void PlayNode(DialogueNode? node)
    {
        if (!TryGetManager()) return;
        var playing = ActiveTree;
        if (playing is not null && playing != this) playing.CancelPendingPlayback();
        // An end already counting down would otherwise close the conversation under the new line.
        if (endRoutine is not null) { StopRoutine(endRoutine); endRoutine = null; }
        // A missing node counts as the end of the conversation.
        if (!node.Exists()) { QueueEndDialogue(); return; }
        ActiveTree = this;
        currentNode = node;
        // Cleared before the display, so the last line's wait or queued continue cannot carry
        // over, and a wait opened for the new line is kept.
        ClearVoiceGate();
        Log.Info($"[DialogueTree] Displaying node | Node={node.name} | Text={activeTextLanguage} | Voice={activeVoiceLanguage}", this);
        manager!.DisplayNode(node, this, activeTextLanguage, activeVoiceLanguage);
    }

    /// <summary>The manager is done showing the line: go on now, or once the voice has ended.</summary>
    public void ContinueToNextNode()
    {
        if (ActiveTree != this) return;
        if (waitingForCurrentVoice)
        {
            continueQueued = true;
            Log.Info("[DialogueTree] Continue queued. Waiting for current voice clip to finish.", this);
            return;
        }
        ContinueToNextNodeNow();
    }

    private void ContinueToNextNodeNow()
    {
        // No next nodes means the end; an empty slot in nextNodes also ends it, through PlayNode.
        if (currentNode.Exists() && currentNode.nextNodes.Length > 0)
        {
            // kept clamped, so later nodes with fewer branches take the lower value too
            nodeIndex = Math.Clamp(nodeIndex, 0, currentNode.nextNodes.Length - 1);
            PlayNode(currentNode.nextNodes[nodeIndex]);
            return;
        }
        QueueEndDialogue();
        Log.Info("Ending Dialogue", this);
    }

    public void JumpTo(string nodeName)
    {
        // Null is tested first because a dictionary lookup throws on a null key.
        if (nodeName is not null && nodeLookup.TryGetValue(nodeName, out var node)) PlayNode(node);
        else Log.Warning($"[DialogueTree] No node '{nodeName}'", this);
    }

    public void RefreshCurrentNode()
    {
        if (!currentNode.Exists()) { Log.Warning("[DialogueTree] Cannot refresh current node because currentNode is null.", this); return; }
        Log.Info($"[DialogueTree] Refreshing current node: {currentNode.name}", this);
        PlayNode(currentNode);
    }

    public void SetTreeInt(int index) => treeIndex = index;
    public void SetNodeInt(int index) => nodeIndex = index;

    public void UseEvents(bool enable)
    {
        if (TryGetManager()) manager!.useEvents = enable;
    }

    // ---- the voice gate ----

    public void WaitForVoice(AudioSource? speakerSource, AudioClip? voiceClip)
    {
        if (voiceWaitRoutine is not null) StopRoutine(voiceWaitRoutine);
        waitingForCurrentVoice = true;
        voiceWaitRoutine = StartRoutine(WaitForVoiceThenAllowContinue(speakerSource, voiceClip));
    }

    /// <summary>
    /// Ends when the source falls silent, or when the tree, node, source or clip is no longer the
    /// one the wait began with.
    /// </summary>
    private IEnumerator WaitForVoiceThenAllowContinue(AudioSource? source, AudioClip? clip)
    {
        var node = currentNode;
        // The first check comes a frame later, so a source that is not yet playing is not taken
        // for one that has finished.
        yield return null;
        while (ActiveTree == this && currentNode == node && source.Exists() && source.isActiveAndEnabled && source.clip == clip)
        {
            // a paused game or paused audio holds the line even though the source is silent
            if (!source.isPlaying && !AudioSystem.Of(world!).paused && Time.timeScale > 0f) break;
            yield return null;
        }
        // Forgotten first, so that ClearVoiceGate does not stop the routine it is being called
        // from.
        voiceWaitRoutine = null;
        CompleteVoiceWait();
    }

    public void CompleteVoiceWait()
    {
        if (continueQueued)
        {
            bool wasActive = ActiveTree == this;
            // The gate is cleared before moving on; clearing it afterwards would wipe a wait
            // opened for the next line.
            ClearVoiceGate();
            if (wasActive) ContinueToNextNodeNow();
            return;
        }
        ClearVoiceGate();
    }

    /// <summary>
    /// Also drops a queued continue, so unlike CompleteVoiceWait it never moves the conversation
    /// on.
    /// </summary>
    public void CancelVoiceWait() => ClearVoiceGate();

    private void ClearVoiceGate()
    {
        if (voiceWaitRoutine is not null) { StopRoutine(voiceWaitRoutine); voiceWaitRoutine = null; }
        waitingForCurrentVoice = continueQueued = false;
    }

    // ---- the end ----

    private void QueueEndDialogue()
    {
        // A second request while the end is pending does not restart the delay.
        if (endRoutine is null) endRoutine = StartRoutine(EndDialogueRoutine());
    }

    private IEnumerator EndDialogueRoutine()
    {
        yield return new WaitSeconds(exitDelay);
        // Cleared before the events, so a handler that starts a dialogue does not stop this
        // running routine, and a later end can be queued.
        endRoutine = null;
        if (ActiveTree != this || !manager.Exists()) yield break;
        manager.CancelDisplay(this);
        manager.FadeOutBar(false);
        manager.isTalking = false;
        // Released before the end events, so a handler may start the next conversation without
        // having its active tree overwritten here.
        ActiveTree = null;
        currentNode = null;
        if (manager.useEvents) manager.endDialogue.Invoke();
        endDialogue.Invoke();
        Log.Info($"[DialogueTree] Finished '{gameObject.name}'", this);
    }

    /// <summary>
    /// Stops the scheduled start, the voice wait and the pending end. It raises no event and leaves
    /// ActiveTree and the manager's state to the caller.
    /// </summary>
    public void CancelPendingPlayback()
    {
        if (pendingStart is not null) { pendingStart.Cancel(); pendingStart = null; }
        ClearVoiceGate();
        if (endRoutine is not null) { StopRoutine(endRoutine); endRoutine = null; }
        currentNode = null;
    }

    protected override void OnDisable()
    {
        CancelPendingPlayback();
        // Reads the raw slot, since ActiveTree gives null for a tree that no longer exists and the
        // clean-up below would be skipped.
        if (active.Value != this) return;
        ActiveTree = null;
        var m = manager.Exists() ? manager : DialogueManager.instance;
        if (!m.Exists()) return;
        m.CancelDisplay(this);
        m.FadeOutBar(false);
        m.isTalking = false;
        // Closes without the exit delay and raises the manager's end event, not the tree's own
        // endDialogue.
        if (m.useEvents) m.endDialogue.Invoke();
    }

    // ---- the speaker's objects ----

    public AudioSource? GetSpeakerAudioSource(string? speakerName)
    {
        var go = GameObject.Find(speakerName + "/Audio/Speak");
        var source = go.Exists() ? go.GetComponent<AudioSource>() : null;
        if (source.Exists()) return source;
        Log.Warning($"No Audio Source found under {speakerName}/Audio/Speak.", this);
        // Falls back to an audio source on the tree's own object, so null comes back only when
        // both are missing.
        var own = GetComponent<AudioSource>();
        return own.Exists() ? own : null;
    }

    public Expressions? GetSpeakerExpressions(string? speakerName)
    {
        var go = GameObject.Find(speakerName + "/" + speakerName + "Life");
        if (!go.Exists())
        {
            Log.Warning($"No Expressions script found under {speakerName}/{speakerName}Life", this);
            return null;
        }
        var e = go.GetComponent<Expressions>();
        return e.Exists() ? e : null;
    }

    /// <summary>The speaker's life manager on speaker + "/" + speaker + "Life".</summary>
    public NelaLifeManager? GetLife(string? speakerName)
    {
        var go = GameObject.Find(speakerName + "/" + speakerName + "Life");
        if (!go.Exists())
        {
            if (speakerName != "Tavo") Log.Info("No Life script was found.", this);
            return null;
        }
        var life = go!.GetComponent<NelaLifeManager>();
        return life.Exists() ? life : null;
    }
}
