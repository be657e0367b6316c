/*
 * Plays the stages of the pool-cleaning level in a headless game and checks them against the
 * level's step field: leaves cleared (2), floor mopped clean again after the cat's prints (3),
 * pool filled (4). A stage opens only after the one before it, so tests of later stages first run
 * ClearLeaves and MopWholeFloor, with waits for motions to finish. Stroke is the drag that the
 * leaf and mop helpers share, while Hold works the nozzle. The tests of the pool's edges and of
 * the lily pads call the level's own checks directly instead of dragging.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level40Tests
{
    /// <summary>The pool is level 42.</summary>
    private const int LevelNumber = 42;

    private static (Whisker.Game.Host.Headless H, Level40 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        return (h, (Level40)h.Level!);
    }

    /// <summary>A finger presses at a point, moves along the points a frame at a time (until told to stop), and lifts.</summary>
    private static void Stroke(Whisker.Game.Host.Headless h, Vector2 from, IEnumerable<Vector2> through, bool lift = true, Func<bool>? until = null)
    {
        h.Press(from);
        h.Step();
        var at = from;
        foreach (var to in through)
        {
            // Moves are at most 0.3 units long: a distance of 1 gives 4 moves of 0.25. The minimum
            // of 1 avoids a division by zero when two points coincide.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(at, to) / 0.3f));
            // The stop condition is asked before each move, so once it holds the remaining points
            // are passed over and the finger stays where it was.
            for (int i = 1; i <= n && until?.Invoke() != true; i++)
            {
                h.MoveTo(Vector2.Lerp(at, to, i / (float)n));
                h.Step();
            }
            at = to;
        }
        if (lift)
            h.Lift();
        h.Step();
    }

    /// <summary>Carries each leaf (riding above the finger in this step) out past the pool's right edge.</summary>
    private static void ClearLeaves(Whisker.Game.Host.Headless h, Level40 level)
    {
        float lift = GlobalData.dragOffset.Y;
        // The list is a copy, so the loop doesn't depend on Children staying unchanged while
        // leaves are carried off.
        foreach (var leaf in level.rootView.Require("leaves").Children.ToList())
        {
            var outside = new Vector2(level.area.Min.X + level.area.Size.X + 0.6f, MathF.Min(leaf.XY.Y, 7));
            // The leaf rides above the finger by lift, so the finger aims that much lower to bring
            // the leaf itself to the outside point.
            Stroke(h, leaf.XY, [outside - new Vector2(0, lift)]);
        }
        h.StepSeconds(0.5f);
    }

    /// <summary>The mop's rows over the whole floor, as many as it takes for the first clean.</summary>
    private static void MopWholeFloor(Whisker.Game.Host.Headless h, Level40 level)
    {
        var (min, size) = level.area;
        var path = new List<Vector2>();
        // Each turn of the loop adds a row to the right and one back 0.4 lower, and the next turn
        // starts another 0.4 down, so the rows are evenly spaced. The last row back can lie a
        // little below the floor's edge.
        for (float y = min.Y + size.Y - 0.3f; y > min.Y; y -= 0.8f)
        {
            path.Add(new Vector2(min.X + 0.3f, y));
            path.Add(new Vector2(min.X + size.X - 0.3f, y));
            path.Add(new Vector2(min.X + size.X - 0.3f, y - 0.4f));
            path.Add(new Vector2(min.X + 0.3f, y - 0.4f));
        }
        Stroke(h, level.tuoba.Node.XY, path, until: () => level.catTricked);
    }

    /// <summary>A finger holds the nozzle for this long, nudging it once at the start.</summary>
    private static void Hold(Whisker.Game.Host.Headless h, Level40 level, float seconds)
    {
        var grip = level.tap.XY + new Vector2(0, 0.3f);
        h.Press(grip);
        h.Step();
        h.MoveTo(grip + new Vector2(0.5f, 0));
        h.Step();
        // The press and the nudge have each used a frame, so 2 are taken off: at 60 frames a
        // second, a one-second hold would step 58 here. A hold shorter than two frames would give
        // a negative count.
        h.Step((int)MathF.Round(seconds / h.Dt) - 2);
        h.Lift();
        h.Step();
    }

    [Fact]
    public void The_pool_counts_its_left_and_bottom_edges_in_and_its_right_and_top_edges_out()
    {
        var (h, level) = Open();
        using var _h = h;
        var (min, size) = level.area;
        var max = min + size;
        Assert.True(level.InPool(min));
        Assert.True(level.InPool(new Vector2(min.X, max.Y - 0.001f)));
        Assert.False(level.InPool(new Vector2(max.X, min.Y)));
        Assert.False(level.InPool(new Vector2(min.X, max.Y)));
    }

    [Fact]
    public void A_leaf_let_go_in_the_pool_stays_and_one_let_go_outside_is_thrown_away()
    {
        var (h, level) = Open();
        using var _h = h;
        var leaf = level.rootView.Require("leaves").Children[0];
        var inside = new Vector2(-0.5f, 4.6f);
        Stroke(h, leaf.XY, [inside - new Vector2(0, GlobalData.dragOffset.Y)]);
        Assert.Equal(inside.X, leaf.XY.X, 2);
        Assert.Equal(inside.Y, leaf.XY.Y, 2);
        Assert.Equal(0, level.count);

        Stroke(h, leaf.XY, [new Vector2(level.area.Min.X - 0.6f, 4.6f - GlobalData.dragOffset.Y)]);
        h.StepSeconds(0.4f);
        Assert.Equal(1, level.count);
        Assert.False(leaf.Need<TouchedItem>().TouchEnabled);
        Assert.Equal(0, leaf.Need<SpriteRenderer>().Alpha, 2);
        Assert.True(leaf.XY.X < level.area.Min.X - 1);
        // The step stays at 1 because the other leaves are still in the pool.
        Assert.Equal(1, level.step);
    }

    [Fact]
    public void The_cat_prints_undo_well_over_one_hundredth_of_the_clean_and_the_mop_waits_out_the_walk()
    {
        var (h, level) = Open();
        using var _h = h;
        ClearLeaves(h, level);
        Assert.Equal(2, level.step);
        h.StepSeconds(0.5f);
        var mop = level.tuoba;
        int dirtTexels = level.painter!.Surface.OpaqueTexels;
        MopWholeFloor(h, level);
        h.Lift();
        Assert.True(level.catTricked);
        Assert.False(mop.Node.ActiveSelf);
        Assert.False(mop.TouchEnabled);

        // The walk: down from the top edge, then 4.9 s across the floor.
        float descent = (GlobalData.halfWorldSize.Y - Level40.CatTopY) * Level40.CatDescentSecondsPerUnit;
        // The two waits bracket the end of the walk: 0.2 s before it the mop is still locked, and
        // 0.2 s after it the mop is back.
        h.StepSeconds(descent + Level40.CatWalkSeconds - 0.2f);
        Assert.False(mop.TouchEnabled);
        h.StepSeconds(0.4f);
        Assert.True(mop.TouchEnabled);
        Assert.True(mop.Node.ActiveSelf);

        // Seven prints, each pressed into the dirt layer: the floor is clearly below the second threshold.
        float share = 1 - level.painter!.Surface.OpaqueTexels / (float)dirtTexels;
        // With 1000 opaque texels at the start and 30 left, the share would be 0.97. It has to be
        // more than 0.015 under SecondClean, so that the prints clearly leave mopping to do.
        Assert.True(share < Level40.SecondClean - 0.015f, $"the prints leave {share:P2} clean");
        Assert.Equal(2, level.step);

        // Rubbing over each print clears them, and the floor is done.
        var prints = level.rootView.Require("prints").Children.Select(n => n.XY).ToList();
        var path = new List<Vector2>();
        // Going forward, back and forward again starts each pass at the print where the last one
        // ended, so the mop doesn't cut across the floor between passes.
        for (int pass = 0; pass < 3; pass++)
            path.AddRange(pass % 2 == 0 ? prints : Enumerable.Reverse(prints));
        Stroke(h, mop.Node.XY, path);
        Assert.False(level.rootView.Require("dirty").ActiveSelf);
        Assert.Equal(3, level.step);
    }

    [Fact]
    public void Pouring_in_three_holds_of_a_second_fills_the_pool_and_the_loop_follows_the_moves()
    {
        var (h, level) = Open();
        using var _h = h;
        ClearLeaves(h, level);
        h.StepSeconds(0.5f);
        MopWholeFloor(h, level);
        h.Lift();
        h.StepSeconds(8);
        var prints = level.rootView.Require("prints").Children.Select(n => n.XY).ToList();
        Stroke(h, level.tuoba.Node.XY, prints.Concat(Enumerable.Reverse(prints)).Concat(prints), until: () => level.step == 3);
        h.Lift();
        Assert.Equal(3, level.step);
        h.StepSeconds(0.5f);
        RopeTests.AssertOutlined(h, level.rope.Need<Rope>());

        // Pouring time carries over between holds although the nozzle returns home after each, so
        // two holds of a second add up to about 2 in waterTime.
        for (int hold = 0; hold < 2; hold++)
        {
            Hold(h, level, 1);
            Assert.False(level.sound.IsPlaying);
            h.StepSeconds(0.3f);
            Assert.Equal(Level40.nozzleHome.X, level.tap.XY.X, 2);
            Assert.Equal(3, level.step);
        }
        Assert.Equal(2, level.waterTime, 1);
        Assert.Equal(2 / Level40.FillSeconds, level.waterSpr.Alpha, 1);

        // The third second: the loop starts again with the move, and the pool fills.
        var grip = level.tap.XY + new Vector2(0, 0.3f);
        h.Press(grip);
        h.Step();
        h.MoveTo(grip + new Vector2(0.5f, 0));
        h.Step();
        Assert.True(level.sound.IsPlaying);
        Assert.Equal(Level40.WaterSound, level.sound.SoundId);
        // The finger keeps still for this second, so the water must go on running without further
        // moves.
        h.StepSeconds(1);
        Assert.True(level.waterTime >= Level40.FillSeconds);
        Assert.False(level.tap.Need<TouchedItem>().TouchEnabled);
        h.StepSeconds(0.5f);
        Assert.Equal(4, level.step);
        Assert.True(level.rootView.Require("items").ActiveSelf);
        Assert.False(level.rope.ActiveSelf);
        Assert.Equal(1, level.rootView.Require("outline").Need<SpriteRenderer>().Alpha, 2);
        h.Lift();
    }

    [Fact]
    public void The_lily_pads_share_two_places_in_either_order_and_a_miss_stays_where_it_fell()
    {
        // The checks below show the reach: i3 is about 0.5 from the second place and i4 about 0.79
        // from the first, and both are taken, but a node 1 away is refused.
        var lilies = new Level40.CheckDot([new Vector3(-2.215f, 5.261f, 0), new Vector3(-2.17f, -2.905f, 0)], 1);
        var (h, _) = Open();
        using var _h = h;
        var root = new Node("fixture", h.Level!.rootView);
        var i3 = new Node("i3", root) { Position = new Vector3(-2.17f, -2.4f, 0) };
        var i4 = new Node("i4", root) { Position = new Vector3(-2.0f, 4.5f, 0) };
        Assert.True(lilies.DoCheck(i3));
        h.StepSeconds(0.3f);
        Assert.Equal(new Vector2(-2.17f, -2.905f), i3.XY);
        Assert.False(lilies.IsComplete());

        var far = new Node("far", root) { Position = new Vector3(-2.215f, 5.261f - 1, 0) };
        Assert.False(lilies.DoCheck(far));
        Assert.Equal(new Vector2(-2.215f, 4.261f), far.XY);

        Assert.True(lilies.DoCheck(i4));
        h.StepSeconds(0.3f);
        Assert.Equal(new Vector2(-2.215f, 5.261f), i4.XY);
        Assert.True(lilies.IsComplete());
        // Both taken: a third is refused even right on a place.
        Assert.False(lilies.DoCheck(new Node("third", root) { Position = new Vector3(-2.215f, 5.261f, 0) }));
        root.Destroy();
    }

    [Fact]
    public void Leaving_while_mopping_stops_the_loop()
    {
        var (h, level) = Open();
        using var _h = h;
        ClearLeaves(h, level);
        h.StepSeconds(0.5f);
        var mop = level.tuoba.Node;
        Stroke(h, mop.XY, [new Vector2(0, 3), new Vector2(2, 3)], lift: false);
        // The id is kept because fxId goes back to 0 on leaving, and the test still has to look up
        // that sound.
        int id = level.fxId;
        Assert.NotEqual(0, id);
        Assert.True(AudioManager.Instance.Playing.ContainsKey(id));
        h.Page!.DoFadeOut();
        h.Step();
        Assert.False(AudioManager.Instance.Playing.ContainsKey(id));
        Assert.Equal(0, level.fxId);
    }
}
