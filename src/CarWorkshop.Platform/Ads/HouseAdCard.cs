namespace CarWorkshop.Platform.Ads;

/// <summary>One house advert: the studio's other (imaginary) games, told in a title, a line and a picture.</summary>
/// <param name="Picture">The card's picture, an SVG file under the game's folder (<c>Ads/Art/</c>), drawn to the game's art standard.</param>
/// <param name="Background">The game's colour, RGBA: the banner's strip and the card's title.</param>
/// <param name="Accent">A second colour, RGBA: the banner's edge and line.</param>
public sealed record HouseAdCard(string Title, string Line, string Picture, uint Background, uint Accent)
{
    /// <summary>The cards, shown in turn.</summary>
    public static readonly IReadOnlyList<HouseAdCard> All =
    [
        new("Bike Garage", "Fix bikes, spoke by spoke.", "Ads/Art/ad-bike.svg", 0x2a9d8fff, 0xffd166ff),
        new("Truck Wash", "Bubbles, brushes and big wheels.", "Ads/Art/ad-truck.svg", 0x3a86ffff, 0xfff3b0ff),
        new("Paint Shop", "Spray any car in any colour.", "Ads/Art/ad-paint.svg", 0xef476fff, 0xfff8e7ff),
        new("Boat Yard", "Build a boat, then set sail.", "Ads/Art/ad-boat.svg", 0x264653ff, 0xf4a261ff),
    ];

    /// <summary>The paper every card is drawn on: the game's outline and shadow.</summary>
    public const string Paper = "Ads/Art/ad-card.svg";
}
