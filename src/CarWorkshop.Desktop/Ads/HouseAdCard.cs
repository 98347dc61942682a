namespace CarWorkshop.Desktop.Ads;

/// <summary>The picture drawn on a card, with shapes.</summary>
public enum HouseAdArt { Bike, Truck, Paint, Boat }

/// <summary>One house advert: the studio's other (imaginary) games, told in a title, a line and a picture.</summary>
public sealed record HouseAdCard(string Title, string Line, HouseAdArt Art, uint Background, uint Accent)
{
    /// <summary>The cards, shown in turn.</summary>
    public static readonly IReadOnlyList<HouseAdCard> All =
    [
        new("Bike Garage", "Fix bikes, spoke by spoke.", HouseAdArt.Bike, 0x2a9d8fff, 0xffd166ff),
        new("Truck Wash", "Bubbles, brushes and big wheels.", HouseAdArt.Truck, 0x3a86ffff, 0xfff3b0ff),
        new("Paint Shop", "Spray any car in any colour.", HouseAdArt.Paint, 0xef476fff, 0xfff8e7ff),
        new("Boat Yard", "Build a boat, then set sail.", HouseAdArt.Boat, 0x264653ff, 0xf4a261ff),
    ];
}
