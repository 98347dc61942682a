using System.Numerics;

namespace CarWorkshop.Platform.Tweens;

/// <summary>A smooth curve through points in order (Catmull-Rom), walked at even speed by arc length; reused between tweens.</summary>
internal sealed class PathCurve
{
    private const int SamplesPerSegment = 24;

    private Vector3[] _points = new Vector3[8];
    private int _count;
    private float[] _lengths = new float[8 * SamplesPerSegment + 1];
    private int _samples;

    public float Length { get; private set; }
    public Vector3 End => _points[_count - 1];

    /// <summary>Sizes the arrays for a path of <paramref name="points"/> points, so building one allocates nothing.</summary>
    public void Reserve(int points)
    {
        if (_points.Length < points + 1) _points = new Vector3[points + 1];
        int samples = (Math.Max(1, points) * SamplesPerSegment) + 1;
        if (_lengths.Length < samples) _lengths = new float[samples];
    }

    /// <summary>Builds the curve from <paramref name="start"/> through every point; a first point on the start is not doubled.</summary>
    public void Build(Vector3 start, ReadOnlySpan<Vector3> points)
    {
        int needed = points.Length + 1;
        if (_points.Length < needed) _points = new Vector3[needed * 2];
        _count = 0;
        _points[_count++] = start;
        foreach (var p in points)
            if (Vector3.DistanceSquared(p, _points[_count - 1]) > 1e-10f) _points[_count++] = p;

        int segments = Math.Max(1, _count - 1);
        _samples = segments * SamplesPerSegment + 1;
        if (_lengths.Length < _samples) _lengths = new float[_samples * 2];
        _lengths[0] = 0f;
        var previous = _points[0];
        for (int i = 1; i < _samples; i++)
        {
            var p = Evaluate((float)i / (_samples - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        Length = _lengths[_samples - 1];
    }

    /// <summary>The point at a fraction of the curve's length; 1 is exactly the last point.</summary>
    public Vector3 At(float fraction)
    {
        if (_count < 2 || fraction >= 1f) return _points[_count - 1];
        if (fraction <= 0f) return _points[0];
        float wanted = fraction * Length;
        int lo = 0, hi = _samples - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < wanted) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float local = span > 0f ? (wanted - _lengths[lo]) / span : 0f;
        return Evaluate((lo + local) / (_samples - 1));
    }

    private Vector3 Evaluate(float u)
    {
        if (_count < 2) return _points[0];
        int segments = _count - 1;
        float s = Math.Clamp(u, 0f, 1f) * segments;
        int i = Math.Min((int)s, segments - 1);
        float t = s - i;
        var p1 = _points[i];
        var p2 = _points[i + 1];
        var p0 = i > 0 ? _points[i - 1] : p1 + (p1 - p2);
        var p3 = i + 2 < _count ? _points[i + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
