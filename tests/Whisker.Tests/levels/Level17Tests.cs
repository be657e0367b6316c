/*
 * Plays the jewellery box level in a headless game with a simulated finger, then reads the level's
 * settled map, keyed by well, to see which piece each well holds. Every test starts and disposes
 * its own game, so no state passes between them. Carry performs a whole drag and waits after
 * letting go, which means the checks that follow look at a piece at rest. AssertLoose serves both
 * for pieces a well refused and for pieces pushed out of one.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level17Tests
{
    /// <summary>The jewellery box is level 26.</summary>
    private const int LevelNumber = 26;

    private static Level17 Open(Headless h) => (Level17)h.Level!;

    /// <summary>Takes a piece by its middle, carries it in finger-sized steps and lets go at a point.</summary>
    private static void Carry(Headless h, Node piece, Vector2 to)
    {
        // Read once before the press: the piece moves during the drag, so its current position
        // could not serve as the fixed start of the interpolation.
        var from = piece.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.6f);
    }

    private static Node Well(Level17 level, string name) => level.rootView.Require("ans/" + name);

    private static Node Piece(Level17 level, string name) => level.rootView.Require("items/" + name);

    private static void AssertLoose(Level17 level, Node piece)
    {
        Assert.DoesNotContain(piece, level.settled.Values);
        Assert.Equal(0, piece.Position.Z, 3);
        Assert.Equal(Level17.LooseOrder, piece.Need<SpriteRenderer>().Order);
        // A loose piece lies at a whole number of degrees from TiltMin up to TiltMax - 1, so the
        // upper bound is exclusive. The 0.01 only absorbs float error.
        float tilt = Angles.Normalize(piece.LocalRotation);
        Assert.InRange(tilt, Level17.TiltMin - 0.01f, Level17.TiltMax - 1 + 0.01f);
        Assert.Equal(MathF.Round(tilt), tilt, 2);
    }

    [Theory]
    [InlineData(0.78f, true)]
    [InlineData(0.82f, false)]
    [InlineData(1.5f, false)]
    public void A_piece_goes_into_a_well_of_its_kind_only_from_closer_than_the_reach(float off, bool goesIn)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var ring = Piece(level, "ring_ruby");
        var well = Well(level, "ring2");
        // Straight below the well, so the distance to it is exactly the offset: 0.78 goes in and
        // 0.82 does not, which brackets the reach.
        var drop = well.XY + new Vector2(0, -off);
        Carry(h, ring, drop);
        if (goesIn)
        {
            Assert.Same(ring, level.settled[well]);
            Assert.Equal(new Vector3(well.XY, Level17.SettledZ), ring.Position);
            Assert.Equal(Level17.SettledOrder, ring.Need<SpriteRenderer>().Order);
        }
        else
        {
            AssertLoose(level, ring);
            Assert.InRange(Vector2.Distance(drop, ring.XY), 0, 0.011f);
        }
    }

    [Fact]
    public void A_piece_of_another_kind_does_not_go_into_a_well_and_a_newcomer_pushes_the_occupant_off()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var well = Well(level, "brooch2");
        var ring = Piece(level, "ring_pearl");
        // Dropped at distance zero, so only its kind can keep the ring out.
        Carry(h, ring, well.XY);
        AssertLoose(level, ring);

        var daisy = Piece(level, "brooch_daisy");
        var cat = Piece(level, "brooch_cat");
        Carry(h, daisy, well.XY + new Vector2(0.3f, 0));
        Assert.Same(daisy, level.settled[well]);
        Carry(h, cat, well.XY + new Vector2(-0.2f, 0.2f));
        Assert.Same(cat, level.settled[well]);
        AssertLoose(level, daisy);
        // The pushed-off piece stays at the well's centre; it loses its entry, settled depth and
        // draw order, not its place.
        Assert.Equal(well.XY, daisy.XY);

        // Picking a settled piece up frees its well at once.
        var other = Well(level, "brooch3");
        var butterfly = Piece(level, "brooch_butterfly");
        Carry(h, butterfly, other.XY);
        Assert.Same(butterfly, level.settled[other]);
        h.Press(butterfly.XY);
        h.Step();
        Assert.Null(level.settled[other]);
        h.Lift();
        h.Step();
    }

    [Fact]
    public void With_every_well_filled_the_pieces_lock_and_the_win_comes_a_second_later()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // The map holds a key for each well even while its value is null. The copy lets the loop
        // strike off used wells, and First throws if a piece finds none left of its kind.
        var free = level.settled.Keys.ToList();
        var pieces = level.rootView.Require("items").Children.ToList();
        foreach (var piece in pieces)
        {
            var well = free.First(w => w.Name.StartsWith(Level17.KindOf(piece), StringComparison.Ordinal));
            free.Remove(well);
            Carry(h, piece, well.XY);
        }
        Assert.All(pieces, p => Assert.False(p.Need<TouchedItem>().TouchEnabled));
        // Carry has already waited 0.6 seconds after the last release, so these two checks fall at
        // about 1.1 and 1.3 seconds.
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        h.StepSeconds(0.2f);
        Assert.True(level.completed);
    }
}
