/*
 * Checks which items DrawList.Build takes from an engine and in what order, and how
 * SceneRenderer.ToColor turns a colour into bytes. Scenes are built in code with Add and loaded
 * with LoadSceneNow; Drawn then flattens the list to "name:kind" strings. One comparison of these
 * covers order, kind and absence together.
 */
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>What reaches the window's renderer: back to front by drawing order, then scene order; hidden things not at all; colours with their alpha.</summary>
public sealed class DrawListTests
{
    private static SceneObject Add(Scene scene, string name, int? spriteOrder = null, float alpha = 1f, SceneObject? parent = null)
    {
        var o = scene.Add(name, parent);
        // Null means no sprite, leaving the object free for a text or particles; order 0 is a real
        // order and does make a sprite.
        if (spriteOrder is { } order) o.Sprite = new Sprite { Image = "Art/star.svg", Order = order, Color = Rgba.WhiteAlpha(alpha) };
        return o;
    }

    private static string[] Drawn(Engine engine)
    {
        var list = new DrawList();
        list.Build(engine);
        var names = new string[list.Count];
        for (int i = 0; i < names.Length; i++) names[i] = $"{list.Items[i].Object.Name}:{list.Items[i].Kind}";
        return names;
    }

    [Fact]
    public void Sprites_texts_and_particles_come_back_to_front_and_hidden_ones_not_at_all()
    {
        var scene = new Scene("fixture");
        Add(scene, "top", 5);
        Add(scene, "low1", 1);
        Add(scene, "low2", 1);
        Add(scene, "ghost", 7, alpha: 0f);
        // The counterpart of "ghost": an alpha of 0 drops the sprite, while 0.01 still has to be
        // drawn.
        Add(scene, "faint", 6, alpha: 0.01f);
        Add(scene, "off", 9).Active = false;
        // Active itself, so its absence shows that an inactive parent hides its children.
        Add(scene, "offChild", 9, parent: scene.Find("off"));
        Add(scene, "label").Text = new TextDisplay { Value = "hello", Order = 3 };
        Add(scene, "blank").Text = new TextDisplay { Value = "", Order = 3 };
        Add(scene, "clear").Text = new TextDisplay { Value = "hidden", Order = 3, Color = new Rgba(1f, 1f, 1f, 0f) };
        // Sprite and text share one object and one order, which pins the sprite beneath its own
        // text.
        var sign = Add(scene, "sign", 4);
        sign.Text = new TextDisplay { Value = "on the sign", Order = 4 };
        Add(scene, "sparks").Particles = new ParticleSystem { RendererOrder = 2, Settings = new ParticleSettings { Texture = "Art/spark.svg", Burst = 3, Rate = 0f, Lifetime = new(5f, 5f) } };
        // Never played, so it has no particles to draw and must not be listed despite its high
        // order.
        Add(scene, "idle").Particles = new ParticleSystem { RendererOrder = 10, Settings = new ParticleSettings { Texture = "Art/spark.svg", Rate = 0f } };
        Add(scene, "under", -3);
        var engine = new Engine();
        engine.LoadSceneNow(scene);
        scene.Find("sparks")!.Particles!.Play();
        // One step after Play the burst of 3 is alive, and its lifetime of 5 seconds far outlasts
        // the step.
        engine.Step(1f / 60f);

        Assert.Equal(
            ["under:Sprite", "low1:Sprite", "low2:Sprite", "sparks:Particles", "label:Text", "sign:Sprite", "sign:Text", "top:Sprite", "faint:Sprite"],
            Drawn(engine));
    }

    [Fact]
    public void What_lives_across_scene_loads_draws_after_the_new_scene_at_equal_order()
    {
        var first = new Scene("first");
        Add(first, "music", 0);
        Add(first, "gone", 0);
        var engine = new Engine();
        engine.LoadSceneNow(first);
        // Must come before the second load, which drops "gone" because nothing keeps it.
        engine.KeepAlive(first.Find("music")!);
        var second = new Scene("second");
        Add(second, "back", 0);
        Add(second, "front", 1);

        engine.LoadSceneNow(second);

        // "music" ties with "back" at order 0 and goes after it, yet stays before "front" at 1:
        // scene order only settles ties.
        Assert.Equal(["back:Sprite", "music:Sprite", "front:Sprite"], Drawn(engine));
    }

    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.6f, 153)]
    [InlineData(0.5f, 128)]
    [InlineData(0.01f, 3)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    public void A_sprite_colour_reaches_Raylib_with_its_alpha(float alpha, byte expected)
    {
        // Channels are scaled by 255, rounded and held to 0..255: 0.5 gives 127.5 and so 128, 0.01
        // gives 2.55 and so 3, while 1.5 stops at 255.
        var color = SceneRenderer.ToColor(new Rgba(1f, 0.5f, 0f, alpha));

        Assert.Equal(expected, color.A);
        Assert.Equal((255, 128, 0), (color.R, color.G, color.B));
    }
}
