/*
 * Follows the dropped robot from its fall to the finished repair. Open waits until the robot has
 * fallen and its pieces have scattered; Piece then finds a piece together with its Info, and Carry
 * drags it to its rightPos or elsewhere. The tests read info.complete, the piece's position and
 * its drawing order, which differs for held, loose and placed pieces. A win needs all pieces in
 * place and comes after a delay, so several tests act during that delay or leave the level in it.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level52Tests
{
    /// <summary>The level number that plays the dropped robot.</summary>
    private const int Played = 12;

    /// <summary>Carry, fall and scatter, with a frame to spare.</summary>
    private const float Opening = Level52.HoldSeconds + Level52.FallSeconds + Level52.ScatterSeconds + 0.1f;

    private static Level52 Open(Headless h, bool waitForTheFall = true)
    {
        var level = (Level52)h.Level!;
        if (waitForTheFall)
            h.StepSeconds(Opening);
        return level;
    }

    /// <summary>
    /// The level keys its infos by the TouchedItem component, not by the node, so the component is
    /// looked up first and then used as the key.
    /// </summary>
    private static (TouchedItem Item, Level52.Info Info) Piece(Level52 level, string name)
    {
        var item = level.toy.Require(name).Need<TouchedItem>();
        return (item, level.infos[item]);
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>Picks a piece up, carries it in finger-sized steps and lets it go.</summary>
    private static void Carry(Headless h, Node piece, Vector2 to, bool lift = true)
    {
        var from = piece.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            // Only one frame follows the lift, so a piece may still be moving when this returns;
            // tests that check its position step further first.
            h.Step();
        }
    }

    private static void PlaceAll(Headless h, Level52 level, string? except = null)
    {
        // Needs the pieces to be touchable already, so call it only after the opening has been
        // waited out.
        foreach (var (item, info) in level.infos)
            if (item.Node.Name != except)
                Carry(h, item.Node, XY(info.rightPos));
    }

    [Fact]
    public void The_robot_lands_on_its_outline_and_breaks_and_touches_before_that_do_nothing()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h, waitForTheFall: false);
        var (head, info) = Piece(level, "head");
        // One second in, the hand still holds the robot up and canTouch is false, so the drag
        // below must leave the head where it was.
        h.StepSeconds(1.0f);
        Assert.False(level.canTouch);
        var before = head.Node.Position;
        h.Press(head.Node.XY);
        h.Step();
        h.MoveTo(head.Node.XY + new Vector2(1, -1));
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal(Level52.HandHoldY, level.hand.Position.Y, 2);
        Assert.Equal(before.X, head.Node.Position.X, 3);
        Assert.False(info.complete);
        h.StepSeconds(Opening);
        Assert.Equal(0, level.toy.Position.Y, 3);
        Assert.True(level.canTouch);
        Assert.Equal(Level52.HandGoneY, level.hand.Position.Y, 2);
        // Each scattered piece lies at its messPos and is drawn LooseOrder above its own order,
        // and the outline node of the same name marks where it belongs.
        foreach (var (item, i) in level.infos)
        {
            Assert.True(Vector2.Distance(XY(i.messPos), item.Node.XY) < 1e-3f);
            Assert.Equal(i.sortingOrder + Level52.LooseOrder, i.spr.Order);
            Assert.True(Vector2.Distance(level.rootView.Require("outline/" + item.Node.Name).XY, XY(i.rightPos)) < 1e-3f);
        }
    }

    [Fact]
    public void A_piece_caught_in_the_air_stays_with_the_finger()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h, waitForTheFall: false);
        var (body, _) = Piece(level, "body");
        // This is 0.1 seconds into the scatter: touch is already allowed while the pieces are
        // still on their way.
        h.StepSeconds(Level52.HoldSeconds + Level52.FallSeconds + 0.1f);
        Assert.True(level.canTouch);
        var grip = body.Node.XY;
        h.Press(grip);
        // Held for half a second without moving; if the scatter motion went on after the press, it
        // would pull the body away from the grip.
        h.StepSeconds(0.5f);
        Assert.Equal(grip.X, body.Node.XY.X, 2);
        Assert.Equal(grip.Y, body.Node.XY.Y, 2);
        h.Lift();
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    [InlineData(2.5f, false)]
    public void A_piece_let_go_within_reach_clicks_in_and_one_beyond_lies_over_the_placed_ones(float off, bool snaps)
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var (arm, info) = Piece(level, "arm_l");
        // (0.6, -0.8) has length 1, so off is the distance itself: 0.99 gives (0.594, -0.792),
        // just within reach, and 1.01 falls just outside.
        var drop = XY(info.rightPos) + new Vector2(0.6f, -0.8f) * off;
        Carry(h, arm.Node, drop, lift: false);
        Assert.Equal(info.sortingOrder + Level52.HeldOrder, info.spr.Order);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(snaps, info.complete);
        Assert.True(Vector2.Distance(snaps ? XY(info.rightPos) : drop, arm.Node.XY) < 1e-3f);
        // A placed piece returns to its own order, while a loose one stays LooseOrder above it and
        // so covers placed neighbours.
        Assert.Equal(info.sortingOrder + (snaps ? 0 : Level52.LooseOrder), info.spr.Order);
    }

    [Fact]
    public void The_last_piece_wins_after_a_second_even_if_another_is_picked_up_meanwhile()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        PlaceAll(h, level);
        Assert.All(level.infos.Values, i => Assert.True(i.complete));
        var (head, _) = Piece(level, "head");
        h.StepSeconds(0.3f);
        // The head is taken off its outline after the win has been set going; that must neither
        // stop nor delay it.
        Carry(h, head.Node, new Vector2(2, -6), lift: false);
        h.StepSeconds(0.3f);
        Assert.False(level.completed);
        h.StepSeconds(0.4f);
        Assert.True(level.completed);
        h.Lift();
    }

    [Fact]
    public void A_placed_piece_taken_away_again_keeps_the_robot_unfinished()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        // Leaving one leg out keeps the win from starting while the head is taken away again.
        PlaceAll(h, level, except: "leg_r");
        var (head, headInfo) = Piece(level, "head");
        Carry(h, head.Node, new Vector2(-3, -5));
        Assert.False(headInfo.complete);
        var (leg, legInfo) = Piece(level, "leg_r");
        Carry(h, leg.Node, XY(legInfo.rightPos));
        // Two seconds outlast the win delay, so the leg really did not win: what counts is that
        // all pieces are in place now, not that each was placed once.
        h.StepSeconds(2);
        Assert.False(level.completed);
        Carry(h, head.Node, XY(headInfo.rightPos));
        h.StepSeconds(1.2f);
        Assert.True(level.completed);
    }

    [Fact]
    public void Leaving_before_the_win_wins_nothing()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        PlaceAll(h, level);
        // The page fades out while the win is still pending, and the two seconds after it show
        // that the pending win is dropped.
        h.Page!.DoFadeOut();
        h.StepSeconds(2);
        Assert.False(level.completed);
        Assert.False(AudioManager.Instance.AnyLooping);
    }

    [Fact]
    public void Random_fingers_break_nothing()
    {
        // The same seed starts the game and drives the fingers, so a failing run can be repeated
        // from its seed.
        for (int seed = 1; seed <= 4; seed++)
        {
            using var h = TestGame.Start(seed, level: Played);
            var level = (Level52)h.Level!;
            h.RandomFingers(new Random(seed), 900);
            h.StepSeconds(1);
            Assert.All(level.infos.Keys, i => Assert.InRange(MathF.Abs(i.Node.XY.X), 0, GlobalData.halfWorldSize.X));
            h.Page!.DoFadeOut();
            h.StepSeconds(1);
            Assert.False(AudioManager.Instance.AnyLooping);
            // After leaving, the number of tick handlers has to be back at the lasting ones; a
            // handler that the level left behind would show up here.
            Assert.Equal(Whisker.Dev.LevelChecks.LastingTickHandlers, GlobalData.TickHandlerCount);
        }
    }
}
