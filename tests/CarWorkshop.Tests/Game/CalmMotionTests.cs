using CarWorkshop.Game;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>Calm motion: nothing flashes more than three times a second, and bursts of stars and confetti are smaller.</summary>
[Collection(GameStateCollection.Name)]
public sealed class CalmMotionTests
{
    private static SettingsStore Calm(bool on)
    {
        var s = SettingsStore.InMemory();
        if (on) s.SetInt("calmMotion", 1);
        return s;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blinking_sprite_flashes_at_most_three_times_a_second_when_calm(bool calm)
    {
        var run = Fixture(Sprite("lamp", 0f, 0f, more: """ "components": [{ "type": "BlinkEffect" }] """), settings: Calm(calm));
        var sprite = run["lamp"].Sprite!;
        run.Frames(1);
        int shortest = int.MaxValue, frames = 0;
        float alpha = sprite.Color.A;
        for (int i = 0; i < 60 * 60; i++)
        {
            run.Frames(1);
            frames++;
            if (sprite.Color.A == alpha) continue;
            alpha = sprite.Color.A;
            shortest = Math.Min(shortest, frames);
            frames = 0;
        }
        // Ten frames are a sixth of a second: a whole flash, hidden and shown, takes a third of a second or more.
        if (calm) Assert.True(shortest >= 10, $"a phase lasted {shortest} frames");
        else Assert.True(shortest < 10, "without calm motion the blink keeps its quick phases");
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 20)]
    public void A_burst_of_stars_is_smaller_when_calm(bool calm, int expected)
    {
        var run = Fixture("""{ "name": "stars", "particles": { "texture": "Art/spark.svg", "burst": 50, "rate": 0, "lifetime": [5, 5], "max": 200 } },""",
            settings: Calm(calm));
        run["stars"].Particles!.Play();
        run.Frames(2);
        Assert.Equal(expected, run["stars"].Particles!.Count);
    }
}
