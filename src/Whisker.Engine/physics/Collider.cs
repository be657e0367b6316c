using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Whisker.Engine.Scene;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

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

    /// <summary>A new collider of the same shape and settings, for another node.</summary>
    public abstract Collider Copy();

    protected T CopyInto<T>(T copy) where T : Collider
    {
        copy.Offset = Offset;
        copy.IsTrigger = IsTrigger;
        copy.Layer = Layer;
        return copy;
    }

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

    /// <summary>Raised when another collider starts to overlap this trigger.</summary>
    public event Action<Collider>? TriggerEntered;

    /// <summary>Raised when another collider stops overlapping this trigger.</summary>
    public event Action<Collider>? TriggerExited;

    internal void Entered(Collider other) => TriggerEntered?.Invoke(other);

    internal void Exited(Collider other) => TriggerExited?.Invoke(other);

    /// <summary>The body this collider belongs to: the nearest rigid body up the tree, if any.</summary>
    public RigidBody? AttachedBody => Node.GetInParent<RigidBody>();

    internal nkast.Aether.Physics2D.Dynamics.Fixture? fixture;
    internal nkast.Aether.Physics2D.Dynamics.Body? looseBody;
    internal Matrix3x2 looseWritten;

    /// <summary>The shape for the physics solver, in a space given by a matrix from this node's space.</summary>
    internal abstract Shape MakeShape(Matrix3x2 toBody);

    protected static Vertices ToSolver(IEnumerable<Vector2> local, Matrix3x2 m)
    {
        var v = new Vertices();
        foreach (var p in local)
        {
            var w = Vector2.Transform(p, m);
            v.Add(new AVec(w.X, w.Y));
        }
        if (v.GetSignedArea() < 0)
            v.Reverse();
        return v;
    }

    protected internal override void OnEnable() => Stage.Physics.Add(this);

    protected internal override void OnDisable() => Stage.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override (Vector2 Min, Vector2 Max) LocalBounds => (-Size / 2, Size / 2);

    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;

    public override Collider Copy() => CopyInto(new BoxCollider { Size = Size });

    internal override Shape MakeShape(Matrix3x2 toBody)
    {
        var h = Size / 2;
        return new PolygonShape(ToSolver([Offset - h, Offset + new Vector2(h.X, -h.Y), Offset + h, Offset + new Vector2(-h.X, h.Y)], toBody), 1);
    }
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override (Vector2 Min, Vector2 Max) LocalBounds => (new Vector2(-Radius), new Vector2(Radius));

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;

    public override Collider Copy() => CopyInto(new CircleCollider { Radius = Radius });

    internal override Shape MakeShape(Matrix3x2 toBody)
    {
        var c = Vector2.Transform(Offset, toBody);
        float scale = MathF.Sqrt(MathF.Abs(toBody.M11 * toBody.M22 - toBody.M12 * toBody.M21));
        return new CircleShape(Radius * scale, 1) { Position = new AVec(c.X, c.Y) };
    }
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

    public override Collider Copy() => CopyInto(new PolygonCollider { Points = [.. Points] });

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

    /// <summary>The solver takes convex shapes of up to eight corners: larger outlines go in as their hull.</summary>
    internal override Shape MakeShape(Matrix3x2 toBody)
    {
        var v = ToSolver(Points.Select(p => p + Offset), toBody);
        if (v.Count > 8 || !v.IsConvex())
        {
            v = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap.GetConvexHull(v);
            while (v.Count > 8)
                v.RemoveAt(ShortestEdge(v));
        }
        return new PolygonShape(v, 1);
    }

    private static int ShortestEdge(Vertices v)
    {
        int best = 0;
        float len = float.MaxValue;
        for (int i = 0; i < v.Count; i++)
        {
            var d = v[(i + 1) % v.Count] - v[i];
            if (d.LengthSquared() < len)
            {
                len = d.LengthSquared();
                best = i;
            }
        }
        return best;
    }
}
