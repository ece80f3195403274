using System.Globalization;

namespace Engine;

/// <summary>Text elements (grapheme clusters: a base with its combining marks, a surrogate pair, an emoji sequence), the
/// steps in which a text can be revealed without showing half a character.</summary>
public static class TextElements
{
    /// <summary>Fills <paramref name="starts"/> with the start index of every element of <paramref name="text"/>, in order,
    /// and returns their count. The list is reused, so a warm caller allocates nothing.</summary>
    public static int Starts(string? text, List<int> starts)
    {
        starts.Clear();
        if (string.IsNullOrEmpty(text)) return 0;
        int i = 0;
        while (i < text.Length)
        {
            starts.Add(i);
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i)));
        }
        return starts.Count;
    }
}
