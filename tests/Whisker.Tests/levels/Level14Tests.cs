/*
 * Plays the string of lights level headlessly: bulbs go into holders of their own shape, and a
 * full string lights up, plays a looping sound and wins after a delay. Names carry the shape in
 * their first letter, so r1 fits r2's holder but not one of the y or b kind. Tests read settled,
 * which maps each holder to its bulb or null. Carry keeps the finger down, while Plug also lifts
 * and waits for the bulb to click in.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level14Tests
{
    private const int LevelNumber = 24;

    private static void Carry(Whisker.Game.Host.Headless h, Node bulb, Vector2 to, int finger = 0)
    {
        var from = bulb.XY;
        h.Press(from, finger);
        h.Step();
        for (int i = 1; i <= 6; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 6f), finger);
            h.Step();
        }
    }

    private static void Plug(Whisker.Game.Host.Headless h, Node bulb, Node socket)
    {
        Carry(h, bulb, socket.XY);
        h.Lift();
        h.StepSeconds(0.3f);
    }

    /// <summary>
    /// Counts the playing sounds whose loops value is -1, which shows both a loop started twice and
    /// one left running.
    /// </summary>
    private static int Loops() => AudioManager.Instance.Playing.Values.Count(p => p.loops == -1);

    [Theory]
    [InlineData("r1", "r1", 0.45f, true)]
    [InlineData("r1", "r1", 0.55f, false)]
    [InlineData("y2", "y1", 0.3f, true)]
    [InlineData("b1", "r1", 0, false)]
    public void A_bulb_clicks_into_a_holder_of_its_own_shape_within_half_a_unit(string bulbName, string socketName, float off, bool plugs)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level14)h.Level!;
        var bulb = level.lights.Require(bulbName);
        var socket = level.ans.Require(socketName);
        var home = bulb.Position;
        Carry(h, bulb, socket.XY + new Vector2(off, 0));
        h.Lift();
        h.StepSeconds(0.4f);
        // An empty holder stays in settled with null, so the lookup works after a miss as well.
        Assert.Equal(plugs ? bulb : null, level.settled[socket]);
        Assert.Equal(plugs ? socket.XY : new Vector2(home.X, home.Y), bulb.XY);
    }

    [Fact]
    public void A_bulb_pushed_into_a_taken_holder_sends_the_first_home_and_pulling_one_out_frees_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level14)h.Level!;
        var socket = level.ans.Require("r1");
        var first = level.lights.Require("r1");
        var second = level.lights.Require("r2");
        // Read before the bulb is plugged, since Position changes with the carry.
        var home = first.Position;
        Plug(h, first, socket);
        Plug(h, second, socket);
        h.StepSeconds(0.2f);
        Assert.Equal(second, level.settled[socket]);
        // Compares the whole position, depth included, not only the place on the screen.
        Assert.Equal(home, first.Position);

        h.Press(second.XY);
        h.Step();
        Assert.Null(level.settled[socket]);
        h.Lift();
    }

    [Fact]
    public void Two_last_bulbs_plugged_together_light_the_string_once_win_after_three_seconds_and_stop_on_leaving()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level14)h.Level!;
        var free = level.ans.Children.ToList();
        var bulbs = level.lights.Children.ToList();
        // Gives each bulb the first free holder with its letter and takes that holder off the
        // list, so no two share one. ToList makes this run just once; going through the query
        // again would find the holders already gone.
        var pairs = bulbs.Select(b =>
        {
            var s = free.First(x => x.Name[0] == b.Name[0]);
            free.Remove(s);
            return (Bulb: b, Socket: s);
        }).ToList();
        foreach (var (bulb, socket) in pairs.Take(pairs.Count - 2))
            Plug(h, bulb, socket);

        var (a, sa) = pairs[^2];
        var (b, sb) = pairs[^1];
        // Both bulbs are held over their holders, and the fingers lift with no step in between, so
        // both plugs end together.
        Carry(h, a, sa.XY, 0);
        Carry(h, b, sb.XY, 1);
        h.Lift(0);
        h.Lift(1);
        h.StepSeconds(0.35f);
        Assert.True(level.lit);
        // Two plugs completed the string, but it may be lit only once, so one loop plays.
        Assert.Equal(1, Loops());
        Assert.All(bulbs, x => Assert.False(x.Need<TouchedItem>().TouchEnabled));

        // lit 0.3 s after the plugs, won 3 s after that
        h.StepSeconds(2.85f);
        // 0.35 + 2.85 = 3.2 s after the lifts, just short of the 3.3 s at which the win is due;
        // the next wait reaches 3.4 s.
        Assert.False(level.completed);
        h.StepSeconds(0.2f);
        Assert.True(level.completed);
        Assert.Equal(1, Loops());
        // the chase has moved the lights on from their own pictures
        Assert.Contains(bulbs, x => x.Need<Whisker.Engine.Drawing.SpriteRenderer>().Sprite == level.lightSps[1]);

        h.Page!.DoFadeOut();
        h.StepSeconds(3);
        Assert.Equal(0, Loops());
        // Back to the lasting count, so the level has left no tick handler behind.
        Assert.Equal(Whisker.Dev.LevelChecks.LastingTickHandlers, GlobalData.TickHandlerCount);
    }
}
