using System.Numerics;
using System.Text;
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
    private readonly OutlinePass _outline = new();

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
            if (!_outline.Draw(look, at)) DrawPasses(look, at);
            else Raylib.DrawTextPro(look.Font, look.Value, at, Vector2.Zero, 0f, look.Height, look.Spacing, look.Color);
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

    public void Dispose()
    {
        Clear();
        _outline.Dispose();
    }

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

/// <summary>
/// The eight outline passes of an unturned text in one: each glyph is drawn once, grown by the outline's distance, by a
/// shader that samples the glyph at the eight offsets and puts the outline colour down with the coverage the eight passes
/// would leave together (one minus the product of what each lets through). Blending one colour is associative, so the
/// pixels are the passes', up to the rounding of each pass in the 8-bit frame. For a text that changes every frame (a
/// pulse) that is a fifth of the quads to submit and one blend per pixel rather than eight.
/// </summary>
/// <remarks>
/// A pass draws a glyph's padded cell of the font's atlas shifted; where the shifted cell does not reach, it draws nothing.
/// The grown quad reads past the cell there, into the next glyph's, so each sample counts only inside the cell: the vertex
/// colour carries the cell's size (the outline's colour is a uniform) and the corner, from the vertex's index, places it.
/// A shader that does not compile, or a text of several lines, is left to the passes.
/// </remarks>
public sealed class OutlinePass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 texel;
        uniform vec2 reach;
        out vec2 fragTexCoord;
        out vec4 cell;
        void main()
        {
            // Corners come top-left, bottom-left, bottom-right, top-right; the colour's bytes hold the cell's width and height.
            int corner = gl_VertexID % 4;
            vec2 side = vec2(corner >= 2 ? 1.0 : 0.0, corner == 1 || corner == 2 ? 1.0 : 0.0);
            vec4 b = floor(vertexColor * 255.0 + 0.5);
            vec2 size = vec2(b.r * 256.0 + b.g, b.b * 256.0 + b.a) * texel;
            vec2 low = vertexTexCoord - side * (size + 2.0 * reach) + reach;
            cell = vec4(low, low + size);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 cell;
        uniform sampler2D texture0;
        uniform vec2 reach;
        uniform vec4 outline;
        out vec4 finalColor;
        float through(vec2 offset)
        {
            vec2 at = fragTexCoord - offset * reach;
            bool inside = all(greaterThanEqual(at, cell.xy)) && all(lessThanEqual(at, cell.zw));
            return inside ? 1.0 - outline.a * texture(texture0, at).a : 1.0;
        }
        void main()
        {
            float d = 0.7071;
            float clear = through(vec2(1.0, 0.0)) * through(vec2(-1.0, 0.0)) * through(vec2(0.0, 1.0)) * through(vec2(0.0, -1.0))
                * through(vec2(d, d)) * through(vec2(-d, d)) * through(vec2(d, -d)) * through(vec2(-d, -d));
            finalColor = vec4(outline.rgb, 1.0 - clear);
        }
        """;

    private Shader _shader;
    private readonly int _texelAt = -1, _reachAt = -1, _outlineAt = -1;

    /// <summary>Builds the shader: needs an open window. Made with the renderer, so the strings handed to the driver are
    /// not garbage of a frame (a stage's prompt is the first to fade, well into play).</summary>
    public OutlinePass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // A shader that fails to build comes back as Raylib's default one.
        if (_shader.Id == Rlgl.GetShaderIdDefault()) return;
        _texelAt = Raylib.GetShaderLocation(_shader, "texel");
        _reachAt = Raylib.GetShaderLocation(_shader, "reach");
        _outlineAt = Raylib.GetShaderLocation(_shader, "outline");
    }

    /// <summary>Draws the outline of <paramref name="look"/> (not its letters), top-left at <paramref name="at"/>; false when it is left to the passes.</summary>
    public unsafe bool Draw(in TextLook look, Vector2 at)
    {
        var font = look.Font;
        if (font.BaseSize <= 0 || font.Glyphs == null || font.Recs == null || look.Value.Contains('\n') || !Ready()) return false;
        float scale = look.Height / font.BaseSize;
        // The outline's distance in texels of the atlas.
        float reach = look.Outline / scale;
        float width = font.Texture.Width, height = font.Texture.Height;

        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelAt, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _reachAt, new Vector2(reach / width, reach / height), ShaderUniformDataType.Vec2);
        var c = look.OutlineColor;
        Raylib.SetShaderValue(_shader, _outlineAt, new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f), ShaderUniformDataType.Vec4);
        Rlgl.SetTexture(font.Texture.Id);
        // Raylib's own layout of a line (DrawTextEx), each glyph's padded cell grown by the reach on every side.
        float x = 0f, pad = font.GlyphPadding, grow = pad + reach;
        var value = look.Value.AsSpan();
        for (int i = 0; i < value.Length;)
        {
            Rune.DecodeFromUtf16(value[i..], out var rune, out int used);
            i += used;
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            var cell = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float u0 = (cell.X - grow) / width, v0 = (cell.Y - grow) / height;
                float u1 = (cell.X + cell.Width + grow) / width, v1 = (cell.Y + cell.Height + grow) / height;
                float x0 = at.X + x + (glyph.OffsetX - grow) * scale, y0 = at.Y + (glyph.OffsetY - grow) * scale;
                float x1 = x0 + (cell.Width + 2f * grow) * scale, y1 = y0 + (cell.Height + 2f * grow) * scale;
                int w = (int)(cell.Width + 2f * pad), h = (int)(cell.Height + 2f * pad);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub((byte)(w >> 8), (byte)w, (byte)(h >> 8), (byte)h);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(x1, y0);
                Rlgl.End();
            }
            x += (glyph.AdvanceX == 0 ? cell.Width : glyph.AdvanceX) * scale + look.Spacing;
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        return true;
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _shader = default;
    }

    private bool Ready() => _texelAt >= 0 && _reachAt >= 0 && _outlineAt >= 0;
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
