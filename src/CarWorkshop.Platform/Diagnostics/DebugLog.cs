namespace CarWorkshop.Platform.Diagnostics;

/// <summary>The game's debug log: plain lines to a file and, when asked, to stdout. Engine warnings never come here.</summary>
public sealed class DebugLog : IDisposable
{
    private readonly TextWriter? _console;
    private readonly TextWriter? _file;
    private readonly char[] _buffer = new char[256];

    /// <param name="console">Where lines go (stdout in the game); null keeps them off the console.</param>
    /// <param name="filePath">A file that receives every line, in a folder that exists; null for none.</param>
    public DebugLog(TextWriter? console, string? filePath = null)
    {
        _console = console;
        // A missing folder is the caller's mistake to hear about, not something to create on a guess.
        // A full disk stops the log with one line, never the game.
        if (filePath is not null) _file = new GuardedWriter(new StreamWriter(filePath, append: false) { AutoFlush = true }, $"the log to {filePath}");
    }

    /// <summary>Receives every line as written, for tests and tools; null for none.</summary>
    public Action<string>? Listener { get; set; }

    public int Lines { get; private set; }

    /// <summary>The run journal, which gets every line too.</summary>
    internal ILogJournal? Journal { get; set; }

    public void Write(string line)
    {
        Lines++;
        Journal?.Log(line);
        _console?.WriteLine(line);
        _file?.WriteLine(line);
        Listener?.Invoke(line);
    }

    /// <summary>Writes a text followed by a number without building a string, for lines written every frame.</summary>
    public void Write(string prefix, float value)
    {
        if (Listener is not null)
        {
            Write(prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Lines++;
        Journal?.Log(prefix, value);
        prefix.CopyTo(0, _buffer, 0, Math.Min(prefix.Length, 128));
        int n = Math.Min(prefix.Length, 128);
        if (value.TryFormat(_buffer.AsSpan(n), out int written, default, System.Globalization.CultureInfo.InvariantCulture)) n += written;
        _buffer[n++] = '\n';
        _console?.Write(_buffer, 0, n);
        _file?.Write(_buffer, 0, n);
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>The engine's own warnings: one line each on stderr.</summary>
public static class EngineWarnings
{
    /// <summary>Where warnings go; tests may redirect it.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

    public static void Warn(string message)
    {
        try
        {
            Output.WriteLine("car-workshop: " + message);
        }
        catch (Exception e) when (OutputFailures.IsWriteFault(e))
        {
            // Nowhere left to say it.
        }
    }
}
