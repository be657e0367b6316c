/*
 * Drives the crayon level with a simulated finger and reads the outcome from level.settled, which
 * maps each hole to the crayon in it, or to null when empty. Each test starts its own game, finds
 * its holes through Hole and moves crayons with Drop, whose last argument leaves time for the
 * motions to end. The checks cover snapping, replacing, picking out again and the timing of the
 * win.
 */
using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level4Tests
{
    /// <summary>The crayon tin is level 16.</summary>
    private const int LevelNumber = 16;

    private static Level4 Open(Headless h) => (Level4)h.Level!;

    /// <summary>Picks a crayon up and lets it go with its middle at a point; it follows the finger exactly.</summary>
    private static void Drop(Headless h, Node crayon, Vector2 at, float after = 0.3f)
    {
        // The start is read once before the press, because the crayon moves with the finger and
        // its XY changes during the loop.
        var from = crayon.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, at, i / 10f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(after);
    }

    /// <summary>
    /// Holes are grouped under a colour letter, the same letter that begins a crayon's name, and
    /// numbered from 0 within it.
    /// </summary>
    private static Node Hole(Level4 level, char colour, int i) => level.avaPos[colour][i];

    /// <summary>
    /// The crayon is always r1. At 0.45 beside a red hole it snaps and at 0.5 it does not, so the
    /// reach ends between the two; a yellow hole refuses it even at distance 0.
    /// </summary>
    [Theory]
    [InlineData('r', 0.45f, true)]
    [InlineData('r', 0.5f, false)]
    [InlineData('y', 0, false)]
    public void Only_a_drop_within_reach_of_a_hole_of_its_own_colour_snaps(char holeColour, float aside, bool snaps)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var crayon = level.crayons.Require("r1");
        var home = crayon.Position;
        var hole = Hole(level, holeColour, 0);
        Drop(h, crayon, hole.XY + new Vector2(aside, 0), after: 0.6f);
        if (snaps)
        {
            Assert.Same(crayon, level.settled[hole]);
            Assert.Equal(hole.XY, crayon.XY);
            Assert.Equal(0, Angles.Normalize(crayon.LocalRotation), 2);
        }
        else
        {
            Assert.Equal(home, crayon.Position);
            Assert.All(level.settled.Values, Assert.Null);
        }
    }

    [Fact]
    public void A_crayon_dropped_on_a_taken_hole_takes_it_and_sends_the_other_home()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var first = level.crayons.Require("g1");
        var second = level.crayons.Require("g2");
        var firstHome = first.Position;
        var hole = Hole(level, 'g', 1);
        Drop(h, first, hole.XY, after: 0.6f);
        // This offset is about 0.22 long, well within the 0.45 known to snap, so the drop counts
        // as one on the taken hole.
        Drop(h, second, hole.XY + new Vector2(0.2f, -0.1f), after: 0.6f);
        Assert.Same(second, level.settled[hole]);
        Assert.Equal(firstHome, first.Position);
        Assert.Equal(1, first.LocalScale.X, 3);
        Assert.DoesNotContain(first, level.settled.Values);
    }

    [Fact]
    public void Picking_a_crayon_out_empties_its_hole_at_once_and_dropping_it_back_fills_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var crayon = level.crayons.Require("y2");
        var hole = Hole(level, 'y', 2);
        Drop(h, crayon, hole.XY, after: 0.6f);
        h.Press(crayon.XY);
        h.Step();
        // Checked after the press alone, before the finger moves: the hole empties on the pick-up,
        // not on the drag.
        Assert.Null(level.settled[hole]);
        h.MoveTo(crayon.XY + new Vector2(0, 1));
        h.Step();
        h.MoveTo(hole.XY);
        h.Step();
        h.Lift();
        h.StepSeconds(0.6f);
        Assert.Same(crayon, level.settled[hole]);
    }

    [Fact]
    public void The_level_is_won_a_shake_and_a_second_after_the_last_hole_fills_and_every_crayon_locks()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // Counts the crayons placed so far for each colour, which is also the index of the next
        // free hole: the third crayon of a colour finds 2 here and goes to hole 2.
        var used = new Dictionary<char, int>();
        var crayons = level.crayons.Children.ToList();
        foreach (var crayon in crayons)
        {
            char c = crayon.Name[0];
            int n = used.GetValueOrDefault(c);
            used[c] = n + 1;
            // The last drop adds no wait, so the seconds stepped below count from the moment it is
            // let go.
            Drop(h, crayon, Hole(level, c, n).XY, after: crayon == crayons[^1] ? 0 : 0.6f);
        }
        // At 1.4 seconds the crayons are locked but the level is still open; 0.2 later it is won,
        // which pins the win between 1.4 and 1.6 seconds.
        h.StepSeconds(1.4f);
        Assert.False(level.completed);
        Assert.All(crayons, c => Assert.False(c.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(0.2f);
        Assert.True(level.completed);
    }
}
