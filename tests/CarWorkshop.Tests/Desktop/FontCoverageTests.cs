using CarWorkshop.Desktop;
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Game;
using SkiaSharp;

namespace CarWorkshop.Tests.Desktop;

/// <summary>
/// The game's one font, shipped in its folder with its licence, has a glyph for every character the game draws, and the
/// font's sizes are made with every one of them: each text of the scene data, each text the components write while two
/// whole rounds are played (tidy and clumsy, online, the rating prompt asked), and the house adverts' texts.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class FontCoverageTests
{
    [Fact]
    public void The_shipped_font_draws_every_character_the_game_shows()
    {
        var font = Path.Combine(GameAssembly.ContentRoot, FontSource.File);
        Assert.True(File.Exists(font), $"{font} is not beside the program");
        Assert.True(File.Exists(Path.ChangeExtension(font, ".LICENCE")), "the font's licence is not beside it");
        using var typeface = SKTypeface.FromFile(font);
        Assert.Equal("DejaVu Sans", typeface.FamilyName);
        using var glyphs = new SKFont(typeface);

        var texts = Texts();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (where, text) in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value < 0x20) continue;
                bool inFont = glyphs.GetGlyph(rune.Value) != 0, inSizes = FontSource.Codepoints.Contains(rune.Value);
                if (!inFont || !inSizes) missing.Add($"U+{rune.Value:X4} '{rune}' in {where} ({(inFont ? "not among the font's sizes" : "no glyph in the font")})");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // The check saw the texts it is about: the counters the stages write and the adverts' lines.
        Assert.Contains(texts, t => t.Text.Contains("Welds 4/4", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Text == HouseAdCard.All[0].Line);
    }

    private static List<(string Where, string Text)> Texts()
    {
        var texts = new List<(string, string)>();
        var library = GameAssembly.LoadScenes();
        foreach (var name in library.Names)
            foreach (var o in library.Create(name).AllObjects)
                if (o.Text is { } t) texts.Add(($"scene {name}, {o.Name}", t.Value));
        foreach (var card in HouseAdCard.All) texts.AddRange([("house advert", card.Title), ("house advert", card.Line)]);
        texts.AddRange(HouseAdView.Texts.Select(t => ("house advert", t)));

        foreach (bool clumsy in new[] { false, true })
        {
            GameAssembly.ResetProcessState();
            var engine = GameAssembly.CreateEngine(library, 3, SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
            engine.LoadSceneNow(SceneCatalog.Menu);
            var run = new AutoplayRun(engine, new Autoplayer(engine, 3, clumsy) { Rate = true }, null, 900, rounds: 2);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (!run.Over)
            {
                run.Player.BeforeStep();
                engine.Step(1f / 60f);
                run.CountFrame();
                foreach (var o in engine.Scene.AllObjects)
                    if (o.Active && o.Text is { Value.Length: > 0 } t && seen.Add(t.Value)) texts.Add(($"{engine.Scene.Name}, {o.Name}", t.Value));
            }
            Assert.True(run.Finish().ExitCode == 0);
        }
        return texts;
    }
}
