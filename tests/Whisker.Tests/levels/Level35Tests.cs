/*
 * Checks the shed-tidying level, where things lying on the floor are sorted onto their places.
 * Each kind of thing has a handler whose places record their occupants, and a thing that finds no
 * place falls to the floor. Most tests use Carry, which raises the touch events on the thing
 * itself and waits for the lift and the landing. The win is decided by a check that runs a little
 * after a placing, so the last test handles its timing by hand.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level35Tests
{
    private const int LevelNumber = 38;

    private static Level35 Open(Whisker.Game.Host.Headless h) => (Level35)h.Level!;

    private static Node Item(Level35 level, string name) => level.rootView.Require($"items/{name}");

    /// <summary>Picks a thing up and lets it go with its anchor (or its anchors' middle) at a world point.</summary>
    private static void Carry(Whisker.Game.Host.Headless h, Node item, Vector2 anchorAt)
    {
        var touched = item.Need<TouchedItem>();
        // The touch events are raised on the item directly, so nothing lying over it can catch the
        // press. The wait lets the lift finish.
        touched.OnTouchDown(item.Position);
        h.StepSeconds(0.25f);
        // Measured only after the lift, so the offset is that of the thing as held, whatever turn
        // or scale the lift gave it. A thing whose second child is a foot is placed by the middle
        // of its first two children, any other by its first child.
        var anchor = item.Children.Count > 1 && item.Children[1].Name.StartsWith("foot", StringComparison.Ordinal)
            ? (item.Children[0].XY + item.Children[1].XY) / 2
            : item.Children[0].XY;
        // Works back from the anchor to the finger. With the anchor 0.5 below the item's origin
        // and a target of (1, 2), the item must be at (1, 2.5), and the finger dragOffset.Y below
        // that.
        var finger = anchorAt - (anchor - item.XY) - new Vector2(0, GlobalData.dragOffset.Y);
        touched.OnTouchMove(new Vector3(finger, 0));
        h.Step();
        touched.OnTouchUp(new Vector3(finger, 0));
        h.StepSeconds(0.25f);
    }

    /// <summary>
    /// Uses the collider's world bounds, so it gives the lowest point also for a thing lying on its
    /// side.
    /// </summary>
    private static float Bottom(Node item)
    {
        var (min, _) = item.Need<Collider>().WorldBounds;
        return min.Y;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_buckets_stand_on_the_floor_line_and_the_rest_lie_on_their_sides_along_it(int seed)
    {
        using var h = TestGame.Start(seed: seed, level: LevelNumber);
        var level = Open(h);
        float floor = level.rootView.Require("floor").LocalPosition.Y;
        var items = level.rootView.Require("items").Children;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Each item has its own depth, -0.01 for the first, -0.02 for the second and so on, so
            // no two share one.
            Assert.Equal(-(i + 1) / 100f, item.LocalPosition.Z, 4);
            // The kinds are told apart by index: the buckets run from FirstBucket up to, but not
            // including, FirstLittle.
            if (i is >= Level35.FirstBucket and < Level35.FirstLittle)
            {
                // It is the bucket's first child, its anchor, that stands on the floor line, not
                // its origin.
                Assert.Equal(floor, item.Children[0].Position.Y, 3);
                Assert.InRange(item.LocalPosition.X, -2, 2);
                Assert.Equal(0, item.LocalRotation, 3);
            }
            else
            {
                Assert.Equal(-90, item.LocalRotation, 3);
                Assert.InRange(item.LocalPosition.Y, floor, floor + 1);
                Assert.InRange(item.LocalPosition.X, -5, 5);
            }
        }
    }

    [Fact]
    public void The_nearest_spot_is_strictly_within_reach_and_the_first_of_equally_near_ones_wins()
    {
        Vector2[] spots = [new(-1, 0), new(1, 0), new(0, 3)];
        // From the origin the first two spots are both 1 away, and the lower index wins. From
        // (0.2, 0) they are 1.2 and 0.8 away, so the second wins. With a reach of 1 a distance of
        // exactly 1 is too far, and -1 means no spot.
        Assert.Equal(0, Level35.SettleHandler.FindNearest(Vector2.Zero, spots, 1.5f));
        Assert.Equal(1, Level35.SettleHandler.FindNearest(new Vector2(0.2f, 0), spots, 1.5f));
        Assert.Equal(-1, Level35.SettleHandler.FindNearest(Vector2.Zero, spots, 1f));
        Assert.Equal(-1, Level35.SettleHandler.FindNearest(Vector2.Zero, [], 100));
    }

    [Fact]
    public void A_bucket_above_the_shelf_edge_takes_the_nearest_top_place_however_far_and_knocks_the_one_there_down()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var spots = level.bucketHandler.places;
        var big = Item(level, "bucketsize4");
        var small = Item(level, "bucketsize1");
        // The release is far to the right and only 0.05 above the edge, yet the bucket goes to the
        // last place: above the edge only the height matters, not the distance.
        Carry(h, big, new Vector2(5.2f, Level35.BucketHandler.ShelfEdgeY + 0.05f));
        Assert.Same(big, spots[3].Occupant);
        Assert.True(Vector2.Distance(big.Children[0].XY, spots[3].At) < 0.01f);

        // The place is already taken. The newcomer gets it, and the bucket that stood there loses
        // its place and falls, which the second below allows for.
        Carry(h, small, spots[3].At + new Vector2(0.1f, 0));
        Assert.Same(small, spots[3].Occupant);
        h.StepSeconds(1);
        Assert.Null(spots.Of(big));
        Assert.Equal(Level35.SettleHandler.FloorY, Bottom(big), 2);

        // at the edge itself it falls
        var mid = Item(level, "bucketsize2");
        // A release exactly at the edge height counts as below it, so the bucket gets no place.
        Carry(h, mid, new Vector2(-1, Level35.BucketHandler.ShelfEdgeY));
        Assert.Null(spots.Of(mid));
    }

    /// <summary>
    /// Both directions are accepted. 1, 3, 2, 4 goes up, down and up again, and 2, 1, 3, 4 fails on
    /// its first step although the rest rises.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, true)]
    [InlineData(new[] { 4, 3, 2, 1 }, true)]
    [InlineData(new[] { 1, 3, 2, 4 }, false)]
    [InlineData(new[] { 2, 1, 3, 4 }, false)]
    public void The_buckets_are_done_when_their_numbers_rise_or_fall_strictly_along_the_shelf(int[] numbers, bool done)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        for (int k = 0; k < 4; k++)
            Carry(h, Item(level, $"bucketsize{numbers[k]}"), level.bucketHandler.places[k].At);
        // Shows that the shelf is full in all four cases, so a false result below comes from the
        // order alone.
        Assert.True(level.bucketHandler.places.IsFull);
        Assert.Equal(done, level.bucketHandler.CheckComplete());
    }

    [Fact]
    public void Little_and_middle_things_keep_to_their_own_places_and_fall_when_nothing_is_within_reach()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var pegs = level.littleHandler.places;
        var shelf = level.middleHandler.places;
        var trowel = Item(level, "trowel");
        // 0.79 and 0.81 bracket the reach of a peg. The second carry also lifts the trowel off the
        // peg, which must be left empty.
        Carry(h, trowel, pegs[1].At + new Vector2(0.79f, 0));
        Assert.Same(trowel, pegs[1].Occupant);
        Carry(h, trowel, pegs[1].At + new Vector2(0.81f, 0));
        Assert.Null(pegs.Of(trowel));
        h.StepSeconds(1);
        Assert.Equal(Level35.SettleHandler.FloorY, Bottom(trowel), 2);

        // A thing dropped exactly on a place of another kind is refused: the trowel by the shelf,
        // and then the pot by the peg.
        Carry(h, trowel, shelf[0].At);
        Assert.Null(shelf.Of(trowel));
        var pot = Item(level, "pot2");
        Carry(h, pot, pegs[0].At);
        Assert.Null(pegs.Of(pot));
        Carry(h, pot, shelf[2].At);
        Assert.Same(pot, shelf[2].Occupant);
    }

    [Fact]
    public void The_win_comes_at_the_check_after_the_last_placing_unless_a_thing_is_lifted_first_and_then_nothing_lifts()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var hits = level.rootView.Require("hits");
        string[] little = ["trowel", "fork", "secateurs"];
        // The buckets go up in rising order, which is one of the two accepted ones.
        for (int n = 1; n <= 4; n++)
            Carry(h, Item(level, $"bucketsize{n}"), level.bucketHandler.places[n - 1].At);
        for (int n = 0; n < 3; n++)
        {
            Carry(h, Item(level, little[n]), hits.Require($"hit1-{n + 1}").XY);
            Carry(h, Item(level, $"pot{n + 1}"), hits.Require($"hit2-{n + 1}").XY);
        }
        Carry(h, Item(level, "can"), hits.Require("hit3-1").XY);
        Assert.False(level.completed);

        // the sack is set down, and the can lifted again before the check
        var sack = Item(level, "sack");
        var can = Item(level, "can");
        // Carry is not used here, because its wait after the release would run past the moment at
        // which the can has to be lifted again.
        var sackTouch = sack.Need<TouchedItem>();
        sackTouch.OnTouchDown(sack.Position);
        h.StepSeconds(0.25f);
        var foot = (sack.Children[0].XY + sack.Children[1].XY) / 2;
        var finger = hits.Require("hit3-2").XY - (foot - sack.XY) - new Vector2(0, GlobalData.dragOffset.Y);
        sackTouch.OnTouchMove(new Vector3(finger, 0));
        sackTouch.OnTouchUp(new Vector3(finger, 0));
        h.StepSeconds(0.1f);
        // Only 0.1 seconds after the sack is down the can leaves its place, so the check that
        // follows finds the big things incomplete.
        can.Need<TouchedItem>().OnTouchDown(can.Position);
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        Assert.False(level.bigHandler.Completed);

        can.Need<TouchedItem>().OnTouchUp(can.Position);
        h.StepSeconds(0.2f);
        // Putting the can back is a new placing and brings a new check, which falls within the
        // wait below.
        Carry(h, can, hits.Require("hit3-1").XY);
        h.StepSeconds(0.3f);
        Assert.True(level.completed);

        // A finger now takes hold of the can and drags it off the bench: it neither lifts nor moves.
        var at = can.Position;
        var scale = can.LocalScale;
        // This time a real finger is used, pressing at the collider's centre, so the whole way
        // from touch to item is covered.
        var grip = can.Need<Collider>().WorldCenter;
        h.Press(grip);
        h.StepSeconds(0.3f);
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(grip + new Vector2(0.2f * i, -0.3f * i));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.5f);
        // The finger travelled 2 to the right and 3 down. Scale and position are compared exactly,
        // as even a begun lift would change them.
        Assert.Equal(scale, can.LocalScale);
        Assert.Equal(at, can.Position);
        Assert.Same(can, level.bigHandler.places[0].Occupant);
    }
}
