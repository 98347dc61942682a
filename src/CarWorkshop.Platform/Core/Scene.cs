using System.Numerics;
using CarWorkshop.Platform.Input;

namespace CarWorkshop.Platform.Core;

/// <summary>A loaded scene: its objects in scene order, named paths, materials and camera.</summary>
public sealed class Scene
{
    private readonly Dictionary<string, SceneObject> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3[]> _paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public Scene(string name) => Name = name;

    public string Name { get; }
    public Camera Camera { get; } = new();
    internal List<SceneObject> Objects { get; } = new(64);
    public IReadOnlyList<SceneObject> AllObjects => Objects;
    public IReadOnlyDictionary<string, Vector3[]> Paths => _paths;
    public IReadOnlyDictionary<string, Material> Materials => _materials;

    /// <summary>Creates an object at the end of the scene order (used by the loader and by test fixtures).</summary>
    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Scene = this, SceneIndex = Objects.Count };
        o.SetParent(parent);
        Objects.Add(o);
        _byName.TryAdd(name, o);
        return o;
    }

    /// <summary>Adds a named path; false when the name is taken.</summary>
    public bool AddPath(string name, Vector3[] points) => _paths.TryAdd(name, points);

    public Material AddMaterial(string name)
    {
        if (!_materials.TryGetValue(name, out var m)) _materials[name] = m = new Material(name);
        return m;
    }

    /// <summary>The first object of that exact name that is still in the game, or null.</summary>
    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var o)) return null;
        if (!o.Destroyed) return o;
        foreach (var other in Objects)
            if (!other.Destroyed && other.Name == name) return other;
        return null;
    }
}
