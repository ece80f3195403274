using Engine;

namespace Game;

/// <summary>Checks a scene's conversations when it loads, so a bad line asset shows up then, not when (or whether) a
/// player reaches the line. Each fault is an error naming the file and field; the line still plays as well as it can.</summary>
internal static class DialogueChecks
{
    /// <summary>Checks every node reachable from the tree's start nodes; a node shared by several trees is checked once.</summary>
    public static void CheckTree(DialogueTree tree)
    {
        var stack = new Stack<DialogueNode>();
        foreach (var s in tree.startNodes) if (s.Exists()) stack.Push(s);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.checkedAtLoad) continue;
            node.checkedAtLoad = true;
            CheckNode(node, ExpressionNames(tree, node.speakerName));
            // read the speaker's colours now, not in the frame the line shows
            if (DialogueManager.instance is { } manager && manager.Exists()) manager.GetThemeData(node.speakerName);
            foreach (var next in node.nextNodes) if (next.Exists() && !next.checkedAtLoad) stack.Push(next);
        }
    }

    /// <summary>Logs the node's faults; a bad delay becomes 0 so the line still goes on.</summary>
    internal static void CheckNode(DialogueNode node, IReadOnlyCollection<string>? expressions)
    {
        var file = node.assetPath.Length > 0 ? node.assetPath : node.name;
        if (!float.IsFinite(node.delay) || node.delay < 0)
        {
            Log.Error($"{file}: field 'delay': {node.delay} is not a number of seconds of 0 or more; 0 is used");
            node.delay = 0f;
        }
        if (expressions is not null && !string.IsNullOrEmpty(node.expression) && !expressions.Contains(node.expression))
            Log.Error($"{file}: field 'expression': '{node.expression}' is not an expression of {node.speakerName} ({string.Join(", ", expressions)})");
        for (int i = 0; i < node.localizedText.Length; i++)
        {
            var e = node.localizedText[i];
            if (e is null) Log.Error($"{file}: field 'localizedText[{i}]': an entry is an object, not null");
            else if (string.IsNullOrWhiteSpace(e.languageCode))
                Log.Error($"{file}: field 'localizedText[{i}].languageCode': {(e.languageCode is null ? "null" : "blank")}; the entry is never used");
        }
    }

    // the speaker's expression library, or null when the scene has no face for the speaker (nothing to check against)
    private static List<string>? ExpressionNames(DialogueTree tree, string speaker)
    {
        if (string.IsNullOrEmpty(speaker)) return null;
        var go = GameObject.Find(speaker + "/" + speaker + "Life");
        if (!go.Exists() || go.GetComponent<Expressions>() is not { expressionLibrary: { } lib } e || !e.Exists()) return null;
        var names = new List<string>(lib.Count);
        foreach (var x in lib) if (x is not null) names.Add(x.expressionName);
        return names;
    }

    /// <summary>Checks the dialogue manager's line template and UI fields, naming each that is missing or unusable; true
    /// when a line can show.</summary>
    public static bool CheckManager(DialogueManager m)
    {
        var scene = m.gameObject.Scene?.name is { } n ? $"scene '{n}'" : "the scene";
        string at = $"{scene}: object '{m.gameObject.name}', field 'DialogueManager.";
        if (!m.dialogueCanvas.Exists()) Log.Error($"{at}dialogueCanvas': not set; no line can show", m);
        if (!m.dialogueContainer.Exists()) Log.Error($"{at}dialogueContainer': not set; no line can show", m);
        if (m.dialogueLineTemplate is null) { Log.Error($"{at}dialogueLineTemplate': not set; no line can show", m); return false; }
        if (m.dialogueLineTemplate.RootHas(typeof(Text)) is string why)
        {
            Log.Error($"{at}dialogueLineTemplate': {m.dialogueLineTemplate.assetPath}: {why}", m);
            return false;
        }
        return m.dialogueCanvas.Exists() && m.dialogueContainer.Exists();
    }
}
