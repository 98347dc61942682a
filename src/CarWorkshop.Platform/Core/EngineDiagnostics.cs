namespace CarWorkshop.Platform.Core;

/// <summary>Records, without a word to the player, what the scene data lacked during play: objects a step required, operations invoked by a name no component has, and paths a tween named.</summary>
public sealed class EngineDiagnostics
{
    private const int Limit = 64;
    private readonly List<string> _misses = new();

    /// <summary>One line per miss, such as <c>scene2 required "Flare"</c> or <c>no operation "welderstep9" on "scene2"</c>.</summary>
    public IReadOnlyList<string> Misses => _misses;

    internal MissingSceneObjectException MissingObject(string who, string name)
    {
        Add($"{who} required \"{name}\"");
        return new MissingSceneObjectException(name);
    }

    internal MissingSceneObjectException Lacking(string component, string objectName, string lack)
    {
        var line = $"{component} needs {lack} on \"{objectName}\"";
        Add(line);
        return new MissingSceneObjectException(objectName, line);
    }

    internal void MissingOperation(string receiver, string operation) => Add($"no operation \"{operation}\" on \"{receiver}\"");

    internal void MissingPath(string target, string path) => Add($"no path \"{path}\" for \"{target}\"");

    private void Add(string line)
    {
        if (_misses.Count < Limit && !_misses.Contains(line)) _misses.Add(line);
    }
}
