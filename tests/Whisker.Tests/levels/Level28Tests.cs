/*
 * Tests the level where things are dropped into bins: which drops a bin takes, how refused things
 * fly home, and when the win is counted. Open hands out the level with its items and ans nodes,
 * and Hold performs a one-finger drag that places the middle of a thing at a chosen point. A taken
 * thing is recognised by its disabled collider, a refused one by its restored position. The count
 * and win flag change only after the flight into the bin, so the waits after a drop are part of
 * what is tested.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level28Tests
{
    /// <summary>The bins are level 11.</summary>
    private const int LevelNumber = 11;

    private static (Level28 Level, Node Items, Node Bins) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level28)h.Level!;
        return (level, level.rootView.Require("items"), level.rootView.Require("ans"));
    }

    /// <summary>Picks a thing up and holds it so its middle is at a point, then lets go (or not).</summary>
    private static void Hold(Whisker.Game.Host.Headless h, Node thing, Vector2 middle, bool lift = true, float after = 0.3f)
    {
        var grip = thing.XY;
        h.Press(grip);
        h.Step();
        h.MoveTo(grip);
        h.Step();
        var lifted = thing.XY - grip;
        var to = middle - lifted;
        // Moves in twelve small steps, one frame each, so the level sees a drag and not a single
        // jump.
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(grip, to, i / 12f));
            h.Step();
        }
        if (!lift)
            return;
        h.Lift();
        h.StepSeconds(after);
    }

    /// <summary>
    /// Half the sprite's own height; it ignores node scale, so it fits things shown at scale one.
    /// </summary>
    private static float HalfHeight(Node thing) => thing.Need<SpriteRenderer>().Sprite!.Size.Y / 2;

    /// <summary>The top of a bin's collider.</summary>
    private static float Top(Node bin) => bin.Need<Collider>().WorldBounds.Max.Y;

    /// <summary>
    /// Gap is the distance from the top of the bin to the bottom edge of the thing. 1.4 is taken
    /// and 1.6 is not, which puts the reach between them, and -0.5 shows that an edge already half
    /// a unit down inside the bin still counts.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.6f, false)]
    [InlineData(-0.5f, true)]
    public void Only_a_bin_within_reach_straight_below_the_bottom_edge_takes_the_thing(float gap, bool takes)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, bins) = Open(h);
        var roll = items.Require("proll");
        var home = roll.Position;
        var bin = bins.Require("ansp");
        // Adding half the height turns the wanted bottom edge into a middle. With a gap of 1.4 the
        // edge hangs exactly 1.4 above the bin's collider.
        Hold(h, roll, new Vector2(bin.XY.X, Top(bin) + gap + HalfHeight(roll)));
        Assert.Equal(takes, !roll.Need<Collider>().Enabled);
        // A taken thing comes to rest on the bin's child of the same name, not on the bin's own
        // origin.
        if (takes)
            Assert.Equal(bin.Require("proll").XY, roll.XY);
        else
            Assert.Equal(home, roll.Position);
    }

    /// <summary>
    /// The first case is straight over a bin of another kind; the second is the right bin, but 1.6
    /// units to its left. The bottom edge is 0.2 below the bin's top in both, so height cannot be
    /// the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("ansg", 0)]
    [InlineData("ansp", 1.6f)]
    public void A_thing_over_the_wrong_bin_or_beside_its_own_flies_back_as_it_was(string over, float aside)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, bins) = Open(h);
        var roll = items.Require("proll");
        var home = roll.Position;
        float angle = roll.LocalRotation;
        int order = roll.Need<SpriteRenderer>().Order;
        var bin = bins.Require(over);
        Hold(h, roll, new Vector2(bin.XY.X - aside, Top(bin) - 0.2f + HalfHeight(roll)));
        Assert.True(roll.Need<Collider>().Enabled);
        Assert.Equal(home, roll.Position);
        // Position alone would not prove the return: angle, sorting order and scale must also come
        // back to what they were before the pick-up.
        Assert.Equal(angle, roll.LocalRotation, 2);
        Assert.Equal(order, roll.Need<SpriteRenderer>().Order);
        Assert.Equal(1, roll.LocalScale.X, 3);
        Assert.Equal(0, level.count);
    }

    [Fact]
    public void Caught_again_on_its_way_back_a_thing_still_goes_home_to_where_it_first_lay()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (_, items, _) = Open(h);
        var jar = items.Require("gjar");
        var home = jar.Position;
        // After only 0.08 seconds the jar is still flying, which the next check confirms. The
        // second grab therefore starts from a point in mid-air, and a level that took that point
        // as home would fail the last check.
        Hold(h, jar, new Vector2(0, 2), after: 0.08f);
        Assert.NotEqual(home, jar.Position);
        Hold(h, jar, new Vector2(2, 1));
        Assert.Equal(home, jar.Position);
    }

    [Fact]
    public void A_tap_on_a_bin_only_sounds()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, _, bins) = Open(h);
        var bin = bins.Require("ansb");
        var at = bin.Position;
        h.Press(bin.XY + new Vector2(0, -1.5f));
        h.Step();
        // The tap gives the pick-up sound, yet dragedItems stays empty, so the later move and lift
        // have nothing to carry or settle.
        Assert.Contains(AudioManager.Instance.Playing.Values, p => p.clip?.Name.EndsWith("common_pickup") == true);
        Assert.Empty(level.dragedItems);
        h.MoveTo(bin.XY + new Vector2(1, 0));
        h.Step();
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(at, bin.Position);
        Assert.DoesNotContain(AudioManager.Instance.Playing.Values, p => p.clip?.Name.EndsWith(Level28.SettledSound) == true);
    }

    [Fact]
    public void The_level_is_won_when_the_last_thing_has_landed_not_at_its_drop()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, bins) = Open(h);
        var things = items.Children.ToList();
        foreach (var thing in things)
        {
            // A bin's name is "ans" plus the first letter of the thing's name, so "proll" belongs
            // in "ansp".
            var bin = bins.Require("ans" + thing.Name[0]);
            bool last = thing == things[^1];
            // The last drop gets no waiting time, which leaves its flight unfinished for the two
            // checks below the loop.
            Hold(h, thing, bin.XY, after: last ? 0 : 0.3f);
        }
        Assert.Equal(things.Count - 1, level.count);
        Assert.False(level.completed);
        h.StepSeconds(0.25f);
        Assert.Equal(things.Count, level.count);
        Assert.True(level.completed);
    }

    [Fact]
    public void Two_fingers_carry_two_things_each_to_its_own_end()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, bins) = Open(h);
        var tube = items.Require("btube");
        var glass = items.Require("gglass");
        var glassHome = glass.Position;
        h.Press(tube.XY, 0);
        h.Press(glass.XY, 1);
        h.Step();
        Assert.Equal(2, level.dragedItems.Count);
        // A held thing floats above the finger by this much, so the finger targets are the wanted
        // thing positions minus the lift.
        var lift = new Vector2(0, GlobalData.dragOffset.Y);
        var plastic = bins.Require("ansb").XY;
        for (int i = 1; i <= 12; i++)
        {
            // The start point follows the tube as it moves, so the path is not evenly spaced, but
            // at step twelve the factor is 1 and the finger ends exactly one lift below the bin's
            // position.
            h.MoveTo(Vector2.Lerp(tube.XY - lift, plastic - lift, i / 12f), 0);
            // The second finger only nudges its glass upwards by 0.05 a frame, keeping it in
            // motion but far from a drop that would be taken.
            h.MoveTo(glass.XY - lift + new Vector2(0, 0.05f), 1);
            h.Step();
        }
        h.Lift(0);
        h.Lift(1);
        h.StepSeconds(0.3f);
        Assert.False(tube.Need<Collider>().Enabled);
        Assert.True(glass.Need<Collider>().Enabled);
        Assert.Equal(glassHome, glass.Position);
        Assert.Empty(level.dragedItems);
    }
}
