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

    [Fact]
    public void A_surface_drawn_after_each_stroke_looks_as_one_drawn_anew_from_its_texels()
    {
        using var h = TestGame.Start();
        var (node, brush) = Surface(h);
        var erase = new PaintAndErase(node, brush, 2);
        var surface = erase.Surface;
        var info = new SkiaSharp.SKImageInfo(surface.Width, surface.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        using var canvas = SkiaSharp.SKSurface.Create(info);
        using var paint = new SkiaSharp.SKPaint();
        byte[] Drawn()
        {
            // One texel a pixel, so what is drawn is the texels themselves.
            canvas.Canvas.Clear(SkiaSharp.SKColors.Transparent);
            canvas.Canvas.Save();
            canvas.Canvas.Scale(PaintSurface.TexelsPerUnit, -PaintSurface.TexelsPerUnit);
            canvas.Canvas.Translate(-surface.Min.X, -(surface.Min.Y + surface.Size.Y));
            var state = new DrawState { PixelsPerUnit = PaintSurface.TexelsPerUnit, Paint = paint };
            surface.Draw(canvas.Canvas, ref state);
            canvas.Canvas.Restore();
            using var image = canvas.Snapshot();
            using var bitmap = SkiaSharp.SKBitmap.FromImage(image);
            return bitmap.GetPixelSpan().ToArray();
        }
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
        surface.ForgetKept();
        var anew = Drawn();
        Assert.True(kept.AsSpan().SequenceEqual(anew), "the strokes drawn as they came differ from the texels drawn anew");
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
