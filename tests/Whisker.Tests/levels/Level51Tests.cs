/*
 * Plays the untidy nursery, where books, toys and paw prints each have to be dealt with before the
 * level can be won. The level opens with a paw that wipes one print and leaves, so Open normally
 * waits out that intro before a test touches anything. Carry then drags a book, a toy or the
 * towel, and the tests compare settledBooks, the toys' parents and the prints' scale with what the
 * drop should give. The last test goes through the whole level, from the paw to the release that
 * wins.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level51Tests
{
    /// <summary>The level number that plays the untidy nursery.</summary>
    private const int Played = 52;

    /// <summary>The paw comes in, wipes, lets go of the towel and is gone, with a little to spare.</summary>
    private const float Intro = Level51.IntroDelay + Level51.PawInSeconds + Level51.WipeSeconds + Level51.PawOutSeconds + 0.2f;

    /// <summary>
    /// Pass false to watch the intro itself; the caller then has to step past it before the towel
    /// can be taken.
    /// </summary>
    private static Level51 Open(Headless h, bool waitForThePaw = true)
    {
        var level = (Level51)h.Level!;
        if (waitForThePaw)
            h.StepSeconds(Intro);
        return level;
    }

    /// <summary>
    /// With lift false the finger stays down on the item, and the caller goes on with MoveTo and
    /// has to lift it later.
    /// </summary>
    private static void Carry(Headless h, Node item, Vector2 to, bool lift = true)
    {
        var from = item.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f));
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            h.StepSeconds(0.3f);
        }
    }

    private static Vector2 Place(Level51 level, int i) => new(level.bookPos[i].X, level.bookPos[i].Y);

    private static Node Book(Level51 level, int i) => level.books.Children[i];

    /// <summary>
    /// A place of -1 means no place takes the book. The rows bracket the band: x from about -3.8 to
    /// 4.2 and y from about 0.389 to 1.989. The last row lies 2.4 spacings to the right of -2.8, so
    /// the nearest place is 2.
    /// </summary>
    [Theory]
    [InlineData(-3.81f, 1.189f, -1)]
    [InlineData(-3.79f, 1.189f, 0)]
    [InlineData(4.19f, 1.189f, 7)]
    [InlineData(4.21f, 1.189f, -1)]
    [InlineData(0.0f, 1.989f + 0.01f, -1)]
    [InlineData(0.0f, 0.389f - 0.01f, -1)]
    [InlineData(0.0f, 1.98f, 3)]
    [InlineData(-2.8f + 0.85714287f * 2.4f, 0.6f, 2)]
    public void A_book_goes_to_the_nearest_place_only_inside_the_shelf_band(float x, float y, int place)
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var book = Book(level, 0);
        Carry(h, book, new Vector2(x, y));
        if (place < 0)
        {
            Assert.DoesNotContain(book, level.settledBooks);
            Assert.True(Vector2.Distance(new Vector2(x, y), book.XY) < 0.01f);
        }
        else
        {
            Assert.Same(book, level.settledBooks[place]);
            Assert.True(Vector2.Distance(Place(level, place), book.XY) < 1e-3f);
        }
    }

    [Fact]
    public void A_book_on_a_taken_place_pushes_its_neighbours_right_and_at_the_right_end_pushes_them_left()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        Carry(h, Book(level, 0), Place(level, 2));
        Carry(h, Book(level, 1), Place(level, 3));
        Carry(h, Book(level, 2), Place(level, 2));
        // Book 2 takes place 2, so book 0 moves from 2 to 3 and book 1 from 3 to 4, into the free
        // place there.
        Assert.Equal([null, null, Book(level, 2), Book(level, 0), Book(level, 1), null, null, null], level.settledBooks);
        Assert.True(Vector2.Distance(Place(level, 4), Book(level, 1).XY) < 1e-3f);
        // Fill 5 to 7, then drop on 7: nothing is free to its right, so the row from the nearest gap on the left moves left.
        Carry(h, Book(level, 3), Place(level, 5));
        Carry(h, Book(level, 4), Place(level, 6));
        Carry(h, Book(level, 5), Place(level, 7));
        Carry(h, Book(level, 6), Place(level, 7));
        // The nearest gap left of 7 is place 1, so the books on 2 to 7 each move down by one and
        // the newcomer gets 7. Place 0 stays empty.
        Assert.Equal([null, Book(level, 2), Book(level, 0), Book(level, 1), Book(level, 3), Book(level, 4), Book(level, 5), Book(level, 6)],
            level.settledBooks);
        for (int i = 1; i < 8; i++)
            Assert.True(Vector2.Distance(Place(level, i), level.settledBooks[i]!.XY) < 1e-3f, $"place {i}");
        // Taking one off the shelf leaves the shelf unfinished again.
        Carry(h, Book(level, 7), Place(level, 0));
        // Place 0 was the last gap, so this book completes the shelf; dropping it at y -3, below
        // the band, undoes that.
        Assert.True(level.isBookComplete);
        Carry(h, Book(level, 7), new Vector2(0, -3));
        Assert.False(level.isBookComplete);
    }

    [Fact]
    public void A_toy_sticking_out_of_the_box_is_pulled_inside_it_and_stands_on_its_floor()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var drum = level.toys.Require("drum");
        var (min, size) = Level51.BoxRect;
        // The drop point is inside the box but only 0.05 from its left side, so the drum would
        // stick out if it were left there.
        Carry(h, drum, new Vector2(min.X + 0.05f, min.Y + 2.5f));
        Assert.Same(level.toyContainer, drum.Parent);
        var (lo, hi) = drum.Need<Whisker.Engine.Drawing.SpriteRenderer>().WorldBounds!.Value;
        Assert.Equal(min.X, lo.X, 2);
        Assert.Equal(min.Y, lo.Y, 2);
        // Depth follows the drum's drawn height: its height divided by BoxDepthHeight, so a taller
        // toy gets a larger Z.
        Assert.Equal((hi.Y - lo.Y) / Level51.BoxDepthHeight, drum.Position.Z, 3);
        // Just outside the opening it stays where it fell, tipped by a whole number of degrees.
        Carry(h, drum, new Vector2(min.X - 0.05f, min.Y + 1));
        Assert.Same(level.toys, drum.Parent);
        Assert.Equal(MathF.Round(drum.LocalRotation), drum.LocalRotation, 3);
    }

    [Fact]
    public void The_paw_shows_the_wipe_then_the_towel_rubs_prints_away_two_steps_a_move_and_the_win_waits_for_a_release()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h, waitForThePaw: false);
        var towel = level.maoJin;
        var shown = level.rootView.Require("prints/" + Level51.ShownPrint);
        // While the paw holds it, the towel cannot be taken.
        h.StepSeconds(Level51.IntroDelay + Level51.PawInSeconds + 0.3f);
        Assert.False(towel.Need<TouchedItem>().TouchEnabled);
        h.StepSeconds(Level51.WipeSeconds);
        // The paw's wipe has shrunk the shown print to nothing, and the towel hangs under the root
        // view again, ready to be taken.
        Assert.Equal(0, shown.LocalScale.X, 3);
        Assert.Same(level.rootView, towel.Parent);
        h.StepSeconds(Level51.PawOutSeconds + 0.1f);
        Assert.True(level.paw.XY.X < -4.5f - 0.99f * Whisker.Game.Core.GlobalData.halfWorldSize.X);

        // Books and toys are finished first, so that the prints are all that still holds back the
        // win.
        for (int i = 0; i < 8; i++)
            Carry(h, Book(level, i), Place(level, i));
        // ToList copies the children before the loop, because a toy that lands in the box changes
        // parent and would alter the list being walked.
        foreach (var (toy, i) in level.toys.Children.ToList().Select((t, i) => (t, i)))
            Carry(h, toy, new Vector2(-1.2f + 0.8f * i, 4.5f));
        Assert.False(level.completed);

        var first = level.printItems.First(p => p.view.Name != Level51.ShownPrint);
        Carry(h, towel, first.view.XY, lift: false);
        // One move straight onto a print the carry has not touched: the towel, taken up twice, rubs it twice.
        var off = new Vector2(level.maoJinOffset.X, level.maoJinOffset.Y);
        // The print has to be almost whole and still at least NarrowestPrint wide after losing two
        // steps, because the check below expects a plain subtraction of 2 * WipeStep.
        var print = level.printItems.First(p =>
            p.view.LocalScale.X > 0.9f && p.size.X * (p.view.LocalScale.X - 2 * Level51.WipeStep) >= Level51.NarrowestPrint);
        float before = print.view.LocalScale.X;
        h.MoveTo(print.view.XY - off);
        h.Step();
        Assert.Equal(before - 2 * Level51.WipeStep, print.view.LocalScale.X, 4);
        // Rub every print away; the last one vanishes mid-drag, and only letting go wins.
        foreach (var p in level.printItems)
            for (int k = 0; k < 40 && p.view.LocalScale.X > 0; k++)
            {
                // Swinging 0.1 to either side makes each step a real move of the finger. The limit
                // of 40 ends the loop if a print does not vanish, and the check after it then
                // fails.
                h.MoveTo(p.view.XY + new Vector2(k % 2 == 0 ? 0.1f : -0.1f, 0));
                h.Step();
            }
        Assert.All(level.printItems, p => Assert.Equal(0, p.view.LocalScale.X));
        // All is done but the finger is still down: half a second passes without a win, and a
        // single step after the lift brings it.
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        h.Lift();
        h.Step();
        Assert.True(level.completed);
    }
}
