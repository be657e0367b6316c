using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level45Tests
{
    /// <summary>The jug and the two tumblers are level 47.</summary>
    private const int LevelNumber = 47;

    private static (Headless H, Level45 L) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        return (h, (Level45)h.Level!);
    }

    private static Vector2 Grip(Node cup) => cup.XY + new Vector2(0, 1);

    /// <summary>Holds a tumbler until the condition holds (or the time is up), then lets go.</summary>
    private static void HoldUntil(Headless h, Node cup, Func<bool> enough, float maxSeconds = 10)
    {
        h.Press(Grip(cup));
        h.Step();
        h.RunUntil(enough, maxSeconds);
        h.Lift();
        h.Step();
    }

    private static float Total(Level45 l) => l.potItem.fillAmount + l.cupDict[1].fillAmount + l.cupDict[2].fillAmount;

    [Fact]
    public void Letting_go_before_the_jug_pours_moves_nothing_and_a_quick_second_hold_pours_once()
    {
        var (h, l) = Open();
        using var _ = h;
        int baseline = GlobalData.TickHandlerCount;
        var home = l.pot.Position;
        h.Press(Grip(l.cup1));
        h.StepSeconds(0.1f);
        h.Lift();
        h.StepSeconds(1);
        Assert.Equal(1, l.potItem.fillAmount);
        Assert.Equal(0, l.cupDict[1].fillAmount);
        Assert.Equal(baseline, GlobalData.TickHandlerCount);
        Assert.Equal(home, l.pot.Position);

        // Let go while it travels and take the tumbler again at once: one pour, which ends at the release.
        h.Press(Grip(l.cup1));
        h.StepSeconds(0.1f);
        h.Lift();
        h.Step();
        h.Press(Grip(l.cup1));
        h.StepSeconds(1.5f);
        Assert.Equal(baseline + 1, GlobalData.TickHandlerCount);
        Assert.True(l.cupDict[1].fillAmount > 0.1f);
        // The stream falls from the jug's lip straight over the tumbler, and the jug leans about that lip.
        Assert.Equal(l.cup1.XY.X, l.potItem.drop.XY.X, 2);
        Assert.True(l.pot.LocalRotation > 0);
        h.Lift();
        h.StepSeconds(0.5f);
        Assert.Equal(baseline, GlobalData.TickHandlerCount);
        Assert.False(l.potItem.isPouring);
        Assert.Equal(1, Total(l), 4);
        Assert.Equal(home, l.pot.Position);
        Assert.Equal(0, l.pot.LocalRotation, 2);
    }

    [Fact]
    public void The_surface_of_a_drink_stays_level_where_its_content_would_lie()
    {
        var (h, l) = Open();
        using var _ = h;
        var drink = l.pot.Require("fill").Need<SpriteRenderer>();
        var (min, max) = drink.WorldBounds!.Value;
        Assert.Equal(max.Y, drink.KeepSide!.Value.Point.Y, 3);
        Assert.Equal(new Vector2(0, -1), drink.KeepSide!.Value.Normal);
        // Empty tumblers show nothing: the cut lies at the bottom of their drink.
        var cupDrink = l.cup2.Require("fill").Need<SpriteRenderer>();
        Assert.Equal(cupDrink.WorldBounds!.Value.Min.Y, cupDrink.KeepSide!.Value.Point.Y, 3);
        // Half a jug, upright: the surface halfway up.
        l.potItem.fillAmount = 0.5f;
        l.potItem.RedrawLiquid();
        Assert.Equal((min.Y + max.Y) / 2, drink.KeepSide!.Value.Point.Y, 3);
    }

    [Fact]
    public void An_uneven_split_is_evened_between_the_tumblers_and_three_even_rounds_win()
    {
        var (h, l) = Open();
        using var _ = h;
        int baseline = GlobalData.TickHandlerCount;
        // The whole jug into the left tumbler: it stops by itself when dry.
        HoldUntil(h, l.cup1, () => l.potItem.fillAmount <= 0 && !l.potItem.isPouring);
        Assert.Equal(1, l.cupDict[1].fillAmount, 4);
        h.StepSeconds(1.5f);
        Assert.True(l.isPotComplete);
        Assert.True(l.pot.XY.X < -GlobalData.halfWorldSize.X);
        // Holding the fuller tumbler pours nothing.
        HoldUntil(h, l.cup1, () => false, 1);
        Assert.Equal(1, l.cupDict[1].fillAmount, 4);
        // Holding the other one, the fuller pours into it, and does not stop at even by itself.
        h.Press(Grip(l.cup2));
        h.Step();
        Assert.True(h.RunUntil(() => l.cupDict[2].fillAmount >= 0.48f, 6));
        Assert.Equal(baseline + 1, GlobalData.TickHandlerCount);
        h.RunUntil(() => MathF.Abs(l.cupDict[1].fillAmount - l.cupDict[2].fillAmount) < 0.02f, 1);
        h.Lift();
        h.Step();
        Assert.Equal(1, l.count);
        Assert.False(l.canTouch);
        Assert.Equal(1, Total(l), 4);
        h.StepSeconds(2.3f);
        Assert.True(l.canTouch);
        Assert.Equal(1, l.potItem.fillAmount);
        Assert.Equal(l.colors[1], l.potItem.spr.Tint);
        Assert.Equal(l.x, l.pot.Position.X, 3);

        // Two rounds split straight from the jug: even at the release that empties it.
        for (int round = 2; round <= 3; round++)
        {
            HoldUntil(h, l.cup1, () => l.cupDict[1].fillAmount >= 0.5f);
            HoldUntil(h, l.cup2, () => !l.potItem.isPouring && l.potItem.fillAmount <= 0);
            Assert.Equal(round, l.count);
            h.StepSeconds(round < 3 ? 2.3f : 0.8f);
        }
        Assert.False(l.completed);
        h.StepSeconds(0.4f);
        Assert.True(l.completed);
        Assert.Equal(baseline, GlobalData.TickHandlerCount);
    }

    [Fact]
    public void A_tumbler_leaning_clockwise_keeps_a_small_lean_while_it_pours_and_after_a_quick_second_hold()
    {
        var (h, l) = Open();
        using var _ = h;
        HoldUntil(h, l.cup1, () => l.potItem.fillAmount <= 0 && !l.potItem.isPouring);
        h.StepSeconds(1.5f);
        // The left tumbler pours into the right one, leaning clockwise: its turn stays a lean, not whole turns.
        h.Press(Grip(l.cup2));
        h.StepSeconds(0.6f);
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            Assert.InRange(l.cup1.LocalRotation, -90f, 0f);
        }
        Assert.True(l.cupDict[2].fillAmount > 0.05f);
        // Let go and hold again while it swings home: it leans again the short way.
        h.Lift();
        h.StepSeconds(0.1f);
        h.Press(Grip(l.cup2));
        for (int i = 0; i < 40; i++)
        {
            h.Step();
            Assert.InRange(l.cup1.LocalRotation, -90f, 0.01f);
        }
        h.Lift();
        h.Step();
    }

    [Fact]
    public void Leaving_the_level_mid_pour_takes_the_pour_off_the_clock()
    {
        var (h, l) = Open();
        using var _ = h;
        int baseline = GlobalData.TickHandlerCount;
        h.Press(Grip(l.cup2));
        h.StepSeconds(1);
        Assert.True(l.potItem.isPouring);
        Assert.Equal(baseline + 1, GlobalData.TickHandlerCount);
        l.DoClean();
        Assert.Equal(baseline, GlobalData.TickHandlerCount);
        float poured = l.cupDict[2].fillAmount;
        h.StepSeconds(0.5f);
        Assert.Equal(poured, l.cupDict[2].fillAmount);
    }

    [Fact]
    public void A_second_finger_on_the_other_tumbler_takes_the_pour_over_and_one_release_ends_it()
    {
        var (h, l) = Open();
        using var _ = h;
        int baseline = GlobalData.TickHandlerCount;
        h.Press(Grip(l.cup1));
        h.StepSeconds(1);
        Assert.Equal(baseline + 1, GlobalData.TickHandlerCount);
        h.Press(Grip(l.cup2), finger: 1);
        h.StepSeconds(1.5f);
        Assert.Equal(baseline + 1, GlobalData.TickHandlerCount);
        Assert.Same(l.cupDict[2], l.potItem.targetItem);
        Assert.True(l.cupDict[2].fillAmount > 0);
        h.Lift(1);
        h.StepSeconds(0.5f);
        Assert.Equal(baseline, GlobalData.TickHandlerCount);
        Assert.Equal(1, Total(l), 4);
        h.Lift();
        h.Step();
    }
}
