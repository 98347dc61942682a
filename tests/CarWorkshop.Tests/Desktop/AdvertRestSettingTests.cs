using CarWorkshop.Desktop;
using CarWorkshop.Tests.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The rest between house advert cards, as the player's settings file gives it to the window's adverts.</summary>
[Collection(EngineWarningsCollection.Name)]
public sealed class AdvertRestSettingTests
{
    // Each row: the value stored under "advertRestSeconds" (null: absent), the rest the adverts keep, and what start-up says.
    [Theory]
    [InlineData(null, 60, null)]
    [InlineData(0, 0, null)]
    [InlineData(90, 90, null)]
    [InlineData(3600, 3600, null)]
    [InlineData(-1, 60, "car-workshop: settings: \"advertRestSeconds\" is -1, outside 0 to 3600; using 60")]
    [InlineData(3601, 60, "car-workshop: settings: \"advertRestSeconds\" is 3601, outside 0 to 3600; using 60")]
    public void The_rest_between_cards_comes_from_the_settings_file_by_its_key(int? stored, double rest, string? said)
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-rest-{Guid.NewGuid():N}.json");
        string file = stored is null ? """{ "AdsPopUp": 1 }""" : $$"""{ "AdsPopUp": 1, "advertRestSeconds": {{stored}} }""";
        File.WriteAllText(path, file);
        try
        {
            using var warnings = new CapturedWarnings();
            using (var session = GameSession.Open(CommandLine.Parse(["--settings", path]), window: true))
                Assert.Equal(rest, session.Ads!.RestSeconds);

            // A known key: nothing is said of it but a value out of range, and the file keeps what it held.
            Assert.Equal(said is null ? [] : [said], warnings.Lines);
            Assert.Equal(file, File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
