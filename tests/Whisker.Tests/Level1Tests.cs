/*
 * Plays level 1, where turned picture frames must be brought upright, by moving a finger as a
 * player would. Open fetches the running level and one frame, and Turn does a whole gesture with a
 * game step after each move. The tests then let time run on, since locking, the end of the sound
 * and the win all come some time after the finger's last move.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level1Tests
{
    private static (Level1 Level, Node Frame) Open(Whisker.Game.Host.Headless h, string frame = "hills")
    {
        var level = (Level1)h.Level!;
        return (level, level.rootView.Require("items/" + frame));
    }

    /// <summary>Grabs a frame 0.8 units above its centre and circles the finger by an angle, then lets go.</summary>
    private static void Turn(Whisker.Game.Host.Headless h, Node frame, float degrees, bool lift = true)
    {
        // The press is straight above the centre, which is 90 degrees on the circle, so the angles
        // below start from 90.
        var c = frame.XY;
        h.Press(c + new Vector2(0, 0.8f));
        h.Step();
        // Steps of about 20 pixels, as a finger moves in a frame.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees) * MathF.PI / 180 * 80 / 20));
        for (int i = 1; i <= steps; i++)
        {
            float a = (90 + degrees * i / steps) * MathF.PI / 180;
            h.MoveTo(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f);
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            h.Step();
        }
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(-9.9f, true)]
    [InlineData(10.5f, false)]
    [InlineData(-10.5f, false)]
    [InlineData(729.9f, true)]
    public void A_frame_let_go_near_upright_locks_straight(float endAngle, bool locks)
    {
        using var h = TestGame.Start();
        var (level, frame) = Open(h);
        // Turns by the difference, so the frame ends at the wanted angle wherever it began. 729.9
        // is two full turns and 9.9 degrees, which must lock as 9.9 does.
        Turn(h, frame, endAngle - frame.LocalRotation);
        h.StepSeconds(0.3f);
        var record = level.rotateItems[0];
        Assert.Equal(locks, record.Completed);
        Assert.Equal(!locks, frame.Need<TouchedItem>().TouchEnabled);
        if (locks)
            Assert.Equal(0, Whisker.Engine.Motion.Angles.Delta(0, frame.LocalRotation), 2);
    }

    [Fact]
    public void The_drag_sound_plays_while_turning_and_stops_a_moment_after()
    {
        using var h = TestGame.Start();
        var (level, frame) = Open(h);
        Turn(h, frame, 30, lift: false);
        var record = level.rotateItems[0];
        Assert.True(record.fxId > 0);
        Assert.True(AudioManager.Instance.AnyLooping);
        // The finger rests but stays down. The sound outlasts the last move by more than 0.5 s and
        // is gone by 0.8 s, when the id returns to 0.
        h.StepSeconds(0.5f);
        Assert.True(record.fxId > 0);
        h.StepSeconds(0.3f);
        Assert.Equal(0, record.fxId);
        Assert.False(AudioManager.Instance.AnyLooping);
    }

    [Fact]
    public void Leaving_mid_turn_stops_the_sound_and_wins_nothing()
    {
        using var h = TestGame.Start();
        var (level, _) = Open(h);
        foreach (var r in level.rotateItems.ToList())
            Turn(h, r.view, -Whisker.Engine.Motion.Angles.Delta(0, r.view.LocalRotation));
        Turn(h, level.rotateItems[0].view, 5, lift: false);
        // All frames are upright by now, so a win is already on its way; leaving must call it off.
        // The 3 s waited are well beyond the win's delay of just over a second.
        h.Page!.DoFadeOut();
        h.StepSeconds(3);
        Assert.False(AudioManager.Instance.AnyLooping);
        Assert.False(level.completed);
        Assert.Equal(Whisker.Dev.LevelChecks.LastingTickHandlers, GlobalData.TickHandlerCount);
    }

    [Fact]
    public void The_last_frame_wins_a_moment_after_its_release_and_the_popup_waits_for_the_level()
    {
        using var h = TestGame.Start();
        var (level, _) = Open(h);
        foreach (var r in level.rotateItems)
            Turn(h, r.view, -Whisker.Engine.Motion.Angles.Delta(0, r.view.LocalRotation));
        Assert.All(level.rotateItems, r => Assert.True(r.Completed));
        // The win falls between 1.0 and 1.3 s after the last release, and the saved level status
        // changes with it.
        h.StepSeconds(1.0f);
        Assert.False(level.completed);
        h.StepSeconds(0.3f);
        Assert.True(level.completed);
        Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(1).status);
    }
}
