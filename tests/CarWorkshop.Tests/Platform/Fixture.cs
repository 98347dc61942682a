using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>Frame stepping and tiny scenes built in code, shared by the engine tests.</summary>
internal static class Fixture
{
    /// <summary>The fixed frame time every engine test steps with.</summary>
    public const float Dt = 1f / 60f;

    /// <summary>Steps the engine <paramref name="count"/> frames of <see cref="Dt"/>.</summary>
    public static void Frames(this Engine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.Step(Dt);
    }

    /// <summary>An engine running a fresh scene that holds one object per name, in that order.</summary>
    public static Engine Running(out Scene scene, params string[] names)
    {
        var engine = new Engine(new EngineOptions { Scenes = new FixtureScenes() });
        scene = new Scene("fixture");
        foreach (var name in names) scene.Add(name);
        engine.LoadSceneNow(scene);
        return engine;
    }

    /// <summary>Adds a component built by the test and hands it back typed.</summary>
    public static T Attach<T>(this SceneObject target, T component) where T : Component => (T)target.AddComponent(component);

    /// <summary>A linear scale tween of x and y, the shape of the game's hint pulses.</summary>
    public static TweenRequest Pulse(SceneObject target, float size, float seconds, LoopMode loop = LoopMode.PingPong) => new()
    {
        target = target, kind = TweenKind.Scale, x = size, y = size, duration = seconds, ease = EaseCurve.linear, loop = loop,
    };

    /// <summary>A linear move in scene coordinates.</summary>
    public static TweenRequest MoveTo(SceneObject target, Vector3 to, float seconds) => new()
    {
        target = target, kind = TweenKind.Move, position = to, duration = seconds, ease = EaseCurve.linear,
    };

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

/// <summary>Scenes by name for <see cref="Engine.LoadScene"/>: each load builds a fresh scene.</summary>
internal sealed class FixtureScenes : ISceneSource
{
    private readonly Dictionary<string, Func<Scene>> _builders = new(StringComparer.Ordinal);

    public FixtureScenes With(string name, Func<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool Has(string name) => _builders.ContainsKey(name);

    public Scene Create(string name) => _builders[name]();
}

/// <summary>What the probes of one test saw, in call order, as "frame label.Call".</summary>
public sealed class Journal
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string line) => _lines.Add(line);

    /// <summary>The lines that mention <paramref name="label"/>, without their frame numbers.</summary>
    public string[] Of(string label)
    {
        var found = new List<string>();
        foreach (var line in _lines)
        {
            var text = line[(line.IndexOf(' ') + 1)..];
            if (text.StartsWith(label + ".", StringComparison.Ordinal)) found.Add(text);
        }
        return found.ToArray();
    }
}

/// <summary>Records every engine call it receives; hooks let a test script what the component does inside a call.</summary>
public class LifecycleProbe : Component
{
    public LifecycleProbe() : this(new Journal(), "probe") { }

    public LifecycleProbe(Journal journal, string label)
    {
        Journal = journal;
        Label = label;
    }

    public Journal Journal;
    public string Label;
    public Action<LifecycleProbe>? OnAwoken;
    public Action<LifecycleProbe>? OnStarted;
    public Action<LifecycleProbe>? OnUpdated;
    public Action<LifecycleProbe>? OnPressed;
    public Action<LifecycleProbe>? OnDragged;
    public Action<LifecycleProbe>? OnReleased;
    public Action<LifecycleProbe>? OnDisabled;
    public Action<LifecycleProbe>? OnPinged;

    public int Updates { get; private set; }

    /// <summary>An operation for completion steps, delayed calls and buttons.</summary>
    public void Ping()
    {
        Note("Ping");
        OnPinged?.Invoke(this);
    }

    /// <summary>A timed sequence that notes when it starts and when its one wait is over.</summary>
    public IEnumerator<Wait> Sequence(float wait)
    {
        Note("sequence");
        yield return new Wait(wait);
        Note("sequence resumed");
    }

    /// <summary>The frame number, for hooks that act in one frame only.</summary>
    public long Frame => Engine.Time.Frame;

    protected internal override void Awake()
    {
        Note("Awake");
        OnAwoken?.Invoke(this);
    }

    protected internal override void Start()
    {
        Note("Start");
        OnStarted?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        Note("Update");
        OnUpdated?.Invoke(this);
    }

    protected internal override void OnPointerDown()
    {
        Note("Down");
        OnPressed?.Invoke(this);
    }

    protected internal override void OnDrag()
    {
        Note("Drag");
        OnDragged?.Invoke(this);
    }

    protected internal override void OnPointerUp()
    {
        Note("Up");
        OnReleased?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Note("Disable");
        OnDisabled?.Invoke(this);
    }

    private void Note(string call) => Journal.Add($"{(Object.HasEngine ? Engine.Time.Frame : -1)} {Label}.{call}");
}

/// <summary>Receives completion steps and delayed calls, noting the frame and the object's transform at each call.</summary>
public class StepProbe : Component
{
    public readonly List<StepCall> Calls = new();

    /// <summary>Runs inside <see cref="Again"/>, so a test can start the next tween from a completion step.</summary>
    public Action<StepProbe>? AgainDoes;

    public void Done() => Note(nameof(Done));

    public void Again()
    {
        Note(nameof(Again));
        AgainDoes?.Invoke(this);
    }

    public int Count(string step) => Calls.Count(c => c.Step == step);

    private void Note(string step) =>
        Calls.Add(new StepCall(step, Engine.Time.Frame, Object.Position, Object.LocalScale, Object.LocalAngles));
}

public readonly record struct StepCall(string Step, long Frame, Vector3 Position, Vector3 Scale, Vector3 Angles);

/// <summary>Tests that read or redirect the engine's warning output run alone: it is one process-wide writer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWarningsCollection
{
    public const string Name = "engine warnings";
}

/// <summary>Captures the engine's warning lines while alive.</summary>
internal sealed class CapturedWarnings : IDisposable
{
    private readonly TextWriter _previous = EngineWarnings.Output;
    private readonly StringWriter _text = new();

    public CapturedWarnings() => EngineWarnings.Output = TextWriter.Synchronized(_text);

    public string[] Lines => _text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => EngineWarnings.Output = _previous;
}
