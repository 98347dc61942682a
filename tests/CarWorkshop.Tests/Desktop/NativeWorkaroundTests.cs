using System.Numerics;
using System.Runtime.InteropServices;
using CarWorkshop.Desktop.Host;
using CarWorkshop.Desktop.Input;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>
/// Each native workaround of the window side finds what it reaches for in the libraries the game ships with, and where that
/// is missing (another Raylib build, another C library) it gives up quietly and the game does without it.
/// </summary>
public sealed class NativeWorkaroundTests
{
    private static readonly IntPtr Raylib_ = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);

    [Fact]
    public void The_button_and_key_callbacks_find_glfw_inside_raylib_and_a_library_without_it_gives_nothing()
    {
        Assert.NotNull(ElfSymbols.Find(Raylib_, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetCursorPos", "glfwSetKeyCallback"));
        // Then the window reads the buttons and keys once a frame, as Raylib does.
        Assert.Null(ElfSymbols.Find(Raylib_, "InitWindow", "glfwGetCurrentContext", "glfwNoSuchFunction"));
        Assert.Null(ElfSymbols.Find(NativeLibrary.Load("libc.so.6"), "InitWindow", "glfwGetCurrentContext"));
    }

    [Fact]
    public void The_backdrop_blits_with_raylibs_own_function_and_without_it_draws_its_sprites_every_frame()
    {
        Assert.True(Backdrop.CanBlit(Raylib_));
        Assert.False(Backdrop.CanBlit(NativeLibrary.Load("libc.so.6")));
        var quad = new SpriteQuad { Source = new Rectangle(0, 0, 1280, 720), Dest = new Rectangle(0, 0, 1280, 720), Tint = new Color(255, 255, 255, 255), Opaque = true };
        var layer = new BackdropLayer(quad, new Picture(new BakedPicture("Art/background.svg", new Vector2(17.78f, 10f), [])), new Color(0, 0, 0, 255), 0, 0, 1280, 720, 1280, 720);
        using var copying = new Backdrop(blits: true);
        using var drawing = new Backdrop(blits: false);

        BackdropLayer[] frame = [layer];
        Assert.Equal([default, new(1, true), new(1, false)], new[] { copying.Step(frame), copying.Step(frame), copying.Step(frame) });
        Assert.Equal([default, default, default], new BackdropStep[] { drawing.Step(frame), drawing.Step(frame), drawing.Step(frame) });
    }

    [Fact]
    public void The_backdrops_copy_is_stored_blue_first_through_the_gl_librarys_own_call_and_without_it_as_raylibs_targets_are()
    {
        Assert.NotEqual(IntPtr.Zero, RenderTargets.FindTexImage2D());
        Assert.True(RenderTargets.BlueFirst);
        // Then the copy is kept as Raylib keeps its own targets, and the blit converts the pixels as it copies them.
        Assert.Equal(IntPtr.Zero, RenderTargets.FindTexImage2D("libcarworkshop-no-such-gl.so.1", "libc.so.6"));
    }

    [Fact]
    public void A_page_read_during_play_fills_its_levels_through_the_gl_librarys_own_calls_and_without_them_is_read_whole()
    {
        Assert.True(RenderTargets.CanStore);
        // Then ArtPages reads the page whole and uploads it through Raylib, its mipmaps made by the driver, as before.
        foreach (var function in (string[])["glTexStorage2D", "glTexSubImage2D"])
            Assert.Equal(IntPtr.Zero, RenderTargets.Find(function, "libcarworkshop-no-such-gl.so.1", "libc.so.6"));
    }

    [Fact]
    public void Large_blocks_are_mapped_on_their_own_with_glibc_and_without_it_the_allocator_keeps_its_defaults()
    {
        Assert.True(NativeHeap.MapLargeBlocks());
        Assert.False(NativeHeap.MapLargeBlocks("libcarworkshop-no-such-c-library.so.6"));
    }
}
