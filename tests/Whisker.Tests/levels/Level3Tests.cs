/*
 * Drives the cat-brushing level in a headless game by sending finger input and stepping frames,
 * then checks the level's fields. Open starts the game, and the test that calls it must dispose
 * the Headless it returns. CarryCat and MoveAlong build a drag from a press, small moves with a
 * frame after each, and a lift. The brushing tests depend on order: the cat must be dropped low
 * and walk off before the brush is in place to be pressed.
 */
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

    /// <summary>
    /// The loop starts at 1 because the finger is already at the start point, and it ends exactly
    /// on the target: with 15 steps the first move covers 1/15 of the way. The caller does the
    /// press and the lift.
    /// </summary>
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
        // The hold lasts 1.1 s, past the one-second mark, and the small move after it lets the
        // test see the cat follow the finger by the same 0.05.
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

    /// <summary>
    /// A release at y -4.05 sends the cat home, while one at -4.15 already makes it walk. The side
    /// is the sign of the edge it leaves by, 1 for right and -1 for left, and a cat dropped at x 0
    /// goes left. The 0 in the first row is not used, since that case returns early.
    /// </summary>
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
    public void The_brushing_loop_stops_when_the_brush_rests_and_when_the_level_is_left_mid_stroke()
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

    [Fact]
    public void Brushing_row_by_row_clears_both_layers_and_the_level_is_won_a_second_after_the_last()
    {
        var (h, level) = Open();
        using var _ = h;
        CarryCat(h, level, new Vector2(-2, -6));
        h.StepSeconds(5.6f);
        var brush = level.brush.Node;
        var fur = level.fur.Node;
        // Bounds are relative to the sprite, so the next line adds the fur's position to get
        // corners in the finger's coordinates.
        var (lo, hi) = level.fur.Sprite!.Bounds;
        (lo, hi) = (fur.XY + lo, fur.XY + hi);
        var layers = new[] { level.eraseFur!, level.eraseFur2! };
        // The share of each layer brushed away, after every move while it still lay there.
        var shares = layers.Select(_ => new List<float>()).ToArray();
        for (int i = 0; i < 2; i++)
        {
            // Copies made inside the loop body give each handler its own layer and list; a handler
            // that used i would find it at 2 after the loop.
            var (layer, list) = (layers[i], shares[i]);
            layer.OnProgress += share =>
            {
                // The finishing move's share gets into the list only if the event comes before
                // Completed turns true, and the 95 % check below relies on that.
                if (!layer.Completed)
                    list.Add(share);
            };
        }
        h.Press(brush.XY);
        h.Step();
        var at = brush.XY;
        // The bristles lie 0.8 above the hand: the hand runs 0.8 below each row of hair.
        void StrokeTo(Vector2 to)
        {
            // About one move per 0.15 units, and at least 2: a stroke 1 unit long gets 6 moves of
            // about 0.167.
            MoveAlong(h, at, to, Math.Max(2, (int)(Vector2.Distance(at, to) / 0.15f)));
            at = to;
        }
        bool right = true;
        // Rows lie 0.55 apart and each pass starts 0.2 lower than the one before, so later passes
        // cover hair between the first rows. Both loops stop once the two layers are cleared.
        for (int pass = 0; pass < 3 && !layers.All(l => l.Completed); pass++)
        {
            for (float y = hi.Y - 0.2f - pass * 0.2f; y > lo.Y - 0.4f && !layers.All(l => l.Completed); y -= 0.55f)
            {
                StrokeTo(new Vector2(right ? lo.X - 0.2f : hi.X + 0.2f, y - 0.8f));
                StrokeTo(new Vector2(right ? hi.X + 0.2f : lo.X - 0.2f, y - 0.8f));
                right = !right;
                if (pass == 0 && y == hi.Y - 0.2f)
                    Assert.All(layers, l => Assert.False(l.Completed));
            }
        }
        Assert.All(layers, l => Assert.True(l.Completed));
        // Each cleared at the move that took its brushed share to 95 %, not before.
        Assert.All(shares, list =>
        {
            Assert.InRange(list[^1], 0.95f, 1);
            Assert.InRange(list[^2], 0, 0.95f);
        });
        // A cleared layer is gone from the scene.
        Assert.All(layers, l => Assert.True(l.Surface.Node.IsDestroyed));
        Assert.Equal(2, level.step);
        Assert.False(level.brush.TouchEnabled);
        Assert.Equal(0, level.fxId);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(level.brushPos, brush.Position);
        Assert.False(level.completed);
        h.StepSeconds(0.8f);
        Assert.True(level.completed);
    }
}
