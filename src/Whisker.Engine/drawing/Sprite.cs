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

    // The scale steps drawn since the last trim.
    private readonly HashSet<int> drawn = [];

    // The copies made ahead for art a scene holds unshown, not drawn yet, with the count of releases when each was
    // taken in: a trim keeps them for the frame that shows the art, which would otherwise make them again itself,
    // until a scene lets go of its copies (the one they were made for may have gone with it).
    private readonly Dictionary<int, int> ahead = [];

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

    /// <summary>
    /// Where a raster copy goes once made: a window that draws with the GPU hands it over as a texture and keeps
    /// no copy of its own, so the pixels are not held twice (here and in the driver). Null keeps the copy as made.
    /// </summary>
    public static Func<SKImage, SKImage>? Keep { get; set; }

    private static SKImage Kept(SKImage made) => Keep is { } keep ? keep(made) : made;

    /// <summary>A raster copy for a device scale (device pixels per art pixel), cached by scale step.</summary>
    public SKImage RasterFor(float deviceScale, out float rasterScale)
    {
        int step = StepFor(deviceScale);
        if (!rasters.TryGetValue(step, out var img) && StandIns && StandIn(step) is { } finer)
        {
            // Drawn from a copy near its scale for now; the one it wants is made off the frame.
            if (!pendingStandIns.Contains((this, step)))
                pendingStandIns.Add((this, step));
            StandInsDrawn++;
            step = finer;
            img = rasters[finer];
        }
        rasterScale = ScaleOf(step);
        drawn.Add(step);
        ahead.Remove(step);
        if (img != null)
            return img;
        img = Kept(Rasterise(step));
        rasters[step] = img;
        return img;
    }

    /// <summary>
    /// Whether a copy missing at a scale is drawn, while it is made off the frame, from a copy the sprite holds at
    /// a scale near it (see <see cref="StandIn"/>): a zoom, or a thing growing or shrinking, then makes no copy in
    /// its frames. Off by default, where no frame loop takes the copies in (see <see cref="StandInsPending"/>).
    /// </summary>
    public static bool StandIns { get; set; }

    /// <summary>A finer copy stands in for one at most this many steps coarser: shrunk to half its size at the most.</summary>
    public const int StandInSteps = 4;

    // Copies drawn with a stand-in and not made yet.
    private static readonly List<(Sprite Sprite, int Step)> pendingStandIns = [];

    /// <summary>Copies drawn with a stand-in that are still to be made.</summary>
    internal static int StandInsPending => pendingStandIns.Count;

    /// <summary>Counts the draws made from a stand-in: a drawing that raised it has pixels to draw again once the copies are in.</summary>
    internal static int StandInsDrawn { get; private set; }

    /// <summary>
    /// The copy that stands in for a missing one: the nearest finer within <see cref="StandInSteps"/>, or else the
    /// one a step coarser, magnified by a fifth for the few frames until the right one is in.
    /// </summary>
    private int? StandIn(int step)
    {
        int? best = null;
        foreach (int have in rasters.Keys)
            if (have > step && have - step <= StandInSteps && (best == null || have < best))
                best = have;
        return best ?? (rasters.ContainsKey(step - 1) ? step - 1 : null);
    }

    /// <summary>Forgets the copies drawn with stand-ins: a frame that draws one again asks for it again.</summary>
    internal static void ForgetStandIns() => pendingStandIns.Clear();

    /// <summary>Starts making, on the thread pool, the copies drawn with stand-ins so far; null when there are none.</summary>
    internal static Task<List<(Sprite Sprite, int Step, SKImage Image)>>? MakeStandIns()
    {
        if (pendingStandIns.Count == 0)
            return null;
        var jobs = pendingStandIns.ToArray();
        return Task.Run(() =>
        {
            var made = new SKImage[jobs.Length];
            Parallel.For(0, jobs.Length, i => made[i] = jobs[i].Sprite.Rasterise(jobs[i].Step));
            return jobs.Select((j, i) => (j.Sprite, j.Step, made[i])).ToList();
        });
    }

    // Steps of a quarter octave: a copy is never magnified (but by a stand-in, for a few frames) and rarely
    // shrunk by more than 16%.
    internal static int StepFor(float deviceScale) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Log2(MathF.Max(deviceScale, 1e-3f)) * 4), -16, 6);

    /// <summary>The scale of the copy <see cref="RasterFor"/> draws for a device scale, without making it.</summary>
    public static float RasterScaleFor(float deviceScale) => ScaleOf(StepFor(deviceScale));

    private static float ScaleOf(int step) => MathF.Pow(2, step / 4f);

    /// <summary>A sprite keeps copies at no more scale steps than this once a frame has asked for a new one.</summary>
    public const int MaxSteps = 3;

    /// <summary>
    /// Makes, side by side on the thread pool, the raster copies that are missing for these sprites at these
    /// device scales (everything a frame is about to draw): the first frame of a new scene needs dozens at once.
    /// The copies are the ones <see cref="RasterFor"/> would make, one by one. A sprite that gets a new copy
    /// lets go of the copies this frame does not draw beyond <see cref="MaxSteps"/>, farthest in scale first,
    /// so a zoom does not leave a copy at every step it passed. At most <paramref name="most"/> copies are made.
    /// </summary>
    public static void RasteriseAll(List<(Sprite Sprite, float DeviceScale)> wanted, int most = int.MaxValue)
    {
        var jobs = Missing(wanted, most, null);
        if (jobs == null)
            return;
        var made = new SKImage[jobs.Count];
        if (jobs.Count == 1)
            made[0] = jobs[0].Sprite.Rasterise(jobs[0].Step);
        else
            Parallel.For(0, jobs.Count, i => made[i] = jobs[i].Sprite.Rasterise(jobs[i].Step));
        for (int i = 0; i < jobs.Count; i++)
            jobs[i].Sprite.rasters[jobs[i].Step] = Kept(made[i]);
        foreach (var (sprite, step) in jobs)
        {
            while (sprite.rasters.Count > MaxSteps)
            {
                int far = int.MinValue, farDistance = -1;
                foreach (int have in sprite.rasters.Keys)
                    if (!wanted.Exists(w => w.Sprite == sprite && StepFor(w.DeviceScale) == have) && Math.Abs(have - step) > farDistance)
                        (far, farDistance) = (have, Math.Abs(have - step));
                if (farDistance < 0)
                    break;
                sprite.rasters[far].Dispose();
                sprite.rasters.Remove(far);
                sprite.ahead.Remove(far);
            }
        }
    }

    /// <summary>
    /// Starts making, on the thread pool, up to <paramref name="most"/> of the raster copies missing for these
    /// sprites at these device scales, leaving out sprites that already hold <see cref="MaxSteps"/> copies and the
    /// copies in <paramref name="except"/>; null when none is missing. What it makes is taken in by
    /// <see cref="TakeMade"/>, on the frame's thread.
    /// </summary>
    internal static Task<List<(Sprite Sprite, int Step, SKImage Image)>>? RasteriseAhead(List<(Sprite Sprite, float DeviceScale)> wanted, int most,
        HashSet<(Sprite, int)> except)
    {
        var jobs = Missing(wanted, most, except);
        if (jobs == null)
            return null;
        return Task.Run(() => jobs.Select(j => (j.Sprite, j.Step, j.Sprite.Rasterise(j.Step))).ToList());
    }

    /// <summary>
    /// The copies missing for these sprites at these scales, each once, at most <paramref name="most"/>; with
    /// <paramref name="except"/> (copies made ahead), leaving out those and sprites that hold all the copies they
    /// may. Null when none is missing.
    /// </summary>
    private static List<(Sprite Sprite, int Step)>? Missing(List<(Sprite Sprite, float DeviceScale)> wanted, int most, HashSet<(Sprite, int)>? except)
    {
        List<(Sprite Sprite, int Step)>? jobs = null;
        foreach (var (sprite, scale) in wanted)
        {
            int step = StepFor(scale);
            if (sprite.rasters.ContainsKey(step) || (jobs?.Contains((sprite, step)) ?? false))
                continue;
            // The frame draws it from a copy near its scale, and the copy is made off the frame.
            if (except == null && StandIns && sprite.StandIn(step) != null)
                continue;
            if (except != null && (sprite.rasters.Count >= MaxSteps || except.Contains((sprite, step))))
                continue;
            (jobs ??= []).Add((sprite, step));
            if (jobs.Count >= most)
                break;
        }
        return jobs;
    }

    /// <summary>Takes in copies made ahead (or lets them go): a copy a frame has made meanwhile stays as it is.</summary>
    internal static void TakeMade(List<(Sprite Sprite, int Step, SKImage Image)> made, bool keep, bool standIns = false)
    {
        foreach (var (sprite, step, image) in made)
        {
            if (standIns)
                pendingStandIns.Remove((sprite, step));
            // A copy made for a stand-in lets go of none: the sprite may be drawn at all the scales it holds at
            // once (one shadow under things of several sizes), and those it is not drawn at go with the next trim.
            if (keep && !sprite.rasters.ContainsKey(step))
            {
                sprite.rasters[step] = Kept(image);
                if (!standIns)
                    sprite.ahead[step] = Releases;
            }
            else
                image.Dispose();
        }
    }

    /// <summary>Counts the times a sprite let go of all its copies: copies made ahead before then are not wanted.</summary>
    internal static int Releases { get; private set; }

    /// <summary>The picture drawn at a scale step; it reads only what never changes, so any thread may call it.</summary>
    private SKImage Rasterise(int step)
    {
        float rasterScale = ScaleOf(step);
        int w = Math.Max(1, (int)MathF.Ceiling(Box.Width * rasterScale) + 2);
        int h = Math.Max(1, (int)MathF.Ceiling(Box.Height * rasterScale) + 2);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (!InBands(info))
        {
            using var surface = SKSurface.Create(info);
            surface.Canvas.Clear(SKColors.Transparent);
            Draw(surface.Canvas);
            return surface.Snapshot();
        }
        // A room's backdrop is a screenful of art, and drawn on one thread it would hold up the frame that
        // first shows it: bands of its rows are drawn side by side into the one image.
        var bitmap = new SKBitmap(info);
        DrawInBands(info, bitmap.GetPixels(), bitmap.RowBytes, Draw);
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap);
        bitmap.Dispose();
        return image;

        void Draw(SKCanvas c)
        {
            c.Translate(1, 1);
            c.Scale(rasterScale);
            c.Translate(-Box.Left, -Box.Top);
            c.DrawPicture(Picture);
        }
    }

    private static bool InBands(SKImageInfo info) => (long)info.Width * info.Height >= BandsFrom && info.Height / BandRows >= 2;

    /// <summary>
    /// Draws onto cleared pixels of this shape, a large picture in bands of its rows side by side; the drawing is
    /// given a canvas whose matrix stands for the whole picture's pixels.
    /// </summary>
    internal static void DrawInBands(SKImageInfo info, nint pixels, int rowBytes, Action<SKCanvas> draw)
    {
        if (!InBands(info))
        {
            using var surface = SKSurface.Create(info, pixels, rowBytes);
            surface.Canvas.Clear(SKColors.Transparent);
            draw(surface.Canvas);
            surface.Canvas.Flush();
            return;
        }
        int h = info.Height;
        int bands = Math.Clamp(h / BandRows, 1, MostBands);
        Parallel.For(0, bands, b =>
        {
            // Band edges on whole multiples of eight rows keep any dithering's pattern where one pass puts it.
            // Each band is drawn a little taller than it is, as the antialiasing of an edge near a band's
            // border comes out a shade apart from one drawn clear of it; only its own rows are kept.
            int top = h * b / bands / 8 * 8, bottom = b == bands - 1 ? h : h * (b + 1) / bands / 8 * 8;
            int from = Math.Max(0, top - BandOverlap), to = Math.Min(h, bottom + BandOverlap);
            using var band = SKSurface.Create(info with { Height = to - from });
            band.Canvas.Clear(SKColors.Transparent);
            band.Canvas.Translate(0, -from);
            draw(band.Canvas);
            band.ReadPixels(info with { Height = bottom - top }, pixels + (nint)top * rowBytes, rowBytes, 0, top - from);
        });
    }

    /// <summary>A copy of this many pixels or more is drawn in bands of at least <see cref="BandRows"/> rows, at most <see cref="MostBands"/>.</summary>
    private const int BandsFrom = 512 * 512, BandRows = 128, MostBands = 8, BandOverlap = 32;

    private static readonly SKSamplingOptions CopySampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// Draws a raster copy over this sprite's box, in art pixels. A copy is made within a quarter octave of the
    /// scale it is drawn at, so plain linear filtering needs no smaller levels and is both sharper and cheaper.
    /// </summary>
    /// <remarks>
    /// The copy's one-pixel margin is clear, so its texels already fade the art's edge out and the quad's own edge
    /// is drawn without antialiasing: the software rasteriser then shades a plain quad, without the coverage ramp
    /// round it.
    /// </remarks>
    public void DrawCopy(SKCanvas canvas, SKImage image, float rasterScale, SKPaint paint)
    {
        bool smooth = paint.IsAntialias;
        paint.IsAntialias = false;
        canvas.DrawImage(image, RasterRect(image, rasterScale), CopySampling, paint);
        paint.IsAntialias = smooth;
    }

    /// <summary>Where a raster copy lands in art pixels, its one-pixel margin included.</summary>
    public SKRect RasterRect(SKImage image, float rasterScale) =>
        new(Box.Left - 1 / rasterScale, Box.Top - 1 / rasterScale,
            Box.Left + (image.Width - 1) / rasterScale, Box.Top + (image.Height - 1) / rasterScale);

    /// <summary>The bytes the raster copies hold.</summary>
    public long RasterBytes
    {
        get
        {
            long n = 0;
            foreach (var r in rasters.Values)
                n += (long)r.Width * r.Height * 4;
            return n;
        }
    }

    /// <summary>
    /// Lets go of the raster copies not drawn since the last trim (when asked to) and starts counting again; a
    /// copy made ahead stays until it has been drawn or a scene has let go of its copies. A copy let go is made
    /// again, the same, if the sprite is drawn at that scale once more.
    /// </summary>
    public void Trim(bool dropUndrawn)
    {
        if (dropUndrawn)
            foreach (var step in rasters.Keys.ToArray())
                if (!drawn.Contains(step) && !(ahead.TryGetValue(step, out int at) && at == Releases))
                {
                    rasters[step].Dispose();
                    rasters.Remove(step);
                    ahead.Remove(step);
                }
        drawn.Clear();
    }

    /// <summary>Lets go of every raster copy; the next draw makes the one it needs, the same.</summary>
    public void ReleaseRasters()
    {
        Releases++;
        pendingStandIns.RemoveAll(p => p.Sprite == this);
        foreach (var r in rasters.Values)
            r.Dispose();
        rasters.Clear();
        drawn.Clear();
        ahead.Clear();
    }

    public void Dispose()
    {
        pendingStandIns.RemoveAll(p => p.Sprite == this);
        foreach (var r in rasters.Values)
            r.Dispose();
        rasters.Clear();
        Picture.Dispose();
    }
}
