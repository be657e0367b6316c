/*
 * Plays level 55 with a simulated finger and checks which basket takes which thing. Open casts the
 * running level, Item finds a thing under "items/", and Carry drags it and waits out the motion
 * that follows the drop. The outcome is read from the thing's parent: a basket once taken,
 * level.items while loose. The first letter of a thing's name is the name of its basket, so
 * "bduck" belongs in "b".
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level55Tests
{
    private const int Played = 55;

    private static Level55 Open(Headless h) => (Level55)h.Level!;

    /// <summary>Picks a thing up, carries it in finger-sized steps and lets it go, then lets the motions end.</summary>
    private static void Carry(Headless h, Node item, Vector2 to)
    {
        // Read once before the press, because the thing moves with the finger and a live value
        // would bend the path.
        var from = item.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.3f);
    }

    private static Node Item(Level55 level, string name) => level.rootView.Require("items/" + name);

    /// <summary>
    /// dx is measured from basket "t" and y is a world height. The cases put the side limit between
    /// 1.55 and 1.62, the top between -3.05 and -2.9, and the bottom between -7.7 and -5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -5.0f, true)]
    [InlineData(1.55f, -3.05f, true)]
    [InlineData(1.62f, -5.0f, false)]
    [InlineData(0.0f, -2.9f, false)]
    [InlineData(0.0f, -7.7f, false)]
    public void A_thing_is_taken_only_inside_its_own_baskets_range_and_otherwise_flies_home(float dx, float y, bool taken)
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var bear = Item(level, "tbear");
        var home = bear.Position;
        var basket = level.rootView.Require("t");
        Carry(h, bear, new Vector2(basket.XY.X + dx, y));
        Assert.Equal(taken ? basket : level.items, bear.Parent);
        if (taken)
        {
            var (min, max) = bear.Need<SpriteRenderer>().WorldBounds!.Value;
            Assert.Equal(Level55.FloorY, min.Y, 2);
            Assert.True(min.X >= basket.XY.X - Level55.HalfRoom - 1e-3f && max.X <= basket.XY.X + Level55.HalfRoom + 1e-3f);
            Assert.Equal(Level55.StoredScale, bear.LocalScale.X, 3);
        }
        else
            Assert.True(Vector3.Distance(home, bear.Position) < 1e-3f);
    }

    [Fact]
    public void Another_kinds_basket_refuses_and_taking_one_out_again_leaves_the_room_untidy()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        // Copied before anything moves: a thing that is taken changes parent, which would alter
        // Children during the loop below.
        var items = level.items.Children.ToList();
        Carry(h, Item(level, "tbear"), level.rootView.Require("c").XY + new Vector2(0, 2));
        Assert.Equal(level.items, Item(level, "tbear").Parent);
        var duck = Item(level, "bduck");
        var home = duck.Position;
        Carry(h, duck, level.rootView.Require("b").XY + new Vector2(0, 2));
        Assert.Equal("b", duck.Parent!.Name);
        // Taken out again and dropped off the baskets: it is loose, goes home, and the room is not done.
        Carry(h, duck, new Vector2(0, 2));
        Assert.Equal(level.items, duck.Parent);
        Assert.True(Vector3.Distance(home, duck.Position) < 1e-3f);
        foreach (var item in items.Where(i => i != duck))
            Carry(h, item, level.rootView.Require(item.Name[..1]).XY + new Vector2(0, 2));
        // Longer than the one-second wait before a win, so a win already under way would show
        // here.
        h.StepSeconds(1.5f);
        Assert.False(level.completed);
    }

    [Fact]
    public void The_last_thing_put_away_locks_the_room_and_wins_after_a_second()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        foreach (var item in level.items.Children.ToList())
            Carry(h, item, level.rootView.Require(item.Name[..1]).XY + new Vector2(0, 2));
        Assert.All(level.rootView.GetInChildren<TouchedItem>(), t => Assert.False(t.TouchEnabled));
        Assert.False(level.completed);
        h.StepSeconds(1);
        Assert.True(level.completed);
    }
}
