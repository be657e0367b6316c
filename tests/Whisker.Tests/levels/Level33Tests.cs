/*
 * Plays the leaf album level through simulated fingers and checks its pages, outlines and win. A
 * test gets its game from Open, finds leaves by name, and moves them with Carry, which presses,
 * drags frame by frame, releases and then waits. Taking leaves out of a spread drives the page
 * state: an emptied spread turns away, and the last one sends the book off. Placing is tracked
 * apart from that in completedDict, which decides the win. The waits matter, because they choose
 * whether a check falls during a turn or after it.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level33Tests
{
    /// <summary>The album of pressed leaves is level 36.</summary>
    private const int LevelNumber = 36;

    /// <summary>
    /// The caller owns the returned game and disposes it, which is why each test holds it in a
    /// using variable. The cast fails at once if the number opens some other level.
    /// </summary>
    private static (Headless H, Level33 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        h.Step(3);
        return (h, (Level33)h.Level!);
    }

    /// <summary>A leaf by name, wherever it lies now: loose on the table, on the card or still in a page.</summary>
    private static Node Leaf(Level33 level, string name) =>
        level.rootView.Children.Concat(new[] { "left1", "right1", "left2", "right2" }.SelectMany(p => level.rootView.FindDeep(p)!.Children))
            .First(n => n.Name == name);

    private static Vector2 Outline(Level33 level, string name) => level.ansView.Require(name).XY;

    /// <summary>Picks a leaf up where it is drawn and lets it go with the leaf itself at a point.</summary>
    private static void Carry(Headless h, Node leaf, Vector2 leafTo, float after = 0.3f)
    {
        // The press goes to the collider's centre, since a leaf's own position need not lie on its
        // drawn shape.
        var from = leaf.Need<Collider>().WorldCenter;
        // A held leaf rides dragOffset.Y above the finger, so the finger has to stop that much
        // below the wanted point for the leaf itself to end there.
        var lift = new Vector2(0, GlobalData.dragOffset.Y);
        h.Press(from);
        h.Step();
        var to = leafTo - lift;
        for (int i = 1; i <= 12; i++)
        {
            // Dividing by 12f keeps the fraction a float. The last pass gives 1, so the finger
            // ends at the target before it lifts.
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(after);
    }

    /// <summary>
    /// Carries each leaf of a page to its own outline, so the page ends up bare and its leaves
    /// placed. The list is copied first because a carried leaf moves to the root view, which
    /// changes the page's children during the loop.
    /// </summary>
    private static void Empty(Headless h, Level33 level, string page)
    {
        foreach (var leaf in level.rootView.Require(page).Children.ToList())
            Carry(h, leaf, Outline(level, leaf.Name));
    }

    /// <summary>
    /// TapAt takes screen coordinates while Press and MoveTo take world ones, hence the conversion
    /// here.
    /// </summary>
    private static void TapPage(Headless h, bool left) => h.TapAt(h.Screen(new Vector2(left ? -4.0f : 4.2f, -2.2f)));

    /// <summary>
    /// The two distances bracket the reach: 1.15 from the outline still counts and 1.25 does not.
    /// </summary>
    [Theory]
    [InlineData(1.15f, true)]
    [InlineData(1.25f, false)]
    public void A_leaf_is_placed_only_when_let_go_within_reach_of_its_own_outline(float off, bool placed)
    {
        var (h, level) = Open();
        using var _ = h;
        var maple = Leaf(level, "maple");
        Carry(h, maple, Outline(level, "maple") + new Vector2(off, 0));
        Assert.Equal(placed, level.completedDict["maple"]);
        // The leaf belongs to the root view after the drop whether it was placed or missed, so it
        // no longer travels with its page.
        Assert.Same(level.rootView, maple.Parent);
        if (placed)
            Assert.True(Vector2.Distance(Outline(level, "maple"), maple.XY) < 0.01f);

        // The fern is dropped exactly on another leaf's outline. Being near some outline is not
        // enough, only its own counts.
        var fern = Leaf(level, "fern");
        Carry(h, fern, Outline(level, "pansy"));
        Assert.False(level.completedDict["fern"]);
    }

    [Fact]
    public void A_leaf_let_go_near_the_top_edge_is_pulled_down_under_it()
    {
        var (h, level) = Open();
        using var _ = h;
        var ginkgo = Leaf(level, "ginkgo");
        // The highest a released leaf may rest is half the world height less TopMargin. The drop
        // is aimed 0.4 above that, and the leaf must come back to the line itself.
        float line = GlobalData.halfWorldSize.Y - Level33.TopMargin;
        Carry(h, ginkgo, new Vector2(-3.5f, line + 0.4f));
        Assert.Equal(line, ginkgo.XY.Y, 2);
    }

    [Fact]
    public void The_spread_underneath_cannot_be_touched_until_a_tap_turns_it_up()
    {
        var (h, level) = Open();
        using var _ = h;
        var daisy = Leaf(level, "daisy");
        Assert.False(daisy.Need<Collider>().Enabled);
        TapPage(h, left: false);
        // The turn starts with the tap, so the flag is checked before more time runs. The 1.1
        // seconds that follow outlast the turn.
        Assert.True(level.isFlipping);
        Assert.True(level.flipper.ActiveSelf);
        h.StepSeconds(1.1f);
        Assert.False(level.isFlipping);
        Assert.Equal(1, level.pageIndex);
        Assert.True(daisy.Need<Collider>().Enabled);
        // The colliders swap together with the sorting orders below: the spread now underneath
        // stops taking touches as the other one starts.
        Assert.False(Leaf(level, "maple").Need<Collider>().Enabled);
        Assert.Equal(Level33.TopSpreadOrder, level.rootView.Require("right2").Need<SortingGroup>().Order);
        Assert.Equal(Level33.UnderSpreadOrder, level.rootView.Require("right1").Need<SortingGroup>().Order);
        Assert.Equal(Level33.RightPageX, level.rootView.Require("right2").XY.X, 3);
        Assert.Equal(Level33.LeftPageX, level.rootView.Require("left2").XY.X, 3);
    }

    [Fact]
    public void While_a_page_turns_its_sheets_show_through_the_mask_on_either_side_of_a_moving_fold()
    {
        var (h, level) = Open();
        using var _ = h;
        var left2 = level.rootView.Require("left2");
        var right2 = level.rootView.Require("right2");
        TapPage(h, left: true);
        Assert.Same(level.flipper, right2.Parent);
        h.StepSeconds(0.3f);
        var mask = level.flipper.Need<Mask>();
        // Both sheets use the same mask, one drawn outside it and the other inside, so they never
        // cover the same place and meet at the fold.
        Assert.All(left2.GetInChildren<SpriteRenderer>(), s => Assert.True(s.Mask == mask && s.OutsideMask));
        Assert.All(right2.GetInChildren<SpriteRenderer>(), s => Assert.True(s.Mask == mask && !s.OutsideMask));
        float fold = level.leftShadow.Position.X;
        // The shadow marks the fold, half a book width to the left of the flipper's centre, which
        // is the edge where the two sheets meet.
        Assert.Equal(level.flipper.Position.X - level.bookWidth / 2, fold, 3);
        Assert.InRange(right2.Position.X, -6.862f, Level33.RightPageX);
        Assert.Equal(Level33.LeftPageX, left2.Position.X, 3);
        h.StepSeconds(0.3f);
        Assert.True(level.leftShadow.Position.X > fold, "the fold travels towards the right");
        h.StepSeconds(0.6f);
        // By now 1.2 seconds have run and the turn is over. The masks must be gone and the sheet
        // back under the root view, or it would stay tied to the hidden flipper.
        Assert.All(left2.GetInChildren<SpriteRenderer>().Concat(right2.GetInChildren<SpriteRenderer>()), s => Assert.Null(s.Mask));
        Assert.False(level.flipper.ActiveSelf);
        Assert.Same(level.rootView, right2.Parent);
    }

    [Fact]
    public void Emptying_the_top_spread_turns_it_away_once_and_then_taps_do_nothing()
    {
        var (h, level) = Open();
        using var _ = h;
        var leaves = level.rootView.Require("left1").Children.Concat(level.rootView.Require("right1").Children).ToList();
        foreach (var leaf in leaves.Take(3))
            Carry(h, leaf, Outline(level, leaf.Name));
        var last = leaves[3];
        // The fourth leaf is let go at a fixed point, not at its outline, since leaving the page
        // is what empties the spread. The short wait keeps the next check inside the turn.
        Carry(h, last, new Vector2(0, -0.5f), after: 0.1f);
        Assert.True(level.isFlipping);
        // A second release during the turn and a tap start nothing more.
        Carry(h, leaves[0], new Vector2(1, 0), after: 0.1f);
        TapPage(h, left: true);
        h.StepSeconds(1.0f);
        Assert.False(level.isFlipping);
        Assert.Single(level.pages);
        Assert.False(level.rootView.Require("left1").ActiveSelf);
        // With one spread left there is nothing to turn to, so the area that takes page taps is
        // switched off.
        Assert.False(level.flipArea.TouchEnabled);
        Assert.True(Leaf(level, "oak").Need<Collider>().Enabled);
        TapPage(h, left: false);
        h.Step(5);
        Assert.False(level.isFlipping);
        Assert.False(level.flipper.ActiveSelf);
    }

    [Fact]
    public void The_last_leaf_out_sends_the_album_off_even_if_it_misses_and_the_win_comes_when_all_are_placed()
    {
        var (h, level) = Open();
        using var _ = h;
        var book = level.rootView.Require("book");
        float bookX = book.Position.X;
        Empty(h, level, "left1");
        Empty(h, level, "right1");
        // Lets the emptied spread finish turning away, because the leaves beneath have no working
        // collider until then.
        h.StepSeconds(1.1f);
        Empty(h, level, "left2");
        Carry(h, Leaf(level, "daisy"), Outline(level, "daisy"));
        var clover = Leaf(level, "clover");
        Carry(h, clover, new Vector2(0, -1), after: 1.1f);
        // The pages are used up as soon as the last leaf is out, but the win still waits for the
        // clover to reach its outline.
        Assert.Empty(level.pages);
        Assert.Equal(bookX + Level33.BookExit, book.Position.X, 2);
        Assert.Equal(1, level.outline.Alpha, 2);
        Assert.False(level.completed);

        Carry(h, clover, Outline(level, "clover"));
        Assert.True(level.completed);
        // After the win a placed leaf must still end on its outline, even when a finger tries to
        // carry it off.
        var daisy = Leaf(level, "daisy");
        Carry(h, daisy, new Vector2(0, -3));
        Assert.True(Vector2.Distance(Outline(level, "daisy"), daisy.XY) < 0.01f);
    }
}
