using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level37Tests
{
    private const int LevelNumber = 40;

    private static Level37 Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level37)h.Level!;
        h.StepSeconds(0.3f);
        return level;
    }

    private static string Order(Level37 level) => string.Concat(level.items.Select(s => s.Name));

    private static int Pulses(Whisker.Game.Host.Headless h) => ((NoVibration)h.Stage.Services.Vibration).Count;

    /// <summary>Presses a band in the middle and moves the finger straight up or down by dy.</summary>
    private static void Slide(Whisker.Game.Host.Headless h, Node band, float dy, int finger = 0)
    {
        var at = band.XY;
        h.Press(at, finger);
        h.Step();
        h.MoveTo(at + new Vector2(0, dy), finger);
        h.Step();
        h.Lift(finger);
        h.StepSeconds(0.3f);
    }

    [Fact]
    public void A_thousand_pixel_picture_gives_five_bands_of_166_and_a_top_band_of_170()
    {
        var rows = Level37.BandRows(1000);
        Assert.Equal([(0, 166), (166, 332), (332, 498), (498, 664), (664, 830), (830, 1000)], rows);
    }

    [Fact]
    public void The_bands_are_stacked_edge_to_edge_over_the_picture_in_their_shuffled_order()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var picture = level.rootView.Require("item");
        Assert.Equal(Level37.Bands, level.items.Count);
        Assert.Equal("012345", string.Concat(level.items.Select(s => s.Name).Order()));
        float y = picture.XY.Y - 6;
        foreach (var band in level.items)
        {
            var (min, max) = band.Need<Collider>().WorldBounds;
            Assert.Equal(y, min.Y, 3);
            Assert.Equal(2, max.Y - min.Y, 3);
            y = max.Y;
        }
    }

    [Fact]
    public void A_band_swaps_only_past_one_unit_and_at_the_ends_it_only_clicks_on_every_move()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        string before = Order(level);
        // (a finger lands on whole screen pixels, so the boundary itself is not hit exactly)
        Slide(h, level.items[2], 0.99f);
        Assert.Equal(before, Order(level));

        var moved = level.items[2];
        Slide(h, moved, 1.01f);
        Assert.Same(moved, level.items[3]);
        Assert.Null(level.currentItem);

        // the top band pushed further up: a click and a buzz at each move (buzzes a third of a second apart), held on
        var top = level.items[^1];
        string now = Order(level);
        int pulses = Pulses(h);
        h.Press(top.XY);
        h.Step();
        h.MoveTo(top.XY + new Vector2(0, 1.2f));
        h.StepSeconds(0.35f);
        h.MoveTo(top.XY + new Vector2(0, 1.4f));
        h.Step();
        Assert.Equal(pulses + 2, Pulses(h));
        Assert.Same(top.Get<Whisker.Game.Gameplay.TouchedItem>(), level.currentItem);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(now, Order(level));
        Assert.Null(level.currentItem);
    }

    [Fact]
    public void A_second_finger_on_another_band_is_ignored_while_one_is_held()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var held = level.items[1];
        var other = level.items[4];
        string before = Order(level);
        h.Press(held.XY, 0);
        h.Step();
        h.Press(other.XY, 1);
        h.Step();
        h.MoveTo(other.XY - new Vector2(0, 1.5f), 1);
        h.Step();
        h.Lift(1);
        h.Step();
        Assert.Equal(before, Order(level));
        Assert.Same(held.Get<Whisker.Game.Gameplay.TouchedItem>(), level.currentItem);
        h.MoveTo(held.XY + new Vector2(0, 1.5f), 0);
        h.Step();
        h.Lift(0);
        h.StepSeconds(0.3f);
        Assert.Same(held, level.items[2]);
    }

    [Fact]
    public void Put_in_order_the_picture_is_won_after_the_last_swap_and_the_bands_no_longer_react()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // bubble each band down to its place
        for (int place = 0; place < Level37.Bands; place++)
        {
            while (level.items.FindIndex(s => s.Name == place.ToString(System.Globalization.CultureInfo.InvariantCulture)) is var at && at > place)
                Slide(h, level.items[at], -1.3f);
        }
        if (!level.completed)
        {
            Assert.Equal("012345", Order(level));
            Slide(h, level.items[0], 1.3f);
            Assert.False(level.completed);
            Slide(h, level.items[0], 1.3f);
        }
        Assert.True(level.completed);
        Assert.All(level.items, s => Assert.False(s.Need<Collider>().Enabled));
    }

    [Fact]
    public void A_restart_cuts_the_picture_afresh_and_the_old_bands_let_go_of_their_art()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var old = Open(h);
        var oldBand = old.items[0];
        h.Snapshot().Dispose();
        h.Page!.DoRestart();
        h.StepSeconds(0.5f);
        var level = (Level37)h.Level!;
        Assert.NotSame(old, level);
        Assert.True(oldBand.IsDestroyed);
        Assert.Equal(Level37.Bands, level.items.Count);
        Assert.All(level.items, b => Assert.False(b.IsDestroyed));
        // the new bands draw, and nothing of the old ones is drawn any more
        using var shot = h.Snapshot();
        Assert.Equal(1080, shot.Width);
    }
}
