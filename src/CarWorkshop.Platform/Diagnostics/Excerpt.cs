using System.Globalization;
using System.Text;

namespace CarWorkshop.Platform.Diagnostics;

/// <summary>Outside text made fit for one line of a message: control characters escaped, length capped.</summary>
/// <remarks>Scene and settings files are outside input; a key holding a line break, ESC or megabytes must not reach the terminal as it stands.</remarks>
public static class Excerpt
{
    /// <summary>Longest quoted value, in characters, before it is cut.</summary>
    public const int QuoteLength = 48;
    /// <summary>Longest whole message line.</summary>
    public const int LineLength = 240;

    /// <summary>The text in double quotes, escaped, cut to <see cref="QuoteLength"/> with an ellipsis.</summary>
    public static string Quote(string? text) => "\"" + Escape(text ?? "", QuoteLength) + "\"";

    /// <summary>The text as one line: escaped, cut to <see cref="LineLength"/>.</summary>
    public static string OneLine(string text) => Escape(text, LineLength);

    /// <summary>Escapes control characters, line and paragraph separators and lone surrogates, and cuts at <paramref name="max"/> characters.</summary>
    public static string Escape(string text, int max)
    {
        if (text.Length <= max && IsPlain(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text)
            if (NeedsEscape(c)) return false;
        return true;
    }

    // Surrogates pass only in pairs (checked by the caller); a lone one would not print.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c == '\u2028' || c == '\u2029' || c == '\u0085' || char.IsSurrogate(c);
}
