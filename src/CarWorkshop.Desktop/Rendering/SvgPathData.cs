/*
 * Turns SVG text into calls on a Skia path builder, drawing every number from one scanner that
 * moves forward through the text. Path data runs as a loop over command letters with an inner loop
 * that repeats a command while more numbers follow; point lists need just a move and lines. The
 * current point, subpath start, last control point and previous command carry over between
 * segments, so each segment must update them before the next is read. Bad input throws partway,
 * leaving the segments already appended in the builder.
 */
using SkiaSharp;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>SVG path data (the d attribute) and point lists, into Skia path builders.</summary>
internal static class SvgPathData
{
    /// <summary>Appends the commands of <paramref name="data"/> to <paramref name="path"/>: every SVG path command, absolute and relative.</summary>
    public static void Append(SKPathBuilder path, ReadOnlySpan<char> data)
    {
        var s = new SvgNumberScanner(data);
        // All start at (0,0), so a leading relative m acts as an absolute move.
        SKPoint current = default, start = default, control = default;
        char previous = ' ';
        while (s.SkipSeparators())
        {
            char command = s.Take();
            if (!IsCommand(command)) throw new SvgFormatException($"'{command}' is not a path command");
            // The blank marks that no command has run yet; each branch below replaces it.
            if (previous == ' ' && command is not ('M' or 'm')) throw new SvgFormatException("path data must start with a move (M or m)");
            bool relative = char.IsAsciiLetterLower(command);
            char upper = char.ToUpperInvariant(command);
            if (upper == 'Z')
            {
                path.Close();
                // Closing returns the pen to the subpath's start, so a relative command after Z is
                // measured from there.
                current = start;
                previous = 'Z';
                continue;
            }

            bool first = true;
            do
            {
                // Recomputed for each repetition but fixed within one, so a curve's control points
                // and end are all offset from the point where that segment began. For example,
                // "m10,10 5,0 0,5" moves to (10,10), then draws lines to (15,10) and (15,15).
                SKPoint origin = relative ? current : default;
                switch (upper)
                {
                    case 'M' when first:
                        current = origin + Point(ref s);
                        start = current;
                        path.MoveTo(current);
                        break;
                    case 'M' or 'L':
                        // Pairs after a move's first are lines.
                        current = origin + Point(ref s);
                        path.LineTo(current);
                        break;
                    case 'H':
                        // Only x takes the relative offset; y is kept, so origin cannot be used
                        // here.
                        current = new SKPoint((relative ? current.X : 0f) + s.Number(), current.Y);
                        path.LineTo(current);
                        break;
                    case 'V':
                        current = new SKPoint(current.X, (relative ? current.Y : 0f) + s.Number());
                        path.LineTo(current);
                        break;
                    case 'C':
                    {
                        SKPoint c1 = origin + Point(ref s), c2 = origin + Point(ref s), end = origin + Point(ref s);
                        path.CubicTo(c1, c2, end);
                        control = c2;
                        current = end;
                        break;
                    }
                    case 'S':
                    {
                        // The control point is mirrored only after another cubic, since control
                        // may otherwise be left from a quadratic or an earlier segment. It must be
                        // computed before current moves to the new end.
                        SKPoint c1 = previous is 'C' or 'S' ? Reflect(control, current) : current;
                        SKPoint c2 = origin + Point(ref s), end = origin + Point(ref s);
                        path.CubicTo(c1, c2, end);
                        control = c2;
                        current = end;
                        break;
                    }
                    case 'Q':
                    {
                        SKPoint c = origin + Point(ref s), end = origin + Point(ref s);
                        path.QuadTo(c, end);
                        control = c;
                        current = end;
                        break;
                    }
                    case 'T':
                    {
                        SKPoint c = previous is 'Q' or 'T' ? Reflect(control, current) : current;
                        SKPoint end = origin + Point(ref s);
                        path.QuadTo(c, end);
                        // Storing the derived control point lets a chain of T commands keep
                        // reflecting from one to the next.
                        control = c;
                        current = end;
                        break;
                    }
                    case 'A':
                    {
                        float rx = MathF.Abs(s.Number()), ry = MathF.Abs(s.Number()), angle = s.Number();
                        // SVG lets a flag's single digit touch what follows: "0110" is large 0,
                        // sweep 1, then x 10.
                        bool large = s.Flag(), sweep = s.Flag();
                        SKPoint end = origin + Point(ref s);
                        // Sweep 1 turns towards positive angles, which is clockwise with y pointing down.
                        path.ArcTo(rx, ry, angle, large ? SKPathArcSize.Large : SKPathArcSize.Small,
                            sweep ? SKPathDirection.Clockwise : SKPathDirection.CounterClockwise, end.X, end.Y);
                        current = end;
                        break;
                    }
                }
                // Set inside the loop so repeated S or T groups see their own predecessor. A move
                // counts as a line, which stops a following S or T from reflecting.
                previous = upper == 'M' ? 'L' : upper;
                first = false;
            }
            while (s.NumberFollows());
        }
    }

    /// <summary>A polygon's or polyline's points: pairs of numbers.</summary>
    public static void AppendPoints(SKPathBuilder path, ReadOnlySpan<char> points, bool close)
    {
        var s = new SvgNumberScanner(points);
        bool first = true;
        while (s.SkipSeparators())
        {
            SKPoint p = Point(ref s);
            if (first) path.MoveTo(p);
            else path.LineTo(p);
            first = false;
        }
        // An empty list leaves first true, so nothing is appended or closed.
        if (close && !first) path.Close();
    }

    /// <summary>
    /// Reads x, then y. The scanner goes by ref so that the caller's position advances too.
    /// </summary>
    private static SKPoint Point(ref SvgNumberScanner s)
    {
        float x = s.Number();
        return new SKPoint(x, s.Number());
    }

    /// <summary>
    /// Mirrors control through about: (2,3) about (5,5) gives (8,7).
    /// </summary>
    private static SKPoint Reflect(SKPoint control, SKPoint about) => new((2f * about.X) - control.X, (2f * about.Y) - control.Y);

    private static bool IsCommand(char c) => c is 'M' or 'm' or 'Z' or 'z' or 'L' or 'l' or 'H' or 'h' or 'V' or 'v'
        or 'C' or 'c' or 'S' or 's' or 'Q' or 'q' or 'T' or 't' or 'A' or 'a';
}
