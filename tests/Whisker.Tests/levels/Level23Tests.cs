/*
 * Drags bath toys onto their outlines in a headless game and checks snapping, flying home, undoing
 * and the delayed win. Open waits out the pop-in and hands back the level with the two parent
 * nodes, under which a toy and its outline share a name. Tests move toys through the game's finger
 * input, then read the state from the toy's DragItem or from the level's completed flag, which
 * needs waiting time after the last snap.
 */
using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level23Tests
{
    /// <summary>The bath toys are level 32.</summary>
    private const int LevelNumber = 32;

    private static (Level23 Level, Node Toys, Node Outlines) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level23)h.Level!;
        // the toys pop in one by one
        h.StepSeconds(1.4f);
        return (level, level.rootView.Require("items"), level.rootView.Require("ans"));
    }


    /// <summary>
    /// Finds the drag record by its view node, since the tests hold nodes while the completed flag
    /// lives on the record. First throws if no record has that node.
    /// </summary>
    private static Level23.DragItem Item(Level23 level, Node toy) => level.dragedItems.Values.First(d => d.view == toy);

    [Theory]
    [InlineData(0.78f, true)]
    [InlineData(0.82f, false)]
    public void A_toy_snaps_only_strictly_within_reach_of_its_outline(float off, bool snaps)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, toys, outlines) = Open(h);
        var whale = toys.Require("whale");
        var home = whale.XY;
        var outline = outlines.Require("whale").XY;
        // The offset runs along x only, so it equals the distance: 0.78 must snap and 0.82 must
        // not, which puts the reach between them.
        h.Carry(whale, outline + new Vector2(off, 0));
        Assert.Equal(snaps, Item(level, whale).completed);
        var rest = snaps ? outline : home;
        Assert.Equal(rest.X, whale.XY.X, 3);
        Assert.Equal(rest.Y, whale.XY.Y, 3);
        Assert.Equal(1, whale.LocalScale.X, 3);
    }

    [Fact]
    public void A_toy_on_another_outline_flies_home_turned_as_it_lay()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, toys, outlines) = Open(h);
        var duck = toys.Require("duck");
        var (home, angle) = (duck.XY, duck.LocalRotation);
        h.Carry(duck, outlines.Require("boat").XY);
        Assert.False(Item(level, duck).completed);
        Assert.Equal(home, duck.XY);
        // The turn is compared as a difference of angles, which should be about zero, and not as
        // two raw values.
        Assert.Equal(0, Angles.Delta(angle, duck.LocalRotation), 2);
    }

    [Fact]
    public void The_win_comes_half_a_second_after_the_last_toy_snaps()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, toys, outlines) = Open(h);
        foreach (var toy in toys.Children.ToList())
            h.Carry(toy, outlines.Require(toy.Name).XY);
        // Carry has waited 0.3 s of the 0.5
        Assert.False(level.completed);
        // With the 0.3 s already waited this makes 0.55 s, just past the half second.
        h.StepSeconds(0.25f);
        Assert.True(level.completed);
    }

    [Fact]
    public void Lifting_a_snapped_toy_away_undoes_it_and_the_level_waits_for_it()
    {
        using var h2 = TestGame.Start(level: LevelNumber);
        var (level2, toys2, outlines2) = Open(h2);
        var list = toys2.Children.ToList();
        // With n toys, n - 1 are snapped here; taking the first away and then placing the last
        // leaves n - 1 again, so even a full second brings no win until the first is back.
        foreach (var toy in list.Take(list.Count - 1))
            h2.Carry(toy, outlines2.Require(toy.Name).XY);
        var frog = list[0];
        h2.Carry(frog, new Vector2(0, -1));
        Assert.False(Item(level2, frog).completed);
        h2.Carry(list[^1], outlines2.Require(list[^1].Name).XY);
        h2.StepSeconds(1);
        Assert.False(level2.completed);
        h2.Carry(frog, outlines2.Require(frog.Name).XY);
        h2.StepSeconds(0.6f);
        Assert.True(level2.completed);
    }

    [Fact]
    public void Touches_work_during_the_pop_in_on_toys_already_there()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level23)h.Level!;
        var duck = level.rootView.Require("items").Children[0];
        // Open is not used here because it would wait until the pop-in is over. At 0.35 s the
        // first child must already respond to a finger; it is paired with the first outline by
        // index, not by name.
        h.StepSeconds(0.35f);
        h.Carry(duck, level.rootView.Require("ans").Children[0].XY);
        Assert.True(Item(level, duck).completed);
    }
}
