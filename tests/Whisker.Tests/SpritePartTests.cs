/*
 * Checks sprite drawing by reading back pixels from small pictures recorded on the spot. One class
 * cuts a band out of a two-coloured sprite and tests its box, its pivot and that nothing outside
 * the band is painted. The other draws the same raster copy by two routes and compares the results
 * pixel by pixel. Art coordinates have their origin at the pivot and y grows downwards, so
 * negative y is the upper half.
 */
using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Xunit;

namespace Whisker.Tests;

public class SpritePartTests
{
    /// <summary>A 100 × 200 sprite, pivot in the middle: red above, blue below.</summary>
    private static Sprite TwoColours()
    {
        var box = SKRect.Create(-50, -100, 100, 200);
        using var recorder = new SKPictureRecorder();
        var c = recorder.BeginRecording(box);
        using var red = new SKPaint { Color = SKColors.Red };
        using var blue = new SKPaint { Color = SKColors.Blue };
        c.DrawRect(SKRect.Create(-50, -100, 100, 100), red);
        c.DrawRect(SKRect.Create(-50, 0, 100, 100), blue);
        return new Sprite("two", recorder.EndRecording(), box);
    }

    /// <summary>
    /// Reads the colour at a point given in art coordinates. The raster may have a scale and an
    /// origin of its own, so the point is first measured from the raster's corner and then
    /// multiplied by the scale to give a pixel.
    /// </summary>
    private static SKColor At(Sprite s, float artX, float artY)
    {
        var image = s.RasterFor(1, out float scale);
        var rect = s.RasterRect(image, scale);
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel((int)((artX - rect.Left) * scale), (int)((artY - rect.Top) * scale));
    }

    [Fact]
    public void A_part_keeps_only_what_lies_inside_it_and_is_pivoted_where_asked()
    {
        using var whole = TwoColours();
        // the band from 60 px above the middle to 20 px below it, pivoted at its own middle (20 px up)
        using var band = whole.Part("band", SKRect.Create(-50, -60, 100, 80), new Vector2(0, -20));
        // The band runs from y -60 to 20; measured from the new pivot at -20, that becomes -40 to
        // 40. The size follows at 100 px to the unit: 100 by 80 px gives 1 by 0.8.
        Assert.Equal(SKRect.Create(-50, -40, 100, 80), band.Box);
        Assert.Equal(new Vector2(1, 0.8f), band.Size);
        // The colours meet at y 0 in the whole sprite, which is y 20 in the band. So -30 was -50,
        // in the red, and 30 was 10, in the blue.
        Assert.Equal(SKColors.Red, At(band, 0, -30));
        Assert.Equal(SKColors.Blue, At(band, 0, 30));
        // drawn on a larger canvas, nothing of the sprite beyond the band comes along
        using var surface = SKSurface.Create(new SKImageInfo(200, 200));
        surface.Canvas.Clear(SKColors.Transparent);
        // With the pivot at pixel (100, 100) the band covers rows 60 to 140. Rows 55 and 145 lie 5
        // px beyond it, where the whole sprite would have painted red and blue.
        surface.Canvas.Translate(100, 100);
        surface.Canvas.DrawPicture(band.Picture);
        using var shot = SKBitmap.FromImage(surface.Snapshot());
        Assert.Equal(SKColors.Red, shot.GetPixel(100, 100 - 30));
        Assert.Equal(0, shot.GetPixel(100, 100 - 45).Alpha);
        Assert.Equal(0, shot.GetPixel(100, 100 + 45).Alpha);
    }
}

public class RasterCopyEdgeTests
{
    /// <summary>Art that fills its whole box to the edge, in two colours: the hardest case for the copy's edge.</summary>
    private static Sprite Filled()
    {
        var box = SKRect.Create(-30, -20, 60, 40);
        using var recorder = new SKPictureRecorder();
        var c = recorder.BeginRecording(box);
        using var green = new SKPaint { Color = new SKColor(0x4C, 0xA0, 0x5A) };
        using var brown = new SKPaint { Color = new SKColor(0x5B, 0x3A, 0x2E) };
        c.DrawRect(box, green);
        c.DrawRect(SKRect.Create(-30, -20, 60, 8), brown);
        return new Sprite("filled", recorder.EndRecording(), box);
    }

    /// <summary>
    /// Draws the sprite's raster copy on white, either through DrawCopy or as an image with a
    /// smoothed edge. Position, angle, scale and raster are the same both times, so a difference
    /// can come only from the way of drawing.
    /// </summary>
    private static SKBitmap Draw(Sprite sprite, float scale, float angle, bool asCopy)
    {
        using var surface = SKSurface.Create(new SKImageInfo(160, 160, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        // The fractional offset keeps the edges off the pixel grid even at scale 1 and angle 0,
        // where a whole-numbered position would need no smoothing.
        canvas.Translate(80.37f, 79.71f);
        canvas.RotateDegrees(angle);
        canvas.Scale(scale);
        var image = sprite.RasterFor(scale, out float rs);
        using var paint = new SKPaint { IsAntialias = true };
        if (asCopy)
            sprite.DrawCopy(canvas, image, rs, paint);
        else
            canvas.DrawImage(image, sprite.RasterRect(image, rs), new SKSamplingOptions(SKFilterMode.Linear), paint);
        return SKBitmap.FromImage(surface.Snapshot());
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1.37f, 17f)]
    [InlineData(0.62f, 45f)]
    [InlineData(2.1f, -73.5f)]
    public void A_copy_drawn_without_edge_smoothing_looks_as_one_drawn_with_it(float scale, float angle)
    {
        // The copy's clear margin does the smoothing: the quad's own edge falls on clear texels either way.
        using var sprite = Filled();
        using var plain = Draw(sprite, scale, angle, asCopy: true);
        using var smooth = Draw(sprite, scale, angle, asCopy: false);
        int worst = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                SKColor a = plain.GetPixel(x, y), b = smooth.GetPixel(x, y);
                // Keeps the largest gap in red, green or blue over the whole picture. Alpha is
                // left out because both pictures lie on opaque white.
                worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
            }
        Assert.True(worst <= 2, $"at scale {scale} and {angle}°, a pixel is {worst} apart");
    }
}
