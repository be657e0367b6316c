/*
 * Covers the level that plays in two phases: the cat is petted first, then things are put back on
 * their marks. Open runs the intro until the hand shows, and Pet strokes the head until itemPhase
 * turns true, so tests about things must call both in that order. Petting is judged through
 * catTotal, fxId and the heart particles, placing through positionedViews, whose slots share their
 * index with items and answers. The last test skips Open because it must leave in the middle of
 * the intro.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level29Tests
{
    /// <summary>Level 10 plays class 29.</summary>
    private const int LevelNumber = 10;

    /// <summary>
    /// The caller owns the returned game and must dispose of it, which the tests do with a using on
    /// the line after the call.
    /// </summary>
    private static (Headless H, Level29 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        var level = (Level29)h.Level!;
        // The intro: the cat leaps in and the things fly off; petting starts when the hand shows.
        for (int i = 0; i < 600 && !level.hand.ActiveSelf; i++)
            h.Step();
        Assert.True(level.hand.ActiveSelf);
        return (h, level);
    }

    private static Vector2 Head(Level29 level) => level.catHead.WorldCenter;

    /// <summary>Strokes back and forth across a point for a number of frames, finger held down.</summary>
    private static void Stroke(Headless h, Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The side flips every ten frames: frames 0 to 9 sit 0.6 to the right, 10 to 19 as far
            // to the left. The finger therefore jumps at the flips and rests between them.
            h.MoveTo(at + new Vector2(i % 20 < 10 ? 0.6f : -0.6f, 0));
            h.Step();
        }
    }

    private static void Pet(Headless h, Level29 level)
    {
        h.Press(Head(level));
        h.Step();
        // Allows at most 20 rounds of 30 frames and stops at the first round that ends with the
        // item phase open. The finger is lifted before the check so that the next drag starts with
        // a fresh press.
        for (int i = 0; i < 20 && !level.itemPhase; i++)
            Stroke(h, Head(level), 30);
        h.Lift();
        h.Step();
        Assert.True(level.itemPhase);
    }


    [Fact]
    public void Stroking_outside_the_head_moves_the_hand_but_counts_nothing()
    {
        var (h, level) = Open();
        using var _ = h;
        // The assertion below guards this point: if the head collider grew to cover it, the test
        // would no longer be stroking outside.
        var outside = Head(level) + new Vector2(0, -2.2f);
        Assert.False(level.catHead.OverlapPoint(outside));
        // Down on the head, then rub only below it.
        h.Press(Head(level));
        h.Step();
        Stroke(h, outside, 200);
        Assert.Equal(0, level.fxId);
        // A little slack is left because the finger does start on the head; 200 counted frames
        // would go far beyond it. The hand must still follow the finger down.
        Assert.True(level.catTotal < 0.1f, $"counted {level.catTotal}");
        Assert.Equal(outside.Y, level.hand.XY.Y, 2);
    }

    [Fact]
    public void Short_pauses_keep_the_count_running_and_a_long_one_freezes_it()
    {
        var (h, level) = Open();
        using var _ = h;
        h.Press(Head(level));
        h.Step();
        Stroke(h, Head(level), 60);
        Assert.True(level.fxId > 0);
        Assert.True(level.heartParticles.IsPlaying);
        float before = level.catTotal;
        h.StepSeconds(1.5f); // a pause under two seconds still counts
        Assert.True(level.catTotal >= before + 1.4f, $"{before} then {level.catTotal}");
        Assert.Equal(0, level.fxId); // the stroke sound has stopped half a second after the last stroke
        // With the 1.5 seconds before it, this makes 2.5 seconds without a stroke, past the two
        // second limit. The total is sampled only then, so the further second must leave it
        // exactly equal.
        h.StepSeconds(1.0f);
        float frozen = level.catTotal;
        h.StepSeconds(1.0f);
        Assert.Equal(frozen, level.catTotal);
        Assert.False(level.heartParticles.IsPlaying);
        Assert.Equal("miyan", level.catAnim.CurrentName(0));
        Assert.False(level.itemPhase);
        // Ten frames of stroking without a new press are enough to set the count going again from
        // where it froze.
        Stroke(h, Head(level), 10);
        Assert.True(level.catTotal > frozen);
    }

    /// <summary>
    /// The reach is tested on each axis by itself. At 0.79 in both, the straight distance is about
    /// 1.12, yet the thing is placed, while 0.8 along a single axis is already too far in either
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0.79f, 0.79f, true)]
    [InlineData(0.8f, 0, false)]
    [InlineData(0, -0.8f, false)]
    public void A_thing_goes_back_when_dropped_within_reach_of_its_mark_in_x_and_in_y(float dx, float dy, bool placed)
    {
        var (h, level) = Open();
        using var _ = h;
        Pet(h, level);
        var thing = level.items[0];
        var spot = level.answers[0].XY;
        h.Drag(thing.XY, spot + new Vector2(dx, dy));
        h.StepSeconds(0.3f);
        Assert.Equal(placed, level.positionedViews[0] == thing);
        if (placed)
            Assert.Equal(spot, thing.XY);
        else
            Assert.InRange(Whisker.Engine.Motion.Angles.Delta(0, thing.LocalRotation), -15.01f, 15.01f);
    }

    [Fact]
    public void A_thing_on_another_mark_only_tilts_and_taking_one_out_empties_its_slot()
    {
        var (h, level) = Open();
        using var _ = h;
        Pet(h, level);
        var first = level.items[0];
        h.Drag(first.XY, level.answers[1].XY);
        h.StepSeconds(0.3f);
        Assert.DoesNotContain(first, level.positionedViews);
        h.Drag(first.XY, level.answers[0].XY);
        h.StepSeconds(0.6f);
        Assert.Same(first, level.positionedViews[0]);
        // The press alone empties the slot, before any movement. Lifting on the same spot is then
        // a drop within reach and fills it again.
        h.Press(first.XY);
        h.Step();
        Assert.Null(level.positionedViews[0]);
        h.Lift();
        h.StepSeconds(0.6f);
        Assert.Same(first, level.positionedViews[0]);
        Assert.False(level.completed);
    }

    [Fact]
    public void Leaving_during_the_intro_shake_puts_the_camera_home()
    {
        var h = TestGame.Start(level: LevelNumber);
        using var _ = h;
        var level = (Level29)h.Level!;
        var cam = h.Stage.MainCamera!.Node;
        var home = cam.LocalXY;
        // This moment must fall inside the shake; otherwise the camera would already be at home
        // and the check would prove nothing.
        h.StepSeconds(0.9f); // mid-shake
        level.DoClean();
        h.Step();
        Assert.Equal(home, cam.LocalXY);
    }
}
