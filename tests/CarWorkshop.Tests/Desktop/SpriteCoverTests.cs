using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>Whether a sprite hides a whole view: the renderer skips everything beneath one that does.</summary>
public sealed class SpriteCoverTests
{
    [Theory]
    // A 17.78 x 10 picture at 72 px a unit comes out a hair short of 1280 x 720: every pixel centre is still inside.
    [InlineData(640f, 360f, 1280.144f, 719.99097f, 0f, true)]
    [InlineData(640f, 360f, 1280f, 720f, 360f, true)]
    // Half a pixel short leaves the last row of pixel centres outside.
    [InlineData(640f, 360f, 1280f, 719f, 0f, false)]
    [InlineData(641f, 360f, 1280f, 720f, 0f, false)]
    [InlineData(640f, 360f, 1280f, 720f, 90f, false)]
    [InlineData(640f, 360f, 1280f, 720f, 0.5f, false)]
    public void A_quad_covers_the_view_when_it_holds_every_pixel_centre(float x, float y, float w, float h, float rotation, bool covers)
    {
        var quad = new SpriteQuad { Dest = new Rectangle(x, y, w, h), Origin = new Vector2(w / 2f, h / 2f), Rotation = rotation };

        Assert.Equal(covers, quad.Covers(0, 0, 1280, 720));
    }

    [Fact]
    public void Letterboxed_views_are_covered_by_their_own_rectangle()
    {
        var quad = new SpriteQuad { Dest = new Rectangle(160, 0, 960, 720), Origin = Vector2.Zero };

        Assert.True(quad.Covers(160, 0, 960, 720));
        Assert.False(quad.Covers(0, 0, 1280, 720));
    }
}
