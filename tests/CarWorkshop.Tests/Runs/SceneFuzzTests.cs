/*
 * Makes 2000 mutated scene files, loads each one and plays those that load, collecting failures
 * instead of stopping at the first. Mutator changes the tree or the text and describes what it
 * did, and Load sorts the outcome into loaded, rejected or fault. Making and loading run on
 * several threads with a library per thread, while playing is strictly one after another because
 * game state is shared by the process. Random choices come from the variant's number, so a
 * failure's "#number" is enough to make the same variant again from the same sources.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using Xunit.Abstractions;

namespace CarWorkshop.Tests.Runs;

/// <summary>Mutated copies of the real scene files: each one loads and plays a few seconds without a caught fault, or is rejected with one short line.</summary>
[Collection("game state")]
public sealed class SceneFuzzTests(ITestOutputHelper output)
{
    private const int Seed = 20261223;
    private const int Variants = 2000;
    private const float PlaySeconds = 6f;
    /// <summary>
    /// A coarse step keeps 2000 plays affordable: 6 s at 0.05 s is about 120 frames per variant.
    /// </summary>
    private const float PlayStep = 1f / 20f;

    private static readonly string[] OddPaths =
    [
        "Art/missing.svg", "/etc/passwd", "../Scenes/scene1.json", "Art/../../secret.svg", "Scenes/scene2.json", "Sounds/voice1.wav",
        "Art", "", "Art/\u0000.svg", "C:\\art.svg", "//server/share.svg", "Art/engine.svg",
    ];

    /// <summary>
    /// Several sit at the edges of narrower types. 1e39 overflows a float while 3.4e38 just fits,
    /// 1e-40 is below its normal range, and 2147483648 and -2147483649 each lie one past an int's
    /// limits.
    /// </summary>
    private static readonly double[] OddNumbers = [1e300, -1e300, 1e39, -1e39, 3.4e38, -1, -1000, 0, 1e-40, 1e12, 2147483648, -2147483649, 0.5, 5001];

    /// <summary>One mutated file and how its first load went: rejected with a line, loaded, or a fault of the check itself.</summary>
    private sealed record Variant(string Name, string Json, string Description, string? Rejection, string? Fault, double LoadMs);

    [Fact]
    public void Every_mutated_scene_file_loads_and_plays_or_is_rejected_with_one_short_line()
    {
        var content = GameAssembly.ContentRoot;
        // Sorted by ordinal, as the scene files are below, because variants pick by index: another
        // order would give the same seed a different component or file.
        var typeNames = GameAssembly.Registry().Names.Order(StringComparer.Ordinal).ToArray();
        // The generated bench scene is large and all alike: it comes up a quarter as often as a game scene.
        var sources = Directory.GetFiles(Path.Combine(content, "Scenes"), "*.json").Order(StringComparer.Ordinal)
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Text: File.ReadAllText(f)))
            .SelectMany(s => Enumerable.Repeat(s, s.Name == "benchheavy" ? 1 : 4)).ToArray();
        var clock = Stopwatch.StartNew();

        // Making and first loading a variant touches no game state, so variants are made on a few threads, each seeded by its number;
        // each thread has its own library (image sizes read once per thread).
        var variants = new Variant[Variants];
        // Loading adds the variant to the library, so a library shared between threads would be
        // changed by several at once.
        using (var libraries = new ThreadLocal<SceneLibrary>(() => new SceneLibrary(content, GameAssembly.Registry())))
        {
            Parallel.For(0, Variants, new ParallelOptions { MaxDegreeOfParallelism = 4 }, v =>
            {
                // Seeded from the variant's number and not from a shared generator, so the result
                // does not depend on which thread takes which variant.
                var random = new Random(Seed + v);
                var (name, text) = sources[random.Next(sources.Length)];
                // The source text is parsed anew for each variant. Mutate changes the tree in
                // place, so a shared tree would carry one variant's damage into the next.
                var (json, description) = new Mutator(random, typeNames).Mutate(Parse(text));
                // Each pass writes only its own slot, so the array needs no lock and stays in
                // number order.
                variants[v] = Load(libraries.Value!, name, json, $"#{v} {name}: {description}");
            });
        }
        var made = clock.Elapsed;

        // Playing goes one variant after another: the game state lives for the process.
        var library = new SceneLibrary(content, GameAssembly.Registry());
        // A separate library of unmutated scenes, which Overlay falls back on for names the
        // mutated one lacks.
        var real = GameAssembly.LoadScenes();
        var failures = new List<string>();
        int played = 0;
        var warnings = EngineWarnings.Output;
        var captured = new StringWriter();
        // The warning output is global to the process. It is redirected to read the faults' texts,
        // and the finally block puts it back even if a play escapes with an exception.
        EngineWarnings.Output = captured;
        try
        {
            foreach (var variant in variants)
            {
                if (variant.Fault is not null) failures.Add($"{variant.Description}: {variant.Fault}");
                // A proper rejection is a pass and there is nothing to play. A variant with a
                // fault has already been recorded above.
                if (variant.Rejection is not null || variant.Fault is not null) continue;
                // Emptied for each variant, so the first failure quoted from it belongs to this
                // play and not to an earlier one.
                captured.GetStringBuilder().Clear();
                library.Add(variant.Name, variant.Json, $"Scenes/{variant.Name}.json");
                if (Play(library, real, variant.Name, captured) is { } fault) failures.Add($"{variant.Description}: {fault}");
                played++;
            }
        }
        finally
        {
            EngineWarnings.Output = warnings;
        }

        var slowest = variants.MaxBy(v => v.LoadMs)!;
        output.WriteLine($"{Variants} variants: {Variants - played} rejected, {played} played {PlaySeconds} s each");
        output.WriteLine($"slowest load {slowest.LoadMs:0.0} ms ({Excerpt.Escape(slowest.Description, 160)})");
        output.WriteLine($"wall {clock.Elapsed.TotalSeconds:0.00} s, of which making and loading {made.TotalSeconds:0.00} s");
        // Only the first twelve failures are printed, while the count covers them all.
        Assert.True(failures.Count == 0, $"{failures.Count} of {Variants} variants failed:\n" + string.Join("\n", failures.Take(12)));
    }

    /// <summary>
    /// Comments and trailing commas are accepted when reading the source. Comments are skipped, so
    /// they do not come back when the tree is written out.
    /// </summary>
    private static JsonNode Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// <summary>
    /// Turns each outcome into a Variant instead of throwing, since it runs inside the parallel
    /// loop. For example, a SceneDataException with a line number and a short message sets
    /// Rejection and leaves Fault null.
    /// </summary>
    private static Variant Load(SceneLibrary library, string name, string json, string description)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            library.Add(name, json, $"Scenes/{name}.json");
        }
        catch (SceneDataException e)
        {
            double ms = clock.Elapsed.TotalMilliseconds;
            string? fault = null;
            // The tests form a chain, so only the first complaint is kept: no line number, then a
            // long or multi-line message, then slowness.
            if (e.Line <= 0) fault = "rejected without a line: " + e.Message;
            else if (e.Message.Length > Excerpt.LineLength + 1 || e.Message.Any(char.IsControl)) fault = "rejection is not one short line: " + Excerpt.OneLine(e.Message);
            else if (ms > 1000) fault = $"took {ms:0} ms to reject";
            return new Variant(name, json, description, e.Message, fault, ms);
        }
        catch (Exception e)
        {
            // Any other exception type means that bad data got past the loader's own checks, and
            // counts as a fault.
            return new Variant(name, json, description, null, $"the loader threw {e.GetType().Name}: {Excerpt.OneLine(e.Message)}", clock.Elapsed.TotalMilliseconds);
        }
        double loadMs = clock.Elapsed.TotalMilliseconds;
        // A load that succeeds but takes over a second is a fault too, so input that makes the
        // loader crawl does not pass unnoticed.
        return new Variant(name, json, description, null, loadMs > 1000 ? $"took {loadMs:0} ms to load" : null, loadMs);
    }

    /// <summary>Plays the scene headless with the built-in player; what went wrong, or null.</summary>
    private static string? Play(SceneLibrary library, SceneLibrary real, string name, StringWriter warnings)
    {
        // Also needed between variants: whatever the last play left in the process state would
        // make this result depend on its predecessors.
        GameAssembly.ResetProcessState();
        var engine = new Engine(new EngineOptions { Seed = 1, Scenes = new Overlay(library, real), Settings = SettingsStore.InMemory(), Log = new DebugLog(null) });
        try
        {
            // Loading is inside the try, so an exception while the scene is set up is reported
            // like one thrown during play.
            engine.LoadSceneNow(name);
            var player = new Autoplayer(engine, 1, clumsy: false);
            for (float t = 0; t < PlaySeconds; t += PlayStep)
            {
                player.BeforeStep();
                engine.Step(PlayStep);
            }
        }
        catch (Exception e)
        {
            return $"play threw {e.GetType().Name}: {Excerpt.OneLine(e.Message)}";
        }
        // The engine catches faults during play and counts them, so a loop that ended quietly
        // still has to be checked here.
        if (engine.Faults == 0) return null;
        // Takes the first captured warning line containing "failed" as the example. If there is
        // none the text is empty, but the count is still reported.
        var first = warnings.ToString().Split('\n').FirstOrDefault(l => l.Contains("failed", StringComparison.Ordinal)) ?? "";
        return $"{engine.Faults} faults caught in play, first: {Excerpt.OneLine(first)}";
    }

    /// <summary>The mutated scene over the real ones, so a stage can hand over to the next.</summary>
    private sealed class Overlay(SceneLibrary mutated, SceneLibrary real) : ISceneSource
    {
        public bool Has(string name) => mutated.Has(name) || real.Has(name);
        /// <summary>
        /// Asks the mutated library first, as Has does, so a name found in both gives the mutated
        /// scene.
        /// </summary>
        public Scene Create(string name) => mutated.Has(name) ? mutated.Create(name) : real.Create(name);
    }

    /// <summary>One to three seeded changes of a scene file, as text or as a tree, each described for the failure list.</summary>
    private sealed class Mutator(Random random, string[] componentTypes)
    {
        /// <summary>
        /// Indenting puts members on lines of their own, which the doubled-line change depends on.
        /// The depth limit leaves room for the nesting change, which adds up to 219 levels and can
        /// be applied three times to the same branch, 657 in all.
        /// </summary>
        private static readonly JsonSerializerOptions Indented = new()
        {
            WriteIndented = true, MaxDepth = 1024, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>Up to three changes of the tree, written out once, or a change of the text alone.</summary>
        public (string Text, string Description) Mutate(JsonNode root)
        {
            var done = new List<string>();
            // A quarter of the variants change only the text (byte flips, cuts, keys given twice), the rest one to three things of the tree.
            bool textOnly = random.Next(4) == 0;
            // Gives one to three rounds for a tree change and none for a text change.
            int count = textOnly ? 0 : 1 + random.Next(3);
            for (int i = 0; i < count; i++)
            {
                // Collected again in each round, because the previous change may have detached
                // some nodes and added others.
                var nodes = new List<JsonNode>();
                Collect(root, nodes);
                // Draws a kind from 3 to 13. Kinds 0 to 2 belong to TextChange, and 13 lands in
                // the default branch of TreeChange.
                var what = TreeChange(3 + random.Next(11), nodes, root);
                // A null means the drawn kind found nothing to work on. The round is spent, not
                // drawn again.
                if (what is null) continue;
                done.Add(what);
                // Stops here because another round would first have to walk the 40,000 nodes just
                // added.
                if (what.StartsWith("many keys", StringComparison.Ordinal)) break;
            }
            var text = root.ToJsonString(Indented);
            // Also the fallback for a variant whose tree rounds all came to nothing.
            if (textOnly || done.Count == 0) done.Add(TextChange(ref text, random.Next(3)));
            return (text, string.Join("; ", done));
        }

        private string TextChange(ref string text, int kind)
        {
            switch (kind)
            {
                case 0:
                {
                    // A byte flip in the file, read back as the loader reads files: bad UTF-8 becomes U+FFFD.
                    var bytes = Encoding.UTF8.GetBytes(text);
                    // The position counts bytes, not characters, so the flip can land inside a
                    // multi-byte character and break it.
                    int at = random.Next(bytes.Length);
                    bytes[at] = (byte)random.Next(256);
                    text = Encoding.UTF8.GetString(bytes);
                    return $"byte {at} flipped";
                }
                case 1:
                {
                    // Ranges from 0 to one short of the length: at 0 nothing is left of the file,
                    // and at least one character always goes.
                    int at = random.Next(text.Length);
                    text = text[..at];
                    return $"cut at {at}";
                }
                default:
                {
                    // A member line given twice.
                    var lines = text.Split('\n').ToList();
                    // Judges by the look of the line: it starts with a quote and contains a quote
                    // followed by a colon. Plain strings in an array are thereby left out.
                    var candidates = Enumerable.Range(0, lines.Count).Where(i => lines[i].TrimStart().StartsWith('"') && lines[i].Contains("\":", StringComparison.Ordinal)).ToList();
                    if (candidates.Count == 0) return "no key to give twice";
                    int line = candidates[random.Next(candidates.Count)];
                    // The comma is stripped and then added back, so a last member works too: "x":
                    // 1 is inserted as "x": 1, above the original, and the only oddity is the
                    // repeated key.
                    var copy = lines[line].TrimEnd().TrimEnd(',');
                    // Doubling a line that opens an object or array would leave a bracket
                    // unclosed, which tests broken syntax and not a repeated key.
                    if (copy.EndsWith('{') || copy.EndsWith('[')) return "no key to give twice";
                    lines.Insert(line, copy + ",");
                    text = string.Join('\n', lines);
                    return $"line {line + 1} given twice";
                }
            }
        }

        private string? TreeChange(int kind, List<JsonNode> nodes, JsonNode root)
        {
            var objects = nodes.OfType<JsonObject>().ToList();
            // The root is left out because it has no parent in which a replacement could be put.
            var values = nodes.Where(n => n.Parent is not null).ToList();
            switch (kind)
            {
                case 3:
                {
                    var o = Pick(objects.Where(x => x.Count > 0).ToList());
                    if (o is null) return null;
                    var key = o.ElementAt(random.Next(o.Count)).Key;
                    o.Remove(key);
                    return $"deleted \"{key}\" at {o.GetPath()}";
                }
                case 4:
                {
                    var n = Pick(values);
                    if (n is null) return null;
                    var replacement = OtherKind(n);
                    return Swap(n, replacement, $"became {Short(replacement)}");
                }
                case 5:
                {
                    var n = Pick(values.Where(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList());
                    if (n is null) return null;
                    double d = OddNumbers[random.Next(OddNumbers.Length)];
                    return Swap(n, JsonValue.Create(d), $"became {d}");
                }
                case 6:
                {
                    var n = Pick(values);
                    if (n is null) return null;
                    int depth = 20 + random.Next(200);
                    JsonNode deep = JsonValue.Create(1);
                    // Wraps from the inside out, choosing an array or an object at each level. A
                    // depth of 3 could give [{"a":[1]}].
                    for (int i = 0; i < depth; i++) deep = random.Next(2) == 0 ? new JsonArray(deep) : new JsonObject { ["a"] = deep };
                    return Swap(n, deep, $"nested {depth} deep");
                }
                case 7:
                {
                    var n = Pick(values.Where(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList());
                    if (n is null) return null;
                    // One in eight is 262,144 characters long; the rest are 10,000, which keeps
                    // the average cost down.
                    int length = random.Next(8) == 0 ? 1 << 18 : 10_000;
                    var sb = new StringBuilder(length);
                    // Every 97th character, starting with the first, is a newline, a NUL or an
                    // escape, and the rest run through a to z. The text thus tests both length and
                    // control characters in messages.
                    for (int i = 0; i < length; i++) sb.Append(i % 97 == 0 ? "\n\u0000\u001b"[random.Next(3)] : (char)('a' + i % 26));
                    return Swap(n, JsonValue.Create(sb.ToString()), $"became a text of {length} characters");
                }
                case 8:
                {
                    var o = Pick(objects.Where(x => x.ContainsKey("name") && x.Parent is JsonArray).ToList());
                    if (o is null) return null;
                    // A quarter of the additions use a type name meant to be unknown; the others
                    // take a registered one, on an object that may lack what it needs.
                    var type = random.Next(4) == 0 ? "NoSuchComponent" : componentTypes[random.Next(componentTypes.Length)];
                    // A components entry that is absent or, after an earlier change, no longer an
                    // array is replaced by a new list.
                    if (o["components"] is not JsonArray list) o["components"] = list = new JsonArray();
                    list.Add(new JsonObject { ["type"] = type });
                    return $"component {type} added to {o.GetPath()}";
                }
                case 9:
                {
                    // A missing object: taken out of its list, or renamed so nothing finds it.
                    var o = Pick(objects.Where(x => x.ContainsKey("name") && x.Parent is JsonArray).ToList());
                    if (o is null) return null;
                    if (random.Next(2) == 0)
                    {
                        ((JsonArray)o.Parent!).Remove(o);
                        return $"removed object {o["name"]}";
                    }
                    var old = o["name"]?.ToString();
                    o["name"] = old + "_gone";
                    return $"renamed object {old}";
                }
                case 10:
                {
                    var n = Pick(values.Where(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.String && x.Parent is JsonObject && x.GetPropertyName() is "image" or "texture" or "clip" or "pressSound" or "showSound" or "sound").ToList());
                    if (n is null) return null;
                    var path = OddPaths[random.Next(OddPaths.Length)];
                    return Swap(n, JsonValue.Create(path), $"became \"{Excerpt.Escape(path, 40)}\"");
                }
                case 11:
                {
                    // Texts that name something (paths, receivers, operations, references) swapped for another text of the file.
                    var strings = values.Where(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
                    var n = Pick(strings);
                    var other = Pick(strings);
                    if (n is null || other is null) return null;
                    // The text is copied into a new node because a JsonNode can have only one
                    // parent. Both picks may hit the same node, and the swap then changes nothing.
                    var value = other.GetValue<string>();
                    return Swap(n, JsonValue.Create(value), $"became \"{Excerpt.Escape(value, 40)}\"");
                }
                case 12:
                {
                    var o = Pick(objects);
                    // Thinned to one draw in sixty, since each of these files is large and slow to
                    // write and load.
                    if (o is null || random.Next(60) != 0) return null;
                    for (int i = 0; i < 40_000; i++) o["k" + i] = i;
                    return $"many keys added to {o.GetPath()}";
                }
                default:
                {
                    // Paths: one taken out, or its points emptied.
                    var paths = root["paths"] as JsonArray;
                    if (paths is null || paths.Count == 0) return null;
                    var p = paths[random.Next(paths.Count)]!;
                    if (random.Next(2) == 0)
                    {
                        paths.Remove(p);
                        return $"removed path {p["name"]}";
                    }
                    // The path keeps its name, so lookups still find it but get no points. The
                    // other half of the draws removes it altogether.
                    p["points"] = new JsonArray();
                    return $"emptied path {p["name"]}";
                }
            }
        }

        private JsonNode OtherKind(JsonNode n)
        {
            var kind = n is JsonObject ? JsonValueKind.Object : n is JsonArray ? JsonValueKind.Array : n.GetValueKind();
            // Draws until the kind differs, which must happen because the candidates cover several
            // kinds. True and false are separate kinds in JSON, so true may become false, but a
            // number never becomes another number.
            while (true)
            {
                JsonNode candidate = random.Next(6) switch
                {
                    0 => JsonValue.Create("text"),
                    1 => JsonValue.Create(random.Next(-3, 4)),
                    2 => JsonValue.Create(random.Next(2) == 0),
                    3 => new JsonArray(1, 2),
                    4 => new JsonObject { ["x"] = 1 },
                    _ => JsonValue.Create(0.5),
                };
                if (candidate.GetValueKind() != kind) return candidate;
            }
        }

        /// <summary>Puts <paramref name="replacement"/> where <paramref name="n"/> stood; says where, and what it became.</summary>
        private static string Swap(JsonNode n, JsonNode replacement, string what)
        {
            // The path is read before the replacement, because afterwards the node is detached and
            // no longer knows where it stood.
            var at = n.GetPath();
            Replace(n, replacement);
            return $"{at} {what}";
        }

        private static void Replace(JsonNode n, JsonNode replacement)
        {
            switch (n.Parent)
            {
                case JsonObject o: o[n.GetPropertyName()] = replacement; break;
                case JsonArray a: a[n.GetElementIndex()] = replacement; break;
            }
        }

        private static string Short(JsonNode n) => Excerpt.Escape(n.ToJsonString(), 30);

        /// <summary>
        /// Returns null for an empty list without drawing a number, so callers must check before
        /// using the result.
        /// </summary>
        private T? Pick<T>(List<T> list) where T : class => list.Count == 0 ? null : list[random.Next(list.Count)];

        /// <summary>
        /// Lists a node before its children, in file order, so a seeded index always lands on the
        /// same node. JSON nulls are null references in this tree, which is why they are skipped
        /// and never picked.
        /// </summary>
        private static void Collect(JsonNode node, List<JsonNode> into)
        {
            into.Add(node);
            if (node is JsonObject o)
            {
                foreach (var (_, v) in o)
                    if (v is not null) Collect(v, into);
            }
            else if (node is JsonArray a)
            {
                foreach (var v in a)
                    if (v is not null) Collect(v, into);
            }
        }
    }
}
