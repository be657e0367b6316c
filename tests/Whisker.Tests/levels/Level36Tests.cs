/*
 * Plays the fence level from the rubbish heap to the last stroke of paint. The level moves through
 * steps in a fixed order: the heap goes into the bin, then rails (h), uprights (v) and nails (n)
 * are fitted from a tray, and then the fence is painted. Later steps can only be reached through
 * the earlier ones, so tests call ClearHeap and Fit to get there. Several checks sit just before
 * and just after a delay or a distance limit, so the waits and offsets in them are exact on
 * purpose.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level36Tests
{
    private const int LevelNumber = 39;

    private static Level36 Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level36)h.Level!;
        h.StepSeconds(0.5f);
        return level;
    }

    /// <summary>
    /// Both points are world positions of the finger. There is no correction for a drag offset,
    /// because a piece gripped at its own position follows the finger and ends at the target.
    /// </summary>
    private static void Drag(Whisker.Game.Host.Headless h, Vector2 from, Vector2 to, int steps = 8)
    {
        h.Press(from);
        h.Step();
        for (int i = 1; i <= steps; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            h.Step();
        }
        h.Lift();
        h.Step();
    }

    private static Node Piece(Level36 level, string number) => level.rootView.Require($"step1/huayuan6_1_{number}");

    private static List<Node> Heap(Level36 level) => level.rootView.Require("step1").Children
        .Where(c => c.Name.StartsWith(Level36.RubbishPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>Throws the whole heap into the bin from the top down and waits for the tray to be ready.</summary>
    private static void ClearHeap(Whisker.Game.Host.Headless h, Level36 level)
    {
        var bin = level.rootView.Require("step1/dustbin").XY;
        // A covered piece cannot be lifted, so the pieces are taken from the highest drawing order
        // down. The sort reads all the orders before the first drag, so the changes made by
        // lifting do not disturb it.
        foreach (var piece in Heap(level).OrderByDescending(p => p.Need<SpriteRenderer>().Order))
        {
            Drag(h, piece.XY, bin);
            h.StepSeconds(0.3f);
        }
        // The tray is ready for parts once a checker is set, which happens some time after the
        // last piece is binned.
        h.RunUntil(() => level.currentChecker != null, 3);
        h.StepSeconds(0.3f);
    }

    private static Node Tray(Level36 level, string name) => level.rootView.Require($"step2/materials/{name}");

    private static Vector2 Place(Level36 level, string name) => level.rootView.Require($"step2/zhalan/outline/{name}").XY;

    /// <summary>Waits for the tray to come up with the parts, and puts them on their outlines.</summary>
    private static void Fit(Whisker.Game.Host.Headless h, Level36 level, string kind, int count)
    {
        h.StepSeconds(0.7f);
        for (int n = 1; n <= count; n++)
        {
            // A part in the tray and its outline on the fence share a name. The wait after each
            // part lets it settle and, after the last one, lets the level go on to its next step.
            Drag(h, Tray(level, $"{kind}{n}").XY, Place(level, $"{kind}{n}"));
            h.StepSeconds(0.4f);
        }
    }

    private static bool Playing(string id) =>
        AudioManager.Instance.Playing.Values.Any(p => p.clip?.Name.EndsWith(id, StringComparison.Ordinal) == true);

    [Fact]
    public void A_piece_under_others_shakes_until_each_one_on_it_has_been_picked_up_once_even_if_put_back()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var board = Piece(level, "03");
        var plank = Piece(level, "07");
        var boot = Piece(level, "08");
        var box = Piece(level, "05");

        // Presses without ever releasing, then waits long enough for a lift to show. A piece that
        // refuses keeps its drawing order and scale, while a lifted one gets HeldOrder.
        void TryLift(Node piece)
        {
            var touched = piece.Need<TouchedItem>();
            touched.OnTouchDown(piece.Position);
            h.StepSeconds(0.25f);
        }

        TryLift(board);
        Assert.Equal(3, board.Need<SpriteRenderer>().Order);
        Assert.Equal(Vector2.One, board.LocalScale);

        // the plank is picked up and dropped right where it was: it no longer holds the board down
        Drag(h, plank.XY, plank.XY + new Vector2(0.05f, 0));
        TryLift(board);
        Assert.Equal(3, board.Need<SpriteRenderer>().Order);
        // The boot is the second piece on the board. With the plank already picked up once, this
        // frees the board, and the boot goes back to its own order of 8 when released.
        Drag(h, boot.XY, boot.XY + new Vector2(1.5f, 2));
        Assert.Equal(8, boot.Need<SpriteRenderer>().Order);
        TryLift(board);
        Assert.Equal(Level36.HeldOrder, board.Need<SpriteRenderer>().Order);

        // One piece still lies on the box, so it refuses, and its list of dependencies keeps its
        // single entry.
        TryLift(box);
        Assert.Equal(5, box.Need<SpriteRenderer>().Order);
        Assert.Single(level.step1Dependencies["huayuan6_1_05"]);
    }

    [Fact]
    public void A_piece_counts_once_in_the_bin_and_one_let_go_elsewhere_stays_where_it_fell()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var leaves = Piece(level, "09");
        var spot = new Vector2(-3, 5);
        Drag(h, leaves.XY, spot);
        h.StepSeconds(0.3f);
        Assert.True(Vector2.Distance(spot, leaves.XY) < 0.01f);
        Assert.Equal(0, level.count);

        var bin = level.rootView.Require("step1/dustbin").XY;
        // dragged through the bin's mouth and out and in again
        h.Press(leaves.XY);
        h.Step();
        // Goes into the bin, out and in again while held, with two frames at each stop so that
        // every entry can be noticed. The piece must still count only once.
        foreach (var to in new[] { bin, bin + new Vector2(3, 3), bin })
        {
            h.MoveTo(to);
            h.Step(2);
        }
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.Equal(1, level.count);
        Assert.False(leaves.ActiveSelf);
        Assert.True(Playing(Level36.TrashSound));
    }

    /// <summary>
    /// Each pair brackets one reach: 1.0 for h, 0.9 for v and 0.8 for n. At exactly the limit a
    /// part is refused.
    /// </summary>
    [Theory]
    [InlineData("h", 0.99f, true)]
    [InlineData("h", 1.0f, false)]
    [InlineData("v", 0.89f, true)]
    [InlineData("v", 0.9f, false)]
    [InlineData("n", 0.79f, true)]
    [InlineData("n", 0.8f, false)]
    public void A_part_snaps_only_strictly_within_the_reach_of_its_kind(string kind, float distance, bool placed)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        ClearHeap(h, level);
        var checker = kind switch { "h" => level.hChecker, "v" => level.vChecker, _ => level.nChecker };
        // A part at x = 0 is chosen so that adding the distance and taking it off again loses
        // nothing to rounding, which matters right at the limit.
        var part = checker.items.First(p => p.ans.XY.X == 0);
        // A bare node is enough, since only its position is needed for the check. A match also
        // marks the part as completed.
        var thing = new Node("thing", null) { Position = new Vector3(part.ans.XY + new Vector2(distance, 0), 0) };
        Assert.Equal(placed, checker.Check(thing));
        Assert.Equal(placed, part.completed);
    }

    [Fact]
    public void A_rail_let_go_by_a_taken_place_with_no_free_one_near_goes_home_and_the_rails_step_ends_after_the_last()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        ClearHeap(h, level);
        var h1 = Tray(level, "h1");
        var h2 = Tray(level, "h2");
        var home = h2.XY;
        Drag(h, h1.XY, Place(level, "h1"));
        h.StepSeconds(0.4f);
        // The tray piece is hidden and its settled double on the fence appears in its stead.
        Assert.False(h1.ActiveSelf);
        Assert.True(level.rootView.Require("step2/zhalan/settled/h1").ActiveSelf);
        // 0.3 from the first rail's place is well within reach, but that place is taken, so the
        // second rail returns to where it started.
        Drag(h, h2.XY, Place(level, "h1") + new Vector2(0, 0.3f));
        h.StepSeconds(0.4f);
        Assert.True(Vector2.Distance(home, h2.XY) < 0.01f, $"{home} {h2.XY}");
        Assert.Equal(2, level.step);

        Drag(h, h2.XY, Place(level, "h2"));
        // The step is still 2 after a quarter of a second and 3 a tenth later, so the change
        // follows the last placing with a short delay.
        h.StepSeconds(0.25f);
        Assert.Equal(2, level.step);
        h.StepSeconds(0.1f);
        Assert.Equal(3, level.step);
        Assert.True(Tray(level, "v1").ActiveSelf);
    }

    [Fact]
    public void The_last_two_nails_placed_within_the_wait_end_the_nails_step_once_and_the_fence_can_still_be_painted()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        ClearHeap(h, level);
        Fit(h, level, "h", 2);
        Fit(h, level, "v", 3);
        h.StepSeconds(1);
        for (int n = 1; n <= 4; n++)
        {
            Drag(h, Tray(level, $"n{n}").XY, Place(level, $"n{n}"));
            h.StepSeconds(0.4f);
        }
        // two fingers set the last two nails a tenth of a second apart
        var n5 = Tray(level, "n5");
        var n6 = Tray(level, "n6");
        // The second argument is the finger's number, so the two nails are held at the same time.
        h.Press(n5.XY, 0);
        h.Press(n6.XY, 1);
        h.Step();
        h.MoveTo(Place(level, "n5"), 0);
        h.MoveTo(Place(level, "n6"), 1);
        h.Step();
        h.Lift(0);
        // The last nail lands while the delay begun by the other may still be running. The step
        // must go from 4 to 5 only once, and a second advance would show in the check below.
        h.StepSeconds(0.1f);
        h.Lift(1);
        h.StepSeconds(1);
        Assert.Equal(5, level.step);
        Assert.True(level.painting);

        var brush = level.brush!;
        var canvas = level.rootView.Require("step3/canvas");
        var (min, max) = canvas.Need<SpriteRenderer>().WorldBounds!.Value;
        h.Press(brush.XY);
        h.Step();
        bool right = true;
        // Sweeps the canvas in rows 0.55 apart, starting 0.2 below the top and changing direction
        // after each row, so the brush never jumps across. Both loops stop as soon as the level
        // ends the painting.
        for (float y = max.Y - 0.2f; y > min.Y && level.painting; y -= 0.55f, right = !right)
            for (float u = 0; u <= 1 && level.painting; u += 0.05f)
            {
                float x = right ? min.X + (max.X - min.X) * u : max.X - (max.X - min.X) * u;
                // Paint lands PaintDrop below the finger, so the finger is held that much above
                // the spot to be covered.
                h.MoveTo(new Vector2(x, y + Level36.PaintDrop));
                h.Step();
            }
        h.Lift();
        Assert.False(level.painting);
        // The win comes between 0.4 and 0.7 seconds after the painting ends.
        h.StepSeconds(0.4f);
        Assert.False(level.completed);
        h.StepSeconds(0.3f);
        Assert.True(level.completed);
    }

    [Fact]
    public void The_paint_sound_stops_after_seven_tenths_of_stillness_starts_again_with_a_move_and_stops_when_the_level_is_left()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        ClearHeap(h, level);
        Fit(h, level, "h", 2);
        Fit(h, level, "v", 3);
        Fit(h, level, "n", 6);
        h.RunUntil(() => level.painting, 2);
        h.StepSeconds(0.5f);
        var brush = level.brush!;
        var at = brush.XY;
        h.Press(at);
        h.Step();
        h.MoveTo(at + new Vector2(-1, 3));
        h.Step();
        // fxId is the handle of the running paint sound, and 0 means that none is running.
        Assert.NotEqual(0, level.fxId);
        // After 0.65 seconds of stillness the sound still runs, and 0.15 more takes it past the
        // limit of 0.7.
        h.StepSeconds(0.65f);
        Assert.NotEqual(0, level.fxId);
        h.StepSeconds(0.15f);
        Assert.Equal(0, level.fxId);
        // The finger was never lifted, so a move alone has to start the sound again.
        h.MoveTo(at + new Vector2(-2, 3));
        h.Step();
        Assert.NotEqual(0, level.fxId);
        Assert.True(Playing(Level36.PaintSound));

        // Counted while the level is still subscribed. Cleaning up has to take away exactly one
        // tick handler as well as stop the loop, here with the finger still down.
        int handlers = GlobalData.TickHandlerCount;
        level.DoClean();
        Assert.False(level.paintLoop.IsPlaying);
        Assert.Equal(handlers - 1, GlobalData.TickHandlerCount);
    }
}
