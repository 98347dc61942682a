/*
 * Feeds small SVG texts to SvgSize.Read through files on disk and checks the size or the fault
 * that comes back. Sizes supplies the readable texts, while the faulty ones sit inline and must
 * raise FormatException. Write turns either kind into a file and hands back its path.
 */
using System.Numerics;
using System.Text;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>The start-up check reads a picture's size from its root element alone, however much comes before it.</summary>
public sealed class SvgSizeTests
{
    /// <summary>
    /// Must stay const, because the InlineData attributes below interpolate it.
    /// </summary>
    private const string Ns = "xmlns=\"http://www.w3.org/2000/svg\"";

    /// <summary>
    /// Expected sizes are pixels divided by 100, so 200 by 50 gives 2 by 0.5. Percentages give way
    /// to the view box's last two numbers: 40 and 20 give 0.4 by 0.2.
    /// </summary>
    public static TheoryData<string, float, float> Sizes() => new()
    {
        { $"""<svg {Ns} width="200" height="50"/>""", 2f, 0.5f },
        { $"""<svg {Ns} width="120px" height="30px"><rect width="1" height="1"/></svg>""", 1.2f, 0.3f },
        { $"""<svg {Ns} viewBox="0 0 300 100"/>""", 3f, 1f },
        { $"""<svg {Ns} width="100%" height="100%" viewBox="5,5,40,20"/>""", 0.4f, 0.2f },
        { $"""<?xml version="1.0" encoding="UTF-8"?><!DOCTYPE svg><svg {Ns} width="10" height="20"/>""", 0.1f, 0.2f },
        // Past the first read: the root element is found in the whole file.
        { $"""<!--{new string('x', 5000)}--><svg {Ns} width="400" height="100"/>""", 4f, 1f },
        { $"""<svg {Ns} width="400" {new string(' ', 5000)} height="300"/>""", 4f, 3f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_comes_from_width_and_height_else_the_view_box(string svg, float width, float height)
    {
        Assert.Equal(new Vector2(width, height), SvgSize.Read(Write(svg, bom: false)));
        Assert.Equal(new Vector2(width, height), SvgSize.Read(Write(svg, bom: true)));
    }

    /// <summary>
    /// Column 47 counts from 1: "&lt;svg " takes 5, Ns 34, a space 1 and "width=" 6, so it names
    /// the first unquoted digit. Changing Ns shifts it.
    /// </summary>
    [Theory]
    [InlineData("""<html width="10" height="10"/>""", "not an SVG image")]
    [InlineData($"""<svg {Ns}/>""", "gives no size")]
    [InlineData($"""<svg {Ns} width="10" width="20" height="5"/>""", "attribute 'width' is given twice")]
    [InlineData($"""<svg {Ns} width=10 height="5"/>""", "line 1, column 47: an attribute value must be quoted")]
    [InlineData("just words", "text content is not supported")]
    public void A_file_that_is_no_svg_with_a_size_is_a_fault_saying_why(string svg, string fault)
    {
        var e = Assert.Throws<FormatException>(() => SvgSize.Read(Write(svg, bom: false)));

        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    private static string Write(string text, bool bom)
    {
        // A new folder per call keeps the fixed file name from colliding between cases.
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-svgsize-").FullName, "art.svg");
        File.WriteAllText(path, text, new UTF8Encoding(bom));
        return path;
    }
}
