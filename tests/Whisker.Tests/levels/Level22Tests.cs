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

    /// <summary>A finger carries a towel from where it lies to a point and lets go, then the motions finish.</summary>
    private static void Carry(Whisker.Game.Host.Headless h, Node towel, Vector2 to)
    {
        var from = towel.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.4f);
    }

    [Fact]
    public void A_drop_far_off_across_does_not_hang_even_near_a_place_and_the_towel_stays_there()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var towel = level.items[0];
        var place = level.answers[0].XY;
        var drop = place + new Vector2(-1.05f, -2.1f);
        Carry(h, towel, drop);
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
        Carry(h, first, place);
        Assert.Same(first, level.positionedViews[2]);
        Carry(h, first, place + new Vector2(0.3f, 0.2f));
        Assert.Same(first, level.positionedViews[2]);

        Carry(h, second, place + new Vector2(-0.4f, 0.5f));
        Assert.Same(second, level.positionedViews[2]);
        Assert.Equal(place.Y - Level22.KnockDrop, first.XY.Y, 2);
        Assert.Equal(place.X, first.XY.X, 2);
        Carry(h, first, level.answers[0].XY);
        Assert.Same(first, level.positionedViews[0]);
    }

    [Fact]
    public void Every_towel_in_its_own_place_wins_at_the_last_drop_and_a_wrong_one_holds_it_back()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        Carry(h, level.items[5], level.answers[4].XY);
        for (int n = 0; n < 4; n++)
            Carry(h, level.items[n], level.answers[n].XY);
        Assert.False(level.completed);
        Carry(h, level.items[5], level.answers[5].XY);
        Assert.False(level.completed);
        var last = level.items[4];
        var from = last.XY;
        h.Press(from);
        h.Step();
        h.MoveTo(level.answers[4].XY);
        h.Step();
        h.Lift();
        h.Step();
        Assert.True(level.completed);
    }
}
