/*
 * Tests the rug-washing level: its tools, its steps and the screen shapes on which it can be
 * finished. Open starts a game in the Wash step, and the caller must dispose the returned
 * Headless. Tests press a tool at its Grip, move the finger and step the game, since input is
 * followed by a step before its effect is read. WetTheRug plays the first step through for tests
 * that need the spraying step, while Share measures brush coverage without playing. The step field
 * decides which tool counts as correct, so tests must reach or set the right step before taking a
 * tool.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level24Tests
{
    private const int LevelNumber = 13;

    /// <summary>
    /// Two steps are run before the level is read, and the start in Wash is asserted, so that a
    /// test never goes on from another step. The game is not disposed here; ownership passes to the
    /// caller.
    /// </summary>
    private static (Headless H, Level24 L) Open(Vector2? screen = null)
    {
        var h = TestGame.Start(level: LevelNumber, screen: screen);
        h.Step(2);
        var level = Assert.IsType<Level24>(h.Level);
        Assert.Equal(Level24.GameStep.Wash, level.step);
        return (h, level);
    }

    /// <summary>The finger's point for a grip on a tool, so that the tool does not jump when picked up.</summary>
    private static Vector2 Grip(Level24 l, Node tool) => tool == l.tool4 ? tool.XY - new Vector2(0, Level24.SqueegeeLift) : tool.XY;

    /// <summary>
    /// Steps the game once after each point, so the level sees the whole path and not only its end.
    /// </summary>
    private static void Sweep(Headless h, IEnumerable<Vector2> points, int finger = 0)
    {
        foreach (var p in points)
        {
            h.MoveTo(p, finger);
            h.Step();
        }
    }

    /// <summary>A short stroke back and forth across the middle of the rug, at finger speed.</summary>
    private static IEnumerable<Vector2> AcrossRug(Level24 l, Vector2 lift)
    {
        var c = l.carpet.XY + lift;
        // The division i / 20 is whole, so it picks the row: i = 19 gives x 2.25 on row 0, i = 20
        // starts again at x -2.5 and 0.8 higher, and i = 40 adds a single point 1.6 up. Callers
        // pass as lift the offset from the rug at which the finger should run.
        for (int i = 0; i <= 40; i++)
            yield return c + new Vector2(-2.5f + 5f * (i % 20) / 20, 0.8f * (i / 20));
    }

    // ---- the rug can be finished on every screen shape

    /// <summary>
    /// Every place a finger can be on the screen (inside it, off the interface) gives each tool a working
    /// point; stamped with the real brush, those points finish every surface past its share, and reach
    /// enough of the spray grid's cells.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1536, 2048)]
    public void Each_step_can_be_finished_with_the_finger_inside_the_screen(int width, int height)
    {
        var (h, l) = Open(new Vector2(width, height));
        using var game = h;
        var fingers = new List<Vector2>();
        const float Step = 0.2f;
        // Samples the screen every 20 pixels, 4 pixels in from the edges. Points over the
        // interface are dropped, because a finger there could not work a tool.
        for (float sy = 4; sy < height - 4; sy += Step * 100)
            for (float sx = 4; sx < width - 4; sx += Step * 100)
                if (!h.Stage.Ui.IsOver(new Vector2(sx, sy)))
                {
                    var w = Whisker.Game.Core.TouchManager.Instance.Screen2World(new Vector2(sx, sy));
                    fingers.Add(new Vector2(w.X, w.Y));
                }

        // The jet's landing point in the shower's own frame; the shower turns its top to the rug.
        var jet = l.tap.ToLocal(l.waterParticle.ToWorld(Level24.JetReach));
        var rug = l.carpet.XY;
        // Places the shower at the finger, turned by the angle from straight up to the rug's
        // direction, and returns where its jet lands. A finger straight below the rug needs no
        // turn, so the result is simply f + jet.
        Vector2 Shower(Vector2 f) => f + Rotate(jet, Angles.Signed(new Vector2(0, 1), rug - f));
        // Offset from the spray tool to its nozzle, added to a finger point to get the sprayed
        // spot.
        var nozzle = l.tool2Particles.Node.XY - l.tool2.XY;

        var circle = l.circle;
        // Four surface steps are checked by shifting the same finger points to each tool's working
        // point: the shower's jet for wetting and rinsing, 1.5 below the finger for the scrubbing
        // brush, SqueegeeReach below it for drying. If a tool's offset in the game changes, the
        // matching shift here must change too.
        Assert.True(Share(l.rootView.Require("carpet/water"), circle, fingers.Select(Shower)) >= Level24.SurfaceShare, "wetting");
        Assert.True(Share(l.rootView.Require("carpet/pp"), circle, fingers.Select(f => f + new Vector2(0, -1.5f))) >= Level24.SurfaceShare, "scrubbing");
        Assert.True(Share(l.rootView.Require("carpet/pp"), circle, fingers.Select(Shower)) >= Level24.SurfaceShare, "rinsing");
        Assert.True(Share(l.rootView.Require("carpet/water"), circle, fingers.Select(f => f - new Vector2(0, Level24.SqueegeeReach))) >= Level24.SurfaceShare, "drying");

        var bounds = l.carpetSpr.LocalBounds!.Value;
        var min = l.carpetSpr.Node.ToWorld(bounds.Min);
        // Spraying is judged by cells visited and not by texels, so it has its own grid over the
        // rug sprite's world bounds, apart from the level's check2.
        var grid = new CheckBlocks((min, l.carpetSpr.Node.ToWorld(bounds.Max) - min), Level24.SprayCell, Level24.SprayShare);
        foreach (var f in fingers)
            grid.Check(f + nozzle, out _);
        Assert.True(grid.Completed, $"spraying reaches {grid.checkedSpots} of {grid.totalSpots} cells");
    }

    /// <summary>
    /// Turns a vector anticlockwise for positive degrees: (0, 1) turned by 90 becomes (-1, 0).
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The share of a surface that the brush clears when stamped once at each working point.</summary>
    private static float Share(Node surface, Sprite brush, IEnumerable<Vector2> points)
    {
        var eraser = new PaintAndErase(surface, brush, 2);
        float share = 0;
        // Keeps the latest reported progress, so the result is the share after the last stamp, or
        // 0 if nothing was reported.
        eraser.OnProgress = s => share = s;
        foreach (var p in points)
        {
            var at = new Vector3(p, 0);
            // Start, move and stop at the same point make a single stamp. Leaving the stroke open
            // would join neighbouring points and could count ground that no point reaches.
            eraser.StartPaint(at);
            eraser.OnMove(at);
            eraser.StopPaint();
        }
        eraser.Clear();
        return share;
    }

    // ---- spraying and scrubbing

    /// <summary>Circles the shower round the rug, ring by ring, until the rug is wet.</summary>
    private static void WetTheRug(Headless h, Level24 l)
    {
        var c = l.carpet.XY;
        h.Press(Grip(l, l.tap));
        h.Step();
        // Six rings, r from 0.3 to 4.3, with the finger 2.4 further out, so 2.7 to 6.7 from the
        // rug's centre; the shower turns inwards by itself. Both loops stop once the step changes,
        // so the shower does not go on after its work is done.
        for (float r = 0.3f; r < 5 && l.step == Level24.GameStep.Wash; r += 0.8f)
            for (int k = 0; k <= 48 && l.step == Level24.GameStep.Wash; k++)
            {
                float a = k / 48f * MathF.Tau;
                var f = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r + 2.4f);
                // Skips the parts of the wide rings that lie too far to the side; the shower then
                // jumps to the next point within 5.2.
                if (MathF.Abs(f.X) > 5.2f)
                    continue;
                h.MoveTo(f);
                h.Step();
            }
        h.Lift();
        h.StepSeconds(0.4f);
        // Fails here, and not later in the calling test, if the rings did not wet enough of the
        // rug.
        Assert.Equal(Level24.GameStep.Penwu, l.step);
    }

    [Fact]
    public void The_hose_hangs_from_the_shower_outlined()
    {
        var (h, l) = Open();
        using var _ = h;
        h.StepSeconds(1);
        RopeTests.AssertOutlined(h, l.rope.Need<Rope>());
    }

    [Fact]
    public void Each_newly_sprayed_cell_grows_fifteen_bubbles_and_a_second_pass_grows_none()
    {
        var (h, l) = Open();
        using var game = h;
        WetTheRug(h, l);
        var nozzle = l.tool2Particles.Node.XY - l.tool2.XY;
        var cell = l.carpet.XY + new Vector2(-0.5f, -0.5f);
        h.Press(Grip(l, l.tool2));
        h.Step();
        Assert.True(l.isToolCorrect);
        // One jump brings the nozzle onto the cell without passing over others, which the final
        // count of one checked cell relies on.
        h.MoveTo(cell - nozzle);
        h.StepSeconds(0.75f);
        int half = l.paopaoContainer.ChildCount;
        // Bubbles appear over time: after 0.75 s about half of the fifteen, with room for a frame
        // or two either way.
        Assert.InRange(half, 6, 9);
        h.StepSeconds(1);
        Assert.Equal(Level24.BubblesPerCell, l.paopaoContainer.ChildCount);
        // Still inside the same cell, then the tool is put down and taken anew. Neither may make
        // the cell count as fresh.
        h.MoveTo(cell - nozzle + new Vector2(0.3f, 0.3f));
        h.Lift();
        h.StepSeconds(0.3f);
        h.Press(Grip(l, l.tool2));
        h.Step();
        h.MoveTo(cell - nozzle);
        h.StepSeconds(2);
        Assert.Equal(Level24.BubblesPerCell, l.paopaoContainer.ChildCount);
        Assert.Equal(1, l.check2!.checkedSpots);
    }

    [Fact]
    public void Scrubbing_fades_the_dirt_as_the_foam_spreads_and_pops_only_the_bubbles_near_the_brush()
    {
        var (h, l) = Open();
        using var game = h;
        WetTheRug(h, l);
        var nozzle = l.tool2Particles.Node.XY - l.tool2.XY;
        var min = l.check2!.area.Min;
        h.Press(Grip(l, l.tool2));
        h.Step();
        for (int r = 0; r < l.check2.rows && l.step == Level24.GameStep.Penwu; r++)
            for (int c = 0; c < l.check2.columns && l.step == Level24.GameStep.Penwu; c++)
            {
                // Visits the cells row by row, 2 units apart and 0.5 in from each lower corner,
                // subtracting the nozzle offset to get the finger's point.
                h.MoveTo(min + new Vector2(c * 2 + 0.5f, r * 2 + 0.5f) - nozzle);
                h.Step(3);
            }
        h.Lift();
        h.StepSeconds(2);
        Assert.Equal(Level24.GameStep.Damo, l.step);
        // Copied before scrubbing, because popped bubbles are destroyed and would be missing from
        // the container's children afterwards.
        var before = l.paopaoContainer.Children.ToList();

        var work = l.carpet.XY + new Vector2(-1, 0);
        var centre = work + Level24.PopShift;
        h.Press(Grip(l, l.tool3));
        h.Step();
        // The brush works 1.5 below the finger, so this sets it on the work point. The 0.02 move
        // after it gives the brush some motion while it stays practically in place.
        h.MoveTo(work + new Vector2(0, 1.5f));
        h.Step();
        h.MoveTo(work + new Vector2(0.02f, 1.5f));
        h.Step();
        // Popped: those within the radius (the bubble's own size counts for the cast); kept: the far ones.
        foreach (var b in before.Where(b => Vector2.Distance(b.XY, centre) > Level24.PopRadius + 0.6f))
            Assert.False(b.IsDestroyed);
        // Popping takes a moment, so the near bubbles are checked only after 0.3 s. Those between
        // the radius and the radius plus 0.6 are left unchecked, as their own size decides.
        h.StepSeconds(0.3f);
        foreach (var b in before.Where(b => Vector2.Distance(b.XY, centre) < Level24.PopRadius))
            Assert.True(b.IsDestroyed);

        float share = 0;
        // Subscribed late, so share holds only what the next move reports. The two sprites
        // cross-fade by it: a share of 0.25 leaves the dirt at 0.75 and the clean rug at 0.25.
        l.paintFoam!.OnProgress += p => share = p;
        h.MoveTo(work + new Vector2(2, 1.5f));
        h.Step();
        Assert.True(share > 0);
        Assert.Equal(1 - share, l.dirtySpr.Alpha, 3);
        Assert.Equal(share, l.carpetSpr.Alpha, 3);
    }

    // ---- the held tool

    [Fact]
    public void A_wrong_tool_says_so_moves_with_the_finger_does_no_work_and_goes_home()
    {
        var (h, l) = Open();
        using var game = h;
        var home = l.tool3.XY;
        h.Press(Grip(l, l.tool3));
        h.Step();
        Assert.Same(l.tool3, l.dragedItem);
        Assert.False(l.isToolCorrect);
        Assert.Equal(ToolHint.Status.Showing, l.toolHint.status);
        Assert.False(l.toolHint.isRight);
        // The brush passes over the rug as if it were working; in the Wash step this must leave
        // the water layer empty and the sound silent.
        Sweep(h, AcrossRug(l, new Vector2(0, 1.5f)));
        Assert.Equal(0, l.paintWater!.Surface.OpaqueTexels);
        Assert.False(l.sound.IsPlaying);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Null(l.dragedItem);
        Assert.Equal(home, l.tool3.XY);
        Assert.False(l.tool3Effect.ActiveSelf);
        // The tool's first child is animated while the tool is held, and that tween must not
        // outlive the return home.
        Assert.False(h.Stage.Tweens.IsTweening(l.tool3[0]));
    }

    [Fact]
    public void The_shower_aims_at_the_rug_wets_it_and_its_sound_stops_a_moment_after_the_work()
    {
        var (h, l) = Open();
        using var game = h;
        h.Press(Grip(l, l.tap));
        h.Step();
        Assert.True(l.isToolCorrect);
        Assert.True(l.waterParticle.ActiveSelf);
        foreach (var f in new[] { new Vector2(-4.5f, -3), new Vector2(4.5f, 6), new Vector2(0, -5) })
        {
            h.MoveTo(f);
            h.Step();
            var toRug = Vector2.Normalize(l.carpet.XY - l.tap.XY);
            var up = Rotate(new Vector2(0, 1), l.tap.LocalRotation);
            // A dot product above 0.999 allows about 2.5 degrees between the shower's top and the
            // direction to the rug. The points lie on different sides of it, so a fixed angle
            // could not pass.
            Assert.True(Vector2.Dot(toRug, up) > 0.999f, $"the shower at {f} looks away from the rug");
        }
        Assert.True(l.paintWater!.Surface.OpaqueTexels > 0);
        Assert.True(l.sound.IsPlaying);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.False(l.waterParticle.ActiveSelf);
        Assert.Equal(0, l.tap.LocalRotation, 2);
        Assert.Equal(l.tapOriginPos, l.tap.LocalPosition);
        // The hose stays fixed to the shower's grip on its way home.
        Assert.True(Vector2.Distance(l.ropeFirstStep.Node.XY, l.tapDot.XY) < 0.01f);
        // Makes 0.9 s since the release, by which time the sound must have ended.
        h.StepSeconds(0.6f);
        Assert.False(l.sound.IsPlaying);
    }

    [Fact]
    public void A_tool_taken_by_a_second_finger_sends_the_first_home_with_its_effects_stopped()
    {
        var (h, l) = Open();
        using var game = h;
        h.Press(Grip(l, l.tap), 0);
        h.Step();
        h.MoveTo(new Vector2(-1, 0), 0);
        h.StepSeconds(0.2f);
        h.Press(Grip(l, l.tool3), 1);
        h.Step();
        // The second tool is wrong for this step, yet it still takes over: being held does not
        // depend on being correct.
        Assert.Same(l.tool3, l.dragedItem);
        Assert.Equal(1, l.fingerIdx);
        h.StepSeconds(0.3f);
        Assert.Equal(l.tapOriginPos, l.tap.LocalPosition);
        Assert.False(l.waterParticle.ActiveSelf);
        Assert.False(h.Stage.Tweens.IsTweening(l.rootView.Require("tap/particles/shuiguan_2")));
        // The first finger no longer moves anything; the brush follows the second.
        h.MoveTo(new Vector2(-2, 0), 0);
        h.MoveTo(new Vector2(2, -1), 1);
        h.Step();
        Assert.Equal(l.tapOriginPos, l.tap.LocalPosition);
        Assert.True(Vector2.Distance(new Vector2(2, -1), l.tool3.XY) < 0.01f);
        h.Lift(0);
        h.Lift(1);
        h.StepSeconds(0.3f);
        Assert.Equal(l.tool3OriginPos, l.tool3.LocalPosition);
        Assert.False(h.Stage.Tweens.IsTweening(l.tool3[0]));
    }

    [Fact]
    public void A_second_finger_on_empty_floor_stops_the_work_but_not_the_carrying()
    {
        var (h, l) = Open();
        using var game = h;
        h.Press(Grip(l, l.tap), 0);
        h.Step();
        h.Press(new Vector2(2.5f, -8.8f), 1);
        h.Step();
        // The touch on bare floor clears isToolCorrect but leaves dragedItem, so the sweep below
        // moves the shower without wetting anything.
        Assert.False(l.isToolCorrect);
        Sweep(h, AcrossRug(l, new Vector2(0, -5)));
        Assert.Same(l.tap, l.dragedItem);
        Assert.True(Vector2.Distance(l.tap.XY, AcrossRug(l, new Vector2(0, -5)).Last()) < 0.01f);
        Assert.Equal(0, l.paintWater!.Surface.OpaqueTexels);
    }

    [Fact]
    public void The_squeegee_does_nothing_until_its_surface_is_ready()
    {
        var (h, l) = Open();
        using var game = h;
        // The moment between the rinse's end and the drying surface: the squeegee's step, no surface yet.
        l.step = Level24.GameStep.Clean;
        h.Press(Grip(l, l.tool4));
        h.Step();
        Assert.True(l.isToolCorrect);
        Sweep(h, AcrossRug(l, new Vector2(0, Level24.SqueegeeReach)));
        Assert.Null(l.erase);
        var last = AcrossRug(l, new Vector2(0, Level24.SqueegeeReach)).Last();
        // The squeegee rides SqueegeeLift above the finger, so that is added to the last finger
        // point before comparing.
        Assert.True(Vector2.Distance(last + new Vector2(0, Level24.SqueegeeLift), l.tool4.XY) < 0.01f);
        h.Lift();
        h.StepSeconds(0.3f);
        Assert.Equal(l.tool4OriginPos, l.tool4.LocalPosition);
    }

    [Fact]
    public void Leaving_while_a_tool_works_stops_its_sound_and_ticks()
    {
        var (h, l) = Open();
        using var game = h;
        h.Press(Grip(l, l.tool3));
        h.Step();
        h.Press(Grip(l, l.tap), 1);
        h.Step();
        Sweep(h, AcrossRug(l, new Vector2(0, -4)), 1);
        Assert.True(l.sound.IsPlaying);
        // Counted right before DoClean, so the differences are only what it unsubscribes: one tick
        // handler and three finger handlers. A handler added to the level changes these numbers.
        int ticks = Whisker.Game.Core.GlobalData.TickHandlerCount, fingers = h.Stage.Fingers.HandlerCount;
        l.DoClean();
        Assert.False(l.sound.IsPlaying);
        Assert.Equal(ticks - 1, Whisker.Game.Core.GlobalData.TickHandlerCount);
        Assert.Equal(fingers - 3, h.Stage.Fingers.HandlerCount);
    }
}
