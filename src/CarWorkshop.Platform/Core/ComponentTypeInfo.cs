using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using CarWorkshop.Platform.Timing;

namespace CarWorkshop.Platform.Core;

/// <summary>What the engine knows about a component type, resolved once per type: its operations by name and which entry points it overrides.</summary>
internal sealed class ComponentTypeInfo
{
    /// <summary>Why trimming may leave the reflection over component types alone.</summary>
    internal const string KeptWhole = "Component types live in the game's own assemblies, which the trimmed build keeps whole.";

    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private readonly Dictionary<string, Action<Component>> _operations = new(StringComparer.Ordinal);

    // `new T()` finds the constructor through the runtime's cache of the type, which only reflection objects of the type hold:
    // dropped by each garbage collection, it was built again by the first handler attached in play after one (224 B).
    // This constructor holds it for the life of the process.
    private readonly ConstructorInfo? _constructor;

    /// <summary>The type's name, as scene data and the journal give it.</summary>
    public string Name { get; }
    public bool RequiresCollider { get; }
    public bool HasUpdate { get; }
    public bool HasPointer { get; }
    public bool CarriedOnTap { get; }
    public bool RunsWhilePaused { get; }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    private ComponentTypeInfo(Type type)
    {
        Name = type.Name;
        _constructor = type.IsAbstract ? null : type.GetConstructor(Type.EmptyTypes);
        RequiresCollider = type.GetCustomAttribute<RequiresColliderAttribute>(inherit: true) is not null;
        CarriedOnTap = type.GetCustomAttribute<CarriedOnTapAttribute>(inherit: true) is not null;
        RunsWhilePaused = type.GetCustomAttribute<RunsWhilePausedAttribute>(inherit: true) is not null;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasPointer = Overrides(type, nameof(Component.OnPointerDown)) || Overrides(type, nameof(Component.OnDrag)) ||
                     Overrides(type, nameof(Component.OnPointerUp));

        Func<MethodInfo, Action<Component>>? makeVoid = null, makeSequence = null;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetParameters().Length != 0 || method.IsGenericMethodDefinition || method.IsSpecialName) continue;
            if (method.DeclaringType == typeof(object) || method.DeclaringType == typeof(Component)) continue;
            Action<Component>? call = null;
            if (method.ReturnType == typeof(void)) call = (makeVoid ??= Maker(type, nameof(MakeVoid)))(method);
            else if (method.ReturnType == typeof(IEnumerator<Wait>)) call = (makeSequence ??= Maker(type, nameof(MakeSequence)))(method);
            // The most derived declaration wins; GetMethods lists it first.
            if (call is not null) _operations.TryAdd(method.Name, call);
        }
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>The operation of that exact name, or null: a name with no operation does nothing.</summary>
    public Action<Component>? Find(string name) => _operations.GetValueOrDefault(name);

    public bool Has(string name) => _operations.ContainsKey(name);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    // Called through a delegate, not MethodInfo.Invoke: a repeated reflective call builds and compiles a stub for each
    // type's maker, a few milliseconds of start-up over the game's component types. Compiled natively, the makers exist once
    // for all classes, shared, and every component type is a class, so no instantiation needs code made at run time.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiated over component types only, which are classes: native code shares one body for them all.")]
    private static Func<MethodInfo, Action<Component>> Maker(Type type, string maker) =>
        typeof(ComponentTypeInfo).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).CreateDelegate<Func<MethodInfo, Action<Component>>>();

    private static Action<Component> MakeVoid<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    // An operation that is a timed sequence starts it on the component's object (a completion step may name one).
    private static Action<Component> MakeSequence<T>(MethodInfo method) where T : Component
    {
        var make = method.CreateDelegate<Func<T, IEnumerator<Wait>>>();
        return c => c.StartSequence(make((T)c));
    }
}
