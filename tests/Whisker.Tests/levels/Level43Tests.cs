using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level43Tests
{
    /// <summary>The spice rack is level 46.</summary>
    private const int LevelNumber = 46;

    private static (Headless H, Level43 L) Open(int seed = 1)
    {
        var h = TestGame.Start(seed: seed, level: LevelNumber);
        return (h, (Level43)h.Level!);
    }

    private static Node Jar(Level43 l, int row, int slot) => l.settled[row, slot];

    /// <summary>A finger drag in steps of about 0.15 units a frame: much shorter steps are below the touch slop.</summary>
    private static void Drag(Headless h, Vector2 from, Vector2 to)
    {
        h.Press(from);
        h.Step();
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.15f));
        for (int i = 1; i <= n; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / (float)n));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.3f);
    }

    /// <summary>
    /// Slides a jar's label to the front with short sideways strokes across the jar, as a finger that must stay
    /// on the screen would.
    /// </summary>
    private static void Straighten(Headless h, Level43 l, Node jar)
    {
        var b = l.bottles[jar];
        for (int i = 0; i < 6 && !b.tagComplete; i++)
        {
            float stroke = Math.Clamp(-b.tagView.LocalPosition.X, -1, 1);
            Drag(h, jar.XY - new Vector2(stroke / 2, 0), jar.XY + new Vector2(stroke / 2, 0));
        }
    }

    [Fact]
    public void Every_row_starts_as_a_shuffle_of_its_slots_with_every_label_turned_away()
    {
        // Each row's order as a string of the slots its scene children went to: "01234" is no shuffle.
        var orders = new List<string>();
        for (int seed = 1; seed <= 3; seed++)
        {
            var (h, l) = Open(seed);
            using var _ = h;
            for (int r = 0; r < Level43.Rows; r++)
            {
                var row = l.rootView.Require("items/g" + (r + 1)).Children;
                orders.Add(string.Concat(row.Select(j => l.bottles[j].curPosId)));
                var jars = Enumerable.Range(0, Level43.Slots).Select(s => Jar(l, r, s)).ToList();
                Assert.Equal(Level43.Slots, jars.Distinct().Count());
                for (int s = 0; s < Level43.Slots; s++)
                {
                    var b = l.bottles[jars[s]];
                    Assert.Equal(s, b.curPosId);
                    Assert.Equal(l.positions[r, s], jars[s].Position);
                    Assert.False(b.tagComplete);
                    Assert.InRange(b.tagView.LocalPosition.X, b.xRange.X, b.xRange.Y);
                    // The range is one turn round the jar: twice its width.
                    Assert.Equal(2 * b.w, b.xRange.Y - b.xRange.X, 3);
                }
            }
            // The slots are where the scene's own children stand before the shuffle.
            var fresh = h.Stage.Instantiate("levels/level43", null);
            for (int r = 0; r < Level43.Rows; r++)
                for (int s = 0; s < Level43.Slots; s++)
                    Assert.Equal(l.positions[r, s], fresh.Require("items/g" + (r + 1)).Children[s].Position);
            fresh.Destroy();
        }
        // Nine rows from three seeds: rows come out in many orders, few if any as the scene has them.
        Assert.All(orders, o => Assert.Equal("01234", string.Concat(o.Order())));
        Assert.True(orders.Count(o => o == "01234") <= 1, string.Join(" ", orders));
        Assert.True(orders.Distinct().Count() >= 6, string.Join(" ", orders));
    }

    [Fact]
    public void A_label_wraps_round_at_either_end_snaps_only_near_the_front_and_then_the_jar_moves_instead()
    {
        var (h, l) = Open();
        using var _ = h;
        var jar = Jar(l, 0, 2);
        var b = l.bottles[jar];
        var tag = b.tagView;
        tag.LocalPosition = tag.LocalPosition with { X = b.xRange.X + 0.05f };
        Drag(h, jar.XY, jar.XY - new Vector2(0.1f, 0));
        Assert.InRange(tag.LocalPosition.X, b.xRange.Y - 0.1f, b.xRange.Y);
        Drag(h, jar.XY, jar.XY + new Vector2(0.1f, 0));
        Assert.InRange(tag.LocalPosition.X, b.xRange.X, b.xRange.X + 0.1f);
        Assert.False(b.tagComplete);

        // Let go a little beyond the snap: it stays turned; nearer, it clicks straight.
        float off = tag.LocalPosition.X;
        Drag(h, jar.XY, jar.XY - new Vector2(off + Level43.SnapReach + 0.05f, 0));
        Assert.False(b.tagComplete);
        Assert.Equal(-(Level43.SnapReach + 0.05f), tag.LocalPosition.X, 1);
        Drag(h, jar.XY, jar.XY + new Vector2(Level43.SnapReach, 0));
        Assert.True(b.tagComplete);
        Assert.Equal(0, tag.LocalPosition.X, 3);

        // From now on a drag carries the jar, and the label stays put.
        var home = jar.Position;
        h.Press(jar.XY);
        h.Step();
        h.MoveTo(jar.XY + new Vector2(0.5f, -0.4f));
        h.Step(2);
        Assert.NotEqual(home, jar.Position);
        Assert.Equal(0, tag.LocalPosition.X, 3);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(home, jar.Position);
    }

    [Fact]
    public void A_jar_swaps_only_within_its_own_shelf()
    {
        var (h, l) = Open();
        using var _ = h;
        var a = Jar(l, 1, 0);
        var other = Jar(l, 1, 3);
        Straighten(h, l, a);
        // Over a slot of the shelf above: back to its own slot.
        Drag(h, a.XY, new Vector2(l.positions[0, 3].X, l.positions[0, 3].Y));
        Assert.Same(a, Jar(l, 1, 0));
        Assert.Equal(l.positions[1, 0], a.Position);
        // Over a slot of its own shelf: the two change places, though the other's label is still turned.
        Drag(h, a.XY, new Vector2(l.positions[1, 3].X, l.positions[1, 3].Y) + new Vector2(0.3f, 0.3f));
        Assert.Same(a, Jar(l, 1, 3));
        Assert.Same(other, Jar(l, 1, 0));
        Assert.Equal((3, 0), (l.bottles[a].curPosId, l.bottles[other].curPosId));
        Assert.Equal(l.positions[1, 0], other.Position);
        Assert.Equal(l.positions[1, 3], a.Position);
    }

    [Fact]
    public void The_rack_is_tidy_once_every_label_faces_out_and_each_shelf_runs_either_way()
    {
        var (h, l) = Open(seed: 2);
        using var _ = h;
        foreach (var jar in l.bottles.Keys.ToList())
            Straighten(h, l, jar);
        foreach (var (j, b) in l.bottles)
            Assert.True(b.tagComplete, $"{j.Path} {b.tagView.LocalPosition.X}");
        // The top and bottom shelves run emptiest first, the middle one fullest first.
        for (int r = 0; r < Level43.Rows; r++)
        {
            for (int s = 0; s < Level43.Slots; s++)
            {
                int want = r == 1 ? Level43.Slots - s : s + 1;
                var jar = l.bottles.Keys.First(j => j.Parent!.Name == "g" + (r + 1) && Level43.Number(j) == want);
                if (Jar(l, r, s) != jar)
                    Drag(h, jar.XY, new Vector2(l.positions[r, s].X, l.positions[r, s].Y));
            }
            if (r < Level43.Rows - 1)
            {
                h.StepSeconds(1.5f);
                Assert.False(l.completed);
            }
        }
        h.StepSeconds(0.3f);
        Assert.All(l.bottles.Keys, j => Assert.False(j.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(1.2f);
        Assert.True(l.completed);
    }
}
