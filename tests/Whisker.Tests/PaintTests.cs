using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

public class PaintTests
{
    private static (Node Node, Sprite Brush) Surface(Whisker.Game.Host.Headless h)
    {
        var node = new Node("mirror", null) { LocalPosition = new Vector3(0, -6, 0) };
        node.Add<SpriteRenderer>().Sprite = h.Stage.Content.Sprite("levels/level1#frame-hills");
        return (node, h.Stage.Content.Sprite("confetti-star")!);
    }

    /// <summary>A finger rubbing to and fro over the surface in rows, each row one stroke.</summary>
    private static void Rub(PaintStroke paint, Vector2 centre, Vector2 half, int rows = 30)
    {
        for (int r = 0; r <= rows; r++)
        {
            float y = centre.Y - half.Y + 2 * half.Y * r / rows;
            paint.StartPaint(new Vector3(centre.X - half.X, y, 0));
            for (int i = 1; i <= 40; i++)
                paint.OnMove(new Vector3(centre.X - half.X + 2 * half.X * i / 40, y, 0));
            paint.StopPaint();
        }
    }

    [Fact]
    public void A_large_surface_drawn_in_bands_has_the_texels_of_one_drawn_whole()
    {
        using var h = TestGame.Start();
        var art = h.Stage.Content.Sprite("rooms/living#living-back")!;
        var surface = new Whisker.Engine.Scene.Node("wall", null).Add<PaintSurface>();
        surface.Setup(art, startVisible: true);
        int w = surface.Width, ht = surface.Height;
        Assert.True(w >= 512 && ht >= 512, $"{w}x{ht} is drawn in bands");
        using var whole = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(w, ht, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        whole.Canvas.Clear(SkiaSharp.SKColors.Transparent);
        whole.Canvas.Scale(w / art.Box.Width, ht / art.Box.Height);
        whole.Canvas.Translate(-art.Box.Left, -art.Box.Top);
        whole.Canvas.DrawPicture(art.Picture);
        using var image = whole.Snapshot();
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, ht, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        var want = bitmap.GetPixelSpan();
        var got = surface.Texels;
        int off = 0, first = -1;
        for (int i = 0; i < want.Length; i++)
            if (Math.Abs(want[i] - got[i]) > 1)
            {
                if (off++ == 0) first = i;
            }
        Assert.True(off == 0, $"{off} of {want.Length} bytes differ, the first at texel {first / 4 % w},{first / 4 / w}");
    }

    [Fact]
    public void Rubbing_erases_until_complete_and_a_pressed_print_must_be_rubbed_again()
    {
        using var h = TestGame.Start();
        var (node, brush) = Surface(h);
        var erase = new PaintAndErase(node, brush, 0.95f);
        float share = 0;
        int completions = 0;
        erase.OnProgress = s => share = s;
        erase.OnComplete = () => completions++;
        erase.StartPaint(new Vector3(0, -6, 0));
        erase.StopPaint();
        Assert.Equal(0, share);
        Rub(erase, new Vector2(0, -6), new Vector2(1.9f, 1.5f));
        Assert.True(share >= 0.95f, $"share {share}");
        Assert.True(completions > 0);
        float before = share;
        erase.DrawTexture(h.Stage.Content.Sprite("confetti-paw")!, new Vector2(170, 130), 20, 2);
        erase.StartPaint(new Vector3(0, -6, 0));
        erase.OnMove(new Vector3(0.01f, -6, 0));
        Assert.True(share < before, "the print lowers the share");
        erase.ClearAll();
        erase.OnMove(new Vector3(0.02f, -6, 0));
        Assert.Equal(1, share, 3);
    }

    [Fact]
    public void Painting_reveals_the_sprite_and_the_share_is_the_same_without_a_window()
    {
        float Run()
        {
            using var h = TestGame.Start();
            var (node, brush) = Surface(h);
            var show = new Paint2Show(node, brush, 0.95f);
            float share = 0;
            show.OnProgress = s => share = s;
            Rub(show, new Vector2(0, -6), new Vector2(1.0f, 0.8f), 10);
            return share;
        }
        float a = Run(), b = Run();
        Assert.InRange(a, 0.2f, 0.8f);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The kept copy either on a surface like the canvas's, or (<paramref name="inTexture"/>) in a texture the
    /// changed texels are written into, as under the window's GL; drawn anew, the copy is always a surface.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_surface_drawn_after_each_stroke_looks_as_one_drawn_anew_from_its_texels(bool inTexture)
    {
        using var h = TestGame.Start();
        using var textures = new MemoryTextures(inTexture);
        var (node, brush) = Surface(h);
        var erase = new PaintAndErase(node, brush, 2);
        var surface = erase.Surface;
        // One texel a pixel, so what is drawn is the texels themselves.
        byte[] Drawn() => DrawnOver(surface, surface, 1);
        // A print pressed in first: it is drawn whole, then rubbed at.
        erase.DrawTexture(h.Stage.Content.Sprite("confetti-paw")!, new Vector2(170, 130), 20, 2);
        var before = Drawn();
        // Strokes across the middle and over each edge, the surface drawn after every move.
        var world = node.XY;
        var half = surface.Size / 2;
        foreach (var (from, to) in new[]
        {
            (new Vector2(-1, 0), new Vector2(1, 0.3f)),
            (new Vector2(-1.2f, -1.2f), new Vector2(-1.2f, 1.2f)),
            (new Vector2(1.1f, 1.1f), new Vector2(-1.1f, 1.1f)),
            (new Vector2(1.2f, -1.1f), new Vector2(0, -1.15f)),
        })
        {
            erase.StartPaint(new Vector3(world + from * half, 0));
            for (int i = 1; i <= 12; i++)
            {
                erase.OnMove(new Vector3(world + Vector2.Lerp(from, to, i / 12f) * half, 0));
                Drawn();
            }
            erase.StopPaint();
        }
        var kept = Drawn();
        Assert.False(kept.AsSpan().SequenceEqual(before), "the strokes took nothing away");
        textures.Stop(wroteMoreThan: 20);
        surface.ForgetKept();
        var anew = Drawn();
        Assert.True(kept.AsSpan().SequenceEqual(anew), "the strokes drawn as they came differ from the texels drawn anew");
    }

    /// <summary>
    /// While on, paint surfaces keep their copies in textures in memory, written a rectangle at a time as the
    /// window's GL textures are; stopped, the copies go back to surfaces.
    /// </summary>
    private sealed class MemoryTextures : IDisposable
    {
        private readonly List<MemoryTexture> made = [];

        public MemoryTextures(bool on)
        {
            if (on)
                PaintSurface.MakeTexture = (_, w, h) =>
                {
                    var t = new MemoryTexture(w, h);
                    made.Add(t);
                    return t;
                };
        }

        /// <summary>Textures are made no more; the ones made took more than so many writes between them.</summary>
        public void Stop(int wroteMoreThan)
        {
            if (PaintSurface.MakeTexture == null)
                return;
            PaintSurface.MakeTexture = null;
            int writes = made.Sum(t => t.Writes);
            Assert.True(made.Count == 1 && writes > wroteMoreThan, $"{made.Count} textures made, {writes} writes");
        }

        public void Dispose()
        {
            PaintSurface.MakeTexture = null;
            foreach (var t in made)
                t.Dispose();
        }
    }

    private sealed unsafe class MemoryTexture : TexelTexture
    {
        private readonly SkiaSharp.SKBitmap texels;

        public MemoryTexture(int w, int h)
        {
            texels = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
            texels.Erase(SkiaSharp.SKColors.Transparent);
            Image = SkiaSharp.SKImage.FromPixels(texels.Info, texels.GetPixels(), texels.RowBytes);
        }

        public override SkiaSharp.SKImage Image { get; }

        public int Writes { get; private set; }

        public override void Write(SkiaSharp.SKRectI rect, IntPtr first, int rowTexels)
        {
            byte* to = (byte*)texels.GetPixels();
            for (int y = 0; y < rect.Height; y++)
                new ReadOnlySpan<byte>((byte*)first + y * rowTexels * 4, rect.Width * 4)
                    .CopyTo(new Span<byte>(to + ((rect.Top + y) * texels.Width + rect.Left) * 4, rect.Width * 4));
            Writes++;
        }

        public override void Dispose()
        {
            Image.Dispose();
            texels.Dispose();
        }
    }

    /// <summary>One drawable drawn over a surface's rectangle at a scale of pixels to texels, as RGBA bytes.</summary>
    private static byte[] DrawnOver(PaintSurface surface, Drawable d, float scale)
    {
        int w = (int)(surface.Width * scale), h = (int)(surface.Height * scale);
        using var canvas = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        using var paint = new SkiaSharp.SKPaint();
        canvas.Canvas.Clear(SkiaSharp.SKColors.Transparent);
        float ppu = PaintSurface.TexelsPerUnit * scale;
        canvas.Canvas.Scale(ppu, -ppu);
        canvas.Canvas.Translate(-surface.Min.X, -(surface.Min.Y + surface.Size.Y));
        var state = new DrawState { PixelsPerUnit = ppu, Paint = paint };
        d.Draw(canvas.Canvas, ref state);
        using var image = canvas.Snapshot();
        using var bitmap = SkiaSharp.SKBitmap.FromImage(image);
        return bitmap.GetPixelSpan().ToArray();
    }

    /// <summary>
    /// A surface set up in place of a sprite draws the sprite itself while its copy of the texels is filled, a
    /// band of rows a frame, then the texels, exactly as they draw anew; a stroke shows at once, even mid-way.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_surface_shows_its_sprite_while_its_copy_fills_and_then_its_texels_whole(bool strokeMidway, bool inTexture)
    {
        using var h = TestGame.Start();
        using var textures = new MemoryTextures(inTexture);
        var (node, brush) = Surface(h);
        var sprite = node.Need<SpriteRenderer>();
        var erase = new PaintAndErase(node, brush, 2);
        var surface = erase.Surface;
        Assert.True(surface.Height > 2 * 128, $"{surface.Height} rows fill in more than two bands");
        // At one texel a pixel the sprite's own copy and the texels draw alike, byte for byte.
        byte[] Drawn(Drawable d) => DrawnOver(surface, d, 5 / 8f);
        var asSprite = Drawn(sprite);
        Assert.True(Drawn(surface).AsSpan().SequenceEqual(asSprite), "the surface did not draw its sprite at first");
        // Drawn every frame, as a window would, so the copy is made and its bands are filled in the frames' steps.
        int frames = 0;
        for (; frames < 2; frames++)
        {
            h.Step();
            Assert.True(Drawn(surface).AsSpan().SequenceEqual(asSprite), $"frame {frames + 1} did not draw the sprite");
        }
        if (strokeMidway)
        {
            erase.StartPaint(new Vector3(node.XY, 0));
            erase.OnMove(new Vector3(node.XY + new Vector2(0.3f, 0.2f), 0));
        }
        else
            h.Step(20);
        var shown = Drawn(surface);
        Assert.False(shown.AsSpan().SequenceEqual(asSprite), "the texels never showed");
        // Filled in bands, or the stroke's rows and then what was left whole.
        textures.Stop(wroteMoreThan: strokeMidway ? 1 : 2);
        surface.ForgetKept();
        Assert.True(shown.AsSpan().SequenceEqual(Drawn(surface)), "the copy filled in bands differs from the texels drawn anew");
    }

    /// <summary>
    /// Stamps at two scales over the middle, over each edge and past them, on a surface rubbed away and on one
    /// painted in: every texel is what the brush's formula makes of it, stamp after stamp, and the opaque count
    /// is the texels' own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stamp_changes_each_texel_by_the_brush_and_the_count_follows(bool erase)
    {
        using var h = TestGame.Start();
        var (node, _) = Surface(h);
        var sprite = node.Need<SpriteRenderer>().Sprite!;
        var surface = node.Add<PaintSurface>();
        surface.Setup(sprite, startVisible: true);
        byte[] art = surface.Texels.ToArray();
        if (!erase)
            surface.Setup(sprite, startVisible: false);
        // Soft everywhere but a few solid rows, and nowhere clear, edges included: a stamp leaves texels part way.
        var alpha = new byte[40 * 30];
        for (int i = 0; i < alpha.Length; i++)
            alpha[i] = (byte)(i / 40 % 7 == 0 ? 255 : 40 + (i % 40 * 53 + i / 40 * 29) % 216);
        var brush = new Brush(40, 30, alpha);
        int w = surface.Width, ht = surface.Height;
        var texels = surface.Texels.ToArray();
        var stamps = new List<(Vector2 At, float Scale)>();
        foreach (float scale in new[] { 0.5f, 1.7f, 1.7f, 3 })
            foreach (var at in new Vector2[] { new(w / 2f, ht / 2f), new(w / 2f + 7, ht / 2f + 3), new(0, ht / 3f), new(w - 2, ht / 2f), new(w / 3f, 0), new(w / 2f, ht + 5), new(-30, -30), new(w + 40, ht / 2f) })
                stamps.Add((at, scale));
        foreach (var (at, scale) in stamps)
        {
            surface.Stamp(brush, at, scale);
            int bw = Math.Max(1, (int)(brush.Width * scale)), bh = Math.Max(1, (int)(brush.Height * scale));
            int x0 = (int)(at.X - bw / 2f), y0 = (int)(at.Y - bh / 2f);
            for (int by = 0; by < bh; by++)
                for (int bx = 0; bx < bw; bx++)
                {
                    int x = x0 + bx, yUp = y0 + by;
                    if (x < 0 || x >= w || yUp < 0 || yUp >= ht)
                        continue;
                    int sy = Math.Min(brush.Height - 1, (int)((bh - 1 - by) / scale)), sx = Math.Min(brush.Width - 1, (int)(bx / scale));
                    int a = brush.Alpha[sy * brush.Width + sx];
                    int i = ((ht - 1 - yUp) * w + x) * 4;
                    for (int c = 0; c < 4; c++)
                        texels[i + c] = (byte)(erase ? texels[i + c] * (255 - a) / 255 : texels[i + c] + (art[i + c] - texels[i + c]) * a / 255);
                }
            Assert.True(surface.Texels.SequenceEqual(texels), $"the texels after a stamp at {at} ×{scale}");
        }
        int opaque = 0;
        for (int i = 3; i < texels.Length; i += 4)
            if (texels[i] >= PaintSurface.OpaqueFrom)
                opaque++;
        Assert.Equal(opaque, surface.OpaqueTexels);
        Assert.InRange(opaque, 1, w * ht - 1);
    }

    [Theory]
    [InlineData(4, 4, 2, 9, 4)]
    [InlineData(5, 3, 2, 6, 6)]
    public void The_coverage_grid_counts_cells_and_tops_out_where_the_edge_cells_lie_outside(float w, float h, float cell, int cells, int reachable)
    {
        var grid = new CheckBlocks((Vector2.Zero, new Vector2(w, h)), new Vector2(cell), 0.67f);
        Assert.Equal(cells, grid.totalSpots);
        int marked = 0;
        for (float x = 0; x <= w; x += 0.25f)
            for (float y = 0; y <= h; y += 0.25f)
                if (grid.Check(new Vector2(x, y), out var at))
                {
                    marked++;
                    Assert.Equal(0.5f, (at.X / cell) % 1, 3);
                }
        Assert.Equal(reachable, marked);
        Assert.False(grid.Check(new Vector2(w, 0), out _));
    }
}
