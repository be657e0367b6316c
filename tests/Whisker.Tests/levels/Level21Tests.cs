/*
 * Plays the mirror level in a headless game: a cloth wipes smears off the glass while a cat's paw
 * peeks in and, once the cloth has been taken, slaps a print onto it. Progress is read from
 * printIdx, from step, which goes from 1 to 2 when the mirror is clean, and from the count of
 * opaque texels left on the paint surface. WipeRows merely moves the finger, so TakeCloth has to
 * come first and the finger must stay down. After the clean the tests follow the cloth's return,
 * the cat's landing and the win.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level21Tests
{
    /// <summary>The mirror is level 30.</summary>
    private const int LevelNumber = 30;

    private static Level21 Open(Whisker.Game.Host.Headless h) => (Level21)h.Level!;

    private static Node Cloth(Level21 level) => level.rootView.Require("t1/cloth");

    /// <summary>The glass, less a margin, in world units.</summary>
    private static (Vector2 Min, Vector2 Max) Glass(Level21 level)
    {
        var smears = level.rootView.Require("mirror/prints");
        var (lo, hi) = smears.Need<SpriteRenderer>().LocalBounds!.Value;
        // The sprite's local bounds are shifted by the node's position and drawn in by 0.2 on each
        // side, which keeps the sweep off the very edge.
        return (smears.XY + lo + new Vector2(0.2f), smears.XY + hi - new Vector2(0.2f));
    }

    /// <summary>The finger, holding the cloth, wipes rows over the glass, skipping a patch when one is given.</summary>
    private static void WipeRows(Whisker.Game.Host.Headless h, Level21 level, (Vector2 Centre, float Radius)? skip = null)
    {
        var (min, max) = Glass(level);
        bool right = true;
        // Rows lie 0.45 apart from top to bottom and alternate in direction, so the cloth never
        // has to jump back across the glass between rows.
        for (float y = max.Y; y >= min.Y; y -= 0.45f)
        {
            for (float x = min.X; x <= max.X; x += 0.45f)
            {
                // On a leftward row x is mirrored: with a glass from -2 to 2, the first x of -2
                // becomes 2.
                var at = new Vector2(right ? x : min.X + max.X - x, y);
                if (skip is { } s && Vector2.Distance(at, s.Centre) < s.Radius)
                    continue;
                // The cloth wipes at a height offset from the finger, so the finger goes lower or
                // higher by that much to bring the wiping point onto the row.
                h.MoveTo(at - new Vector2(0, Level21.WipeOffset.Y));
                h.Step();
            }
            right = !right;
        }
    }

    private static void TakeCloth(Whisker.Game.Host.Headless h, Level21 level)
    {
        h.Press(Cloth(level).XY);
        h.Step();
    }

    /// <summary>Steps until the paw's slap is over (the print is on the glass), at most some seconds.</summary>
    private static void UntilSlapped(Whisker.Game.Host.Headless h, Level21 level, float seconds = 20)
    {
        // Returns at once if the print is already there. Running out of time ends the loop too,
        // and the assertion then reports the missing slap.
        for (float t = 0; t < seconds && level.printIdx == 0; t += 0.1f)
            h.StepSeconds(0.1f);
        Assert.Equal(1, level.printIdx);
    }

    [Fact]
    public void The_paw_keeps_peeking_until_the_cloth_is_taken_then_its_next_visit_slaps_and_it_goes_for_good()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var paw = level.zhuaTf;
        var heights = new List<float>();
        var sides = new HashSet<float>();
        for (float t = 0; t < 40; t += 0.1f)
        {
            h.StepSeconds(0.1f);
            // The exact comparison is deliberate: it picks samples with the paw resting at its
            // stop on either side and leaves out those where it is sliding.
            if (paw.ActiveSelf && MathF.Abs(paw.Position.X) == Level21.PawStopX)
            {
                heights.Add(paw.Position.Y);
                sides.Add(paw.LocalScale.X);
            }
        }
        Assert.Equal(0, level.printIdx);
        Assert.All(heights, y => Assert.InRange(y, Level21.PawLowY, Level21.PawHighY));
        // The scale's sign tells which side the paw came from, so two values mean it used both.
        Assert.Equal(2, sides.Count);
        Assert.True(heights.Distinct().Count() > 3, "the paw came back at only a few heights");

        TakeCloth(h, level);
        Assert.True(level.needShowTrick);
        // Let go at once, which shows that having taken the cloth is enough to arm the slap; it
        // need not be held or wiped with.
        h.Lift();
        UntilSlapped(h, level);
        h.StepSeconds(0.5f);
        Assert.Equal(Level21.GoneX, MathF.Abs(paw.Position.X), 2);
        // Long enough for further visits, had the paw not gone for good. The absolute value allows
        // for leaving on either side.
        h.StepSeconds(10);
        Assert.Equal(Level21.GoneX, MathF.Abs(paw.Position.X), 2);
        Assert.Equal(1, level.printIdx);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_print_lands_on_the_glass_where_the_pad_is_and_must_be_wiped_before_the_mirror_counts_as_clean(int seed)
    {
        using var h = TestGame.Start(seed: seed, level: LevelNumber);
        var level = Open(h);
        var pad = Vector2.Zero;
        var slapSide = 0f;
        // Subscribed before the slap, because the pad's position is needed at the moment of the
        // stamp; afterwards the animation moves the bone on.
        level.zhuaAnim.Event += (entry, e) =>
        {
            if (e.Name != Level21.StampEvent)
                return;
            pad = level.zhuaAnim.BoneWorld(level.zhuaBone);
            slapSide = level.zhuaTf.LocalScale.X;
        };
        // Taken before any wiping, as the shares below are measured against the full amount of
        // smears.
        int total = level.paintAndErase!.Surface.OpaqueTexels;
        TakeCloth(h, level);
        WipeRows(h, level);
        Assert.Equal(0, level.printIdx);
        Assert.True(level.paintAndErase.Surface.OpaqueTexels < 0.05f * total, "one pass should wipe past the mark");
        // Less than 5 percent is left, yet the mirror does not count as clean, because the print
        // has still to come.
        Assert.False(level.mirror.Require("stars").ActiveSelf);
        // The finger rests from here until the slap, so the growth in texels afterwards is the
        // print alone.
        int before = level.paintAndErase.Surface.OpaqueTexels;

        UntilSlapped(h, level);
        var (min, max) = Glass(level);
        Assert.InRange(pad.X, min.X + 0.6f, max.X - 0.6f);
        Assert.InRange(pad.Y, min.Y, max.Y);
        // From the left the pad reaches right of the paw's shoulder; from the right, left of it.
        Assert.Equal(slapSide, MathF.Sign(pad.X - level.zhuaTf.Position.X));
        // The print alone is more than the share that may stay: with all else clean it still has to go.
        int print = level.paintAndErase.Surface.OpaqueTexels - before;
        Assert.True(print > 0.05f * total, $"the print is {print} texels of {total}");
        Assert.Equal(1, level.step);

        WipeRows(h, level);
        Assert.True(level.mirror.Require("stars").ActiveSelf);
        Assert.Equal(2, level.step);
        // The surface is released once the mirror is clean, so its texels can no longer be read
        // after this point.
        Assert.Null(level.paintAndErase);
        h.Lift();
    }

    [Theory]
    [InlineData(1, Level21.PawLowY)]
    [InlineData(1, Level21.PawHighY)]
    [InlineData(-1, Level21.PawLowY)]
    [InlineData(-1, Level21.PawHighY)]
    public void From_either_side_at_the_lowest_and_highest_visit_the_slap_lands_on_the_glass(float side, float y)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // Before the paw's first visit, set it where a slap from this side and height starts, and slap.
        var paw = level.zhuaTf;
        paw.SetActive(true);
        paw.LocalScale = new Vector2(side, 1);
        // A side of 1 puts the paw left of the middle, facing right, and -1 mirrors it. Its depth
        // is kept.
        paw.Position = new Vector3(-side * Level21.SlapX, y, paw.Position.Z);
        var at = (Vector2?)null;
        var slap = level.zhuaAnim.SetClip(0, Level21.SlapClip, false);
        // Other events keep the earlier value, so one that follows the stamp does not wipe out the
        // recorded point.
        slap.Event += (_, e) => at = e.Name == Level21.StampEvent ? level.zhuaAnim.BoneWorld(level.zhuaBone) : at;
        h.StepSeconds(0.6f);
        Assert.NotNull(at);
        var (min, max) = Glass(level);
        // The print is two units across: its middle keeps a unit inside the glass on the sides, and most of it
        // stays on the glass at the top and the bottom.
        Assert.InRange(at!.Value.X, min.X + 1, max.X - 1);
        Assert.InRange(at.Value.Y, min.Y + 0.5f, max.Y - 0.2f);
    }

    [Fact]
    public void Clean_the_cloth_goes_home_the_cat_lands_on_the_frame_and_the_level_is_won_3_4_seconds_later()
    {
        foreach (var screen in new[] { TestGame.Phone, new Vector2(1080, 2400) })
        {
            // Declared inside the loop, so each game is disposed before the one for the next
            // screen shape starts.
            using var h = TestGame.Start(level: LevelNumber, screen: screen);
            var level = Open(h);
            TakeCloth(h, level);
            WipeRows(h, level);
            UntilSlapped(h, level);
            var cloth = level.rootView.Require("t1");
            var home = cloth.Position;
            // Further passes cover a print that one sweep does not fully remove; the loop stops as
            // soon as the level moves on from step 1.
            for (int pass = 0; pass < 4 && level.step == 1; pass++)
                WipeRows(h, level);
            Assert.Equal(2, level.step);
            h.StepSeconds(0.25f);
            // The finger has not been lifted yet, so it is the level that takes the cloth back,
            // not a release.
            Assert.True(Vector2.Distance(new Vector2(level.tools.Values.First().originPos.X, level.tools.Values.First().originPos.Y), cloth.XY) < 1e-3f);

            // The wipe loop dies down once the cloth no longer wipes.
            h.StepSeconds(0.2f);
            Assert.Equal(0, level.fxId);

            // Picked up again, the cloth is the wrong tool now: it is dragged about but wipes nothing.
            h.Lift();
            h.Step();
            TakeCloth(h, level);
            // Step 2 no longer wants the cloth. Moving it over the glass must therefore leave fxId
            // at zero, which means no wipe sound is running.
            Assert.False(level.isRightTool);
            h.MoveTo(new Vector2(0, -2));
            h.Step();
            Assert.Equal(0, level.fxId);
            h.Lift();

            h.StepSeconds(1.6f);
            var cat = level.rootView.Require("cat");
            Assert.True(cat.ActiveSelf);
            // The cat should have come to rest on the perch by now, before the win that the last
            // wait brings.
            Assert.Equal(level.rootView.Require("perch").Position.Y, cat.Position.Y, 2);
            Assert.False(level.completed);
            h.StepSeconds(2.0f);
            Assert.True(level.completed);
        }
    }

    [Fact]
    public void The_wipe_sound_plays_while_the_cloth_moves_and_stops_soon_after_it_rests()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        TakeCloth(h, level);
        var (min, max) = Glass(level);
        h.MoveTo(new Vector2(min.X, max.Y - 1.55f));
        h.Step();
        // The first move brings the cloth to the glass's edge and this one draws it across, which
        // is what starts the sound.
        h.MoveTo(new Vector2(min.X + 1, max.Y - 1.55f));
        h.Step();
        int first = level.fxId;
        Assert.NotEqual(0, first);
        Assert.True(AudioManager.Instance.Playing.ContainsKey(first));
        h.StepSeconds(0.25f);
        // Still the same id after 0.25 seconds of rest, so a short pause neither ends nor restarts
        // the sound. By 0.4 seconds in all it must be gone, both from the level and from the
        // manager.
        Assert.Equal(first, level.fxId);
        h.StepSeconds(0.15f);
        Assert.Equal(0, level.fxId);
        Assert.False(AudioManager.Instance.Playing.ContainsKey(first));
        h.MoveTo(new Vector2(min.X + 2, max.Y - 1.55f));
        h.Step();
        // Movement after the silence has to start the sound anew.
        Assert.NotEqual(0, level.fxId);
        h.Lift();
    }
}
