using System.Numerics;
using System.Runtime.CompilerServices;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes.Art;

/// <summary>How a painted shape meets what is already on the canvas.</summary>
public enum BlendMode
{
    /// <summary>Paint on top.</summary>
    Over,
    /// <summary>Paint on top, but only where the canvas already has something (keeps its alpha).</summary>
    Atop,
    /// <summary>Cut the shape out of the canvas; the paint's alpha sets how much.</summary>
    Erase,
    /// <summary>Paint behind what is there.</summary>
    Under,
}

/// <summary>
/// An anti-aliased raster painter on an RGBA canvas (pixels, origin top-left, y down; angles in
/// degrees, 0 pointing right and growing clockwise on screen). The canvas is kept premultiplied so
/// blending and blurring have no dark halos; <see cref="ToRgba"/> hands out straight alpha, as the
/// host uploads it.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _px;
    private readonly float[] _mask;
    private int _mx0, _my0, _mx1, _my1;

    public SpritePainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
        _mask = new float[width * height];
        ResetMaskBox();
    }

    public int Width { get; }
    public int Height { get; }
    public BlendMode Blend { get; set; } = BlendMode.Over;

    /// <summary>The canvas as premultiplied RGBA floats, row by row.</summary>
    internal ReadOnlySpan<float> Premultiplied => _px;

    public void FillCircle(Vector2 centre, float radius, Paint paint) => Paint(new DiscShape(centre, radius), paint);

    /// <summary>A ring of <paramref name="width"/> centred on the circle of <paramref name="radius"/>.</summary>
    public void StrokeCircle(Vector2 centre, float radius, float width, Paint paint) =>
        Paint(new RingShape(centre, radius, width / 2), paint);

    /// <summary>The band between two radii.</summary>
    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Paint paint) =>
        Paint(new RingShape(centre, (innerRadius + outerRadius) / 2, (outerRadius - innerRadius) / 2), paint);

    /// <summary>Part of a ring, with round ends, from <paramref name="startDegrees"/> over <paramref name="sweepDegrees"/>.</summary>
    public void StrokeArc(Vector2 centre, float radius, float width, float startDegrees, float sweepDegrees, Paint paint) =>
        Paint(new ArcShape(centre, radius, width / 2, startDegrees, sweepDegrees), paint);

    public void FillRoundedRect(Vector2 min, Vector2 max, float radius, Paint paint) =>
        Paint(new RoundRectShape(min, max, radius), paint);

    /// <summary>The outline of a rounded rectangle, <paramref name="width"/> wide, centred on its edge.</summary>
    public void StrokeRoundedRect(Vector2 min, Vector2 max, float radius, float width, Paint paint) =>
        Paint(new RoundRectShape(min, max, radius, width / 2), paint);

    /// <summary>A filled polygon, convex or not (even-odd inside).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint) => Paint(new PolygonShape(points), paint);

    /// <summary>A polygon filled and outlined in one go, which rounds its corners by half of <paramref name="cornerWidth"/>.</summary>
    public void FillRoundedPolygon(ReadOnlySpan<Vector2> points, float cornerWidth, Paint paint)
    {
        Cover(new PolygonShape(points));
        for (int i = 0; i < points.Length; i++)
            Cover(new CapsuleShape(points[i], points[(i + 1) % points.Length], cornerWidth / 2));
        Commit(paint);
    }

    /// <summary>A thick line with round caps.</summary>
    public void Line(Vector2 from, Vector2 to, float width, Paint paint) => Paint(new CapsuleShape(from, to, width / 2), paint);

    /// <summary>A joined line through the points, round at caps and joins.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Paint paint, bool closed = false)
    {
        CoverPolyline(points, width / 2, closed);
        Commit(paint);
    }

    /// <summary>
    /// Several lines painted as one shape, so where they cross a see-through paint is not laid twice
    /// (used for the letters of <see cref="StrokeFont"/>).
    /// </summary>
    public void StrokePaths(IEnumerable<Vector2[]> paths, float width, Paint paint)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var p in paths) CoverPolyline(p, width / 2, closed: false);
        Commit(paint);
    }

    /// <summary>Corners of a regular polygon; the first points at <paramref name="rotationDegrees"/>.</summary>
    public static Vector2[] RegularPolygon(Vector2 centre, float radius, int sides, float rotationDegrees = -90)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++) pts[i] = centre + ArcShape.Polar(radius, rotationDegrees + 360f * i / sides);
        return pts;
    }

    /// <summary>Corners of a star, alternating outer and inner radius; the first tip points at <paramref name="rotationDegrees"/>.</summary>
    public static Vector2[] Star(Vector2 centre, float outerRadius, float innerRadius, int tips, float rotationDegrees = -90)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tips, 2);
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = centre + ArcShape.Polar(i % 2 == 0 ? outerRadius : innerRadius, rotationDegrees + 180f * i / tips);
        return pts;
    }

    /// <summary>Points along an ellipse turned by <paramref name="rotationDegrees"/>, from one angle to another.</summary>
    public static Vector2[] EllipsePoints(Vector2 centre, Vector2 radii, float fromDegrees, float toDegrees, float rotationDegrees = 0, int segments = 64)
    {
        var pts = new Vector2[segments + 1];
        float rot = rotationDegrees * (MathF.PI / 180f);
        float cr = MathF.Cos(rot), sr = MathF.Sin(rot);
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * (MathF.PI / 180f);
            float x = MathF.Cos(a) * radii.X, y = MathF.Sin(a) * radii.Y;
            pts[i] = centre + new Vector2(x * cr - y * sr, x * sr + y * cr);
        }
        return pts;
    }

    /// <summary>
    /// A blurred copy of the canvas's alpha in <paramref name="color"/>, moved by
    /// <paramref name="offset"/> and laid behind everything painted so far.
    /// </summary>
    public void DropShadow(Vector2 offset, float blurRadius, Color color)
    {
        var a = AlphaPlane((int)MathF.Round(offset.X), (int)MathF.Round(offset.Y));
        Blur(a, Width, Height, (int)MathF.Round(blurRadius));
        LayBehind(a, Premul.From(color), 1f);
    }

    /// <summary>
    /// A soft halo of <paramref name="color"/> round everything painted so far; <paramref name="strength"/>
    /// above 1 pushes the halo further out before it fades.
    /// </summary>
    public void OuterGlow(float radius, Color color, float strength = 1f)
    {
        var a = AlphaPlane(0, 0);
        Blur(a, Width, Height, (int)MathF.Round(radius));
        LayBehind(a, Premul.From(color), strength);
    }

    /// <summary>Another canvas laid on this one with the current <see cref="Blend"/>, shifted by whole pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawPainter(SpritePainter layer, int offsetX = 0, int offsetY = 0, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(layer);
        int x0 = Math.Max(0, offsetX), y0 = Math.Max(0, offsetY);
        int x1 = Math.Min(Width, offsetX + layer.Width), y1 = Math.Min(Height, offsetY + layer.Height);
        var src = layer._px;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int s = ((y - offsetY) * layer.Width + (x - offsetX)) * 4;
                float sa = src[s + 3] * opacity;
                if (sa <= 0) continue;
                Composite((y * Width + x) * 4, src[s] * opacity, src[s + 1] * opacity, src[s + 2] * opacity, sa);
            }
        }
    }

    /// <summary>
    /// A finished picture (straight alpha) drawn with its top-left corner at <paramref name="topLeft"/>,
    /// scaled by <paramref name="scale"/>; shrinking averages the source pixels under each canvas pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawSprite(Sprite sprite, Vector2 topLeft, float scale = 1f, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(scale);
        var src = sprite.Pixels;
        int sw = sprite.Width, sh = sprite.Height;
        int x0 = Math.Max(0, (int)MathF.Floor(topLeft.X)), y0 = Math.Max(0, (int)MathF.Floor(topLeft.Y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(topLeft.X + sw * scale));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(topLeft.Y + sh * scale));
        int n = scale >= 1 ? 1 : (int)MathF.Ceiling(1f / scale);
        float inv = 1f / (n * n * 255f);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < n; j++)
                {
                    for (int i = 0; i < n; i++)
                    {
                        int sx = (int)MathF.Floor((x + (i + 0.5f) / n - topLeft.X) / scale);
                        int sy = (int)MathF.Floor((y + (j + 0.5f) / n - topLeft.Y) / scale);
                        if (sx < 0 || sy < 0 || sx >= sw || sy >= sh) continue;
                        int k = (sy * sw + sx) * 4;
                        float pa = src[k + 3];
                        r += src[k] * pa / 255f; g += src[k + 1] * pa / 255f; b += src[k + 2] * pa / 255f; a += pa;
                    }
                }

                a *= inv * opacity;
                if (a <= 0) continue;
                Composite((y * Width + x) * 4, r * inv * opacity, g * inv * opacity, b * inv * opacity, a);
            }
        }
    }

    /// <summary>
    /// The canvas as straight RGBA bytes. Fully transparent pixels take the colour of the nearest
    /// visible one, so filtering and mipmaps of straight alpha do not pull a dark rim into the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        int n = Width * Height, w = Width, h = Height;
        var px = _px;
        var outp = new byte[n * 4];
        var queue = new int[n];
        var known = new bool[n];
        int head = 0, tail = 0;
        for (int i = 0; i < n; i++)
        {
            int k = i * 4;
            float a = px[k + 3];
            if (a < 0.5f / 255f) continue;
            float inv = 255f / a;
            outp[k] = (byte)Math.Min(255f, px[k] * inv + 0.5f);
            outp[k + 1] = (byte)Math.Min(255f, px[k + 1] * inv + 0.5f);
            outp[k + 2] = (byte)Math.Min(255f, px[k + 2] * inv + 0.5f);
            outp[k + 3] = (byte)Math.Min(255f, a * 255f + 0.5f);
            known[i] = true;
            queue[tail++] = i;
        }
        // breadth-first from the visible pixels: each empty pixel copies its nearest visible neighbour
        while (head < tail)
        {
            int i = queue[head++];
            int x = i % w, y = i / w;
            for (int d = 0; d < 4; d++)
            {
                int j;
                if (d == 0) { if (x == 0) continue; j = i - 1; }
                else if (d == 1) { if (x == w - 1) continue; j = i + 1; }
                else if (d == 2) { if (y == 0) continue; j = i - w; }
                else { if (y == h - 1) continue; j = i + w; }
                if (known[j]) continue;
                known[j] = true;
                outp[j * 4] = outp[i * 4];
                outp[j * 4 + 1] = outp[i * 4 + 1];
                outp[j * 4 + 2] = outp[i * 4 + 2];
                queue[tail++] = j;
            }
        }
        return outp;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit, Vector2? pivot = null) =>
        new(name, Width, Height, ToRgba(), pixelsPerUnit, pivot);

    private void Paint<T>(in T shape, Paint paint) where T : struct, IShape
    {
        Cover(shape);
        Commit(paint);
    }

    private void CoverPolyline(ReadOnlySpan<Vector2> points, float halfWidth, bool closed)
    {
        if (points.Length == 0) return;
        if (points.Length == 1) { Cover(new CapsuleShape(points[0], points[0], halfWidth)); return; }
        for (int i = 0; i + 1 < points.Length; i++) Cover(new CapsuleShape(points[i], points[i + 1], halfWidth));
        if (closed) Cover(new CapsuleShape(points[^1], points[0], halfWidth));
    }

    /// <summary>Adds a shape's coverage to the pending mask (the union keeps the larger coverage).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cover<T>(in T shape) where T : struct, IShape
    {
        var min = shape.Min;
        var max = shape.Max;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(max.X) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y) + 1);
        if (x0 >= x1 || y0 >= y1) return;
        _mx0 = Math.Min(_mx0, x0); _my0 = Math.Min(_my0, y0);
        _mx1 = Math.Max(_mx1, x1); _my1 = Math.Max(_my1, y1);
        var mask = _mask;
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            int row = y * Width;
            for (int x = x0; x < x1; x++)
            {
                float d = shape.Distance(x + 0.5f, py);
                if (d >= 0.5f) continue;
                float c = d <= -0.5f ? 1f : 0.5f - d;
                if (c > mask[row + x]) mask[row + x] = c;
            }
        }
    }

    /// <summary>Lays the paint through the pending mask and clears it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Commit(Paint paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var solid = paint as SolidPaint;
        var mask = _mask;
        for (int y = _my0; y < _my1; y++)
        {
            int row = y * Width;
            for (int x = _mx0; x < _mx1; x++)
            {
                float c = mask[row + x];
                if (c <= 0) continue;
                mask[row + x] = 0;
                var s = solid?.Value ?? paint.At(x + 0.5f, y + 0.5f);
                if (s.A <= 0) continue;
                Composite((row + x) * 4, s.R * c, s.G * c, s.B * c, s.A * c);
            }
        }
        ResetMaskBox();
    }

    private void ResetMaskBox()
    {
        _mx0 = Width; _my0 = Height; _mx1 = 0; _my1 = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Composite(int i, float r, float g, float b, float a)
    {
        var d = _px;
        switch (Blend)
        {
            case BlendMode.Over:
                {
                    float k = 1 - a;
                    d[i] = r + d[i] * k; d[i + 1] = g + d[i + 1] * k; d[i + 2] = b + d[i + 2] * k; d[i + 3] = a + d[i + 3] * k;
                    break;
                }
            case BlendMode.Atop:
                {
                    float da = d[i + 3], k = 1 - a;
                    d[i] = r * da + d[i] * k; d[i + 1] = g * da + d[i + 1] * k; d[i + 2] = b * da + d[i + 2] * k;
                    break;
                }
            case BlendMode.Erase:
                {
                    float k = 1 - a;
                    d[i] *= k; d[i + 1] *= k; d[i + 2] *= k; d[i + 3] *= k;
                    break;
                }
            case BlendMode.Under:
                {
                    float k = 1 - d[i + 3];
                    d[i] += r * k; d[i + 1] += g * k; d[i + 2] += b * k; d[i + 3] += a * k;
                    break;
                }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] AlphaPlane(int dx, int dy)
    {
        var a = new float[Width * Height];
        for (int y = Math.Max(0, dy); y < Math.Min(Height, Height + dy); y++)
        {
            for (int x = Math.Max(0, dx); x < Math.Min(Width, Width + dx); x++)
                a[y * Width + x] = _px[((y - dy) * Width + (x - dx)) * 4 + 3];
        }

        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LayBehind(float[] alpha, Premul color, float strength)
    {
        for (int i = 0; i < alpha.Length; i++)
        {
            float s = Math.Min(1f, alpha[i] * strength);
            if (s <= 0) continue;
            int k = i * 4;
            float free = 1 - _px[k + 3];
            if (free <= 0) continue;
            _px[k] += color.R * s * free; _px[k + 1] += color.G * s * free; _px[k + 2] += color.B * s * free; _px[k + 3] += color.A * s * free;
        }
    }

    /// <summary>
    /// Three box blurs each way, close to a Gaussian whose tail ends about 1.5 × <paramref name="radius"/>
    /// out; outside the canvas counts as empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Blur(float[] plane, int w, int h, int radius)
    {
        if (radius <= 0) return;
        int r = Math.Max(1, (int)MathF.Round(radius / 2f));
        // only the part that can hold anything: what is there now, plus the three passes' reach
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (plane[y * w + x] <= 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        }

        if (x1 < 0) return;
        int reach = 3 * r + 1;
        x0 = Math.Max(0, x0 - reach); y0 = Math.Max(0, y0 - reach);
        x1 = Math.Min(w, x1 + reach + 1); y1 = Math.Min(h, y1 + reach + 1);
        var tmp = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = y0; y < y1; y++) BoxLine(plane, y * w + x0, 1, x1 - x0, r, tmp);
            for (int x = x0; x < x1; x++) BoxLine(plane, y0 * w + x, w, y1 - y0, r, tmp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxLine(float[] p, int start, int stride, int n, int r, float[] tmp)
    {
        float inv = 1f / (2 * r + 1);
        float sum = 0;
        for (int i = 0; i <= Math.Min(r, n - 1); i++) sum += p[start + i * stride];
        for (int i = 0; i < n; i++)
        {
            tmp[i] = sum * inv;
            int add = i + r + 1, sub = i - r;
            if (add < n) sum += p[start + add * stride];
            if (sub >= 0) sum -= p[start + sub * stride];
        }
        for (int i = 0; i < n; i++) p[start + i * stride] = tmp[i];
    }
}
