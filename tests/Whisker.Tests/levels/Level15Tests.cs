/*
 * Plays the desk drawer level headlessly: things are carried to the recess of the same name, where
 * they snap in or else fly home. CarryTo holds on at the end, and Place adds the lift and a wait.
 * A thing counts as settled from the moment it is let go near its recess, before its slide is
 * over, but the desk is checked only when the slide ends. The tests rely on that gap and on the
 * second between the last snap and the win.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level15Tests
{
    /// <summary>The desk drawer is level 9.</summary>
    private const int LevelNumber = 9;

    private static Level15 Open(Headless h) => (Level15)h.Level!;

    private static Node Item(Level15 level, string name) => level.items.Require(name);

    private static Vector2 Recess(Level15 level, string name) => level.ans.Require(name).XY;

    /// <summary>Takes a thing by its middle and carries it in finger-sized steps to a point, holding on there.</summary>
    private static void CarryTo(Headless h, Node thing, Vector2 to, int finger = 0)
    {
        var from = thing.XY;
        h.Press(from, finger);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f), finger);
            h.Step();
        }
    }

    /// <summary>
    /// A short settle returns while the thing is still sliding, which lets a test interrupt the
    /// snap.
    /// </summary>
    private static void Place(Headless h, Level15 level, Node thing, float settle = 0.3f)
    {
        CarryTo(h, thing, Recess(level, thing.Name));
        h.Lift();
        h.StepSeconds(settle);
    }

    [Theory]
    [InlineData(0.79f, true)]
    [InlineData(0.81f, false)]
    public void A_held_thing_is_upright_and_grown_and_let_go_near_its_recess_it_snaps_in_else_it_flies_home_as_it_lay(float off, bool snaps)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var ruler = Item(level, "ruler");
        var spr = ruler.Need<SpriteRenderer>();
        // Taken before the press, because a miss must bring back all three, not only the position.
        var (home, angle, order) = (ruler.Position, ruler.LocalRotation, spr.Order);
        // Sorted at the start by the depth rule at the bottom of its touch shape.
        float bottom = ruler.Need<Collider>().WorldBounds.Min.Y;
        // The lower a thing lies, the higher its order: 50 at the bottom edge of the screen, 25 in
        // the middle and 0 at the top. ToEven settles halves, so 12.5 rounds to 12 and gives 38.
        Assert.Equal(50 - (int)MathF.Round((bottom / GlobalData.halfWorldSize.Y + 1) * 25, MidpointRounding.ToEven), order);
        Assert.Equal(bottom / 100, home.Z, 5);

        // Offsets of 0.79 and 0.81 stand on either side of the snapping reach.
        var drop = Recess(level, "ruler") + new Vector2(off, 0);
        CarryTo(h, ruler, drop);
        h.StepSeconds(0.3f);
        // In the hand the order is 60, above the 50 that the depth rule gives at the bottom edge.
        Assert.Equal((-5f, 60), (ruler.Position.Z, spr.Order));
        Assert.Equal(0, Angles.Delta(0, ruler.LocalRotation), 2);
        Assert.Equal(1.08f, ruler.LocalScale.X, 3);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(snaps, level.settled[ruler]);
        Assert.Equal(1, ruler.LocalScale.X, 3);
        if (snaps)
        {
            // A placed thing lies at depth 1 with order 0, no longer sorted by its height.
            Assert.Equal(new Vector3(Recess(level, "ruler"), 1), ruler.Position);
            Assert.Equal(0, spr.Order);
            h.StepSeconds(0.3f);
            Assert.Equal(0, Angles.Delta(0, ruler.LocalRotation), 1);
        }
        else
        {
            Assert.Equal(home, ruler.Position);
            Assert.Equal(0, Angles.Delta(angle, ruler.LocalRotation), 2);
            Assert.Equal(order, spr.Order);
        }
    }

    [Fact]
    public void Taking_up_a_placed_thing_even_mid_snap_unfinishes_the_desk_and_the_win_comes_a_second_after_the_last_snap()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var things = level.items.Children.ToList();
        var last = things[^1];
        foreach (var thing in things.Where(t => t != last))
            Place(h, level, thing);
        // The last one is taken again at once, while it still slides in: the check at the end of its snap finds a gap.
        Place(h, level, last, settle: 0.05f);
        // Already settled 0.05 s after the lift, though the slide is still going on.
        Assert.True(level.settled[last]);
        h.Press(last.XY);
        h.Step();
        Assert.False(level.settled[last]);
        // Enough time for the interrupted snap's check and a win a second later, had the check
        // passed.
        h.StepSeconds(1.5f);
        Assert.False(level.completed);
        Assert.All(things, t => Assert.True(t.Need<TouchedItem>().TouchEnabled));

        var recess = Recess(level, last.Name);
        // The finger is still down from the press above, so the thing is moved off and back
        // without a new press.
        h.MoveTo(recess + new Vector2(0.2f, 0.2f));
        h.Step();
        h.MoveTo(recess);
        h.Step();
        h.Lift();
        h.StepSeconds(0.25f);
        // Touch is locked as soon as the last snap ends, well before the win.
        Assert.All(things, t => Assert.False(t.Need<TouchedItem>().TouchEnabled));
        // Brings the time since the lift to 1.1 s, and the next wait to 1.3 s. The win lies
        // between, a second after the snap rather than after the lift.
        h.StepSeconds(0.85f);
        Assert.False(level.completed);
        h.StepSeconds(0.2f);
        Assert.True(level.completed);
    }
}
