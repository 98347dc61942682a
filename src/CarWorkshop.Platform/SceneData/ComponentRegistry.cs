using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using CarWorkshop.Platform.Core;

namespace CarWorkshop.Platform.SceneData;

/// <summary>Component types by class name, as scene data names them, with their public fields.</summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Why the reflection over component types is safe in a trimmed build: only the framework's assemblies are trimmed, the
    /// game's and the engine's are published whole, so every component type, field and operation scene data can name is there.
    /// </summary>
    internal const string KeptWhole = ComponentTypeInfo.KeptWhole;

    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _fields = new();

    /// <summary>Registers every concrete component type of the assemblies.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2059", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole)]
    public ComponentRegistry(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !type.IsSubclassOf(typeof(Component)) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            if (!_types.TryAdd(type.Name, type))
                throw new InvalidOperationException($"two component types are named {type.Name}: {_types[type.Name].FullName} and {type.FullName}");
            // Resolve each type's operations now, so the first handler attached in play does no reflection;
            // and build its static tables (its own and its bases'), so the first one started in play allocates none.
            ComponentTypeInfo.Of(type);
            for (var t = type; t != typeof(Component) && t is not null; t = t.BaseType) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        }
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public IEnumerable<string> Names => _types.Keys;

    /// <summary>The public instance fields that scene data may set, by exact name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    public IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type type)
    {
        if (!_fields.TryGetValue(type, out var map))
        {
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) map.TryAdd(f.Name, f);
            _fields[type] = map;
        }
        return map;
    }
}
