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
        Assert.Equal(SKRect.Create(-50, -40, 100, 80), band.Box);
        Assert.Equal(new Vector2(1, 0.8f), band.Size);
        Assert.Equal(SKColors.Red, At(band, 0, -30));
        Assert.Equal(SKColors.Blue, At(band, 0, 30));
        // drawn on a larger canvas, nothing of the sprite beyond the band comes along
        using var surface = SKSurface.Create(new SKImageInfo(200, 200));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Translate(100, 100);
        surface.Canvas.DrawPicture(band.Picture);
        using var shot = SKBitmap.FromImage(surface.Snapshot());
        Assert.Equal(SKColors.Red, shot.GetPixel(100, 100 - 30));
        Assert.Equal(0, shot.GetPixel(100, 100 - 45).Alpha);
        Assert.Equal(0, shot.GetPixel(100, 100 + 45).Alpha);
    }
}
