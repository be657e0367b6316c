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
        var guide = level.rootView.Require("tower").Need<SpriteRenderer>();
        Assert.Equal(1, guide.Alpha);
        h.Lift();
        h.StepSeconds(1.5f);
        Assert.False(level.rootView.Require("donuts").ActiveSelf);
        // The faint guide goes with the tower standing in its place: its top place is wider than the top donut.
        Assert.Equal(0, guide.Alpha);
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
    [InlineData(new[] { 1, 2, 3, 4, 6, 5 })]
    [InlineData(new[] { 2, 1, 3, 4, 5, 6 })]
    public void A_full_steady_tower_with_one_pair_out_of_order_never_completes(int[] order)
    {
        var (h, level) = Open();
        using var _ = h;
        Stack(h, level, order, level.rootView.Require("stand").XY.Y);
        h.StepSeconds(1);
        // All six stand on the stand, still and upright: only the order keeps the cat asleep.
        Assert.All(level.donuts.Values, d => Assert.True(d.IsSteady(), $"{d.view.Name} at {d.view.XY} is not steady"));
        var upward = level.donuts.Values.OrderBy(d => d.view.Position.Y).Select(d => d.Number);
        Assert.Equal(order, upward);
        h.StepSeconds(2.5f);
        Assert.False(level.completed);
        Assert.True(level.rootView.Require("donuts").ActiveSelf);
        Assert.Equal("shui", level.cat.CurrentName(0));
    }

    /// <summary>A donut resting on the stand, then put by hand at a height, a speed and a turn.</summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0f, true)]
    [InlineData(0.01f, 0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0f, 0f, false)] // on the line is not above it
    [InlineData(-2f, 0f, 0f, 0f, false)]
    [InlineData(0.5f, 0.09f, -0.09f, 0f, true)] // each way below 0.1, though faster than 0.1 in all
    [InlineData(0.5f, 0.1f, 0f, 0f, false)]
    [InlineData(0.5f, -0.1f, 0f, 0f, false)]
    [InlineData(0.5f, 0f, -0.1f, 0f, false)]
    [InlineData(0.5f, 0f, 0f, 2.9f, true)]
    [InlineData(0.5f, 0f, 0f, 3f, false)]
    [InlineData(0.5f, 0f, 0f, -2.9f, true)]
    [InlineData(0.5f, 0f, 0f, -3f, false)]
    [InlineData(0.5f, 0f, 0f, 357.1f, true)]
    [InlineData(0.5f, 0f, 0f, 721f, true)]
    [InlineData(0.5f, 0f, 0f, 180f, false)] // upside down
    public void A_donut_is_steady_only_above_the_line_still_each_way_and_upright(float y, float vx, float vy, float angle, bool steady)
    {
        var (h, level) = Open();
        using var _ = h;
        var donut = level.donuts[Donut(level, 3)];
        Stack(h, level, [3], level.rootView.Require("stand").XY.Y);
        Assert.True(donut.IsSteady());
        donut.view.Position = donut.view.Position with { Y = y };
        donut.view.LocalRotation = angle;
        donut.rig.Velocity = new Vector2(vx, vy);
        Assert.Equal(steady, donut.IsSteady());
    }

    [Fact]
    public void A_donut_tipped_over_blocks_the_tower_until_a_grab_stands_it_upright()
    {
        var (h, level) = Open();
        using var _ = h;
        float top = Stack(h, level, [1, 2, 3, 4, 5], level.rootView.Require("stand").XY.Y);
        // The last donut is knocked on its side on the table: it settles there, tilted, and blocks.
        var last = Donut(level, 6);
        var record = level.donuts[last];
        last.LocalRotation = 90;
        h.StepSeconds(1.5f);
        Assert.False(record.IsSteady());
        Assert.False(level.completed);
        // Picked up, it turns upright in the hand; let go on the tower, the cat wakes.
        Drag(h, last.XY, last.XY + new Vector2(0, 1), lift: false);
        h.StepSeconds(0.3f);
        float upright = Whisker.Engine.Motion.Angles.Normalize(last.LocalRotation);
        Assert.True(upright < 0.5f || upright > 359.5f, $"held at {upright} degrees");
        Drag(h, last.XY, new Vector2(level.rootView.Require("stand").XY.X, top + 0.6f));
        h.StepSeconds(2);
        Assert.Equal("dian", level.cat.CurrentName(0));
    }

    /// <summary>
    /// The cat wakes to the tower as it was built: where the donuts stood, its rig draws them, the same to the
    /// eye, and they are still there when the clip has played out.
    /// </summary>
    [Fact]
    public void The_cat_wakes_to_the_tower_the_player_built_drawn_where_the_donuts_stood()
    {
        var (h, level) = Open();
        using var _ = h;
        var stand = level.rootView.Require("stand");
        float top = Stack(h, level, [1, 2, 3, 4, 5], stand.XY.Y);
        var last = Donut(level, 6);
        // Set a little off the middle, so the tower is not the one a drawing would show.
        Drag(h, last.XY, new Vector2(stand.XY.X + 0.25f, top + 0.6f));
        Assert.True(h.RunUntil(() => !level.rootView.Require("donuts").ActiveSelf, 3));
        var (lo, hi) = level.donuts.Keys.Select(d => d.Need<SpriteRenderer>().WorldBounds!.Value)
            .Aggregate((a, b) => (Vector2.Min(a.Item1, b.Item1), Vector2.Max(a.Item2, b.Item2)));
        var woken = Region(h, lo, hi);
        h.StepSeconds(1.9f); // the clip has played, the win is yet to come
        Assert.False(level.completed);
        var after = Region(h, lo, hi);

        // The same region with the donuts themselves shown and the cat gone, and with neither.
        level.rootView.Require("cat").SetActive(false);
        level.rootView.Require("donuts").SetActive(true);
        var built = Region(h, lo, hi);
        level.rootView.Require("donuts").SetActive(false);
        var bare = Region(h, lo, hi);

        Assert.True(Difference(built, bare) > 20, "the donuts should stand out from the background");
        Assert.True(Difference(woken, built) < 2, $"the tower the cat wakes to differs by {Difference(woken, built)}");
        Assert.True(Difference(after, built) < 2, $"the tower after the clip differs by {Difference(after, built)}");
    }

    private static byte[] Region(Headless h, Vector2 lo, Vector2 hi)
    {
        h.Step();
        using var image = h.Snapshot();
        using var pixels = image.PeekPixels();
        var a = h.Screen(new Vector2(lo.X, hi.Y));
        var b = h.Screen(new Vector2(hi.X, lo.Y));
        var list = new List<byte>();
        for (int y = (int)a.Y; y < (int)b.Y; y += 2)
            for (int x = (int)a.X; x < (int)b.X; x += 2)
            {
                var c = pixels.GetPixelColor(x, y);
                list.AddRange([c.Red, c.Green, c.Blue]);
            }
        return [.. list];
    }

    /// <summary>Mean difference a channel, 0 to 255.</summary>
    private static double Difference(byte[] a, byte[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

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
