using System.Numerics;
using Xunit;

namespace Whisker.Tests;

public class RendererTests
{
    /// <summary>A canvas kept from frame to frame, as the window keeps its own, drawn by <c>DrawChanges</c>.</summary>
    internal sealed class KeptFrame : IDisposable
    {
        public readonly SkiaSharp.SKSurface Surface;
        public readonly List<SkiaSharp.SKRectI> Drawn = [];
        private readonly Whisker.Engine.Scene.Stage stage;
        private readonly int w, h;

        public KeptFrame(Whisker.Engine.Scene.Stage stage, int w = 1080, int h = 1920)
        {
            this.stage = stage;
            (this.w, this.h) = (w, h);
            Surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        }

        /// <summary>Draws what changed; the rectangles drawn.</summary>
        public List<SkiaSharp.SKRectI> Draw()
        {
            stage.Renderer.DrawChanges(Surface.Canvas, w, h, Drawn);
            return Drawn;
        }

        public void Dispose() => Surface.Dispose();
    }

    [Fact]
    public void Art_held_hidden_gets_its_raster_copy_between_frames_at_the_scale_it_is_shown_at()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        using var kept = new KeptFrame(h.Stage);
        kept.Draw();
        // A sprite of the scene at a scale nothing has drawn it at, switched off.
        var art = h.Level!.rootView.Require("items/hills").Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Sprite!;
        var node = new Whisker.Engine.Scene.Node("later", h.Level.rootView) { LocalScale = new Vector2(0.37f) };
        node.Add<Whisker.Engine.Drawing.SpriteRenderer>().Sprite = art;
        node.SetActive(false);
        long made = MadeAhead(h, art);
        Assert.True(made > 0, "no copy was made for the hidden sprite");
        // Over the copies' budget, trims let go of what was not drawn, but not of a copy made for art still to show.
        var content = h.Stage.Content;
        long budget = content.RasterBudget;
        content.RasterBudget = 0;
        void Trim()
        {
            h.Snapshot().Dispose();
            content.TrimRasters();
        }
        try
        {
            Trim();
            Trim();
            Assert.Equal(made, art.RasterBytes);
            // Shown, it draws from that copy: no other is made.
            node.SetActive(true);
            kept.Draw();
            Assert.Equal(made, art.RasterBytes);
            // Once drawn, it goes as any copy does when nothing draws it any more.
            node.SetActive(false);
            Trim();
            Trim();
            Assert.True(art.RasterBytes < made, "a copy made ahead was kept after it was shown and hidden again");
            // A copy made ahead and never shown goes once a scene has let go of its copies: the scene it was made
            // for may have gone, and shared art outlives it.
            var later = new Whisker.Engine.Scene.Node("later still", h.Level.rootView) { LocalScale = new Vector2(0.23f) };
            later.Add<Whisker.Engine.Drawing.SpriteRenderer>().Sprite = art;
            later.SetActive(false);
            long before = art.RasterBytes;
            long again = MadeAhead(h, art);
            Assert.True(again > before, "no copy was made for the second hidden sprite");
            Trim();
            Assert.Equal(again, art.RasterBytes);
            content.Sprite("cat-sit")!.ReleaseRasters();
            Trim();
            Trim();
            Assert.True(art.RasterBytes < again, "a copy made ahead outlived the scene that let go of its copies");
        }
        finally
        {
            content.RasterBudget = budget;
        }
    }

    /// <summary>Lets the loop make copies between frames until a sprite has one more; what its copies then weigh, or 0 if none came.</summary>
    private static long MadeAhead(Whisker.Game.Host.Headless h, Whisker.Engine.Drawing.Sprite art)
    {
        long before = art.RasterBytes;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (art.RasterBytes == before && clock.Elapsed.TotalSeconds < 10)
        {
            h.Stage.Renderer.Prepare(1080, 1920);
            Thread.Sleep(5);
        }
        return art.RasterBytes > before ? art.RasterBytes : 0;
    }

    [Fact]
    public void A_waiting_burst_has_its_copies_made_between_frames_and_its_first_frame_makes_none()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        using var kept = new KeptFrame(h.Stage);
        kept.Draw();
        var art = h.Level!.rootView.Require("items/hills").Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Sprite!;
        var node = new Whisker.Engine.Scene.Node("sparks", h.Level.rootView);
        var burst = node.Add<Whisker.Engine.Particles.ParticleSystem>();
        burst.Sprites.Add(art);
        burst.Size = (0.37f, 0.37f);
        h.Step();
        long before = art.RasterBytes;
        kept.Draw();
        Assert.Equal(before, art.RasterBytes);
        long made = MadeAhead(h, art);
        Assert.True(made > 0, "no copy was made ahead for the waiting burst");
        // The particles start small and grow: the first frames draw from the copy made ahead.
        Whisker.Engine.Drawing.Sprite.StandIns = true;
        try
        {
            burst.Play();
            h.Step();
            kept.Draw();
            Assert.Equal(made, art.RasterBytes);
        }
        finally
        {
            Whisker.Engine.Drawing.Sprite.StandIns = false;
        }
    }

    [Fact]
    public void A_still_frame_is_not_drawn_again_and_any_change_is_drawn_just_where_it_is()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        using var kept = new KeptFrame(h.Stage);
        Assert.Equal([new SkiaSharp.SKRectI(0, 0, 1080, 1920)], kept.Draw());
        h.Step();
        Assert.Empty(kept.Draw());
        var frame = h.Level!.rootView.Require("items/hills");
        var cam = h.Stage.MainCamera!;
        var spr = frame.Get<Whisker.Engine.Drawing.SpriteRenderer>()!;
        var (lo, hi) = spr.WorldBounds!.Value;
        var a = cam.WorldToScreen(lo, h.Stage.ScreenSize);
        var b = cam.WorldToScreen(hi, h.Stage.ScreenSize);
        frame.LocalRotation += 1;
        var turned = Assert.Single(kept.Draw());
        // Just around the frame: it, and no more than a few pixels past what it covered before and after the turn.
        Assert.True(turned.Left <= MathF.Min(a.X, b.X) && turned.Right >= MathF.Max(a.X, b.X), $"{turned} holds the frame");
        Assert.True(turned.Width < 1080 / 2 && turned.Height < 1920 / 4, $"{turned} is about the frame's size");
        Assert.Empty(kept.Draw());
        spr.Alpha = 0.5f;
        Assert.Single(kept.Draw());
        Assert.Empty(kept.Draw());
        h.Stage.Renderer.Invalidate();
        Assert.Equal([new SkiaSharp.SKRectI(0, 0, 1080, 1920)], kept.Draw());
    }

    private sealed class Counted(bool covers) : Whisker.Engine.Ui.UiDrawable
    {
        public int draws;

        public override bool CoversCanvas => covers;

        public override void Draw(SkiaSharp.SKCanvas canvas, Vector2 size, float alpha) => draws++;
    }

    [Fact]
    public void What_lies_under_an_opaque_cover_is_not_drawn_and_what_lies_over_it_is()
    {
        using var h = TestGame.Start();
        h.StepSeconds(1);
        Counted Add(string name, bool covers, Whisker.Engine.Scene.Node? parent = null)
        {
            var node = new Whisker.Engine.Scene.Node(name, parent ?? h.Stage.Ui.Root);
            node.Add<Whisker.Engine.Ui.UiRect>().Stretch();
            return node.Add(new Counted(covers));
        }
        var under = Add("under", false);
        var cover = Add("cover", true);
        var over = Add("over", false);
        h.Snapshot().Dispose();
        Assert.Equal((0, 1, 1), (under.draws, cover.draws, over.draws));

        // Faded, the cover hides nothing.
        cover.Node.Add<Whisker.Engine.Ui.UiGroup>().Alpha = 0.5f;
        h.Snapshot().Dispose();
        Assert.Equal((1, 2, 2), (under.draws, cover.draws, over.draws));
    }

    [Fact]
    public void The_still_copy_draws_the_pixels_a_direct_drawing_does_and_follows_what_moves_in_it()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        var r = h.Stage.Renderer;
        byte[] Frame()
        {
            using var image = h.Snapshot();
            using var bmp = SkiaSharp.SKBitmap.FromImage(image);
            return bmp.Bytes;
        }
        bool Same(byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b);

        // The scene stands still for a third of a second (20 frames); its copy is then drawn in four bands of
        // rows, one a frame, and the scene is drawn from it once it is whole.
        for (int i = 0; i < 23; i++)
        {
            Frame();
            Assert.Equal(0, r.LastFromCopy);
        }
        var copied = Frame();
        Assert.True(r.LastFromCopy > 0, "a still scene is drawn from its copy");
        r.KeepStill = false;
        var direct = Frame();
        Assert.Equal(0, r.LastFromCopy);
        Assert.True(Same(direct, copied), "the copy's pixels are those of a direct drawing");

        r.KeepStill = true;
        for (int i = 0; i < 24; i++)
            Frame();
        var hills = h.Level!.rootView.Require("items/hills");
        int before = r.LastFromCopy;
        hills.LocalRotation += 10;
        var turned = Frame();
        Assert.True(r.LastFromCopy < before, "a thing that moved in the copy is drawn again");
        Assert.False(Same(copied, turned), "the turn shows");
        r.KeepStill = false;
        Assert.True(Same(Frame(), turned));

        // A thing that twitches every few frames stays out of the copy, and what lies under it goes in.
        r.KeepStill = true;
        int most = 0, least = int.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            if (i % 5 == 0)
                hills.LocalRotation += 0.5f;
            Frame();
            if (i >= 30)
                (most, least) = (Math.Max(most, r.LastFromCopy), Math.Min(least, r.LastFromCopy));
        }
        Assert.True(least > 0 && most == least && most < before, $"the copy held {least} to {most} of the {before} before the twitching frame");

        // A thing that moves while its copy is under way is drawn where it is now, in the frames after and once
        // the copy is whole.
        r.KeepStill = false;
        for (int i = 0; i < 21; i++)
            Frame();
        r.KeepStill = true;
        Frame();
        hills.LocalRotation -= 10;
        var during = Enumerable.Range(0, 4).Select(_ => Frame()).ToList();
        bool fromCopy = r.LastFromCopy > 0;
        r.KeepStill = false;
        var now = Frame();
        Assert.All(during, f => Assert.True(Same(f, now), "a frame drew the moved thing from the copy begun before it moved"));
        Assert.True(fromCopy, "the scene under the moved thing is drawn from its copy");
    }
}

public class MaskTests
{
    [Fact]
    public void A_drawable_outside_its_mask_hides_just_the_part_inside_the_mask()
    {
        using var h = TestGame.Start(level: 53);
        h.StepSeconds(0.5f);
        var sock = h.Level!.rootView.Require("content/items").Children[0];
        var spr = sock.Get<Whisker.Engine.Drawing.SpriteRenderer>()!;
        var (lo, hi) = spr.WorldBounds!.Value;
        var centre = (lo + hi) / 2;
        var edge = centre + new Vector2(0.36f, 0.05f);
        SkiaSharp.SKColor At(Vector2 world)
        {
            var s = h.Stage.MainCamera!.WorldToScreen(world, h.Stage.ScreenSize);
            using var image = h.Snapshot();
            using var bmp = SkiaSharp.SKBitmap.FromImage(image);
            return bmp.GetPixel((int)s.X, (int)s.Y);
        }
        var sockCentre = At(centre);
        var sockEdge = At(edge);
        var window = new Whisker.Engine.Scene.Node("window", h.Level.rootView);
        window.Position = new Vector3(centre, 0);
        var mask = window.Add<Whisker.Engine.Drawing.Mask>();
        mask.Min = new Vector2(-0.2f);
        mask.Max = new Vector2(0.2f);
        spr.Mask = mask;
        spr.OutsideMask = true;
        Assert.NotEqual(sockCentre, At(centre));
        Assert.Equal(sockEdge, At(edge));
        spr.OutsideMask = false;
        Assert.Equal(sockCentre, At(centre));
        Assert.NotEqual(sockEdge, At(edge));
    }
}

/// <summary>
/// Frames drawn just where they changed, onto a canvas that keeps the last frame, against the same frames drawn
/// whole: moving scenes must come out the same, pixel for pixel within a rounding.
/// </summary>
public class ChangedFrameTests
{
    private static readonly Vector2 Small = new(540, 960);

    /// <summary>Steps and draws a number of frames both ways; returns how many of them drew less than the whole screen.</summary>
    private static int DrawBothWays(Whisker.Game.Host.Headless h, RendererTests.KeptFrame kept, int frames, string scene, Action<int>? move = null, int? leastDrawn = null)
    {
        int partial = 0, drawn = 0;
        for (int f = 0; f < frames; f++)
        {
            move?.Invoke(f);
            h.Step();
            var rects = kept.Draw();
            long area = rects.Sum(r => (long)r.Width * r.Height);
            if (area < (long)(Small.X * Small.Y))
                partial++;
            if (area > 0)
                drawn++;
            AssertLooksWhole(h, kept, $"{scene}, frame {f}");
        }
        Assert.True(drawn >= (leastDrawn ?? frames / 2), $"{scene}: only {drawn} of {frames} frames drew anything");
        return partial;
    }

    /// <summary>The kept canvas against the frame drawn whole: the same, pixel for pixel within a rounding.</summary>
    private static void AssertLooksWhole(Whisker.Game.Host.Headless h, RendererTests.KeptFrame kept, string scene)
    {
        using var whole = h.Snapshot();
        using var a = SkiaSharp.SKBitmap.FromImage(whole);
        using var kepImage = kept.Surface.Snapshot();
        using var b = SkiaSharp.SKBitmap.FromImage(kepImage);
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        int off = 0, worst = 0, first = -1;
        for (int i = 0; i < pa.Length; i++)
        {
            int d = Math.Abs(pa[i] - pb[i]);
            worst = Math.Max(worst, d);
            if (d > 2)
            {
                if (off == 0) first = i;
                off++;
            }
        }
        Assert.True(worst <= 8 && off <= 16, $"{scene}: {off} bytes differ by more than 2, the worst by {worst}, first at {first / 4 % (int)Small.X},{first / 4 / (int)Small.X}; drawn {string.Join(" ", kept.Drawn)}");
    }

    /// <summary>Makes, as the window's loop does between frames, the copies drawn with stand-ins.</summary>
    private static void MakeStandIns(Whisker.Game.Host.Headless h)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            h.Stage.Renderer.Prepare((int)Small.X, (int)Small.Y);
            Thread.Sleep(2);
        }
        while (Whisker.Engine.Drawing.Sprite.StandInsPending > 0 && clock.Elapsed.TotalSeconds < 10);
        Assert.Equal(0, Whisker.Engine.Drawing.Sprite.StandInsPending);
    }

    [Fact]
    public void A_zoom_out_draws_from_finer_copies_makes_the_right_ones_between_frames_then_draws_again_with_them()
    {
        using var h = TestGame.Start(screen: Small);
        h.StepSeconds(3);
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        var hills = h.Level!.rootView.Require("items/hills").Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Sprite!;
        long held = hills.RasterBytes;
        Whisker.Engine.Drawing.Sprite.StandIns = true;
        try
        {
            // A fifth further out: every sprite wants the copy a step coarser than the one it holds.
            var cam = h.Stage.MainCamera!;
            cam.OrthographicSize *= 1.2f;
            h.Step();
            kept.Draw();
            Assert.Equal(held, hills.RasterBytes);
            Assert.True(Whisker.Engine.Drawing.Sprite.StandInsPending > 0, "the copies stood in for are still to be made");

            // Between frames the loop makes them; the next frame, with nothing moved, draws again where they stood in.
            MakeStandIns(h);
            Assert.True(hills.RasterBytes > held, "the coarser copy is made");
            h.Step();
            Assert.NotEmpty(kept.Draw());
            AssertLooksWhole(h, kept, "after the zoom");
            h.Step();
            Assert.Empty(kept.Draw());
        }
        finally
        {
            Whisker.Engine.Drawing.Sprite.StandIns = false;
        }
    }

    private static int LevelOf(int cls) => Array.IndexOf(Whisker.Game.Core.GlobalData.LevelAssets, cls) + 1;

    [Fact]
    public void A_sprite_shown_at_more_scales_at_once_than_it_keeps_copies_of_settles_once_they_are_made()
    {
        // One picture at five sizes, a step of scale apart: while stand-ins are made, none may be let go of
        // that the frame still draws, or each new copy would push out another one and it would never end.
        using var h = TestGame.Start(screen: Small);
        h.StepSeconds(3);
        var art = h.Level!.rootView.Require("items/hills").Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Sprite!;
        for (int i = 0; i < 5; i++)
        {
            var node = new Whisker.Engine.Scene.Node("size" + i, h.Level.rootView) { LocalScale = new Vector2(0.5f * MathF.Pow(2, -i / 4f)) };
            node.Add<Whisker.Engine.Drawing.SpriteRenderer>().Sprite = art;
        }
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        Whisker.Engine.Drawing.Sprite.StandIns = true;
        try
        {
            int Frames(int n)
            {
                int before = Whisker.Engine.Drawing.Sprite.StandInsDrawn;
                for (int f = 0; f < n; f++)
                {
                    h.Step();
                    kept.Draw();
                    MakeStandIns(h);
                }
                return Whisker.Engine.Drawing.Sprite.StandInsDrawn - before;
            }
            // Each size once made smaller than the one before: copies come in one after the other.
            for (int i = 0; i < 5; i++)
                h.Level.rootView.Require("size" + i).LocalScale *= 0.84f;
            Frames(10);
            Assert.Equal(0, Frames(10));
        }
        finally
        {
            Whisker.Engine.Drawing.Sprite.StandIns = false;
        }
    }

    [Fact]
    public void A_breathing_cat_is_drawn_just_where_it_moves_and_looks_as_whole_frames()
    {
        using var h = TestGame.Start(screen: Small, level: LevelOf(39));
        h.StepSeconds(2);
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        // A slow breath moves the cat by a pixel only every few frames: those are the frames drawn.
        int partial = DrawBothWays(h, kept, 60, "the sleeping cat", leastDrawn: 8);
        Assert.True(partial >= 50, $"the cat's breath drew the whole screen on {60 - partial} of 60 frames");
    }

    [Fact]
    public void The_start_pages_title_squashed_tall_and_bounced_back_and_the_pulsing_button_look_as_whole_frames()
    {
        // The title's raster copy is made for its width, so squashed thin and tall its edge spans several pixels
        // down the screen: that edge too is drawn again when it moves.
        using var h = new Whisker.Game.Host.Headless(Small, 1);
        h.Step();
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        int partial = DrawBothWays(h, kept, 180, "the start page's intro");
        Assert.True(partial >= 150, $"the intro drew the whole screen on {180 - partial} of 180 frames");
    }

    [Fact]
    public void A_picture_sliding_over_the_others_is_drawn_just_where_it_moves_and_looks_as_whole_frames()
    {
        using var h1 = TestGame.Start(screen: Small);
        h1.StepSeconds(3);
        using var kept1 = new RendererTests.KeptFrame(h1.Stage, (int)Small.X, (int)Small.Y);
        kept1.Draw();
        var hills = h1.Level!.rootView.Require("items/hills");
        int partial = DrawBothWays(h1, kept1, 30, "a sliding picture", f => hills.Position += new Vector3(f < 15 ? 0.4f : -0.4f, f < 15 ? -0.15f : 0.15f, 0));
        Assert.True(partial >= 25, $"the slide drew the whole screen on {30 - partial} of 30 frames");
    }

    [Fact]
    public void A_brushed_surface_is_drawn_just_around_the_strokes_and_looks_as_whole_frames()
    {
        using var h = TestGame.Start(screen: Small);
        h.StepSeconds(3);
        var node = new Whisker.Engine.Scene.Node("mirror", null) { LocalPosition = new Vector3(0, -2, 0) };
        node.Add<Whisker.Engine.Drawing.SpriteRenderer>().Sprite = h.Stage.Content.Sprite("levels/level1#frame-hills");
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        var erase = new Whisker.Game.Gameplay.PaintAndErase(node, h.Stage.Content.Sprite("confetti-star")!, 2);
        // The surface draws the sprite while its copy of the texels fills, then the texels.
        DrawBothWays(h, kept, 20, "a surface taking its sprite's place", leastDrawn: 2);
        var (lo, hi) = erase.Surface.WorldBounds!.Value;
        float ppu = h.Stage.MainCamera!.PixelsPerUnit(Small.Y);
        long surfaceArea = (long)((hi.X - lo.X) * ppu * (hi.Y - lo.Y) * ppu);
        long most = 0;
        erase.StartPaint(new Vector3(lo.X, lo.Y, 0));
        DrawBothWays(h, kept, 30, "a brushed surface", f =>
        {
            if (f > 0)
                most = Math.Max(most, kept.Drawn.Sum(r => (long)r.Width * r.Height));
            // A zigzag from one corner past the other, over the edges.
            float t = f / 26f;
            erase.OnMove(new Vector3(lo.X + (hi.X - lo.X) * t, f % 2 == 0 ? lo.Y : (lo.Y + hi.Y) / 2, 0));
        });
        Assert.True(most < surfaceArea / 2, $"a stroke drew {most} pixels, of a surface of {surfaceArea}");
    }

    [Fact]
    public void A_burst_of_particles_is_drawn_just_where_they_fly_from_its_first_frame_to_its_last()
    {
        // Before the burst and after its last particle has gone, nothing is drawn: the frames it starts and ends
        // in must not count it as drawn all over the screen.
        using var h = TestGame.Start(screen: Small);
        h.StepSeconds(3);
        var burst = h.Page!.rootView.Require("winEffect").Need<Whisker.Engine.Particles.ParticleSystem>();
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        h.Step();
        Assert.Empty(kept.Draw());
        burst.Node.Position = burst.Node.Position with { X = h.Stage.MainCamera!.Node.Position.X, Y = h.Stage.MainCamera.Node.Position.Y };
        burst.Play();
        long screen = (long)(Small.X * Small.Y), most = 0;
        int frames = 0;
        for (; burst.IsPlaying && frames < 400; frames++)
        {
            h.Step();
            var rects = kept.Draw();
            most = Math.Max(most, rects.Sum(r => (long)r.Width * r.Height));
            if (frames % 10 == 0)
                AssertLooksWhole(h, kept, $"the burst, frame {frames}");
        }
        Assert.False(burst.IsPlaying, "the burst never ended");
        Assert.True(most < screen * 3 / 4, $"a frame of the burst drew {most} of the screen's {screen} pixels");
        h.Step();
        kept.Draw();
        AssertLooksWhole(h, kept, "after the burst");
        h.Step();
        Assert.Empty(kept.Draw());
    }

    [Fact]
    public void A_hose_bending_sharply_is_drawn_just_where_it_moves_and_looks_as_whole_frames()
    {
        // A tube of an outline and a fill, its points turning sharply at every corner: a join that reached past
        // the points' bounds by more than half the line's width would leave its old corners on the screen.
        using var h = TestGame.Start(screen: Small);
        h.StepSeconds(3);
        var line = new Whisker.Engine.Scene.Node("hose", null).Add<Whisker.Engine.Drawing.LineRenderer>();
        line.Width = 0.3f;
        line.Fill = new SkiaSharp.SKColor(0x6F, 0xA5, 0x6B);
        line.FillWidth = 0.17f;
        var points = new Vector2[9];
        void Bend(int f)
        {
            for (int i = 0; i < points.Length; i++)
                points[i] = new Vector2(-1 + i * 0.25f + f * 0.05f, (i % 2 == 0 ? 0 : 0.5f) - f * 0.03f);
            line.SetPositions(points);
        }
        Bend(0);
        h.Step();
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        int partial = DrawBothWays(h, kept, 20, "a bending hose", Bend);
        Assert.True(partial >= 15, $"the hose drew the whole screen on {20 - partial} of 20 frames");
    }

    [Fact]
    public void A_scrolling_camera_a_popup_over_a_level_and_the_wipe_look_as_whole_frames()
    {
        using var h = TestGame.Start(screen: Small);
        h.StepSeconds(3);
        using var kept = new RendererTests.KeptFrame(h.Stage, (int)Small.X, (int)Small.Y);
        kept.Draw();
        var cam = h.Stage.MainCamera!.Node;
        DrawBothWays(h, kept, 12, "the scrolling camera", f => cam.Position += new Vector3(0.05f, 0.02f, 0));
        cam.Position -= new Vector3(0.6f, 0.24f, 0);

        Whisker.Game.Core.GameEntry.Instance.popupManager.Show(Whisker.Game.Core.PopType.Pause);
        int partial = DrawBothWays(h, kept, 40, "the pause popup over the level");
        Assert.True(partial > 0, "the popup's motion is drawn where it is");

        Whisker.Game.Core.GameEntry.Instance.popupManager.Hide(h.Popup<Whisker.Game.Screens.UIPause>());
        h.StepSeconds(1);
        kept.Draw();
        Whisker.Game.Core.GameEntry.Instance.pageManager.ShowPage(Whisker.Game.Core.PageEnum.Select, []);
        DrawBothWays(h, kept, 90, "the wipe to the level grid");
    }
}
