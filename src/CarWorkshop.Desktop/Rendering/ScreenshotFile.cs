using CarWorkshop.Platform;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A screenshot is saved whole or not at all: a full disk leaves no cut picture and is said in one line.</summary>
public static class ScreenshotFile
{
    /// <summary>Writes <paramref name="png"/> to <paramref name="path"/>; false, with the line on <paramref name="error"/>, when it is not all there.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> png, TextWriter error)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, png, 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a regular file is removed: the path may name a device or a pipe.
            if (FileKinds.Of(path, follow: false) == FileKind.Regular)
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // The line below says the picture is not whole.
                }
            }
            return Failed(path, e.Message, error);
        }
    }

    public static bool Failed(string path, string reason, TextWriter error)
    {
        error.WriteLine($"car-workshop: cannot save the screenshot to {Program.Shown(path)}: {Excerpt.Escape(reason, 120)}; no picture was saved");
        return false;
    }
}
