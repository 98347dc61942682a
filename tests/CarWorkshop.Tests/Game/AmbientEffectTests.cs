/*
 * Plays small fixture scenes and one real scene frame by frame and checks effects that need no
 * player input: blinking, scrolling and lasting music. Fixture and Real build a GameRun, Frames
 * advances it at 60 frames to the second, and objects are looked up by name. The class belongs to
 * the GameStateCollection collection, so its tests do not run in parallel with others there;
 * BgSoundController.Instance, for one, is static state they could share.
 */
using System.Globalization;
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>Blinking, drifting, texture scrolling and the background music that outlives its scenes.</summary>
[Collection(GameStateCollection.Name)]
public sealed class AmbientEffectTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_blinking_sprite_is_hidden_right_after_start_and_no_phase_lasts_over_a_second(int seed)
    {
        var run = Fixture(Sprite("lamp", 0f, 0f, more: """ "components": [{ "type": "BlinkEffect" }] """), seed);
        var sprite = run["lamp"].Sprite!;
        var blink = run["lamp"].GetComponent<BlinkEffect>()!;

        run.Frames(1);
        Assert.Equal(Rgba.WhiteAlpha(0f), sprite.Color);

        // Counting starts at 1 and alpha at 0 because the frame just checked already belongs to
        // the first hidden phase.
        int phases = 0, phaseFrames = 1;
        float alpha = 0f;
        // 1800 frames are 30 seconds, about 60 phases of half a second; the range of 40 to 80 at
        // the end leaves room for uneven phases.
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            run.Frames(1);
            Assert.InRange(blink.time, 0f, 1f);
            if (sprite.Color.A == alpha)
            {
                phaseFrames++;
                // One second is 60 frames; the extra one allows for a phase ending between two
                // frames.
                Assert.True(phaseFrames <= 61, $"a phase has lasted {phaseFrames} frames");
                continue;
            }
            // A change must be a full flip, 0 to 1 or 1 to 0; a fade through 0.5 would fail here.
            Assert.Equal(Rgba.WhiteAlpha(1f - alpha), sprite.Color);
            alpha = sprite.Color.A;
            phaseFrames = 1;
            phases++;
        }
        // Phases average half a second.
        Assert.InRange(phases, 40, 80);
    }

    // The move per second along the object's own axes is speed times direction, axis by axis: a zero on either side holds that axis.
    [Theory]
    [InlineData(3f, 0f, -1f, 0f)]
    [InlineData(3f, 2f, 0f, 1f)]
    [InlineData(0f, 2f, -1f, -1f)]
    [InlineData(3f, 2f, -1f, 0f)]
    public void ScrollScript_moves_at_speed_times_direction_and_not_at_all_along_a_zero_axis(float speedX, float speedY, float dirX, float dirY)
    {
        // The invariant culture keeps the numbers valid JSON: another culture could write a
        // different minus sign or a decimal comma.
        var run = Fixture(Plain("cloud", string.Create(CultureInfo.InvariantCulture,
            $$""" "position": [1.25, -0.75, 2], "components": [{ "type": "ScrollScript", "speed": [{{speedX}}, {{speedY}}], "direction": [{{dirX}}, {{dirY}}] }] """)));
        var cloud = run["cloud"];

        run.Frames(60);

        // 60 frames are one second, so the distance equals the velocity: speed 3 and direction -1
        // give -3.
        var moved = cloud.Position - new Vector3(1.25f, -0.75f, 2f);
        Near(speedX * dirX, moved.X, 1e-4f);
        Near(speedY * dirY, moved.Y, 1e-4f);
        // A held axis is compared exactly, since a tolerance would let a slow drift pass.
        if (speedX * dirX == 0f) Assert.Equal(1.25f, cloud.Position.X);
        if (speedY * dirY == 0f) Assert.Equal(-0.75f, cloud.Position.Y);
        Assert.Equal(2f, cloud.Position.Z);
    }

    // Its own axes turn with its parents; the distance stays in world units whatever their scale.
    [Fact]
    public void ScrollScript_moves_in_world_units_along_its_turned_axes_under_a_scaled_parent()
    {
        var run = Fixture(Plain("rig", """ "scale": 2, "angle": 90, "children": [ { "name": "cloud", "components": [{ "type": "ScrollScript" }] } ] """));
        var cloud = run["cloud"];

        // If the parent's scale of 2 leaked into the distance, this one second would cover 6 units
        // instead of 3.
        run.Frames(60);

        // Three units a second towards its own -x, which the parent's quarter turn points down the world's y.
        Near(0f, cloud.Position.X, 1e-3f);
        Near(-3f, cloud.Position.Y, 1e-3f);
    }

    /// <summary>
    /// Speed 0 holds the scroll at zero, so the material's own offset of (0.3, 0.7), set by the
    /// test, is easy to tell from the one the effect writes.
    /// </summary>
    private const string ScrollingScene = """
        { "name": "sky", "position": [0, 0], "sprite": { "image": "Art/background.svg", "material": "sky" },
          "components": [{ "type": "bgScrollling", "speed": 0 }] },
        { "name": "collision", "particles": { "texture": "Art/spark.svg" } },
        { "name": "partical1", "particles": { "texture": "Art/puff.svg" } },
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_texture_scroll_logs_zero_every_frame_and_gives_back_the_saved_offset_when_it_ends(bool byUnload)
    {
        var run = Fixture(ScrollingScene, extra: """ "materials": [{ "name": "sky", "offset": [0.3, 0.7] }], """);
        var sky = run["sky"];
        // Kept in a local so the offset can still be read after the sky object or its scene is
        // gone.
        var material = sky.Sprite!.Material!;

        run.Frames(90);

        Assert.Equal(90, run.Log.Count);
        Assert.All(run.Log, line => Assert.Equal("X1 :0", line));
        // While the effect runs the material shows the scroll's offset, and the original lives
        // only in savedOffset until it is given back.
        Assert.Equal(Vector2.Zero, material.MainTextureOffset);
        Assert.Equal(new Vector2(0.3f, 0.7f), sky.GetComponent<bgScrollling>()!.savedOffset);
        foreach (var name in new[] { "collision", "partical1" })
        {
            Assert.Equal(50, run[name].Particles!.RendererOrder);
            Assert.True(run[name].Particles!.Emitting);
        }

        // The effect can end with its whole scene or by losing just the component, and both ways
        // must restore the offset. The removal is given one frame to take effect.
        if (byUnload) run.Engine.LoadSceneNow(FixtureScene);
        else
        {
            sky.RemoveComponent(sky.GetComponent<bgScrollling>());
            run.Frames(1);
        }

        Assert.Equal(new Vector2(0.3f, 0.7f), material.MainTextureOffset);
    }

    [Fact]
    public void Entering_a_music_scene_again_leaves_the_first_music_object_playing_alone()
    {
        var run = Real(SceneCatalog.Body);
        run.Frames(1);
        var music = run["music"];
        Assert.True(music.Audio!.IsPlaying);

        foreach (var scene in new[] { SceneCatalog.Trim, SceneCatalog.Body, SceneCatalog.Trim, SceneCatalog.Body })
        {
            run.Engine.LoadScene(scene);
            // LoadScene is given two frames before the new scene is checked, unlike LoadSceneNow
            // above, which is checked straight away.
            run.Frames(2);
            Assert.Equal(scene, run.Engine.Scene.Name);

            // Both lists are searched because the surviving object may be among the kept-alive
            // ones while a newly loaded duplicate sits in the scene. Destroyed objects are left
            // out, so a duplicate that removed itself does not count.
            var alive = run.Engine.Scene.AllObjects.Concat(run.Engine.KeptAliveObjects).Where(o => o.Name == "music" && !o.Destroyed).ToList();
            Assert.Same(music, Assert.Single(alive));
            Assert.Same(music, run["music"]);
        }
        Assert.Same(music.GetComponent<BgSoundController>(), BgSoundController.Instance);
        Assert.True(music.Audio.IsPlaying);
        // IsPlaying alone could not tell a restarted track from one that ran on; one play and no
        // stop can.
        Assert.Equal(1, music.Audio.PlayCount);
        Assert.Equal(0, music.Audio.StopCount);
    }
}
