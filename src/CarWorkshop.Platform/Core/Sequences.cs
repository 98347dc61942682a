using CarWorkshop.Platform.Timing;

namespace CarWorkshop.Platform.Core;

/// <summary>Timed sequences: iterators that act, wait and act again, resumed from the frame loop.</summary>
public sealed class Sequences
{
    private struct Running
    {
        public SceneObject Owner;
        public Component? Starter;
        public IEnumerator<Wait> Body;
        public double ResumeAt;
    }

    private readonly List<Running> _running = new(16);
    private readonly IClock _clock;
    private Engine? _engine;

    internal Sequences(IClock clock) => _clock = clock;

    internal void Bind(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    /// <summary>Whether a timed sequence runs on the object.</summary>
    public bool IsRunningOn(SceneObject owner)
    {
        foreach (var r in _running)
            if (r.Body is not null && r.Owner == owner && r.Starter is not { IsRemoved: true }) return true;
        return false;
    }

    /// <summary>Runs the sequence up to its first wait at once, then resumes it after each wait; it ends with its object, or with the component that started it.</summary>
    public void Start(SceneObject owner, IEnumerator<Wait> body, Component? starter = null)
    {
        var entry = new Running { Owner = owner, Body = body, Starter = starter };
        if (Advance(ref entry)) _running.Add(entry);
    }

    internal void Run()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Body is null || r.ResumeAt > _clock.Now + Scheduler.Epsilon) continue;
            if (r.Owner.Destroyed || r.Starter is { IsRemoved: true } || !Advance(ref r)) r.Body = null!;
            _running[i] = r;
        }
        _running.RemoveAll(static r => r.Body is null);
    }

    private bool Advance(ref Running r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (MissingSceneObjectException)
        {
            return false;
        }
        catch (Exception e)
        {
            _engine?.ReportFault(r.Owner.Name, "sequence", e);
            return false;
        }
        if (more) r.ResumeAt = _clock.Now + r.Body.Current.Seconds;
        return more;
    }

    internal void DropWhere(Func<SceneObject, bool> dies) => _running.RemoveAll(r => r.Body is null || dies(r.Owner));
}
