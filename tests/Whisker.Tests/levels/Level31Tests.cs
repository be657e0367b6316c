/*
 * Checks the potting shelf level, where things go back to their own places and a cat then knocks
 * two pots off before the level can be won. The configs map gives a thing's target place and
 * shadow, while settled runs the other way, from a place to the thing on it or null. PutAllBack
 * fills the shelf and so sets off the trick; only after it has played out can the two pots be
 * carried back for the win. Open waits for the shelf to appear, since touches are not heard
 * earlier.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level31Tests
{
    /// <summary>The potting shelf is level 35.</summary>
    private const int LevelNumber = 35;

    private static (Headless H, Level31 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        h.StepSeconds(0.6f); // the shelf pops up, then the fingers are heard
        return (h, (Level31)h.Level!);
    }

    private static Node Place(Level31 level, Node item) => level.configs[item].target;

    private static void Carry(Headless h, Node item, Vector2 to)
    {
        // Grips the middle of the collider, which need not be the node's origin, so the press
        // lands on the thing itself. The path then takes twelve frames, and the wait after the
        // lift gives the drop time to settle.
        var from = item.Need<Collider>().WorldCenter;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.3f);
    }

    private static void PutAllBack(Headless h, Level31 level)
    {
        foreach (var item in level.configs.Keys)
            if (Vector2.Distance(item.XY, Place(level, item).XY) > 0.01f)
                Carry(h, item, Place(level, item).XY);
    }

    /// <summary>
    /// The offsets stand on both sides of a reach of one unit: from 0.99 the twine snaps onto its
    /// place, from 1.02 it stays where it was let go.
    /// </summary>
    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.02f, false)]
    public void A_thing_goes_onto_its_place_only_from_under_a_unit_away(float off, bool settles)
    {
        var (h, level) = Open();
        using var _ = h;
        var twine = level.rootView.Require("items/huayuan1_8");
        var place = Place(level, twine);
        Carry(h, twine, place.XY + new Vector2(off, 0));
        Assert.Equal(settles ? twine : null, level.settled[place]);
        // The shadow belongs to a loose thing, so it must be on exactly when the twine did not
        // settle.
        Assert.Equal(!settles, level.configs[twine].shadow.ActiveSelf);
        if (!settles)
            Assert.Equal(place.XY.X + off, twine.XY.X, 2);
    }

    [Fact]
    public void A_thing_on_another_things_place_stays_and_lifting_a_placed_thing_empties_its_place()
    {
        var (h, level) = Open();
        using var _ = h;
        var (gloves, crate) = (level.rootView.Require("items/huayuan1_6"), level.rootView.Require("items/huayuan1_12"));
        Carry(h, gloves, Place(level, crate).XY);
        Assert.All(level.settled.Values, Assert.Null);
        Assert.True(level.configs[gloves].shadow.ActiveSelf);

        // Moves the crate elsewhere first, then onto its own place while the gloves still lie
        // there. A loose thing must not block the rightful one.
        Carry(h, crate, Place(level, gloves).XY + new Vector2(0, 3));
        Carry(h, crate, Place(level, crate).XY);
        Assert.Same(crate, level.settled[Place(level, crate)]);
        Carry(h, crate, new Vector2(0, -5));
        Assert.Null(level.settled[Place(level, crate)]);
        Assert.True(level.configs[crate].shadow.ActiveSelf);
    }

    [Fact]
    public void Two_taps_on_the_tail_only_sound_the_third_sends_it_off_and_the_trick_brings_it_back()
    {
        var (h, level) = Open();
        using var _ = h;
        var tail = level.tail;
        var weiba = tail.Require("weiba").Need<Collider>();
        float home = tail.Position.X;
        for (int tap = 1; tap <= 3; tap++)
        {
            h.TapAt(h.Screen(weiba.WorldCenter));
            h.StepSeconds(0.1f);
            Assert.Equal(tap, level.catTouched);
            // The tail's collider stays on for the first two taps and goes off with the third, so
            // no fourth tap can reach it while it slides away.
            Assert.Equal(tap < 3, weiba.Enabled);
            if (tap < 3)
                Assert.Equal(home, tail.Position.X, 3);
        }
        h.StepSeconds(0.6f);
        Assert.Equal(Level31.ShooX, tail.Position.X, 2);

        // Filling the shelf starts the trick even though the tail was sent off before, and that
        // brings it back to TrickX.
        PutAllBack(h, level);
        Assert.True(level.catTricked);
        h.StepSeconds(0.35f);
        Assert.Equal(Level31.TrickX, tail.Position.X, 2);
    }

    [Fact]
    public void The_trick_flicks_the_two_pots_plainly_off_their_places_and_putting_them_back_wins()
    {
        var (h, level) = Open();
        using var _ = h;
        PutAllBack(h, level);
        Assert.True(level.catTricked);
        Assert.False(level.completed);
        var big = level.rootView.Require("items/" + Level31.BigPot);
        var small = level.rootView.Require("items/" + Level31.SmallPot);

        // A finger that goes down during the trick takes nothing.
        h.StepSeconds(0.5f);
        // Uses finger 1 and presses on another thing half a second into the trick. It stays down
        // for the rest of it, to show that a held finger does not pick anything up late either.
        h.Press(level.rootView.Require("items/huayuan1_2").XY, 1);
        h.StepSeconds(1.2f);
        Assert.Equal(0, level.dragedItems.Count);
        h.Lift(1);
        h.Step();

        Assert.Equal(Level31.BigPotY, big.XY.Y, 2);
        Assert.Equal(Level31.SmallPotY, small.XY.Y, 2);
        foreach (var pot in new[] { big, small })
        {
            // More than twice the snap reach away, so neither pot can count as placed by mistake
            // and both must really be carried back.
            Assert.True(Vector2.Distance(pot.XY, Place(level, pot).XY) > 2 * Level31.SnapReach, "plainly off its place");
            Assert.Null(level.settled[Place(level, pot)]);
            // Unlike a thing dropped by the player, a pot knocked off by the cat lies without its
            // shadow.
            Assert.False(level.configs[pot].shadow.ActiveSelf);
        }
        Assert.False(level.tail.ActiveSelf);
        // The six other places must keep their things, since the trick empties only those of the
        // two pots.
        Assert.Equal(6, level.settled.Values.Count(v => v != null));

        Carry(h, big, Place(level, big).XY);
        // One pot back is not enough. The win needs the second one too, and this time no new trick
        // comes in between.
        Assert.False(level.completed);
        Carry(h, small, Place(level, small).XY);
        Assert.True(level.completed);
    }
}
