using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// Unturned outlined texts, drawn once into a texture of their own and put into each frame as one quad. An outline is
/// the text drawn nine times, and on a software renderer a large title's nine passes cost a good part of a frame.
/// </summary>
/// <remarks>
/// The texture holds the passes composited over transparent in premultiplied alpha, and is put over the frame as
/// premultiplied: compositing is associative, so the pixels match drawing the passes straight into the frame, up to
/// rounding. It is drawn at whole pixels, as the text itself is, so each texel lands on one pixel. A text is cached once
/// it has looked the same for a frame (its place may change): a text that changes every frame is drawn directly.
/// </remarks>
public sealed class OutlinedTexts : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Dictionary<TextDisplay, Entry> _entries = new();

    /// <summary>Eight directions of the outline's passes, at a distance of one.</summary>
    public static readonly Vector2[] Directions =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>Draws the passes of an outlined text with its top-left corner at <paramref name="at"/>, straight into whatever is drawn to.</summary>
    public static void DrawPasses(in TextLook look, Vector2 at)
    {
        for (int i = 0; i < Directions.Length; i++)
            Raylib.DrawTextPro(look.Font, look.Value, at + Directions[i] * look.Outline, Vector2.Zero, 0f, look.Height, look.Spacing, look.OutlineColor);
        Raylib.DrawTextPro(look.Font, look.Value, at, Vector2.Zero, 0f, look.Height, look.Spacing, look.Color);
    }

    /// <summary>Draws <paramref name="text"/> as <paramref name="look"/> describes, top-left at the whole pixel <paramref name="at"/>.</summary>
    public void Draw(TextDisplay text, in TextLook look, Vector2 at)
    {
        if (!_entries.TryGetValue(text, out var entry))
        {
            entry = new Entry();
            _entries.Add(text, entry);
        }

        var step = entry.Plan.Next(look);
        if (step == StillStep.Draw)
        {
            DrawPasses(look, at);
            return;
        }
        if (step == StillStep.Render) Render(entry, look);

        // The texture lies upside down, as render targets do.
        var texture = entry.Target.Texture;
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(texture, source, new Vector2(at.X - entry.Margin, at.Y - entry.Margin), Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>The scene changed: its texts are gone.</summary>
    public void Clear()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }

    public void Dispose() => Clear();

    private static void Render(Entry entry, in TextLook look)
    {
        // Room for the outline and for glyphs that reach past the measured box.
        int margin = (int)MathF.Ceiling(look.Outline) + (int)MathF.Ceiling(look.Height * 0.25f) + 2;
        int width = (int)MathF.Ceiling(look.Size.X) + 2 * margin, height = (int)MathF.Ceiling(look.Size.Y) + 2 * margin;
        // Exactly the size drawn, since a render target's rows run from the bottom.
        if (entry.Target.Texture.Width != width || entry.Target.Texture.Height != height)
        {
            Unload(entry);
            entry.Target = RenderTargets.ColourOnly(width, height);
        }
        entry.Margin = margin;

        // The window's scissor would cut the texture at the view's offset.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(entry.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual; alpha gathers as one layer over another, so the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawPasses(look, new Vector2(margin, margin));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableScissorTest();
    }

    private static void Unload(Entry entry)
    {
        if (entry.Target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(entry.Target);
        entry.Target = default;
    }

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public int Margin;
        public readonly StillPlan<TextLook> Plan = new();
    }
}

/// <summary>How an outlined text looks, wherever it stands: <paramref name="outline"/> is the distance of the outline's passes.</summary>
public readonly struct TextLook(string value, Font font, float height, float spacing, Vector2 size, float outline, Color color, Color outlineColor) : ILook<TextLook>
{
    public readonly string Value = value;
    public readonly Font Font = font;
    public readonly float Height = height, Spacing = spacing, Outline = outline;
    public readonly Vector2 Size = size;
    public readonly Color Color = color, OutlineColor = outlineColor;

    /// <summary>Same pixels: the value is compared by reference, as a text that changes gets a new string.</summary>
    public bool Same(in TextLook o) =>
        ReferenceEquals(Value, o.Value) && Font.Texture.Id == o.Font.Texture.Id && Height == o.Height && Spacing == o.Spacing && Outline == o.Outline
        && Same(Color, o.Color) && Same(OutlineColor, o.OutlineColor);

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
