/*
 * Turns JSON text into a tree of nodes that know their file and line, and reports what is wrong
 * with it as a fault at that place. Parse maps byte offsets to lines, then ReadValue walks the
 * reader's tokens recursively and fills the nodes, which do not change once it returns. Callers
 * look members up by key and take values through the As methods, which check the kind before
 * converting and throw on a mismatch. Syntax errors, duplicate keys and wrong types thus all
 * surface as the same exception type.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CarWorkshop.Platform.Diagnostics;

namespace CarWorkshop.Platform.SceneData;

/// <summary>A scene data fault: the file, the line and what is wrong, as one short line whatever the file holds.</summary>
public sealed class SceneDataException(string file, int line, string fault)
    : Exception(Excerpt.OneLine(line > 0 ? $"{file}:{line}: {fault}" : $"{file}: {fault}"))
{
    public string File { get; } = file;
    /// <summary>Line of the fault, from 1; 0 when the file could not be read at all.</summary>
    public int Line { get; } = line;
    /// <summary>
    /// The fault as given, without the place; Message adds file and line and is passed through
    /// Excerpt.OneLine.
    /// </summary>
    public string Fault { get; } = fault;
}

/// <summary>A JSON value that remembers the line it came from, so load errors can name it.</summary>
public sealed class DataNode
{
    public enum NodeKind { Object, Array, String, Number, Bool, Null }

    // Objects with more keys than this get an index, so lookups and the duplicate check stay linear in the file.
    private const int IndexFrom = 8;

    private readonly List<KeyValuePair<string, DataNode>>? _members;
    private readonly List<DataNode>? _items;
    /// <summary>
    /// Null until an object gets its ninth member; from then on it must hold the same pairs as
    /// _members, since lookups use it alone.
    /// </summary>
    private Dictionary<string, DataNode>? _index;

    /// <summary>
    /// Only the list matching the kind is created, so a null _members is how the indexer knows the
    /// node is no object.
    /// </summary>
    private DataNode(NodeKind kind, int line, string file)
    {
        Kind = kind;
        Line = line;
        File = file;
        if (kind == NodeKind.Object) _members = new();
        if (kind == NodeKind.Array) _items = new();
    }

    public NodeKind Kind { get; }
    public int Line { get; }
    public string File { get; }
    public string? Text { get; private set; }
    public double Number { get; private set; }
    public bool Bool { get; private set; }

    public IReadOnlyList<KeyValuePair<string, DataNode>> Members => _members ?? [];
    public IReadOnlyList<DataNode> Items => _items ?? [];

    /// <summary>
    /// Null means the key is absent or this is no object. A key written with the value null gives a
    /// node of kind Null instead, so an optional setting read with ?.AsBool() faults on it rather
    /// than taking its default.
    /// </summary>
    public DataNode? this[string key]
    {
        get
        {
            if (_members is null) return null;
            if (_index is not null) return _index.GetValueOrDefault(key);
            foreach (var m in _members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw n.Fault(...)"
    /// inside an expression.
    /// </summary>
    public SceneDataException Fault(string message) => new(File, Line, message);

    public string AsString()
    {
        if (Kind != NodeKind.String) throw Fault($"expected a text, found {Describe()}");
        return Text!;
    }

    public float AsFloat()
    {
        if (Kind != NodeKind.Number) throw Fault($"expected a number, found {Describe()}");
        float value = (float)Number;
        // A finite double can still overflow a float: 1e39 becomes infinity in the cast and is
        // refused here.
        if (!float.IsFinite(value)) throw Fault($"{Describe()} is too large for a number here");
        return value;
    }

    public int AsInt()
    {
        // Judged by value, not spelling: 3.0 passes and 3.5 faults. The range test must come
        // before the cast, which could not hold a larger number.
        if (Kind != NodeKind.Number || Number != Math.Floor(Number) || Number < int.MinValue || Number > int.MaxValue)
            throw Fault($"expected a whole number, found {Describe()}");
        return (int)Number;
    }

    public bool AsBool()
    {
        if (Kind != NodeKind.Bool) throw Fault($"expected true or false, found {Describe()}");
        return Bool;
    }

    /// <summary>A list of numbers of the given length range.</summary>
    public float[] AsFloats(int min, int max)
    {
        if (Kind != NodeKind.Array || Items.Count < min || Items.Count > max)
            throw Fault(min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        var values = new float[Items.Count];
        // A bad element faults through its own node, so the error names that element's line and
        // not the list's.
        for (int i = 0; i < values.Length; i++) values[i] = Items[i].AsFloat();
        return values;
    }

    public string Describe() => Kind switch
    {
        NodeKind.String => Excerpt.Quote(Text),
        NodeKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        NodeKind.Bool => Bool ? "true" : "false",
        NodeKind.Null => "null",
        NodeKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>Parses JSON text; malformed text throws a <see cref="SceneDataException"/> naming the line.</summary>
    public static DataNode Parse(string json, string file)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new SceneDataException(file, 1, "the file is empty");
        var bytes = Encoding.UTF8.GetBytes(json);
        var lineStarts = new List<int> { 0 };
        // Counted in UTF-8 bytes, not chars, because the reader's token offsets are byte offsets.
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == '\n') lineStarts.Add(i + 1);
        int LineOf(long offset)
        {
            int index = lineStarts.BinarySearch((int)offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            reader.Read();
            var root = ReadValue(ref reader, file, LineOf);
            // Reading once past the root is what gets trailing text noticed; without it "{} x"
            // would load as an empty object.
            if (reader.Read()) throw new SceneDataException(file, LineOf(reader.TokenStartIndex), "text after the end of the data");
            return root;
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0.
            throw new SceneDataException(file, (int)(e.LineNumber ?? 0) + 1, "malformed JSON: " + FirstSentence(e.Message));
        }
    }

    // The reader quotes what it stumbled on, and for a bad literal that is the whole rest of the file: keep a few characters of it.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        var first = (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
        int quoteEnd = first.StartsWith('\'') ? first.IndexOf("' is ", 1, StringComparison.Ordinal) : -1;
        // The quoted part is shortened by itself first, so that the explanation after it survives
        // the limit on the whole sentence.
        if (quoteEnd > 0) first = "'" + Excerpt.Escape(first[1..quoteEnd], 16) + first[quoteEnd..];
        return Excerpt.Escape(first, 120);
    }

    /// <summary>
    /// GetString's InvalidOperationException would slip past Parse's catch of JsonException, so it
    /// is converted here, where the line is known.
    /// </summary>
    private static string ReadString(ref Utf8JsonReader reader, string file, int line)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape such as \uD800 is valid JSON syntax but no text.
            throw new SceneDataException(file, line, "a text holds an escape that is no character (a lone \\uD800-\\uDFFF)");
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on its last, which the loops
    /// below rely on. The reader's default depth limit of 64 also bounds the recursion.
    /// </summary>
    private static DataNode ReadValue(ref Utf8JsonReader reader, string file, Func<long, int> lineOf)
    {
        int line = lineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new DataNode(NodeKind.Object, line, file);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lineOf(reader.TokenStartIndex);
                    var key = ReadString(ref reader, file, keyLine);
                    // A null value is stored as a node too, so a repeat of a key first given as
                    // null is also caught.
                    if (node[key] is not null) throw new SceneDataException(file, keyLine, $"{Excerpt.Quote(key)} is given twice");
                    reader.Read();
                    var value = ReadValue(ref reader, file, lineOf);
                    node._members!.Add(new(key, value));
                    // Either add to the existing index or build it from the whole list, never
                    // both: the ninth member is already in _members when the index is built, and a
                    // second Add would throw.
                    if (node._index is not null) node._index.Add(key, value);
                    else if (node._members.Count > IndexFrom)
                    {
                        node._index = new Dictionary<string, DataNode>(StringComparer.Ordinal);
                        foreach (var m in node._members) node._index.Add(m.Key, m.Value);
                    }
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new DataNode(NodeKind.Array, line, file);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node._items!.Add(ReadValue(ref reader, file, lineOf));
                return node;
            }
            case JsonTokenType.String:
                return new DataNode(NodeKind.String, line, file) { Text = ReadString(ref reader, file, line) };
            case JsonTokenType.Number:
                // A literal such as 1e400 can parse to infinity without failing, hence the
                // separate finite check.
                if (!reader.TryGetDouble(out var number) || !double.IsFinite(number))
                    throw new SceneDataException(file, line, "a number too large to hold");
                return new DataNode(NodeKind.Number, line, file) { Number = number };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new DataNode(NodeKind.Bool, line, file) { Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new DataNode(NodeKind.Null, line, file);
        }
    }
}
