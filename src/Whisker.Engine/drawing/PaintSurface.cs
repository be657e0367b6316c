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
    private int changes;

    // What is drawn: a copy of the texels on a surface like the canvas's own (a texture, under a GPU), into which
    // only the texels changed since it was last drawn are copied, so a stroke sends the few it touched and not
    // the whole surface again.
    private SKSurface? kept;
    private SKImage? keptImage;

    // Under the window's GL, the kept copy is a texture the changed texels are written into in place: drawn
    // into a surface, they cost each frame of a stroke a picture of them sent to the driver and a render pass
    // more, about a millisecond and a half of its three to five.
    private TexelTexture? texture;
    private IntPtr keptFor;
    private SKRectI changed;
    private readonly SKPaint copy = new() { BlendMode = SKBlendMode.Src };
    private byte[]? reveal;
    private int opaque;

    // The texels are drawn from the art on the thread pool: a floor's worth of dirt took the frame that set the
    // surface up 12 to 20 ms. Whatever reads or changes them waits for that first.
    private Task? making;

    // Every texel clear: the kept copy is made by clearing it, with nothing to copy.
    private bool blank;

    /// <summary>
    /// The sprite this surface takes the place of, drawn by the surface for its first few frames while the kept
    /// copy of the texels is filled a band of rows a frame: filled whole in one frame, a screenful of texels
    /// cost that frame 20 to 25 ms. The texels show from the first stamp or picture on, or once the bands are in.
    /// </summary>
    public SpriteRenderer? StandIn { get; set; }

    private int standInFrames;

    /// <summary>Rows of texels copied into the kept copy in one frame while the stand-in shows.</summary>
    private const int BandRows = 128;

    /// <summary>Frames the stand-in shows beyond one a band, for the texels' drawing to finish.</summary>
    private const int StandInSpare = 2;

    private GRContext? keptContext;

    /// <summary>
    /// Makes, for what a canvas draws on, a texture of this many texels, every one clear, that texels are
    /// written into in place; none where that cannot be done. Set by the window, for its GL.
    /// </summary>
    public static Func<SKCanvas, int, int, TexelTexture?>? MakeTexture { get; set; }

    /// <summary>The covered rectangle in the node's space (world units).</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Size { get; private set; }

    public int Width => bitmap.Width;

    public int Height => bitmap.Height;

    /// <summary>The texels whose alpha counts as opaque now.</summary>
    public int OpaqueTexels
    {
        get
        {
            Made();
            return opaque;
        }
    }

    public override (Vector2 Min, Vector2 Max)? LocalBounds => (Min, Min + Size);

    /// <summary>
    /// Starts as the sprite (to be erased), or empty with the sprite as what is revealed. The texels are drawn
    /// from the sprite off the frame; a stand-in, if given, shows meanwhile.
    /// </summary>
    public void Setup(Sprite sprite, bool startVisible)
    {
        Made();
        var (lo, hi) = sprite.Bounds;
        Min = lo;
        Size = hi - lo;
        int w = Math.Max(1, (int)(Size.X * TexelsPerUnit)), h = Math.Max(1, (int)(Size.Y * TexelsPerUnit));
        bitmap?.Dispose();
        var target = bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        reveal = null;
        opaque = 0;
        blank = !startVisible;
        MakeTiles();
        ForgetKept();
        standInFrames = startVisible && StandIn is { Shadow: null } ? (h + BandRows - 1) / BandRows + StandInSpare : 0;
        making = Task.Run(() =>
        {
            if (startVisible)
            {
                Rasterise(sprite, target.GetPixels(), w, h);
                opaque = CountOpaque(target.GetPixelSpan());
            }
            else
            {
                target.GetPixelSpan().Clear();
                var art = new byte[w * h * 4];
                unsafe
                {
                    fixed (byte* p = art)
                        Rasterise(sprite, (nint)p, w, h);
                }
                reveal = art;
            }
        });
    }

    /// <summary>Waits for the texels' drawing, if it is under way; what went wrong in it is thrown here.</summary>
    private void Made()
    {
        if (making == null)
            return;
        var task = making;
        making = null;
        task.GetAwaiter().GetResult();
    }

    /// <summary>The sprite's own opaque texels, as a reveal surface's whole.</summary>
    public int TargetTexels
    {
        get
        {
            Made();
            return reveal == null ? opaque : CountOpaque(reveal);
        }
    }

    private Span<byte> Pixels
    {
        get
        {
            Made();
            return bitmap.GetPixelSpan();
        }
    }

    /// <summary>The texels as they stand, premultiplied RGBA, rows from the top.</summary>
    internal ReadOnlySpan<byte> Texels => Pixels;

    /// <summary>
    /// The texture the texels are written into, if any, and the texels (rows from the top) changed since they
    /// were last written: outside those, it holds the texels as they stand.
    /// </summary>
    internal (SKImage Image, SKRectI Pending)? KeptTexture => texture != null ? (texture.Image, changed) : null;

    private static void Rasterise(Sprite sprite, nint pixels, int w, int h)
    {
        // A floor's worth of dirt is millions of texels: drawn in bands side by side, it takes a third as long.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        Sprite.DrawInBands(info, pixels, w * 4, c =>
        {
            c.Scale(w / sprite.Box.Width, h / sprite.Box.Height);
            c.Translate(-sprite.Box.Left, -sprite.Box.Top);
            c.DrawPicture(sprite.Picture);
        });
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
        Made();
        Touched();
        int bw = Math.Max(1, (int)(brush.Width * scale)), bh = Math.Max(1, (int)(brush.Height * scale));
        int x0 = (int)(texel.X - bw / 2f), y0Up = (int)(texel.Y - bh / 2f);
        int w = bitmap.Width, h = bitmap.Height;
        // The stamp's columns that fall on the surface, and the brush column each takes, worked out once a stamp.
        int from = Math.Max(0, -x0), to = Math.Min(bw, w - x0);
        if (from < to)
        {
            Span<int> columns = bw <= 1024 ? stackalloc int[bw] : new int[bw];
            for (int bx = from; bx < to; bx++)
                columns[bx] = Math.Min(brush.Width - 1, (int)(bx / scale));
            StampRows(brush, columns, from, to, x0, y0Up, bh, scale);
        }
        Changed(SKRectI.Intersect(new SKRectI(x0, h - (y0Up + bh), x0 + bw, h - y0Up), new SKRectI(0, 0, w, h)));
        changes++;
    }

    private unsafe void StampRows(Brush brush, ReadOnlySpan<int> columns, int from, int to, int x0, int y0Up, int bh, float scale)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var alpha = brush.Alpha;
        byte* px = (byte*)bitmap.GetPixels();
        fixed (byte* art = reveal)
            for (int by = 0; by < bh; by++)
            {
                int yUp = y0Up + by;
                if (yUp < 0 || yUp >= h)
                    continue;
                int row = h - 1 - yUp;
                // The brush's top row lands on the highest texel row of the stamp.
                int sy = Math.Min(brush.Height - 1, (int)((bh - 1 - by) / scale));
                int brushRow = sy * brush.Width;
                int line = (row * w + x0) * 4;
                for (int bx = from; bx < to; bx++)
                {
                    byte a = alpha[brushRow + columns[bx]];
                    if (a == 0)
                        continue;
                    int i = line + bx * 4;
                    byte* p = px + i;
                    bool was = p[3] >= OpaqueFrom;
                    if (art == null)
                    {
                        // Nothing left to take away: the texel stays clear.
                        if (*(uint*)p == 0)
                            continue;
                        // Premultiplied: scaling every channel keeps the colour while alpha goes.
                        int keep = 255 - a;
                        for (int c = 0; c < 4; c++)
                            p[c] = (byte)(p[c] * keep / 255);
                    }
                    else
                    {
                        byte* r = art + i;
                        // The art already shows here whole: a stamp moves it no further.
                        if (*(uint*)p == *(uint*)r)
                            continue;
                        for (int c = 0; c < 4; c++)
                            p[c] = (byte)(p[c] + (r[c] - p[c]) * a / 255);
                    }
                    bool now = p[3] >= OpaqueFrom;
                    if (was != now)
                        opaque += now ? 1 : -1;
                }
            }
    }

    /// <summary>Marks texels (rows from the top) as changed since the kept copy was last brought up to date.</summary>
    private void Changed(SKRectI r)
    {
        // A stamp that lies off the surface leaves nothing (and Intersect may hand back a rectangle of no height).
        if (r.Width <= 0 || r.Height <= 0)
            return;
        TilesChanged(r);
        changed = changed.Width <= 0 ? r : SKRectI.Union(changed, r);
    }

    private void ChangedAll() => Changed(new SKRectI(0, 0, bitmap.Width, bitmap.Height));

    /// <summary>Presses a picture into the surface at a texel point, turned and scaled; it must then be rubbed away.</summary>
    public void DrawPicture(Sprite picture, Vector2 texel, float degrees, float scale)
    {
        Made();
        Touched();
        using var canvas = new SKCanvas(bitmap);
        canvas.Translate(texel.X, bitmap.Height - texel.Y);
        canvas.RotateDegrees(-degrees);
        canvas.Scale(scale);
        canvas.Translate(-(picture.Box.Left + picture.Box.Width / 2), -(picture.Box.Top + picture.Box.Height / 2));
        canvas.DrawPicture(picture.Picture);
        canvas.Flush();
        opaque = CountOpaque(Pixels);
        ChangedAll();
        changes++;
    }

    /// <summary>Everything erased at once.</summary>
    public void ClearAll()
    {
        Pixels.Clear();
        Touched();
        blank = true;
        opaque = 0;
        ChangedAll();
        changes++;
    }

    /// <summary>The texels are changed: they show from now on, in place of any stand-in.</summary>
    private void Touched()
    {
        standInFrames = 0;
        blank = false;
    }

    private bool ShowsStandIn => standInFrames > 0 && StandIn != null;

    public override int Look => HashCode.Combine(base.Look, changes, ShowsStandIn);

    // ---- tiles: a stroke changes a few, and a frame draws again just those

    /// <summary>Texels along a tile's side.</summary>
    private const int TileTexels = 64;

    private int tileColumns;
    private object[] tileKeys = [];
    private int[] tileChanges = [];

    private void MakeTiles()
    {
        tileColumns = (bitmap.Width + TileTexels - 1) / TileTexels;
        int rows = (bitmap.Height + TileTexels - 1) / TileTexels;
        tileKeys = new object[tileColumns * rows];
        for (int i = 0; i < tileKeys.Length; i++)
            tileKeys[i] = new object();
        tileChanges = new int[tileKeys.Length];
    }

    /// <summary>Counts a change on every tile the texels (rows from the top) reach into.</summary>
    private void TilesChanged(SKRectI r)
    {
        for (int ty = r.Top / TileTexels; ty <= (r.Bottom - 1) / TileTexels; ty++)
            for (int tx = r.Left / TileTexels; tx <= (r.Right - 1) / TileTexels; tx++)
                tileChanges[ty * tileColumns + tx]++;
    }

    internal override int OwnLook => HashCode.Combine(base.Look, ShowsStandIn);

    internal override int TileCount => tileKeys.Length;

    internal override (object Key, int Look, Vector2 Min, Vector2 Max) Tile(int i)
    {
        int w = bitmap.Width, h = bitmap.Height;
        int x0 = i % tileColumns * TileTexels, row0 = i / tileColumns * TileTexels;
        // A texel's filtering reaches into the pixels about it: the rectangle takes one texel more on each side.
        float l = Math.Max(0, x0 - 1), r = Math.Min(w, x0 + TileTexels + 1);
        float t = Math.Max(0, row0 - 1), b = Math.Min(h, row0 + TileTexels + 1);
        float kx = Size.X / w, ky = Size.Y / h;
        var min = new Vector2(Min.X + l * kx, Min.Y + Size.Y - b * ky);
        var max = new Vector2(Min.X + r * kx, Min.Y + Size.Y - t * ky);
        return (tileKeys[i], tileChanges[i], min, max);
    }

    internal override void WantRasters(float pixelsPerUnit, List<(Sprite, float)> into)
    {
        if (ShowsStandIn)
            StandIn!.WantRasters(pixelsPerUnit, into);
    }

    protected internal override bool WantsUpdate => true;

    /// <summary>While the stand-in shows: a band of the texels into the kept copy, once they are drawn.</summary>
    protected internal override void Update(float dt)
    {
        if (standInFrames <= 0)
            return;
        if ((kept != null || texture != null) && making is not { IsCompleted: false } && changed.Height > 0)
        {
            Made();
            CopyChanged(Math.Min(BandRows, changed.Height));
            // Sent to the driver now, or a still scene's bands would wait for the frame that shows them all.
            if (texture == null)
                keptContext?.Flush();
        }
        standInFrames--;
    }

    public override void Draw(SKCanvas canvas, ref DrawState state)
    {
        if (ShowsStandIn)
        {
            // The kept copy is made now, on the canvas's side, and filled in the frames that follow.
            KeptFor(canvas);
            StandIn!.Draw(canvas, ref state);
            return;
        }
        var image = Kept(canvas);
        if (image == null)
            return;
        var paint = state.Paint;
        paint.Color = SKColors.White.WithAlpha((byte)(255 * Alpha));
        canvas.Save();
        canvas.Translate(Min.X, Min.Y + Size.Y);
        canvas.Scale(Size.X / bitmap.Width, -Size.Y / bitmap.Height);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
        canvas.Restore();
    }

    /// <summary>
    /// The kept copy for a canvas: made the first time, and again for a canvas of another kind, cleared and with
    /// every texel to copy in (none, when all are clear).
    /// </summary>
    private bool KeptFor(SKCanvas canvas)
    {
        var context = canvas.Context;
        IntPtr kind = context?.Handle ?? IntPtr.Zero;
        if ((kept != null || texture != null) && kind == keptFor)
            return true;
        ForgetKept();
        texture = MakeTexture?.Invoke(canvas, bitmap.Width, bitmap.Height);
        if (texture == null)
        {
            var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            kept = (context != null ? SKSurface.Create(context, false, info) : null) ?? SKSurface.Create(info);
            if (kept == null)
                return false;
            keptContext = context as GRContext;
            kept.Canvas.Clear(SKColors.Transparent);
        }
        keptFor = kind;
        // The copy is new, not the texels: it takes them all, and no tile counts as changed.
        changed = blank ? SKRectI.Empty : new SKRectI(0, 0, bitmap.Width, bitmap.Height);
        return true;
    }

    /// <summary>The kept copy of the texels for a canvas, brought up to date.</summary>
    private SKImage? Kept(SKCanvas canvas)
    {
        if (!KeptFor(canvas))
            return null;
        if (texture != null)
        {
            if (changed.Width > 0)
            {
                Made();
                CopyChanged(changed.Height);
            }
            return texture.Image;
        }
        if (changed.Width > 0 || keptImage == null)
        {
            if (changed.Width > 0)
            {
                Made();
                CopyChanged(changed.Height);
            }
            keptImage ??= kept!.Snapshot();
        }
        return keptImage;
    }

    /// <summary>Copies the changed texels' top rows into the kept copy, and leaves the rest of them changed.</summary>
    private void CopyChanged(int rows)
    {
        // The last picture taken of the surface goes first, or drawing on the surface would copy it whole.
        keptImage?.Dispose();
        keptImage = null;
        var r = changed with { Bottom = changed.Top + rows };
        var first = bitmap.GetPixels() + (r.Top * bitmap.Width + r.Left) * 4;
        if (texture != null)
            texture.Write(r, first, bitmap.Width);
        else
        {
            var part = new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var texels = SKImage.FromPixelCopy(part, first, bitmap.RowBytes);
            kept!.Canvas.DrawImage(texels, r.Left, r.Top, SKSamplingOptions.Default, copy);
        }
        changed = rows >= changed.Height ? SKRectI.Empty : changed with { Top = r.Bottom };
    }

    /// <summary>Lets go of the kept copy; the next drawing makes it whole from the texels.</summary>
    internal void ForgetKept()
    {
        keptImage?.Dispose();
        keptImage = null;
        kept?.Dispose();
        kept = null;
        texture?.Dispose();
        texture = null;
        keptContext = null;
        changed = SKRectI.Empty;
    }

    protected internal override void OnDestroy()
    {
        // The texels' drawing writes into the bitmap: it ends before the bitmap goes.
        try
        {
            Made();
        }
        catch (Exception e)
        {
            Stage.Report(e);
        }
        ForgetKept();
        copy.Dispose();
        bitmap?.Dispose();
    }
}

/// <summary>A texture shown as an image, whose texels are written in place a rectangle at a time.</summary>
public abstract class TexelTexture : IDisposable
{
    /// <summary>The texture as an image, row 0 at the top.</summary>
    public abstract SKImage Image { get; }

    /// <summary>
    /// Writes a rectangle of texels (rows from the top) from premultiplied RGBA: the first texel's address, and
    /// the texels from a row to the next.
    /// </summary>
    public abstract void Write(SKRectI rect, IntPtr first, int rowTexels);

    public abstract void Dispose();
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
