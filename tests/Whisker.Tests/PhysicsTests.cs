/*
 * Checks the physics world and the rope built on it by placing nodes in a running headless game,
 * stepping it and comparing positions, trigger notices and cast results with values worked out
 * from the shapes. Bodies and triggers get several frames or seconds to react, while casts are
 * asked after a single step. Sizes are full widths and radii are half widths, so an expected
 * contact lies at the centre distance less the half extents. The rope tests use the same bodies,
 * colliders and hinges, and a pixel check of the drawn hose is offered to other tests.
 */
using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Xunit;

namespace Whisker.Tests;

/// <summary>
/// The boxes are placed around y -5 to -9, and the tolerances leave room for the solver's small
/// errors rather than asking for exact contact.
/// </summary>
public class PhysicsTests
{
    /// <summary>
    /// Makes a parentless node with a box collider. A null kind adds no RigidBody, which the tests
    /// use for fixed obstacles, triggers and items moved by code.
    /// </summary>
    private static Node Box(string name, Vector2 at, Vector2 size, BodyKind? kind)
    {
        var n = new Node(name, null) { LocalPosition = new Vector3(at, 0) };
        n.Add(new BoxCollider { Size = size });
        if (kind is { } k)
            n.Add(new RigidBody { Kind = k });
        return n;
    }

    [Fact]
    public void A_stack_of_boxes_falls_onto_a_floor_and_comes_to_rest()
    {
        using var h = TestGame.Start();
        Box("floor", new Vector2(0, -9), new Vector2(20, 1), null);
        // The boxes are 1 high and start 1.1 apart, so there is a gap of 0.1 between neighbours
        // and the stack has to fall together. The shift of 0.05 per box keeps it from being
        // perfectly aligned.
        var boxes = Enumerable.Range(0, 5).Select(i => Box("b" + i, new Vector2(0.05f * i, -7 + i * 1.1f), Vector2.One, BodyKind.Dynamic)).ToList();
        h.StepSeconds(6);
        // The floor is centred at -9 and 1 high, so its top is at -8.5 and the lowest box rests
        // with its centre at -8. Box i rests i units higher: the fifth, i = 4, at -4.
        for (int i = 0; i < boxes.Count; i++)
            Assert.InRange(boxes[i].XY.Y, -8.0f + i - 0.1f, -8.0f + i + 0.1f);
        Assert.All(boxes, b => Assert.True(b.Need<RigidBody>().Velocity.Length() < 0.01f, $"{b.Name} still moves at {b.Need<RigidBody>().Velocity}"));
    }

    [Fact]
    public void A_trigger_reports_a_collider_moved_by_code_once_on_entry_and_once_on_exit()
    {
        using var h = TestGame.Start();
        var bin = Box("bin", new Vector2(0, -8), new Vector2(2, 2), null);
        bin.Need<BoxCollider>().IsTrigger = true;
        // Neither node has a RigidBody, so the notices must come from the change of position
        // alone. At x 5 the item is well clear of the bin, which spans -1 to 1; at 0.2 it is
        // wholly inside.
        var item = Box("item", new Vector2(5, -8), new Vector2(0.5f, 0.5f), null);
        var log = new List<string>();
        bin.Need<BoxCollider>().TriggerEntered += c => log.Add("in " + c.Node.Name);
        bin.Need<BoxCollider>().TriggerExited += c => log.Add("out " + c.Node.Name);
        h.Step(3);
        item.XY = new Vector2(0.2f, -8);
        h.Step(3);
        item.XY = new Vector2(5, -8);
        h.Step(3);
        // The item stays inside for three steps and outside for three more, so a notice repeated
        // per frame would show up as extra entries.
        Assert.Equal(["in item", "out item"], log);
    }

    /// <summary>
    /// An item set down near a 2 by 2 trigger, by the offset of its centre: a half-unit box or a circle of half
    /// a unit across the radius. The trigger takes it in when the shapes overlap, however little, and not when
    /// only the rectangles about them do (the circles by the corner) or nothing does.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, true)]
    [InlineData(false, 1.2f, 0f, true)]
    [InlineData(false, -1.3f, 0f, false)]
    [InlineData(false, 0f, -1.2f, true)]
    [InlineData(false, 0f, 1.3f, false)]
    [InlineData(false, -1.2f, 1.2f, true)]
    [InlineData(true, 1.3f, 1.3f, true)]
    [InlineData(true, 1.4f, -1.4f, false)]
    [InlineData(true, -1.45f, 0f, true)]
    public void A_trigger_takes_in_what_overlaps_it_however_little(bool circle, float dx, float dy, bool inside)
    {
        using var h = TestGame.Start();
        var bin = Box("bin", new Vector2(0, -8), new Vector2(2, 2), null);
        bin.Need<BoxCollider>().IsTrigger = true;
        var item = new Node("item", null) { LocalPosition = new Vector3(dx, -8 + dy, 0) };
        // Half extents decide the box cases: 1 + 0.25 = 1.25, so an offset of 1.2 overlaps by 0.05
        // and 1.3 misses by 0.05. A circle at (1.3, 1.3) is about 0.42 from the corner at (1, 1),
        // within its radius of 0.5; at (1.4, -1.4) the nearest corner is about 0.57 away, although
        // the bounding rectangles still overlap.
        if (circle)
            item.Add(new CircleCollider { Radius = 0.5f });
        else
            item.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        var log = new List<string>();
        bin.Need<BoxCollider>().TriggerEntered += c => log.Add(c.Node.Name);
        h.Step(3);
        Assert.Equal(inside ? ["item"] : [], log);
    }

    [Fact]
    public void A_ray_collects_every_collider_it_crosses_once_nearest_first_and_stops_at_its_length()
    {
        using var h = TestGame.Start();
        // The far box is made before the near one, so the order of creation differs from the order
        // by distance that is expected below.
        Box("start", new Vector2(0, -5), Vector2.One, null);
        Box("far", new Vector2(0, -7.5f), Vector2.One, null);
        Box("near", new Vector2(0, -6.2f), new Vector2(1, 1.2f), null);
        Box("beyond", new Vector2(0, -9.5f), Vector2.One, null);
        h.Step();
        // The ray runs from y -5.2 to -7.4. It begins inside "start", which counts as distance 0;
        // the top of "near" is at -5.6, giving 0.4, and the top of "far" at -7, giving 1.8. The
        // top of "beyond" is at -9, past the end.
        var hits = h.Stage.Physics.RaycastAll(new Vector2(0, -5.2f), -Vector2.UnitY, 2.2f);
        Assert.Equal(["start", "near", "far"], hits.Select(x => x.Collider.Node.Name));
        Assert.Equal(0, hits[0].Distance, 3);
        Assert.InRange(hits[1].Distance, 0.38f, 0.42f);
        Assert.InRange(hits[2].Distance, 1.78f, 1.82f);
        // At x 3 the ray passes beside the boxes, which reach to x 0.5, and the answer is an empty
        // list.
        Assert.Empty(h.Stage.Physics.RaycastAll(new Vector2(3, -5.2f), -Vector2.UnitY, 5));
    }

    [Fact]
    public void Casts_find_the_first_collider_on_the_way_and_respect_layer_masks()
    {
        using var h = TestGame.Start();
        var near = Box("near", new Vector2(3, -8), Vector2.One, null);
        var far = Box("far", new Vector2(6, -8), Vector2.One, null);
        near.Need<BoxCollider>().Layer = h.Stage.Physics.LayerOf("Layer1");
        h.Step();
        // The left side of "near" is at x 2.5 and the circle's radius is 0.3, so they touch after
        // 2.2 units of travel.
        var hit = h.Stage.Physics.CircleCast(new Vector2(0, -8), 0.3f, Vector2.UnitX, 10);
        Assert.Equal("near", hit!.Value.Collider.Node.Name);
        Assert.InRange(hit.Value.Distance, 2.0f, 2.4f);
        // The mask lets through colliders on Default alone, so the cast passes "near", now on
        // Layer1, and goes on to "far".
        var masked = h.Stage.Physics.CircleCast(new Vector2(0, -8), 0.3f, Vector2.UnitX, 10, h.Stage.Physics.Mask("Default"));
        Assert.Equal("far", masked!.Value.Collider.Node.Name);
        Assert.Null(h.Stage.Physics.CircleCast(new Vector2(0, -8), 0.3f, -Vector2.UnitX, 10));
    }

    [Fact]
    public void A_collider_cast_meets_the_nearest_collider_on_its_way_wherever_it_lies_and_however_it_is_turned()
    {
        using var h = TestGame.Start();
        // Each slot (0.2 square, its bottom at y -5.1) sweeps 2 units down.
        Box("far", new Vector2(0, -6.9f), new Vector2(1, 0.2f), null);
        Box("near", new Vector2(0, -6.2f), new Vector2(1, 0.2f), null);
        // A thin bar turned half over reaches the path only by its turned corner: upright, it would lie beside it.
        Box("turned", new Vector2(3.6f, -6.5f), new Vector2(0.1f, 1.6f), null).LocalRotation = 45;
        // Reached only at the very end of the way.
        Box("last", new Vector2(6, -7.6f), Vector2.One, null);
        Box("beyond", new Vector2(9, -7.7f), Vector2.One, null);
        // The second slot reaches to x 3.1. The turned bar extends about 0.6 to the left of its
        // centre at 3.6, so its corner comes to about x 3.0, inside the path.
        var slots = new[] { 0f, 3, 6, 9 }.Select(x => Box("slot" + x, new Vector2(x, -5), new Vector2(0.2f), BodyKind.Kinematic)).ToArray();
        h.Step();
        (int Slot, string? Hit, float Min, float Max)[] cases =
        [
            (0, "near", 0.95f, 1.01f),
            (1, "turned", 0.2f, 1.6f),
            (2, "last", 1.95f, 2.01f),
            (3, null, 0, 0),
        ];
        // Distances run from the slot's bottom at -5.1. The top of "near" is at -6.1, so 1.0; the
        // top of "last" at -7.1, so 2.0, the full length; the top of "beyond" at -7.2 would need
        // 2.1, so nothing is found.
        foreach (var (slot, name, min, max) in cases)
        {
            // The cast starts from where the slot's own collider lies, and that collider must not
            // come back as the hit.
            var hit = h.Stage.Physics.ColliderCast(slots[slot].Need<BoxCollider>(), -Vector2.UnitY, 2);
            Assert.Equal(name, hit?.Collider.Node.Name);
            if (hit is { } found)
                Assert.InRange(found.Distance, min, max);
        }
    }

    [Fact]
    public void A_hinge_with_a_motor_turns_its_wheel()
    {
        using var h = TestGame.Start();
        var wheel = new Node("wheel", null) { LocalPosition = new Vector3(0, -6, 0) };
        wheel.Add(new CircleCollider { Radius = 1 });
        wheel.Add(new RigidBody());
        // No connected body is given, so the hinge pins the wheel to its place in the world; the
        // height check shows that gravity does not pull it down.
        wheel.Add(new HingeJoint { UseMotor = true, MotorSpeed = 90, MaxMotorTorque = 1000 });
        h.StepSeconds(2);
        // A motor speed of 90 degrees a second for 2 seconds makes about 180 degrees, with 30 to
        // spare on either side.
        Assert.InRange(Whisker.Engine.Motion.Angles.Normalize(wheel.Rotation), 150, 210);
        Assert.InRange(wheel.XY.Y, -6.05f, -5.95f);
    }
}

/// <summary>
/// Covers what a Rope makes from the single link it is given: the chain of bodies, their settings
/// and the line drawn through them.
/// </summary>
public class RopeTests
{
    [Fact]
    public void A_rope_hangs_its_links_from_the_parent_and_draws_a_line_through_them()
    {
        using var h = TestGame.Start();
        var anchor = new Node("tap", null) { LocalPosition = new Vector3(0, 2, 0) };
        anchor.Add(new CircleCollider { Radius = 0.1f, Layer = h.Stage.Physics.LayerOf("NotCon") });
        var anchorBody = anchor.Add(new RigidBody { Kind = BodyKind.Static });
        var ropeNode = new Node("hose", null) { LocalPosition = new Vector3(0, 2, 0) };
        var first = new Node("link", null);
        first.Add(new RigidBody());
        first.Add(new CircleCollider { Radius = 0.15f, Layer = h.Stage.Physics.LayerOf("NotCon") });
        // The anchor and the link are on this layer, and copies keep the link's layer, so without
        // this the circles could push each other and the rope would not hang straight.
        h.Stage.Physics.SetCollision("NotCon", "NotCon", false);
        var rope = ropeNode.Add(new Rope { link = first, ropeParentRB = anchorBody });
        h.StepSeconds(3);
        Assert.Equal(8, rope.RopeLinks.Length);
        Assert.Equal(81, ropeNode.Need<LineRenderer>().PositionCount);
        var last = rope.LastChain!.XY;
        Assert.InRange(last.X, -0.3f, 0.3f);
        // Eight links have seven gaps of 0.8 between them, so the last hangs 5.6 below the start
        // at y 2, near -3.6.
        Assert.InRange(last.Y, 2 - 7 * 0.8f - 0.3f, 2 - 7 * 0.8f + 0.3f);
    }

    [Fact]
    public void Every_link_after_the_first_is_a_copy_of_it_body_collider_and_hinge()
    {
        using var h = TestGame.Start();
        int layer = h.Stage.Physics.LayerOf("NotCon");
        var ropeNode = new Node("hose", null) { LocalPosition = new Vector3(0, 2, 0) };
        var first = new Node("link", null);
        // The settings are unusual on purpose of the comparison below: a copy that fell back to
        // default values would not match them all.
        first.Add(new RigidBody { LinearDamping = 0.6f, AngularDamping = 0.4f, GravityScale = 0.5f, Friction = 0.2f, Mass = 2 });
        first.Add(new CircleCollider { IsTrigger = true, Layer = layer, Offset = new Vector2(0.01f, 0) });
        first.Add(new HingeJoint { UseLimits = true, LowerLimit = -30, UpperLimit = 40 });
        var rope = ropeNode.Add(new Rope { link = first, numberOfLinks = 4, linkRadius = 0.12f, linkDistance = 0.5f });
        h.Step();
        // The given link becomes link 0 itself and is not replaced by a copy, so the loop begins
        // at 1.
        Assert.Same(first, rope.RopeLinks[0]);
        for (int i = 1; i < 4; i++)
        {
            var link = rope.RopeLinks[i];
            Assert.Same(ropeNode, link.Parent);
            var body = link.Need<RigidBody>();
            Assert.Equal((0.6f, 0.4f, 0.5f, 0.2f, 2f), (body.LinearDamping, body.AngularDamping, body.GravityScale, body.Friction, body.Mass));
            // Exactly one collider is allowed, and likewise one hinge below; a copy that added a
            // second would fail here.
            var c = Assert.Single(link.GetAll<Collider>());
            var circle = Assert.IsType<CircleCollider>(c);
            // The radius 0.12 is the rope's linkRadius, as the first link's collider was given
            // none; trigger flag, layer and offset come from that collider.
            Assert.Equal((true, layer, 0.12f, new Vector2(0.01f, 0)), (circle.IsTrigger, circle.Layer, circle.Radius, circle.Offset));
            var hinge = Assert.Single(link.GetAll<HingeJoint>());
            Assert.Equal((true, -30f, 40f), (hinge.UseLimits, hinge.LowerLimit, hinge.UpperLimit));
            Assert.Same(rope.RopeLinks[i - 1].Need<RigidBody>(), hinge.Connected);
            // Each hinge is tied to the link before it, at a point one linkDistance, 0.5, below
            // that link's centre.
            Assert.Equal(new Vector2(0, -0.5f), hinge.ConnectedAnchor);
        }
    }

    /// <summary>
    /// Across the hose between its third and fourth links, the picture shows the outline, the fill and the
    /// outline again: the tube reads as outlined, whatever width its fill has.
    /// </summary>
    internal static void AssertOutlined(Headless h, Rope rope)
    {
        // The rope needs at least four links and its line a fill colour; a missing fill throws
        // here.
        var line = rope.Node.Need<LineRenderer>();
        var fill = line.Fill!.Value;
        var (a, b) = (rope.RopeLinks[2].XY, rope.RopeLinks[3].XY);
        var along = Vector2.Normalize(b - a);
        // The unit direction turned by a quarter gives the line across the hose, so the samples
        // cross it squarely whatever way it hangs.
        var across = new Vector2(-along.Y, along.X);
        var mid = (a + b) / 2;
        using var image = h.Snapshot();
        using var pixels = image.PeekPixels();
        var seen = new System.Text.StringBuilder();
        // Walks 0.4 units to either side of the middle in steps of 0.004, so that thin outlines
        // are met as well.
        for (float t = -0.4f; t <= 0.4f; t += 0.004f)
        {
            var p = h.Screen(mid + across * t);
            var c = pixels.GetPixelColor((int)p.X, (int)p.Y);
            char k = Near(c, line.Color) ? 'o' : Near(c, fill) ? 'f' : '.';
            // Runs of one kind shrink to a single letter and pixels matching neither colour are
            // skipped. For example, background, outline, blended edge, fill and outline give
            // "ofo".
            if (k != '.' && (seen.Length == 0 || seen[^1] != k))
                seen.Append(k);
        }
        Assert.Contains("ofo", seen.ToString());
    }

    /// <summary>
    /// Adds up the differences of the three colour channels and ignores alpha. A difference of 11
    /// in each makes 33 and is near; 12 in each makes 36 and is not.
    /// </summary>
    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 36;
}
