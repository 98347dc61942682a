using System.Globalization;
using System.Text;

namespace CarWorkshop.Platform;

/// <summary>Reads an SVG file's own size (its width and height attributes, or its view box), at 100 pixels per world unit.</summary>
public static class SvgSize
{
    public const float PixelsPerUnit = 100f;

    // The root element of every picture fits in its first kilobytes; only a longer one reads the whole file.
    private const int Head = 4096;

    /// <exception cref="FormatException">The file is not an SVG image, is not well-formed where it was read, or gives no size.</exception>
    public static System.Numerics.Vector2 Read(string path)
    {
        string head;
        bool whole;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None))
        {
            Span<byte> bytes = stackalloc byte[Head];
            int read = stream.ReadAtLeast(bytes, Head, throwOnEndOfStream: false);
            whole = read < Head;
            var text = bytes[..read];
            if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
            head = Encoding.UTF8.GetString(text);
        }

        try
        {
            return Root(new SvgXml(head));
        }
        catch (FormatException) when (!whole)
        {
            // The head may have cut the root element short: read the file whole, which reports a real fault.
            return Root(new SvgXml(File.ReadAllText(path)));
        }
    }

    private static System.Numerics.Vector2 Root(SvgXml xml)
    {
        if (xml.Next() != SvgXml.Token.StartElement || !xml.Name.SequenceEqual("svg")) throw new FormatException("the file is not an SVG image");
        float w = 0, h = 0;
        string? box = null;
        while (xml.NextAttribute())
        {
            switch (xml.AttributeName)
            {
                case "width": w = Length(xml.AttributeValue); break;
                case "height": h = Length(xml.AttributeValue); break;
                case "viewBox": box = xml.AttributeValue; break;
            }
        }
        if ((w <= 0 || h <= 0) && box is not null)
        {
            var parts = box.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4)
            {
                w = float.Parse(parts[2], CultureInfo.InvariantCulture);
                h = float.Parse(parts[3], CultureInfo.InvariantCulture);
            }
        }
        if (w <= 0 || h <= 0) throw new FormatException("the SVG image gives no size");
        return new System.Numerics.Vector2(w / PixelsPerUnit, h / PixelsPerUnit);
    }

    private static float Length(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        var digits = value.TrimEnd('p', 'x', ' ');
        return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
