using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Physics;

/// <summary>
/// A 2D shape on a node, in the node's space. Colliders answer point and ray queries; bodies and contacts
/// use the same shapes.
/// </summary>
public abstract class Collider : Component
{
    public Vector2 Offset { get; set; }

    /// <summary>Triggers report overlaps but stop nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The physics layer, by index into the stage's layer names.</summary>
    public int Layer { get; set; }

    /// <summary>Whether the point, in the node's space, lies inside the shape.</summary>
    protected abstract bool ContainsLocal(Vector2 p);

    /// <summary>The shape's bounds in the node's space.</summary>
    public abstract (Vector2 Min, Vector2 Max) LocalBounds { get; }

    public bool OverlapPoint(Vector2 world)
    {
        var m = Node.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv))
            return false;
        return ContainsLocal(Vector2.Transform(world, inv) - Offset);
    }

    /// <summary>Axis-aligned world bounds.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var (lo, hi) = LocalBounds;
            lo += Offset;
            hi += Offset;
            var m = Node.WorldMatrix;
            Span<Vector2> c = [Vector2.Transform(lo, m), Vector2.Transform(hi, m),
                Vector2.Transform(new Vector2(lo.X, hi.Y), m), Vector2.Transform(new Vector2(hi.X, lo.Y), m)];
            Vector2 min = c[0], max = c[0];
            foreach (var v in c)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            return (min, max);
        }
    }

    public Vector2 WorldCenter => Node.ToWorld((LocalBounds.Min + LocalBounds.Max) / 2 + Offset);

    protected internal override void OnEnable() => Stage.Physics.Add(this);

    protected internal override void OnDisable() => Stage.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override (Vector2 Min, Vector2 Max) LocalBounds => (-Size / 2, Size / 2);

    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override (Vector2 Min, Vector2 Max) LocalBounds => (new Vector2(-Radius), new Vector2(Radius));

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

public sealed class PolygonCollider : Collider
{
    public Vector2[] Points { get; set; } = [];

    public override (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            if (Points.Length == 0)
                return (Vector2.Zero, Vector2.Zero);
            Vector2 min = Points[0], max = Points[0];
            foreach (var p in Points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return (min, max);
        }
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            var a = Points[i];
            var b = Points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
