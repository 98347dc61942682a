namespace CarWorkshop.Tests.Journal;

/// <summary>One expected journal line: the event and the fields that must hold ("key=value"), named for the failure message.</summary>
internal sealed class Row(string name, string eventName, params string[] fields)
{
    public string Name { get; } = name;
    public string Event { get; } = eventName;
    public IReadOnlyList<string> Fields { get; } = fields;

    public bool Matches(JournalLine line)
    {
        if (line.Event != Event) return false;
        foreach (var f in Fields)
        {
            int eq = f.IndexOf('=');
            var key = f[..eq];
            if (!line.Has(key) || line[key] != f[(eq + 1)..]) return false;
        }
        return true;
    }

    public override string ToString() => $"row \"{Name}\" ({Event} {string.Join(' ', Fields)})";
}

/// <summary>Checks a table of rows against a journal, so one changed value fails one named row.</summary>
internal static class JournalRows
{
    /// <summary>Every row has its line, each after the line of the row before; returns the matched lines.</summary>
    public static List<JournalLine> InOrder(IReadOnlyList<JournalLine> lines, params Row[] rows)
    {
        var found = new List<JournalLine>();
        int from = 0;
        foreach (var row in rows)
        {
            int at = -1;
            for (int i = from; i < lines.Count; i++)
                if (row.Matches(lines[i])) { at = i; break; }
            if (at < 0) Assert.Fail($"{row}: no such line{(from > 0 ? $" after {lines[from - 1]}" : "")}. {Near(lines, row)}");
            found.Add(lines[at]);
            from = at + 1;
        }
        return found;
    }

    /// <summary>Each operation writes its line to the debug log as it runs: in the frame of its invoke line, after it.</summary>
    public static void LogsAsItRuns(IReadOnlyList<JournalLine> lines, IReadOnlyList<JournalLine> logged, (string Operation, string Line)[] logs)
    {
        foreach (var (operation, text) in logs)
        {
            var step = lines.Single(l => l.Is("invoke", "operation", operation));
            Assert.True(logged.Any(l => l["text"] == text && l.Frame == step.Frame && l.Index > step.Index), $"{operation} does not log \"{text}\" as it runs");
        }
    }

    /// <summary>The lines of the row's event about the same object (its first field), to show what happened instead.</summary>
    private static string Near(IReadOnlyList<JournalLine> lines, Row row)
    {
        var first = row.Fields.Count > 0 ? row.Fields[0] : "";
        var near = lines.Where(l => l.Event == row.Event && (first.Length == 0 || new Row("", row.Event, first).Matches(l))).Take(6).ToList();
        return near.Count == 0 ? $"The journal has no {row.Event} line like it." : "Lines like it: " + string.Join(" | ", near.Select(l => l.Text));
    }
}
