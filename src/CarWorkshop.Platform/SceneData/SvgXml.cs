/*
 * Pulls tokens forward from one string held in memory, with a single cursor shared by all the
 * reading methods. A caller alternates Next, which stops at a start tag, an end tag or the end,
 * with NextAttribute, which walks the attributes of the start tag just met. Names and values are
 * kept as offsets into the text, so they describe the latest token only and change with the next
 * move. A stack of open element names makes end tags match their starts. SvgSize stops after the
 * root's attributes, so faults further down the text do not reach it.
 */
using System.Globalization;

namespace CarWorkshop.Platform;

/// <summary>
/// A small XML reader for SVG art: elements, attributes, comments, the declaration and a doctype, nothing an SVG picture
/// does not need. It reads a span of text without allocating but for attribute values, so the picture-size check and the
/// renderer spare the framework's XML stack (its load at start-up and its code in memory). Faults throw
/// <see cref="FormatException"/> with the line and column.
/// </summary>
public sealed class SvgXml(string text)
{
    private readonly string _source = text;
    /// <summary>
    /// The cursor: index of the first character not yet consumed. It only moves forward.
    /// </summary>
    private int _at;

    /// <summary>
    /// A span cannot be a field of a class, so the string is stored and viewed as a span on each
    /// use; slicing then copies nothing.
    /// </summary>
    private ReadOnlySpan<char> Text => _source;
    private int _tagStart;
    private int _nameStart;
    private int _nameLength;
    private int _attributeStart;
    private int _attributeLength;
    private int _valueStart;
    private int _valueLength;
    /// <summary>
    /// Set when the raw value holds '&amp;'. Decoding waits until AttributeValue is read, so a bad
    /// entity in a value nobody asks for raises no fault.
    /// </summary>
    private bool _valueHasEntity;
    /// <summary>
    /// True from a start tag's name until its '&gt;' or '/&gt;' is consumed. While it is true the
    /// element is not yet on the stack.
    /// </summary>
    private bool _inTag;
    /// <summary>
    /// Stack of open elements, one packed name each; the first _depth entries are live. It stays
    /// null until an element with separate start and end tags opens.
    /// </summary>
    private long[]? _open;
    private int _depth;
    /// <summary>
    /// Kept apart from _depth, which is zero both before the root and after it closes.
    /// </summary>
    private bool _rootSeen;

    public enum Token { StartElement, EndElement, End }

    /// <summary>The element's name as written, prefix included: "rect", "svg:rect".</summary>
    public ReadOnlySpan<char> Name => Text.Slice(_nameStart, _nameLength);

    /// <summary>The start element closes itself (&lt;rect/&gt;): no end element follows.</summary>
    public bool IsEmpty { get; private set; }

    /// <summary>
    /// Points into the source and holds until the next call that reads an attribute.
    /// </summary>
    public ReadOnlySpan<char> AttributeName => Text.Slice(_attributeStart, _attributeLength);

    /// <summary>The current attribute's value, entities decoded.</summary>
    public string AttributeValue => _valueHasEntity ? Decode(Text.Slice(_valueStart, _valueLength)) : new string(Text.Slice(_valueStart, _valueLength));

    /// <summary>Where the current element starts, for faults found in its content.</summary>
    public (int Line, int Column) Position => LineOf(_inTag ? _tagStart : _at);

    /// <summary>Moves to the next start or end element; skips comments, the declaration, a doctype and white space.</summary>
    public Token Next()
    {
        while (_inTag) NextAttribute();
        while (true)
        {
            int lt = Text[_at..].IndexOf('<');
            var between = lt < 0 ? Text[_at..] : Text.Slice(_at, lt);
            // The length lost by TrimStart is the count of leading white space, so the fault
            // points at the first real character: for "  hi" it is _at + 2.
            if (!between.IsWhiteSpace()) throw Fault(_at + (between.Length - between.TrimStart().Length), "text content is not supported (draw words as paths)");
            if (lt < 0)
            {
                // Parking the cursor at the end makes further calls return End again. A text with
                // no element at all also returns End, so the caller must check that it got a start
                // element.
                _at = Text.Length;
                if (_depth > 0) throw Fault(Start(_depth - 1), $"element <{OpenName(_depth - 1)}> is not closed");
                return Token.End;
            }
            _at += lt;
            var rest = Text[_at..];
            if (rest.StartsWith("<!--")) Skip("-->", "comment");
            else if (rest.StartsWith("<?")) Skip("?>", "declaration");
            else if (rest.StartsWith("<![CDATA[")) throw Fault(_at, "text content is not supported (draw words as paths)");
            else if (rest.StartsWith("<!DOCTYPE")) SkipDoctype();
            else if (rest.StartsWith("</"))
            {
                _tagStart = _at;
                _at += 2;
                // Overwrites the name fields, so after EndElement Name is the closing tag's name.
                ReadName(out _nameStart, out _nameLength);
                SkipSpace();
                Expect('>');
                if (_depth == 0) throw Fault(_tagStart, $"end tag </{Name}> without its start");
                if (!OpenName(_depth - 1).SequenceEqual(Name)) throw Fault(_tagStart, $"end tag </{Name}> does not close <{OpenName(_depth - 1)}>");
                _depth--;
                return Token.EndElement;
            }
            else
            {
                _tagStart = _at;
                _at++;
                ReadName(out _nameStart, out _nameLength);
                if (_depth == 0 && _rootSeen) throw Fault(_tagStart, "a second root element");
                // Until an attribute is read, the public Fault then points at the tag rather than
                // at an attribute of an earlier element.
                _attributeStart = _tagStart;
                _rootSeen = true;
                _inTag = true;
                // Provisional: whether the tag closes itself is known only once NextAttribute has
                // returned false.
                IsEmpty = false;
                return Token.StartElement;
            }
        }
    }

    /// <summary>Moves to the start element's next attribute; false once the tag is closed.</summary>
    public bool NextAttribute()
    {
        if (!_inTag) return false;
        bool spaced = SkipSpace();
        if (_at >= Text.Length) throw Fault(_tagStart, "the tag is not closed");
        char c = Text[_at];
        if (c == '>' || (c == '/' && _at + 1 < Text.Length && Text[_at + 1] == '>'))
        {
            // Only '/' directly followed by '>' gets here; a lone '/' falls through and fails
            // below. A self-closed element is not pushed, so it yields no EndElement.
            IsEmpty = c == '/';
            _at += IsEmpty ? 2 : 1;
            _inTag = false;
            if (!IsEmpty) Open();
            return false;
        }
        if (!spaced) throw Fault(_at, "attributes must be separated by white space");
        int before = _at;
        ReadName(out _attributeStart, out _attributeLength);
        SkipSpace();
        Expect('=');
        SkipSpace();
        // The '\0' stands for the end of the text, so the quote test fails there without reading
        // past it.
        char quote = _at < Text.Length ? Text[_at] : '\0';
        if (quote is not ('"' or '\'')) throw Fault(_at, "an attribute value must be quoted");
        // Only the same kind of quote ends the value, so the other kind may appear inside. With
        // the opening quote at 10 and end = 3, the value is 11 to 13 and the cursor moves to 15.
        int end = Text[(_at + 1)..].IndexOf(quote);
        if (end < 0) throw Fault(_at, "the attribute value is not closed");
        _valueStart = _at + 1;
        _valueLength = end;
        var value = Text.Slice(_valueStart, _valueLength);
        if (value.Contains('<')) throw Fault(_valueStart, "'<' in an attribute value");
        _valueHasEntity = value.Contains('&');
        _at = _valueStart + end + 1;
        CheckUnique(before);
        return true;
    }

    /// <summary>
    /// Packs the name's start into the high 32 bits and its length into the low 32, so one long
    /// holds both. Capacity goes 16, 32, 64 and so on.
    /// </summary>
    private void Open()
    {
        if (_open is null || _depth == _open.Length) Array.Resize(ref _open, Math.Max(16, _depth * 2));
        _open[_depth++] = ((long)_nameStart << 32) | (uint)_nameLength;
    }

    private int Start(int level) => (int)(_open![level] >> 32);

    private ReadOnlySpan<char> OpenName(int level) => Text.Slice(Start(level), (int)(_open![level] & 0xFFFFFFFF));

    /// <summary>A fault at the current element or attribute.</summary>
    public FormatException Fault(string message) => Fault(_inTag ? _attributeStart : _tagStart, message);

    private FormatException Fault(int at, string message)
    {
        var (line, column) = LineOf(at);
        return new FormatException($"line {line}, column {column}: {message}");
    }

    private (int Line, int Column) LineOf(int at)
    {
        var before = Text[..Math.Min(at, Text.Length)];
        int line = before.Count('\n') + 1;
        int column = before.Length - (before.LastIndexOf('\n') + 1) + 1;
        return (line, column);
    }

    private void CheckUnique(int attributeStart)
    {
        // Scan this tag's earlier attributes: a name given twice is not XML.
        var earlier = Text[(_nameStart + _nameLength)..attributeStart];
        var name = AttributeName;
        int i = 0;
        while (i < earlier.Length)
        {
            int eq = earlier[i..].IndexOf('=');
            if (eq < 0) break;
            var candidate = earlier.Slice(i, eq).Trim();
            if (candidate.SequenceEqual(name)) throw Fault(_attributeStart, $"attribute '{name}' is given twice");
            // Jumps over the quoted value so that an '=' inside it is not taken for another
            // attribute. With ` x="1" ` scanned, '=' is at 2, the quotes at 3 and 5, and the scan
            // resumes at 6.
            int open = i + eq + 1;
            while (open < earlier.Length && earlier[open] is not ('"' or '\'')) open++;
            if (open >= earlier.Length) break;
            int close = earlier[(open + 1)..].IndexOf(earlier[open]);
            if (close < 0) break;
            i = open + 1 + close + 1;
        }
    }

    private void ReadName(out int start, out int length)
    {
        start = _at;
        while (_at < Text.Length && IsNameChar(Text[_at])) _at++;
        length = _at - start;
        // Digits, '-' and '.' are name characters but may not come first, so the first character
        // is tested after the run is read. The length test must lead, since start may be the end
        // of the text.
        if (length == 0 || char.IsAsciiDigit(Text[start]) || Text[start] is '-' or '.')
        {
            throw Fault(start, _at < Text.Length ? $"expected a name at '{Text[_at]}'" : "expected a name, found the end");
        }
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is ':' or '_' or '-' or '.' || c > 0x7F;

    /// <summary>
    /// The result tells whether anything was skipped, which NextAttribute needs to reject
    /// a="1"b="2".
    /// </summary>
    private bool SkipSpace()
    {
        int start = _at;
        while (_at < Text.Length && Text[_at] is ' ' or '\t' or '\n' or '\r') _at++;
        return _at > start;
    }

    private void Expect(char c)
    {
        if (_at < Text.Length && Text[_at] == c)
        {
            _at++;
            return;
        }
        throw Fault(_at, _at < Text.Length ? $"expected '{c}', found '{Text[_at]}'" : $"expected '{c}', found the end");
    }

    private void Skip(string end, string what)
    {
        int close = Text[_at..].IndexOf(end);
        if (close < 0) throw Fault(_at, $"the {what} is not closed");
        _at += close + end.Length;
    }

    private void SkipDoctype()
    {
        // Entities it declares are not expanded: an internal subset is refused rather than half read.
        int close = Text[_at..].IndexOfAny('>', '[');
        if (close < 0) throw Fault(_at, "the doctype is not closed");
        if (Text[_at + close] == '[') throw Fault(_at, "a doctype with declarations is not supported");
        _at += close + 1;
    }

    private string Decode(ReadOnlySpan<char> value)
    {
        var decoded = new System.Text.StringBuilder(value.Length);
        int i = 0;
        while (i < value.Length)
        {
            int amp = value[i..].IndexOf('&');
            if (amp < 0)
            {
                decoded.Append(value[i..]);
                break;
            }
            decoded.Append(value.Slice(i, amp));
            i += amp;
            int semi = value[i..].IndexOf(';');
            if (semi < 0) throw Fault(_valueStart + i, "an entity is not closed with ';'");
            // Offsets count from '&'. For "a&lt;b", i is 1 and semi is 3, so the slice is "lt" and
            // the loop resumes at 5, on 'b'.
            var entity = value.Slice(i + 1, semi - 1);
            decoded.Append(entity switch
            {
                "amp" => '&',
                "lt" => '<',
                "gt" => '>',
                "quot" => '"',
                "apos" => '\'',
                _ => CharacterReference(entity, _valueStart + i),
            });
            i += semi + 1;
        }
        return decoded.ToString();
    }

    private char CharacterReference(ReadOnlySpan<char> entity, int at)
    {
        // Takes "#x41" or "#65", both 'A'. A name without '#' is swapped for an empty string,
        // which fails to parse and so ends in the fault.
        bool ok = entity.StartsWith("#x")
            ? int.TryParse(entity[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)
            : int.TryParse(entity.StartsWith("#") ? entity[1..] : "", NumberStyles.None, CultureInfo.InvariantCulture, out code);
        // The result is one char, so codes above 0xFFFF are refused. The lower bound also drops
        // hex values such as FFFFFFFF, which parse as negative.
        if (ok && code is > 0 and <= 0xFFFF) return (char)code;
        throw Fault(at, $"entity '&{entity};' is not supported");
    }
}
