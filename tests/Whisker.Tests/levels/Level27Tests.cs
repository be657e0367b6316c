/*
 * Drives the first-aid case level headlessly, checking when a carried thing settles upright, when
 * it stays loose and tilted, and how the win is timed. The tests start their own game, cast its
 * level to Level27 through Open, and move things with simulated drags. They look things up by name
 * in items and their target places by the same name in ans, then read the settled map, transforms
 * and sprite orders. Simulated time matters: a check after a drop depends on how long Carry
 * waited.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level27Tests
{
    /// <summary>The first-aid case is level 34.</summary>
    private const int LevelNumber = 34;

    private static Level27 Open(Headless h) => (Level27)h.Level!;

    private static void Carry(Headless h, Node thing, Vector2 to, float after = 0.6f) => h.Carry(thing, to, after);

    /// <summary>
    /// Matches by the end of the clip name, so a caller can pass just the id without the path
    /// before it. A playing entry with no clip compares as null and counts as no match.
    /// </summary>
    private static bool Playing(string id) => AudioManager.Instance.Playing.Values.Any(p => p.clip?.Name.EndsWith(id) == true);

    /// <summary>
    /// Takes the shortest turn from zero and drops its sign, so a tilt to either side compares
    /// equal.
    /// </summary>
    private static float Tilt(Node n) => MathF.Abs(Angles.Delta(0, n.LocalRotation));

    /// <summary>
    /// The two offsets bracket a reach of about 0.8: 0.79 above the place snaps the roll onto it,
    /// 0.81 leaves it at the drop point with the miss tilt.
    /// </summary>
    [Theory]
    [InlineData(0.79f, true)]
    [InlineData(0.81f, false)]
    public void A_thing_goes_in_upright_only_when_let_go_near_its_own_place(float off, bool settles)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var roll = level.items.Require("roll");
        var place = level.ans.Require("roll").XY;
        Carry(h, roll, place + new Vector2(0, off));
        Assert.Equal(settles, level.settled[roll]);
        if (settles)
        {
            Assert.Equal(place, roll.XY);
            Assert.Equal(Level27.SettledZ, roll.Position.Z);
            Assert.Equal(Level27.SettledOrder, roll.Need<SpriteRenderer>().Order);
            Assert.Equal(0, Tilt(roll), 2);
        }
        else
        {
            Assert.Equal(place.Y + off, roll.XY.Y, 2);
            Assert.Equal(Level27.MissTilt, Tilt(roll), 2);
            // A missed thing is sorted by the lower edge of its collider, so the expected order is
            // worked out from the same edge after the drop.
            GlobalData.CalcZAndOrder(new Vector3(0, roll.Need<Collider>().WorldBounds.Min.Y, 0), SortingStartDirection.Up, out _, out int order);
            Assert.Equal(order, roll.Need<SpriteRenderer>().Order);
        }
    }

    [Fact]
    public void A_settled_thing_lifted_is_loose_again_and_a_thing_on_another_things_place_stays_tilted()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var (jar, bottle) = (level.items.Require("jar"), level.items.Require("bottle"));
        var jarPlace = level.ans.Require("jar").XY;
        // The short wait leaves the settle sound still among the playing ones when it is checked
        // below.
        Carry(h, jar, jarPlace + new Vector2(0.3f, 0.3f), after: 0.05f);
        Assert.True(level.settled[jar]);
        Assert.True(Playing(Level27.SettledSound));
        h.StepSeconds(0.5f);
        Carry(h, jar, new Vector2(0, -4));
        Assert.False(level.settled[jar]);
        Assert.True(Vector2.Distance(new Vector2(0, -4), jar.XY) < 0.01f);

        Carry(h, bottle, jarPlace);
        Assert.False(level.settled[bottle]);
        Assert.True(Vector2.Distance(jarPlace, bottle.XY) < 0.01f);
        Assert.Equal(Level27.MissTilt, Tilt(bottle), 2);
    }

    [Fact]
    public void The_last_thing_settles_then_nothing_reacts_and_the_win_comes_a_second_later()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var things = level.settled.Keys.ToList();
        Assert.Equal(level.items.Children.Count, things.Count);
        foreach (var thing in things)
            Carry(h, thing, level.ans.Require(thing.Name).XY);
        Assert.All(things, t => Assert.True(level.settled[t]));
        Assert.All(things, t => Assert.False(t.Need<Collider>().Enabled));
        Assert.False(level.completed);
        var last = things[^1];
        // With the colliders off this drag must find nothing to pick up. Its own 0.6 second wait,
        // together with the half second after it, also carries the clock past the win delay.
        Carry(h, last, new Vector2(0, -5));
        Assert.Equal(level.ans.Require(last.Name).XY, last.XY);
        h.StepSeconds(0.5f);
        Assert.True(level.completed);
    }
}
