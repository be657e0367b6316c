/*
 * Plays the clothes rack level headlessly. Each piece has two nodes of the same name: a lying one
 * under clothes and a hanging one under settled, which takes over while the piece is held or hung.
 * The finger holds the middle of the hanging form, but hooks are matched by its hanger point, so
 * HangerTo adds the offset from Below. What hangs where is read from completeTs, which has one
 * slot per hook, rack after rack.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level13Tests
{
    private const int LevelNumber = 23;

    /// <summary>The hanging form's middle sits this far below its hanger point.</summary>
    private static Vector2 Below(Level13 level) => -level.settled.Children[0].Children[0].LocalXY;

    /// <summary>
    /// Pressing the lying form takes the piece up; from then on its hanging form follows the
    /// finger.
    /// </summary>
    private static void PickUp(Whisker.Game.Host.Headless h, Node lying, int finger = 0)
    {
        h.Press(lying.XY, finger);
        h.Step();
    }

    /// <summary>Moves the held piece so that its hanger point comes to a world point.</summary>
    private static void HangerTo(Whisker.Game.Host.Headless h, Level13 level, Vector2 point, int finger = 0)
    {
        // Stops 0.3 off in both directions first, so the piece arrives by a short last move and
        // the lift happens exactly at the wanted point.
        h.MoveTo(point + Below(level) + new Vector2(0.3f, 0.3f), finger);
        h.Step();
        h.MoveTo(point + Below(level), finger);
        h.Step();
    }

    private static void Hang(Whisker.Game.Host.Headless h, Level13 level, string piece, Vector2 hangerAt)
    {
        PickUp(h, level.clothes.Require(piece));
        HangerTo(h, level, hangerAt);
        h.Lift();
        h.StepSeconds(0.3f);
    }

    /// <summary>
    /// Hooks are the rack's children, counted from 0.
    /// </summary>
    private static Vector2 Hook(Level13 level, string rack, int i) => level.rootView.Require(rack).Children[i].XY;

    [Theory]
    [InlineData("r1", 0.95f, true)]
    [InlineData("r1", 1.05f, false)]
    [InlineData("r2", 0, false)]
    public void A_piece_hangs_only_on_a_hook_of_its_own_rack_closer_than_a_unit(string rack, float above, bool hangs)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level13)h.Level!;
        // The cases put the hanger point 0.95 or 1.05 above the hook, on either side of the one
        // unit reach. The r2 case lies right on a hook, so only the wrong rack can turn it down.
        Hang(h, level, "r1a", Hook(level, rack, 0) + new Vector2(0, above));
        h.StepSeconds(0.3f);
        var hanging = level.settled.Require("r1a");
        var lying = level.clothes.Require("r1a");
        Assert.Equal(hangs, hanging.ActiveSelf);
        Assert.Equal(!hangs, lying.ActiveSelf);
        if (hangs)
        {
            Assert.Equal(hanging, level.completeTs[0]);
            // The hanger point, not the middle of the piece, must end on the hook.
            Assert.Equal(Hook(level, "r1", 0), hanging.Children[0].XY);
        }
        else
        {
            Assert.All(level.completeTs, t => Assert.Null(t));
            // A piece that misses drops to one of two floor heights.
            Assert.Contains(lying.XY.Y, new[] { -3f, -4f });
        }
    }

    [Fact]
    public void A_piece_hung_on_a_taken_hook_knocks_the_first_to_the_floor_and_taking_one_down_frees_its_hook()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level13)h.Level!;
        Hang(h, level, "r3a", Hook(level, "r3", 2));
        Hang(h, level, "r3b", Hook(level, "r3", 2));
        h.StepSeconds(0.5f);
        // Slots run four to a rack, so hook 2 of the third rack is 2 × 4 + 2 = 10.
        Assert.Equal(level.settled.Require("r3b"), level.completeTs[10]);
        Assert.False(level.settled.Require("r3a").ActiveSelf);
        var fallen = level.clothes.Require("r3a");
        Assert.True(fallen.ActiveSelf);
        Assert.Contains(fallen.XY.Y, new[] { -3f, -4f });

        h.Press(level.settled.Require("r3b").XY);
        h.Step();
        // The press alone frees the hook, before any move or lift, and the knocked-off piece holds
        // no slot either.
        Assert.All(level.completeTs, t => Assert.Null(t));
        h.Lift();
    }

    [Fact]
    public void Each_finger_carries_and_hangs_its_own_piece_and_a_carried_piece_cannot_be_taken_by_another()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level13)h.Level!;
        PickUp(h, level.clothes.Require("r2a"), 0);
        PickUp(h, level.clothes.Require("r2b"), 1);
        var a = level.settled.Require("r2a");
        var b = level.settled.Require("r2b");
        // The first piece waits in the open while the second is brought to its hook, so the two
        // fingers have different targets.
        HangerTo(h, level, new Vector2(-2, 1), 0);
        HangerTo(h, level, Hook(level, "r2", 1), 1);

        // a third finger on the piece in the first finger's hand takes nothing
        h.Press(a.XY, 2);
        h.Step();
        h.MoveTo(a.XY + new Vector2(1.5f, -1), 2);
        h.Step();
        h.Lift(2);
        h.Step();
        // Still where finger 0 left it: the third finger's move by (1.5, -1) had no effect.
        Assert.True(Vector2.Distance(new Vector2(-2, 1) + Below(level), a.XY) < 1e-3f);

        // The second piece is hung while the first is still in the hand, so a lift must end only
        // its own finger's carry.
        h.Lift(1);
        h.Step();
        HangerTo(h, level, Hook(level, "r2", 0), 0);
        h.Lift(0);
        h.StepSeconds(0.4f);
        Assert.Equal(a, level.completeTs[4]);
        Assert.Equal(b, level.completeTs[5]);
        Assert.Equal(2, level.completeTs.Count(t => t != null));
        Assert.Equal(Hook(level, "r2", 0), a.Children[0].XY);
        Assert.Equal(Hook(level, "r2", 1), b.Children[0].XY);
    }

    [Fact]
    public void With_every_hook_taken_the_clothes_lock_and_the_level_is_won_a_second_after_the_last_piece_hangs()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level13)h.Level!;
        // Each piece on the hook of its letter: "r2c" on the third hook of rack r2.
        Vector2 OwnHook(string piece) => Hook(level, piece[..2], piece[2] - 'a');
        // Leaves out r4d, so 15 of the 16 hooks are filled. The names are copied first because
        // hanging pieces changes the nodes while the loop runs.
        foreach (var piece in level.clothes.Children.Select(c => c.Name).Where(n => n != "r4d").ToList())
            Hang(h, level, piece, OwnHook(piece));
        Assert.Equal(15, level.completeTs.Count(t => t != null));

        // The sixteenth knocks the third piece of its rack off: one hook is bare again, and nothing is won.
        Hang(h, level, "r4d", OwnHook("r4c"));
        Assert.Equal(15, level.completeTs.Count(t => t != null));
        // Longer than the second a win takes, so a win started by mistake would show here.
        h.StepSeconds(1.5f);
        Assert.False(level.completed);
        Assert.All(level.completeTs.OfType<Node>(), t => Assert.True(t.Need<Whisker.Game.Gameplay.TouchedItem>().TouchEnabled));

        // The piece goes on the hook of another letter, which is fine because only the rack has to
        // match.
        Hang(h, level, "r4c", OwnHook("r4d"));
        Assert.All(level.completeTs, t => Assert.False(t!.Need<Whisker.Game.Gameplay.TouchedItem>().TouchEnabled));
        // Hang has already waited 0.3 s since the lift, so these checks fall at 1.1 s and 1.3 s.
        // The second is counted from the end of the piece's slide, not from the lift.
        h.StepSeconds(0.8f);
        Assert.False(level.completed);
        h.StepSeconds(0.2f);
        Assert.True(level.completed);
    }
}
