/*
 * Plays the towel level headless with finger carries and checks where towels come to rest and when
 * the level is won. Each test starts its own game, lets Open run it for half a second, then drags
 * entries of items to the places in answers. Results are read from positionedViews, which holds at
 * a place's index the towel hanging there or null, and from completed.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level22Tests
{
    /// <summary>The towels are level 31.</summary>
    private const int LevelNumber = 31;

    private static Level22 Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level22)h.Level!;
        h.StepSeconds(0.5f);
        return level;
    }


    [Fact]
    public void A_drop_far_off_across_does_not_hang_even_near_a_place_and_the_towel_stays_there()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var towel = level.items[0];
        var place = level.answers[0].XY;
        // This is 1.05 across and 2.1 down, about 2.35 from the place, so no slot is filled and
        // the towel must rest at the drop itself.
        var drop = place + new Vector2(-1.05f, -2.1f);
        h.Carry(towel, drop, 0.4f);
        Assert.All(level.positionedViews, Assert.Null);
        Assert.Equal(drop.X, towel.XY.X, 1);
        Assert.Equal(drop.Y, towel.XY.Y, 1);
    }

    [Fact]
    public void A_newcomer_knocks_the_towel_in_its_place_four_down_where_it_can_be_taken_again()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var (first, second) = (level.items[0], level.items[1]);
        var place = level.answers[2].XY;
        h.Carry(first, place, 0.4f);
        Assert.Same(first, level.positionedViews[2]);
        // A hung towel let go slightly off its own place keeps the slot; it must not knock itself
        // down.
        h.Carry(first, place + new Vector2(0.3f, 0.2f), 0.4f);
        Assert.Same(first, level.positionedViews[2]);

        h.Carry(second, place + new Vector2(-0.4f, 0.5f), 0.4f);
        Assert.Same(second, level.positionedViews[2]);
        Assert.Equal(place.Y - Level22.KnockDrop, first.XY.Y, 2);
        Assert.Equal(place.X, first.XY.X, 2);
        h.Carry(first, level.answers[0].XY, 0.4f);
        Assert.Same(first, level.positionedViews[0]);
    }

    [Fact]
    public void Every_towel_in_its_own_place_wins_at_the_last_drop_and_a_wrong_one_holds_it_back()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // Towel 5 sits in towel 4's place, so after the loop five places are filled but only four
        // rightly.
        h.Carry(level.items[5], level.answers[4].XY, 0.4f);
        for (int n = 0; n < 4; n++)
            h.Carry(level.items[n], level.answers[n].XY, 0.4f);
        Assert.False(level.completed);
        h.Carry(level.items[5], level.answers[5].XY, 0.4f);
        Assert.False(level.completed);
        var last = level.items[4];
        var from = last.XY;
        // The last drag is spelt out in single steps, with no settling wait, to show that the win
        // falls at the release.
        h.Press(from);
        h.Step();
        h.MoveTo(level.answers[4].XY);
        h.Step();
        h.Lift();
        h.Step();
        Assert.True(level.completed);
    }
}
