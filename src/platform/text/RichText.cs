/*
 * Turns tagged text into the letters to draw and the style of each stretch of them. Parse cuts the
 * source into tokens, pairs close tags with open ones, then walks the tokens with a stack of
 * styles. Only paired tags change that stack; the rest go into the plain text as typed. The order
 * matters: pairing needs the tokens of the whole text, so the cut at visibleEnd comes after it.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>The style a piece of text is drawn in after its rich-text tags.</summary>
public readonly record struct TextStyle(bool bold, bool italic, Color32? color, int? size);

/// <summary>Splits rich text into plain text and styled spans. Tags that are unknown, malformed or not closed stay as text.</summary>
public static class RichText
{
    /// <summary>
    /// Both numbers count in the plain text, not in the tagged source: "a&lt;b&gt;c&lt;/b&gt;"
    /// gives (0, 1) and (1, 1).
    /// </summary>
    public readonly record struct Span(int start, int length, TextStyle style);

    private enum Kind { Text, Bold, Italic, Color, Size }

    private struct Token
    {
        public Kind kind;
        public bool close;
        /// <summary>
        /// Range in the source, angle brackets included, so an unpaired tag can be copied back
        /// exactly as written.
        /// </summary>
        public int srcStart, srcLength;
        public Color32 color;
        public int size;
        /// <summary>
        /// Set by Match on both tags of a pair. It stays false for text and for unpaired tags,
        /// which Parse then handles alike.
        /// </summary>
        public bool matched;
    }

    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255), ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255), ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255), ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255), ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Plain text and its spans, in order and covering it; without rich text the whole string is one plain span.
    /// With <paramref name="visibleEnd"/> at 0 or above only the source text before it is kept, while the tags pair over
    /// the whole text: a typed-out prefix never shows a tag as letters because its closing tag is not there yet.</summary>
    public static (string plain, List<Span> spans) Parse(string text, bool richText, TextStyle baseStyle, int visibleEnd = -1)
    {
        var spans = new List<Span>();
        int cut = visibleEnd < 0 ? text.Length : Math.Min(visibleEnd, text.Length);
        // With no tag to remove, source and plain indexes are the same, so a plain cut is enough.
        if (!richText || text.IndexOf('<') < 0)
        {
            if (cut < text.Length) text = text[..cut];
            if (text.Length > 0) spans.Add(new Span(0, text.Length, baseStyle));
            return (text, spans);
        }
        var tokens = Tokenize(text);
        Match(tokens);
        if (cut < text.Length)
        {
            // keep what starts before the cut; text that crosses it is shortened, tags count whole
            int keep = 0;
            for (int i = 0; i < tokens.Count; i++)
            {
                var t = tokens[i];
                if (t.srcStart >= cut) break;
                // "<b>Hello</b>" cut at 5 keeps the open tag and shortens "Hello", which starts at
                // 3, to "He". The close tag starts at 8 and is dropped, so the stack may still
                // hold styles at the end.
                if ((t.kind == Kind.Text || !t.matched) && t.srcStart + t.srcLength > cut) t.srcLength = cut - t.srcStart;
                tokens[keep++] = t;
            }
            tokens.RemoveRange(keep, tokens.Count - keep);
        }

        var sb = new StringBuilder(text.Length);
        // The base style sits at the bottom. Matched pairs nest, so a close tag pops the style its
        // own open tag pushed and the base stays.
        var stack = new List<TextStyle> { baseStyle };
        foreach (var t in tokens)
        {
            if (t.kind == Kind.Text || !t.matched)
            {
                var start = sb.Length;
                sb.Append(text, t.srcStart, t.srcLength);
                var style = stack[^1];
                // An unpaired tag is a token of its own between two texts; joining equal styles
                // makes "a<b>c" one span of 5 instead of three.
                if (spans.Count > 0 && spans[^1].style == style && spans[^1].start + spans[^1].length == start)
                    spans[^1] = spans[^1] with { length = spans[^1].length + t.srcLength };
                else spans.Add(new Span(start, t.srcLength, style));
                continue;
            }
            if (t.close) { stack.RemoveAt(stack.Count - 1); continue; }
            var s = stack[^1];
            stack.Add(t.kind switch
            {
                Kind.Bold => s with { bold = true },
                Kind.Italic => s with { italic = true },
                Kind.Color => s with { color = t.color },
                _ => s with { size = t.size },
            });
        }
        return (sb.ToString(), spans);
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int i = 0, textStart = 0;
        // Adds the text waiting before a tag, so it has to run before textStart moves past that
        // tag. Two adjacent tags leave nothing between them and add no token.
        void Flush(int end)
        {
            if (end > textStart) tokens.Add(new Token { kind = Kind.Text, srcStart = textStart, srcLength = end - textStart });
        }
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tag))
            {
                Flush(i);
                tokens.Add(tag);
                i += tag.srcLength;
                textStart = i;
            }
            else i++;
        }
        Flush(text.Length);
        return tokens;
    }

    /// <summary>
    /// Reads a tag that opens at the given '&lt;'. On false the out value may be half filled, and
    /// Tokenize moves on by one character, leaving the '&lt;' in the text.
    /// </summary>
    private static bool TryTag(string text, int at, out Token tag)
    {
        tag = default;
        int end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var body = text.AsSpan(at + 1, end - at - 1);
        // A second '<' before the '>' means this one is plain text: in "1 < 2 <b>x</b>" the first
        // is passed over and "<b>" is still found.
        if (body.IndexOf('<') >= 0) return false;
        tag.srcStart = at; tag.srcLength = end - at + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            tag.close = true;
            var n = body[1..].ToString();
            // The name must follow the slash directly and end at the '>', so "</b >" stays text.
            // Kind.Text stands for an unknown name here.
            tag.kind = n.ToLowerInvariant() switch { "b" => Kind.Bold, "i" => Kind.Italic, "color" => Kind.Color, "size" => Kind.Size, _ => Kind.Text };
            return tag.kind != Kind.Text;
        }
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).ToString().ToLowerInvariant();
        // Spaces go first, then quotes, so red and "red" read the same. Null means there was no
        // '=', which b and i require and color and size refuse.
        var value = eq < 0 ? null : body[(eq + 1)..].Trim().Trim('"').ToString();
        switch (name)
        {
            case "b" when value is null: tag.kind = Kind.Bold; return true;
            case "i" when value is null: tag.kind = Kind.Italic; return true;
            case "color" when value is not null && TryColor(value, out tag.color): tag.kind = Kind.Color; return true;
            // NumberStyles.None takes digits only, so a sign or a decimal point leaves the tag as
            // text, as does a size of 0.
            case "size" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out tag.size) && tag.size > 0:
                tag.kind = Kind.Size; return true;
        }
        return false;
    }

    /// <summary>
    /// Takes '#' with 6 or 8 hex digits, or a name from the table in any letter case; on failure
    /// the colour is left at its default.
    /// </summary>
    public static bool TryColor(string value, out Color32 c)
    {
        c = default;
        if (value.StartsWith('#'))
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so an opaque one is added: FF8000 becomes FF8000FF, read
            // as 255, 128, 0, 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return Names.TryGetValue(value, out c);
    }

    // A close tag pairs with the nearest open tag of its kind; anything left unpaired is shown as written.
    private static void Match(List<Token> tokens)
    {
        // Indexes of open tags still waiting for a close tag, the innermost last.
        var open = new List<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.kind == Kind.Text) continue;
            if (!t.close) { open.Add(i); continue; }
            int k = open.FindLastIndex(j => tokens[j].kind == t.kind);
            if (k < 0) continue;
            // Token is a struct, so the list hands out a copy that must be stored back for the
            // mark to last.
            var o = tokens[open[k]]; o.matched = true; tokens[open[k]] = o;
            t.matched = true; tokens[i] = t;
            // Open tags inside the pair are given up too, which keeps matched pairs nested: in
            // "<b><i>x</b></i>" both i tags stay as text.
            open.RemoveRange(k, open.Count - k);
        }
    }
}
