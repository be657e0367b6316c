using System.Numerics;
using Whisker.Dev.Playthroughs;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;
using Cell = Whisker.Game.Levels.Level58.Cell;

namespace Whisker.Tests;

public class Level58Tests
{
    /// <summary>Level 59, the last, plays class 58.</summary>
    private const int LevelNumber = 59;

    private static (Headless H, Level58 Level) Open(Vector2? screen = null)
    {
        var h = TestGame.Start(level: LevelNumber, screen: screen);
        h.Step(10);
        return (h, (Level58)h.Level!);
    }

    private static Level58.BlockInfo Brick(Level58 level, string name) =>
        level.blockDict[level.rootView.Require("step1blocks/" + name)];

    /// <summary>A finger slid from where it is to a point at a hand's pace, a frame each step.</summary>
    private static void Slide(Headless h, Vector2 from, Vector2 to, int steps = 0)
    {
        if (steps == 0)
            steps = Math.Max(4, (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.15f));
        for (int i = 1; i <= steps; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            h.Step();
        }
    }

    /// <summary>Presses at a point and slides the finger through the waypoints, leaving it down.</summary>
    private static void Path(Headless h, params Vector2[] points)
    {
        h.Press(points[0]);
        h.Step();
        for (int i = 1; i < points.Length; i++)
            Slide(h, points[i - 1], points[i]);
    }

    private static void Lift(Headless h, float seconds = 0.4f)
    {
        h.Lift();
        h.StepSeconds(seconds);
    }

    /// <summary>A tower's top brick taken off, carried over to a gap, along under the shelf and down to a point.</summary>
    private static void FromTop(Headless h, Level58.BlockInfo b, float gapX, Vector2 to)
    {
        var at = b.block.XY;
        Path(h, at, at + new Vector2(0, 0.7f), new Vector2(at.X, 6.2f), new Vector2(gapX, 6.2f), new Vector2(gapX, 0.35f),
            new Vector2(to.X, 0.35f), to);
    }

    private static Vector2 Centre(int column, int row) => new(Level58.CentreOf(new Cell(column, row)).X, Level58.CentreOf(new Cell(column, row)).Y);

    /// <summary>Every cell holds at most one brick, every built brick is recorded in exactly the cells it names.</summary>
    private static void AssertOneBrickOnePlace(Level58 level)
    {
        foreach (var (cell, b) in level.allSettled)
            if (b != null)
                Assert.Contains(cell, b.xys);
        foreach (var b in level.blockDict.Values)
        {
            Assert.Equal(b.settled, b.xys.Count > 0);
            Assert.Equal(b.xys.Count, b.xys.Distinct().Count());
            foreach (var cell in b.xys)
                Assert.Same(b, level.allSettled[cell]);
            Assert.Equal(b.upSides.Count, b.upSides.Distinct().Count());
            Assert.Equal(b.downSides.Count, b.downSides.Distinct().Count());
        }
        foreach (var (cell, target) in level.settled)
            if (target.block != null)
                Assert.Same(target.block, level.allSettled[cell]);
    }

    private static int Logged(Headless h, string line) => h.Log.Lines.Count(l => l == "info: " + line);

    [Fact]
    public void The_grid_reads_cells_and_colours_from_names_and_positions()
    {
        var (h, level) = Open();
        using var _ = h;
        Assert.Equal(33, level.rootView.Require("ck").ChildCount);
        // 31 cells in rows 0 to 5 and 20 in the head, filled by the 20 bricks of step 1 and the 13 of step 2.
        Assert.Equal(51, level.settled.Count);
        Assert.Equal(20, level.blockDict.Count);
        Assert.Equal("c2", level.settled[new Cell(4, 0)].colorId);
        Assert.Equal("c1", level.settled[new Cell(9, 0)].colorId);
        Assert.Equal(new Vector3(2.45f, -6.62f, 7), level.settled[new Cell(8, 0)].pos, new Vector3Comparer(0.001f));
        Assert.Equal(new Cell(8, 0), Level58.GetXY(level.rootView.Require("ck/block1-r0c8"), false));
        foreach (var (name, id) in new[] { ("block1x", "c1"), ("block4", "c1"), ("block3z", "c2"), ("block5", "c3"), ("block6q", "c3"), ("block7", "c4"), ("blo", "c4") })
            Assert.Equal(id, Level58.ColorOf(name));
        // The walls stand at the screen's edges.
        Assert.Equal(-GlobalData.halfWorldSize.X, level.rootView.Require("floors/wallL").XY.X, 3);
        Assert.Equal(GlobalData.halfWorldSize.Y, level.rootView.Require("floors/ceiling").XY.Y, 3);
    }

    [Fact]
    public void Only_a_towers_end_brick_comes_off_and_a_short_pull_only_wobbles()
    {
        var (h, level) = Open();
        using var _ = h;
        var middle = Brick(level, "block2-b3");
        var at = middle.block.XY;
        Path(h, at, at + new Vector2(0, 1.2f));
        Assert.Equal(at, middle.block.XY);
        Assert.Null(middle.tween);
        Lift(h);

        var top = Brick(level, "block3-b6");
        at = top.block.XY;
        Path(h, at, at + new Vector2(0, 0.4f));
        Assert.NotNull(top.tween);
        Slide(h, at + new Vector2(0, 0.4f), at - new Vector2(0, 0.1f), 4);
        Assert.Null(top.tween);
        Assert.Equal(0, top.block.LocalRotation, 3);
        Assert.NotEmpty(top.downSides);
        Slide(h, at - new Vector2(0, 0.1f), at + new Vector2(0, 0.8f), 6);
        Assert.True(top.held && top.Free);
        Assert.DoesNotContain(top, Brick(level, "block1-b5").upSides);
        Lift(h);
        Assert.Equal(BodyKind.Dynamic, top.rb.Kind);

        // The bottom brick of a tower comes off downwards; the bricks above stay where they stood.
        var bottom = Brick(level, "block7-a0");
        var above = Brick(level, "block6-a1");
        var aboveAt = above.block.XY;
        at = bottom.block.XY;
        Path(h, at, at - new Vector2(0, 0.8f));
        Assert.True(bottom.held);
        Assert.Empty(above.downSides);
        h.StepSeconds(0.5f);
        Assert.Equal(aboveAt, above.block.XY);
        Lift(h);
    }

    [Fact]
    public void A_ground_drop_slides_in_only_over_empty_cells_of_its_colour_and_a_fallen_brick_is_taken_again()
    {
        var (h, level) = Open();
        using var _ = h;
        // An orange double over (3, 0): its left cell is orange and free, its right one wants cream.
        var dbl = Brick(level, "block1-a5");
        FromTop(h, dbl, -1.6f, Centre(3, 0) + new Vector2(0.35f, 0.05f));
        Lift(h, 1);
        Assert.False(dbl.settled);
        Assert.Equal(BodyKind.Dynamic, dbl.rb.Kind);
        Assert.Equal(1, dbl.rb.GravityScale);
        Assert.Equal(1, Logged(h, "另一块超出范围了"));

        // Fallen, it is free: taken up again and let go over (2, 0) it slides home.
        var lying = dbl.block.XY;
        Path(h, lying, new Vector2(lying.X, 0.35f), new Vector2(Centre(2, 0).X + 0.35f, 0.35f), Centre(2, 0) + new Vector2(0.45f, 0.08f));
        Lift(h);
        Assert.True(dbl.settled);
        Assert.Equal([new Cell(2, 0), new Cell(3, 0)], dbl.xys);
        Assert.Equal(Centre(2, 0) + new Vector2(0.35f, 0), dbl.block.XY, new Vector2Comparer(0.001f));

        // Cream over an orange ground cell falls; over its own it slides in.
        var cream = Brick(level, "block3-b6");
        FromTop(h, cream, 1.6f, Centre(6, 0) + new Vector2(0, 0.1f));
        Lift(h, 1);
        Assert.False(cream.settled);
        lying = cream.block.XY;
        Path(h, lying, new Vector2(lying.X, 0.35f), new Vector2(Centre(4, 0).X, 0.35f), Centre(4, 0) + new Vector2(0.1f, 0.05f));
        Lift(h);
        Assert.True(cream.settled);
        Assert.Equal(BodyKind.Static, cream.rb.Kind);
        Assert.Equal(Centre(4, 0), cream.block.XY, new Vector2Comparer(0.001f));

        // Let go a row up, over a cell with a cell of the picture under it, a brick falls.
        var high = Brick(level, "block3-c3");
        FromTop(h, high, 4.6f, Centre(5, 1));
        Lift(h, 1);
        Assert.False(high.settled);
        Assert.Null(level.settled[new Cell(5, 0)].block);
        AssertOneBrickOnePlace(level);
    }

    [Fact]
    public void A_brick_pushed_up_into_a_ground_cell_lands_once_and_is_recorded_once()
    {
        var (h, level) = Open();
        using var _ = h;
        // Cream at (4, 0), an orange double at (2, 0), a cream double pressed onto the cream one: it overhangs (5, 0).
        FromTop(h, Brick(level, "block3-b6"), 1.6f, Centre(4, 0));
        Lift(h);
        FromTop(h, Brick(level, "block1-b5"), 1.6f, Centre(2, 0) + new Vector2(0.35f, 0));
        Lift(h);
        FromTop(h, Brick(level, "block1-b4"), 1.6f, Centre(8, 0) + new Vector2(0.35f, 0));
        Lift(h);
        var roof = Brick(level, "block2-b3");
        FromTop(h, roof, 1.6f, Centre(4, 1) + new Vector2(0.35f, -1.0f));
        Assert.True(roof.settled);
        Lift(h);
        Assert.Equal([new Cell(4, 1), new Cell(5, 1)], roof.xys);

        // A cream single carried in from the right under the overhang, then pushed up against it.
        int checks = Logged(h, "CheckComplete");
        var h1 = Brick(level, "block3-c3");
        var at = h1.block.XY;
        Path(h, at, at + new Vector2(0, 0.7f), new Vector2(at.X, 6.2f), new Vector2(4.6f, 6.2f), new Vector2(4.6f, 0.35f),
            new Vector2(Centre(6, 0).X, 0.35f), Centre(6, 0), Centre(5, 0));
        Assert.False(h1.settled);
        Slide(h, Centre(5, 0), Centre(5, 0) + new Vector2(0, 0.9f), 8);
        Assert.True(h1.settled);
        Lift(h);
        Assert.Equal([new Cell(5, 0)], h1.xys);
        Assert.Equal(Centre(5, 0), h1.block.XY, new Vector2Comparer(0.001f));
        Assert.Equal(BodyKind.Static, h1.rb.Kind);
        Assert.Contains(roof, h1.upSides);
        Assert.Contains(h1, roof.downSides);
        // One landing, one check: the finger's release inside the landing did not also slide it into the cell.
        Assert.Equal(checks + 1, Logged(h, "CheckComplete"));
        AssertOneBrickOnePlace(level);

        // The roof now rests on a brick below it, so it cannot be pulled down; nothing is on it, so it comes up.
        var roofAt = roof.block.XY;
        Path(h, roofAt, roofAt - new Vector2(0, 1.0f));
        Assert.True(roof.settled);
        Lift(h);
        // A row-0 brick cannot be pulled down, and one with a brick on it not up.
        var ground = Brick(level, "block3-b6");
        Path(h, ground.block.XY, ground.block.XY - new Vector2(0, 1.0f));
        Assert.True(ground.settled);
        Lift(h);
        Path(h, ground.block.XY, ground.block.XY + new Vector2(0, 1.0f));
        Assert.True(ground.settled);
        Lift(h);
        Path(h, roofAt, roofAt + new Vector2(0, 1.0f));
        Assert.False(roof.settled);
        Assert.Empty(h1.upSides);
        Assert.Null(level.allSettled[new Cell(4, 1)]);
        Lift(h);
        AssertOneBrickOnePlace(level);
    }

    [Fact]
    public void A_landing_never_goes_into_a_taken_cell()
    {
        var (h, level) = Open();
        using var _ = h;
        FromTop(h, Brick(level, "block3-b6"), 1.6f, Centre(4, 0));
        Lift(h);
        // (4, 1) is taken by a brick the slots cannot see: one still gliding into it after a ground drop would be.
        var stale = Brick(level, "block3-c3");
        level.allSettled[new Cell(4, 1)] = stale;
        var held = Brick(level, "block1-a5");
        FromTop(h, held, -1.6f, Centre(4, 1) + new Vector2(0.35f, -1.0f));
        Assert.False(held.settled);
        Assert.True(held.held);
        Assert.Empty(held.xys);
        Assert.Same(stale, level.allSettled[new Cell(4, 1)]);
        Lift(h);
    }

    [Fact]
    public void Step_one_turns_once_even_when_a_brick_is_placed_while_the_second_set_slides_in()
    {
        var (h, level) = Open();
        using var _ = h;
        var p = new Player(h.Stage, new StageFingers(h.Stage));
        var (first, _, ground) = Level58Play.Targets(level.rootView);
        var build = Level58Play.Build(p, "step1blocks", first, ground, [], settleLast: false);
        Assert.True(h.RunUntil(() => build.IsCompleted, 200));
        Assert.True(build.IsCompletedSuccessfully, build.Exception?.ToString());
        // Step 1 is complete and the second set is sliding in: another placement checks again.
        Assert.Equal(2, level.step);
        Assert.False(level.rootView.Require("step2blocks").XY.X < 0.01f);
        var again = level.CheckComplete();
        h.StepSeconds(1);
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(33, level.blockDict.Count);
        Assert.Equal(0, level.rootView.Require("step2blocks").XY.X, 3);
        Assert.True(level.rootView.Require("hint2").ActiveSelf);
        Assert.False(level.rootView.Require("hint1").ActiveSelf);
        AssertOneBrickOnePlace(level);
        // The second set's towers were linked once: a top brick rests on exactly one brick.
        var top = level.blockDict[level.rootView.Require("step2blocks/block7-e2")];
        Assert.Single(top.downSides);
        Assert.False(level.completed);
    }

    [Fact]
    public void The_last_brick_locks_every_brick_and_the_picture_rises_before_the_win()
    {
        var (h, level) = Open(new Vector2(1080, 2400));
        using var _ = h;
        var p = new Player(h.Stage, new StageFingers(h.Stage));
        var play = Playthrough.For(58)!.Play(p);
        Assert.True(h.RunUntil(() => level.finished, 300));
        Assert.All(level.blockDict.Keys, b => Assert.False(b.Need<Whisker.Game.Gameplay.TouchedItem>().TouchEnabled));
        Assert.False(level.completed);
        h.StepSeconds(1.5f);
        Assert.Equal(Level58.RiseY, level.rootView.Require("step1blocks").XY.Y, 3);
        // The hint goes; the faint target picture stays under the risen one.
        Assert.False(level.rootView.Require("hint2").ActiveInTree);
        Assert.True(level.rootView.Require("ck").ActiveInTree);
        h.StepSeconds(1);
        Assert.True(level.completed);
        Assert.True(h.RunUntil(() => play.IsCompleted, 5));
        level.DoClean();
        Assert.Null(Level58.instance);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
