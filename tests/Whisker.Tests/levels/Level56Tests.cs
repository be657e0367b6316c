/*
 * Checks the block castle in two ways. IsTower and IsUpright are called directly with made-up
 * positions and angles, while the other tests run the real physics and wait out OpeningSeconds
 * before they handle blocks. The tower array ties the two together: it lists the accepted centres
 * in the order of blockItems, the shape cases alter a copy of it, and the win test stands the real
 * blocks on it.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level56Tests
{
    /// <summary>The block castle is level 56.</summary>
    private const int LevelNumber = 56;

    /// <summary>The opening: 2 s, the paw's 0.8 s climb, three knocks, 1 s, 0.5 s.</summary>
    private const float OpeningSeconds = 5.8f;

    /// <summary>Blocks "1" to "9" where the finished tower holds them.</summary>
    private static readonly Vector2[] tower =
    [
        new(-0.8f, -2.476f), new(-0.8f, -3.238f), new(0.8f, -3.238f), new(0.8f, -2.476f), new(0, -1.445f),
        new(0, -0.095f), new(0, 1.3525f), new(0, 3.1f), new(0, 5.4f),
    ];

    /// <summary>
    /// The number is a zero-based index into tower, so 1 is block "2", and the vector is added to
    /// that block. For example, index 2 moved by 1.11 goes from x 0.8 to 1.91, which is 2.71 from
    /// block "2" at -0.8. An index of -1 moves nothing, and -2 asks the test for a change to two
    /// blocks, which one index cannot express.
    /// </summary>
    public static TheoryData<string, int, Vector2, bool> Shapes() => new()
    {
        { "as built", -1, default, true },
        { "one bottom brick raised, the other still at the bottom", 1, new(0, 0.3f), true },
        { "both bottom bricks raised", -2, default, false },
        { "bottom bricks 2.71 apart", 2, new(1.11f, 0), false },
        { "bottom bricks swapped", 1, new(1.7f, 0), false },
        { "brick 1 2.37 left of brick 2", 0, new(-2.37f, 0), false },
        { "brick 1 2.3 left of brick 2", 0, new(-2.3f, 0), true },
        { "turret 0.11 too high", 7, new(0, 0.11f), false },
        { "roof 0.09 too low", 8, new(0, -0.09f), true },
        { "roof 0.51 off the gatehouse", 8, new(0.51f, 0), false },
        { "cube far up, drum still in its row", 4, new(0, 2), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_tower_shape_follows_its_rows_heights_and_column(string what, int moved, Vector2 by, bool accepted)
    {
        // The array is static and shared by the cases, so a change made in place would leak into
        // the next one. Vector2 is a value type, so a shallow clone is enough.
        var b = (Vector2[])tower.Clone();
        if (moved >= 0)
            b[moved] += by;
        // Shifts the two bottom bricks in opposite directions, to -3.178 and -3.298. They end 0.12
        // apart and neither stays at -3.238, unlike the accepted case that raises only one.
        if (moved == -2)
        {
            b[1].Y += 0.06f;
            b[2].Y -= 0.06f;
        }
        Assert.True(accepted == Level56.IsTower(b), what);
    }

    /// <summary>
    /// The limit of five degrees is inclusive on both sides, and 355 must count as -5, so the angle
    /// has to be compared across the full turn.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(-5, true)]
    [InlineData(355, true)]
    [InlineData(5.1f, false)]
    [InlineData(-5.1f, false)]
    [InlineData(180, false)]
    public void A_block_tilted_up_to_five_degrees_is_upright(float degrees, bool upright) =>
        Assert.Equal(upright, Level56.IsUpright(degrees));

    [Theory]
    [InlineData(1, 1080, 1920)]
    [InlineData(2, 1080, 2400)]
    [InlineData(3, 1536, 2048)]
    [InlineData(4, 1080, 1920)]
    [InlineData(5, 1080, 1920)]
    public void The_paw_knocks_the_tower_down_and_every_block_stays_on_screen(int seed, int width, int height)
    {
        using var h = TestGame.Start(seed: seed, level: LevelNumber, screen: new Vector2(width, height));
        var level = (Level56)h.Level!;
        var blocks = level.rootView.Require("blocks");
        // Nothing can be taken while the castle stands and the paw is on its way.
        var cube = level.blockItems[4];
        var start = cube.XY;
        h.Press(start);
        h.Step();
        h.MoveTo(start + new Vector2(2, 0));
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal(start.X, cube.XY.X, 2);
        h.StepSeconds(OpeningSeconds + 0.2f);
        Assert.False(level.handTf.ActiveSelf);
        Assert.False(Level56.IsTower(level.blockItems.Select(n => n.XY).ToArray()));
        // Gives the knocked blocks time to fall and roll, so that one escaping the room would be
        // outside by the time its corners are checked.
        h.StepSeconds(3);
        var half = GlobalData.halfWorldSize;
        foreach (var block in blocks.Children)
            foreach (var corner in Corners(block))
            {
                // The side limits and the floor are level constants, the same for the screen sizes
                // tried here; only the top limit follows the screen. The 0.05 leaves room for
                // slight overlap at contacts.
                Assert.InRange(corner.X, -Level56.PlayHalfWidth - 0.05f, Level56.PlayHalfWidth + 0.05f);
                Assert.InRange(corner.Y, Level56.FloorY - 0.05f, half.Y);
            }
    }

    /// <summary>The corners of a block's shape in the world.</summary>
    private static IEnumerable<Vector2> Corners(Node block)
    {
        var col = block.Need<Collider>();
        var (lo, hi) = col.LocalBounds;
        // A polygon gives its own points. Another shape is represented by its box, where lo and hi
        // are opposite corners and the two mixed points complete the four.
        Vector2[] local = col is PolygonCollider poly ? poly.Points : [lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y)];
        // The offset is added before the world matrix is applied, so it turns with the block.
        return local.Select(p => Vector2.Transform(p + col.Offset, block.WorldMatrix));
    }

    [Fact]
    public void A_block_let_go_under_the_floor_or_past_a_wall_comes_back_into_the_room()
    {
        using var h = TestGame.Start(level: LevelNumber, screen: new Vector2(1536, 2048));
        var level = (Level56)h.Level!;
        h.StepSeconds(OpeningSeconds + 1);
        var roof = level.blockItems[8];
        // A finger takes it and lets go low on the rug, near the wide screen's edge.
        h.Press(roof.XY);
        h.Step();
        var to = new Vector2(6.8f, -8);
        var from = roof.XY;
        for (int i = 1; i <= 20; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 20f));
            h.Step();
        }
        h.StepSeconds(0.3f);
        h.Lift();
        h.Step();
        // Checked one step after the lift, with a tolerance of only 0.01: the block has to be put
        // back at the release, not pushed out slowly by the physics. The later check allows 0.05,
        // once the block has moved freely.
        Assert.All(Corners(roof), c => Assert.True(c.Y >= Level56.FloorY - 0.01f && c.X <= Level56.PlayHalfWidth + 0.01f));
        h.StepSeconds(3);
        Assert.All(Corners(roof), c => Assert.True(c.Y >= Level56.FloorY - 0.05f && c.X <= Level56.PlayHalfWidth + 0.05f));
    }

    [Fact]
    public void A_rebuilt_tower_wins_once_every_block_sleeps_and_not_while_one_is_held()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level56)h.Level!;
        h.StepSeconds(OpeningSeconds + 2);
        // Stand the blocks back as the finished tower (the fixture moves them; a player would carry them).
        for (int i = 0; i < 9; i++)
        {
            var block = level.blockItems[i];
            block.Position = new Vector3(tower[i], block.Position.Z);
            block.Rotation = 0;
            // Speed left from the fall would topple the tower. Waking the body makes the win
            // depend on it falling asleep in its new place, not on sleep from where it lay before.
            var body = block.Need<RigidBody>();
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
            body.WakeUp();
        }
        // Take the roof where it stands and hold it there: it is static, and nothing is checked.
        var roof = level.blockItems[8];
        var grip = roof.XY + new Vector2(0, -0.5f);
        h.Press(grip);
        h.Step();
        h.MoveTo(roof.XY + new Vector2(0.02f, 0));
        h.Step();
        h.StepSeconds(4);
        Assert.False(level.completed);

        h.Lift();
        h.Step();
        Assert.False(level.completed);
        // Just let go, the blocks are still settling: the check waits for every body to sleep.
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        Assert.True(h.RunUntil(() => level.completed, 6));
        Assert.All(level.rbs, rb => Assert.True(rb.IsSleeping));
    }
}
