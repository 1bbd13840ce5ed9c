using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Engine.Physics;

/// <summary>Receives trigger contact begin and end with another object's contact area.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>A convex contact area in the object's local space. Only trigger overlap, no response.</summary>
public abstract class Collider2D : Component
{
    internal int Id;
    internal Vector2[] WorldPoints = [];
    internal int WorldCount;
    internal float MinX, MinY, MaxX, MaxY;

    public bool isTrigger = true;
    public Vector2 offset;

    /// <summary>The convex outline in local units, counter-clockwise.</summary>
    public abstract ReadOnlySpan<Vector2> LocalPoints { get; }

    // The world's trigger contacts keep every collider from the moment it joins its object.
    internal override void Added() => World.Physics.Register(this);

    internal override void Deactivated() => World.Physics.EndContactsOf(this);

    internal override void Removed(bool withItsObject) => World.Physics.Unregister(this);

    /// <summary>Makes room for an outline of up to <paramref name="count"/> points, so reshaping the area later makes nothing new.</summary>
    public void ReservePoints(int count)
    {
        if (WorldPoints.Length < count) WorldPoints = new Vector2[count];
    }

    internal void UpdateWorldShape()
    {
        var local = LocalPoints;
        if (WorldPoints.Length < local.Length) WorldPoints = new Vector2[local.Length];
        var m = transform.localToWorld;
        MinX = MinY = float.MaxValue;
        MaxX = MaxY = float.MinValue;
        for (int i = 0; i < local.Length; i++)
        {
            var p = Vector2.Transform(local[i] + offset, m);
            WorldPoints[i] = p;
            if (p.X < MinX) MinX = p.X;
            if (p.Y < MinY) MinY = p.Y;
            if (p.X > MaxX) MaxX = p.X;
            if (p.Y > MaxY) MaxY = p.Y;
        }
        WorldCount = local.Length;
    }

    /// <summary>Whether a world point lies inside the area (as of the last physics step).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        UpdateWorldShape();
        return ConvexMath.ContainsPoint(WorldPoints.AsSpan(0, WorldCount), world);
    }
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points = [];

    /// <summary>The opacity, out of 255, from which a picture's pixel counts as part of its outline.</summary>
    public const byte DefaultAlphaThreshold = 8;

    public override ReadOnlySpan<Vector2> LocalPoints => points;

    /// <summary>Shapes the area from a picture's alpha outline (its convex hull).</summary>
    public void ShapeFromSprite(Sprite sprite, byte alphaThreshold = DefaultAlphaThreshold, Vector2? drawnSize = null) =>
        points = OutlineOf(sprite, alphaThreshold, drawnSize);

    /// <summary>A picture's alpha outline (its convex hull) as area points, to share between areas of one shape.</summary>
    public static Vector2[] OutlineOf(Sprite sprite, byte alphaThreshold = DefaultAlphaThreshold, Vector2? drawnSize = null) =>
        ConvexMath.HullFromAlpha(sprite, alphaThreshold, drawnSize);
}

public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _corners = new Vector2[4];
    public Vector2 size = Vector2.One;

    public override ReadOnlySpan<Vector2> LocalPoints
    {
        get
        {
            var h = size / 2;
            _corners[0] = new(-h.X, -h.Y);
            _corners[1] = new(h.X, -h.Y);
            _corners[2] = new(h.X, h.Y);
            _corners[3] = new(-h.X, h.Y);
            return _corners;
        }
    }
}
