namespace CarWorkshop.Platform.Diagnostics;

/// <summary>Where the debug log's lines go besides the console and the file: the run journal, one line per log line.</summary>
internal interface ILogJournal
{
    void Log(string line);
    /// <summary>A text followed by a number, written without building a string.</summary>
    void Log(string prefix, float value);
}
