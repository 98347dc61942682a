using System.Globalization;

namespace CarWorkshop.Tests.Journal;

/// <summary>Where the hint arrow points when the player picks something up: a part by its name, the tool by the weld spot it waits for.</summary>
/// <param name="Object">The part or tool pressed.</param>
/// <param name="X">The arrow point, world x.</param>
/// <param name="Y">The arrow point, world y.</param>
/// <param name="WaitingSince">For the tool: the hint-pulse step that opened this weld spot; null for parts.</param>
public sealed record ArrowRow(string Object, float X, float Y, string? WaitingSince = null);

/// <summary>Checks every press of a whole run against the arrow points: the arrow's fresh down-arrow bob starts from the point, 0.2 below it, at depth -1.</summary>
public static class ArrowTable
{
    public static void Check(string scene, string controller, IReadOnlyList<JournalLine> journal, IReadOnlyList<ArrowRow> rows)
    {
        var unseen = new HashSet<ArrowRow>(rows);
        string? waitingSince = null;
        bool inScene = false;
        for (int i = 0; i < journal.Count; i++)
        {
            var line = journal[i];
            if (line.Event == "scene") inScene = line["name"] == scene;
            if (!inScene) continue;
            if (line.Is("invoke", "receiver", controller)) waitingSince = line["operation"];
            if (line.Event != "press") continue;
            var pressed = line["object"];
            var row = rows.FirstOrDefault(r => r.Object == pressed && (r.WaitingSince is null || r.WaitingSince == waitingSince));
            if (row is null) continue;
            unseen.Remove(row);
            JournalLine? bob = null;
            for (int j = i + 1; j < journal.Count && journal[j].Frame == line.Frame && bob is null; j++)
                if (journal[j].Is("tween", "target", "Arrow")) bob = journal[j];
            string where = row.WaitingSince is null ? $"\"{row.Object}\"" : $"\"{row.Object}\" after {row.WaitingSince}";
            if (bob is null) Assert.Fail($"{scene} arrow {where}: no arrow bob starts when it is picked up\n  at journal {line}");
            var at = (bob.Number("px"), bob.Number("py"), bob.Number("pz"));
            var expected = (row.X, row.Y + -0.2f, -1f);
            if (at != expected)
                Assert.Fail($"{scene} arrow {where}: the arrow bobs down from {Text(at.Item1)}, {Text(at.Item2)} (the point 0.2 above), the table says {Text(row.X)}, {Text(row.Y)}\n  at journal {bob}");
        }
        if (unseen.Count > 0) Assert.Fail($"{scene} arrow: never picked up: {string.Join(", ", unseen.Select(r => r.Object + (r.WaitingSince is null ? "" : " after " + r.WaitingSince)))}");
    }

    private static string Text(float? v) => v is { } f ? f.ToString(CultureInfo.InvariantCulture) : "-";
}
