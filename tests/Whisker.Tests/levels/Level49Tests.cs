/*
 * Plays the cutlery drawer headlessly, from a refused drop to the win. A fork let go on a spoon
 * slot has to return home without being settled in a holder; then each item is carried to the slot
 * that bears its name. Carrying is done by Level48Tests.Carry, so a change to that gesture changes
 * this test too.
 */
using Whisker.Engine.Scene;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

/// <summary>The cutlery drawer runs the slot-group rules of the fridge (see Level48Tests) on its own scene.</summary>
public class Level49Tests
{
    /// <summary>The cutlery drawer is level 51.</summary>
    private const int LevelNumber = 51;

    [Fact]
    public void Each_kind_has_its_compartment_another_kind_is_refused_and_a_full_tray_wins()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var l = (Level49)h.Level!;
        var items = l.rootView.Require("items").Children.ToList();
        var groups = l.rootView.Require("ans").Children.ToList();
        Assert.Equal(4, groups.Count);
        Assert.All(groups, g => Assert.Equal(3, g.Children.Count));
        // Distinct counts a holder once even if several keys lead to it, so the slots add up to
        // exactly one for each item.
        Assert.Equal(items.Count, l.holders.Values.Distinct().Sum(hd => hd.holders.Count));

        var fork = items.First(i => i.Name == "fork1");
        var home = fork.Position;
        Level48Tests.Carry(h, fork, l.rootView.Require("ans/spoons/spoon2").XY);
        Assert.Equal(home, fork.Position);
        Assert.All(l.holders.Values, hd => Assert.DoesNotContain(fork, hd.settled));

        var slots = groups.SelectMany(g => g.Children).ToList();
        foreach (var item in items)
            Level48Tests.Carry(h, item, slots.First(s => s.Name == item.Name).XY);
        h.StepSeconds(1.1f);
        Assert.True(l.completed);
    }
}
