using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Xunit;

namespace Whisker.Tests;

public class PhysicsTests
{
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
        var boxes = Enumerable.Range(0, 5).Select(i => Box("b" + i, new Vector2(0.05f * i, -7 + i * 1.1f), Vector2.One, BodyKind.Dynamic)).ToList();
        h.StepSeconds(6);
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
        var item = Box("item", new Vector2(5, -8), new Vector2(0.5f, 0.5f), null);
        var log = new List<string>();
        bin.Need<BoxCollider>().TriggerEntered += c => log.Add("in " + c.Node.Name);
        bin.Need<BoxCollider>().TriggerExited += c => log.Add("out " + c.Node.Name);
        h.Step(3);
        item.XY = new Vector2(0.2f, -8);
        h.Step(3);
        item.XY = new Vector2(5, -8);
        h.Step(3);
        Assert.Equal(["in item", "out item"], log);
    }

    [Fact]
    public void A_ray_collects_every_collider_it_crosses_once_nearest_first_and_stops_at_its_length()
    {
        using var h = TestGame.Start();
        Box("start", new Vector2(0, -5), Vector2.One, null);
        Box("far", new Vector2(0, -7.5f), Vector2.One, null);
        Box("near", new Vector2(0, -6.2f), new Vector2(1, 1.2f), null);
        Box("beyond", new Vector2(0, -9.5f), Vector2.One, null);
        h.Step();
        var hits = h.Stage.Physics.RaycastAll(new Vector2(0, -5.2f), -Vector2.UnitY, 2.2f);
        Assert.Equal(["start", "near", "far"], hits.Select(x => x.Collider.Node.Name));
        Assert.Equal(0, hits[0].Distance, 3);
        Assert.InRange(hits[1].Distance, 0.38f, 0.42f);
        Assert.InRange(hits[2].Distance, 1.78f, 1.82f);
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
        var hit = h.Stage.Physics.CircleCast(new Vector2(0, -8), 0.3f, Vector2.UnitX, 10);
        Assert.Equal("near", hit!.Value.Collider.Node.Name);
        Assert.InRange(hit.Value.Distance, 2.0f, 2.4f);
        var masked = h.Stage.Physics.CircleCast(new Vector2(0, -8), 0.3f, Vector2.UnitX, 10, h.Stage.Physics.Mask("Default"));
        Assert.Equal("far", masked!.Value.Collider.Node.Name);
        Assert.Null(h.Stage.Physics.CircleCast(new Vector2(0, -8), 0.3f, -Vector2.UnitX, 10));
    }

    [Fact]
    public void A_hinge_with_a_motor_turns_its_wheel()
    {
        using var h = TestGame.Start();
        var wheel = new Node("wheel", null) { LocalPosition = new Vector3(0, -6, 0) };
        wheel.Add(new CircleCollider { Radius = 1 });
        wheel.Add(new RigidBody());
        wheel.Add(new HingeJoint { UseMotor = true, MotorSpeed = 90, MaxMotorTorque = 1000 });
        h.StepSeconds(2);
        Assert.InRange(Whisker.Engine.Motion.Angles.Normalize(wheel.Rotation), 150, 210);
        Assert.InRange(wheel.XY.Y, -6.05f, -5.95f);
    }
}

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
        h.Stage.Physics.SetCollision("NotCon", "NotCon", false);
        var rope = ropeNode.Add(new Whisker.Game.Gameplay.Rope { link = first, ropeParentRB = anchorBody });
        h.StepSeconds(3);
        Assert.Equal(8, rope.RopeLinks.Length);
        Assert.Equal(81, ropeNode.Need<Whisker.Engine.Drawing.LineRenderer>().PositionCount);
        var last = rope.LastChain!.XY;
        Assert.InRange(last.X, -0.3f, 0.3f);
        Assert.InRange(last.Y, 2 - 7 * 0.8f - 0.3f, 2 - 7 * 0.8f + 0.3f);
    }
}
