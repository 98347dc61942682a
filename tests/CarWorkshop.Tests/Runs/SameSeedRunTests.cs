namespace CarWorkshop.Tests.Runs;

/// <summary>Same seed, same game: each stage played twice by a clumsy built-in player takes the same frames, logs and moves.</summary>
[Collection("game state")]
public sealed class SameSeedRunTests
{
    [Theory]
    [InlineData(SceneCatalog.Body, SceneCatalog.Trim, true)]
    [InlineData(SceneCatalog.Trim, SceneCatalog.Lights, false)]
    [InlineData(SceneCatalog.Lights, SceneCatalog.CashMachine, true)]
    public void The_same_seed_plays_the_same_stage(string scene, string until, bool recordAds)
    {
        var a = StageRun.Play(scene, until, seed: 5, clumsy: true, maxSeconds: 300, recordAds);
        var b = StageRun.Play(scene, until, seed: 5, clumsy: true, maxSeconds: 300, recordAds);

        Assert.True(a.Reached, a.Player.Status);
        Assert.Equal(a.Engine.Time.Frame, b.Engine.Time.Frame);
        Assert.Equal(a.Log, b.Log);
        Assert.Equal(a.Player.Moves, b.Player.Moves);
    }
}
