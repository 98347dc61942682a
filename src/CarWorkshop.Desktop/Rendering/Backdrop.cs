using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>One sprite as Raylib draws it.</summary>
public struct SpriteQuad
{
    public Texture2D Texture;
    public Rectangle Source;
    public Rectangle Dest;
    public Vector2 Origin;
    public float Rotation;
    public Color Tint;
    /// <summary>Picture and tint are fully opaque.</summary>
    public bool Opaque;

    public readonly void Draw()
    {
        if (!Opaque)
        {
            Raylib.DrawTexturePro(Texture, Source, Dest, Origin, Rotation, Tint);
            return;
        }
        // Nothing beneath shows through, so the renderer may write the pixels rather than read and mix them: the same
        // colours at a fraction of the fill cost. The batch is flushed on both sides of the switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(Texture, Source, Dest, Origin, Rotation, Tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Whether the quad, unturned, covers every pixel of the rectangle of the screen.</summary>
    public readonly bool Covers(int left, int top, int width, int height)
    {
        if (MathF.Abs(Rotation % 360f) > 1e-3f) return false;
        // A pixel is drawn when the quad holds its centre; art sized to the view comes out a hair's breadth off.
        float x = Dest.X - Origin.X, y = Dest.Y - Origin.Y;
        return x < left + 0.5f && y < top + 0.5f && x + Dest.Width > left + width - 0.5f && y + Dest.Height > top + height - 0.5f;
    }

    /// <summary>Draws the same part of a picture at the same place and colour (the texture itself is not compared).</summary>
    public readonly bool SamePlace(in SpriteQuad o) =>
        Opaque == o.Opaque && Same(Source, o.Source) && Same(Dest, o.Dest) && Origin == o.Origin && Rotation == o.Rotation
        && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A;

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}

/// <summary>
/// The sprite at the bottom of a frame, when it covers the view and stands still, drawn once into a texture the size
/// of the window and copied into each frame by a framebuffer blit: on a software renderer a copy costs a fraction of
/// a blended, textured quad over the whole view. A sprite that changes is drawn directly until it stands still again.
/// Without the native blit (another Raylib build) the sprite is drawn every frame.
/// </summary>
public sealed partial class Backdrop(bool blits) : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;
    private const string BlitName = "rlBlitFramebuffer";

    private readonly StillPlan<BackdropLayer> _plan = new();
    private RenderTexture2D _target;

    public Backdrop() : this(CanBlit(NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null)))
    {
    }

    /// <summary>Whether <paramref name="library"/> has the blit this imports itself.</summary>
    public static bool CanBlit(IntPtr library) => NativeLibrary.TryGetExport(library, BlitName, out _);

    /// <summary>What this frame does with the layer: draw it, draw it into the copy and blit, or blit.</summary>
    internal StillStep Step(in BackdropLayer layer) => blits ? _plan.Next(layer) : StillStep.Draw;

    /// <summary>
    /// Draws <paramref name="quad"/>, a sprite of <paramref name="picture"/>, over the view (cleared to <paramref name="clear"/>
    /// unless the sprite is opaque); call inside the view's scissor.
    /// </summary>
    public void Draw(in SpriteQuad quad, Picture picture, Color clear, int left, int top, int width, int height)
    {
        var layer = new BackdropLayer(quad, picture, clear, left, top, width, height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var step = Step(layer);
        if (step == StillStep.Draw)
        {
            quad.Draw();
            return;
        }
        if (step == StillStep.Render) Render(layer, quad);
        Blit(layer);
    }

    /// <summary>Textures were replaced: their ids may come back for other pixels.</summary>
    public void Forget() => _plan.Forget();

    public void Dispose()
    {
        DisposeTarget();
        _plan.Forget();
    }

    private void DisposeTarget()
    {
        if (_target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    private void Render(in BackdropLayer layer, in SpriteQuad quad)
    {
        if (_target.Texture.Width != layer.ScreenWidth || _target.Texture.Height != layer.ScreenHeight)
        {
            DisposeTarget();
            _target = RenderTargets.ColourOnly(layer.ScreenWidth, layer.ScreenHeight);
        }
        // Same coordinates and the same scissor as the window, so the pixels come out as drawing it there would.
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(layer.Clear);
        quad.Draw();
        Raylib.EndTextureMode();
    }

    private void Blit(in BackdropLayer layer)
    {
        // What is batched so far goes to the window first; GL counts rows from the bottom.
        Rlgl.DrawRenderBatchActive();
        int bottom = layer.ScreenHeight - (layer.Top + layer.Height);
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(layer.Left, bottom, layer.Left + layer.Width, bottom + layer.Height,
            layer.Left, bottom, layer.Left + layer.Width, bottom + layer.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // Raylib-cs binds an older, argument-less form of this function; the native library takes the rectangles and a buffer mask.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = BlitName)]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}

/// <summary>The bottom sprite of one frame, as far as the backdrop's copy of it goes.</summary>
public readonly struct BackdropLayer(in SpriteQuad quad, Picture picture, Color clear, int left, int top, int width, int height, int screenWidth, int screenHeight) : ILook<BackdropLayer>
{
    public readonly SpriteQuad Quad = quad;
    public readonly Picture Picture = picture;
    public readonly Color Clear = clear;
    public readonly int Left = left, Top = top, Width = width, Height = height, ScreenWidth = screenWidth, ScreenHeight = screenHeight;

    /// <summary>Shows the same pixels. The picture is compared as well as its texture: a texture id alone could come back for another page.</summary>
    public bool Same(in BackdropLayer o) =>
        ReferenceEquals(Picture, o.Picture) && Quad.Texture.Id == o.Quad.Texture.Id && Quad.SamePlace(o.Quad) && Clear.R == o.Clear.R && Clear.G == o.Clear.G && Clear.B == o.Clear.B && Clear.A == o.Clear.A
        && Left == o.Left && Top == o.Top && Width == o.Width && Height == o.Height && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight;
}
