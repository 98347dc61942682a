/*
 * Benchmarks raylib by drawing moving, spinning, fading copies of one texture and a frame counter
 * until the time limit, the first frame or the window's close ends the loop. Main parses the
 * arguments, opens the window, then builds the texture, quads and text buffer that the loop passes
 * through Update, FormatText and Draw. Width and Height are shared state: TryParse may overwrite
 * them, so it must run before the window and the quads are created. Bench mode times frames into a
 * preallocated array, which PrintBench summarises after the window has closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;

namespace BareRaylib;

/// <summary>
/// The libraries alone: one SVG texture drawn as 300 rotating, fading quads plus one text a frame.
/// Usage: bare-raylib [--bench SECONDS | --first-frame | --idle SECONDS] [--size WIDTHxHEIGHT]; no mode runs until the
/// window closes. The window is 1280x720 unless a size is given.
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Not constant because TryParse writes the --size value straight into these two fields; the
    /// window, the starting positions and the bounce limits in Update read them later.
    /// </summary>
    private static int Width = 1280;
    private static int Height = 720;
    private const int QuadCount = 300;
    private const int WarmupFrames = 60;
    /// <summary>
    /// Room for the 19-byte prefix, up to 19 digits of a non-negative long and the closing NUL, 39
    /// bytes at most.
    /// </summary>
    private const int TextCapacity = 64;

    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <rect x="4" y="4" width="56" height="56" rx="12" fill="#f2b632" stroke="#ffffff" stroke-width="4"/>
          <circle cx="32" cy="32" r="14" fill="#3a7bd5"/>
        </svg>
        """;

    private static readonly byte[] TextPrefix = "bare raylib, frame "u8.ToArray();

    public static int Main(string[] args)
    {
        // Taken first so start-up work below counts towards the first frame.
        long processStartTick = ProcessStartTick();
        if (!TryParse(args, out Mode mode, out double seconds))
        {
            Console.Error.WriteLine("usage: bare-raylib [--bench SECONDS | --first-frame | --idle SECONDS] [--size WIDTHxHEIGHT]");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        // As the game does: nothing in a 2D frame tests depth, so each clear leaves the depth buffer alone.
        Rlgl.DisableDepthMask();
        if (mode == Mode.Idle)
        {
            Raylib.SetTargetFPS(60);
        }

        // Uploading a texture needs the graphics context that InitWindow creates, so this can't
        // move above it.
        Texture2D texture = RasterizeSvg();
        Quad[] quads = CreateQuads();
        byte* text = (byte*)NativeMemory.Alloc(TextCapacity);

        // Sized up front so recording never allocates; frames past capacity still count, untimed.
        var frameMs = new double[mode == Mode.Bench ? (int)Math.Min(4_000_000, (seconds * 20_000) + WarmupFrames) : 1];
        long frames = 0;
        long steadyAllocStart = 0;
        int steadyGcStart = 0;
        long runStart = Stopwatch.GetTimestamp();
        long runLength = mode == Mode.Interactive || mode == Mode.FirstFrame ? long.MaxValue : (long)(seconds * Stopwatch.Frequency);

        while (!Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() - runStart < runLength)
        {
            // Snapshots the counters once the 60 warm-up frames are done, so the later differences
            // cover only the frames after them. A shorter run leaves both at zero, and PrintBench
            // then refuses to report.
            if (frames == WarmupFrames)
            {
                steadyAllocStart = GC.GetAllocatedBytesForCurrentThread();
                steadyGcStart = GC.CollectionCount(0);
            }

            long frameStart = Stopwatch.GetTimestamp();
            Update(quads, Raylib.GetFrameTime());
            FormatText(text, frames);
            Draw(texture, quads, text);
            // Draw ends with EndDrawing, so the measured time includes presenting the frame and
            // any wait made there.
            long frameEnd = Stopwatch.GetTimestamp();

            // A 10-second bench gets 200,060 slots, and the size stops growing at 4,000,000. The
            // other modes have a single slot, so only their first frame is stored.
            if (frames < frameMs.Length)
            {
                frameMs[frames] = (frameEnd - frameStart) * 1000.0 / Stopwatch.Frequency;
            }

            frames++;
            if (mode == Mode.FirstFrame)
            {
                long ms = Environment.TickCount64 - processStartTick;
                Console.WriteLine($"first-frame: ms={ms}");
                break;
            }
        }

        // Read before the clean-up and printing below, so what those allocate isn't charged to the
        // frames.
        long steadyAlloc = GC.GetAllocatedBytesForCurrentThread() - steadyAllocStart;
        int steadyGc = GC.CollectionCount(0) - steadyGcStart;

        // Native memory isn't garbage collected, so it is freed by hand. The texture must go
        // before CloseWindow destroys the context that owns it.
        NativeMemory.Free(text);
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();

        if (mode == Mode.Bench)
        {
            PrintBench(frameMs, frames, steadyAlloc, steadyGc);
        }
        else if (mode == Mode.Idle)
        {
            Console.WriteLine($"idle: frames={frames}");
        }

        return 0;
    }

    private static void Update(Quad[] quads, float dt)
    {
        for (int i = 0; i < quads.Length; i++)
        {
            // Quad is a struct, so without the ref these changes would land on a copy and be lost.
            ref Quad q = ref quads[i];
            q.Position += q.Velocity * dt;
            if (q.Position.X < 0f || q.Position.X > Width)
            {
                // Turning round and clamping go together: a quad at X = -3 moving at -100 restarts
                // from 0 at +100. Without the clamp, a shorter next step could leave it outside,
                // and it would flip back again.
                q.Velocity.X = -q.Velocity.X;
                q.Position.X = Math.Clamp(q.Position.X, 0f, Width);
            }

            if (q.Position.Y < 0f || q.Position.Y > Height)
            {
                q.Velocity.Y = -q.Velocity.Y;
                q.Position.Y = Math.Clamp(q.Position.Y, 0f, Height);
            }

            q.Angle += q.Spin * dt;
            q.Phase += dt;
        }
    }

    private static void Draw(Texture2D texture, Quad[] quads, byte* text)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(32, 36, 44, 255));
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        for (int i = 0; i < quads.Length; i++)
        {
            ref Quad q = ref quads[i];
            // The sine swings alpha between 25 and 255, so the value always fits a byte and a quad
            // never vanishes entirely.
            byte alpha = (byte)(140 + (115 * MathF.Sin(q.Phase * 2f)));
            var dest = new Rectangle(q.Position.X, q.Position.Y, q.Size, q.Size);
            // The origin of half the size makes Position the quad's centre and its pivot, so quads
            // overhang the window edge by half before they bounce.
            Raylib.DrawTexturePro(texture, source, dest, new Vector2(q.Size / 2f, q.Size / 2f), q.Angle, new Color((byte)255, (byte)255, (byte)255, alpha));
        }

        Raylib.DrawText((sbyte*)text, 12, 12, 24, Color.RayWhite);
        Raylib.EndDrawing();
    }

    private static void FormatText(byte* text, long frame)
    {
        // Written in place, NUL-terminated, so the per-frame text allocates nothing.
        var buffer = new Span<byte>(text, TextCapacity);
        TextPrefix.CopyTo(buffer);
        // The slice leaves out the last byte, which keeps a place for the NUL. Frame 7 writes one
        // digit at index 19 and the terminator at index 20.
        frame.TryFormat(buffer[TextPrefix.Length..^1], out int written, default, CultureInfo.InvariantCulture);
        buffer[TextPrefix.Length + written] = 0;
    }

    private static Quad[] CreateQuads()
    {
        // The fixed seed gives the same scene on each run at a given window size. Reordering the
        // initialisers below changes which draw feeds which field, and so the scene.
        var random = new Random(1234);
        var quads = new Quad[QuadCount];
        for (int i = 0; i < quads.Length; i++)
        {
            quads[i] = new Quad
            {
                Position = new Vector2(random.NextSingle() * Width, random.NextSingle() * Height),
                Velocity = new Vector2((random.NextSingle() - 0.5f) * 300f, (random.NextSingle() - 0.5f) * 300f),
                Angle = random.NextSingle() * 360f,
                Spin = (random.NextSingle() - 0.5f) * 180f,
                Phase = random.NextSingle() * 6f,
                Size = 32f + (random.NextSingle() * 64f),
            };
        }

        return quads;
    }

    private static Texture2D RasterizeSvg()
    {
        using var svg = new SKSvg();
        SKPicture picture = svg.FromSvg(Svg) ?? throw new InvalidOperationException("The built-in SVG did not parse.");
        SKRect bounds = picture.CullRect;
        int w = (int)bounds.Width;
        int h = (int)bounds.Height;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawPicture(picture);

        var pixels = new byte[w * h * 4];
        Texture2D texture;
        // The array stays pinned while Skia writes into it and raylib uploads from it. The pointer
        // isn't needed once the texture is loaded.
        fixed (byte* p = pixels)
        {
            // Raylib blends straight alpha.
            surface.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, w * 4, 0, 0);
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static void PrintBench(double[] frameMs, long frames, long steadyAlloc, int steadyGc)
    {
        long steadyFrames = frames - WarmupFrames;
        // Frames past the array's capacity were counted but not timed, so mean and p99 use the
        // recorded ones, while allocation is divided by all steady frames.
        int recorded = (int)Math.Min(frames, frameMs.Length);
        if (steadyFrames <= 0 || recorded <= WarmupFrames)
        {
            Console.Error.WriteLine($"bench: only {frames} frames, need more than {WarmupFrames}; run longer");
            return;
        }

        Span<double> steady = frameMs.AsSpan(WarmupFrames, recorded - WarmupFrames);
        double sum = 0;
        foreach (double ms in steady)
        {
            sum += ms;
        }

        // The percentile is picked by rank, which needs ascending order. With 250 samples,
        // ceil(247.5) - 1 selects index 247.
        steady.Sort();
        double p99 = steady[Math.Min(steady.Length - 1, (int)Math.Ceiling(steady.Length * 0.99) - 1)];
        double allocPerFrame = (double)steadyAlloc / steadyFrames;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"bench: frames={frames} mean_ms={sum / steady.Length:F3} p99_ms={p99:F3} alloc_bytes_per_frame={allocPerFrame:F1} gc0={steadyGc}"));
    }

    private static long ProcessStartTick()
    {
        // The kernel's start time has a 10 ms grain; good enough for a start-up figure of hundreds.
        using var self = Process.GetCurrentProcess();
        // Converts the wall-clock start into the TickCount64 scale Main subtracts from: a tick
        // count of 50,000 with 120 ms elapsed gives 49,880.
        TimeSpan sinceStart = DateTime.Now - self.StartTime;
        return Environment.TickCount64 - (long)sinceStart.TotalMilliseconds;
    }

    private static bool TryParse(string[] args, out Mode mode, out double seconds)
    {
        seconds = 0;
        mode = Mode.Interactive;
        // --size is recognised only as the last pair and is cut off before the mode is read, so
        // "--bench 10 --size 800x600" leaves "--bench 10".
        if (args.Length >= 2 && args[^2] == "--size")
        {
            var wh = args[^1].Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], out Width) || !int.TryParse(wh[1], out Height) || Width < 64 || Height < 64) return false;
            args = args[..^2];
        }
        if (args.Length == 0)
        {
            return true;
        }

        switch (args[0])
        {
            case "--first-frame" when args.Length == 1:
                mode = Mode.FirstFrame;
                return true;
            case "--bench" or "--idle" when args.Length == 2:
                mode = args[0] == "--bench" ? Mode.Bench : Mode.Idle;
                // Invariant culture makes "0.5" parse the same on every machine; zero, negative
                // and NaN durations fail the comparison and lead to the usage message.
                return double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0;
            default:
                return false;
        }
    }

    private enum Mode
    {
        Interactive,
        Bench,
        FirstFrame,
        Idle,
    }

    /// <summary>
    /// Velocity is in pixels per second, Angle in degrees and Spin in degrees per second. Phase
    /// grows by one each second and only drives the fade.
    /// </summary>
    private struct Quad
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Angle;
        public float Spin;
        public float Phase;
        public float Size;
    }
}
