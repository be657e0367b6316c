/*
 * Plays the vacuum cleaner through a Headless game and checks its reach, sound, vibration,
 * stopping and winning. A finger holds the cleaner by its grip below the nozzle, so Grip gives the
 * point to press and HandFor turns a target for the mouth into a finger point. Glide then moves
 * the finger in short steps with a frame after each. Running shows in several places at once, the
 * level's flag, the looping sound, the pulse count and the active mouth, and the tests check that
 * these stop when the fingers let go, the level is won or it is left.
 */
using System.Numerics;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level9Tests
{
    /// <summary>The vacuum cleaner is level 19.</summary>
    private const int LevelNumber = 19;

    private static Level9 Open(Headless h) => (Level9)h.Level!;

    /// <summary>
    /// Gathers the bits of both groups into a new list, so a test can walk it while the level
    /// swallows them.
    /// </summary>
    private static List<Node> Bits(Level9 level) =>
        [.. level.rootView.Require("items").Children, .. level.rootView.Require("items2").Children];

    /// <summary>Where the finger holds the cleaner: the grip, a handle's length below the nozzle.</summary>
    private static Vector2 Grip(Level9 level) => level.machine.XY - new Vector2(0, Level9.HandleLength);

    /// <summary>The finger point that puts the middle of the mouth on a point.</summary>
    private static Vector2 HandFor(Level9 level, Vector2 at) => at - new Vector2(0, Level9.HandleLength + level.hit.LocalPosition.Y);

    private static void Glide(Headless h, Vector2 from, Vector2 to, int finger = 0)
    {
        // Splits the way into steps of at most 0.2 units, so the mouth doesn't jump over bits. A
        // way of 0.9 gives 4.5, rounded up to 5 moves of 0.18. A way of zero still gives one move
        // and one frame.
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.2f));
        for (int i = 1; i <= n; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / (float)n), finger);
            h.Step();
        }
    }

    /// <summary>
    /// Counts the loops instead of asking whether one plays, so a second loop started by a second
    /// finger would show.
    /// </summary>
    private static int Loops() => AudioManager.Instance.Playing.Values.Count(p => p.clip?.Name == "audio/" + Level9.MachineSound);

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1536, 2048)]
    public void Every_bit_is_in_reach_of_a_finger_on_the_screen_and_the_last_one_wins_under_the_finger(int width, int height)
    {
        using var h = TestGame.Start(screen: new Vector2(width, height), level: LevelNumber);
        var level = Open(h);
        var hand = Grip(level);
        h.Press(hand);
        h.Step();
        Assert.True(level.Running);
        // Works from the top of the room down, and each glide starts where the last one ended
        // because the finger is never lifted.
        foreach (var bit in Bits(level).OrderByDescending(b => b.XY.Y))
        {
            var to = HandFor(level, bit.XY);
            var screen = h.Screen(to);
            Assert.InRange(screen.X, 20, width - 20);
            Assert.InRange(screen.Y, 20, height - 20);
            // A point under a button would go to the interface, so a player could not bring the
            // cleaner there.
            Assert.False(h.Stage.Ui.IsOver(screen), $"{bit.Name} is reached only under a button");
            Glide(h, hand, to);
            hand = to;
        }
        // Gives the last bit time to finish shrinking, as it counts only then.
        h.StepSeconds(0.25f);
        Assert.Equal(level.total, level.count);
        Assert.True(level.completed);
        Assert.False(level.Running);
        Assert.Equal(0, Loops());
        // The finger is still down after the win, and moving it must neither drag the cleaner nor
        // start its sound again.
        var at = level.machine.Position;
        Glide(h, hand, hand + new Vector2(1, 1));
        Assert.Equal(at, level.machine.Position);
        Assert.Equal(0, Loops());
    }

    [Fact]
    public void The_first_buzz_comes_after_eight_tenths_of_a_second_of_running()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var pulses = (NoVibration)h.Stage.Services.Vibration;
        // Pulses may have been counted before the press, so the test compares with this number and
        // not with zero.
        int before = pulses.Count;
        h.Press(Grip(level));
        h.StepSeconds(0.75f);
        Assert.Equal(before, pulses.Count);
        // The two waits add up to 0.85 seconds, just past the first buzz at 0.8 and too early for
        // a second.
        h.StepSeconds(0.1f);
        Assert.Equal(before + 1, pulses.Count);
        h.Lift();
        h.StepSeconds(2);
        Assert.Equal(before + 1, pulses.Count);
    }

    [Fact]
    public void Two_fingers_on_the_handle_run_one_cleaner_that_stops_when_both_let_go()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var grip = Grip(level);
        h.Press(grip, 0);
        h.Step();
        h.Press(grip + new Vector2(0.1f, 0.3f), 1);
        h.Step();
        Assert.Equal(1, Loops());
        // Lifting the second finger must leave the cleaner running, because the first still holds
        // it.
        h.Lift(1);
        h.Step();
        Assert.Equal(1, Loops());
        Assert.True(level.hit.ActiveSelf);
        h.Lift(0);
        h.Step();
        Assert.Equal(0, Loops());
        // Wider than Loops: no looping sound of any name may be left.
        Assert.False(AudioManager.Instance.AnyLooping);
        Assert.False(level.hit.ActiveSelf || level.particles.ActiveSelf);
        var pulses = (NoVibration)h.Stage.Services.Vibration;
        int after = pulses.Count;
        h.StepSeconds(2);
        Assert.Equal(after, pulses.Count);
    }

    [Fact]
    public void A_bit_already_shrinking_when_the_cleaner_is_let_go_still_counts_and_no_more_are_taken()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var bit = Bits(level).OrderBy(b => Vector2.Distance(b.XY, level.machine.XY)).First();
        var hand = Grip(level);
        h.Press(hand);
        h.Step();
        // The cleaner works from the press on and may have taken a bit already, so the count is
        // read after that frame.
        int already = level.count;
        var to = HandFor(level, bit.XY);
        Glide(h, hand, to);
        h.Lift();
        h.Step();
        // A bit at rest has a scale of 1.45, so anything smaller shows that the swallowing had
        // begun before the asserts.
        Assert.True(bit.LocalScale.X < 1.45f);
        h.StepSeconds(0.3f);
        // At least one more, not exactly one, since the glide may pass over other bits too.
        Assert.True(level.count >= already + 1);
        int counted = level.count;
        Assert.False(level.hit.ActiveSelf);
        // the idle nozzle is only a picture: a bit lying right in its mouth is not swallowed
        var next = Bits(level).First(b => b.LocalScale.X > 0 && b != bit);
        // Keeps the bit's own depth and changes only where it lies on the screen.
        next.Position = level.hit.Position with { Z = next.Position.Z };
        h.StepSeconds(0.5f);
        Assert.Equal(counted, level.count);
        Assert.Equal(1.45f, next.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(0, 1)] // the middle of the top edge
    [InlineData(-1, 1)] // the top left corner
    [InlineData(1, 0.5f)] // the right edge
    public void The_cleaner_let_go_at_the_screens_edge_comes_back_to_lie_whole_on_the_screen(float x, float y)
    {
        using var h = TestGame.Start(screen: new Vector2(720, 1280), level: LevelNumber);
        var level = Open(h);
        var half = GlobalData.halfWorldSize;
        var hand = Grip(level);
        h.Press(hand);
        h.Step();
        // x and y are shares of half the screen, so -1 and 1 name the top left corner. The 0.02
        // keeps the finger just inside the edge.
        var edge = new Vector2(x * (half.X - 0.02f), y * (half.Y - 0.02f));
        Glide(h, hand, edge);
        h.Lift();
        h.StepSeconds(0.5f);
        // The whole picture is measured, not the node's position, because the cleaner reaches out
        // on all sides of it.
        var (lo, hi) = level.machine.Need<Whisker.Engine.Drawing.SpriteRenderer>().WorldBounds!.Value;
        Assert.True(lo.X >= -half.X - 0.01f && hi.X <= half.X + 0.01f, $"x {lo.X}..{hi.X}");
        Assert.True(lo.Y >= -half.Y - 0.01f && hi.Y <= half.Y + 0.01f, $"y {lo.Y}..{hi.Y}");
        // and a finger takes it up again where it now lies
        h.Press(level.machine.Need<Whisker.Engine.Physics.Collider>().WorldCenter);
        h.Step();
        Assert.True(level.Running);
    }

    [Fact]
    public void Leaving_while_the_cleaner_runs_leaves_no_sound_and_no_buzz()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        h.Press(Grip(level));
        h.StepSeconds(0.3f);
        Assert.Equal(1, Loops());
        // The finger stays down through the restart, while level still refers to the one being
        // left.
        h.Page!.DoRestart();
        h.Step();
        Assert.True(level.deled);
        Assert.False(AudioManager.Instance.AnyLooping);
        var pulses = (NoVibration)h.Stage.Services.Vibration;
        int after = pulses.Count;
        // Two seconds are well past the 0.8 at which a cleaner still running would buzz.
        h.StepSeconds(2);
        Assert.Equal(after, pulses.Count);
        // The late lift belongs to a press from the level that is gone, and it must not set off a
        // sound.
        h.Lift();
        h.Step();
        Assert.False(AudioManager.Instance.AnyLooping);
    }
}
