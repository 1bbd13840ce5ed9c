using System.Numerics;
using System.Runtime.CompilerServices;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes.Art;

/// <summary>A colour with its components already multiplied by its alpha; the painter works in these.</summary>
internal readonly record struct Premul(float R, float G, float B, float A)
{
    public static Premul From(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new Premul(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }

    public static Premul Lerp(Premul x, Premul y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
}

/// <summary>One colour of a gradient, at <paramref name="Offset"/> from 0 (start) to 1 (end).</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>
/// What a shape is filled with: a solid colour or a gradient, sampled per pixel in canvas pixels
/// (origin top-left, y down). Angles are degrees, 0 pointing right and growing clockwise on screen.
/// </summary>
public abstract class Paint
{
    private protected Paint() { }

    internal abstract Premul At(float x, float y);

    public static Paint Solid(Color color) => new SolidPaint(color);

    public static Paint FromColor(Color color) => Solid(color);

    public static implicit operator Paint(Color color) => Solid(color);

    /// <summary>Colours along the line from <paramref name="from"/> to <paramref name="to"/>, held past both ends.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Color start, Color end) =>
        new LinearPaint(from, to, new GradientRamp([new(0, start), new(1, end)]));

    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) =>
        new LinearPaint(from, to, new GradientRamp(stops));

    /// <summary>Colours by distance from <paramref name="centre"/>, reaching the last stop at <paramref name="radius"/>.</summary>
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) =>
        new RadialPaint(centre, radius, new GradientRamp([new(0, inner), new(1, outer)]));

    public static Paint Radial(Vector2 centre, float radius, params GradientStop[] stops) =>
        new RadialPaint(centre, radius, new GradientRamp(stops));

    /// <summary>Colours by angle round <paramref name="centre"/>, one turn from <paramref name="startDegrees"/>.</summary>
    public static Paint Conic(Vector2 centre, float startDegrees, params GradientStop[] stops) =>
        new ConicPaint(centre, startDegrees, new GradientRamp(stops));
}

internal sealed class SolidPaint(Color color) : Paint
{
    public Premul Value { get; } = Premul.From(color);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    internal override Premul At(float x, float y) => Value;
}

/// <summary>
/// A gradient looked up from a 256-step table. Stops are mixed premultiplied, so a stop that
/// fades to transparent does not drag a dark rim through the colours next to it.
/// </summary>
internal sealed class GradientRamp
{
    private const int Steps = 256;
    private readonly Premul[] _lut = new Premul[Steps];

    public GradientRamp(GradientStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(stops));
        var sorted = stops.OrderBy(s => s.Offset).ToArray();
        for (int i = 0; i < Steps; i++)
        {
            float t = i / (float)(Steps - 1);
            if (t <= sorted[0].Offset) { _lut[i] = Premul.From(sorted[0].Color); continue; }
            if (t >= sorted[^1].Offset) { _lut[i] = Premul.From(sorted[^1].Color); continue; }
            int k = 0;
            while (sorted[k + 1].Offset < t) k++;
            var a = sorted[k];
            var b = sorted[k + 1];
            float u = (t - a.Offset) / MathF.Max(1e-6f, b.Offset - a.Offset);
            _lut[i] = Premul.Lerp(Premul.From(a.Color), Premul.From(b.Color), u);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public Premul At(float t)
    {
        int i = (int)(Math.Clamp(t, 0, 1) * (Steps - 1) + 0.5f);
        return _lut[i];
    }
}

internal sealed class LinearPaint(Vector2 from, Vector2 to, GradientRamp ramp) : Paint
{
    private readonly Vector2 _dir = (to - from) / MathF.Max(1e-6f, (to - from).LengthSquared());

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    internal override Premul At(float x, float y) => ramp.At((x - from.X) * _dir.X + (y - from.Y) * _dir.Y);
}

internal sealed class RadialPaint(Vector2 centre, float radius, GradientRamp ramp) : Paint
{
    private readonly float _inv = 1f / MathF.Max(1e-6f, radius);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    internal override Premul At(float x, float y)
    {
        float dx = x - centre.X, dy = y - centre.Y;
        return ramp.At(MathF.Sqrt(dx * dx + dy * dy) * _inv);
    }
}

internal sealed class ConicPaint(Vector2 centre, float startDegrees, GradientRamp ramp) : Paint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    internal override Premul At(float x, float y)
    {
        float deg = MathF.Atan2(y - centre.Y, x - centre.X) * (180f / MathF.PI) - startDegrees;
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return ramp.At(deg / 360f);
    }
}
