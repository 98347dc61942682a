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
/// The sprites at the bottom of a frame, from one that covers the view up to the first that moves, drawn once into a
/// texture the size of the window and copied into each frame by a framebuffer blit: on a software renderer a copy costs a
/// fraction of the blended, textured quads it stands for, and a menu's still furniture and car are most of its pixels.
/// A sprite that changes is drawn directly, with all above it, until it stands still again.
/// Without the native blit (another Raylib build) the sprites are drawn every frame.
/// </summary>
public sealed partial class Backdrop(bool blits) : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;
    private const string BlitName = "rlBlitFramebuffer";

    private readonly BackdropPlan _plan = new();
    private RenderTexture2D _target;

    public Backdrop() : this(CanBlit(NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null)))
    {
    }

    /// <summary>Whether <paramref name="library"/> has the blit this imports itself.</summary>
    public static bool CanBlit(IntPtr library) => NativeLibrary.TryGetExport(library, BlitName, out _);

    /// <summary>How many of the frame's bottom sprites the copy shows this frame, and whether it is drawn first.</summary>
    internal BackdropStep Step(ReadOnlySpan<BackdropLayer> layers) => blits ? _plan.Next(layers) : default;

    /// <summary>
    /// Puts the copy of the first of <paramref name="layers"/> (the bottom one covers the view) into the frame, drawing it first
    /// when they changed; call inside the view's scissor. Returns how many it stands for: the caller draws the rest itself
    /// (all of them when it returns 0).
    /// </summary>
    public int Draw(ReadOnlySpan<BackdropLayer> layers)
    {
        var step = Step(layers);
        if (step.Count == 0) return 0;
        if (step.Render) Render(layers[..step.Count]);
        Blit(layers[0]);
        return step.Count;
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

    private void Render(ReadOnlySpan<BackdropLayer> layers)
    {
        var bottom = layers[0];
        if (_target.Texture.Width != bottom.ScreenWidth || _target.Texture.Height != bottom.ScreenHeight)
        {
            DisposeTarget();
            _target = RenderTargets.WindowLike(bottom.ScreenWidth, bottom.ScreenHeight);
        }
        // Drawn upside down, rows from the top as a software renderer keeps the window's, so that the blit is a plain copy of
        // memory rather than a textured pass over the view (a fifth of the cost at 1920x1080 on one llvmpipe thread). Mirrored,
        // the quads turn the other way round and would be culled; the scissor counts rows from the top too.
        Raylib.BeginTextureMode(_target);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, bottom.ScreenWidth, 0, bottom.ScreenHeight, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Scissor(bottom.Left, bottom.Top, bottom.Width, bottom.Height);
        Raylib.ClearBackground(bottom.Clear);
        foreach (ref readonly var layer in layers) layer.Quad.Draw();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.BeginScissorMode(bottom.Left, bottom.Top, bottom.Width, bottom.Height);
    }

    private void Blit(in BackdropLayer layer)
    {
        // What is batched so far goes to the window first. GL counts the window's rows from the bottom, the copy's from the
        // top, so the source is given upside down. A scissored blit is never a plain copy; the rectangles are the view anyway.
        Rlgl.DrawRenderBatchActive();
        int bottom = layer.ScreenHeight - (layer.Top + layer.Height);
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(layer.Left, layer.Top + layer.Height, layer.Left + layer.Width, layer.Top,
            layer.Left, bottom, layer.Left + layer.Width, bottom + layer.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Rlgl.EnableScissorTest();
    }

    // Raylib-cs binds an older, argument-less form of this function; the native library takes the rectangles and a buffer mask.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = BlitName)]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}

/// <summary>What a frame does with the backdrop's copy: show it for the first <see cref="Count"/> sprites (none: draw them all), drawn into it first with <see cref="Render"/>.</summary>
public readonly record struct BackdropStep(int Count, bool Render);

/// <summary>
/// Which of a frame's bottom sprites the backdrop's copy holds; no window needed. The copy is made of the sprites that
/// looked the same as in the last frame, from the bottom up to the first that changed. It grows only by sprites that
/// stood still for <see cref="Settle"/> frames, so one that stops and starts again (a bob, a pulse) does not have the
/// copy drawn anew each time it rests. Once any sprite it holds changes, it is made again of those still below.
/// </summary>
public sealed class BackdropPlan
{
    /// <summary>Sprites looked at from the bottom of a frame; the copy holds at most this many.</summary>
    public const int Most = 64;

    /// <summary>Frames a sprite must have looked the same before the copy grows to take it in.</summary>
    public const int Settle = 3;

    private readonly BackdropLayer[] _last = new BackdropLayer[Most], _held = new BackdropLayer[Most];
    private readonly int[] _still = new int[Most];
    private int _lastCount, _heldCount;

    public BackdropStep Next(ReadOnlySpan<BackdropLayer> layers)
    {
        int n = Math.Min(layers.Length, Most);
        // How long each sprite has looked the same, counting only those whose every sprite below did too.
        int steady = 0, settled = 0;
        for (int i = 0; i < n; i++)
        {
            bool same = i < _lastCount && layers[i].Same(_last[i]) && (i == 0 || _still[i - 1] > 0);
            _still[i] = same ? _still[i] + 1 : 0;
            if (_still[i] > 0 && steady == i) steady++;
            if (_still[i] >= Settle && settled == i) settled++;
        }
        layers[..n].CopyTo(_last);
        _lastCount = n;

        bool held = _heldCount > 0 && _heldCount <= n;
        for (int i = 0; held && i < _heldCount; i++) held = layers[i].Same(_held[i]);
        if (held && settled <= _heldCount) return new BackdropStep(_heldCount, false);
        int take = held ? settled : steady;
        if (take == 0)
        {
            _heldCount = 0;
            return default;
        }
        layers[..take].CopyTo(_held);
        _heldCount = take;
        return new BackdropStep(take, true);
    }

    /// <summary>The copy no longer holds anything.</summary>
    public void Forget()
    {
        Array.Clear(_last);
        Array.Clear(_held);
        Array.Clear(_still);
        _lastCount = _heldCount = 0;
    }
}

/// <summary>One of the bottom sprites of a frame, as far as the backdrop's copy of it goes.</summary>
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
