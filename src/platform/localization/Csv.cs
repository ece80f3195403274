/*
 * Splits CSV text into rows of fields in one pass, switching between quoted and plain mode; rows
 * may differ in length, and an unclosed quote runs to the end.
 */
namespace Engine;

/// <summary>Comma-separated values: quoted fields may hold commas, line breaks and doubled quotes.</summary>
internal static class Csv
{
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        // any marks a row begun but not yet stored: "a\n" gives one row, while "a," still gets its
        // empty last field.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            any = true;
            if (quoted)
            {
                if (ch != '"') field.Append(ch);
                else if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else quoted = false;
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { row.Add(field.ToString()); field.Clear(); }
            else if (ch is '\n' or '\r')
            {
                // Takes \r\n as one break; otherwise the \n would add a row of one empty field.
                if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                row.Add(field.ToString()); field.Clear();
                rows.Add(row); row = new List<string>();
                any = false;
            }
            else field.Append(ch);
        }
        if (any) { row.Add(field.ToString()); rows.Add(row); }
        return rows;
    }
}
