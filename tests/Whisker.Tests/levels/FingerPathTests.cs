using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Xunit;

namespace Whisker.Tests;

/// <summary>The levels that read fingers straight off the screen rather than through a thing's touch events.</summary>
public class FingerPathTests
{
    /// <summary>A held thing waits while its finger passes over a button, and follows again once it is off it.</summary>
    [Theory]
    [InlineData(31, "1-1")] // the towels
    [InlineData(33, "blocks/p4")] // the tiles
    public void A_held_thing_waits_while_its_finger_is_over_a_button(int levelNumber, string thing)
    {
        using var h = TestGame.Start(level: levelNumber);
        h.StepSeconds(1.5f);
        var node = h.Level!.rootView.Require(thing);
        var from = node.Need<Collider>().WorldCenter;
        h.Press(from);
        h.Step();
        var held = new Vector2(0, -2);
        h.MoveTo(held);
        h.Step();
        var before = node.XY;
        var button = h.ScreenOf(h.Ui("canvas/ui/btnPause"));
        Assert.True(h.Stage.Ui.IsOver(button));
        h.Stage.Fingers.Move(0, button);
        h.Step();
        Assert.Equal(before, node.XY);
        h.MoveTo(held + new Vector2(0.5f, 0));
        h.Step();
        Assert.Equal(before.X + 0.5f, node.XY.X, 2);
        h.Lift();
        h.Step();
    }
}
