using System.Globalization;
using System.Xml;

namespace CarWorkshop.Platform;

/// <summary>Reads an SVG file's own size (its width and height attributes, or its view box), at 100 pixels per world unit.</summary>
public static class SvgSize
{
    public const float PixelsPerUnit = 100f;

    public static System.Numerics.Vector2 Read(string path)
    {
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") throw new FormatException("the file is not an SVG image");
            float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
            if ((w <= 0 || h <= 0) && reader.GetAttribute("viewBox") is { } box)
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
        throw new FormatException("the file is not an SVG image");
    }

    private static float Length(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        var digits = value.TrimEnd('p', 'x', ' ');
        return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
