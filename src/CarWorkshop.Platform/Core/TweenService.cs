using System.Numerics;
using CarWorkshop.Platform.Tweens;

namespace CarWorkshop.Platform.Core;

/// <summary>What became of a tween request.</summary>
public enum TweenOutcome
{
    Started,
    /// <summary>An identical tween of the same kind runs already.</summary>
    Dropped,
    /// <summary>No live target, or a path that the scene lacks.</summary>
    Ignored,
}

/// <summary>Runs tweens on scene objects in game time.</summary>
/// <remarks>
/// Overwrite rule: starting a tween of the same kind on an object that still runs one removes the running one,
/// unless both requests are identical in every value, in which case the new one is dropped.
/// The four kinds are distinct: a path tween leaves a running move (and its completion step) alone; no flow of the game starts both on one object.
/// A tween is first advanced in the frame after the one that requested it, wherever the request came from (a scene start, a per-frame call,
/// a pointer call, a button, a completion step), so every leg lasts its full duration in frames.
/// A leg begins when the service first advances it; the finished tween no longer counts as running when its completion step runs.
/// Tweens come from a pool, so steady play allocates nothing.
/// </remarks>
public sealed class TweenService
{
    private readonly List<Tween> _active = new(64);
    private readonly List<Tween> _started = new(16);
    private readonly Stack<Tween> _pool = new(64);
    // Only path tweens need a curve, and a curve's arrays are most of a tween's size: they have a pool of their own.
    private readonly Stack<PathCurve> _curves = new(8);
    private readonly Engine _engine;
    private bool _updating;

    internal TweenService(Engine engine) => _engine = engine;

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (!t.Dead) n++;
            foreach (var t in _started) if (!t.Dead) n++;
            return n;
        }
    }

    /// <summary>Starts the tween the request describes.</summary>
    public void startTween(TweenRequest request)
    {
        var journal = _engine.Journal;
        if (request.target is not { Destroyed: false } target ||
            (request.kind == TweenKind.MoveAlongPath && pathPoints(request.path ?? "").Length == 0))
        {
            journal?.Tween(request, TweenOutcome.Ignored, _engine.Time.DeltaTime);
            // The chain stops here without a sign to the player; whoever watches the run learns which path was missing.
            if (request.target is { Destroyed: false } alive) _engine.Diagnostics.MissingPath(alive.Name, request.path ?? "");
            return;
        }

        if (!ReplaceSameKind(_active, request) || !ReplaceSameKind(_started, request))
        {
            journal?.Tween(request, TweenOutcome.Dropped, _engine.Time.DeltaTime);
            return;
        }
        journal?.Tween(request, TweenOutcome.Started, _engine.Time.DeltaTime);

        var tween = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tween.Reset(request, target);
        tween.RequestedIn = _engine.Time.Frame;
        // Tweens started while the service is advancing begin with the next frame.
        if (_updating) _started.Add(tween); else _active.Add(tween);
    }

    /// <summary>Pauses every tween of the object; each keeps its progress.</summary>
    public void pauseTweens(SceneObject? target) => SetPaused(target, true);

    /// <summary>Lets every paused tween of the object go on from where it stood.</summary>
    public void resumeTweens(SceneObject? target) => SetPaused(target, false);

    /// <summary>Ends every tween of the object at once: no completion step, values stay as they are.</summary>
    public void stopTweens(SceneObject? target)
    {
        if (target is null) return;
        foreach (var t in _active) if (t.Target == target) t.Dead = true;
        foreach (var t in _started) if (t.Target == target) t.Dead = true;
    }

    /// <summary>The points of a named path of the running scene; empty when the scene has none of that name.</summary>
    public ReadOnlySpan<Vector3> pathPoints(string name) => _engine.PathPoints(name);

    /// <summary>Whether the object has a tween of that kind running or waiting.</summary>
    public bool IsTweening(SceneObject target, TweenKind kind)
    {
        foreach (var t in _active) if (!t.Dead && t.Target == target && SameKind(t.Request.kind, kind)) return true;
        foreach (var t in _started) if (!t.Dead && t.Target == target && SameKind(t.Request.kind, kind)) return true;
        return false;
    }

    /// <summary>Whether a running one-leg tween will invoke a completion step on <paramref name="receiver"/>.</summary>
    public bool Awaits(SceneObject receiver)
    {
        foreach (var t in _active) if (Awaiting(t, receiver)) return true;
        foreach (var t in _started) if (Awaiting(t, receiver)) return true;
        return false;
    }

    private static bool Awaiting(Tween t, SceneObject receiver) =>
        !t.Dead && t.Request.loop == LoopMode.None && !string.IsNullOrEmpty(t.Request.completionStep) && (t.Request.completionReceiver ?? t.Target) == receiver;

    /// <summary>Whether the object has a paused tween, counting those started in this frame's update.</summary>
    public bool IsPaused(SceneObject target)
    {
        foreach (var t in _active) if (!t.Dead && t.Target == target && t.Paused) return true;
        foreach (var t in _started) if (!t.Dead && t.Target == target && t.Paused) return true;
        return false;
    }

    private void SetPaused(SceneObject? target, bool paused)
    {
        if (target is null) return;
        foreach (var t in _active) if (t.Target == target) t.Paused = paused;
        foreach (var t in _started) if (t.Target == target) t.Paused = paused;
    }

    private static bool SameKind(TweenKind a, TweenKind b) => a == b;

    /// <returns>False when an identical tween runs, so the new one is dropped.</returns>
    private static bool ReplaceSameKind(List<Tween> tweens, in TweenRequest request)
    {
        foreach (var t in tweens)
        {
            if (t.Dead || t.Target != request.target || !SameKind(t.Request.kind, request.kind)) continue;
            if (t.Request == request) return false;
            t.Dead = true;
        }
        return true;
    }

    internal void Update(float dt)
    {
        _updating = true;
        long frame = _engine.Time.Frame;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Dead) continue;
            // Requested earlier in this frame (per-frame call, pointer, button): its first step is the next frame's.
            if (t.RequestedIn == frame) continue;
            // A paused tween of a destroyed object ends too, rather than waiting for the next scene load.
            if (t.Target.Destroyed) { t.Dead = true; continue; }
            if (t.Paused) continue;
            Advance(t, dt);
        }
        _updating = false;

        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (!_active[i].Dead) continue;
            Recycle(_active[i]);
            _active.RemoveAt(i);
        }
        foreach (var t in _started)
        {
            if (t.Dead) Recycle(t); else _active.Add(t);
        }
        _started.Clear();
    }

    internal void DropWhere(Func<SceneObject, bool> dies)
    {
        foreach (var t in _active) if (dies(t.Target)) t.Dead = true;
        foreach (var t in _started) if (dies(t.Target)) t.Dead = true;
    }

    private void Recycle(Tween t)
    {
        if (t.Path is { } curve) _curves.Push(curve);
        t.Clear();
        _pool.Push(t);
    }

    /// <summary>Tweens kept ready when a scene loads: more than any stage runs at once, dying ones included.</summary>
    internal const int ReadyTweens = 32;

    /// <summary>Curves kept ready when a scene loads.</summary>
    internal const int ReadyCurves = 4;

    /// <summary>Fills the pools for the scene about to play, with curves sized for its longest path, so its tweens never reach the allocator.</summary>
    internal void Reserve(Scene scene)
    {
        while (_pool.Count < ReadyTweens) _pool.Push(new Tween());
        while (_curves.Count < ReadyCurves) _curves.Push(new PathCurve());
        int longest = 0;
        foreach (var points in scene.Paths.Values) longest = Math.Max(longest, points.Length);
        foreach (var curve in _curves) curve.Reserve(longest);
    }

    private void Advance(Tween t, float dt)
    {
        // Time is summed in double and compared with the scheduler's tolerance: sixty float steps of 1/60 s
        // add up to just under 1 s, which would end every leg a frame late.
        double step = dt;
        if (!t.Begun)
        {
            if (t.DelayLeft > 0)
            {
                t.DelayLeft -= step;
                if (t.DelayLeft > Scheduler.Epsilon) return;
                step = Math.Max(0, -t.DelayLeft);
            }
            Begin(t);
        }

        t.Elapsed += step;
        if (t.Elapsed < t.LegDuration - Scheduler.Epsilon)
        {
            float e = Ease.Apply(t.Request.ease, (float)(t.Elapsed / t.LegDuration));
            Apply(t, t.Reverse ? 1f - e : e);
            return;
        }

        // The leg is over: hold the exact end value, then report it.
        Apply(t, t.Reverse ? 0f : 1f);
        double carry = Math.Max(0, t.Elapsed - t.LegDuration);
        var request = t.Request;
        switch (request.loop)
        {
            case LoopMode.None:
                t.Dead = true;
                break;
            case LoopMode.Loop:
                t.Elapsed = t.LegDuration > 0f ? Math.Min(carry, t.LegDuration) : 0;
                break;
            case LoopMode.PingPong:
                t.Reverse = !t.Reverse;
                t.Elapsed = t.LegDuration > 0f ? Math.Min(carry, t.LegDuration) : 0;
                break;
        }

        if (!string.IsNullOrEmpty(request.completionStep))
            _engine.Invoke(request.completionReceiver ?? t.Target, request.completionStep, InvokeCause.Completion);

        // A looping leg starts over from its start value, after its completion step saw the end value.
        if (request.loop == LoopMode.Loop && !t.Dead) Apply(t, 0f);
    }

    private void Begin(Tween t)
    {
        t.Begun = true;
        var r = t.Request;
        var target = t.Target;
        switch (r.kind)
        {
            case TweenKind.Move:
                t.From = r.local ? target.LocalPosition : target.Position;
                t.To = r.position ?? new Vector3(r.x ?? t.From.X, r.y ?? t.From.Y, r.z ?? t.From.Z);
                break;
            case TweenKind.MoveAlongPath:
                t.From = target.Position;
                t.Path ??= _curves.Count > 0 ? _curves.Pop() : new PathCurve();
                t.Path.Build(t.From, pathPoints(r.path ?? ""));
                t.To = t.Path.End;
                break;
            case TweenKind.Scale:
                t.From = target.LocalScale;
                t.To = new Vector3(r.x ?? t.From.X, r.y ?? t.From.Y, r.z ?? t.From.Z);
                break;
            case TweenKind.Rotate:
                var a = target.LocalAngles;
                t.From = new Vector3(r.x.HasValue ? Wrap360(a.X) : a.X, r.y.HasValue ? Wrap360(a.Y) : a.Y, r.z.HasValue ? Wrap360(a.Z) : a.Z);
                t.To = new Vector3(Fold(t.From.X, r.x), Fold(t.From.Y, r.y), Fold(t.From.Z, r.z));
                break;
        }

        float distance = r.kind == TweenKind.MoveAlongPath ? t.Path!.Length : Vector3.Distance(t.From, t.To);
        t.LegDuration = r.speed is > 0f ? distance / r.speed.Value : r.duration;
        if (!(t.LegDuration >= 0f)) t.LegDuration = 0f;
    }

    /// <summary>Aims a rotation at b + 360 or b - 360 when b lies more than half a turn from a.</summary>
    internal static float Fold(float a, float? requested)
    {
        if (requested is not { } b) return a;
        if (b - a < -180f) return b + 360f;
        if (b - a > 180f) return b - 360f;
        return b;
    }

    internal static float Wrap360(float angle)
    {
        float w = angle % 360f;
        return w < 0f ? w + 360f : w;
    }

    private static void Apply(Tween t, float progress)
    {
        var target = t.Target;
        switch (t.Request.kind)
        {
            case TweenKind.Move:
                var p = Vector3.Lerp(t.From, t.To, progress);
                if (progress == 1f) p = t.To;
                else if (progress == 0f) p = t.From;
                if (t.Request.local) target.LocalPosition = p; else target.Position = p;
                break;
            case TweenKind.MoveAlongPath:
                target.Position = progress >= 1f ? t.To : t.Path!.At(progress);
                break;
            case TweenKind.Scale:
                target.LocalScale = progress == 1f ? t.To : progress == 0f ? t.From : Vector3.Lerp(t.From, t.To, progress);
                break;
            case TweenKind.Rotate:
                target.LocalAngles = progress == 1f ? t.To : progress == 0f ? t.From : Vector3.Lerp(t.From, t.To, progress);
                break;
        }
    }

    private sealed class Tween
    {
        public TweenRequest Request;
        public SceneObject Target = null!;
        public bool Dead, Paused, Begun, Reverse;
        public double DelayLeft, Elapsed;
        public long RequestedIn;
        public float LegDuration;
        public Vector3 From, To;
        /// <summary>The curve of a path tween, from the service's pool once it begins; null for the other kinds.</summary>
        public PathCurve? Path;

        public void Reset(in TweenRequest request, SceneObject target)
        {
            Request = request;
            Target = target;
            Dead = Paused = Begun = Reverse = false;
            DelayLeft = request.delay;
            Elapsed = 0;
            LegDuration = 0f;
        }

        public void Clear()
        {
            Request = default;
            Target = null!;
            Path = null;
        }
    }
}
