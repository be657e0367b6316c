using System.Numerics;
using Whisker.Engine.Drawing;

namespace Whisker.Engine.Physics;

/// <summary>
/// The stage's colliders and the queries over them. A press takes what the player sees on top: among the
/// colliders under a point, one whose node (or its nearest drawn ancestor) is drawn later wins, and colliders
/// with nothing drawn (floors, walls, helpers) come last.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];
    private readonly List<string> layers = ["Default"];

    public IReadOnlyList<Collider> All => colliders;

    public void DeclareLayers(params string[] names)
    {
        layers.Clear();
        layers.AddRange(names);
    }

    public int LayerOf(string name)
    {
        int i = layers.IndexOf(name);
        return i >= 0 ? i : throw new KeyNotFoundException($"no physics layer '{name}'");
    }

    /// <summary>A mask of the named layers.</summary>
    public int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
            m |= 1 << LayerOf(n);
        return m;
    }

    internal void Add(Collider c) => colliders.Add(c);

    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>The topmost collider containing the point, triggers included unless asked otherwise.</summary>
    public Collider? OverlapPoint(Vector2 world, int layerMask = ~0, bool includeTriggers = true)
    {
        Collider? best = null;
        (int, int, float, int) bestKey = default;
        foreach (var c in colliders)
        {
            if ((layerMask & (1 << c.Layer)) == 0 || (!includeTriggers && c.IsTrigger) || !c.OverlapPoint(world))
                continue;
            var key = DrawKey(c);
            if (best == null || Compare(key, bestKey) >= 0)
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>Every collider containing the point, topmost first.</summary>
    public List<Collider> OverlapPointAll(Vector2 world, int layerMask = ~0)
    {
        var hits = colliders.Where(c => (layerMask & (1 << c.Layer)) != 0 && c.OverlapPoint(world)).ToList();
        hits.Sort((a, b) => Compare(DrawKey(b), DrawKey(a)));
        return hits;
    }

    /// <summary>
    /// The first collider along a ray from a point, stepping through the shapes; a zero-length ray is a point query.
    /// </summary>
    public Collider? Raycast(Vector2 from, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = true)
    {
        if (distance <= 0 || direction == Vector2.Zero)
            return OverlapPoint(from, layerMask, includeTriggers);
        var dir = Vector2.Normalize(direction);
        const float Step = 0.02f;
        for (float d = 0; d <= distance; d += Step)
            if (OverlapPoint(from + dir * d, layerMask, includeTriggers) is { } hit)
                return hit;
        return null;
    }

    private static (int Layer, int Order, float Depth, int Drawn) DrawKey(Collider c)
    {
        for (var n = c.Node; n != null && !n.IsStageRoot; n = n.Parent)
        {
            var g = n.Get<SortingGroup>();
            var d = n.Get<Drawable>();
            if (g != null)
                return (g.Layer, g.Order, -n.Position.Z, 1);
            if (d != null)
                return (d.Layer, d.Order, -n.Position.Z, 1);
        }
        return (int.MinValue, int.MinValue, 0, 0);
    }

    private static int Compare((int, int, float, int) a, (int, int, float, int) b)
    {
        int c = a.Item4.CompareTo(b.Item4);
        if (c != 0) return c;
        c = a.Item1.CompareTo(b.Item1);
        if (c != 0) return c;
        c = a.Item2.CompareTo(b.Item2);
        return c != 0 ? c : a.Item3.CompareTo(b.Item3);
    }
}
