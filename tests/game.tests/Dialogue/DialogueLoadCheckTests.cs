/*
 * Puts faulty dialogue data into a world, steps it two frames without starting a conversation and
 * compares the errors that were logged. The first test breaks one field of a node deep in a tree,
 * so the check has to follow nextNodes to find it. The second gives DialogueManager a line
 * template, written to temporary content, that cannot serve as a line.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests.Dialogue;

/// <summary>A bad line asset is named when its scene loads, not when (or whether) a player reaches the line.</summary>
public class DialogueLoadCheckTests
{
    /// <summary>
    /// Pairs a fault's name with the exact error expected, or null for none. The name must match a
    /// case of the switch in the test, except "sound", which has no case and leaves the node as it
    /// was built; names beginning with "delay" also get the check of the corrected value.
    /// </summary>
    public static TheoryData<string, string?> BadNodes => new()
    {
        { "sound", null },
        { "delay -5", "dialogue/Line.json: field 'delay': -5 is not a number of seconds of 0 or more; 0 is used" },
        { "delay NaN", "dialogue/Line.json: field 'delay': NaN is not a number of seconds of 0 or more; 0 is used" },
        { "unknown expression", "dialogue/Line.json: field 'expression': 'Grin' is not an expression of Nela (Neutral, Smile)" },
        { "null languageCode", "dialogue/Line.json: field 'localizedText[1].languageCode': null; the entry is never used" },
        { "null entry", "dialogue/Line.json: field 'localizedText[0]': an entry is an object, not null" },
    };

    [Theory]
    [MemberData(nameof(BadNodes))]
    public void AFaultInALineFarDownTheTreeIsAnErrorAtLoadNamingFileAndField(string fault, string? expected)
    {
        using var rig = new DialogueRig();
        // The error for an unknown expression lists these names in this order, so changing them
        // changes the expected text "(Neutral, Smile)".
        rig.face.expressionLibrary = new List<Expression> { new() { expressionName = "Neutral" }, new() { expressionName = "Smile" } };
        var line = DialogueRig.Node("Line", "Hello", delay: 0.5f);
        // A node made in code gets its path by hand here; the expected errors begin with it.
        line.assetPath = "dialogue/Line.json";
        line.expression = "Smile";
        line.localizedText = new[] { new DialogueLocalizationEntry { languageCode = "fr", text = "Salut" }, new DialogueLocalizationEntry { languageCode = "es", text = "Hola" } };
        switch (fault)
        {
            case "delay -5": line.delay = -5; break;
            case "delay NaN": line.delay = float.NaN; break;
            case "unknown expression": line.expression = "Grin"; break;
            case "null languageCode": line.localizedText[1].languageCode = null!; break;
            case "null entry": line.localizedText[0] = null!; break;
        }
        // the line is the third of the conversation: it is checked although nothing plays
        var first = DialogueRig.Node("First", "One", next: DialogueRig.Node("Second", "Two", next: line));
        rig.Tree("Talk", first);
        rig.w.Step(2);
        var errors = rig.w.Messages(LogLevel.Error).ToList();
        if (expected is null) { Assert.Empty(errors); Assert.Equal(0.5f, line.delay); return; }
        // Single also fails when one fault is reported twice, or when it brings a second error
        // with it.
        Assert.Equal(expected, Assert.Single(errors));
        // The bad value is replaced in the node itself, not just reported: -5 and NaN both end as
        // 0.
        if (fault.StartsWith("delay")) Assert.Equal(0f, line.delay);
    }

    /// <summary>
    /// The first template can be built but has no Text on its root; the second has one, but its
    /// fontSize is a word, so building it fails and the error carries the inner reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Line" }""", "templates/Line.json: its root object has no Text component")]
    [InlineData("""{ "name": "Line", "components": [ { "type": "Text", "fontSize": "big" } ] }""",
        "templates/Line.json: cannot be built: templates/Line.json: object 'Line', field 'Text.fontSize'")]
    public void ALineTemplateThatCannotShowALineIsNamedWhenTheManagerStarts(string template, string expected)
    {
        var dir = HeadlessWorld.TempContent(new Dictionary<string, string> { ["templates/Line.json"] = template });
        using var w = new HeadlessWorld(contentRoot: dir);
        var canvas = w.Add<CanvasGroup>("Bar");
        w.AddConfigured<DialogueManager>("Dialogue", m =>
        {
            m.dialogueCanvas = canvas;
            m.dialogueContainer = canvas.transform;
            // Loading has to succeed even for the template that cannot be built, because the error
            // is expected in the log after the steps and not as an exception here.
            m.dialogueLineTemplate = w.world.content.Load<Template>("templates/Line.json");
        });
        w.Step(2);
        var error = Assert.Single(w.Messages(LogLevel.Error));
        Assert.Contains("object 'Dialogue', field 'DialogueManager.dialogueLineTemplate': " + expected, error);
    }
}
