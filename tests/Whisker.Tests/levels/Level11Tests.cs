/*
 * Plays the packing level headlessly: things are carried from the items node into a box, and the
 * level is won once the last one is in. A thing's parent shows where it stands, since packing
 * moves it under box and taking it out or missing puts it back under items. Carry leaves the
 * finger down, so each test chooses when to lift, and a second finger can act in between. The
 * bounds tests measure a thing while it is held and grown, which is why Carry waits before it
 * returns.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level11Tests
{
    private const int LevelNumber = 22;

    /// <summary>Picks a thing up by its middle, carries it to a point in a few finger moves and waits for its grow.</summary>
    private static void Carry(Whisker.Game.Host.Headless h, Node thing, Vector2 to)
    {
        var from = thing.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 6; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 6f));
            h.Step();
        }
        // Without this wait the bounds read after a carry would still be changing with the grow.
        h.StepSeconds(0.3f);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Node thing) => thing.Need<TouchedItem>().touchedCol!.WorldBounds;

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    [InlineData(-0.9f, true)]
    [InlineData(-1.1f, false)]
    public void A_thing_may_stick_out_less_than_a_unit_past_a_side_and_is_slid_inside(float overhang, bool packed)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level11)h.Level!;
        var clock = level.items.Require("clock");
        var home = clock.Position;
        var (boxMin, boxMax) = level.boxCol.WorldBounds;
        // One unit above the box bottom keeps the height out of the question, so only the sideways
        // overhang decides.
        Carry(h, clock, new Vector2(0, boxMin.Y + 1));
        var (min, max) = Bounds(clock);
        // past the left side for a positive overhang, past the right for a negative one
        float shift = overhang > 0 ? boxMin.X - overhang - min.X : boxMax.X - overhang - max.X;
        // The thing follows the finger one for one, so moving by shift sets the overhang exactly.
        // With 0.9 its left edge ends 0.9 left of the box, and with -1.1 its right edge ends 1.1
        // right of it.
        h.MoveTo(clock.XY + new Vector2(shift, 0));
        h.Step();
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.Equal(packed, clock.Parent == level.box);
        if (packed)
        {
            (min, max) = Bounds(clock);
            // The thousandth allows for float rounding after the slide back inside.
            Assert.InRange(min.X, boxMin.X - 0.001f, boxMax.X);
            Assert.InRange(max.X, boxMin.X, boxMax.X + 0.001f);
        }
        else
            Assert.Equal(new Vector2(home.X, home.Y), clock.XY);
    }

    [Fact]
    public void A_thing_let_go_below_the_box_bottom_goes_home_and_one_let_go_high_above_is_pulled_down_in()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level11)h.Level!;
        var (boxMin, boxMax) = level.boxCol.WorldBounds;
        var teddy = level.items.Require("teddy");
        var home = teddy.XY;
        var keeper = level.sorted[teddy.Need<TouchedItem>()];
        // Position.Y minus minY is how far the thing's middle lies above its recorded lower edge.
        // Adding that to a point 0.05 under the box bottom brings the edge, not the middle, just
        // below the bottom. The sum is worked out before the carry starts, while the teddy still
        // lies at home.
        Carry(h, teddy, new Vector2(0, boxMin.Y - 0.05f + (teddy.Position.Y - keeper.minY)));
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.Equal(level.items, teddy.Parent);
        Assert.Equal(home, teddy.XY);

        var lamp = level.items.Require("lamp");
        Carry(h, lamp, new Vector2(0.5f, 0.5f));
        h.Lift();
        h.StepSeconds(0.6f);
        Assert.Equal(level.box, lamp.Parent);
        // measured as it was let go, still grown in the hand, so it ends a little below the rim
        Assert.InRange(level.sorted[lamp.Need<TouchedItem>()].maxY, boxMax.Y - 0.1f, boxMax.Y);
    }

    [Fact]
    public void The_last_thing_packed_wins_when_its_slide_ends_and_a_thing_taken_out_unpacks_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level11)h.Level!;
        var inside = level.box.XY;
        // Copied to a list because packing moves things out of items, which would change the
        // collection during the loop.
        var things = level.items.Children.ToList();
        // Spreads the things evenly over three units around the box middle: with seven of them
        // they would stand 0.5 apart, from -1.5 to 1.5.
        Vector2 Spot(int i) => inside + new Vector2(-1.5f + 3f * i / (things.Count - 1), 0.3f);
        for (int i = 0; i < things.Count; i++)
        {
            var thing = things[i];
            Carry(h, thing, Spot(i));
            // Leaves the loop with finger 0 still holding the last thing, so it is not packed yet.
            if (thing == things[^1])
                break;
            h.Lift();
            h.StepSeconds(0.4f);
        }
        // the first packed thing comes out again while the last is still in the hand
        var first = things[0];
        h.Press(first.XY, 1);
        h.Step();
        Assert.Equal(level.items, first.Parent);
        // Far enough to the left and up that letting go does not pack it again.
        h.MoveTo(first.XY + new Vector2(-3.5f, 2), 1);
        h.Step();
        h.Lift(1);
        h.StepSeconds(0.5f);
        h.Lift();
        h.StepSeconds(0.5f);
        // The last thing has been let go, but the first is out again, so the box is not full.
        Assert.False(level.completed);

        Carry(h, first, Spot(0));
        h.Lift();
        // The win must wait for the slide: not there 0.1 s after the lift, there by 0.25 s.
        h.StepSeconds(0.1f);
        Assert.False(level.completed);
        h.StepSeconds(0.15f);
        Assert.True(level.completed);
        Assert.All(things, t => Assert.False(t.Need<TouchedItem>().TouchEnabled));
    }

    [Fact]
    public void A_second_finger_still_on_the_last_thing_when_it_wins_changes_nothing()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level11)h.Level!;
        var things = level.items.Children.ToList();
        for (int i = 0; i < things.Count; i++)
        {
            var spot = level.box.XY + new Vector2(-1.5f + 3f * i / (things.Count - 1), 0.3f);
            if (i == things.Count - 1)
            {
                // two fingers take the last thing; the first packs it
                h.Press(things[i].XY, 1);
                // Finger 1 is down on the thing before Carry presses finger 0 on the same spot, so
                // both hold it.
                h.Step();
            }
            Carry(h, things[i], spot);
            h.Lift();
            h.StepSeconds(0.4f);
        }
        Assert.True(level.completed);
        var last = things[^1];
        var packedAt = last.XY;
        // The level is won by now, so neither this move nor the lift may shift the thing or take
        // it out of the box.
        h.MoveTo(packedAt + new Vector2(3, 3), 1);
        h.Step();
        h.Lift(1);
        h.StepSeconds(0.5f);
        Assert.Equal(level.box, last.Parent);
        Assert.Equal(packedAt, last.XY);
    }
}
