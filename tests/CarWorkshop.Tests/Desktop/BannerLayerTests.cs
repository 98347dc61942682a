using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Game;

namespace CarWorkshop.Tests.Desktop;

/// <summary>Where the window's advert banner lies among the scene's pictures: beneath the menu's privacy notice and exit dialog
/// with their dim sheets, over the rest.</summary>
[Collection(GameStateCollection.Name)]
public sealed class BannerLayerTests
{
    private static (string[] Beneath, string[] Over) Around(Engine engine)
    {
        var list = new DrawList();
        list.Build(engine);
        var items = list.Items;
        int at = SceneRenderer.BannerAt(items, 0, covered: false, engine.Camera.BannerOrder);
        Assert.InRange(at, 0, items.Length);
        var names = new string[items.Length];
        for (int i = 0; i < names.Length; i++) names[i] = items[i].Object.Name;
        return (names[..at], names[at..]);
    }

    [Fact]
    public void On_the_menu_the_notice_and_the_dialog_with_their_dim_sheets_cover_the_banner_and_the_rest_lies_beneath_it()
    {
        // A first start: the privacy notice opens by itself.
        var run = GameRun.Real("scene1", settings: SettingsStore.InMemory());
        run.Frames(2);
        Assert.True(run["privacy"].ActiveInHierarchy);
        var (beneath, over) = Around(run.Engine);
        Assert.Contains("Play", beneath);
        Assert.Contains("background", beneath);
        Assert.Equal("privacy", over[0]);
        Assert.Contains("noticeCard", over);
        Assert.Contains("okButton", over);
        Assert.Contains("dialog", over);
        Assert.DoesNotContain("privacy", beneath);
    }

    // Each row: the items' drawing orders, whether the first covers the whole view, the banner's order, and where the banner goes.
    [Theory]
    [InlineData(new[] { 0, 10, 600, 700 }, false, 600, 2)]
    [InlineData(new[] { 0, 10, 600, 700 }, false, null, 4)]
    [InlineData(new[] { 0, 10, 20 }, false, 600, 3)]
    [InlineData(new[] { 650, 700 }, true, 600, -1)]
    [InlineData(new[] { 500, 700 }, true, 600, 1)]
    [InlineData(new[] { 500, 550 }, true, 600, 2)]
    public void The_banner_goes_before_the_first_picture_at_its_order_or_is_hidden_by_a_cover_above_it(int[] orders, bool covered, int? order, int at)
    {
        var scene = new Scene("fixture");
        var items = new DrawItem[orders.Length];
        for (int i = 0; i < orders.Length; i++) items[i] = new DrawItem(DrawKind.Sprite, scene.Add("o" + i), orders[i], i);
        Assert.Equal(at, SceneRenderer.BannerAt(items, 0, covered, order));
    }
}
