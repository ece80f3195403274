/*
 * Registers a converter for Span2 and a factory for Tagged<T>, then loads scenes whose Ranged
 * component uses them for plain fields, list items and a scene reference. The factory builds a
 * TaggedConverter around the type argument, and that converter passes the value on to whatever
 * reads the inner type. One test checks the values that arrive, the other the place named in the
 * error.
 */
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ContentConverterTests
{
    // "min..max"; registered once for the process, as a game system would at start-up
    private static readonly bool registered = Register();

    private static bool Register()
    {
        ContentConverters.Register<Span2>((v, c) =>
        {
            var parts = v.ValueKind == JsonValueKind.String ? v.GetString()!.Split("..") : Array.Empty<string>();
            // The invariant culture makes "0.5" read alike under every locale. "3-4" has no ".."
            // and stays one part, so it is refused here.
            if (parts.Length != 2 || !float.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var lo)
                || !float.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var hi))
                throw c.Error($"expected \"min..max\", got {v.GetRawText()}");
            return new Span2 { min = lo, max = hi };
        });
        ContentConverters.RegisterFactory(typeof(Tagged<>), new TaggedFactory());
        return true;
    }

    /// <summary>"tag: value", the value read with whatever converter its type has.</summary>
    private sealed class TaggedFactory : ContentConverterFactory
    {
        public override ContentConverter? Create(Type type) => new TaggedConverter(type.GetGenericArguments()[0]);
    }

    private sealed class TaggedConverter(Type inner) : ContentConverter
    {
        /// <summary>
        /// Answers for the inner type: with a GameObject inside, the read waits for the tree, so
        /// "B" is found although it stands after A in the file.
        /// </summary>
        public override bool ReadsObjects => ContentConverters.ReadsObjects(inner);

        public override object? Read(JsonElement v, Type type, ContentContext c)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw c.Error("expected [tag, value]");
            var tagged = Activator.CreateInstance(type)!;
            type.GetField("tag")!.SetValue(tagged, c.Read<string>(v[0]));
            // The longer field name makes an inner error point at Ranged.count.value and not just
            // at Ranged.count.
            type.GetField("value")!.SetValue(tagged, c.ForField(c.Field + ".value").Read(v[1], inner));
            return tagged;
        }
    }

    private static HeadlessWorld WorldWith(string fields) => new(contentRoot: HeadlessWorld.TempContent(new Dictionary<string, string>
    {
        ["scenes/S.json"] = $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Ranged", {{fields}} } ] }, { "name": "B" } ] }""",
    }, "S"));

    [Fact]
    public void ARegisteredConverterAndFactoryReadTheirTypesAlsoInsideListsAndReferences()
    {
        // Reading the field guarantees that its initializer, and so the registration, has run
        // before the scene loads.
        Assert.True(registered);
        using var w = WorldWith("""
            "range": "0.5..2", "ranges": ["1..2", "3..4"], "count": ["n", 7], "target": ["to", "B"]
            """);
        w.world.scenes.LoadNow("S");
        var r = GameObject.Find("A")!.GetComponent<Ranged>()!;
        Assert.Equal((0.5f, 2f), (r.range.min, r.range.max));
        Assert.Equal(new[] { 1f, 3f }, r.ranges.Select(s => s.min));
        Assert.Equal(("n", 7), (r.count!.tag, r.count.value));
        Assert.Equal(("to", GameObject.Find("B")), (r.target!.tag, r.target.value)); // a factory's converter that reads objects waits for the tree
    }

    [Theory]
    [InlineData("\"ranges\": [\"1..2\", \"3-4\"]", "object 'A', field 'Ranged.ranges[1]': expected \"min..max\", got \"3-4\"")]
    [InlineData("\"count\": [\"n\", 1e39]", "object 'A', field 'Ranged.count.value': expected a whole number")]
    [InlineData("\"target\": [\"to\", \"Nowhere\"]", "object 'A', field 'target.value': no object at path 'Nowhere'")]
    public void ARegisteredConverterErrsWithThePlace(string fields, string expected)
    {
        Assert.True(registered);
        using var w = WorldWith(fields);
        var e = Assert.Throws<ContentException>(() => w.world.scenes.LoadNow("S"));
        // 15 is the length of "scenes/S.json: ", so the message is cut to the expected length and
        // any further detail is ignored; Min keeps a shorter message from throwing.
        Assert.Equal("scenes/S.json: " + expected, e.Message[..Math.Min(e.Message.Length, expected.Length + 15)]);
    }
}
