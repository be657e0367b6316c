using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level39Tests
{
    /// <summary>Level 5 plays class 39.</summary>
    private const int LevelNumber = 5;

    private static (Headless H, Level39 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        h.StepSeconds(0.5f); // the donuts settle where they were laid
        return (h, (Level39)h.Level!);
    }

    private static Node Donut(Level39 level, int number) => level.rootView.Require("donuts/donutSize" + number);

    private static void Drag(Headless h, Vector2 from, Vector2 to, bool lift = true)
    {
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 15; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 15f));
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            h.Step();
        }
    }

    /// <summary>Lets each donut down just above the top of what stands on the stand, waiting for it to settle.</summary>
    private static float Stack(Headless h, Level39 level, int[] numbers, float top)
    {
        var stand = level.rootView.Require("stand").XY;
        foreach (int n in numbers)
        {
            var d = Donut(level, n);
            float half = d.Need<Collider>().WorldBounds.Max.Y - d.XY.Y;
            Drag(h, d.XY, new Vector2(stand.X, top + half + 0.12f));
            h.StepSeconds(1.2f);
            top = d.XY.Y + half;
        }
        return top;
    }

    [Fact]
    public void A_tower_in_order_wins_once_but_not_while_a_donut_is_held()
    {
        var (h, level) = Open();
        using var _ = h;
        float top = Stack(h, level, [1, 2, 3, 4, 5], level.rootView.Require("stand").XY.Y);
        var last = Donut(level, 6);
        Drag(h, last.XY, new Vector2(level.rootView.Require("stand").XY.X, top + 0.6f), lift: false);
        h.StepSeconds(2);
        Assert.False(level.completed);
        h.Lift();
        h.StepSeconds(1.5f);
        Assert.False(level.rootView.Require("donuts").ActiveSelf);
        Assert.Equal("dian", level.cat.CurrentName(0));
        Assert.Equal(0, level.fxId);
        Assert.False(level.completed); // the cat enjoys its tower for 2 s first
        h.StepSeconds(2.5f);
        Assert.True(level.completed);
        // The cat's touch is off now: a tap changes nothing.
        var cat = level.rootView.Require("cat");
        h.Press(cat.Need<Collider>().WorldCenter);
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal("dian", level.cat.CurrentName(0));
    }

    [Fact]
    public void A_smaller_donut_under_a_bigger_one_blocks_the_tower()
    {
        var (h, level) = Open();
        using var _ = h;
        Stack(h, level, [2, 1], level.rootView.Require("stand").XY.Y);
        // Only two are up, so nothing can complete; but both are steady, and their order is wrong.
        var two = level.donuts[Donut(level, 2)];
        var one = level.donuts[Donut(level, 1)];
        Assert.True(two.IsSteady() && one.IsSteady());
        Assert.True(one.view.Position.Y > two.view.Position.Y);
        h.StepSeconds(3);
        Assert.False(level.completed);
        Assert.True(level.rootView.Require("donuts").ActiveSelf);
    }

    [Theory]
    [InlineData(5.2f, 2f, true)]
    [InlineData(-5.3f, 2f, false)]
    public void A_donut_let_go_at_the_edge_is_kept_inside_the_play_area(float x, float y, bool right)
    {
        var (h, level) = Open();
        using var _ = h;
        var donut = Donut(level, 6);
        var record = level.donuts[donut];
        Drag(h, donut.XY, new Vector2(x, y));
        float expected = right ? Level39.PlayHalfWidth - record.halfSize.X : record.halfSize.X - Level39.PlayHalfWidth;
        Assert.Equal(expected, donut.XY.X, 2);
        // Let go below the table top, it is put back on it.
        Drag(h, donut.XY, new Vector2(0, -4.95f));
        Assert.Equal(Level39.PlayFloor + record.halfSize.Y, donut.XY.Y, 1);
    }

    [Fact]
    public void Tapping_the_sleeping_cat_plays_its_stir_and_leaving_stops_the_snore()
    {
        var (h, level) = Open();
        using var _ = h;
        Assert.True(level.fxId > 0);
        h.Press(level.rootView.Require("cat").Need<Collider>().WorldCenter);
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal("dian2", level.cat.CurrentName(0));
        var held = Donut(level, 3);
        Drag(h, held.XY, new Vector2(2, 3), lift: false);
        level.DoClean();
        h.Step();
        Assert.False(AudioManager.Instance.AnyLooping);
        Assert.Empty(level.donuts);
    }
}
