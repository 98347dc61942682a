namespace ArtBake;

/// <summary>
/// art-bake CONTENT_ROOT OUT_DIR [ART_FOLDER] [--own-pages]: renders every SVG file under CONTENT_ROOT/ART_FOLDER (Art unless given) into
/// atlas pages (with --own-pages, a page for each picture) at a few pixel scales and writes them with their manifest into OUT_DIR (see <see cref="Bake"/>). A fault names the file in the form the
/// build shows as an error, and the exit status is 1.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool ownPages = args.Length > 0 && args[^1] == "--own-pages";
        if (ownPages) args = args[..^1];
        if (args.Length is not (2 or 3))
        {
            Console.Error.WriteLine("usage: art-bake CONTENT_ROOT OUT_DIR [ART_FOLDER] [--own-pages]");
            return 2;
        }
        try
        {
            var baked = Bake.Run(Path.GetFullPath(args[0]), Path.GetFullPath(args[1]), args.Length > 2 ? args[2] : "Art", ownPages);
            Console.WriteLine($"art-bake: {baked.Pictures} pictures on {baked.Pages} pages at {string.Join(", ", Bake.Scales)} px per unit");
            return 0;
        }
        catch (BakeException e)
        {
            Console.Error.WriteLine($"{e.File}: error ART1: {e.Message}");
            return 1;
        }
    }
}

/// <summary>A fault in the art or the scenes it is baked for, naming the file.</summary>
public sealed class BakeException(string file, string message) : Exception(message)
{
    public string File { get; } = file;
}
