using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Drawing;

/// <summary>
/// A surface a finger works on: texels at 100 a world unit over a rectangle of its node, which brush stamps
/// erase or reveal and pictures can be pressed into. The count of opaque texels is kept exact as the
/// texels change, so coverage is the same with or without a window and costs only the stamped area.
/// </summary>
public sealed class PaintSurface : Drawable
{
    /// <summary>Texels a world unit: one texel to an art pixel.</summary>
    public const float TexelsPerUnit = 100;

    /// <summary>A texel counts as painted from this alpha up.</summary>
    public const byte OpaqueFrom = 128;

    private SKBitmap bitmap = null!;
    private SKImage? image;
    private bool dirty = true;
    private int changes;
    private byte[]? reveal;
    private int opaque;

    /// <summary>The covered rectangle in the node's space (world units).</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Size { get; private set; }

    public int Width => bitmap.Width;

    public int Height => bitmap.Height;

    /// <summary>The texels whose alpha counts as opaque now.</summary>
    public int OpaqueTexels => opaque;

    public override (Vector2 Min, Vector2 Max)? LocalBounds => (Min, Min + Size);

    /// <summary>Starts as the sprite (to be erased), or empty with the sprite as what is revealed.</summary>
    public void Setup(Sprite sprite, bool startVisible)
    {
        var (lo, hi) = sprite.Bounds;
        Min = lo;
        Size = hi - lo;
        int w = Math.Max(1, (int)(Size.X * TexelsPerUnit)), h = Math.Max(1, (int)(Size.Y * TexelsPerUnit));
        bitmap?.Dispose();
        bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var art = Rasterise(sprite, w, h);
        if (startVisible)
        {
            art.AsSpan().CopyTo(Pixels);
            reveal = null;
        }
        else
        {
            Pixels.Clear();
            reveal = art;
        }
        opaque = CountOpaque(Pixels);
        dirty = true;
    }

    /// <summary>The sprite's own opaque texels, as a reveal surface's whole.</summary>
    public int TargetTexels => reveal == null ? opaque : CountOpaque(reveal);

    private Span<byte> Pixels => bitmap.GetPixelSpan();

    private static byte[] Rasterise(Sprite sprite, int w, int h)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(w / sprite.Box.Width, h / sprite.Box.Height);
        c.Translate(-sprite.Box.Left, -sprite.Box.Top);
        c.DrawPicture(sprite.Picture);
        using var img = surface.Snapshot();
        var bytes = new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = bytes)
                img.ReadPixels(info, (IntPtr)p, w * 4, 0, 0);
        }
        return bytes;
    }

    private static int CountOpaque(ReadOnlySpan<byte> rgba)
    {
        int n = 0;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] >= OpaqueFrom)
                n++;
        return n;
    }

    /// <summary>A world point in texels: x right, y up from the bottom edge.</summary>
    public Vector2 ToTexel(Vector2 world)
    {
        var local = Node.ToLocal(world);
        return (local - Min) * TexelsPerUnit;
    }

    /// <summary>
    /// Stamps a brush (an alpha mask, row 0 at the top) centred on a texel point at a scale: an erase stamp
    /// takes away alpha under the brush, a reveal stamp brings the hidden art in under it.
    /// </summary>
    public void Stamp(Brush brush, Vector2 texel, float scale)
    {
        int bw = Math.Max(1, (int)(brush.Width * scale)), bh = Math.Max(1, (int)(brush.Height * scale));
        int x0 = (int)(texel.X - bw / 2f), y0Up = (int)(texel.Y - bh / 2f);
        var px = Pixels;
        int w = bitmap.Width, h = bitmap.Height;
        for (int by = 0; by < bh; by++)
        {
            int yUp = y0Up + by;
            if (yUp < 0 || yUp >= h)
                continue;
            int row = h - 1 - yUp;
            // The brush's top row lands on the highest texel row of the stamp.
            int sy = Math.Min(brush.Height - 1, (int)((bh - 1 - by) / scale));
            for (int bx = 0; bx < bw; bx++)
            {
                int x = x0 + bx;
                if (x < 0 || x >= w)
                    continue;
                int sx = Math.Min(brush.Width - 1, (int)(bx / scale));
                byte a = brush.Alpha[sy * brush.Width + sx];
                if (a == 0)
                    continue;
                int i = (row * w + x) * 4;
                bool was = px[i + 3] >= OpaqueFrom;
                if (reveal == null)
                {
                    // Premultiplied: scaling every channel keeps the colour while alpha goes.
                    int keep = 255 - a;
                    for (int c = 0; c < 4; c++)
                        px[i + c] = (byte)(px[i + c] * keep / 255);
                }
                else
                {
                    for (int c = 0; c < 4; c++)
                        px[i + c] = (byte)(px[i + c] + (reveal[i + c] - px[i + c]) * a / 255);
                }
                bool now = px[i + 3] >= OpaqueFrom;
                if (was != now)
                    opaque += now ? 1 : -1;
            }
        }
        dirty = true;
        changes++;
    }

    /// <summary>Presses a picture into the surface at a texel point, turned and scaled; it must then be rubbed away.</summary>
    public void DrawPicture(Sprite picture, Vector2 texel, float degrees, float scale)
    {
        using var canvas = new SKCanvas(bitmap);
        canvas.Translate(texel.X, bitmap.Height - texel.Y);
        canvas.RotateDegrees(-degrees);
        canvas.Scale(scale);
        canvas.Translate(-(picture.Box.Left + picture.Box.Width / 2), -(picture.Box.Top + picture.Box.Height / 2));
        canvas.DrawPicture(picture.Picture);
        canvas.Flush();
        opaque = CountOpaque(Pixels);
        dirty = true;
        changes++;
    }

    /// <summary>Everything erased at once.</summary>
    public void ClearAll()
    {
        Pixels.Clear();
        opaque = 0;
        dirty = true;
        changes++;
    }

    public override int Look => HashCode.Combine(base.Look, changes);

    public override void Draw(SKCanvas canvas, ref DrawState state)
    {
        if (dirty || image == null)
        {
            image?.Dispose();
            image = SKImage.FromBitmap(bitmap);
            dirty = false;
        }
        var paint = state.Paint;
        paint.Color = SKColors.White.WithAlpha((byte)(255 * Alpha));
        canvas.Save();
        canvas.Translate(Min.X, Min.Y + Size.Y);
        canvas.Scale(Size.X / bitmap.Width, -Size.Y / bitmap.Height);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
        canvas.Restore();
    }

    protected internal override void OnDestroy()
    {
        image?.Dispose();
        bitmap?.Dispose();
    }
}

/// <summary>A brush's alpha, row 0 at the top, one byte a texel.</summary>
public sealed class Brush
{
    public Brush(int width, int height, byte[] alpha)
    {
        Width = width;
        Height = height;
        Alpha = alpha;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Alpha { get; }

    /// <summary>A sprite's alpha at one texel an art pixel.</summary>
    public static Brush From(Sprite sprite)
    {
        int w = Math.Max(1, (int)sprite.Box.Width), h = Math.Max(1, (int)sprite.Box.Height);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Translate(-sprite.Box.Left, -sprite.Box.Top);
        surface.Canvas.DrawPicture(sprite.Picture);
        using var img = surface.Snapshot();
        var a = new byte[w * h];
        unsafe
        {
            fixed (byte* p = a)
                img.ReadPixels(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul), (IntPtr)p, w, 0, 0);
        }
        return new Brush(w, h, a);
    }

    /// <summary>A soft round brush of a diameter in texels.</summary>
    public static Brush Round(int diameter)
    {
        var a = new byte[diameter * diameter];
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
                a[y * diameter + x] = (byte)(Math.Clamp((r - d) / (r * 0.25f), 0, 1) * 255);
            }
        return new Brush(diameter, diameter, a);
    }
}
