/*
 * Checks the level where dishes are stacked in a fixed order, by dragging them in a headless game.
 * A dish let go near Spot joins the pile only in its turn and raises the level's count; otherwise
 * it goes home. Open takes its Headless from the test, which owns and disposes it, and lists the
 * dishes in scene order, which is also the order they must be stacked in.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level41Tests
{
    /// <summary>The pile of dishes is level 44.</summary>
    private const int LevelNumber = 44;

    private static readonly Vector2 Spot = new(0.1f, 1.19f);

    private static (Level41 Level, List<Node> Dishes) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level41)h.Level!;
        return (level, level.dish.Children.ToList());
    }

    /// <summary>
    /// Clips are compared by name, and an entry without a clip counts as no match.
    /// </summary>
    private static int Playing(string id) =>
        Whisker.Game.Core.AudioManager.Instance.Playing.Values.Count(p => p.clip?.Name == id);

    [Fact]
    public void Every_release_is_heard_as_the_settle_sound_whether_the_dish_stays_or_goes_home_and_a_press_is_not()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, dishes) = Open(h);
        // Out of turn on the spot, in turn far from it, in turn on it.
        (Node Dish, Vector2 To)[] drops = [(dishes[1], Spot), (dishes[0], Spot + new Vector2(0, -3)), (dishes[0], Spot)];
        foreach (var (dish, to) in drops)
        {
            h.Press(dish.XY);
            h.Step();
            h.MoveTo(to);
            h.Step(3);
            Assert.Equal(0, Playing("audio/addon/41-settled"));
            Assert.Equal(1, Playing("audio/common_pickup"));
            h.Lift();
            h.Step();
            Assert.Equal(1, Playing("audio/addon/41-settled"));
            Assert.Equal(0, Playing("audio/common_settle"));
            // The wait lets the sounds run out and the dish come to rest; without it the next drop
            // could find the last settle sound still playing and fail its zero check.
            h.StepSeconds(0.6f);
        }
        // Only the third drop was both in turn and close enough, so one dish is stacked.
        Assert.Equal(1, level.count);
    }

    [Fact]
    public void A_dish_out_of_turn_or_let_go_at_the_reach_goes_home()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, dishes) = Open(h);
        var second = dishes[1];
        var home = second.Position;
        h.Carry(second, Spot);
        Assert.Equal(0, level.count);
        Assert.Equal(home, second.Position);
        Assert.Equal(Level41.StartOrder + 1, second.Need<SpriteRenderer>().Order);

        // The finger's world point passes through the screen's pixels, so aim a hair past the reach.
        var first = dishes[0];
        h.Carry(first, Spot + new Vector2(Level41.StackReach + 0.01f, 0));
        Assert.Equal(0, level.count);
        Assert.True(first.Need<TouchedItem>().TouchEnabled);
    }

    [Fact]
    public void Stacked_dishes_centre_on_the_spot_below_the_loose_ones_and_take_no_more_touch()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, dishes) = Open(h);
        // The two drops are about 0.78 and 0.76 from the spot, within reach, yet both dishes must
        // end exactly on it.
        h.Carry(dishes[0], Spot + new Vector2(0.5f, -0.6f));
        h.Carry(dishes[1], Spot + new Vector2(-0.7f, 0.3f));
        Assert.Equal(2, level.count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Spot, dishes[i].XY);
            // Stacked dishes get orders 1, 2 and so on as they are placed, which keeps them under
            // the loose ones, whose orders start at StartOrder.
            Assert.Equal(i + 1, dishes[i].Need<SpriteRenderer>().Order);
            Assert.False(dishes[i].Need<TouchedItem>().TouchEnabled);
        }
        Assert.All(dishes.Skip(2), d => Assert.True(d.Need<SpriteRenderer>().Order >= Level41.StartOrder));

        // A press on the pile lifts nothing: the top stacked dish stays put.
        h.Press(Spot);
        h.Step();
        h.MoveTo(Spot + new Vector2(0, -4));
        h.Step(3);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(Spot, dishes[1].XY);
        Assert.Equal(2, level.count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_win_comes_a_second_after_the_last_dish_and_never_after_leaving(bool leave)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, dishes) = Open(h);
        foreach (var dish in dishes)
            h.Carry(dish, Spot);
        Assert.Equal(dishes.Count, level.count);
        Assert.False(level.completed);
        if (leave)
            h.Page!.DoFadeOut();
        // The two waits add up to 0.9 s. Any time stepped inside the last Carry after its release
        // counts toward the second as well, so a change to Carry can shift these checks.
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        h.StepSeconds(0.4f);
        Assert.Equal(!leave, level.completed);
    }
}
