/*
 * Plays the living room through a Headless game and checks which pieces a shape or stack accepts,
 * where refused pieces land and when the room counts as tidy. Carry does a whole drag and then
 * waits, so asserts see a piece at rest unless a test shortens the wait. Single ornaments are
 * looked up in level.normalSettled by shape, while stacked pieces show their place through their
 * parent node. Pieces come from level.items and shapes from level.ans, and an ornament shares its
 * name with its own shape.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level7Tests
{
    /// <summary>The living room is level 18.</summary>
    private const int LevelNumber = 18;

    private static Level7 Open(Headless h) => (Level7)h.Level!;

    /// <summary>Takes a piece by its middle, carries it in finger-sized steps, lets go, and lets it settle or fall.</summary>
    private static void Carry(Headless h, Node piece, Vector2 to, float settle = 1.5f) => h.Carry(piece, to, settle);

    /// <summary>
    /// Measures the lowest edge of the touch collider rather than the node's position, so pieces of
    /// different shapes can be compared with the floor. The piece needs a TouchedItem whose
    /// collider is set.
    /// </summary>
    private static float Bottom(Node piece) => piece.Need<Whisker.Game.Gameplay.TouchedItem>().touchedCol!.WorldBounds.Min.Y;

    /// <summary>
    /// The reach of 0.8 is itself outside: 0.79 to the side still snaps to the shape, 0.8 falls.
    /// </summary>
    [Theory]
    [InlineData(0.79f, true)]
    [InlineData(0.8f, false)]
    public void An_ornament_takes_its_shape_only_from_closer_than_the_reach(float off, bool placed)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var clock = level.items.Require("keting_gk5_06");
        var slot = level.ans.Require("keting_gk5_06");
        Carry(h, clock, slot.XY + new Vector2(off, 0));
        Assert.Equal(placed, level.normalSettled[slot] == clock);
        if (placed)
            Assert.Equal(slot.XY, clock.XY);
        else
            Assert.Equal(Level7.FloorY, Bottom(clock), 2);
    }

    [Fact]
    public void A_twin_put_on_its_partners_shape_pushes_the_partner_off_to_the_floor()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var a = level.ans.Require("keting_gk5_08").XY;
        var cat = level.items.Require("keting_gk5_08");
        var boat = level.items.Require("keting_gk5_09");
        // The boat goes on the cat's shape first and is accepted there, which shows that twins may
        // stand in for each other.
        Carry(h, boat, a);
        Assert.Same(boat, level.normalSettled[level.ans.Require("keting_gk5_08")]);
        Carry(h, cat, a);
        Assert.Same(cat, level.normalSettled[level.ans.Require("keting_gk5_08")]);
        // The boat that was pushed off does not move over to its own free shape; it has to be
        // carried there again.
        Assert.Null(level.normalSettled[level.ans.Require("keting_gk5_09")]);
        Assert.Equal(Level7.FloorY, Bottom(boat), 2);
    }

    [Fact]
    public void Bowls_stack_a_step_apart_and_lifting_the_lower_one_takes_the_upper_along()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var mat = level.ans.Require("r");
        var first = level.items.Require("ricebowl1");
        var second = level.items.Require("ricebowl3");
        Carry(h, first, mat.XY + new Vector2(0.2f, 0.9f));
        Assert.Same(mat, first.Parent);
        // The sideways 0.2 of the drop is lost: a bowl lines up with the mat and rests one
        // StackStep above it.
        Assert.Equal(mat.XY + new Vector2(0, Level7.StackStep), first.XY);
        Carry(h, second, first.XY + new Vector2(-0.1f, 0.9f));
        // The stack is a chain of parents, mat then first then second, so each bowl adds one step
        // and a moved bowl carries what stands on it.
        Assert.Same(first, second.Parent);
        Assert.Equal(mat.XY.Y + 2 * Level7.StackStep, second.XY.Y, 3);
        // The top bowl lifted and let go where it stood goes back on the one below, not onto itself.
        Carry(h, second, second.XY + new Vector2(0.1f, 0.3f));
        Assert.Same(first, second.Parent);
        Assert.Equal(mat.XY.Y + 2 * Level7.StackStep, second.XY.Y, 3);

        // A gift box is not a bowl: over the bowls it finds nothing of its own and drops.
        var gift = level.items.Require("gift1");
        Carry(h, gift, second.XY + new Vector2(0, 0.9f));
        Assert.Same(level.items, gift.Parent);
        Assert.Equal(Level7.FloorY, Bottom(gift), 2);

        // Taking the lower bowl away changes only its own parent. The upper one stays its child,
        // and the mat is left empty.
        Carry(h, first, new Vector2(-1, -3));
        Assert.Same(level.items, first.Parent);
        Assert.Same(first, second.Parent);
        Assert.Equal(0, mat.ChildCount);
    }

    [Fact]
    public void The_room_is_tidy_only_with_every_shape_filled_two_high_stacks_and_a_toy_in_the_box()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var items = level.items;
        Carry(h, items.FindDeep("gift2")!, level.ans.Require("g").XY + new Vector2(0, 0.9f));
        // Let go higher than gift2, because this box has to land on top of the one already there.
        Carry(h, items.Require("gift1"), level.ans.Require("g").XY + new Vector2(0, 1.7f));
        Carry(h, items.Require("ricebowl1"), level.ans.Require("r").XY + new Vector2(0, 0.9f));
        Carry(h, items.Require("ball"), level.ans.Require("box").XY + new Vector2(0, 1.6f));
        foreach (var (name, slots) in Level7.SlotTable)
            Carry(h, items.Require(name), level.ans.Require(name).XY);
        // All is in place but the second bowl, so this fails if a stack of one were enough.
        Assert.False(level.completed);

        // The short wait looks before the win is declared; the 0.3 seconds after it give the last
        // bowl time to settle and the level time to notice.
        Carry(h, items.Require("ricebowl3"), level.ans.Require("r").XY + new Vector2(0, 1.7f), settle: 0.1f);
        Assert.False(level.completed);
        h.StepSeconds(0.3f);
        Assert.True(level.completed);
    }
}
