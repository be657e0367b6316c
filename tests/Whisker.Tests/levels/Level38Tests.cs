/*
 * Plays level 41 headless and checks how Level38 lets seven things be carried to their places on a
 * patio. The level's settled map goes from a place's name to the thing standing there, or null
 * when it is free, and most tests read their result from it. Open returns the running game with
 * the nodes the tests need, and each test takes over disposing it. Carry then does a whole drag
 * and waits for the landing, so the map and positions can be read straight after.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level38Tests
{
    /// <summary>The patio is level 41.</summary>
    private const int LevelNumber = 41;

    /// <summary>Opens the patio and waits until all seven things have flown in.</summary>
    private static (Whisker.Game.Host.Headless H, Level38 Level, Node Items, Node Places) Open(Vector2? screen = null)
    {
        var h = TestGame.Start(level: LevelNumber, screen: screen);
        h.StepSeconds(1.2f);
        var level = (Level38)h.Level!;
        return (h, level, level.rootView.Require("items"), level.rootView.Require("ans"));
    }

    /// <summary>A finger takes the thing where it lies and lets it go so that the thing itself ends at a point.</summary>
    private static void Carry(Whisker.Game.Host.Headless h, Node thing, Vector2 to)
    {
        var from = thing.XY;
        // A held thing rides above the finger by dragOffset.Y, so the finger aims that much lower
        // for the thing itself to end at the target.
        var finger = to - new Vector2(0, GlobalData.dragOffset.Y);
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, finger, i / 12f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.6f);
    }

    [Fact]
    public void Things_fly_in_to_where_the_scene_put_them()
    {
        var (h, level, items, _) = Open();
        using var _h = h;
        Assert.True(items.ActiveSelf);
        foreach (var thing in items.Children)
        {
            var home = level.originPos[thing.Name];
            Assert.Equal(home.X, thing.Position.X, 3);
            Assert.Equal(home.Y, thing.Position.Y, 3);
        }
    }

    [Fact]
    public void A_twin_goes_to_whichever_pot_place_is_within_reach_and_its_own_first()
    {
        var (h, level, items, places) = Open();
        using var _h = h;
        var pot = items.Require("pot_5");
        var twinPlace = places.Require("pot_6");
        // 1.4 from its twin's place (and far from its own): the twin's place takes it.
        Carry(h, pot, twinPlace.XY + new Vector2(1.4f, 0));
        // The key is the place and the value the thing, so pot_5 is found under pot_6 here.
        Assert.Same(pot, level.settled["pot_6"]);
        Assert.Null(level.settled["pot_5"]);
        Assert.Equal(twinPlace.XY, pot.XY);

        // Bring its own place within 1.4 of the twin's: within reach of both, its own wins.
        var ownPlace = places.Require("pot_5");
        // The places are now 1.4 apart and the pot is dropped midway, 0.7 from each, so distance
        // cannot decide and only the preference for its own place can.
        ownPlace.Position = new Vector3(twinPlace.XY + new Vector2(-1.4f, 0), 0);
        Carry(h, pot, twinPlace.XY + new Vector2(-0.7f, 0));
        Assert.Same(pot, level.settled["pot_5"]);
        // Picking the pot up again also freed the twin's place.
        Assert.Null(level.settled["pot_6"]);
    }

    [Fact]
    public void A_twin_dropped_where_its_twin_sits_knocks_it_down_to_the_paving()
    {
        var (h, level, items, places) = Open();
        using var _h = h;
        var first = items.Require("pot_6");
        var second = items.Require("pot_5");
        var place = places.Require("pot_6").XY;
        Carry(h, first, place);
        Assert.Same(first, level.settled["pot_6"]);
        Carry(h, second, place + new Vector2(0.3f, 0));
        Assert.Same(second, level.settled["pot_6"]);
        // The knocked-down pot keeps its x and drops until its collider's lower edge, not its
        // centre, is at FloorY.
        var (min, max) = first.Need<Collider>().WorldBounds;
        Assert.Equal(Level38.FloorY, min.Y, 2);
        Assert.Equal(place.X, first.XY.X, 3);
        Assert.DoesNotContain(first, level.settled.Values);
    }

    [Fact]
    public void A_thing_dropped_on_another_things_place_stays_where_it_was_let_go()
    {
        var (h, level, items, places) = Open();
        using var _h = h;
        var can = items.Require("can");
        var cushionPlace = places.Require("cushion").XY;
        Carry(h, can, cushionPlace);
        Assert.All(level.settled.Values, Assert.Null);
        // It neither snaps to the place nor flies home.
        Assert.Equal(cushionPlace.X, can.XY.X, 2);
        Assert.Equal(cushionPlace.Y, can.XY.Y, 2);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    public void A_thing_let_go_at_the_top_edge_comes_back_within_reach(int width, int height)
    {
        var (h, level, items, _) = Open(new Vector2(width, height));
        using var _h = h;
        var jug = items.Require("jug");
        // The finger at the very top of the screen: the jug rides above it, off the screen.
        var top = new Vector2(0.5f, GlobalData.halfWorldSize.Y - 0.05f);
        h.Press(jug.XY);
        h.Step();
        // The drag is written out because Carry aims the thing, while here the finger's own end
        // point matters.
        var from = jug.XY;
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, top, i / 12f));
            h.Step();
        }
        // Confirms that the jug really left the screen, without which the return below would prove
        // nothing.
        Assert.True(jug.XY.Y > GlobalData.halfWorldSize.Y);
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.Equal(GlobalData.halfWorldSize.Y - Level38.TopMargin, jug.XY.Y, 3);
        Assert.All(level.settled.Values, Assert.Null);
        // Within reach again: it can be taken and put on its table.
        Carry(h, jug, level.rootView.Require("ans/jug").XY);
        Assert.Same(jug, level.settled["jug"]);
    }

    [Fact]
    public void Lifting_a_placed_thing_frees_its_place_so_six_do_not_win_and_seven_do()
    {
        var (h, level, items, places) = Open();
        using var _h = h;
        var things = items.Children.ToList();
        var lantern = items.Require("lantern");
        Carry(h, lantern, places.Require("lantern").XY);
        Assert.Same(lantern, level.settled["lantern"]);
        // A point away from the lantern's place, so the lantern is put down without settling.
        Carry(h, lantern, new Vector2(0, -5));
        Assert.Null(level.settled["lantern"]);
        foreach (var thing in things.Where(t => t != lantern))
            Carry(h, thing, places.Require(thing.Name).XY);
        // Had the lantern's place stayed filled after the lift, these six would have completed the
        // level.
        Assert.False(level.completed);

        Carry(h, lantern, places.Require("lantern").XY);
        Assert.True(level.completed);

        // After the win the things no longer answer a finger.
        var spot = lantern.XY;
        Carry(h, lantern, new Vector2(0, -5));
        // Compared exactly, since a thing that ignores the finger must not move at all.
        Assert.Equal(spot, lantern.XY);
        Assert.Same(lantern, level.settled["lantern"]);
    }
}
