using System.Numerics;
using System.Runtime.CompilerServices;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;

namespace CoinOrbit.Game;

/// <summary>
/// The contact outlines of the circle's items, by picture and drawn size: each is traced from the
/// picture's alpha once and reused by every item that shows it.
/// </summary>
public sealed class ItemOutlines
{
    private readonly Dictionary<(Sprite Picture, Vector2? DrawnSize), Vector2[]> _outlines = new(ShapeKeys.Instance);

    /// <summary>The outline of <paramref name="picture"/> drawn at <paramref name="drawnSize"/> (its own size when null).</summary>
    public Vector2[] Of(Sprite picture, Vector2? drawnSize)
    {
        var shape = (picture, drawnSize);
        if (!_outlines.TryGetValue(shape, out var outline))
        {
            outline = PolygonCollider2D.OutlineOf(picture, drawnSize: drawnSize);
            _outlines[shape] = outline;
        }

        return outline;
    }

    // The default comparer of a tuple holding a nullable vector is made at the first lookup; this one is ready.
    private sealed class ShapeKeys : IEqualityComparer<(Sprite Picture, Vector2? DrawnSize)>
    {
        public static readonly ShapeKeys Instance = new();

        public bool Equals((Sprite Picture, Vector2? DrawnSize) a, (Sprite Picture, Vector2? DrawnSize) b) =>
            ReferenceEquals(a.Picture, b.Picture) && a.DrawnSize.HasValue == b.DrawnSize.HasValue
            && (!a.DrawnSize.HasValue || (a.DrawnSize.Value.X == b.DrawnSize!.Value.X && a.DrawnSize.Value.Y == b.DrawnSize.Value.Y));

        public int GetHashCode((Sprite Picture, Vector2? DrawnSize) key) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(key.Picture), key.DrawnSize?.X ?? -1f, key.DrawnSize?.Y ?? -1f);
    }
}
