/*
 * Plays level 20 headlessly to pin down when a carried thing counts as settled and when the table
 * is won. Each test starts its own game, drags things with Carry, lets game time run in steps and
 * then reads settled and completed from the level. The win is decided by a look-over some time
 * after a drop, so the seconds stepped between a drop and a check are part of what is tested.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level10Tests
{
    private static Level10 Open(Headless h) => (Level10)h.Level!;

    private static Node Item(Level10 level, string name) => level.rootView.Require("items/" + name);

    /// <summary>
    /// The place shares its thing's name, so one name finds both the item and its target.
    /// </summary>
    private static Vector2 Place(Level10 level, string name) => level.rootView.Require("ans/" + name).XY;

    /// <summary>Takes a thing by its middle, carries it in finger-sized steps and lets go at a point.</summary>
    private static void Carry(Headless h, Node thing, Vector2 to, bool lift = true)
    {
        var from = thing.XY;
        h.Press(from);
        h.Step();
        // The last step has i / 10f equal to 1, so the finger ends exactly on the target and the
        // reach cases are not blurred by rounding.
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f));
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            h.Step();
        }
    }

    [Theory]
    [InlineData(0.75f, true)]
    [InlineData(0.85f, false)]
    [InlineData(1.5f, false)]
    public void A_thing_snaps_on_within_reach_and_a_miss_stays_tilted_where_it_fell(float off, bool snaps)
    {
        using var h = TestGame.Start(level: 20);
        var level = Open(h);
        var cup = Item(level, "cup");
        // The cases bracket the reach: 0.75 to the side still snaps, 0.85 already misses.
        var drop = Place(level, "cup") + new Vector2(off, 0);
        Carry(h, cup, drop);
        h.StepSeconds(1);
        Assert.Equal(snaps, level.settled["cup"]);
        Assert.InRange(Vector2.Distance(snaps ? Place(level, "cup") : drop, cup.XY), 0, 0.01f);
        Assert.Equal(1, cup.LocalScale.X, 3);
        // The tilt may go either way, so only its size of 10 is checked.
        if (!snaps)
            Assert.Equal(10, MathF.Abs(cup.LocalRotation), 1);
    }

    [Fact]
    public void A_thing_dropped_on_another_things_place_counts_for_nothing()
    {
        using var h = TestGame.Start(level: 20);
        var level = Open(h);
        var cup = Item(level, "cup");
        Carry(h, cup, Place(level, "plate"));
        h.StepSeconds(1);
        Assert.False(level.settled["cup"]);
        Assert.False(level.settled["plate"]);
        Assert.InRange(Vector2.Distance(Place(level, "plate"), cup.XY), 0, 0.01f);
    }

    [Fact]
    public void Taking_the_last_thing_back_up_before_the_look_over_keeps_the_table_open_and_the_win_comes_once()
    {
        using var h = TestGame.Start(level: 20);
        var level = Open(h);
        var names = level.settled.Keys.ToList();
        foreach (var name in names.Take(names.Count - 2))
            Carry(h, Item(level, name), Place(level, name));
        // Lets the look-overs of the earlier drops run out, so that only those of the last two are
        // pending below.
        h.StepSeconds(1);
        // The last two land within half a second of each other: two look-overs are pending.
        Carry(h, Item(level, names[^2]), Place(level, names[^2]));
        Carry(h, Item(level, names[^1]), Place(level, names[^1]));
        h.StepSeconds(0.1f);
        var last = Item(level, names[^1]);
        // Held without a lift, the thing is off its place when both pending look-overs come due.
        Carry(h, last, last.XY + new Vector2(0, 2.5f), lift: false);
        h.StepSeconds(1);
        Assert.False(level.completed);
        Assert.True(last.Need<Game.Gameplay.TouchedItem>().TouchEnabled);
        h.Lift();
        h.Step();
        Carry(h, last, Place(level, names[^1]));
        // The win is bracketed: not yet 0.2 s after the final drop, but there by 0.6 s.
        h.StepSeconds(0.2f);
        Assert.False(level.completed);
        h.StepSeconds(0.4f);
        Assert.True(level.completed);
        Assert.All(level.dict.Keys, item => Assert.False(item.TouchEnabled));
    }
}
