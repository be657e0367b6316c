using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Whisker.Engine.Drawing;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Whisker.Engine.Physics;

/// <summary>A hit of a cast: the collider, where along the way and how far.</summary>
public readonly record struct CastHit(Collider Collider, Vector2 Point, float Distance);

/// <summary>
/// The stage's colliders, bodies and joints, the fixed-step solver under them, and the queries over them.
/// A press takes what the player sees on top: among the colliders under a point, one whose node (or its
/// nearest drawn ancestor) is drawn later wins, and colliders with nothing drawn (floors, walls, helpers)
/// come last. Triggers report every collider that comes to overlap them, moved by forces or by code.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];
    private readonly List<RigidBody> bodies = [];
    private readonly List<HingeJoint> joints = [];
    private readonly List<string> layers = ["Default"];
    private readonly bool[,] collides = new bool[32, 32];
    private readonly HashSet<(Collider Trigger, Collider Other)> overlapping = [];
    private readonly HashSet<(Collider, Collider)> overlapNow = [];
    private readonly List<(Collider Trigger, Collider Other)> overlapWere = [];
    private readonly World world = new(new AVec(0, -9.81f));

    public PhysicsWorld()
    {
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                collides[a, b] = true;
    }

    public IReadOnlyList<Collider> All => colliders;

    public Vector2 Gravity
    {
        get => RigidBody.V(world.Gravity);
        set => world.Gravity = RigidBody.A(value);
    }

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

    /// <summary>Whether things on two layers push each other (triggers see every layer).</summary>
    public void SetCollision(string a, string b, bool collide)
    {
        int i = LayerOf(a), j = LayerOf(b);
        collides[i, j] = collides[j, i] = collide;
        foreach (var c in colliders)
            if (c.fixture != null)
                Filter(c.fixture, c);
    }

    /// <summary>A mask of the named layers.</summary>
    public int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
            m |= 1 << LayerOf(n);
        return m;
    }

    internal void Add(Collider c)
    {
        colliders.Add(c);
        if (c.AttachedBody is { } rb)
            rb.dirtyShape = true;
    }

    internal void Remove(Collider c)
    {
        colliders.Remove(c);
        if (c.fixture != null)
        {
            if (c.fixture.Body is { } body)
                RemoveKeepingWeight(body, c.fixture);
            c.fixture = null;
        }
        if (c.looseBody != null)
        {
            world.Remove(c.looseBody);
            c.looseBody = null;
        }
        overlapping.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }

    /// <summary>
    /// A moving body whose last shape is switched off keeps the mass and the turning inertia it had, so a wheel
    /// on a motor still turns once nothing can touch it; the solver would otherwise leave it unable to rotate.
    /// </summary>
    private static void RemoveKeepingWeight(Body body, Fixture f)
    {
        float mass = body.Mass, inertia = body.Inertia;
        body.Remove(f);
        if (body.BodyType != BodyType.Dynamic || body.FixtureList.Count > 0 || mass <= 0)
            return;
        body.Mass = mass;
        if (inertia > 0 && !body.FixedRotation)
            body.Inertia = inertia;
    }

    internal void Add(RigidBody rb) => bodies.Add(rb);

    internal void Remove(RigidBody rb)
    {
        bodies.Remove(rb);
        if (rb.body == null)
            return;
        foreach (var c in colliders)
            if (c.fixture?.Body == rb.body)
                c.fixture = null;
        world.Remove(rb.body);
        rb.body = null;
        foreach (var j in joints)
            j.joint = null;
    }

    internal void Add(HingeJoint j) => joints.Add(j);

    internal void Remove(HingeJoint j)
    {
        joints.Remove(j);
        if (j.joint != null && j.joint.World != null)
            world.Remove(j.joint);
        j.joint = null;
    }

    // ---- building the solver's side

    private static Matrix3x2 Pose(Vector2 at, float degrees) =>
        Matrix3x2.CreateRotation(degrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(at);

    /// <summary>The node's world matrix without its scale: the solver's bodies do not scale.</summary>
    private static (Vector2 At, float Degrees) PoseOf(Scene.Node node) => (node.XY, node.Rotation);

    internal Body? Build(RigidBody rb)
    {
        if (rb.body == null)
        {
            var (at, deg) = PoseOf(rb.Node);
            rb.body = world.CreateBody(RigidBody.A(at), deg * MathF.PI / 180, RigidBody.Convert(rb.Kind));
            rb.body.Tag = rb;
            rb.body.FixedRotation = rb.FreezeRotation;
            rb.body.LinearDamping = rb.LinearDamping;
            rb.body.AngularDamping = rb.AngularDamping;
            rb.body.IgnoreGravity = true;
            rb.written = rb.Node.WorldMatrix;
            rb.dirtyShape = true;
        }
        if (rb.dirtyShape)
            Reshape(rb);
        return rb.body;
    }

    private void Reshape(RigidBody rb)
    {
        var body = rb.body!;
        rb.dirtyShape = false;
        foreach (var f in body.FixtureList.ToArray())
            body.Remove(f);
        var (at, deg) = PoseOf(rb.Node);
        Matrix3x2.Invert(Pose(at, deg), out var toBody);
        foreach (var c in colliders)
        {
            if (c.AttachedBody != rb)
                continue;
            c.fixture = body.CreateFixture(c.MakeShape(c.Node.WorldMatrix * toBody));
            c.fixture.Tag = c;
            c.fixture.IsSensor = c.IsTrigger;
            c.fixture.Friction = rb.Friction;
            c.fixture.Restitution = rb.Bounciness;
            Filter(c.fixture, c);
        }
        if (rb.Mass > 0 && body.FixtureList.Count > 0)
        {
            float area = body.Mass;
            if (area > 0)
                foreach (var f in body.FixtureList)
                    f.Shape.Density = rb.Mass / area;
            body.ResetMassData();
        }
    }

    /// <summary>A collider with no body of its own stands still in the world, where its node is.</summary>
    private void BuildLoose(Collider c)
    {
        var (at, deg) = PoseOf(c.Node);
        c.looseBody = world.CreateBody(RigidBody.A(at), deg * MathF.PI / 180, BodyType.Static);
        Matrix3x2.Invert(Pose(at, deg), out var toBody);
        c.fixture = c.looseBody.CreateFixture(c.MakeShape(c.Node.WorldMatrix * toBody));
        c.fixture.Tag = c;
        c.fixture.IsSensor = c.IsTrigger;
        Filter(c.fixture, c);
        c.looseWritten = c.Node.WorldMatrix;
    }

    private void Filter(Fixture f, Collider c)
    {
        f.CollisionCategories = (Category)(1 << c.Layer);
        int with = 0;
        for (int i = 0; i < 32; i++)
            if (collides[c.Layer, i])
                with |= 1 << i;
        f.CollidesWith = (Category)with;
    }

    private void EnsureAll()
    {
        foreach (var rb in bodies)
            Build(rb);
        foreach (var c in colliders)
        {
            if (c.AttachedBody != null)
                continue;
            if (c.looseBody == null)
                BuildLoose(c);
            else if (c.looseWritten != c.Node.WorldMatrix)
            {
                // Moved by code: the solver's copy follows; a changed scale needs a new shape.
                var now = c.Node.WorldMatrix;
                if (MathF.Abs(Scale(now) - Scale(c.looseWritten)) > 1e-4f)
                {
                    world.Remove(c.looseBody);
                    c.looseBody = null;
                    BuildLoose(c);
                }
                else
                {
                    var (at, deg) = PoseOf(c.Node);
                    c.looseBody.SetTransform(RigidBody.A(at), deg * MathF.PI / 180);
                    c.looseWritten = now;
                }
            }
        }
        foreach (var rb in bodies)
        {
            if (rb.body == null || rb.written == rb.Node.WorldMatrix)
                continue;
            var (at, deg) = PoseOf(rb.Node);
            rb.body.SetTransform(RigidBody.A(at), deg * MathF.PI / 180);
            rb.body.Awake = true;
            rb.written = rb.Node.WorldMatrix;
        }
        foreach (var j in joints)
            if (j.joint == null)
                Join(j);
    }

    private static float Scale(Matrix3x2 m) => MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);

    private void Join(HingeJoint j)
    {
        var rb = j.Node.Get<RigidBody>();
        if (rb == null || Build(rb) is not { } a)
            return;
        Body b;
        AVec anchorB;
        if (j.Connected is { } other && Build(other) is { } ob)
        {
            b = ob;
            var p = j.ConnectedAnchor is { } ca ? other.Node.ToWorld(ca) : j.Node.ToWorld(j.Anchor);
            anchorB = ob.GetLocalPoint(RigidBody.A(p));
        }
        else
        {
            var p = j.ConnectedAnchor ?? j.Node.ToWorld(j.Anchor);
            b = world.CreateBody(RigidBody.A(p), 0, BodyType.Static);
            anchorB = AVec.Zero;
        }
        var anchorA = a.GetLocalPoint(RigidBody.A(j.Node.ToWorld(j.Anchor)));
        j.joint = new RevoluteJoint(a, b, anchorA, anchorB, false)
        {
            MotorEnabled = j.UseMotor,
            MotorSpeed = j.MotorSpeed * MathF.PI / 180,
            MaxMotorTorque = j.MaxMotorTorque,
            LimitEnabled = j.UseLimits,
        };
        if (j.UseLimits)
            j.joint.SetLimits(j.LowerLimit * MathF.PI / 180, j.UpperLimit * MathF.PI / 180);
        world.Add(j.joint);
    }

    /// <summary>One fixed step: code-moved things first, then the solver, then poses back and triggers.</summary>
    internal void Step(float dt)
    {
        EnsureAll();
        var g = world.Gravity;
        foreach (var rb in bodies)
            if (rb.body is { BodyType: BodyType.Dynamic, Awake: true } b && rb.GravityScale != 0)
                b.ApplyForce(g * (b.Mass * rb.GravityScale));
        world.Step(dt);
        foreach (var rb in bodies)
        {
            if (rb.body is not { BodyType: BodyType.Dynamic } b)
                continue;
            var z = rb.Node.Position.Z;
            rb.Node.Position = new Vector3(b.Position.X, b.Position.Y, z);
            rb.Node.Rotation = b.Rotation * 180 / MathF.PI;
            rb.written = rb.Node.WorldMatrix;
        }
        Triggers();
    }

    // The colliders' boxes in this step, by their place in the list.
    private AABB[] boxes = [];

    private void Triggers()
    {
        // The pairs overlapping now, and the ones that did before, are kept from step to step, not made anew.
        var now = overlapNow;
        now.Clear();
        if (colliders.Exists(static c => c.IsTrigger && c.fixture != null))
        {
            // Each pair's exact test makes garbage of its own, 64 bytes a pair, and a level of twenty triggers among
            // a few hundred bricks made a quarter of a megabyte a frame: pairs whose boxes lie apart are not tested.
            if (boxes.Length < colliders.Count)
                boxes = new AABB[colliders.Count * 2];
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].fixture != null)
                    boxes[i] = BoxOf(colliders[i], out _);
            for (int ti = 0; ti < colliders.Count; ti++)
            {
                var t = colliders[ti];
                if (!t.IsTrigger || t.fixture == null)
                    continue;
                var reach = Grown(boxes[ti], BoxSlack);
                for (int oi = 0; oi < colliders.Count; oi++)
                {
                    var o = colliders[oi];
                    if (o != t && o.fixture != null && AABB.TestOverlap(ref reach, ref boxes[oi]) && Overlap(t, o))
                        now.Add((t, o));
                }
            }
        }
        foreach (var pair in now)
            if (overlapping.Add(pair))
                pair.Item1.Entered(pair.Item2);
        var were = overlapWere;
        were.Clear();
        were.AddRange(overlapping);
        foreach (var pair in were)
            if (!now.Contains(pair))
            {
                overlapping.Remove(pair);
                pair.Item1.Exited(pair.Item2);
            }
    }

    /// <summary>A collider's box where it stands, and its pose.</summary>
    private static AABB BoxOf(Collider c, out ATransform pose)
    {
        c.fixture!.Body.GetTransform(out pose);
        c.fixture.Shape.ComputeAABB(out var box, ref pose, 0);
        return box;
    }

    private static AABB Grown(in AABB box, float by) =>
        new(new AVec(box.LowerBound.X - by, box.LowerBound.Y - by), new AVec(box.UpperBound.X + by, box.UpperBound.Y + by));

    private static bool Overlap(Collider a, Collider b)
    {
        var fa = a.fixture!;
        var fb = b.fixture!;
        if (fa.Body == fb.Body)
            return false;
        fa.Body.GetTransform(out ATransform xa);
        fb.Body.GetTransform(out ATransform xb);
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(fa.Shape, 0, fb.Shape, 0, ref xa, ref xb);
    }

    // ---- queries

    /// <summary>Whether a query over these layers, with or without triggers, looks at a collider.</summary>
    private static bool Queried(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << c.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    /// <summary>The topmost collider containing the point, triggers included unless asked otherwise.</summary>
    public Collider? OverlapPoint(Vector2 world, int layerMask = ~0, bool includeTriggers = true)
    {
        Collider? best = null;
        (int, int, float, int) bestKey = default;
        foreach (var c in colliders)
        {
            if (!Queried(c, layerMask, includeTriggers) || !c.OverlapPoint(world))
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
        var hits = colliders.Where(c => Queried(c, layerMask, true) && c.OverlapPoint(world)).ToList();
        hits.Sort((a, b) => Compare(DrawKey(b), DrawKey(a)));
        return hits;
    }

    /// <summary>
    /// The first collider along a ray from a point; a zero-length ray is a point query, which takes what is
    /// drawn on top.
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

    /// <summary>
    /// Every collider along a ray from a point, each once where the ray first meets it, nearest first; colliders
    /// met at the same distance keep the order they were added in.
    /// </summary>
    public List<CastHit> RaycastAll(Vector2 from, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = true)
    {
        var hits = new List<CastHit>();
        var dir = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        const float Step = 0.02f;
        int steps = dir == Vector2.Zero ? 0 : (int)MathF.Floor(distance / Step);
        for (int i = 0; i <= steps; i++)
        {
            float d = MathF.Min(distance, i * Step);
            var p = from + dir * d;
            foreach (var c in colliders)
                if (Queried(c, layerMask, includeTriggers) && !hits.Exists(x => x.Collider == c) && c.OverlapPoint(p))
                    hits.Add(new CastHit(c, p, d));
        }
        return hits;
    }

    /// <summary>Colliders that a circle would touch, swept from a point along a direction.</summary>
    public CastHit? CircleCast(Vector2 from, float radius, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = true)
    {
        var shape = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(radius, 1);
        return Sweep(shape, from, 0, direction, distance, layerMask, includeTriggers, null);
    }

    /// <summary>The first collider that this collider's shape meets when swept along a direction.</summary>
    public CastHit? ColliderCast(Collider c, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureAll();
        var (at, deg) = PoseOf(c.Node);
        Matrix3x2.Invert(Pose(at, deg), out var toBody);
        var shape = c.MakeShape(c.Node.WorldMatrix * toBody);
        return Sweep(shape, at, deg, direction, distance, layerMask, includeTriggers, c);
    }

    /// <summary>Every collider this one overlaps now.</summary>
    public List<Collider> OverlapCollider(Collider c, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureAll();
        var found = new List<Collider>();
        if (c.fixture == null)
            return found;
        foreach (var o in colliders)
            if (o != c && o.fixture != null && Queried(o, layerMask, includeTriggers) && Overlap(c, o))
                found.Add(o);
        return found;
    }

    // The colliders a sweep may meet, in the order they were added, with their poses; reused from cast to cast.
    private readonly List<(Collider Collider, ATransform Pose)> reachable = [];

    private CastHit? Sweep(AShape shape, Vector2 from, float degrees, Vector2 direction, float distance, int mask, bool triggers, Collider? self)
    {
        EnsureAll();
        var dir = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        float radians = degrees * MathF.PI / 180;
        // Only a collider whose box meets the box swept by the shape can be met on the way: the others are
        // left out once, not tested at every step.
        var start = new ATransform(RigidBody.A(from), radians);
        var end = new ATransform(RigidBody.A(from + dir * MathF.Max(0, distance)), radians);
        shape.ComputeAABB(out var a, ref start, 0);
        shape.ComputeAABB(out var b, ref end, 0);
        var swept = Grown(new AABB(
            new AVec(MathF.Min(a.LowerBound.X, b.LowerBound.X), MathF.Min(a.LowerBound.Y, b.LowerBound.Y)),
            new AVec(MathF.Max(a.UpperBound.X, b.UpperBound.X), MathF.Max(a.UpperBound.Y, b.UpperBound.Y))), BoxSlack);
        foreach (var o in colliders)
        {
            if (o == self || o.fixture == null || !Queried(o, mask, triggers))
                continue;
            if (self != null && o.AttachedBody != null && o.AttachedBody == self.AttachedBody)
                continue;
            var box = BoxOf(o, out var xo);
            if (AABB.TestOverlap(ref swept, ref box))
                reachable.Add((o, xo));
        }
        var hit = reachable.Count == 0 ? null : FirstReached(shape, from, radians, dir, distance);
        // The list holds no collider past the cast: a scene that has gone is not kept by it.
        reachable.Clear();
        return hit;
    }

    /// <summary>Steps the shape along its way and returns the first of the reachable colliders it overlaps.</summary>
    private CastHit? FirstReached(AShape shape, Vector2 from, float radians, Vector2 dir, float distance)
    {
        float step = MathF.Max(0.01f, shape.Radius > 0 ? shape.Radius / 2 : 0.05f);
        for (float d = 0; ; d = MathF.Min(distance, d + step))
        {
            var p = from + dir * d;
            var xf = new ATransform(RigidBody.A(p), radians);
            foreach (var (o, xo) in reachable)
            {
                var pose = xo;
                if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(shape, 0, o.fixture!.Shape, 0, ref xf, ref pose))
                    return new CastHit(o, p, d);
            }
            if (d >= distance)
                return null;
        }
    }

    /// <summary>
    /// World units a box is grown by before it is tried against others (a sweep's, a trigger's): shapes closer
    /// than the overlap test's own tolerance count as touching, and the box must not leave them out.
    /// </summary>
    private const float BoxSlack = 0.01f;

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

    internal void Clear()
    {
        world.Clear();
        colliders.Clear();
        bodies.Clear();
        joints.Clear();
        overlapping.Clear();
    }
}
