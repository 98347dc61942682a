using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>When the backdrop draws its sprite, draws it into its window-sized copy, or only copies it, and where the bars go.</summary>
public sealed class BackdropTests
{
    private static readonly Picture Background = Of("Art/background.svg"), Loading = Of("Art/loading.svg");

    private static Picture Of(string name) => new(new BakedPicture(name, new Vector2(17.7778f, 10f), []));

    private static BackdropLayer Layer(Picture picture, float x = 640f, int screenWidth = 1280, uint texture = 7, byte tint = 255)
    {
        var quad = new SpriteQuad
        {
            Texture = new Texture2D { Id = texture },
            Source = new Rectangle(0, 0, 1280, 720),
            Dest = new Rectangle(x, 360f, 1280.144f, 719.991f),
            Origin = new Vector2(640.072f, 359.9955f),
            Tint = new Color(tint, tint, tint, (byte)255),
            Opaque = true,
        };
        return new BackdropLayer(quad, picture, new Color(207, 232, 238, 255), 0, 0, 1280, 720, screenWidth, 720);
    }

    public static TheoryData<string, BackdropLayer[], StillStep[]> Sequences() => new()
    {
        // Drawn while it is new, drawn into the copy once it stood still a frame, then only copied.
        { "still", [Layer(Background), Layer(Background), Layer(Background), Layer(Background)],
            [StillStep.Draw, StillStep.Render, StillStep.Copy, StillStep.Copy] },
        // The pages were loaded again (another scene, another page set): the same picture on a new texture is drawn anew.
        { "new page", [Layer(Background), Layer(Background), Layer(Background, texture: 9), Layer(Background, texture: 9)],
            [StillStep.Draw, StillStep.Render, StillStep.Draw, StillStep.Render] },
        // The loading picture lies exactly where the background does: the copy of one must never stand for the other.
        { "hand-over", [Layer(Loading), Layer(Loading), Layer(Loading), Layer(Background), Layer(Background), Layer(Background)],
            [StillStep.Draw, StillStep.Render, StillStep.Copy, StillStep.Draw, StillStep.Render, StillStep.Copy] },
        { "moving", [Layer(Background), Layer(Background), Layer(Background, x: 641f), Layer(Background, x: 642f), Layer(Background, x: 642f), Layer(Background, x: 642f)],
            [StillStep.Draw, StillStep.Render, StillStep.Draw, StillStep.Draw, StillStep.Render, StillStep.Copy] },
        { "window resized", [Layer(Background), Layer(Background), Layer(Background), Layer(Background, screenWidth: 1300), Layer(Background, screenWidth: 1300)],
            [StillStep.Draw, StillStep.Render, StillStep.Copy, StillStep.Draw, StillStep.Render] },
        { "tinted", [Layer(Background), Layer(Background), Layer(Background, tint: 200), Layer(Background, tint: 200)],
            [StillStep.Draw, StillStep.Render, StillStep.Draw, StillStep.Render] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_copy_is_drawn_when_the_sprite_stood_still_and_used_while_it_shows_the_same_pixels(string what, BackdropLayer[] frames, StillStep[] expected)
    {
        var plan = new StillPlan<BackdropLayer>();

        var steps = Array.ConvertAll(frames, layer => plan.Next(layer));

        Assert.True(expected.SequenceEqual(steps), $"{what}: expected {string.Join(", ", expected)}, got {string.Join(", ", steps)}");
    }

    [Fact]
    public void After_the_pictures_are_replaced_nothing_is_copied_until_drawn_anew()
    {
        var plan = new StillPlan<BackdropLayer>();
        plan.Next(Layer(Background));
        plan.Next(Layer(Background));

        plan.Forget();

        Assert.Equal(StillStep.Draw, plan.Next(Layer(Background)));
        Assert.Equal(StillStep.Render, plan.Next(Layer(Background)));
    }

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
        Span<Rectangle> bars = stackalloc Rectangle[4];

        int n = SceneRenderer.Bars(view[0], view[1], view[2], view[3], view[4], view[5], bars);

        var got = bars[..n].ToArray().Select(r => new[] { r.X, r.Y, r.Width, r.Height }).OrderBy(r => r[1]).ThenBy(r => r[0]).ToArray();
        Assert.True(expected.Length == got.Length && expected.Zip(got).All(p => p.First.SequenceEqual(p.Second)),
            $"{what}: got {string.Join("; ", got.Select(r => string.Join(",", r)))}");
    }
}
