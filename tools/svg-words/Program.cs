using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

// Reads lines "SIZE<TAB>TEXT" on stdin and writes, for each, one line of SVG path data: the text in
// DejaVu Sans Bold at SIZE px, centred on (0, 0) horizontally and on the middle of its capitals vertically.
// The cash machine's screen words and key labels are drawn from these outlines, so no font is needed to show them.
const string DefaultFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
var fontPath = args.Length > 0 ? args[0] : DefaultFont;
using var typeface = SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException("no font", fontPath);

string? line;
while ((line = Console.ReadLine()) is not null)
{
    if (line.Length == 0) continue;
    int tab = line.IndexOf('\t');
    float size = float.Parse(line[..tab], CultureInfo.InvariantCulture);
    string text = line[(tab + 1)..];
    using var font = new SKFont(typeface, size);
    float width = font.MeasureText(text);
    using var capitals = font.GetTextPath("H", new SKPoint(0, 0));
    float capHeight = -capitals.Bounds.Top;
    using var path = font.GetTextPath(text, new SKPoint(-width / 2f, capHeight / 2f));
    // A tenth of a pixel is finer than any screen shows the words at.
    Console.WriteLine(Regex.Replace(path.ToSvgPathData(), @"-?\d+\.\d+", m => float.Parse(m.Value, CultureInfo.InvariantCulture).ToString("0.#", CultureInfo.InvariantCulture)));
}
