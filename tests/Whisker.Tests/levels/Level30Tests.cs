/*
 * Tests the cabinet level, in which a thing fits any free place of its kind, the kind being the
 * first two letters of both names. The settled map leads from a thing to its holder, or to null
 * when it is loose, and the holder's target leads back to the thing, so tests check both ends of
 * the link. Open gives the level with its items and ans nodes, and the drags go through the game's
 * Carry. Extra waiting follows where a result comes after the drop, such as a settled pose or the
 * delayed win.
 */
using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level30Tests
{
    /// <summary>The cabinet is level 4.</summary>
    private const int LevelNumber = 4;

    private static (Level30 Level, Node Items, Node Places) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level30)h.Level!;
        return (level, level.rootView.Require("items"), level.rootView.Require("ans"));
    }


    /// <summary>
    /// Accepts a lean of 10 degrees to either side, since the sign is dropped before comparing.
    /// </summary>
    private static bool Tilted(Node n) => MathF.Abs(MathF.Abs(Angles.Delta(0, n.LocalRotation)) - 10) < 0.01f;

    [Fact]
    public void A_thing_dropped_by_a_place_of_another_kind_tips_and_stays_where_it_fell()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var soap = items.Require("sobar");
        var bottlePlace = places.Require("bo1").XY;
        // A soap ("so") is let go 0.2 beside a bottle place ("bo"). That is close, so it is the
        // kind and not the distance that keeps it from settling.
        h.Carry(soap, bottlePlace + new Vector2(0.2f, 0));
        Assert.Null(level.settled[soap]);
        Assert.Equal(bottlePlace.X + 0.2f, soap.XY.X, 2);
        Assert.Equal(bottlePlace.Y, soap.XY.Y, 2);
        Assert.True(Tilted(soap));
        // The scale must be back to the one stored for the drag, so no pick-up size is left on a
        // thing that was refused.
        Assert.Equal(soap.LocalScale, level.drags[soap].originScale);
    }

    [Fact]
    public void A_newcomer_pushes_the_occupant_out_loose_and_tilted_at_the_place()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var first = items.Require("bopump");
        var second = items.Require("booil");
        var place = places.Require("bo2").XY;
        h.Carry(first, place + new Vector2(0.3f, 0.2f));
        // Lets the first bottle come fully to rest, so that the second meets a settled occupant
        // and not one still moving.
        h.StepSeconds(0.8f);
        Assert.NotNull(level.settled[first]);
        Assert.Equal(place, first.XY);
        Assert.Equal(0, first.Position.Z);

        h.Carry(second, place + new Vector2(-0.5f, 0.5f));
        h.StepSeconds(0.8f);
        // Index 1 in the "bo" list is the holder for "bo2". Its link must point to the newcomer
        // while the old occupant's entry is cleared.
        Assert.Same(level.settled[second], level.holders["bo"][1]);
        Assert.Same(second, level.holders["bo"][1].target);
        Assert.Null(level.settled[first]);
        // The loser is not thrown aside: it keeps the exact position of the place and shows only
        // by its tilt and restored sorting order that it is loose. It must also stay touchable, or
        // the player could not move it away.
        Assert.Equal(place, first.XY);
        Assert.True(Tilted(first));
        Assert.Equal(level.drags[first].sortingOrder, first.Need<Whisker.Engine.Drawing.SpriteRenderer>().Order);
        Assert.True(first.Need<TouchedItem>().TouchEnabled);
    }

    [Fact]
    public void Lifting_a_settled_thing_frees_its_place_until_it_is_put_back()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var brush = items.Require("brhair");
        var place = places.Require("br3").XY;
        h.Carry(brush, place);
        h.StepSeconds(0.8f);
        var holder = level.settled[brush]!;
        Assert.Same(brush, holder.target);

        // Dropped far below the cabinet, the brush finds no place, so both ends of the link must
        // be empty.
        h.Carry(brush, new Vector2(0, -6));
        Assert.Null(level.settled[brush]);
        Assert.Null(holder.target);

        h.Carry(brush, place);
        Assert.Same(holder, level.settled[brush]);
    }

    [Fact]
    public void The_last_thing_still_settles_then_touch_goes_off_and_the_win_comes_a_second_later()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var things = items.Children.ToList();
        var free = places.Children.ToList();
        foreach (var thing in things)
        {
            // Takes the first unused place of the thing's kind. Removing it from the list keeps
            // the next thing of that kind from being dropped on the same place and pushing this
            // one out.
            var place = free.First(p => p.Name[..2] == thing.Name[..2]);
            free.Remove(place);
            h.Carry(thing, place.XY);
        }
        var last = things[^1];
        Assert.NotNull(level.settled[last]);
        // Touch is already off while the win is still pending, so nothing can be pulled out during
        // the delay.
        Assert.All(things, t => Assert.False(t.Need<TouchedItem>().TouchEnabled));
        Assert.False(level.completed);
        // These two waits bracket the win: not yet after half a second more, but reached 0.3
        // seconds later. A change to the delay or to the default wait in Carry would shift both
        // checks.
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        h.StepSeconds(0.3f);
        Assert.True(level.completed);
        Assert.Equal(0, Angles.Delta(0, last.LocalRotation), 2);
    }

    [Fact]
    public void Leaving_before_the_win_completes_nothing()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, items, places) = Open(h);
        var free = places.Children.ToList();
        foreach (var thing in items.Children.ToList())
        {
            var place = free.First(p => p.Name[..2] == thing.Name[..2]);
            free.Remove(place);
            h.Carry(thing, place.XY);
        }
        // The page is left after the last drop but before the delayed win. Three seconds is well
        // past that delay, so a win still pending would have shown by then.
        h.Page!.DoFadeOut();
        h.StepSeconds(3);
        Assert.False(level.completed);
    }
}
