using CarWorkshop.Desktop.Rendering;

namespace CarWorkshop.Tests.Desktop;

/// <summary>
/// A page goes in the frame after an object was made inactive if no active object shows it then, and otherwise once none has
/// shown it for two seconds, looked at twice a second.
/// </summary>
public sealed class PageUseTests
{
    [Theory]
    // Shown until frame 60 (a loading picture whose bar ends): last seen at the look of frame 60, gone at the first look 120 frames on.
    [InlineData(60, 0, 180)]
    // Hidden from frame 61 and shown again from frame 150 (a card shut and opened again): kept throughout.
    [InlineData(60, 150, -1)]
    // Loaded at the start and never shown (a picture of a card never opened): gone at the first look 120 frames on.
    [InlineData(0, 0, 120)]
    public void A_page_goes_two_seconds_after_it_was_last_shown(int shownUntil, int shownAgainFrom, int goneAt)
    {
        var use = new PageUse(3);
        use.Loaded(0);
        use.Loaded(1);
        int gone = -1;
        for (int frame = 1; frame <= 600 && gone < 0; frame++)
        {
            if (!use.Tick()) continue;
            Assert.False(use.LetGo(0, loaded: true, shown: true), "a page shown all along went");
            Assert.False(use.LetGo(2, loaded: false, shown: false), "a page never loaded went");
            bool shown = frame <= shownUntil || (shownAgainFrom > 0 && frame >= shownAgainFrom);
            if (use.LetGo(1, loaded: true, shown)) gone = frame;
        }
        Assert.Equal(goneAt, gone);
    }

    [Fact]
    public void In_the_frame_after_an_object_was_made_inactive_every_page_no_active_object_shows_goes_at_once()
    {
        var use = new PageUse(3);
        for (int page = 0; page < 3; page++) use.Loaded(page);
        for (int frame = 1; frame < 45; frame++)
            if (use.Tick()) Assert.False(use.LetGo(1, loaded: true, shown: true));
        // Frame 45 follows the one that hid page 1's object (a loading screen whose bar ended); page 0's is still shown.
        Assert.True(use.Tick(hidden: true));
        Assert.False(use.LetGo(0, loaded: true, shown: true));
        Assert.True(use.LetGo(1, loaded: true, shown: false));
        Assert.False(use.LetGo(2, loaded: false, shown: false));
        // Without a hidden object the next frames leave a page unshown for a moment alone.
        Assert.False(use.Tick());
    }
}
