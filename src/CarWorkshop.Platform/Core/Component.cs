using CarWorkshop.Platform.Timing;
using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>Base class of everything that scene data or code attaches to a scene object.</summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it:
/// 1. Created: by the scene loader (public fields set from the scene data, references resolved) or by <see cref="SceneObject.AddComponent{T}"/>.
/// 2. <see cref="Awake"/>: at once when added at run time; for a loaded scene after every object of the scene exists.
/// 3. <see cref="Start"/>: once, at the next start flush (before pointer routing and before per-frame calls), while the object is active.
/// 4. <see cref="Update"/>: once per frame, only for types that override it; while the game is paused only for types marked
///    <see cref="RunsWhilePausedAttribute"/>.
/// 5. Pointer calls: <see cref="OnPointerDown"/> on press, <see cref="OnDrag"/> every later frame while held, <see cref="OnPointerUp"/> on release.
///    For a type marked <see cref="CarriedOnTapAttribute"/>, a tap counts as held: drag calls go on with the button up until the next press.
/// 6. <see cref="OnDisable"/>: when the component is removed or its scene unloads.
/// 7. Removed: <see cref="SceneObject.RemoveComponent"/> takes effect at the end of the frame, so a handler can remove itself mid-call;
///    from the moment of the request it receives no further calls.
/// </remarks>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The engine running this component's scene.</summary>
    public Engine Engine => Object.Engine;

    internal bool Started;
    internal bool RemovalPending;
    internal bool Detached;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool HasStarted => Started;

    /// <summary>True from the removal request on; such a component receives no further calls.</summary>
    public bool IsRemoved => RemovalPending || Detached;

    internal ComponentTypeInfo Info = null!;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        Info = ComponentTypeInfo.Of(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnDrag() { }
    protected internal virtual void OnPointerUp() { }

    /// <summary>Invokes one of this component's own operations by name after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string operation, float seconds)
    {
        Engine.Journal?.Scheduled(this, operation, seconds);
        Engine.Scheduler.Schedule(this, operation, seconds);
    }

    /// <summary>Starts a timed sequence; its first action runs at once, and it ends with this component or its object.</summary>
    public void StartSequence(IEnumerator<Wait> sequence) => Engine.Sequences.Start(Object, sequence, this);

    /// <summary>Looks up a scene object of the running scene by exact name; null when there is none.</summary>
    public SceneObject? Find(string name) => Engine.Find(name);

    /// <summary>What this component needs and its object or scene data fields lack, such as "a sprite", or null when nothing is missing.</summary>
    /// <remarks>
    /// The scene loader asks once the scene is built and rejects the file at the component's line. A component added in play to an
    /// object that lacks something is not attached: the miss is noted in the diagnostics and the running step ends, as for a missing object.
    /// </remarks>
    protected internal virtual string? Lacks() => null;

    /// <summary>"a sprite" when the object has none; for <see cref="Lacks"/>.</summary>
    protected string? LacksSprite() => Object.Sprite is null ? "a sprite" : null;

    /// <summary>Like <see cref="Find"/>, but a missing object ends the running operation (scene data must provide it).</summary>
    public SceneObject Require(string name) => Engine.Find(name) ?? throw Engine.Diagnostics.MissingObject(GetType().Name, name);

    // Parts of objects a step looks up are scene data too: one that lacks the part ends the running operation like a missing object.

    /// <summary>The sprite of the named object; a missing object or sprite ends the running operation.</summary>
    public Sprite RequireSprite(string name) => SpriteOf(Require(name));

    /// <summary>The object's sprite; an object without one ends the running operation.</summary>
    public Sprite SpriteOf(SceneObject o) => o.Sprite ?? throw Engine.Diagnostics.Lacking(GetType().Name, o.Name, "a sprite");

    /// <summary>The button of the named object; a missing object or button ends the running operation.</summary>
    public Button RequireButton(string name)
    {
        var o = Require(name);
        return o.Button ?? throw Engine.Diagnostics.Lacking(GetType().Name, o.Name, "a button");
    }

    /// <summary>The particle system of the named object; a missing object or system ends the running operation.</summary>
    public ParticleSystem RequireParticles(string name)
    {
        var o = Require(name);
        return o.Particles ?? throw Engine.Diagnostics.Lacking(GetType().Name, o.Name, "a particle system");
    }
}

/// <summary>Thrown when a step looks up a scene object that the scene data lacks, or adds a component to an object that lacks what the
/// component needs; the engine ends the running entry point quietly.</summary>
public sealed class MissingSceneObjectException : Exception
{
    public MissingSceneObjectException(string name) : this(name, $"no scene object named \"{name}\"") { }

    public MissingSceneObjectException(string name, string message) : base(message) => ObjectName = name;

    public string ObjectName { get; }
}

/// <summary>Marks a component type that needs a box collider; adding it to an object without one adds a collider.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiresColliderAttribute : Attribute;

/// <summary>Marks a component whose <see cref="Component.Update"/> runs also in the frames while the game is paused
/// (<see cref="Engine.Pause"/>); every other per-frame call waits for the game to go on.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute;

/// <summary>Marks a pointer component whose object a tap picks up: after a press and release without moving it follows the pointer,
/// with drag calls every frame, until the next press (or the cancel input) releases it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CarriedOnTapAttribute : Attribute;
