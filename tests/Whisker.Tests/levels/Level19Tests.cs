/*
 * Carries the music box's wheels to their shapes in a headless game and follows what the level
 * does with them: snapping in, gliding home, and, once the box is full, turning on motors, playing
 * the tune and winning. A wheel and its shape share a name, which is how the tests find the target
 * under the outline node. Carry steps just one frame after lifting, so a test sees the decision at
 * once and must itself wait for the glide that follows. Sounds are counted through the shared
 * AudioManager.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level19Tests
{
    /// <summary>The music box is level 28.</summary>
    private const int LevelNumber = 28;

    private static (Level19 Level, List<Node> Wheels, Node Outline) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level19)h.Level!;
        return (level, level.rootView.Require("wheels").Children.ToList(), level.rootView.Require("outline"));
    }

    /// <summary>A finger carries a wheel from where it lies to a point and lets go.</summary>
    private static void Carry(Whisker.Game.Host.Headless h, Node wheel, Vector2 to, int finger = 0)
    {
        var from = wheel.XY;
        h.Press(from, finger);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f), finger);
            h.Step();
        }
        h.Lift(finger);
        // A single frame is enough for the level to judge the drop, yet leaves the wheel still
        // gliding, which the test of catching a wheel midway relies on.
        h.Step();
    }

    /// <summary>
    /// An entry without a clip yields null, which is not equal to true, so it is not counted.
    /// </summary>
    private static int TunesPlaying() =>
        AudioManager.Instance.Playing.Values.Count(p => p.clip?.Name.EndsWith(Level19.TuneSound, StringComparison.Ordinal) == true);

    [Theory]
    [InlineData(0.98f, true)]
    [InlineData(1.02f, false)]
    public void A_wheel_snaps_in_only_when_let_go_closer_than_one_to_its_shape(float off, bool snaps)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, wheels, outline) = Open(h);
        var wheel = wheels[0];
        var home = level.originPos[wheel];
        var shape = outline.Require(wheel.Name).XY;
        Carry(h, wheel, shape + new Vector2(0, -off));
        // The flag is already set one frame after release, before the position is checked. Offsets
        // of 0.98 and 1.02 bracket the reach of one unit.
        Assert.Equal(snaps, level.settled[wheel]);
        // A quarter of a second is enough for the snap to finish but not for the trip home, hence
        // the NotEqual below for a refused wheel.
        h.StepSeconds(0.25f);
        if (snaps)
        {
            Assert.True(Vector2.Distance(shape, wheel.XY) < 1e-4f, $"at {wheel.XY}");
            return;
        }
        Assert.NotEqual(new Vector2(home.X, home.Y), wheel.XY);
        h.StepSeconds(0.6f);
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), wheel.XY) < 1e-4f, $"at {wheel.XY}");
        Assert.Equal(Vector2.One, wheel.LocalScale);
    }

    [Fact]
    public void A_wheel_taken_from_its_shape_is_loose_again_and_one_at_another_shape_does_not_fit()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, wheels, outline) = Open(h);
        var brass = wheels.First(w => w.Name == "brass");
        Carry(h, brass, outline.Require("brass").XY);
        h.StepSeconds(0.3f);
        Assert.True(level.settled[brass]);

        h.Press(brass.XY);
        h.Step();
        // The flag clears as soon as the wheel is taken, while the finger is still down, not when
        // it is let go elsewhere.
        Assert.False(level.settled[brass]);
        Assert.Equal(Level19.HeldOrder, brass.Need<Whisker.Engine.Drawing.SpriteRenderer>().Order);
        h.Lift();
        // The wheel must be at rest before the next Carry, which reads its start position from the
        // wheel and presses there.
        h.StepSeconds(1);

        // Dropped right on the copper wheel's shape, the brass wheel goes home.
        Carry(h, brass, outline.Require("copper").XY);
        h.StepSeconds(1);
        Assert.False(level.settled[brass]);
        var home = level.originPos[brass];
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), brass.XY) < 1e-4f, $"at {brass.XY}");
    }

    [Fact]
    public void A_wheel_caught_on_its_way_home_stays_with_the_finger()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, wheels, _) = Open(h);
        var wheel = wheels[1];
        // Let go away from its shape, the wheel starts for home; 0.2 seconds later it is still on
        // its way and is pressed wherever it has got to.
        Carry(h, wheel, new Vector2(0, 6));
        h.StepSeconds(0.2f);
        h.Press(wheel.XY);
        h.Step();
        var to = new Vector2(-3, 5);
        h.MoveTo(to);
        // Longer than the rest of the trip home would take, so a glide that had not been cancelled
        // would have moved the wheel off the finger by now.
        h.StepSeconds(0.8f);
        Assert.True(Vector2.Distance(to, wheel.XY) < 0.01f, $"the glide pulled the wheel to {wheel.XY}");
        h.Lift();
        h.StepSeconds(1);
        var home = level.originPos[wheel];
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), wheel.XY) < 1e-3f);
    }

    [Fact]
    public void A_full_box_turns_its_wheels_plays_its_tune_and_is_won_three_seconds_later()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, wheels, outline) = Open(h);
        var hinges = level.rootView.GetInChildren<HingeJoint>();
        Assert.NotEmpty(hinges);
        // The motors must be off at the start, or the check after filling the box would prove
        // nothing about what switches them on.
        Assert.All(hinges, j => Assert.False(j.UseMotor));
        foreach (var wheel in wheels)
        {
            Carry(h, wheel, outline.Require(wheel.Name).XY);
            h.StepSeconds(0.4f);
        }
        Assert.False(outline.ActiveSelf);
        Assert.All(hinges, j => Assert.True(j.UseMotor));
        Assert.All(wheels, w => Assert.False(w.Need<TouchedItem>().TouchEnabled));
        Assert.Equal(1, TunesPlaying());
        Assert.NotEqual(0, level.fxId);
        Assert.Equal(Level19.DanceClip, level.rootView.Require("anim").Need<Rig>().CurrentName(0));

        var turned = wheels.ToDictionary(w => w, w => w.Rotation);
        var places = wheels.ToDictionary(w => w, w => w.XY);
        // With the 0.4 seconds waited after the last wheel this makes about 2.8 seconds since its
        // release, just short of the win. The 0.7 seconds further down bring it to about 3.5.
        h.StepSeconds(2.4f);
        Assert.False(level.completed);
        var turn = wheels.ToDictionary(w => w.Name, w => Whisker.Engine.Motion.Angles.Delta(turned[w], w.Rotation));
        foreach (var w in wheels)
        {
            // Each wheel turns on its axle at its motor's speed, and stays where it is.
            Assert.InRange(MathF.Abs(turn[w.Name]), MathF.Abs(w.Need<HingeJoint>().MotorSpeed) * 2.2f, MathF.Abs(w.Need<HingeJoint>().MotorSpeed) * 2.45f);
            Assert.True(Vector2.Distance(places[w], w.XY) < 0.02f, $"{w.Name} drifted to {w.XY}");
        }
        // Meshing wheels turn opposite ways, the smaller one faster by the ratio of their teeth.
        foreach (var (big, small, ratio) in new[] { ("brass", "copper", 21 / 15f), ("copper", "silver", 15 / 11f), ("brass", "rose", 21 / 10f) })
        {
            Assert.Equal(-MathF.Sign(turn[big]), MathF.Sign(turn[small]));
            // The minus sign cancels the opposite direction so that the ratio comes out positive.
            // If brass turns 30 degrees, copper must turn -42, as 21 / 15 is 1.4.
            Assert.Equal(ratio, turn[small] / -turn[big], 2);
        }
        h.StepSeconds(0.7f);
        Assert.True(level.completed);
    }

    [Fact]
    public void Two_wheels_snapping_in_together_start_the_tune_once_and_leaving_stops_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, wheels, outline) = Open(h);
        foreach (var wheel in wheels.Take(2))
        {
            Carry(h, wheel, outline.Require(wheel.Name).XY);
            h.StepSeconds(0.4f);
        }
        // Two fingers bring the last two wheels; the second lets go a frame after the first.
        var (a, b) = (wheels[2], wheels[3]);
        var (fromA, fromB) = (a.XY, b.XY);
        var (toA, toB) = (outline.Require(a.Name).XY, outline.Require(b.Name).XY);
        h.Press(fromA, 0);
        h.Press(fromB, 1);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Both fingers are moved before the one step, so the two drags advance in the same
            // frame.
            h.MoveTo(Vector2.Lerp(fromA, toA, i / 10f), 0);
            h.MoveTo(Vector2.Lerp(fromB, toB, i / 10f), 1);
            h.Step();
        }
        h.Lift(0);
        // One frame apart, the second wheel is let go while the first is still snapping in, so the
        // two landings overlap. A start of the tune by each of them would show up as a count of
        // two.
        h.Step();
        h.Lift(1);
        h.StepSeconds(0.5f);
        Assert.Equal(1, TunesPlaying());

        h.StepSeconds(3);
        Assert.True(level.completed);
        // Counted again after the win, so a late second start would be noticed too.
        Assert.Equal(1, TunesPlaying());
        h.Page!.DoFadeOut();
        // Fading the page out must silence the tune within two frames.
        h.Step(2);
        Assert.Equal(0, TunesPlaying());
    }
}
