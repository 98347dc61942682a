using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>When the backdrop draws its sprites, draws them into its window-sized copy, or only copies it, and where the bars go.</summary>
public sealed class BackdropTests
{
    private static readonly Picture Background = Of("Art/background.svg"), Loading = Of("Art/loading.svg");

    private static Picture Of(string name) => new(new BakedPicture(name, new Vector2(17.7778f, 10f), []));

    /// <summary>
    /// Each optional parameter is one thing a sequence may change between frames; everything else
    /// stays equal, so a changed step can be traced to that one value.
    /// </summary>
    private static BackdropLayer Layer(Picture picture, float x = 640f, int screenWidth = 1280, uint texture = 7, byte tint = 255)
    {
        // The origin is half the drawn size, which centres the quad on (x, 360). At x = 640 it
        // runs from -0.072 to 1280.072 across and from 0.0045 to 719.9955 down, so its edges lie a
        // fraction of a pixel off the window's.
        var quad = new SpriteQuad
        {
            Texture = new Texture2D { Id = texture },
            Source = new Rectangle(0, 0, 1280, 720),
            Dest = new Rectangle(x, 360f, 1280.144f, 719.991f),
            Origin = new Vector2(640.072f, 359.9955f),
            Tint = new Color(tint, tint, tint, (byte)255),
            Opaque = true,
        };
        // Only the window width differs in the resized case: quad and view stay as they were, and
        // the step must still fall back to Draw.
        return new BackdropLayer(quad, picture, new Color(207, 232, 238, 255), 0, 0, 1280, 720, screenWidth, 720);
    }

    private static readonly BackdropStep Draw = default, Render = new(1, true), Copy = new(1, false);

    public static TheoryData<string, BackdropLayer[], BackdropStep[]> Sequences() => new()
    {
        // Drawn while it is new, drawn into the copy once it stood still a frame, then only copied.
        { "still", [Layer(Background), Layer(Background), Layer(Background), Layer(Background)], [Draw, Render, Copy, Copy] },
        // The pages were loaded again (another scene, another page set): the same picture on a new texture is drawn anew.
        { "new page", [Layer(Background), Layer(Background), Layer(Background, texture: 9), Layer(Background, texture: 9)], [Draw, Render, Draw, Render] },
        // The loading picture lies exactly where the background does: the copy of one must never stand for the other.
        { "hand-over", [Layer(Loading), Layer(Loading), Layer(Loading), Layer(Background), Layer(Background), Layer(Background)],
            [Draw, Render, Copy, Draw, Render, Copy] },
        { "moving", [Layer(Background), Layer(Background), Layer(Background, x: 641f), Layer(Background, x: 642f), Layer(Background, x: 642f), Layer(Background, x: 642f)],
            [Draw, Render, Draw, Draw, Render, Copy] },
        { "window resized", [Layer(Background), Layer(Background), Layer(Background), Layer(Background, screenWidth: 1300), Layer(Background, screenWidth: 1300)],
            [Draw, Render, Copy, Draw, Render] },
        { "tinted", [Layer(Background), Layer(Background), Layer(Background, tint: 200), Layer(Background, tint: 200)], [Draw, Render, Draw, Render] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_copy_is_drawn_when_the_sprite_stood_still_and_used_while_it_shows_the_same_pixels(string what, BackdropLayer[] frames, BackdropStep[] expected)
    {
        var plan = new BackdropPlan();

        var steps = Array.ConvertAll(frames, layer => plan.Next([layer]));

        Assert.True(expected.SequenceEqual(steps), $"{what}: expected {string.Join(", ", expected)}, got {string.Join(", ", steps)}");
    }

    // A car of three sprites over the background; the second bobs on the frames named, the others stand still.
    private static BackdropLayer[] Frame(float bob, int sprites = 4)
    {
        var frame = new BackdropLayer[sprites];
        frame[0] = Layer(Background);
        for (int i = 1; i < sprites; i++) frame[i] = Layer(Loading, x: 100f * i + (i == 2 ? bob : 0f), texture: 8);
        return frame;
    }

    public static TheoryData<string, BackdropLayer[][], BackdropStep[]> Stacks() => new()
    {
        // All still: the copy takes every sprite once they stood still a frame.
        { "still", [Frame(0), Frame(0), Frame(0)], [Draw, new(4, true), new(4, false)] },
        // The bobbing sprite and all above it are drawn over the copy of the two beneath, made once.
        { "bobbing", [Frame(0), Frame(1), Frame(2), Frame(3), Frame(4)], [Draw, new(2, true), new(2, false), new(2, false), new(2, false)] },
        // A sprite that rests for a frame between moves is not taken in, which would draw the copy anew at every rest;
        // it is once it has stood still for a few frames.
        { "resting", [Frame(0), Frame(1), Frame(1), Frame(2), Frame(2), Frame(2), Frame(2), Frame(2)],
            [Draw, new(2, true), new(2, false), new(2, false), new(2, false), new(2, false), new(4, true), new(4, false)] },
        // A sprite the copy holds moves: the copy is made again of those beneath it, straight away.
        { "held sprite moves", [Frame(0), Frame(0), Frame(0), Frame(5), Frame(6)], [Draw, new(4, true), new(4, false), new(2, true), new(2, false)] },
        // One sprite more or less changes which picture lies where: the copy is made anew.
        { "sprite gone", [Frame(0), Frame(0), Frame(0, sprites: 3), Frame(0, sprites: 3), Frame(0, sprites: 3)],
            [Draw, new(4, true), new(3, true), new(3, false), new(3, false)] },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_copy_holds_the_sprites_from_the_bottom_up_to_the_first_that_moves(string what, BackdropLayer[][] frames, BackdropStep[] expected)
    {
        var plan = new BackdropPlan();

        var steps = Array.ConvertAll(frames, frame => plan.Next(frame));

        Assert.True(expected.SequenceEqual(steps), $"{what}: expected {string.Join(", ", expected)}, got {string.Join(", ", steps)}");
    }

    [Fact]
    public void After_the_pictures_are_replaced_nothing_is_copied_until_drawn_anew()
    {
        var plan = new BackdropPlan();
        plan.Next([Layer(Background)]);
        plan.Next([Layer(Background)]);

        plan.Forget();

        Assert.Equal(Draw, plan.Next([Layer(Background)]));
        Assert.Equal(Render, plan.Next([Layer(Background)]));
    }

    /// <summary>
    /// The six numbers are the view's x, y, width and height, then the window's width and height.
    /// For the wider window the view ends at 140 + 1000 = 1140, which leaves 1280 - 1140 = 140 for
    /// the right bar. Expected bars must be listed by y, then x, because the test sorts what it
    /// gets that way.
    /// </summary>
    public static TheoryData<string, int[], float[][]> Letterboxes() => new()
    {
        { "view fills the window", [0, 0, 1280, 720, 1280, 720], [] },
        { "window wider", [140, 0, 1000, 720, 1280, 720], [[0, 0, 140, 720], [1140, 0, 140, 720]] },
        { "window taller", [0, 60, 1280, 720, 1280, 840], [[0, 0, 1280, 60], [0, 780, 1280, 60]] },
        { "off by a pixel at one side", [0, 0, 1279, 720, 1280, 720], [[1279, 0, 1, 720]] },
    };

    [Theory]
    [MemberData(nameof(Letterboxes))]
    public void Where_a_covering_sprite_spares_the_clear_the_bars_are_all_of_the_window_outside_the_view(string what, int[] view, float[][] expected)
    {
        // Room for one bar on each side of the view; Bars returns how many it filled, and only
        // those are read.
        Span<Rectangle> bars = stackalloc Rectangle[4];

        int n = SceneRenderer.Bars(view[0], view[1], view[2], view[3], view[4], view[5], bars);

        // Sorting makes the order in which Bars writes its strips irrelevant.
        var got = bars[..n].ToArray().Select(r => new[] { r.X, r.Y, r.Width, r.Height }).OrderBy(r => r[1]).ThenBy(r => r[0]).ToArray();
        Assert.True(expected.Length == got.Length && expected.Zip(got).All(p => p.First.SequenceEqual(p.Second)),
            $"{what}: got {string.Join("; ", got.Select(r => string.Join(",", r)))}");
    }
}
