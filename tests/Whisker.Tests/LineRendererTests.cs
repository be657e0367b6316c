using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Content;
using Whisker.Engine.Drawing;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Xunit;

namespace Whisker.Tests;

public class LineRendererTests
{
    private const int Size = 200;

    /// <summary>Pixels a world unit in these drawings: the hoses' width is about what it is on a phone.</summary>
    private const float Ppu = 50;

    private static readonly SKColor Outline = new(0x5B, 0x40, 0x38), Inside = new(0x6F, 0xA5, 0x6B);

    public static TheoryData<string, Vector2[]> Lines => new()
    {
        // A hose's curve, sampled densely as ropes sample theirs.
        { "a hanging curve", LineRenderer.Smooth([new(-1.5f, 1), new(-0.8f, -0.6f), new(0.3f, -1.1f), new(1.4f, 0.2f), new(1.2f, 1.3f)], 80) },
        // Sharp turns, points that fall together, and a turn back on itself.
        { "a zigzag", [new(-1.6f, -1), new(-1, 1), new(-1, 1), new(-0.4f, -1), new(0.2f, 1), new(0.8f, -1), new(1.6f, 1.2f), new(1.1f, -0.2f)] },
        { "two points", [new(-1, -0.5f), new(1.2f, 0.7f)] },
        // Corners turned just less than what is rounded off: the pieces must meet at their outer corners.
        { "a coarse bend", Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i * 0.33f - 1.2f), MathF.Sin(i * 0.33f - 1.2f)) * 1.3f).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void An_opaque_line_looks_as_its_stroke_with_round_joins_and_ends(string what, Vector2[] points)
    {
        using var stage = new Stage(new ContentStore(Path.GetTempPath()), new Services { Data = new MemoryFolder(), Log = new ConsoleLog { Quiet = true } }, new Vector2(540, 960), 1);
        var line = new Node("hose", stage.Root).Add<LineRenderer>();
        line.Width = 0.3f;
        line.Color = Outline;
        line.Fill = Inside;
        line.FillWidth = 0.17f;
        line.SetPositions(points);
        using var drawn = Draw(c =>
        {
            var state = new DrawState { PixelsPerUnit = Ppu, Paint = new SKPaint() };
            line.Draw(c, ref state);
        });
        using var stroked = Draw(c =>
        {
            Stroke(c, points, Outline, 0.3f);
            Stroke(c, points, Inside, 0.17f);
        });
        int inked = 0, off = 0, most = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var a = drawn.GetPixel(x, y);
                var b = stroked.GetPixel(x, y);
                if (b != SKColors.White)
                    inked++;
                int d = Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)), Math.Abs(a.Blue - b.Blue));
                most = Math.Max(most, d);
                if (d > 24)
                    off++;
            }
        // Pieces and dots antialias their edges a little differently from one outline; a missing end, a gap at a
        // corner, a seam between pieces or another width is much more than that.
        Assert.True(most <= 80 && off <= inked * 3 / 100, $"{what}: {off} of {inked} inked pixels differ by more than 24, and one by {most}");
    }

    private static void Stroke(SKCanvas c, Vector2[] points, SKColor color, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, StrokeWidth = width, Color = color };
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        foreach (var p in points.Skip(1))
            builder.LineTo(p.X, p.Y);
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    private static SKBitmap Draw(Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.White);
        c.Translate(Size / 2f, Size / 2f);
        c.Scale(Ppu, -Ppu);
        draw(c);
        return bitmap;
    }
}
