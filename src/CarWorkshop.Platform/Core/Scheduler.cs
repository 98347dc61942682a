using CarWorkshop.Platform.Timing;

namespace CarWorkshop.Platform.Core;

/// <summary>Delayed calls of an operation by name; each belongs to its component's object and ends with it.</summary>
public sealed class Scheduler
{
    // Time comparisons allow for float steps summing to just under a whole delay.
    internal const double Epsilon = 1e-6;

    private struct Entry
    {
        public Component Target;
        public string Operation;
        public double Due;
    }

    private readonly List<Entry> _entries = new(32);
    private readonly IClock _clock;

    internal Scheduler(IClock clock) => _clock = clock;

    public int Pending => _entries.Count;

    /// <summary>Whether a delayed call of a component of the object is still to come.</summary>
    public bool HasPendingOn(SceneObject owner)
    {
        foreach (var e in _entries)
            if (e.Target is { IsRemoved: false } c && c.Object == owner) return true;
        return false;
    }

    public void Schedule(Component target, string operation, float seconds) =>
        _entries.Add(new Entry { Target = target, Operation = operation, Due = _clock.Now + seconds });

    internal void Run(Engine engine)
    {
        // Entries added while running wait for the next frame, as a delay of 0 s would in a real frame loop.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Target is null || e.Due > _clock.Now + Epsilon) continue;
            _entries[i] = default;
            if (!e.Target.IsRemoved && !e.Target.Object.Destroyed)
                engine.InvokeOn(e.Target, e.Operation, InvokeCause.Delayed);
        }
        _entries.RemoveAll(static e => e.Target is null);
    }

    internal void DropWhere(Func<SceneObject, bool> dies) =>
        _entries.RemoveAll(e => e.Target is null || dies(e.Target.Object));
}
