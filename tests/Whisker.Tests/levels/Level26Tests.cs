/*
 * Tests the tile panel, where loose tiles with physics bodies are carried into gaps and a cat's
 * foot kicks some out again. Open waits for the tiles to come to rest, and Carry then drags them
 * by finger. A tile let go over a fitting gap enters settled at once but is added to count only
 * when its move ends, and several tests rely on the time between. The first time count reaches 2
 * sets tricked[2] and sends the foot, so tests that place several tiles must allow for a kick.
 * Tiles and gaps are numbered from 1 here, while blocks, holes and settled are indexed from 0.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level26Tests
{
    /// <summary>The tile panel is level 33.</summary>
    private const int LevelNumber = 33;

    private static (Headless H, Level26 Level) Open(int seed = 1)
    {
        var h = TestGame.Start(seed: seed, level: LevelNumber);
        h.StepSeconds(1.5f); // the tiles tumble onto the mat
        return (h, (Level26)h.Level!);
    }

    private static Node Tile(Level26 level, int n) => level.blocks[n - 1];

    private static Vector2 Gap(Level26 level, int n) => level.holes[n - 1].XY;

    private static BodyKind Kind(Node tile) => tile.Need<RigidBody>().Kind;

    /// <summary>A finger takes a tile where it is drawn, carries it to a point and, unless told not to, lets go.</summary>
    private static void Carry(Headless h, Node tile, Vector2 to, bool lift = true, int finger = 0)
    {
        // Grips the collider's centre rather than the node's position, as a tumbled tile may lie
        // turned and the press has to land on it.
        var from = tile.Need<Collider>().WorldCenter;
        h.Press(from, finger);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f), finger);
            h.Step();
        }
        // With lift false the tile stays in the hand, and the caller must lift the finger or test
        // the held state.
        if (lift)
        {
            h.Lift(finger);
            h.StepSeconds(0.2f);
        }
    }

    /// <summary>The top of the scene's floor and the inner face of its right wall, from their colliders.</summary>
    private static float FloorTop(Level26 level) => level.rootView.Require("floor").Need<Collider>().WorldBounds.Max.Y;

    /// <summary>
    /// Only the right wall is measured; tests use the negated value for the left one.
    /// </summary>
    private static float WallFace(Level26 level) => level.rootView.Require("wallR").Need<Collider>().WorldBounds.Min.X;

    /// <summary>
    /// Looks at the sounds playing at this moment, so it must be called soon after the tile falls.
    /// An entry without a clip counts as no match.
    /// </summary>
    private static bool DropPlayed() =>
        AudioManager.Instance.Playing.Values.Any(p => p.clip?.Name.EndsWith(Level26.DropSound) == true);

    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(4, 4, true)]
    [InlineData(5, 3, true)]
    [InlineData(2, 5, true)]
    [InlineData(3, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 5, false)]
    [InlineData(1, 3, false)]
    public void A_tile_goes_only_into_a_gap_of_its_size_and_falls_from_any_other(int tile, int gap, bool fits)
    {
        var (h, level) = Open();
        using var _ = h;
        var t = Tile(level, tile);
        Carry(h, t, Gap(level, gap));
        // Leaves 0.6 s from the release: enough for a fitting tile to be counted, and for another
        // to fall more than one unit.
        h.StepSeconds(0.4f);
        if (fits)
        {
            Assert.Same(t, level.settled[gap - 1]);
            Assert.Equal(Gap(level, gap), t.XY);
            Assert.Equal(BodyKind.Static, Kind(t));
            Assert.Equal(1, level.count);
        }
        else
        {
            Assert.All(level.settled, Assert.Null);
            Assert.Equal(BodyKind.Dynamic, Kind(t));
            Assert.True(t.XY.Y < Gap(level, gap).Y - 1, "it falls");
            Assert.True(DropPlayed());
            Assert.Equal(0, level.count);
        }
    }

    [Fact]
    public void A_second_small_tile_on_a_taken_gap_knocks_the_first_out_and_is_counted_after_it_left()
    {
        var (h, level) = Open();
        using var _ = h;
        var (first, second) = (Tile(level, 4), Tile(level, 5));
        Carry(h, first, Gap(level, 3));
        h.StepSeconds(0.3f);
        Assert.Equal(1, level.count);
        Carry(h, second, Gap(level, 3) + new Vector2(0.3f, -0.2f));
        Assert.Equal(BodyKind.Dynamic, Kind(first));
        h.StepSeconds(0.6f);
        Assert.Same(second, level.settled[2]);
        Assert.Equal(1, level.count);
        Assert.True(first.XY.Y < Gap(level, 3).Y - 1, "the first one falls out");
        // Shows the order: the first tile is taken off the count before the second is added. The
        // other way round, count would touch 2 for a moment and set off the foot.
        Assert.False(level.tricked[2]);
    }

    [Fact]
    public void A_tile_taken_back_before_it_has_settled_into_its_gap_is_not_counted()
    {
        var (h, level) = Open();
        using var _ = h;
        var tile = Tile(level, 4);
        Carry(h, tile, Gap(level, 3), lift: false);
        h.Lift();
        h.Step(); // let go: it is on its way into the gap
        // The gap is already held although nothing is counted yet; taking the tile now must free
        // the gap and cancel the count to come.
        Assert.Same(tile, level.settled[2]);
        h.Press(tile.Need<Collider>().WorldCenter);
        h.StepSeconds(0.3f);
        Assert.Null(level.settled[2]);
        Assert.Equal(0, level.count);
        h.MoveTo(new Vector2(0, -2));
        h.Step();
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(0, level.count);
        Assert.Equal(BodyKind.Dynamic, Kind(tile));
    }

    /// <summary>Puts two tiles in, which brings the foot; returns the tile it swings at.</summary>
    private static Node TwoIn(Headless h, Level26 level)
    {
        Carry(h, Tile(level, 1), Gap(level, 1));
        h.StepSeconds(0.3f);
        Carry(h, Tile(level, 3), Gap(level, 2));
        h.Step(3); // the move into the gap ends, and the foot sets off
        Assert.True(level.tricked[2]);
        Assert.True(level.catFoot.ActiveSelf);
        // The foot swings level with its target, so the settled tile at the foot's height is the
        // one. Single throws if none or both match, so the two gaps used must differ in height.
        return level.blocks.Single(b => MathF.Abs(b.XY.Y - level.catFoot.Position.Y) < 0.01f && level.settled.Contains(b));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_foot_kicks_a_placed_tile_out_once_at_two_and_putting_it_back_brings_no_second_kick(int seed)
    {
        var (h, level) = Open(seed);
        using var _ = h;
        var kicked = TwoIn(h, level);
        // Read before the kick, which empties the slot. The index starts at 0, hence the gap + 1
        // when the tile is put back.
        int gap = Array.IndexOf(level.settled, kicked);
        h.StepSeconds(0.7f);
        Assert.Equal(BodyKind.Dynamic, Kind(kicked));
        Assert.Null(level.settled[gap]);
        Assert.Equal(1, level.count);
        // The foot withdraws beyond the screen's edge.
        h.StepSeconds(0.3f);
        Assert.True(MathF.Abs(level.catFoot.Position.X) >= Level26.FootStartX);

        // Lets the kicked tile come to rest before it is gripped. Putting it back raises count to
        // 2 a second time, but tricked[2] is already set, so the tile must still be in its gap 1.5
        // s later.
        h.StepSeconds(1.5f);
        Carry(h, kicked, Gap(level, gap + 1));
        h.StepSeconds(1.5f);
        Assert.Same(kicked, level.settled[gap]);
        Assert.Equal(2, level.count);
        Assert.Equal(BodyKind.Static, Kind(kicked));
    }

    [Fact]
    public void A_tile_taken_out_of_its_gap_while_the_foot_swings_stays_in_the_hand_and_is_counted_out_once()
    {
        var (h, level) = Open();
        using var _ = h;
        var kicked = TwoIn(h, level);
        h.StepSeconds(0.3f);
        var hand = new Vector2(0, 0);
        Carry(h, kicked, hand, lift: false);
        // Lifting the tile out has already lowered count from 2 to 1. The kick that follows must
        // not lower it again, nor turn the held tile into a falling one.
        Assert.Equal(1, level.count);
        h.StepSeconds(0.8f); // the kick comes and goes
        Assert.Equal(BodyKind.Static, Kind(kicked));
        Assert.Equal(hand, kicked.XY);
        Assert.Equal(1, level.count);
        Assert.Single(level.settled, b => b != null);
        h.Lift();
        h.StepSeconds(0.2f);
        Assert.Equal(BodyKind.Dynamic, Kind(kicked));
    }

    [Fact]
    public void A_held_tile_stays_inside_the_walls_and_above_the_floor()
    {
        var (h, level) = Open();
        using var _ = h;
        var big = Tile(level, 1);
        float floor = FloorTop(level), wall = WallFace(level);
        // Pushed into the corner, it stops against the wall and on the floor: neither in them nor short of them.
        Carry(h, big, new Vector2(-5.3f, -9.4f), lift: false);
        var lo = big.Need<Collider>().WorldBounds.Min;
        Assert.Equal(-wall, lo.X, 2);
        Assert.Equal(floor, lo.Y, 2);
        h.Lift();
        h.StepSeconds(2);
        // Let go, it falls back to its own size and comes to rest on the floor, drawn where its body lies.
        Assert.Equal(Vector2.One, big.LocalScale);
        // The bounds are read again because the tile's scale changed on release. It may have slid
        // up to 0.5 from the wall, but must lie within 0.03 of the floor.
        lo = big.Need<Collider>().WorldBounds.Min;
        Assert.InRange(lo.X, -wall - 0.01f, -wall + 0.5f);
        Assert.InRange(lo.Y, floor - 0.03f, floor + 0.03f);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void A_tile_let_go_over_a_placed_one_is_pushed_out_and_comes_to_rest_on_the_screen(int placed, int dropped)
    {
        var (h, level) = Open();
        using var _ = h;
        // The gap that takes each tile, by tile number less one: tile 2 goes to gap 5, tile 3 to
        // gap 2.
        int[] gapOf = [1, 5, 2, 3, 4];
        var first = Tile(level, placed);
        Carry(h, first, Gap(level, gapOf[placed - 1]));
        h.StepSeconds(1.6f);
        var other = Tile(level, dropped);
        Carry(h, other, first.XY);
        h.StepSeconds(4);
        var (lo, hi) = other.Need<Collider>().WorldBounds;
        float floor = FloorTop(level), wall = WallFace(level);
        Assert.True(lo.X >= -wall - 0.05f && hi.X <= wall + 0.05f, $"x {lo.X}..{hi.X}");
        Assert.True(lo.Y >= floor - 0.05f && hi.Y <= 9.6f, $"y {lo.Y}..{hi.Y}");
        // Being inside the room is not enough: a tile still jittering against the placed one would
        // show a speed above 0.2.
        Assert.True(other.Need<RigidBody>().Velocity.Length() < 0.2f, "it has come to rest");
    }

    [Fact]
    public void The_fifth_tile_in_wins_at_once_and_then_no_tile_can_be_taken()
    {
        var (h, level) = Open();
        using var _ = h;
        int[] gapOf = [1, 5, 2, 3, 4];
        // The foot kicks tiles out at two and again at three, so one pass may leave gaps. Each
        // round puts back only the tiles not settled, and the limit of 12 makes a level that
        // cannot be won fail instead of looping for ever.
        for (int round = 0; round < 12 && !level.completed; round++)
        {
            for (int n = 1; n <= Level26.BlockCount; n++)
            {
                if (level.settled.Contains(Tile(level, n)))
                    continue;
                Carry(h, Tile(level, n), Gap(level, gapOf[n - 1]));
                h.StepSeconds(1.6f); // room for the foot to come and go
            }
        }
        Assert.True(level.completed);
        Assert.True(level.tricked[2] && level.tricked[3]);
        var tile = Tile(level, 4);
        // The same drag that placed the tile before must now leave it exactly in its gap, still
        // static.
        Carry(h, tile, new Vector2(0, -3));
        Assert.Equal(Gap(level, 3), tile.XY);
        Assert.Equal(BodyKind.Static, Kind(tile));
    }
}
