/*
 * Plays the three pictures, whose tiles a finger turns about their centres, and checks locking,
 * feedback, the change of picture and what is left after leaving. Turn circles a finger round a
 * tile, Straighten uses it to bring a tile upright, and TapAt sets an angle directly so that only
 * the release is judged. The level's items and dict follow the picture being played, so Tiles has
 * to be called again after a change. AudioManager.Instance and GlobalData are static and outlive a
 * single game, which is why the leaving tests look there for leftovers.
 */
using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level57Tests
{
    /// <summary>The level number that plays the three pictures.</summary>
    private const int Played = 8;

    private static Level57 Open(Headless h) => (Level57)h.Level!;

    /// <summary>
    /// Builds a new list of nodes, so a caller can keep walking it while the level moves on to
    /// another picture.
    /// </summary>
    private static List<Node> Tiles(Level57 level) => [.. level.items.Select(i => i.Node)];

    /// <summary>Grabs a tile 0.8 above its centre, circles the finger by an angle in 20-pixel steps.</summary>
    private static void Turn(Headless h, Node tile, float degrees, bool lift = true, int finger = 0)
    {
        var c = tile.XY;
        h.Press(c + new Vector2(0, 0.8f), finger);
        h.Step();
        // The arc length at a radius of 80 pixels, divided by 20 and rounded up: 90 degrees is
        // about 125.7 pixels and gives 7 steps. The minimum of 1 sends a move even for a turn of
        // zero.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees) * MathF.PI / 180 * 80 / 20));
        for (int i = 1; i <= steps; i++)
        {
            // Starts from 90 because the finger is pressed straight above the centre; positive
            // degrees run counterclockwise.
            float a = (90 + degrees * i / steps) * MathF.PI / 180;
            h.MoveTo(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f, finger);
            h.Step();
        }
        if (lift)
        {
            h.Lift(finger);
            h.Step();
        }
    }

    /// <summary>
    /// Delta gives the signed distance from upright and the minus turns the tile back by it, so a
    /// tile standing at 40 is turned by -40.
    /// </summary>
    private static void Straighten(Headless h, Node tile) => Turn(h, tile, -Angles.Delta(0, tile.LocalRotation));

    /// <summary>Taps a tile whose angle the test has set: judged at the release, no turn in between.</summary>
    private static void TapAt(Headless h, Node tile, float angle)
    {
        tile.LocalRotation = angle;
        h.Press(tile.XY + new Vector2(0, 0.5f));
        h.Step();
        h.Lift();
        h.Step();
    }

    [Fact]
    public void Tiles_start_turned_by_whole_degrees_never_near_upright()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            using var h = TestGame.Start(seed, level: Played);
            foreach (var tile in Tiles(Open(h)))
            {
                float a = tile.LocalRotation;
                // StartAngleEnd is exclusive; with whole degrees, the largest start angle is one
                // below it.
                Assert.InRange(a, Level57.StartAngleMin, Level57.StartAngleEnd - 1);
                Assert.Equal(MathF.Round(a), a);
            }
        }
    }

    /// <summary>
    /// The limit itself does not lock: 9.9 and 350.1 do, 10 and 350 do not. Whole turns are
    /// ignored, so 370 counts as 10 and stays loose, while 725 counts as 5 and locks.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(350.1f, true)]
    [InlineData(-5f, true)]
    [InlineData(10f, false)]
    [InlineData(350f, false)]
    [InlineData(370f, false)]
    [InlineData(725f, true)]
    public void A_tile_let_go_within_ten_degrees_locks_straight(float angle, bool locks)
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var tile = Tiles(level)[0];
        TapAt(h, tile, angle);
        h.StepSeconds(0.3f);
        var item = tile.Need<TouchedItem>();
        Assert.Equal(locks, level.dict[item].Completed);
        Assert.Equal(!locks, item.TouchEnabled);
        if (locks)
            Assert.Equal(0, Angles.Delta(0, tile.LocalRotation), 2);
        // One locked tile must not end the picture.
        Assert.Equal(1, level.picId);
    }

    [Fact]
    public void A_held_tile_does_not_grow_and_a_quick_turn_is_felt_while_slow_ones_are_not()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var tile = Tiles(level)[1];
        var pulses = (Whisker.Engine.Platform.NoVibration)h.Stage.Services.Vibration;
        var c = tile.XY;
        float before = tile.LocalRotation;
        // Puts the finger at an angle counted from the point above the centre and runs one step,
        // so the gap between two calls is the turn made within a single step.
        void FingerAt(float degrees)
        {
            float a = (90 + degrees) * MathF.PI / 180;
            h.MoveTo(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f);
            h.Step();
        }
        h.Press(c + new Vector2(0, 0.8f));
        h.Step();
        // Counted after the press, so that a pulse from the press itself is not taken for one from
        // turning.
        int pressed = pulses.Count;
        // Pulses are at least 0.3 s apart: wait that out before each kind of turn.
        h.StepSeconds(0.4f);
        // Eight moves of 5 degrees reach 40 without a pulse. The single jump of 25 that follows
        // must give exactly one, and together they make the 65 degrees checked at the end.
        for (int i = 1; i <= 8; i++)
            FingerAt(5 * i);
        Assert.Equal(pressed, pulses.Count);
        h.StepSeconds(0.4f);
        FingerAt(40 + 25);
        Assert.Equal(pressed + 1, pulses.Count);
        h.StepSeconds(0.3f);
        Assert.Equal(Vector2.One, tile.LocalScale);
        Assert.Equal(65, Angles.Delta(before, tile.LocalRotation), 1);
        h.Lift();
    }

    [Fact]
    public void The_turn_sound_follows_the_moves_and_stops_after_a_pause_with_the_finger_still_down()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var tile = Tiles(level)[0];
        var record = level.dict[tile.Need<TouchedItem>()];
        h.Press(tile.XY + new Vector2(0, 0.8f));
        h.Step();
        Assert.Equal(0, record.fxId);
        Turn(h, tile, 30, lift: false);
        Assert.True(record.fxId > 0);
        // The sound survives 0.5 s without a move and is gone after 0.8 s, so its time limit lies
        // between the two. The finger stays down throughout, so the release cannot be what stops
        // it.
        h.StepSeconds(0.5f);
        Assert.True(record.fxId > 0);
        h.StepSeconds(0.3f);
        Assert.Equal(0, record.fxId);
        Assert.False(AudioManager.Instance.AnyLooping);
        h.Lift();
    }

    [Fact]
    public void A_picture_ends_with_its_last_tile_shows_whole_and_gives_way_to_the_next()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var tiles = Tiles(level);
        // Out of order, with pauses between.
        foreach (var tile in tiles.Skip(1).Reverse())
        {
            Straighten(h, tile);
            h.StepSeconds(0.6f);
        }
        Assert.Equal(1, level.picId);
        Assert.True(level.rootView.Require("pic1").ActiveSelf);
        Straighten(h, tiles[0]);
        h.StepSeconds(0.3f);
        var whole = level.rootView.Require("p1");
        Assert.False(level.rootView.Require("pic1").ActiveSelf);
        Assert.True(whole.ActiveSelf);
        h.StepSeconds(1.2f);
        var next = level.rootView.Require("pic2");
        Assert.Equal(2, level.picId);
        Assert.Same(next, level.picView);
        // The finished picture has left past the right edge while the next one stands in the
        // middle.
        Assert.Equal(GlobalData.halfWorldSize.X + Level57.LeaveMargin, whole.Position.X, 2);
        Assert.Equal(0, next.Position.X, 2);
        Assert.All(level.items, i => Assert.True(i.TouchEnabled));
        // Equal counts show that the finished picture's tiles left no records behind in dict.
        Assert.Equal(level.items.Count, level.dict.Count);
    }

    [Fact]
    public void Two_fingers_on_the_last_tile_finish_the_picture_once()
    {
        using var h = TestGame.Start(level: Played);
        var level = Open(h);
        var tiles = Tiles(level);
        foreach (var tile in tiles.Skip(1))
            Straighten(h, tile);
        var last = tiles[0];
        // Within the ten degrees that lock, so either finger's release could finish the tile. A
        // picture ended twice would show as a picId beyond 2 or as "p2" already on view.
        last.LocalRotation = 4;
        h.Press(last.XY + new Vector2(0, 0.6f), 0);
        h.Press(last.XY + new Vector2(0.6f, 0), 1);
        h.Step();
        h.Lift(0);
        h.Step();
        h.Lift(1);
        h.Step();
        h.StepSeconds(2f);
        Assert.Equal(2, level.picId);
        Assert.True(level.rootView.Require("pic2").ActiveSelf);
        Assert.False(level.rootView.Require("p2").ActiveSelf);
    }

    [Fact]
    public void The_third_picture_wins_and_leaving_mid_turn_leaves_nothing_running()
    {
        using (var h = TestGame.Start(level: Played))
        {
            var level = Open(h);
            for (int id = 1; id <= 3; id++)
            {
                foreach (var tile in Tiles(level))
                    Straighten(h, tile);
                // The first two waits cover the whole picture's showing and the next one's
                // arrival, so that Tiles then returns the new tiles. The last is short enough to
                // end before the win, which comes within the following 0.8 s.
                h.StepSeconds(id < 3 ? 1.6f : 0.5f);
            }
            Assert.False(level.completed);
            h.StepSeconds(0.8f);
            Assert.True(level.completed);
            Assert.True(level.rootView.Require("p3").ActiveSelf);
        }
        using (var h = TestGame.Start(level: Played))
        {
            var level = Open(h);
            Turn(h, Tiles(level)[0], 50, lift: false);
            Assert.True(AudioManager.Instance.AnyLooping);
            // The game is left in the middle of a turn with the finger still down. The checks run
            // before h is disposed, so it is the fade-out that has to stop the sound and remove
            // the tick handlers.
            h.Page!.DoFadeOut();
            h.StepSeconds(2);
            Assert.False(AudioManager.Instance.AnyLooping);
            Assert.False(level.completed);
            Assert.Equal(Whisker.Dev.LevelChecks.LastingTickHandlers, GlobalData.TickHandlerCount);
        }
    }

    [Fact]
    public void Random_fingers_break_nothing()
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            using var h = TestGame.Start(seed, level: Played);
            var level = (Level57)h.Level!;
            // The same seed drives the game and the fingers, so a failing run can be repeated.
            h.RandomFingers(new Random(seed), 900);
            h.StepSeconds(1);
            Assert.InRange(level.picId, 1, 3);
            Assert.Equal(level.items.Count, level.dict.Count);
            h.Page!.DoFadeOut();
            h.StepSeconds(1);
            Assert.False(AudioManager.Instance.AnyLooping);
            Assert.Equal(Whisker.Dev.LevelChecks.LastingTickHandlers, GlobalData.TickHandlerCount);
        }
    }
}
