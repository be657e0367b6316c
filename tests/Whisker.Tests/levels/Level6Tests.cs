/*
 * Plays the cushion picture through a Headless game and checks its shuffle, swaps, refused drops
 * and win. Drop turns a drag into finger events with a frame after each move, and its after
 * argument sets how far the motion has run when the asserts look. In finds a cushion by its place,
 * because the shuffle decides which one stands there. The tests read level.dict for the place a
 * cushion holds and level.originPos for where that place lies, and compare positions only once the
 * motion has had time to end.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level6Tests
{
    /// <summary>The cushion picture is level 17.</summary>
    private const int LevelNumber = 17;

    private static Level6 Open(Headless h) => (Level6)h.Level!;

    /// <summary>Drags a cushion (finger 0 unless told) and lets it go with its middle at a point.</summary>
    private static void Drop(Headless h, Node piece, Vector2 at, int finger = 0, float after = 0.3f)
    {
        // The start is read once, because the piece follows the finger during the loop and a fresh
        // reading would change the path.
        var from = piece.XY;
        h.Press(from, finger);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, at, i / 10f), finger);
            h.Step();
        }
        h.Lift(finger);
        h.StepSeconds(after);
    }

    /// <summary>The cushion standing in a place now.</summary>
    private static Node In(Level6 level, int place) => level.dict.First(kv => kv.Value == place).Key;

    /// <summary>
    /// Drops the depth of the place, since fingers work in two dimensions.
    /// </summary>
    private static Vector2 Place(Level6 level, int place) => new(level.originPos[place].X, level.originPos[place].Y);

    private static bool Playing(string id) =>
        AudioManager.Instance.Playing.Values.Any(p => p.clip?.Name == "audio/" + id);

    [Fact]
    public void The_shuffle_spreads_the_cushions_over_all_nine_places_and_differs_by_seed()
    {
        // Each order is kept as text, so equal shuffles fall together in the set; four seeds need
        // to give only two different texts.
        var orders = new HashSet<string>();
        for (int seed = 1; seed <= 4; seed++)
        {
            using var h = TestGame.Start(seed: seed, level: LevelNumber);
            var level = Open(h);
            Assert.Equal(Enumerable.Range(0, 9), level.dict.Values.Order());
            foreach (var (piece, place) in level.dict)
                Assert.Equal(level.originPos[place], piece.Position);
            orders.Add(string.Join(",", level.dict.Values));
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void A_cushion_dropped_between_two_swaps_with_the_first_of_them_and_plays_the_swap()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var a = In(level, 3);
        var b = In(level, 4);
        // The drop point lies equally far from both cushions, so distance can't choose; the one
        // earlier among the children of level.pieces is expected to win.
        var first = level.pieces.Children.ToList().IndexOf(a) < level.pieces.Children.ToList().IndexOf(b) ? a : b;
        var dragged = In(level, 8);
        int firstPlace = level.dict[first];
        // A tenth of a second is short enough to catch the swap sound still playing; the positions
        // are checked 0.2 seconds later, when the cushions have arrived.
        Drop(h, dragged, (Place(level, 3) + Place(level, 4)) / 2, after: 0.1f);
        Assert.True(Playing(Level6.SwapSound));
        Assert.False(Playing("common_settle"));
        h.StepSeconds(0.2f);
        Assert.Equal(firstPlace, level.dict[dragged]);
        Assert.Equal(8, level.dict[first]);
        Assert.Equal(level.originPos[8], first.Position);
        Assert.Equal(level.originPos[firstPlace], dragged.Position);
    }

    [Fact]
    public void A_cushion_dropped_on_the_bare_rug_goes_back_and_settles()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var piece = In(level, 0);
        // A copy, because level.dict itself changes on a swap and would then be compared with
        // itself.
        var before = level.dict.ToDictionary();
        Drop(h, piece, Place(level, 0) + new Vector2(0, 1.45f), after: 0.1f);
        Assert.True(Playing("common_settle"));
        h.StepSeconds(0.2f);
        Assert.Equal(level.originPos[0], piece.Position);
        Assert.Equal(0, piece.Need<Whisker.Engine.Drawing.SpriteRenderer>().Order);
        Assert.Equal(before, level.dict);
    }

    [Fact]
    public void The_picture_is_won_a_fifth_and_a_second_after_the_swap_that_makes_it_whole()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // The child at index i belongs in place i, which gives the solved order whatever the
        // shuffle did.
        var pieces = level.pieces.Children.Take(9).ToList();
        long liftedAt = -1;
        for (int i = 0; i < 9; i++)
        {
            // the swap before must have ended: places change only then
            h.StepSeconds(0.3f);
            // Each swap brings cushion i home and sends the one standing there to the place i came
            // from. With 0 to 2 home, cushion 3 in place 7 and cushion 5 in place 3, the drop
            // leaves 3 in 3 and 5 in 7, so those already home stay put.
            if (level.dict[pieces[i]] == i)
                continue;
            Assert.False(level.completed);
            // No time is added after the lift, so the clock read next still marks the moment of
            // letting go.
            Drop(h, pieces[i], Place(level, i), after: 0);
            liftedAt = h.Stage.Clock.Frame;
        }
        // Without at least one swap there would be no lift to measure from.
        Assert.True(liftedAt >= 0);
        Assert.True(h.RunUntil(() => level.completed, 3));
        Assert.All(pieces, p => Assert.False(p.Need<TouchedItem>().TouchEnabled));
        // the lift is read in the first frame after it
        Assert.InRange((h.Stage.Clock.Frame - liftedAt - 1) * h.Dt, 1.15f, 1.25f);
    }

    [Fact]
    public void A_cushion_held_by_another_finger_is_not_swapped_away_from_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var held = In(level, 4);
        var dragged = In(level, 0);
        h.Press(held.XY, 1);
        h.Step();
        // The small move makes finger 1 really drag the cushion, and the drop below aims at where
        // it is held now, not at its place.
        h.MoveTo(held.XY + new Vector2(0.1f, 0.1f), 1);
        h.Step();
        Drop(h, dragged, held.XY, finger: 0);
        h.Lift(1);
        h.StepSeconds(0.3f);
        // Both cushions keep their places: the dragged one finds no partner and the held one is
        // let go near its own.
        Assert.Equal(0, level.dict[dragged]);
        Assert.Equal(4, level.dict[held]);
        // every place still holds exactly one cushion, where the cushion is
        foreach (var (piece, place) in level.dict)
            Assert.Equal(level.originPos[place], piece.Position);
    }
    [Fact]
    public void A_cushion_still_on_its_way_through_a_swap_is_not_swapped_again()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var a = In(level, 0);
        var b = In(level, 1);
        var c = In(level, 2);
        // A second finger has taken up a third cushion and waits.
        h.Press(c.XY, 1);
        h.Step();
        h.MoveTo(c.XY + new Vector2(0.1f, 0.1f), 1);
        h.Step();
        // At 0.05 seconds the swap of a and b is still under way, which is the state this test
        // needs.
        Drop(h, a, b.XY, after: 0.05f);
        // Mid-swap, the third cushion is let go right on top of the one passing by.
        h.MoveTo(b.XY, 1);
        // One frame between move and lift lets the level see the third cushion at its new point
        // before it is let go.
        h.Step();
        h.Lift(1);
        h.StepSeconds(0.6f);
        // Only the first swap counts: a and b have changed places, and c is back in place 2.
        Assert.Equal(1, level.dict[a]);
        Assert.Equal(0, level.dict[b]);
        Assert.Equal(2, level.dict[c]);
        Assert.Equal(Enumerable.Range(0, 9), level.dict.Values.Order());
        foreach (var (piece, place) in level.dict)
            Assert.Equal(level.originPos[place], piece.Position);
    }
}
