namespace CarWorkshop.Tests.Desktop;

/// <summary>The backdrop's copy, drawn upside down and blitted, shows what drawing its sprites straight into the window shows.</summary>
public sealed class BackdropWindowTests
{
    [Fact]
    public void The_menus_still_furniture_and_car_look_the_same_copied_as_drawn()
    {
        // The first frame draws every sprite itself; from the second the copy stands for all those still from the background
        // up. The band from the pegboard down to the car's wheels holds nothing that moves (the title line and Play pulse
        // above and below it).
        using var drawn = WindowShot.Take("scene1", 0.01);
        using var copied = WindowShot.Take("scene1", 2.0);

        var (worst, differing) = WindowShot.Compare(drawn, copied, 250, 500);
        // Sprites blended into the copy round a step apart from the window's own blending at some edges; anything misplaced,
        // mirrored, drawn twice or left out differs by far more, on thousands of pixels.
        Assert.True(worst <= 2 && differing < 1000, $"copied against drawn: worst {worst}/255 on {differing} pixels");
    }
}
