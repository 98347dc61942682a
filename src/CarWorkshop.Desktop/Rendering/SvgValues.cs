/*
 * Turns the text of SVG attributes into floats, colours, ids and matrices. The methods of
 * SvgValues each judge one whole attribute value and mostly throw SvgFormatException, quoting
 * attribute and value, when it does not fit; Reference answers null instead. SvgNumberScanner
 * instead walks along a span, each read moving its position past what it took. Transform joins the
 * two: it cuts the list into steps, scans each step's numbers with a fresh scanner and multiplies
 * the resulting matrices. Parsing uses the invariant culture, so a decimal point reads the same on
 * every machine.
 */
using System.Globalization;
using SkiaSharp;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A fault in an SVG file's content; the parser adds the file and the place.</summary>
public sealed class SvgFormatException(string message) : Exception(message);

/// <summary>Reads numbers separated by white space and commas, as SVG writes them in lists and path data.</summary>
internal ref struct SvgNumberScanner(ReadOnlySpan<char> text)
{
    private readonly ReadOnlySpan<char> _text = text;
    /// <summary>
    /// Index of the next unread character. The scanner is a mutable struct, so a copy advances on
    /// its own; hand it on by ref to keep one position.
    /// </summary>
    private int _at;

    /// <summary>Skips white space and at most one comma; returns whether anything is left.</summary>
    public bool SkipSeparators()
    {
        SkipSpace();
        if (_at < _text.Length && _text[_at] == ',')
        {
            _at++;
            SkipSpace();
        }
        return _at < _text.Length;
    }

    /// <summary>
    /// Looks at the raw position without skipping anything, so trailing white space still counts as
    /// text left.
    /// </summary>
    public readonly bool AtEnd => _at >= _text.Length;

    /// <summary>
    /// Neither this nor Take checks for the end: past the last character the span throws
    /// IndexOutOfRangeException, so test AtEnd or SkipSeparators first.
    /// </summary>
    public readonly char Peek => _text[_at];

    public char Take() => _text[_at++];

    /// <summary>Whether a number starts here (after separators), so a path command's coordinates repeat.</summary>
    public bool NumberFollows()
    {
        // The separators stay consumed even when the answer is no, which leaves the position on
        // the character that stopped the run.
        if (!SkipSeparators()) return false;
        char c = _text[_at];
        return c is (>= '0' and <= '9') or '-' or '+' or '.';
    }

    public float Number()
    {
        // Finds the longest run shaped like a number and moves past it, leaving whatever follows
        // for the next read: "10-5" gives 10, then -5.
        SkipSeparators();
        int start = _at, i = _at;
        if (i < _text.Length && _text[i] is '-' or '+') i++;
        int digits = 0;
        while (i < _text.Length && char.IsAsciiDigit(_text[i])) { i++; digits++; }
        // "1.5.5" is two numbers: a second point starts the next one.
        if (i < _text.Length && _text[i] == '.')
        {
            i++;
            while (i < _text.Length && char.IsAsciiDigit(_text[i])) { i++; digits++; }
        }
        // Digits on either side of the point count together, so "5." and ".5" pass while "-" or
        // "." alone fails.
        if (digits == 0) throw new SvgFormatException(start < _text.Length ? $"expected a number at '{Excerpt(start)}'" : "expected a number, found the end");
        // The exponent is taken only if a digit follows it. In "2em" the number is 2 and "em"
        // stays unread; "2e3" is read whole as 2000.
        if (i < _text.Length && _text[i] is 'e' or 'E')
        {
            int e = i + 1;
            if (e < _text.Length && _text[e] is '-' or '+') e++;
            if (e < _text.Length && char.IsAsciiDigit(_text[e]))
            {
                while (e < _text.Length && char.IsAsciiDigit(_text[e])) e++;
                i = e;
            }
        }
        _at = i;
        return float.Parse(_text[start..i], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>An arc's large-arc or sweep flag: one character, which may touch the next without a separator.</summary>
    public bool Flag()
    {
        SkipSeparators();
        // Exactly one character is taken, so "0110" read as flag, flag, number gives false, true
        // and 10. Number would swallow all four digits at once.
        if (_at < _text.Length && _text[_at] is '0' or '1') return _text[_at++] == '1';
        throw new SvgFormatException(_at < _text.Length ? $"expected an arc flag 0 or 1 at '{Excerpt(_at)}'" : "expected an arc flag, found the end");
    }

    private void SkipSpace()
    {
        while (_at < _text.Length && _text[_at] is ' ' or '\t' or '\n' or '\r') _at++;
    }

    private readonly string Excerpt(int from) => new(_text[from..Math.Min(_text.Length, from + 12)]);
}

/// <summary>Attribute values of the SVG subset the art uses: numbers, lengths, colours, transforms.</summary>
internal static class SvgValues
{
    public static float Number(string value, string attribute)
    {
        var s = value.AsSpan().Trim();
        // The whole trimmed text must parse, unlike in the scanner. The finite check turns away
        // "NaN" and "Infinity", which TryParse accepts.
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new SvgFormatException($"{attribute}=\"{value}\" is not a number");
    }

    /// <summary>A length in user units: a plain number or one in px.</summary>
    public static float Length(string value, string attribute)
    {
        var s = value.AsSpan().Trim();
        // The suffix is matched in lower case only. "12 px" also works, since the float style
        // allows the space left behind; a bare "px" leaves nothing to parse and throws.
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new SvgFormatException($"{attribute}=\"{value}\" is not a length in user units (a number, or px)");
    }

    public static float NonNegativeLength(string value, string attribute)
    {
        float v = Length(value, attribute);
        return v >= 0f ? v : throw new SvgFormatException($"{attribute}=\"{value}\" must not be negative");
    }

    /// <summary>A number, or a percentage of <paramref name="whole"/>.</summary>
    public static float NumberOrPercent(string value, string attribute, float whole)
    {
        var s = value.AsSpan().Trim();
        if (s.EndsWith('%'))
        {
            // "25%" of a whole of 200 gives 50. Nothing is clamped, so results below zero or above
            // the whole are passed on.
            if (float.TryParse(s[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float p) && float.IsFinite(p)) return p / 100f * whole;
            throw new SvgFormatException($"{attribute}=\"{value}\" is not a percentage");
        }
        return Length(value, attribute);
    }

    /// <summary>
    /// Out-of-range values are clamped rather than refused: "150%" and "1.5" both give 1.
    /// Unparsable text still throws.
    /// </summary>
    public static float Opacity(string value, string attribute) => Math.Clamp(NumberOrPercent(value, attribute, 1f), 0f, 1f);

    /// <summary>#rgb or #rrggbb, opaque.</summary>
    public static SKColor Color(string value, string attribute)
    {
        var s = value.AsSpan().Trim();
        if (s.Length is 4 or 7 && s[0] == '#' && uint.TryParse(s[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
        {
            if (s.Length == 4)
            {
                // Times 17 repeats a hex digit, as the short form means: #f80 splits into 15, 8, 0
                // and becomes 255, 136, 0, the same as #ff8800.
                uint r = (rgb >> 8) & 0xF, g = (rgb >> 4) & 0xF, b = rgb & 0xF;
                return new SKColor((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            }
            return new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        throw new SvgFormatException($"{attribute}=\"{value}\" is not a supported colour (write #rgb or #rrggbb)");
    }

    /// <summary>The id in url(#id), the only kind of reference the art makes.</summary>
    public static string? Reference(string value)
    {
        var s = value.AsSpan().Trim();
        if (!s.StartsWith("url(", StringComparison.Ordinal) || !s.EndsWith(')')) return null;
        s = s[4..^1].Trim();
        // Null means the value is not a usable reference, including "url(#)" with its empty id;
        // the caller decides what that means.
        return s.Length > 1 && s[0] == '#' ? new string(s[1..]) : null;
    }

    public static SKMatrix Transform(string value, string attribute)
    {
        var m = SKMatrix.Identity;
        var s = value.AsSpan();
        int at = 0;
        // Allocated once outside the loop, because stackalloc memory is only released on return.
        // Steps reuse it, and the slice to count hides numbers left from an earlier step.
        Span<float> args = stackalloc float[6];
        while (true)
        {
            while (at < s.Length && (char.IsWhiteSpace(s[at]) || s[at] == ',')) at++;
            // An empty or blank value ends here at once and gives the identity.
            if (at >= s.Length) return m;
            int nameStart = at;
            while (at < s.Length && char.IsAsciiLetter(s[at])) at++;
            var name = s[nameStart..at];
            while (at < s.Length && char.IsWhiteSpace(s[at])) at++;
            // The index is relative to the opening bracket, hence the additions of at below. It is
            // -1 when either bracket is missing.
            int close = at < s.Length && s[at] == '(' ? s[at..].IndexOf(')') : -1;
            if (name.IsEmpty || close < 0) throw new SvgFormatException($"{attribute}=\"{value}\" is not a transform list");
            var scanner = new SvgNumberScanner(s[(at + 1)..(at + close)]);
            int count = 0;
            while (scanner.SkipSeparators())
            {
                if (count == args.Length) throw new SvgFormatException($"{attribute}=\"{value}\": too many numbers in {name}()");
                args[count++] = scanner.Number();
            }
            at += close + 1;
            // Pre-concatenating makes the last step written act on a point first, as SVG nests
            // them: "translate(10,0) scale(2)" takes x = 1 to 2, then to 12.
            m = m.PreConcat(Step(name, args[..count], value, attribute));
        }
    }

    private static SKMatrix Step(ReadOnlySpan<char> name, ReadOnlySpan<float> a, string value, string attribute)
    {
        switch (name)
        {
            case "matrix" when a.Length == 6:
                // SVG lists the matrix column by column while SKMatrix takes it by rows, hence the
                // shuffled indices: the last two numbers, the translation, end the first and
                // second rows.
                return new SKMatrix(a[0], a[2], a[4], a[1], a[3], a[5], 0f, 0f, 1f);
            case "translate" when a.Length is 1 or 2:
                return SKMatrix.CreateTranslation(a[0], a.Length == 2 ? a[1] : 0f);
            case "scale" when a.Length is 1 or 2:
                // A single number scales both axes, whereas a single translate number leaves y at
                // 0.
                return SKMatrix.CreateScale(a[0], a.Length == 2 ? a[1] : a[0]);
            case "rotate" when a.Length == 1:
                return SKMatrix.CreateRotationDegrees(a[0]);
            case "rotate" when a.Length == 3:
                return SKMatrix.CreateRotationDegrees(a[0], a[1], a[2]);
            case "skewX" when a.Length == 1:
                // CreateSkew wants a factor, not an angle, so degrees go through the tangent: 45
                // gives about 1, shifting x by y.
                return SKMatrix.CreateSkew(MathF.Tan(a[0] * MathF.PI / 180f), 0f);
            case "skewY" when a.Length == 1:
                return SKMatrix.CreateSkew(0f, MathF.Tan(a[0] * MathF.PI / 180f));
            // Also reached by a known name with the wrong count, such as rotate with two numbers,
            // and by names in another case.
            default:
                throw new SvgFormatException($"{attribute}=\"{value}\": {name}() with {a.Length} numbers is not a supported transform");
        }
    }
}
