/*
 * Pins down how a height on the screen becomes a drawing order and a depth, and how a dragged
 * thing changes its look on touch and on release. The first half calls GlobalData's rule directly,
 * then through sprites, sorting groups and SortedItem; the second half drives DragedItem by
 * OnTouchDown, OnTouchMove and OnRelease and steps the game to let its motions run. Expected
 * heights are fractions of the half view, so they hold for whatever screen the game starts with. A
 * step is a sixtieth of a second, so 12 steps make the 0.2 s of a motion.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

/// <summary>The depth rule, a sorted thing, and the motions of a dragged thing, on small things of their own.</summary>
public class DepthAndDragTests
{
    /// <summary>
    /// Read afresh on each use, because starting a game sets the half view from its screen; use it
    /// only after TestGame.Start.
    /// </summary>
    private static float Hy => GlobalData.halfWorldSize.Y;

    private static float Hx => GlobalData.halfWorldSize.X;

    /// <summary>
    /// Builds a node with only the parts a test asks for. The sprite begins at order 4 and the
    /// group at 9, so a test can tell which of the two was written. NaN for boxBottom means no
    /// collider, which leaves zero free as a real distance.
    /// </summary>
    private static Node Thing(Vector3 at, bool sprite = true, bool group = false, float boxBottom = float.NaN)
    {
        var node = new Node("thing", null) { LocalPosition = at };
        if (sprite)
            node.Add(new SpriteRenderer { Order = 4 });
        if (group)
            node.Add(new SortingGroup { Order = 9 });
        if (!float.IsNaN(boxBottom))
        {
            // A box whose bottom edge lies this far below the pivot.
            node.Add(new BoxCollider { Size = new Vector2(1, 2), Offset = new Vector2(0, 1 - boxBottom) });
        }
        return node;
    }

    // Heights as fractions of the half view: the centre, halfway up and down (37.5 and 12.5 before rounding,
    // both to the even neighbour), and below the view's bottom edge.
    [Theory]
    [InlineData(0f, 25, 25)]
    [InlineData(0.5f, 38, 12)]
    [InlineData(-0.5f, 12, 38)]
    [InlineData(-1.2f, -5, 55)]
    [InlineData(1f, 50, 0)]
    public void The_rule_turns_a_height_into_an_order_and_a_depth_that_agree(float share, int down, int up)
    {
        // The view's height maps to orders 0 to 50: down is 25 + 25 * share, rounded, and up is 50
        // minus that. Nothing is clamped, so a share of -1.2 gives 25 - 30 = -5 and 55.
        using var h = TestGame.Start();
        float y = share * Hy;
        var at = new Vector3(3, y, 7);
        GlobalData.CalcZAndOrder(at, SortingStartDirection.Up, out float zUp, out int oUp);
        Assert.Equal((up, y / 100), (oUp, zUp));
        // Only Up has a rule of its own here; the sideways directions give the same order and
        // depth as Down, since this call looks at the height alone.
        foreach (var other in new[] { SortingStartDirection.Down, SortingStartDirection.Up_Right, SortingStartDirection.Up_Left, SortingStartDirection.Left, SortingStartDirection.Right })
        {
            GlobalData.CalcZAndOrder(at, other, out float z, out int o);
            Assert.Equal((down, y / -100), (o, z));
            Assert.Equal(y / -100, GlobalData.CalcZ(at, other));
        }
        Assert.Equal(y / 100, GlobalData.CalcZ(at, SortingStartDirection.Up));

        // The depth of 7 is replaced by the computed one, while x and y must stay as they were.
        var spr = Thing(at).Need<SpriteRenderer>();
        GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false);
        Assert.Equal((up, new Vector3(3, y, y / 100)), (spr.Order, spr.Node.Position));
        GlobalData.SetZAndOrder(spr, SortingStartDirection.Down, false);
        Assert.Equal((down, new Vector3(3, y, y / -100)), (spr.Order, spr.Node.Position));
    }

    [Fact]
    public void A_sprite_sorts_by_x_with_right_and_by_its_collider_bottom_only_with_up()
    {
        using var h = TestGame.Start();
        // Halfway to the right: 37.5 rounds to 38, so 50 - 38.
        var spr = Thing(new Vector3(Hx / 2, 0, 0)).Need<SpriteRenderer>();
        // For a sprite, Right takes x in place of y: the depth is x / 100, here Hx / 200.
        GlobalData.SetZAndOrder(spr, SortingStartDirection.Right, false);
        Assert.Equal((12, Hx / 200), (spr.Order, spr.Node.Position.Z));

        // Pivot at the centre (order 25 either way), the box's bottom half the view lower.
        var boxed = Thing(Vector3.Zero, boxBottom: Hy / 2).Need<SpriteRenderer>();
        // Up measures from the box's bottom at -Hy / 2, so the order is 38 and the depth -Hy /
        // 200. Down below ignores the box and measures from the pivot at 0, hence 25 and 0.
        GlobalData.SetZAndOrder(boxed, SortingStartDirection.Up, false);
        Assert.Equal(50 - 12, boxed.Order);
        Assert.Equal(-Hy / 200, boxed.Node.Position.Z, 5);
        GlobalData.SetZAndOrder(boxed, SortingStartDirection.Down, false);
        Assert.Equal((25, 0f), (boxed.Order, boxed.Node.Position.Z));

        // zOnly leaves the order.
        boxed.Order = 3;
        GlobalData.SetZAndOrder(boxed, SortingStartDirection.Up, true);
        Assert.Equal(3, boxed.Order);
        Assert.Equal(-Hy / 200, boxed.Node.Position.Z, 5);
    }

    [Theory]
    [InlineData(SortingStartDirection.Up, 50 - 12, -0.5f / 100)]
    [InlineData(SortingStartDirection.Down, 12, 0.5f / 100)]
    [InlineData(SortingStartDirection.Right, 12, 0.5f / 100)]
    public void A_sorting_group_sorts_by_its_collider_bottom_in_every_direction_and_leaves_the_sprite(SortingStartDirection start, int order, float zPerHalf)
    {
        // The thing stands half the view to the right as well as having a low box, so sorting by x
        // would show. For Right the order would be 12 either way; only the depth tells them apart,
        // Hy / 200 from the box against Hx / 200 from x.
        using var h = TestGame.Start();
        var node = Thing(new Vector3(Hx / 2, 0, 0), group: true, boxBottom: Hy / 2);
        GlobalData.SetZAndOrder(node.Need<SortingGroup>(), start, false);
        Assert.Equal(order, node.Need<SortingGroup>().Order);
        Assert.Equal(4, node.Need<SpriteRenderer>().Order);
        Assert.Equal(new Vector2(Hx / 2, 0), node.XY);
        Assert.Equal(zPerHalf * Hy, node.Position.Z, 5);
    }

    [Fact]
    public void A_sorted_thing_sorts_at_its_sort_marker_and_orders_its_group_over_its_sprite()
    {
        using var h = TestGame.Start();
        var node = Thing(new Vector3(1, 2, 0.3f), group: true);
        var info = new Node("info", node);
        // Marker positions are local to a thing at height 2, so up stands at 3.5 and bottom at 1,
        // which become maxY and minY.
        new Node("up", info) { LocalPosition = new Vector3(0, 1.5f, 0) };
        new Node("bottom", info) { LocalPosition = new Vector3(0, -1, 0) };
        // The marker stands half the view below the world's middle.
        new Node("sort", info) { LocalPosition = new Vector3(0.4f, -2 - Hy / 2, 0) };
        var sorted = new SortedItem(node);
        Assert.Equal((1f, 3.5f), (sorted.minY, sorted.maxY));
        // The marker's world height is 2 - 2 - Hy / 2, so the Up rule gives order 38 and depth -Hy
        // / 200. The marker's 0.4 sideways plays no part, and the thing itself must not move in x
        // or y.
        sorted.Update();
        Assert.Equal(38, node.Need<SortingGroup>().Order);
        Assert.Equal(4, node.Need<SpriteRenderer>().Order);
        Assert.Equal(new Vector2(1, 2), node.XY);
        Assert.Equal(-Hy / 200, node.Position.Z, 5);

        // Without an info node the thing sorts at its own height, again by the Up rule: half the
        // view up gives 12.
        var plain = new SortedItem(Thing(new Vector3(0, Hy / 2, 0)));
        plain.Update();
        Assert.Equal((12, Hy / 200), (plain.spr!.Order, plain.view.Position.Z));
        // With neither a sprite nor a group there is nothing to order, and both calls must still
        // pass without throwing.
        var bare = new SortedItem(Thing(Vector3.Zero, sprite: false));
        bare.Update();
        bare.SetOrder(5);
        Assert.Equal(0, bare.view.Position.Z);
    }

    /// <summary>
    /// No coordinate is zero, so a thing sent to the world's origin is not mistaken for one sent
    /// home.
    /// </summary>
    private static readonly Vector3 Home = new(1, 2, 0.5f);

    /// <summary>A thing at rest turned -30 degrees at twice its size, as a drag leaves it: moved, turned, grown, re-ordered.</summary>
    private static (Node Node, DragedItem Drag) Dragged(DragedItemConfig config, bool sprite = true, bool group = false)
    {
        var node = Thing(Home, sprite, group);
        node.LocalRotation = -30;
        node.LocalScale = new Vector2(2, 2);
        // Made only after the turn and scale are set, since the drag item takes its home pose and
        // order from the node.
        var drag = new DragedItem(node, config);
        return (node, drag);
    }

    /// <summary>
    /// Puts every property away from both its home and the releases' targets, so a release that
    /// leaves one alone is noticed. The order goes through the drag item, which writes the group
    /// where there is one and otherwise the sprite.
    /// </summary>
    private static void Misplace(Node node, DragedItem drag)
    {
        node.Position = new Vector3(-3, -1, 2);
        node.LocalRotation = 80;
        node.LocalScale = new Vector2(3, 3);
        drag.SetOrder(66);
    }

    [Fact]
    public void Only_custom_touch_entries_act_and_a_zero_release_sends_the_thing_home_in_a_fifth_of_a_second_the_short_way()
    {
        using var h = TestGame.Start();
        // Every touch entry given data but none of them Custom; every release entry zero (Origin).
        var (node, drag) = Dragged(new DragedItemConfig
        {
            rotationWhenTouch = new CustomData<float>(DataSource.Random, 45),
            scaleWhenTouch = new CustomData<float>(DataSource.Current, 1.5f),
            sortingOrderWhenTouch = new CustomData<int>(DataSource.Random, 70),
            zWhenTouch = new CustomData<float>(DataSource.Origin, -5),
        });
        // The home turn of -30 is held as 330, within 0 to 360, so the way back has to be chosen
        // by the shorter side.
        Assert.Equal(330, drag.originRotation.Z, 3);
        Assert.Equal(4, drag.sortingOrder);
        drag.OnTouchDown();
        // Long enough for a whole motion, had one been started by mistake.
        h.Step(12);
        Assert.Equal((Home, -30f, new Vector2(2, 2), 4), (node.Position, node.LocalRotation, node.LocalScale, node.Need<SpriteRenderer>().Order));

        node.LocalRotation = 10;
        node.Position = new Vector3(-3, -1, 2);
        node.LocalScale = new Vector2(3, 3);
        drag.SetOrder(66);
        drag.OnRelease();
        // Order and depth at once; the rest eases out over 0.2 s: three quarters of the way at half time.
        Assert.Equal(4, node.Need<SpriteRenderer>().Order);
        Assert.Equal(Home.Z, node.Position.Z);
        // Half the time along a quadratic ease-out is 1 - 0.5 * 0.5 = 0.75. From 10 the short way
        // home is -40 degrees, so the turn stands at -20; the long way to 330 would have it at
        // 250. The scale is 2.25 and x is 0.
        h.Step(6);
        Assert.Equal(10 - 0.75f * 40, node.LocalRotation, 1);
        Assert.Equal(3 - 0.75f, node.LocalScale.X, 2);
        Assert.Equal(-3 + 0.75f * 4, node.XY.X, 2);
        // Thirteen steps in all, one more than the 0.2 s need, so rounding in the summed time
        // cannot leave the motion short of its end.
        h.Step(7);
        Assert.Equal(Home, node.Position);
        // Compared as a difference of angles, since -30 and 330 are the same turn.
        Assert.Equal(0, Angles.Delta(-30, node.LocalRotation), 3);
        Assert.Equal(new Vector2(2, 2), node.LocalScale);
    }

    [Fact]
    public void A_custom_touch_look_and_a_current_release_leave_the_thing_as_the_drag_left_it()
    {
        using var h = TestGame.Start();
        var (node, drag) = Dragged(new DragedItemConfig
        {
            rotationWhenTouch = CustomData<float>.Custom(0),
            scaleWhenTouch = CustomData<float>.Custom(1.5f),
            sortingOrderWhenTouch = CustomData<int>.Custom(70),
            zWhenTouch = CustomData<float>.Custom(-5),
            rotationWhenRelease = CustomData<float>.Current,
            scaleWhenRelease = CustomData<float>.Current,
            sortingOrderWhenRelease = CustomData<int>.Current,
            zWhenRelease = CustomData<float>.Current,
            positionWhenRelease = CustomData<Vector3>.Current,
        }, group: true);
        // Order and depth change at once and are checked before any step; turn and scale need the
        // 12 steps that follow.
        drag.OnTouchDown();
        Assert.Equal(70, node.Need<SortingGroup>().Order);
        Assert.Equal(4, node.Need<SpriteRenderer>().Order);
        Assert.Equal(new Vector3(1, 2, -5), node.Position);
        h.Step(12);
        Assert.Equal(0, node.LocalRotation, 3);
        // Custom scale data multiplies the home scale: 1.5 * 2 = 3. The turn, by contrast, is
        // taken as an absolute angle.
        Assert.Equal(new Vector2(3, 3), node.LocalScale);

        // Only x and y follow the finger; the 9 is dropped and the touch depth of -5 stays.
        drag.OnTouchMove(new Vector3(4, -2, 9));
        Assert.Equal(new Vector3(4, -2, -5), node.Position);
        drag.OnRelease();
        // Longer than a release motion, so anything wrongly sent home would have arrived.
        h.Step(15);
        Assert.Equal((new Vector3(4, -2, -5), 0f, new Vector2(3, 3), 70),
            (node.Position, node.LocalRotation, node.LocalScale, node.Need<SortingGroup>().Order));
    }

    [Fact]
    public void Custom_and_random_releases_go_to_their_data_and_a_random_turn_is_ten_degrees_either_way()
    {
        using var h = TestGame.Start();
        var target = new Vector3(-2, 3, 0.25f);
        // Random means chance only for the turn. Scale, order and position take their data as
        // Custom would, so the scale ends at 0.5 * 2 = 1.
        var config = new DragedItemConfig
        {
            rotationWhenRelease = new CustomData<float>(DataSource.Random, 0),
            scaleWhenRelease = new CustomData<float>(DataSource.Random, 0.5f),
            sortingOrderWhenRelease = new CustomData<int>(DataSource.Random, 12),
            zWhenRelease = CustomData<float>.Custom(0.25f),
            positionWhenRelease = new CustomData<Vector3>(DataSource.Random, target),
        };
        var (node, drag) = Dragged(config, sprite: false);
        Assert.Equal(0, drag.sortingOrder);
        var seen = new HashSet<float>();
        // With both sides equally likely, 30 releases would all fall on one side about once in 500
        // million runs.
        for (int i = 0; i < 30; i++)
        {
            Misplace(node, drag);
            // The random turn is counted from where the thing is at release, not from its home of
            // -30, so starting at 0 must give exactly 10 or -10.
            node.LocalRotation = 0;
            drag.OnRelease();
            h.Step(13);
            seen.Add(MathF.Round(Angles.Delta(0, node.LocalRotation), 3));
            Assert.Equal(target, node.Position);
            Assert.Equal(new Vector2(1, 1), node.LocalScale);
        }
        Assert.Equal(new HashSet<float> { 10, -10 }, seen);

        config.rotationWhenRelease = CustomData<float>.Custom(45);
        config.positionWhenRelease = CustomData<Vector3>.Custom(target);
        config.sortingOrderWhenRelease = CustomData<int>.Custom(12);
        var (both, drag2) = Dragged(config, group: true);
        Misplace(both, drag2);
        drag2.OnRelease();
        // With both parts present the group takes the order, at once, and the sprite keeps its 4.
        Assert.Equal((12, 4), (both.Need<SortingGroup>().Order, both.Need<SpriteRenderer>().Order));
        h.Step(13);
        Assert.Equal(45, both.LocalRotation, 3);
        Assert.Equal(target, both.Position);
    }
}
