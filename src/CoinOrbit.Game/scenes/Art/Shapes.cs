/*
 * Describes discs, rings, arcs, rounded rectangles, thick segments and polygons by how far a pixel
 * lies from their edge. Constructors and field initialisers work out what stays the same for a
 * shape, because Distance is evaluated pixel by pixel. The shapes do not change once built.
 * ArcShape also lends its Polar helper to the icon and effect painters, so arrowheads and dots
 * land exactly on the arcs they belong to.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace CoinOrbit.Scenes.Art;

/// <summary>
/// A shape as a signed distance in pixels (negative inside), with the box it can touch.
/// The painter turns the distance into one pixel of anti-aliased coverage.
/// </summary>
internal interface IShape
{
    /// <summary>
    /// The box holds the shape up to distance zero and no more; the outer part of the soft edge
    /// falls outside it.
    /// </summary>
    Vector2 Min { get; }
    Vector2 Max { get; }
    float Distance(float x, float y);
}

internal readonly struct DiscShape(Vector2 c, float r) : IShape
{
    public Vector2 Min => c - new Vector2(r);
    public Vector2 Max => c + new Vector2(r);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public float Distance(float x, float y)
    {
        float dx = x - c.X, dy = y - c.Y;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
}

/// <summary>
/// At radius 96 and half width 10, a pixel 100 from the centre gives 4 - 10 = -6, inside, while the
/// centre gives 86, outside.
/// </summary>
internal readonly struct RingShape(Vector2 c, float r, float halfWidth) : IShape
{
    public Vector2 Min => c - new Vector2(r + halfWidth);
    public Vector2 Max => c + new Vector2(r + halfWidth);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public float Distance(float x, float y)
    {
        float dx = x - c.X, dy = y - c.Y;
        return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfWidth;
    }
}

/// <summary>Part of a ring with round ends; the sweep may run either way.</summary>
internal readonly struct ArcShape : IShape
{
    private readonly Vector2 _c, _end0, _end1;
    private readonly float _r, _hw, _start, _sweep;

    public ArcShape(Vector2 c, float r, float halfWidth, float startDegrees, float sweepDegrees)
    {
        _c = c;
        _r = r;
        _hw = halfWidth;
        // a negative sweep is the same arc read from its other end
        if (sweepDegrees < 0) { startDegrees += sweepDegrees; sweepDegrees = -sweepDegrees; }
        // By now a start of 30 with a sweep of -90 has become -60 with 90, and it is stored as 300
        // with 90. Sweeps beyond a full turn are cut to 360.
        _start = Normalise(startDegrees);
        _sweep = Math.Min(sweepDegrees, 360f);
        _end0 = c + Polar(r, _start);
        _end1 = c + Polar(r, _start + _sweep);
        // the box holds both ends and every axis point the sweep passes
        var min = Vector2.Min(_end0, _end1);
        var max = Vector2.Max(_end0, _end1);
        for (int k = 0; k < 4; k++)
        {
            // Measures how far past the start each axis lies. With start 310 and sweep 100, the
            // axis at 0 is 50 along and counts, while those at 90, 180 and 270 are 140, 230 and
            // 320 along and are skipped.
            if (Normalise(k * 90f - _start) > _sweep) continue;
            var p = c + Polar(r, k * 90f);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min - new Vector2(halfWidth);
        Max = max + new Vector2(halfWidth);
    }

    public Vector2 Min { get; }
    public Vector2 Max { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public float Distance(float x, float y)
    {
        float dx = x - _c.X, dy = y - _c.Y;
        if (_sweep >= 360f) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - _r) - _hw;
        float t = Normalise(MathF.Atan2(dy, dx) * (180f / MathF.PI) - _start);
        if (t <= _sweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - _r) - _hw;
        var p = new Vector2(x, y);
        // Past the sweep the nearest part of the arc is one of its ends, and measuring from those
        // points is what makes the caps round.
        return MathF.Min(Vector2.Distance(p, _end0), Vector2.Distance(p, _end1)) - _hw;
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so a negative one needs a turn added: -90 gives
    /// 270, and 725 gives 5.
    /// </summary>
    internal static float Normalise(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>
    /// An offset from the centre, not a position, so callers add the centre. With y growing
    /// downwards, 90 degrees gives a point straight below.
    /// </summary>
    internal static Vector2 Polar(float r, float deg)
    {
        float a = deg * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}

/// <summary>
/// A negative strokeHalfWidth means a filled shape; zero or more means an outline centred on the
/// edge, and only then does the box grow. Max must not be below min on either axis, or the radius
/// clamp throws.
/// </summary>
internal readonly struct RoundRectShape(Vector2 min, Vector2 max, float radius, float strokeHalfWidth = -1) : IShape
{
    private readonly Vector2 _c = (min + max) / 2;
    private readonly Vector2 _half = (max - min) / 2;
    private readonly float _r = Math.Clamp(radius, 0, Math.Min(max.X - min.X, max.Y - min.Y) / 2);

    public Vector2 Min => min - new Vector2(Math.Max(0, strokeHalfWidth));
    public Vector2 Max => max + new Vector2(Math.Max(0, strokeHalfWidth));

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public float Distance(float x, float y)
    {
        // Symmetry folds the pixel into one quarter, measured from the centre of the corner's
        // rounding. With half size (50, 20) and radius 10, the offset (50, 20) gives (10, 10) and
        // a distance of 14.1 - 10 = 4.1, so the sharp corner is outside; the centre gives -10 - 10
        // = -20.
        float qx = MathF.Abs(x - _c.X) - _half.X + _r;
        float qy = MathF.Abs(y - _c.Y) - _half.Y + _r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
        return strokeHalfWidth < 0 ? d : MathF.Abs(d) - strokeHalfWidth;
    }
}

/// <summary>A thick segment with round caps; a zero-length one is a dot.</summary>
internal readonly struct CapsuleShape(Vector2 a, Vector2 b, float halfWidth) : IShape
{
    private readonly Vector2 _ab = b - a;
    /// <summary>
    /// Zero for a segment without length keeps h at 0, so the distance is taken from a and nothing
    /// is divided by zero.
    /// </summary>
    private readonly float _inv = (b - a).LengthSquared() > 1e-9f ? 1f / (b - a).LengthSquared() : 0f;

    public Vector2 Min => Vector2.Min(a, b) - new Vector2(halfWidth);
    public Vector2 Max => Vector2.Max(a, b) + new Vector2(halfWidth);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public float Distance(float x, float y)
    {
        float px = x - a.X, py = y - a.Y;
        float h = Math.Clamp((px * _ab.X + py * _ab.Y) * _inv, 0, 1);
        float ex = px - _ab.X * h, ey = py - _ab.Y * h;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    }
}

/// <summary>Any simple or self-crossing polygon, inside by the even-odd rule.</summary>
internal readonly struct PolygonShape : IShape
{
    private readonly Vector2[] _v;
    /// <summary>
    /// Each edge runs from corner i back to the one before it, and corner 0 pairs with the last, so
    /// callers need not repeat the first point.
    /// </summary>
    private readonly Vector2[] _edge;
    private readonly float[] _invLen2;

    public PolygonShape(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs three corners.", nameof(points));
        _v = points.ToArray();
        _edge = new Vector2[_v.Length];
        _invLen2 = new float[_v.Length];
        Min = _v[0];
        Max = _v[0];
        for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i++)
        {
            _edge[i] = _v[j] - _v[i];
            float l2 = _edge[i].LengthSquared();
            _invLen2[i] = l2 > 1e-12f ? 1f / l2 : 0f;
            Min = Vector2.Min(Min, _v[i]);
            Max = Vector2.Max(Max, _v[i]);
        }
    }

    public Vector2 Min { get; }
    public Vector2 Max { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(float x, float y)
    {
        var v = _v;
        var edge = _edge;
        var inv = _invLen2;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            float ex = edge[i].X, ey = edge[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float t = Math.Clamp((wx * ex + wy * ey) * inv[i], 0, 1);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            // Flips for each edge that a horizontal ray from the pixel crosses; including only one
            // end in the y test counts a shared corner once. For (2, 2) in the triangle (0, 0),
            // (10, 0), (0, 10), only the slanted edge flips, with all three tests false, so the
            // pixel is inside.
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        // The loop compares squared distances, so one square root at the end is enough.
        float dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }
}
