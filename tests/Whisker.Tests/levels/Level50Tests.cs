/*
 * Checks how the larder sorts things into holders, using a simulated finger that carries, drops or
 * taps them. Open hands each test the level and its things and places, and Carry performs a whole
 * drag and waits for it to settle. The results are read from two sides that have to agree:
 * level.dict tells which holder and index a thing has, and holder.settled tells which thing lies
 * at an index. A win needs full holders that each contain a single sort, whichever holder of the
 * kind that is.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level50Tests
{
    /// <summary>The larder is level 43.</summary>
    private const int LevelNumber = 43;

    /// <summary>
    /// The tests pair the two lists by index: places[i] is a place that suits items[i]. Reordering
    /// the children of either node in the scene breaks that pairing.
    /// </summary>
    private static (Level50 Level, List<Node> Items, List<Node> Places) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level50)h.Level!;
        return (level, level.rootView.Require("items").Children.ToList(), level.rootView.Require("ans").Children.ToList());
    }

    /// <summary>A finger carries a thing from where it lies to a point and lets go, then the motions finish.</summary>
    private static void Carry(Whisker.Game.Host.Headless h, Node thing, Vector2 to)
    {
        var from = thing.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
        // The finger rests before letting go, so the pick-up motions have time to end; the tap
        // test below lifts after a single step to cover the other case.
        h.StepSeconds(0.25f);
        h.Lift();
        h.StepSeconds(0.3f);
    }

    /// <summary>
    /// Accepts a tilt to either side: the inner Abs drops the sign of the turn, so both +Tilt and
    /// -Tilt pass, within 0.01.
    /// </summary>
    private static bool Tilted(Node n) => MathF.Abs(MathF.Abs(Angles.Delta(0, n.LocalRotation)) - Level50.Tilt) < 0.01f;

    [Fact]
    public void A_newcomer_takes_the_nearest_place_and_the_occupant_is_left_loose_and_tilted_on_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var eggs = items.Where(i => i.Name == "brnegg").ToList();
        // Takes the places at the same indexes as the brown eggs; wells[1] is the one that the
        // holder knows as index 1.
        var wells = items.Select((item, i) => (item, i)).Where(p => p.item.Name == "brnegg").Select(p => places[p.i]).ToList();
        var middle = wells[1].XY;
        Carry(h, eggs[0], middle + new Vector2(0.1f, 0.1f));
        var holder = level.dict[eggs[0]].holder!;
        Assert.Equal(new Vector3(middle, Level50.PlacedZ), eggs[0].Position);
        Assert.Equal(0, eggs[0].Need<SpriteRenderer>().Order);

        // A duck egg is the same kind, so it goes in the hen's carton too, pushing the first one out.
        var duck = items.First(i => i.Name == "bluegg");
        Carry(h, duck, middle + new Vector2(-0.1f, 0));
        Assert.Same(holder, level.dict[duck].holder);
        Assert.Same(duck, holder.settled[1]);
        Assert.Null(level.dict[eggs[0]].holder);
        // The egg pushed out is not moved: it keeps the XY of the well and only tilts, rises in
        // drawing order and loses its holder.
        Assert.Equal(middle, eggs[0].XY);
        Assert.True(Tilted(eggs[0]));
        Assert.True(eggs[0].Need<SpriteRenderer>().Order > 0);
        Assert.Null(holder.settled[0]);
        Assert.False(holder.IsComplete());
    }

    [Fact]
    public void A_thing_let_go_over_a_holder_of_another_kind_stays_tilted_where_it_fell()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var apple = items.First(i => i.Name == "aplfruit");
        // The place at the jar's index belongs to a holder of another kind, so the apple is over a
        // holder and is still refused.
        var jarPlace = places[items.FindIndex(i => i.Name == "jamjar")].XY;
        Carry(h, apple, jarPlace);
        Assert.Null(level.dict[apple].holder);
        Assert.Equal(jarPlace.X, apple.XY.X, 2);
        Assert.True(Tilted(apple));
        Assert.Equal(1, apple.LocalScale.X, 3);
    }

    [Fact]
    public void The_holder_area_spans_its_places_and_leaves_out_its_right_and_top_edges()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, _) = Open(h);
        var holder = level.holders["egg"][0];
        var (min, size) = holder.bound;
        // Halfway between two places, where no place lies: the area is one rectangle around them,
        // not a spot around each.
        var between = (new Vector2(holder.avaPos[0].X, holder.avaPos[0].Y) + new Vector2(holder.avaPos[1].X, holder.avaPos[1].Y)) / 2;
        Assert.True(holder.Contains(between));
        Assert.True(holder.Contains(min));
        // Only one coordinate sits on the far edge while the other is 0.1 inside, so each of these
        // two checks tests a single edge.
        Assert.False(holder.Contains(new Vector2(min.X + size.X, min.Y + 0.1f)));
        Assert.False(holder.Contains(new Vector2(min.X + 0.1f, min.Y + size.Y)));
        Assert.Equal(3, holder.avaPos.Count);
        // Kinds come in the order first met among the things on the worktop.
        Assert.Equal(["egg", "fruit", "jar"], level.holders.Keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sorts_swapped_between_holders_still_win_but_mixed_holders_never_do(bool mixed)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, _) = Open(h);
        foreach (var list in level.holders.Values)
        {
            // Each sort goes to the other holder of its kind; when mixed, the first two things trade places.
            var sorts = items.Where(i => Holder.PatternOf(i) == list[0].pattern).GroupBy(i => i.Name).Select(g => g.ToList()).ToList();
            var (sortA, sortB) = (sorts[0], sorts[1]);
            // With sorts a0 a1 a2 and b0 b1 b2, mixed gives b0 b1 a0 to the first holder and a1 a2
            // b2 to the second; otherwise the first gets all of b and the second all of a.
            var intoFirst = mixed ? sortB.Take(sortB.Count - 1).Append(sortA[0]).ToList() : sortB;
            var intoSecond = mixed ? sortA.Skip(1).Append(sortB[^1]).ToList() : sortA;
            for (int i = 0; i < intoFirst.Count; i++)
                Carry(h, intoFirst[i], new Vector2(list[0].avaPos[i].X, list[0].avaPos[i].Y));
            for (int i = 0; i < intoSecond.Count; i++)
                Carry(h, intoSecond[i], new Vector2(list[1].avaPos[i].X, list[1].avaPos[i].Y));
        }
        // Holds in both cases, so the mixed run fails to win because of the mixing and not because
        // something was left out.
        Assert.All(level.dict.Values, info => Assert.NotNull(info.holder));
        // Touch goes off as soon as the last holder is right, before the level counts as completed
        // about a second later.
        Assert.Equal(!mixed, items.All(i => !i.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(1.1f);
        Assert.Equal(!mixed, level.completed);
    }

    [Fact]
    public void A_quick_tap_lifts_a_placed_thing_and_places_it_again()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var pear = items.First(i => i.Name == "perfruit");
        Carry(h, pear, places[items.IndexOf(pear)].XY);
        var holder = level.dict[pear].holder!;
        // Holder and index are noted before the press, because picking the pear up clears its
        // holder in level.dict.
        int idx = level.dict[pear].idx;

        h.Press(pear.XY);
        h.Step();
        Assert.Null(holder.settled[idx]);
        Assert.Null(level.dict[pear].holder);
        h.Lift();
        h.Step();
        // The grab's turn and growth stop where they were, and the thing shrinks back.
        h.StepSeconds(0.3f);
        Assert.Same(pear, holder.settled[idx]);
        Assert.Equal(1, pear.LocalScale.X, 3);
    }
}
