using System.Numerics;
using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>A named object of a scene: a transform, optional parts (sprite, collider, text, button, audio, particles) and components.</summary>
/// <remarks>
/// The transform is 2D with depth: positions and scales are 3D, but only the z angle turns children.
/// World values are computed through the parent chain on every read, so there is no cache to invalidate.
/// </remarks>
public sealed class SceneObject : IPartOwner
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new(2);
    private Engine? _engine;

    public SceneObject(string name) => Name = name;

    public string Name { get; }
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            if (!value && _engine is not null) _engine.Deactivations++;
        }
    }
    private bool _active = true;
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Euler angles in degrees; only z turns the object in the 2D view.</summary>
    public Vector3 LocalAngles;

    private Sprite? _sprite;
    private BoxCollider? _collider;
    private Button? _button;
    private AudioSource? _audio;
    private ParticleSystem? _particles;

    // Parts know their object so that what they do can be written to the run journal under its name.
    public Sprite? Sprite { get => _sprite; set { _sprite = value; if (value is not null) value.Owner = this; } }
    public BoxCollider? Collider
    {
        get => _collider;
        set
        {
            bool changed = (_collider is null) != (value is null);
            _collider = value;
            if (changed) Journal?.Collider(this, value is not null);
        }
    }
    public TextDisplay? Text { get; set; }
    public Button? Button { get => _button; set { _button = value; if (value is not null) value.Owner = this; } }
    public AudioSource? Audio { get => _audio; set { _audio = value; if (value is not null) value.Owner = this; } }
    public ParticleSystem? Particles { get => _particles; set { _particles = value; if (value is not null) value.Owner = this; } }

    /// <summary>The running engine's journal, when there is one.</summary>
    internal RunJournal? Journal => _engine?.Journal;

    /// <summary>Sound asked for when the pointer presses this object; empty for none.</summary>
    public string PressSound { get; set; } = "";
    /// <summary>Counts presses the pointer routed to this object, for tests.</summary>
    public int Presses { get; private set; }
    /// <summary>Clip asked for when a dragged object is sent back where it was picked up (dropped short); empty for none.</summary>
    public string ReturnSound { get; set; } = "";
    /// <summary>Times the object was sent back after a drop that missed, for tests.</summary>
    public int Returns { get; private set; }

    /// <summary>The object was just sent back after a drop that missed: asks for <see cref="ReturnSound"/>.</summary>
    public void NoteReturned()
    {
        Returns++;
        Cue(ReturnSound, SoundCause.Return);
    }

    internal void NotePressed()
    {
        Presses++;
        Cue(PressSound, SoundCause.Press);
    }

    void IPartOwner.Told(AudioSource source, bool stop)
    {
        Journal?.Part("audio", this, stop ? "stop" : "play");
        Cue(source, stop);
    }

    void IPartOwner.Told(ParticleSystem particles, bool stop) => Journal?.Part("particles", this, stop ? "stop" : "play");

    /// <summary>Asks the running engine for a one-shot clip of this object; nothing outside a running scene or for no clip.</summary>
    internal void Cue(string clip, SoundCause cause)
    {
        if (clip.Length > 0) _engine?.Cue(new SoundCue(this, clip, false, cause, null));
    }

    internal void Cue(AudioSource source, bool stop)
    {
        if (source.Clip.Length > 0) _engine?.Cue(new SoundCue(this, source.Clip, stop, SoundCause.Source, source));
    }

    /// <summary>Survives scene loads once marked (see <see cref="Engine.KeepAlive"/>).</summary>
    public bool KeptAlive { get; internal set; }
    /// <summary>True once the object left the game (its scene unloaded or it was destroyed).</summary>
    public bool Destroyed { get; internal set; }

    internal Scene? Scene { get; set; }
    /// <summary>Position of the object in its scene's order; later objects draw on top at equal drawing order.</summary>
    internal int SceneIndex { get; set; }

    public Engine Engine => _engine ?? throw new InvalidOperationException($"\"{Name}\" is not in a running scene.");
    internal bool HasEngine => _engine is not null;
    internal void BindEngine(Engine engine) => _engine = engine;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o.Active) return false;
            return true;
        }
    }

    public void SetParent(SceneObject? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Z angle of the object in the world, degrees.</summary>
    public float WorldAngle => Parent is null ? LocalAngles.Z : Parent.WorldAngle + LocalAngles.Z;

    public Vector3 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Maps a point of this object's local space into the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = WorldScale;
        var (sin, cos) = MathF.SinCos(WorldAngle * (MathF.PI / 180f));
        float x = local.X * scale.X, y = local.Y * scale.Y;
        var origin = Position;
        return new Vector3(origin.X + x * cos - y * sin, origin.Y + x * sin + y * cos, origin.Z + local.Z * scale.Z);
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = WorldScale;
        var (sin, cos) = MathF.SinCos(WorldAngle * (MathF.PI / 180f));
        var d = world - Position;
        float x = d.X * cos + d.Y * sin, y = -d.X * sin + d.Y * cos;
        return new Vector3(SafeDivide(x, scale.X), SafeDivide(y, scale.Y), SafeDivide(d.Z, scale.Z));
    }

    private static float SafeDivide(float value, float by) => by == 0f ? 0f : value / by;

    /// <summary>Turns the object about its own z axis.</summary>
    public void Rotate(float degrees) => LocalAngles.Z += degrees;

    /// <summary>Adds a component; it is awakened at once and started at the next start flush.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component; in play, one that <see cref="Component.Lacks"/> something of this object is refused (see there).</summary>
    public Component AddComponent(Component component)
    {
        if (ComponentTypeInfo.Of(component.GetType()).RequiresCollider && Collider is null)
            Collider = BoxCollider.FitTo(this);
        component.Attach(this);
        if (_engine is not null && component.Lacks() is { } lack)
            throw _engine.Diagnostics.Lacking(component.GetType().Name, Name, lack);
        _components.Add(component);
        _engine?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not being removed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    /// <summary>Requests removal; it takes effect at the end of the frame, after the running entry point has finished.</summary>
    public void RemoveComponent(Component? component)
    {
        if (component is null || component.IsRemoved || !ReferenceEquals(component.Object, this)) return;
        component.RemovalPending = true;
        if (_engine is null) DetachNow(component);
        else _engine.OnComponentRemovalRequested(component);
    }

    /// <summary>Removes the collider at once: the object stops receiving the pointer.</summary>
    public void RemoveCollider() => Collider = null;

    internal void DetachNow(Component component)
    {
        component.RemovalPending = false;
        component.Detached = true;
        _components.Remove(component);
    }

    public override string ToString() => Name;
}
