using System.Numerics;

namespace CoinOrbit.Engine.Core;

/// <summary>
/// Position, z-rotation and scale of an object relative to its parent. The rotation is kept as a
/// signed total angle in degrees, never wrapped, so a part turned twice round still knows it.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;

    /// <summary>Signed total turn about the out-of-screen axis, degrees, counter-clockwise positive.</summary>
    public float localAngle;

    public Transform? parent => GameObject.Parent?.transform;

    /// <summary>Turns by <paramref name="degrees"/> about the out-of-screen axis.</summary>
    public void Rotate(float degrees) => localAngle += degrees;

    /// <summary>Total world turn in degrees (sum of the chain, unwrapped).</summary>
    public float angle
    {
        get
        {
            float a = localAngle;
            for (var p = GameObject.Parent; p != null; p = p.Parent) a += p.transform.localAngle;
            return a;
        }
        set
        {
            float parentAngle = angle - localAngle;
            localAngle = value - parentAngle;
        }
    }

    /// <summary>World orientation as the unit quaternion (0, 0, sin(θ/2), cos(θ/2)).</summary>
    public Quaternion rotation
    {
        get
        {
            double half = angle * Math.PI / 360.0;
            return new Quaternion(0, 0, (float)Math.Sin(half), (float)Math.Cos(half));
        }
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, localAngle);
        set => localAngle = value.Z;
    }

    /// <summary>Local-to-world matrix (2D affine, z carried through).</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            var m = LocalMatrix();
            for (var p = GameObject.Parent; p != null; p = p.Parent) m *= p.transform.LocalMatrix();
            return m;
        }
    }

    internal Matrix3x2 LocalMatrix()
    {
        var pos = GameObject.rectTransform is { } rt ? rt.ComputeLocalPosition() : new Vector2(localPosition.X, localPosition.Y);
        return Matrix3x2.CreateScale(localScale.X, localScale.Y)
             * Matrix3x2.CreateRotation(localAngle * MathF.PI / 180f)
             * Matrix3x2.CreateTranslation(pos);
    }

    public Vector3 position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, localToWorld);
            return new Vector3(p, localPosition.Z);
        }
        set
        {
            var parentM = GameObject.Parent?.transform.localToWorld ?? Matrix3x2.Identity;
            Matrix3x2.Invert(parentM, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            if (GameObject.rectTransform is { } rt) rt.SetLocalPosition(local);
            else localPosition = new Vector3(local, value.Z);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(localToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    public int childCount => GameObject.Children.Count;

    public Transform GetChild(int index) => GameObject.Children[index].transform;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        var pos = position;
        GameObject.SetParent(newParent?.GameObject);
        if (worldPositionStays) position = pos;
    }

    public int GetSiblingIndex() => GameObject.Parent?.Children.IndexOf(GameObject) ?? GameObject.World.Roots.IndexOf(GameObject);

    public void SetAsLastSibling() => GameObject.MoveSibling(int.MaxValue);

    public void SetAsFirstSibling() => GameObject.MoveSibling(0);

    public Transform? Find(string name)
    {
        foreach (var c in GameObject.Children)
            if (c.name == name) return c.transform;
        return null;
    }
}
