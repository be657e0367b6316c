using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level3Tests
{
    /// <summary>Level 15 plays class 3.</summary>
    private const int LevelNumber = 15;

    private static (Headless H, Level3 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        return (h, (Level3)h.Level!);
    }

    private static Vector2 CatBody(Level3 level) => level.cat.Node.Need<Collider>().WorldCenter;

    private static void MoveAlong(Headless h, Vector2 from, Vector2 to, int steps = 15)
    {
        for (int i = 1; i <= steps; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            h.Step();
        }
    }

    private static void CarryCat(Headless h, Level3 level, Vector2 to)
    {
        var from = CatBody(level);
        h.Press(from);
        h.Step();
        MoveAlong(h, from, to);
        h.Lift();
        h.Step();
    }

    [Fact]
    public void A_tap_is_a_meow_and_a_still_touch_held_past_a_second_picks_the_cat_up()
    {
        var (h, level) = Open();
        using var _ = h;
        var at = CatBody(level);
        h.Press(at);
        h.Step();
        Assert.Equal(Level3.ArrowAtFloor, level.arrow.Position);
        h.Lift();
        h.Step();
        Assert.Equal("dian", level.cat.CurrentName(0));
        Assert.True(level.catTouchFxId > 0);
        Assert.Equal(Level3.ArrowAtCat, level.arrow.Position);
        h.StepSeconds(1.5f);
        Assert.Equal("moren", level.cat.CurrentName(0));

        h.Press(at);
        h.Step();
        h.StepSeconds(1.1f);
        h.MoveTo(at + new Vector2(0.05f, 0));
        h.Step();
        Assert.True(level.isDragCat);
        Assert.Equal("tuo", level.cat.CurrentName(0));
        Assert.Equal(at.X + 0.05f, level.cat.Node.XY.X, 2);
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.Equal(new Vector2(Level3.CatHome.X, Level3.CatHome.Y), level.cat.Node.XY);
    }

    [Theory]
    [InlineData(0, -4.05f, false, 0)]
    [InlineData(2, -4.15f, true, 1)]
    [InlineData(0, -6f, true, -1)]
    [InlineData(-2, -6f, true, -1)]
    public void A_cat_let_go_below_the_bed_walks_off_the_way_it_faces(float x, float y, bool floor, int side)
    {
        var (h, level) = Open();
        using var _ = h;
        CarryCat(h, level, new Vector2(x, y));
        h.StepSeconds(0.4f);
        var walker = level.rootView.Require("cat2");
        Assert.Equal(floor, walker.ActiveSelf);
        if (!floor)
        {
            Assert.Equal(new Vector2(Level3.CatHome.X, Level3.CatHome.Y), level.cat.Node.XY);
            return;
        }
        Assert.Same(walker, level.cat.Node);
        Assert.Equal(side > 0 ? -Level3.WalkScale : Level3.WalkScale, walker.LocalScale.X);
        h.StepSeconds(6);
        Assert.Equal(side * (GlobalData.halfWorldSize.X + Level3.WalkPastEdge), walker.XY.X, 2);
        Assert.Equal(1, level.step);
    }

    [Fact]
    public void Brushing_clears_both_layers_and_leaving_mid_stroke_stops_the_loop()
    {
        var (h, level) = Open();
        using var _ = h;
        CarryCat(h, level, new Vector2(-2, -6));
        h.StepSeconds(5.6f);
        var brush = level.brush.Node;
        Assert.Equal(level.brushPos, brush.Position);
        h.Press(brush.XY);
        h.Step();
        var start = brush.XY;
        MoveAlong(h, start, new Vector2(-3, 1.5f));
        Assert.True(level.fxId > 0);
        Assert.True(level.eraseFur!.IsStarted && level.eraseFur2!.IsStarted);
        h.StepSeconds(0.8f); // held still: the brushing loop stops
        Assert.Equal(0, level.fxId);
        MoveAlong(h, new Vector2(-3, 1.5f), new Vector2(3, 1.5f));
        Assert.True(AudioManager.Instance.AnyLooping);
        level.DoClean();
        h.Step();
        Assert.False(AudioManager.Instance.AnyLooping);
        Assert.False(level.completed);
    }
}
