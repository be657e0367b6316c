using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level53Tests
{
    private const int Played = 53;

    /// <summary>Picks a garment up, carries it in finger-sized steps and lets it go, then lets the motions end.</summary>
    private static void Carry(Headless h, Node item, Vector2 to)
    {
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

    private static (Level53 Level, List<Node> Items, List<Node> Places) Open(Headless h)
    {
        var level = (Level53)h.Level!;
        return (level, level.content.Require("items").Children.ToList(), level.content.Require("ans").Children.ToList());
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_garment_over_a_compartment_of_another_kind_tips_and_stays_and_one_inside_snaps_to_the_nearest_place()
    {
        using var h = TestGame.Start(level: Played);
        var (level, items, places) = Open(h);
        var sock = items[0];
        var vestPlace = places[6];
        float z = sock.Position.Z;
        Carry(h, sock, vestPlace.XY);
        Assert.Null(level.dict[sock].holder);
        Assert.True(Vector2.Distance(vestPlace.XY, sock.XY) < 1e-3f);
        Assert.Equal(10, MathF.Abs(sock.LocalRotation), 2);
        Assert.Equal(sock.Need<Whisker.Engine.Physics.Collider>().WorldBounds.Min.Y / 100 - Level53.MissLift, sock.Position.Z, 2);
        Assert.NotEqual(z, sock.Position.Z);
        // Between two places of its own compartment, nearer the upper one: that one takes it, at its own depth.
        var between = Vector2.Lerp(places[0].XY, places[1].XY, 0.6f);
        Carry(h, sock, between);
        Assert.Equal(1, level.dict[sock].idx);
        Assert.True(Vector3.Distance(places[1].Position, sock.Position) < 1e-3f);
        Assert.Equal(0, sock.LocalRotation, 2);
    }

    [Fact]
    public void A_garment_dropped_on_a_taken_place_sends_the_one_there_to_where_it_was_picked_up()
    {
        using var h = TestGame.Start(level: Played);
        var (level, items, places) = Open(h);
        Carry(h, items[0], places[0].XY);
        var second = items[1];
        var pickedAt = second.XY;
        Carry(h, second, places[0].XY);
        Assert.Same(second, level.dict[second].holder!.settled[0]);
        Assert.Null(level.dict[items[0]].holder);
        Assert.True(Vector2.Distance(pickedAt, items[0].XY) < 1e-3f);
        // Back onto the place it came from: taken again, nobody pushed out.
        Carry(h, second, places[0].XY);
        Assert.Same(second, level.dict[second].holder!.settled[0]);
        Assert.True(Vector2.Distance(pickedAt, items[0].XY) < 1e-3f);
    }

    [Fact]
    public void A_garment_pushed_out_onto_the_place_the_newcomer_left_fills_that_place_and_the_drawer_shuts()
    {
        using var h = TestGame.Start(level: Played);
        var (level, items, places) = Open(h);
        // A pink and a blue sock each in the other's compartment; the rest where they belong.
        int[] swapped = [0, 3, 2, 1, 4, 5, 6, 7, 8, 9, 10, 11];
        for (int i = 0; i < items.Count; i++)
            Carry(h, items[i], places[swapped[i]].XY);
        h.StepSeconds(1);
        Assert.False(items.Exists(i => !i.Need<TouchedItem>().TouchEnabled));
        // The pink one taken from the blue compartment onto the blue one: the blue one goes where the pink one was.
        var pink = items[1];
        var blue = items[3];
        var blues = level.dict[pink].holder!;
        Carry(h, pink, places[1].XY);
        Assert.Same(blues, level.dict[blue].holder);
        Assert.Equal(0, level.dict[blue].idx);
        Assert.Same(blue, blues.settled[0]);
        Assert.True(Vector3.Distance(places[3].Position, blue.Position) < 1e-3f);
        h.StepSeconds(Level53.LockSeconds + Level53.ShutSeconds + Level53.WinDelay + 0.1f);
        Assert.True(level.completed);
    }

    [Fact]
    public void Only_compartments_of_one_garment_each_shut_the_drawer_and_then_it_slides_away_behind_the_dresser()
    {
        using var h = TestGame.Start(level: Played);
        var (level, items, places) = Open(h);
        // Pink and blue socks swapped across the two sock compartments: every place is full, yet mixed.
        int[] mixed = [0, 1, 3, 2, 4, 5, 6, 7, 8, 9, 10, 11];
        for (int i = 0; i < items.Count; i++)
            Carry(h, items[i], places[mixed[i]].XY);
        h.StepSeconds(3);
        Assert.False(level.completed);
        Carry(h, items[2], places[2].XY);
        Carry(h, items[3], places[3].XY);
        Assert.True(items.TrueForAll(i => !i.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(Level53.LockSeconds + 0.05f);
        var mask = level.rootView.Require("dresser").Need<Mask>();
        Assert.All(level.content.GetInChildren<SpriteRenderer>(), s => Assert.True(s.OutsideMask && s.Mask == mask));
        Assert.False(level.completed);
        h.StepSeconds(Level53.ShutSeconds);
        Assert.Equal(Level53.ShutY, level.content.Position.Y, 3);
        Assert.True(level.completed);
    }
}
