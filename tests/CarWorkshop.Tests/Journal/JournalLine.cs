/*
 * Reads the text of a run journal back into objects that tests can query. ParseAll splits the text
 * into lines, and Parse takes a frame number, a time and an event name from the front of each,
 * then key=value fields up to the end. Malformed fields throw a FormatException, so a format error
 * fails the test that reads it. Values stay strings, with quotes and escapes removed, until Number
 * converts one.
 */
using System.Globalization;
using System.Text;

namespace CarWorkshop.Tests.Journal;

/// <summary>One line of a run journal, read back as docs/journal-format.md writes it.</summary>
public sealed class JournalLine
{
    /// <summary>
    /// Counts from zero over the non-empty lines, so comparing two of them tells which line was
    /// written first, even within one frame. Messages show it plus one.
    /// </summary>
    public required int Index { get; init; }
    public required long Frame { get; init; }
    public required double Time { get; init; }
    public required string Event { get; init; }
    /// <summary>
    /// A list keeps the written order, which a test compares. If a key occurred twice, the lookups
    /// would return the first.
    /// </summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Fields { get; init; }
    public required string Text { get; init; }

    /// <summary>A field's value (texts unquoted and unescaped); "-" stands for left out.</summary>
    public string this[string key]
    {
        get
        {
            foreach (var f in Fields)
                if (f.Key == key) return f.Value;
            // A missing field throws, unlike "-", which is a field that was written as left out.
            throw new KeyNotFoundException($"line {Index + 1} ({Event}) has no field {key}: {Text}");
        }
    }

    /// <summary>
    /// Has is asked first, so a line without the field simply does not match and the indexer does
    /// not throw.
    /// </summary>
    public bool Is(string eventName, string key, string value) => Event == eventName && Has(key) && this[key] == value;

    public bool Has(string key)
    {
        foreach (var f in Fields)
            if (f.Key == key) return true;
        return false;
    }

    /// <summary>A number field; null for "-".</summary>
    public float? Number(string key)
    {
        var v = this[key];
        return v == "-" ? null : float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public override string ToString() => $"line {Index + 1}: {Text}";

    public static List<JournalLine> ParseAll(string journal)
    {
        var lines = new List<JournalLine>();
        int index = 0;
        foreach (var text in journal.Split('\n'))
        {
            // The newline after the last line leaves an empty piece, which is skipped without
            // using up an index.
            if (text.Length == 0) continue;
            lines.Add(Parse(text, index++));
        }
        return lines;
    }

    public static JournalLine Parse(string text, int index = 0)
    {
        int i = 0;
        // Reads up to the next space and steps over it, leaving i at the start of the next item.
        // At the end of the text it returns an empty string.
        string Word()
        {
            int start = i;
            while (i < text.Length && text[i] != ' ') i++;
            var w = text[start..i];
            if (i < text.Length) i++;
            return w;
        }
        long frame = long.Parse(Word(), CultureInfo.InvariantCulture);
        double time = double.Parse(Word(), CultureInfo.InvariantCulture);
        string ev = Word();
        var fields = new List<KeyValuePair<string, string>>();
        while (i < text.Length)
        {
            int eq = text.IndexOf('=', i);
            if (eq < 0) throw new FormatException($"field without '=' at {i}: {text}");
            var key = text[i..eq];
            i = eq + 1;
            string value;
            if (i < text.Length && text[i] == '"')
            {
                // A quoted value may hold spaces and '=', so it is read by character up to the
                // closing quote and not by Word.
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= text.Length) throw new FormatException($"unterminated text in {text}");
                    char c = text[i++];
                    if (c == '"') break;
                    if (c == '\\')
                    {
                        // The character after a backslash is consumed here, so an escaped quote
                        // does not end the text. Apart from n, r and t it stands for itself: \"
                        // gives a quote and \\ a backslash.
                        char e = text[i++];
                        sb.Append(e switch { 'n' => '\n', 'r' => '\r', 't' => '\t', _ => e });
                    }
                    else sb.Append(c);
                }
                value = sb.ToString();
                if (i < text.Length)
                {
                    // Only a space or the end of the line may follow a closing quote, which
                    // catches a quote inside a text that was written unescaped.
                    if (text[i] != ' ') throw new FormatException($"text not followed by a space at {i}: {text}");
                    i++;
                }
            }
            else value = Word();
            fields.Add(new(key, value));
        }
        return new JournalLine { Index = index, Frame = frame, Time = time, Event = ev, Fields = fields, Text = text };
    }
}
