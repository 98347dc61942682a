using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>Textures the renderer draws into.</summary>
public static class RenderTargets
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401;

    // Mesa's software renderer keeps the window's pixels blue first; OpenGL's own name for the call, as the platform's GL library exports it.
    private static readonly IntPtr TexImage2D = FindTexImage2D();
    private static readonly IntPtr TexSubImage2D = Find("glTexSubImage2D");
    private static readonly IntPtr TexStorage2D = Find("glTexStorage2D");

    /// <summary>A render target without the depth buffer Raylib's own would carry: a 2D frame never tests depth, and it would cost as much memory as the picture.</summary>
    public static RenderTexture2D ColourOnly(int width, int height) => Make(width, height, blueFirst: false);

    /// <summary>
    /// Like <see cref="ColourOnly"/>, its pixels stored blue first, as a software renderer keeps the window's, where the GL
    /// library can be asked for that (<see cref="BlueFirst"/>): a same-sized blit from it into the window is then a plain copy of memory.
    /// </summary>
    public static RenderTexture2D WindowLike(int width, int height) => Make(width, height, BlueFirst);

    /// <summary>Whether <see cref="WindowLike"/> targets are stored blue first: the platform's GL library has <c>glTexImage2D</c>.</summary>
    public static bool BlueFirst => TexImage2D != IntPtr.Zero;

    /// <summary>The GL library's <c>glTexImage2D</c> among <paramref name="libraries"/>, or zero.</summary>
    public static IntPtr FindTexImage2D(params string[] libraries) => Find("glTexImage2D", libraries);

    /// <summary>The GL library's <paramref name="function"/> among <paramref name="libraries"/> (by default the platform's), or zero.</summary>
    internal static IntPtr Find(string function, params string[] libraries)
    {
        if (libraries.Length == 0) libraries = ["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var found)) return found;
        return IntPtr.Zero;
    }

    /// <summary>Whether <see cref="Stored"/> and <see cref="FillLevel"/> can be asked: the platform's GL library has <c>glTexStorage2D</c> and <c>glTexSubImage2D</c>.</summary>
    public static bool CanStore => TexStorage2D != IntPtr.Zero && TexSubImage2D != IntPtr.Zero;

    /// <summary>
    /// An RGBA8 texture of <paramref name="levels"/> mipmap levels, its store made at once for all of them, nothing written: Raylib
    /// makes a texture's levels only from pixels given, and a store made a level at a time is first made one level large, then
    /// moved to one for them all, the two held together for a moment. Zero when the driver made none.
    /// </summary>
    public static unsafe uint Stored(int width, int height, int levels)
    {
        // Raylib has no call to make a texture without a level; a texel's is replaced by the store.
        uint id = Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        Rlgl.EnableTexture(id);
        ((delegate* unmanaged<int, int, int, int, int, void>)TexStorage2D)(Texture2D, levels, Rgba8, width, height);
        Rlgl.DisableTexture();
        return id;
    }

    /// <summary>Writes <paramref name="rows"/> rows of RGBA8 <paramref name="pixels"/> into mipmap <paramref name="level"/> of <paramref name="texture"/> from row <paramref name="y"/>: Raylib writes only a texture's first level.</summary>
    public static unsafe void FillLevel(uint texture, int level, int y, int width, int rows, void* pixels)
    {
        Rlgl.EnableTexture(texture);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)TexSubImage2D)(Texture2D, level, 0, y, width, rows, Rgba, UnsignedByte, pixels);
        Rlgl.DisableTexture();
    }

    private static unsafe RenderTexture2D Make(int width, int height, bool blueFirst)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (blueFirst)
        {
            // Raylib names no such layout; an unsized format given blue-first pixels makes Mesa store them so.
            Rlgl.EnableTexture(target.Texture.Id);
            ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)TexImage2D)(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
            Rlgl.DisableTexture();
        }
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
