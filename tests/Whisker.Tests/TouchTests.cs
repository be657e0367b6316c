/*
 * Presses, moves and lifts fingers on a headless game and checks which events reach a touchable
 * item. Finger input is taken up when the game steps, so the tests step between calls, or leave
 * the step out on purpose to have input still waiting. Box makes the usual target and returns a
 * log that grows as events arrive. The window-change test goes through the desktop pointer
 * handling instead and grips a real level's frame, and the last test covers the limit on
 * vibration.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

public class TouchTests
{
    /// <summary>A touchable box of 2 × 2 units at a place, with a log of what reached it.</summary>
    private static (TouchedItem Item, List<string> Log) Box(Vector2 at, float order = 0)
    {
        var node = new Node("box", null) { LocalPosition = new Vector3(at, 0) };
        var sr = node.Add<Whisker.Engine.Drawing.SpriteRenderer>();
        sr.Order = (int)order;
        var col = node.Add(new BoxCollider { Size = new Vector2(2, 2) });
        var item = node.Add<TouchedItem>();
        item.touchedCol = col;
        var log = new List<string>();
        item.OnTouchDownEvent += (_, p) => log.Add("down");
        item.OnTouchMoveEvent += (_, p) => log.Add("move");
        item.OnTouchUpEvent += (_, p) => log.Add("up");
        item.OnClicked += (_, p) => log.Add("click");
        return (item, log);
    }

    [Fact]
    public void A_tap_is_down_up_click_and_tiny_moves_are_filtered()
    {
        using var h = TestGame.Start();
        var (item, log) = Box(new Vector2(0, -8));
        h.Step();
        var s = h.Screen(new Vector2(0, -8));
        h.Stage.Fingers.Press(0, s);
        h.Step();
        // Moves are measured in screen pixels: 2 from the press point are swallowed, 5 are passed
        // on.
        h.Stage.Fingers.Move(0, s + new Vector2(2, 0));
        h.Step();
        Assert.Equal(["down"], log);
        h.Stage.Fingers.Move(0, s + new Vector2(5, 0));
        h.Step();
        // A lift 5 pixels away from the press still makes a click, which follows the up.
        h.Stage.Fingers.Lift(0, s + new Vector2(5, 0));
        h.Step();
        Assert.Equal(["down", "move", "up", "click"], log);
    }

    [Fact]
    public void A_finger_on_the_interface_reaches_no_item()
    {
        using var h = TestGame.Start();
        var (item, log) = Box(new Vector2(0, -8));
        // The cover stretches over the canvas root, so a press right on the box meets the
        // interface first.
        var cover = new Node("cover", h.Stage.Ui.Root);
        cover.Add<UiRect>().Stretch();
        cover.Add<UiImage>();
        h.Step();
        h.Press(new Vector2(0, -8));
        h.Step();
        h.Lift();
        h.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void An_item_destroyed_in_mid_drag_hears_nothing_more()
    {
        using var h = TestGame.Start();
        var (item, log) = Box(new Vector2(0, -8));
        h.Step();
        h.Press(new Vector2(0, -8));
        h.Step();
        // The node goes between the press and the move. The touch manager must also forget the
        // hold, which is why its count is checked besides the log.
        item.Node.Destroy();
        h.MoveTo(new Vector2(1, -8));
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal(["down"], log);
        Assert.Equal(0, TouchManager.Instance.Holding);
    }

    /// <summary>What the window tells the game when it loses focus, is minimised or is resized.</summary>
    private static void Change(Whisker.Desktop.WindowFingers pointers, string change)
    {
        switch (change)
        {
            case "focus lost":
                pointers.FocusChanged(false);
                break;
            // Minimising arrives as two calls, with the loss of focus second, so letting go has to
            // bear being asked for twice.
            case "minimised":
                pointers.Minimised();
                pointers.FocusChanged(false);
                break;
            case "resized":
                pointers.Resized();
                break;
        }
    }

    // A drag on a level's frame, or a press the game has not yet seen, when the window changes: the frame is let
    // go, no finger stays down, the button's later moves and release are nothing, and the next press turns it.
    [Theory]
    [InlineData("focus lost", false)]
    [InlineData("minimised", false)]
    [InlineData("resized", false)]
    [InlineData("focus lost", true)]
    [InlineData("minimised", true)]
    [InlineData("resized", true)]
    public void A_window_change_lets_go_of_a_drag_and_the_next_press_is_new(string change, bool inTheSameFrame)
    {
        using var h = TestGame.Start();
        var pointers = new Whisker.Desktop.WindowFingers(h.Stage);
        var frame = ((Whisker.Game.Levels.Level1)h.Level!).rootView.Require("items/hills");
        var item = frame.Need<TouchedItem>();
        var heard = new List<string>();
        item.OnTouchDownEvent += (_, _) => heard.Add("down");
        item.OnTouchUpEvent += (_, _) => heard.Add("up");
        var centre = frame.XY;
        // Screen point on a circle of 0.8 units round the frame: Grip(0) is centre + (0, 0.8) and
        // Grip(90) is centre + (-0.8, 0).
        Vector2 Grip(float degrees) =>
            h.Screen(centre + 0.8f * new Vector2(MathF.Cos((90 + degrees) * MathF.PI / 180), MathF.Sin((90 + degrees) * MathF.PI / 180)));

        pointers.MousePress(Grip(0));
        if (!inTheSameFrame)
        {
            h.Step();
            pointers.MouseMove(Grip(10));
            h.Step();
            Assert.Equal(1, TouchManager.Instance.Holding);
        }
        Change(pointers, change);
        h.Step();
        Assert.Empty(h.Stage.Fingers.Down);
        Assert.Equal(0, TouchManager.Instance.Holding);
        // Noted after the change, so that the late move to 20 degrees and the release can be shown
        // to turn nothing.
        float letGo = frame.LocalRotation;
        pointers.MouseMove(Grip(20));
        h.Step(3);
        pointers.MouseLift(Grip(20));
        h.Step(2);
        Assert.Empty(h.Stage.Fingers.Down);
        Assert.Equal(letGo, frame.LocalRotation);
        // A press that no frame had taken up is dropped whole, without even a down; one already
        // heard is closed by a single up.
        Assert.Equal(inTheSameFrame ? [] : new[] { "down", "up" }, heard);

        // Also told in the resized cases, where the focus never went.
        pointers.FocusChanged(true);
        float before = frame.LocalRotation;
        pointers.MousePress(Grip(0));
        h.Step();
        // Eight moves of 5 degrees. The frame turns with the grip from wherever it was left, so
        // the difference from before is 40.
        for (int d = 5; d <= 40; d += 5)
        {
            pointers.MouseMove(Grip(d));
            h.Step();
        }
        Assert.Equal(1, TouchManager.Instance.Holding);
        pointers.MouseLift(Grip(40));
        h.Step(2);
        Assert.Empty(h.Stage.Fingers.Down);
        Assert.Equal(40, Whisker.Engine.Motion.Angles.Delta(before, frame.LocalRotation), 1);
    }

    [Fact]
    public void A_tap_finished_before_the_focus_went_still_counts_and_the_press_after_it_does_not()
    {
        using var h = TestGame.Start();
        var (item, log) = Box(new Vector2(0, -8));
        h.Step();
        var s = h.Screen(new Vector2(0, -8));
        // All three calls wait for the same step: the first two are a complete tap, and the third
        // is a press still open when the focus goes.
        h.Stage.Fingers.Press(0, s);
        h.Stage.Fingers.Lift(0, s);
        h.Stage.Fingers.Press(0, s);
        h.Stage.SetFocus(false);
        h.Step(2);
        Assert.Equal(["down", "up", "click"], log);
        Assert.Empty(h.Stage.Fingers.Down);
    }

    [Fact]
    public void Release_sends_one_up_at_the_items_place_and_nothing_after()
    {
        using var h = TestGame.Start();
        var (item, log) = Box(new Vector2(0, -8));
        Vector3? upAt = null;
        item.OnTouchUpEvent += (_, p) => upAt = p;
        h.Step();
        h.Press(new Vector2(0.5f, -8.5f));
        h.Step();
        // The second call finds the item no longer held and must not send another up.
        TouchManager.Instance.Release(item);
        TouchManager.Instance.Release(item);
        h.MoveTo(new Vector2(1, -8));
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal(["down", "up"], log);
        // The finger was at (0.5, -8.5), so (0, -8) can only be the item's own place.
        Assert.Equal(new Vector2(0, -8), new Vector2(upAt!.Value.X, upAt.Value.Y));
    }

    [Fact]
    public void The_press_takes_the_item_drawn_on_top_and_a_child_collider_of_another_item_counts_for_nothing()
    {
        using var h = TestGame.Start();
        // The low box spans x from -1 to 1 and the high one from -0.5 to 1.5, so the press at 0.2
        // lies in both and the order decides.
        var (low, lowLog) = Box(new Vector2(0, -8), order: 1);
        var (high, highLog) = Box(new Vector2(0.5f, -8), order: 5);
        var child = new Node("handle", high.Node);
        child.Add(new CircleCollider { Radius = 3 });
        h.Step();
        h.Press(new Vector2(0.2f, -8));
        h.Step();
        h.Lift();
        h.Step();
        // The handle's circle covers the press point and keeps the press from both boxes, yet it
        // is not the collider the high item was given, so nobody hears it.
        Assert.Empty(lowLog);
        Assert.Empty(highLog);
        child.Destroy();
        h.Press(new Vector2(0.2f, -8));
        h.Step();
        h.Lift();
        h.Step();
        Assert.Empty(lowLog);
        Assert.Equal(["down", "up", "click"], highLog);
    }

    [Fact]
    public void Vibration_is_rate_limited_and_follows_the_setting()
    {
        using var h = TestGame.Start();
        var pulses = (Whisker.Engine.Platform.NoVibration)h.Stage.Services.Vibration;
        TouchManager.Instance.Vibrate();
        h.StepSeconds(0.2f);
        TouchManager.Instance.Vibrate();
        Assert.Equal(1, pulses.Count);
        // Now 0.35 s after the first pulse but 0.15 s after the refused call: a refused call must
        // not start the wait again.
        h.StepSeconds(0.15f);
        TouchManager.Instance.Vibrate();
        Assert.Equal(2, pulses.Count);
        GlobalData.userData.vibrateOn = false;
        // Half a second clears the rate limit, so the setting alone can be holding back the next
        // two calls.
        h.StepSeconds(0.5f);
        TouchManager.Instance.Vibrate();
        TouchManager.Instance.Vibrate(0.5f);
        Assert.Equal(2, pulses.Count);
    }
}
