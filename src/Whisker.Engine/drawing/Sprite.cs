using System.Numerics;
using SkiaSharp;

namespace Whisker.Engine.Drawing;

/// <summary>
/// One piece of art: an SVG symbol recorded as a picture, in art pixels with y down and the pivot at (0, 0).
/// It is drawn from a raster copy made at the scale it is shown at, so a frame costs blits, not vector work.
/// </summary>
public sealed class Sprite : IDisposable
{
    public const float PixelsPerUnit = 100f;

    private readonly Dictionary<int, SKImage> rasters = [];

    public Sprite(string name, SKPicture picture, SKRect box)
    {
        Name = name;
        Picture = picture;
        Box = box;
    }

    /// <summary>A picture file as a sprite, one pixel an art pixel, its pivot in the middle.</summary>
    public static Sprite FromImage(string name, SKImage image)
    {
        var box = SKRect.Create(-image.Width / 2f, -image.Height / 2f, image.Width, image.Height);
        using var recorder = new SKPictureRecorder();
        var c = recorder.BeginRecording(box);
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImage(image, box, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return new Sprite(name, recorder.EndRecording(), box);
    }

    public string Name { get; }

    public SKPicture Picture { get; }

    /// <summary>The symbol's viewBox in art pixels: origin at the pivot, y down.</summary>
    public SKRect Box { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Box.Width / PixelsPerUnit, Box.Height / PixelsPerUnit);

    /// <summary>Bounds in the node's local world units, y up.</summary>
    public (Vector2 Min, Vector2 Max) Bounds =>
        (new Vector2(Box.Left, -Box.Bottom) / PixelsPerUnit, new Vector2(Box.Right, -Box.Top) / PixelsPerUnit);

    /// <summary>
    /// A part of this sprite as a sprite of its own: what lies inside <paramref name="part"/> (art pixels of
    /// this sprite), with its pivot at <paramref name="pivot"/>, also in this sprite's art pixels.
    /// </summary>
    public Sprite Part(string name, SKRect part, Vector2 pivot)
    {
        var box = SKRect.Create(part.Left - pivot.X, part.Top - pivot.Y, part.Width, part.Height);
        using var recorder = new SKPictureRecorder();
        var c = recorder.BeginRecording(box);
        c.ClipRect(box);
        c.Translate(-pivot.X, -pivot.Y);
        c.DrawPicture(Picture);
        return new Sprite(name, recorder.EndRecording(), box);
    }

    /// <summary>A raster copy for a device scale (device pixels per art pixel), cached by scale step.</summary>
    public SKImage RasterFor(float deviceScale, out float rasterScale)
    {
        // Steps of a quarter octave: drawing never magnifies and rarely shrinks by more than 16%.
        int step = Math.Clamp((int)MathF.Ceiling(MathF.Log2(MathF.Max(deviceScale, 1e-3f)) * 4), -16, 6);
        rasterScale = MathF.Pow(2, step / 4f);
        if (rasters.TryGetValue(step, out var img))
            return img;
        int w = Math.Max(1, (int)MathF.Ceiling(Box.Width * rasterScale) + 2);
        int h = Math.Max(1, (int)MathF.Ceiling(Box.Height * rasterScale) + 2);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Translate(1, 1);
        c.Scale(rasterScale);
        c.Translate(-Box.Left, -Box.Top);
        c.DrawPicture(Picture);
        img = surface.Snapshot();
        rasters[step] = img;
        return img;
    }

    /// <summary>Where a raster copy lands in art pixels, its one-pixel margin included.</summary>
    public SKRect RasterRect(SKImage image, float rasterScale) =>
        new(Box.Left - 1 / rasterScale, Box.Top - 1 / rasterScale,
            Box.Left + (image.Width - 1) / rasterScale, Box.Top + (image.Height - 1) / rasterScale);

    public void Dispose()
    {
        foreach (var r in rasters.Values)
            r.Dispose();
        rasters.Clear();
        Picture.Dispose();
    }
}
