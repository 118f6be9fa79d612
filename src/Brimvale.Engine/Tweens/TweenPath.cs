using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A Catmull-Rom spline through the points, walked at constant speed: the arc length is tabulated at
/// a few samples per segment and progress maps to a distance along it. Buffers are reused between tweens.
/// </summary>
internal sealed class TweenPath
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>();
    private int _count;
    private int _samplesPerSegment;

    // Tweens are made ahead in a pool; the spares are made with the first, with room for a short flight's path.
    public TweenPath()
    {
        if (s_sparePoints != null) return;
        s_sparePoints = new Stack<Vector3[]>(MaxSpares);
        s_spareLengths = new Stack<float[]>(MaxSpares);
        s_sparePoints.Push(new Vector3[8]);
        s_spareLengths.Push(new float[64]);
    }

    public void SetPoints(Vector3[] points, int samplesPerSegment)
    {
        if (points == null || points.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        if (_points.Length < points.Length) _points = Take(ref s_sparePoints, points.Length);
        Array.Copy(points, _points, points.Length);
        _count = points.Length;
        _samplesPerSegment = Math.Max(1, samplesPerSegment);
    }

    public Vector3 End => _points[_count - 1];

    public void Build()
    {
        int samples = Math.Max(0, _count - 1) * _samplesPerSegment + 1;
        if (_lengths.Length < samples) _lengths = Take(ref s_spareLengths, samples);
        _lengths[0] = 0;
        var prev = _points[0];
        for (int i = 1; i < samples; i++)
        {
            var p = SplineAt((float)i / _samplesPerSegment);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// <summary>Position at progress <paramref name="e"/> (clamped to 0..1) of the path's length.</summary>
    public Vector3 Evaluate(float e)
    {
        if (_count == 1) return _points[0];
        int last = (_count - 1) * _samplesPerSegment;
        float total = _lengths[last];
        if (!(e > 0) || total <= 0) return e >= 1 ? End : _points[0];
        if (e >= 1) return End;
        float d = e * total;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0 ? (d - _lengths[lo]) / span : 0;
        return SplineAt((lo + f) / _samplesPerSegment);
    }

    /// <summary>Ends the path; its arrays go to the next path made on this thread (a pooled tween seldom gets the
    /// same path work twice, so keeping them per tween would make a pair for every tween that ever flew one).</summary>
    public void Clear()
    {
        _count = 0;
        Give(ref s_sparePoints, ref _points);
        Give(ref s_spareLengths, ref _lengths);
    }

    [ThreadStatic] private static Stack<Vector3[]>? s_sparePoints;
    [ThreadStatic] private static Stack<float[]>? s_spareLengths;
    private const int MaxSpares = 8;

    private static T[] Take<T>(ref Stack<T[]>? spares, int length)
    {
        if (spares != null && spares.TryPeek(out var top) && top.Length >= length) return spares.Pop();
        return new T[length];
    }

    private static void Give<T>(ref Stack<T[]>? spares, ref T[] array)
    {
        if (array.Length == 0) return;
        spares ??= new Stack<T[]>(MaxSpares);
        if (spares.Count < MaxSpares) spares.Push(array);
        array = Array.Empty<T>();
    }

    // u in [0, count - 1]: segment index plus the parameter within it.
    private Vector3 SplineAt(float u)
    {
        int seg = Math.Min((int)u, _count - 2);
        float t = u - seg;
        var p1 = _points[seg];
        var p2 = _points[seg + 1];
        // Mirrored ghost points at both ends keep the curve through the first and last point.
        var p0 = seg > 0 ? _points[seg - 1] : 2 * p1 - p2;
        var p3 = seg + 2 < _count ? _points[seg + 2] : 2 * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
