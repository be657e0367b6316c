/*
 * Exercises the bookshelf level, where books are slid along a row until their heights run in
 * order. The row is level.items, with index 0 at the right edge and higher indexes further left,
 * packed from xMax to xMin with hGap between neighbours. Slide presses a book, moves it in one
 * jump and optionally lets go, so a test can look at the row both during the drag and after the
 * drop. Reordering happens while the book is held, but settling and winning wait for the lift, so
 * tests run some frames after it before reading final positions.
 */
using System.Numerics;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level2Tests
{
    private static Level2 Open(Headless h) => (Level2)h.Level!;

    /// <summary>
    /// Counts the sounds instead of only finding one, so that a test can prove a sound was not
    /// started twice.
    /// </summary>
    private static int Playing(string id) => AudioManager.Instance.Playing.Values.Count(p => p.clip?.Name.Contains(id) == true);

    /// <summary>Holds a book by its middle and moves the finger by dx in one move.</summary>
    private static void Slide(Headless h, Level2.PosItem book, float dx, bool lift = true, int finger = 0)
    {
        // The grip point joins the book's x with its view's height, and the finger then moves only
        // sideways. The frame after each input lets the level handle the press, the move and the
        // lift one at a time.
        var at = new Vector2(book.x, book.view.Position.Y);
        h.Press(at, finger);
        h.Step();
        h.MoveTo(at + new Vector2(dx, 0), finger);
        h.Step();
        if (lift)
        {
            h.Lift(finger);
            h.Step();
        }
    }

    /// <summary>
    /// Several seeds are tried because the start order is random. Neither the child order nor its
    /// reverse may come up, and the packing must hold for whichever order results.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_row_starts_jumbled_and_packed_from_the_right(int seed)
    {
        using var h = TestGame.Start(seed, level: 2);
        var level = Open(h);
        var names = level.items.Select(b => b.view.Name).ToList();
        var childOrder = level.rootView.Require("items").Children.Select(c => c.Name).ToList();
        Assert.NotEqual(childOrder, names);
        Assert.NotEqual(Enumerable.Reverse(childOrder), names);
        Assert.Equal(level.xMax, level.items[0].right, 3);
        // Index i - 1 is the right-hand neighbour, so the gap runs from its left edge to the right
        // edge of book i. The check after the loop shows that the books and gaps together fill the
        // row exactly.
        for (int i = 1; i < level.items.Count; i++)
            Assert.Equal(level.hGap, level.items[i - 1].left - level.items[i].right, 3);
        Assert.Equal(level.xMin, level.items[^1].left, 3);
    }

    /// <summary>
    /// The first pair sets the relation the others must repeat. In 1, 2, 2, 3 it is "less", so the
    /// equal second pair breaks the order; 2, 2, 2 passes because its pairs are all equal, and a
    /// single number has no pair to break it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, true)]
    [InlineData(new[] { 3, 2, 1 }, true)]
    [InlineData(new[] { 2, 2, 2 }, true)]
    [InlineData(new[] { 1, 2, 2, 3 }, false)]
    [InlineData(new[] { 1, 3, 2 }, false)]
    [InlineData(new[] { 5 }, true)]
    public void Ordered_means_every_pair_compares_like_the_first(int[] list, bool ordered) =>
        Assert.Equal(ordered, Level2.IsOrdered(list));

    [Fact]
    public void A_long_slide_left_shifts_every_passed_book_at_once_with_one_switch_sound()
    {
        using var h = TestGame.Start(level: 2);
        var level = Open(h);
        var book = level.items[0];
        var passed = level.items.Skip(1).Take(3).ToList();
        // Takes the middle of the held book 0.05 beyond the middle of the third book to its left,
        // in one move. All three must be passed in that single frame, which is why one switch
        // sound is expected and not three.
        float dx = passed[^1].x - book.x - 0.05f;
        Slide(h, book, dx, lift: false);
        Assert.Equal(3, level.curIdx);
        Assert.Same(book, level.items[3]);
        Assert.Equal(1, Playing(Level2.SwitchSound));
        // The passed books closed up from the right edge, packed with the row's gap.
        Assert.Equal(level.xMax, passed[0].right, 3);
        Assert.Equal(level.hGap, passed[0].left - passed[1].right, 3);
        Assert.All(level.items.Where(b => b != book), b => Assert.Equal(Level2.OthersAlpha, b.spr.Alpha, 3));
        h.Lift();
        // After the drop the fade is undone, and the book glides into the gap left of index 2, on
        // the same bottom line as its neighbour.
        h.StepSeconds(0.3f);
        Assert.All(level.items, b => Assert.Equal(1, b.spr.Alpha, 3));
        Assert.Equal(level.items[2].left - level.hGap, book.right, 2);
        Assert.Equal(level.items[2].bottom, book.bottom, 2);
    }

    [Fact]
    public void A_book_taken_while_another_still_slides_home_keeps_the_row_packed()
    {
        using var h = TestGame.Start(level: 2);
        var level = Open(h);
        var first = level.items[2];
        // Let go high above the shelf and far from its place, then at once take its neighbour and drop it.
        var at = new Vector2(first.x, first.view.Position.Y);
        h.Press(at);
        h.Step();
        h.MoveTo(at + new Vector2(-0.2f, 3));
        h.Step();
        h.Lift();
        h.Step();
        // Looked up only after the drop, since the small move to the left may have changed the
        // index of the first book. Only one frame has run since the lift, so that book is still on
        // its way home when this one is taken.
        var second = level.items[level.items.IndexOf(first) + 1];
        Slide(h, second, 0.05f);
        h.StepSeconds(0.4f);
        Assert.Equal(level.xMax, level.items[0].right, 2);
        for (int i = 1; i < level.items.Count; i++)
        {
            Assert.Equal(level.hGap, level.items[i - 1].left - level.items[i].right, 2);
            Assert.Equal(level.items[0].bottom, level.items[i].bottom, 2);
        }
    }

    [Fact]
    public void A_second_finger_moves_nothing_but_its_lift_still_settles()
    {
        using var h = TestGame.Start(level: 2);
        var level = Open(h);
        var held = level.items[0];
        var other = level.items[4];
        var before = other.view.Position;
        // The first finger keeps its book throughout, so the second press meets a drag in
        // progress.
        Slide(h, held, 0.2f, lift: false);
        Slide(h, other, -2, lift: false, finger: 1);
        Assert.Equal(before, other.view.Position);
        Assert.Same(held.view, level.dragedItem);
        h.Lift(1);
        h.Step();
        // The lift of the second finger plays the settle sound although it carried nothing, and
        // the first book must remain the dragged one.
        Assert.Equal(1, Playing("common_settle"));
        Assert.Same(held.view, level.dragedItem);
    }

    [Fact]
    public void A_row_sorted_tallest_first_wins_after_the_drop_and_not_before()
    {
        using var h = TestGame.Start(level: 2);
        var level = Open(h);
        // Tallest first from the right: each round carries the tallest of the rest rightwards into its slot.
        for (int slot = 0; slot < level.items.Count - 1; slot++)
        {
            // Slots to the right are already filled with taller books, so only the rest is
            // searched. When the tallest is already in its slot no slide is needed, and the last
            // slot fills itself.
            var tallest = level.items.Skip(slot).MaxBy(b => b.height)!;
            int from = level.items.IndexOf(tallest);
            if (from == slot)
                continue;
            // Moving right: passes a neighbour once its own right edge reaches that neighbour's middle.
            float dx = level.items[slot].x - tallest.x + 0.05f;
            Slide(h, tallest, dx, lift: false);
            // The row may already be in order at this point in the final round, but a held book
            // must not win; the check sits before the lift for that reason.
            Assert.False(level.completed);
            h.Lift();
            h.StepSeconds(0.3f);
        }
        Assert.True(level.completed);
        Assert.All(level.items, b => Assert.False(b.view.Need<TouchedItem>().TouchEnabled));
    }
}
