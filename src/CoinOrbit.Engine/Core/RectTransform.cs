using System.Numerics;

namespace CoinOrbit.Engine.Core;

/// <summary>A UI rectangle: anchors in the parent's rectangle, an anchored position, a size and a pivot.</summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Set on the root canvas: its rectangle in screen units.</summary>
    internal Vector2? rootSize;

    private RectTransform? ParentRect => GameObject.Parent?.rectTransform;

    /// <summary>The parent's rectangle in the parent's local space (origin at the parent's pivot).</summary>
    private (Vector2 min, Vector2 size) ParentLocalRect()
    {
        var p = ParentRect;
        if (p == null) return (Vector2.Zero, Vector2.Zero);
        var r = p.rect;
        return (new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height));
    }

    /// <summary>Size of this rectangle.</summary>
    public Vector2 size
    {
        get
        {
            if (rootSize is { } s) return s;
            var (_, ps) = ParentLocalRect();
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    internal Vector2 ComputeLocalPosition()
    {
        if (rootSize is { } s) return s * pivot;
        var (pmin, ps) = ParentLocalRect();
        var aMin = pmin + anchorMin * ps;
        var aMax = pmin + anchorMax * ps;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    internal void SetLocalPosition(Vector2 local)
    {
        if (rootSize != null) return;
        var (pmin, ps) = ParentLocalRect();
        var aMin = pmin + anchorMin * ps;
        var aMax = pmin + anchorMax * ps;
        anchoredPosition = local - (aMin + (aMax - aMin) * pivot);
    }

    /// <summary>Sets the size directly, whatever the anchors.</summary>
    public void SetSize(Vector2 value)
    {
        var (_, ps) = ParentLocalRect();
        sizeDelta = value - (anchorMax - anchorMin) * ps;
    }

    /// <summary>Anchors stretched over the whole parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>The four corners in world (screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = GameObject.transform.localToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>Whether a screen point falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = GameObject.transform.InverseTransformPoint(screen);
        return rect.Contains(local);
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float xMax => X + Width;
    public float yMax => Y + Height;
    public Vector2 center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
