using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level8Tests
{
    private static Level8 Open(Headless h) => (Level8)h.Level!;

    /// <summary>Picks a piece up a little above its foot, carries it in finger-sized steps and lets go with its foot at a point.</summary>
    private static void Carry(Headless h, Node piece, Vector2 foot)
    {
        var from = piece.XY + new Vector2(0, 0.4f);
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, foot, i / 12f));
            h.Step();
        }
        h.StepSeconds(0.25f);
        h.Lift();
        h.Step();
    }

    private static Vector2 OnShelf(Level8 level, int area, float x) => new(x, level.hits[area - 1].bounds.Max.Y + 0.3f);

    [Theory]
    // Offsets of the piece's bounds from the shelf's: bottom below the shelf's bottom, left outside its left side.
    [InlineData(0.79f, 0f, true)]
    [InlineData(0.81f, 0f, false)]
    [InlineData(0.8f, 0f, false)]
    [InlineData(0f, 0.8f, true)]
    [InlineData(0f, 0.81f, false)]
    [InlineData(-3f, 0f, true)]
    public void A_shelf_takes_what_lies_within_reach_and_slides_it_wholly_on(float below, float outside, bool taken)
    {
        using var h = TestGame.Start(level: 14);
        var level = Open(h);
        var area = level.hits[1];
        var piece = level.items.Require("apple2").Need<TouchedItem>();
        var (min, max) = piece.touchedCol!.WorldBounds;
        var foot = piece.Node.Position;
        piece.Node.Position = foot + new Vector3(area.bounds.Min.X - outside - min.X, area.bounds.Min.Y - below - min.Y, 0);
        int count = level.dropCount;
        Assert.Equal(taken, area.CanAccept(piece, ref count));
        if (!taken)
            return;
        Assert.Same(area.view, piece.Node.Parent);
        h.StepSeconds(0.3f);
        var (nmin, nmax) = piece.touchedCol.WorldBounds;
        // Let go with its left side on or outside the shelf's, it ends with the two sides together.
        Assert.Equal(area.bounds.Min.X, nmin.X, 3);
        Assert.True(nmax.X <= area.bounds.Max.X + 0.001f);
        // Dropped high, it comes down onto the shelf's top; at or below the bottom, it ends on the bottom.
        float expected = below < 0 ? area.bounds.Max.Y : area.bounds.Min.Y;
        Assert.Equal(expected, nmin.Y, 3);
    }

    [Fact]
    public void The_tail_sweeps_the_jar_shelf_once_and_the_paw_gives_the_jar_back_at_the_end()
    {
        using var h = TestGame.Start(level: 14);
        var level = Open(h);
        var jars = new[] { "jam1", "honey1", "pickle1" }.Select(n => level.items.Require(n)).ToList();
        var apple = level.items.Require("apple2");
        Carry(h, apple, OnShelf(level, 2, 1));
        h.StepSeconds(2.5f);
        Assert.NotNull(level.stolenFood);
        for (int i = 0; i < 3; i++)
            Carry(h, jars[i], OnShelf(level, 1, -4.45f + 0.65f * i));
        Assert.True(level.tailTricked);
        Assert.True(level.tail.ActiveSelf);
        h.StepSeconds(2.5f);
        // Every jar under the tip went back to the floor; the fruit shelf kept its apple.
        Assert.All(jars, j => Assert.Same(level.items, j.Parent));
        Assert.All(jars, j => Assert.Equal(Level8.FloorY, j.Position.Y, 2));
        Assert.Same(level.hits[1].view, apple.Parent);
        Assert.False(level.tail.ActiveSelf);

        // Lifting a piece off its shelf makes it missing again.
        Carry(h, apple, new Vector2(0, -6));
        h.StepSeconds(1);
        Assert.Same(level.items, apple.Parent);

        var rest = level.items.Children.Where(c => c != level.stolenFood!.Node).ToList();
        var used = new int[4];
        float[][] slots = [[-4.45f, -3.8f, -3.15f], [0, 1.8f, 3.6f], [-4.35f, -3.5f, -2.65f], [-0.2f, 1.9f, 3.7f]];
        foreach (var piece in rest.OrderBy(c => c.XY.Y))
        {
            int n = piece.Name[^1] - '1';
            Carry(h, piece, OnShelf(level, n + 1, slots[n][used[n]++]));
            h.StepSeconds(0.3f);
        }
        Assert.True(level.hits[0].ChildCount == 3, "no second sweep");
        Assert.False(level.completed);
        h.StepSeconds(1.2f);
        Assert.Null(level.stolenFood);
        var berry = level.items.Require(Level8.StolenName);
        Assert.True(berry.Need<TouchedItem>().TouchEnabled);
        Carry(h, berry, OnShelf(level, 1, -2.5f));
        Assert.True(level.completed);
    }

    [Fact]
    public void A_missed_piece_falls_to_the_floor_and_can_be_caught_again()
    {
        using var h = TestGame.Start(level: 14);
        var level = Open(h);
        var tin = level.items.Require("beans3");
        // A tin let go over the fruit shelf is beyond its own shelf's right side.
        Carry(h, tin, new Vector2(4.4f, 6));
        Assert.Same(level.items, tin.Parent);
        h.StepSeconds(0.3f);
        Assert.True(tin.Position.Y < 6 && tin.Position.Y > Level8.FloorY);
        Carry(h, tin, OnShelf(level, 3, -3.5f));
        Assert.Same(level.hits[2].view, tin.Parent);
        h.StepSeconds(1);
        Assert.Equal(level.hits[2].bounds.Max.Y, tin.Position.Y, 2);
    }
}
