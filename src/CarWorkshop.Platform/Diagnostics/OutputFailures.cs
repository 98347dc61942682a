namespace CarWorkshop.Platform.Diagnostics;

/// <summary>
/// The run's own outputs (the debug log, the journal, stdout) can fail under it: a full disk, a closed pipe. Each output that
/// fails says so in one line on stderr and stops writing; play goes on, and the run ends with status 1 so a script knows
/// that what it was given is not whole.
/// </summary>
public static class OutputFailures
{
    private static int _count;

    /// <summary>True once an output of this process stopped writing.</summary>
    public static bool Any => Volatile.Read(ref _count) != 0;

    /// <summary>Reports that <paramref name="what"/> (such as "the journal to run.journal") could not be written and stops there.</summary>
    public static void Report(string what, Exception e)
    {
        Interlocked.Increment(ref _count);
        // A closed descriptor comes back as access denied, which would send the player looking at permissions.
        var reason = e is UnauthorizedAccessException ? "it is closed or not open for writing" : e.Message;
        EngineWarnings.Warn($"cannot write {Excerpt.Escape(what, 200)} ({Excerpt.Escape(reason, 120)}); stopped writing it");
    }

    /// <summary>The status a run that ended with <paramref name="status"/> exits with: 1 instead of 0 when an output was cut.</summary>
    public static int Status(int status) => status == 0 && Any ? 1 : status;

    /// <summary>Forgets earlier failures; for tests that run the game more than once in one process.</summary>
    public static void Reset() => Volatile.Write(ref _count, 0);

    /// <summary>An exception that says a write failed for reasons of the place written to, not of the game.</summary>
    public static bool IsWriteFault(Exception e) => e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException;
}

/// <summary>A text output that stops at its first failed write, reporting it once through <see cref="OutputFailures"/>.</summary>
/// <param name="what">What it writes where, for the report ("the log to log.txt"); null stops silently (stderr itself).</param>
public sealed class GuardedWriter(TextWriter inner, string? what) : TextWriter
{
    private bool _stopped;

    public override System.Text.Encoding Encoding => inner.Encoding;

    /// <summary>True once a write failed and the output stopped.</summary>
    public bool Stopped => _stopped;

    public override void Write(char value)
    {
        if (_stopped) return;
        try { inner.Write(value); }
        catch (Exception e) when (OutputFailures.IsWriteFault(e)) { Stop(e); }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        if (_stopped) return;
        try { inner.Write(buffer, index, count); }
        catch (Exception e) when (OutputFailures.IsWriteFault(e)) { Stop(e); }
    }

    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (_stopped) return;
        try { inner.Write(buffer); }
        catch (Exception e) when (OutputFailures.IsWriteFault(e)) { Stop(e); }
    }

    public override void Write(string? value)
    {
        if (_stopped) return;
        try { inner.Write(value); }
        catch (Exception e) when (OutputFailures.IsWriteFault(e)) { Stop(e); }
    }

    public override void WriteLine(string? value)
    {
        if (_stopped) return;
        try { inner.WriteLine(value); }
        catch (Exception e) when (OutputFailures.IsWriteFault(e)) { Stop(e); }
    }

    public override void Flush()
    {
        if (_stopped) return;
        try { inner.Flush(); }
        catch (Exception e) when (OutputFailures.IsWriteFault(e)) { Stop(e); }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Closing flushes what is left; a full disk fails there too.
            try { inner.Dispose(); }
            catch (Exception e) when (OutputFailures.IsWriteFault(e)) { if (!_stopped) Stop(e); }
        }
        base.Dispose(disposing);
    }

    private void Stop(Exception e)
    {
        _stopped = true;
        if (what is not null) OutputFailures.Report(what, e);
    }
}
