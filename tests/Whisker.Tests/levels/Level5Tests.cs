/*
 * Plays the sticker level through a simulated finger and checks how flaps peel, slide back and
 * count towards the win. Pull makes the usual gesture, downwards from near a sticker's top edge,
 * while two tests steer the finger themselves to look at the fold in touchInfo or at the flap's
 * visibility. There, X and Y hold the point of the press and Z and W the point the fold has been
 * pulled to. Peeling and counting are separate moments: a sticker is completed at the pull, but
 * counted only after its fade.
 */
using System.Numerics;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level5Tests
{
    /// <summary>
    /// Level 3 plays class 5. The caller keeps and disposes the Headless.
    /// </summary>
    private static Level5 Open(Headless h) => (Level5)h.Level!;

    /// <summary>Presses near a sticker's top edge and pulls down in finger-sized steps to a fraction of its radius.</summary>
    private static void Pull(Headless h, FlipItem sticker, float toFraction, bool lift = true)
    {
        var (min, max) = sticker.view.touchedCol!.WorldBounds;
        float r = (max.X - min.X) / 2;
        var c = sticker.view.Node.XY;
        h.Press(c + new Vector2(0, 0.7f * r));
        h.Step();
        // Moves 0.2 of the radius a frame, and Max stops the last move at the target. For -0.5 the
        // finger passes 0.5, 0.3, 0.1, -0.1 and -0.3 before it ends there.
        for (float f = 0.7f; f > toFraction; f -= 0.2f)
        {
            h.MoveTo(c + new Vector2(0, MathF.Max(f - 0.2f, toFraction) * r));
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            h.Step();
        }
    }

    [Fact]
    public void Each_tear_distance_is_its_touch_shape_diagonal_once_the_first_frame_is_out()
    {
        using var h = TestGame.Start(level: 3);
        var level = Open(h);
        Assert.Equal(9, level.total);
        foreach (var s in level.flipedItems)
        {
            var (min, max) = s.view.touchedCol!.WorldBounds;
            Assert.Equal(Vector2.Distance(min, max), s.size, 3);
        }
    }

    [Fact]
    public void A_pull_that_stops_short_slides_back_and_peels_nothing()
    {
        using var h = TestGame.Start(level: 3);
        var sticker = Open(h).flipedItems[0];
        // Travels 1.2 radii, from 0.7 to -0.5; the pulls that do peel, in the win test, travel
        // 2.4.
        Pull(h, sticker, -0.5f);
        Assert.False(sticker.completed);
        Assert.True(sticker.child.ActiveSelf);
        h.StepSeconds(1);
        Assert.False(sticker.child.ActiveSelf);
        Assert.True(sticker.view.TouchEnabled);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.8f)]
    public void A_released_flap_slides_back_to_the_touch_point_in_a_straight_line_at_five_units_a_second(float pull)
    {
        using var h = TestGame.Start(level: 3);
        var sticker = Open(h).flipedItems[0];
        var c = sticker.view.Node.XY;
        var from = c + new Vector2(0, 0.6f);
        var to = from - new Vector2(0, pull);
        // The finger stays down so that both ends of the fold can be read before the release
        // starts to move them.
        h.Drag(from, to, steps: 4, lift: false);
        var finger = new Vector2(sticker.touchInfo.Z, sticker.touchInfo.W);
        var start = new Vector2(sticker.touchInfo.X, sticker.touchInfo.Y);
        h.Lift();
        h.Step();
        // For points 0.8 apart this gives 0.16 seconds, which Dt turns into frames.
        float seconds = Vector2.Distance(start, finger) / 5;
        int frames = (int)MathF.Round(seconds / h.Dt);
        // Halfway through, the fold runs through the midpoint: an even pace, not an eased one.
        h.Step(frames / 2 - 1);
        var at = new Vector2(sticker.touchInfo.Z, sticker.touchInfo.W);
        float done = Vector2.Distance(finger, at) / Vector2.Distance(finger, start);
        // Allows 1.5 frames either way around one half: with 10 frames, 0.35 to 0.65.
        Assert.InRange(done, 0.5f * (frames - 3) / frames, 0.5f * (frames + 3) / frames);
        Assert.Equal(finger.X, at.X, 3);
        Assert.False(sticker.completed);
        // Brings the total to frames - 1, when the flap must still show; the two steps after it go
        // one frame past the end.
        h.Step(frames - frames / 2 - 1);
        Assert.True(sticker.child.ActiveSelf, $"still sliding after {frames - 1} of {frames} frames");
        h.Step(2);
        Assert.False(sticker.child.ActiveSelf);
        Assert.Equal(start, new Vector2(sticker.touchInfo.Z, sticker.touchInfo.W));
    }

    [Fact]
    public void A_press_lifts_nothing_until_the_finger_moves_even_where_a_peel_was_let_go_before()
    {
        using var h = TestGame.Start(level: 3);
        var sticker = Open(h).flipedItems[0];
        // A press activates the child while its renderer stays off, so both have to be asked.
        bool FlapDrawn() => sticker.child.ActiveInTree && sticker.childSpr.Enabled;
        // Leaves an earlier fold behind, which the next press must not show.
        Pull(h, sticker, 0.1f);
        h.StepSeconds(1);
        Assert.False(FlapDrawn());

        var c = sticker.view.Node.XY;
        h.Press(c + new Vector2(-0.3f, -0.3f));
        h.Step(3);
        Assert.True(sticker.child.ActiveSelf);
        Assert.False(FlapDrawn());
        h.MoveTo(c + new Vector2(-0.1f, -0.1f));
        h.Step();
        Assert.True(FlapDrawn());
        h.Lift();
        h.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_is_won_when_the_last_sticker_has_faded_in_any_order(bool backwards)
    {
        using var h = TestGame.Start(level: 3);
        var level = Open(h);
        // Enumerable.Reverse yields a new sequence, so the level's own order is left alone.
        var order = backwards ? Enumerable.Reverse(level.flipedItems).ToList() : level.flipedItems.ToList();
        foreach (var s in order)
        {
            Assert.False(level.completed);
            Pull(h, s, -1.7f);
            Assert.True(s.completed);
            // Lets each fade end before the next pull, except after the last sticker, whose fade
            // is measured below.
            if (s != order[^1])
                h.StepSeconds(0.6f);
        }
        // The last sticker is completed but still fading, so 8 of the 9 are counted. The win has
        // to come between 0.4 and 0.55 seconds from here.
        Assert.Equal(level.total - 1, level.count);
        h.StepSeconds(0.4f);
        Assert.False(level.completed);
        h.StepSeconds(0.15f);
        Assert.True(level.completed);
        Assert.Equal(level.total, level.count);
    }
}
