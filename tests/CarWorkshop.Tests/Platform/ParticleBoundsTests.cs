using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>However many particles a frame owes, it makes no more than the pool holds and ends.</summary>
public sealed class ParticleBoundsTests
{
    // A rate whose interval lies below the emit clock's precision once stalled the frame for ever; the scene loader refuses
    // such rates, but settings set in code meet the same bound.
    [Theory]
    [InlineData(1e12f, 1f / 60f, 300)]
    [InlineData(float.MaxValue, 1f / 20f, 300)]
    [InlineData(60f, 1f / 60f, 1)]
    [InlineData(60f, 1f, 60)]
    public async Task A_frame_emits_at_most_what_the_pool_holds(float rate, float dt, int expected)
    {
        var system = new ParticleSystem { Settings = new ParticleSettings { Rate = rate, MaxParticles = 300, Lifetime = new Vector2(10f, 10f), Duration = 100f } };
        system.Prepare(1);
        system.Play();

        var frames = Task.Run(() =>
        {
            for (int i = 0; i < 3; i++) system.Step(dt, Vector2.Zero);
        });

        // Only a guard so a stall fails the run instead of holding it: three frames take microseconds.
        await frames.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Math.Min(300, expected * 3), system.Count);
    }
}
