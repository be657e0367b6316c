/*
 * Starts the headless game on level 40 and checks the picture puzzle that Level37 builds from six
 * horizontal bands. Its items list holds the bands from bottom to top, each named by the digit of
 * its right place, so the puzzle is solved when the names read 012345. Tests open the level, move
 * a finger through press, move and lift with frames stepped between, then read the list, the
 * colliders, the held item or the drawn pixels. Settling time matters, because a swap changes the
 * list at once while the band is still sliding.
 */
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
    /// <summary>
    /// The level number and the class number differ: level 40 is played by Level37, and the cast in
    /// Open throws if that pairing changes.
    /// </summary>
    private const int LevelNumber = 40;

    private static Level37 Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level37)h.Level!;
        h.StepSeconds(0.3f);
        return level;
    }

    /// <summary>
    /// Names are single digits, so character n of the result is the band at height n, counted from
    /// the bottom.
    /// </summary>
    private static string Order(Level37 level) => string.Concat(level.items.Select(s => s.Name));

    /// <summary>
    /// The count only means something as a difference, so take one reading before the action and
    /// one after.
    /// </summary>
    private static int Pulses(Whisker.Game.Host.Headless h) => ((NoVibration)h.Stage.Services.Vibration).Count;

    /// <summary>Presses a band in the middle and moves the finger straight up or down by dy.</summary>
    private static void Slide(Whisker.Game.Host.Headless h, Node band, float dy, int finger = 0)
    {
        // The start point is read once, before the press, so dy is measured from where the band
        // lay even if it moves under the finger.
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
        // 1000 / 6 is 166 in whole numbers; five bands end at 5 * 166 = 830, and the last takes
        // the remaining 170 rows so none is lost.
        var rows = Level37.BandRows(1000);
        Assert.Equal([(0, 166), (166, 332), (332, 498), (498, 664), (664, 830), (830, 1000)], rows);
    }

    [Fact]
    public void The_bands_are_stacked_edge_to_edge_over_the_picture_in_their_shuffled_order()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        Assert.Equal(Level37.Bands, level.items.Count);
        // Sorting takes the shuffle out, so this holds for any order but fails if a name is
        // missing or doubled.
        Assert.Equal("012345", string.Concat(level.items.Select(s => s.Name).Order()));
        AssertStacked(level);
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

        // Kept as a node, not an index, because the swap moves it from items[2] to items[3].
        var moved = level.items[2];
        Slide(h, moved, 1.01f);
        Assert.Same(moved, level.items[3]);
        Assert.Null(level.currentItem);

        // the top band pushed further up: a click and a buzz at each move (buzzes a third of a second apart), held on
        var top = level.items[^1];
        string now = Order(level);
        // Read after the slides above, so their buzzes stay out of the difference checked below.
        int pulses = Pulses(h);
        h.Press(top.XY);
        h.Step();
        h.MoveTo(top.XY + new Vector2(0, 1.2f));
        h.StepSeconds(0.35f);
        h.MoveTo(top.XY + new Vector2(0, 1.4f));
        h.Step();
        Assert.Equal(pulses + 2, Pulses(h));
        // With no neighbour to swap with, the band stays in the hand until the lift, after which
        // currentItem is null.
        Assert.Same(top.Get<Whisker.Game.Gameplay.TouchedItem>(), level.currentItem);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(now, Order(level));
        Assert.Null(level.currentItem);
    }

    /// <summary>The bands lie edge to edge over the picture, bottom to top in their list order.</summary>
    private static void AssertStacked(Level37 level)
    {
        // Six bands of 2 units make 12, so the bottom edge lies 6 under the picture's centre. Each
        // band's top then becomes the next one's expected bottom: -6 to -4, -4 to -2, and so on up
        // to 6.
        float y = level.rootView.Require("item").XY.Y - 6;
        foreach (var band in level.items)
        {
            var (min, max) = band.Need<Collider>().WorldBounds;
            Assert.Equal(y, min.Y, 3);
            Assert.Equal(2, max.Y - min.Y, 3);
            y = max.Y;
        }
    }

    [Fact]
    public void A_band_caught_again_while_it_slides_swaps_only_once_it_rests_and_the_bands_stay_edge_to_edge()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var band = level.items[2];
        var at = band.XY;
        h.Press(at);
        h.Step();
        h.MoveTo(at + new Vector2(0, 1.3f));
        h.Step();
        h.Lift();
        // Three frames are enough for the list to change but leave the band still sliding, which
        // the second grab needs.
        h.Step(3);
        Assert.Same(band, level.items[3]);
        // Caught again half way (by its top, where the band it passes does not lie) and pushed on up: it first
        // comes to rest, then swaps with the next one up.
        var grip = band.XY + new Vector2(0, 0.9f);
        h.Press(grip);
        h.Step();
        h.MoveTo(grip + new Vector2(0, 1.3f));
        h.Step();
        Assert.Same(band, level.items[3]);
        // Lets the slide finish with the finger still down; the next move is then the one that
        // swaps, from 3 to 4.
        h.StepSeconds(0.2f);
        h.MoveTo(grip + new Vector2(0, 1.4f));
        h.Step();
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Same(band, level.items[4]);
        AssertStacked(level);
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
        // A drag of 1.5 is past the one unit a swap takes, so an unchanged order shows the finger
        // was ignored, not that it moved too little.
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
            // Each slide lowers the band by one place, and the places below are already right.
            // From 201345, band 0 needs one slide to give 021345, then band 1 needs one to give
            // 012345.
            while (level.items.FindIndex(s => s.Name == place.ToString(System.Globalization.CultureInfo.InvariantCulture)) is var at && at > place)
                Slide(h, level.items[at], -1.3f);
        }
        // Reached when the shuffle came out already in order, since then no swap has been made to
        // win on. Sliding the bottom band up twice gives 102345 and then 012345 again, so the
        // second swap wins.
        if (!level.completed)
        {
            Assert.Equal("012345", Order(level));
            Slide(h, level.items[0], 1.3f);
            Assert.False(level.completed);
            Slide(h, level.items[0], 1.3f);
        }
        Assert.True(level.completed);
        Assert.All(level.items, s => Assert.False(s.Need<Collider>().Enabled));

        // Put together, the bands look like the picture drawn whole: no band's shadow lies across the one beneath.
        var picture = h.Level!.rootView.Require("item");
        var whole = picture.Need<Whisker.Engine.Drawing.SpriteRenderer>();
        // Must be taken before the bands are hidden and the whole picture's own renderer is
        // switched on for the second snapshot.
        using var banded = SkiaSharp.SKBitmap.FromImage(h.Snapshot());
        foreach (var strip in level.items)
            strip.SetActive(false);
        whole.Enabled = true;
        using var uncut = SkiaSharp.SKBitmap.FromImage(h.Snapshot());
        var cam = h.Stage.MainCamera!;
        var (lo, hi) = whole.WorldBounds!.Value;
        int x0 = (int)cam.WorldToScreen(lo, h.Stage.ScreenSize).X + 20, x1 = (int)cam.WorldToScreen(hi, h.Stage.ScreenSize).X - 20;
        // Starts at 1 because the bottom band has none beneath it.
        for (int k = 1; k < Level37.Bands; k++)
        {
            var (min, _) = level.items[k].Need<Collider>().WorldBounds;
            int seam = (int)cam.WorldToScreen(min, h.Stage.ScreenSize).Y;
            double sum = 0;
            int n = 0;
            // Pixel rows count downwards, so this covers 3 rows above the seam and 6 below it,
            // where a shadow would fall on the lower band.
            for (int y = seam - 3; y <= seam + 6; y++)
                for (int x = x0; x < x1; x++, n++)
                {
                    SkiaSharp.SKColor a = banded.GetPixel(x, y), b = uncut.GetPixel(x, y);
                    sum += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                }
            // The sum runs over three channels of n pixels, so sum / n / 3 is the mean difference
            // per channel on a scale of 0 to 255.
            Assert.True(sum / n / 3 < 3, $"the seam under band {k} differs by {sum / n / 3:0.0} from the whole picture");
        }
    }

    [Fact]
    public void A_restart_cuts_the_picture_afresh_and_the_old_bands_let_go_of_their_art()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var old = Open(h);
        var oldBand = old.items[0];
        var oldArt = oldBand.Need<OwnSprite>().Sprite;
        // Keyed by name because the new level shuffles again, and a band may come back at another
        // height.
        var drawn = old.items.ToDictionary(b => b.Name, b => Colours(h, b));
        h.Page!.DoRestart();
        h.StepSeconds(0.5f);
        var level = (Level37)h.Level!;
        Assert.NotSame(old, level);
        Assert.True(oldBand.IsDestroyed);
        // A SkiaSharp object's handle becomes zero when it is disposed, so this shows the old art
        // was released.
        Assert.Equal(IntPtr.Zero, oldArt.Picture.Handle);
        Assert.Equal(Level37.Bands, level.items.Count);
        Assert.All(level.items, b => Assert.False(b.IsDestroyed));
        // each new band draws, and draws the same part of the picture as the old band of its name did
        foreach (var b in level.items)
        {
            var colours = Colours(h, b);
            Assert.Equal(drawn[b.Name], colours);
            var art = b.Need<Whisker.Engine.Drawing.SpriteRenderer>();
            art.Enabled = false;
            // Hiding the band must change the colours; otherwise the match above could come from
            // something drawn behind it.
            Assert.NotEqual(colours, Colours(h, b));
            art.Enabled = true;
        }
    }

    /// <summary>The colours drawn at a few points of a band, away from its edges and their shadows.</summary>
    private static List<SkiaSharp.SKColor> Colours(Whisker.Game.Host.Headless h, Node band)
    {
        using var image = h.Snapshot();
        using var bmp = SkiaSharp.SKBitmap.FromImage(image);
        var list = new List<SkiaSharp.SKColor>();
        // Six points from the band's centre. The band reaches 1 unit up and down, so they keep at
        // least 0.5 from its upper and lower edges.
        foreach (var x in new[] { -2.5f, -0.5f, 1.5f })
        {
            foreach (var y in new[] { -0.5f, 0.4f })
            {
                var s = h.Stage.MainCamera!.WorldToScreen(band.XY + new Vector2(x, y), h.Stage.ScreenSize);
                list.Add(bmp.GetPixel((int)s.X, (int)s.Y));
            }
        }
        return list;
    }
}
