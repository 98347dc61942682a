using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>Textures the renderer draws into.</summary>
public static class RenderTargets
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;

    // Mesa's software renderer keeps the window's pixels blue first; OpenGL's own name for the call, as the platform's GL library exports it.
    private static readonly IntPtr TexImage2D = FindTexImage2D();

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
    public static IntPtr FindTexImage2D(params string[] libraries)
    {
        if (libraries.Length == 0) libraries = ["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexImage2D", out var function)) return function;
        return IntPtr.Zero;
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
