/*
 * Does the geometry for convex outlines: tests whether two overlap or one holds a point, and
 * builds one from a picture's alpha. It keeps no state. HullFromAlpha collects pixel corners row
 * by row, MonotoneChain wraps them, and the hull is then moved to the pivot and scaled. Both tests
 * rely on their outlines being convex.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Engine.Physics;

internal static class ConvexMath
{
    /// <summary>Separating-axis test for two convex polygons.</summary>
    public static bool Overlaps(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);

    /// <summary>
    /// Tries the edge normals of a only, so Overlaps calls it both ways round: the separating edge
    /// may belong to either polygon.
    /// </summary>
    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % a.Length];
            var axis = new Vector2(-(q.Y - p.Y), q.X - p.X);
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            // Strict, so ranges that just meet, such as 0..1 and 1..2, do not separate and
            // touching shapes overlap. The axis is not unit length, but both ranges share its
            // scale.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    /// <summary>
    /// Needs at least one point, since poly[0] seeds both ends of the range.
    /// </summary>
    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (int i = 1; i < poly.Length; i++)
        {
            float d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    public static bool ContainsPoint(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        bool? sign = null;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // The point is on this edge's line, which favours neither side, so boundary points
            // count as inside. Comparing signs with each other accepts either winding.
            if (cross == 0) continue;
            bool s = cross > 0;
            if (sign == null) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    /// <summary>
    /// Convex hull of the picture's visible pixels, in local units around its pivot
    /// (y up), counter-clockwise. An empty picture gives no area.
    /// </summary>
    public static Vector2[] HullFromAlpha(Sprite sprite, byte threshold, Vector2? drawnSize)
    {
        var pts = new List<Vector2>();
        for (int y = 0; y < sprite.Height; y++)
        {
            int left = -1, right = -1;
            for (int x = 0; x < sprite.Width; x++)
            {
                // Alpha equal to the threshold still counts as invisible.
                if (sprite.AlphaAt(x, y) <= threshold) continue;
                if (left < 0) left = x;
                right = x;
            }
            if (left < 0) continue;
            // outer corners of the row's end pixels; y flips so up is positive
            float top = sprite.Height - y, bottom = sprite.Height - y - 1;
            pts.Add(new Vector2(left, top)); pts.Add(new Vector2(left, bottom));
            pts.Add(new Vector2(right + 1, top)); pts.Add(new Vector2(right + 1, bottom));
        }
        if (pts.Count == 0) return [];
        var hull = MonotoneChain(pts);
        // Units per pixel: 64 pixels drawn 2 units wide give 2 / 64 = 0.03125 on x.
        var scale = drawnSize is { } ds ? new Vector2(ds.X / sprite.Width, ds.Y / sprite.Height)
                                        : new Vector2(1f / sprite.PixelsPerUnit);
        var pivotPx = new Vector2(sprite.Pivot.X * sprite.Width, sprite.Pivot.Y * sprite.Height);
        for (int i = 0; i < hull.Length; i++) hull[i] = (hull[i] - pivotPx) * scale;
        return hull;
    }

    private static Vector2[] MonotoneChain(List<Vector2> points)
    {
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[points.Count * 2];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < points.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        // The way back adds the upper side; t keeps it from popping the finished lower one.
        for (int i = points.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        // The last point repeats the first and is cut: a single pixel's 4 corners end with k = 5
        // and return 4 points.
        return hull[..Math.Max(0, k - 1)];
    }
}
