using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;

namespace Whisker.Engine.Drawing;

/// <summary>
/// Draws a frame: the world through the main camera as one flat sorted list, then the interface canvas in tree
/// order on top. The list and its sort are reused from frame to frame, so drawing allocates nothing.
/// </summary>
public sealed class Renderer
{
    private struct Item
    {
        public Drawable D;
        public int GLayer, GOrder, GSeq, Layer, Order, Seq;
        public float GZ, Z;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            int c = a.GLayer.CompareTo(b.GLayer);
            if (c != 0) return c;
            c = a.GOrder.CompareTo(b.GOrder);
            if (c != 0) return c;
            c = b.GZ.CompareTo(a.GZ);
            if (c != 0) return c;
            c = a.GSeq.CompareTo(b.GSeq);
            if (c != 0) return c;
            c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    private static readonly ItemOrder Order = new();
    private readonly Stage stage;
    private readonly SKPaint paint = new() { IsAntialias = true };
    private Item[] items = new Item[256];
    private int count;
    private int seq;

    internal Renderer(Stage stage) => this.stage = stage;

    /// <summary>The colour behind everything; scenes cover it with backdrops.</summary>
    public SKColor Background { get; set; } = new(0xFF, 0xF4, 0xE6);

    /// <summary>Makes an off-screen surface like the screen's.</summary>
    public Func<SKImageInfo, SKSurface?> MakeSurface { get; set; } = info => SKSurface.Create(info);

    /// <summary>Raster copies made at most this many a frame while the world is hidden.</summary>
    private const int HiddenRastersAFrame = 4;

    /// <summary>
    /// Between frames, while the interface hides the world (a wipe over a page change): makes a few of the raster
    /// copies the world will need once it shows, so the frame that uncovers it does not make them all at once.
    /// While the world shows, the copies of the art it holds unshown are made off the frame (see <see cref="RastersAhead"/>).
    /// </summary>
    public void Prepare(int width, int height)
    {
        ahead.Poll();
        var cam = stage.MainCamera;
        if (cam == null || !cam.IsActive)
            return;
        if (!stage.Ui.CoversWorld(null))
        {
            ahead.Step(stage.Root, cam.PixelsPerUnit(height));
            return;
        }
        CollectFor(cam, width, height);
        float ppu = cam.PixelsPerUnit(height);
        for (int i = 0; i < count; i++)
        {
            items[i].D.WantRasters(ppu, wanted);
            items[i].D = null!;
        }
        Sprite.RasteriseAll(wanted, HiddenRastersAFrame);
        wanted.Clear();
    }

    private void CollectFor(Camera cam, int width, int height)
    {
        float ppu = cam.PixelsPerUnit(height);
        var c = cam.Node.Position;
        float halfW = width / 2f / ppu, halfH = height / 2f / ppu;
        count = 0;
        seq = 0;
        Collect(stage.Root, null, 0, new Vector2(c.X - halfW, c.Y - halfH), new Vector2(c.X + halfW, c.Y + halfH));
    }

    /// <summary>
    /// Draws, changing no pixel, the kinds of drawing whose first use costs the driver a program it compiles
    /// (onto the screen's canvas and onto a surface like the still copy's), so no frame of play pays for it.
    /// </summary>
    public void WarmUp(SKCanvas screen)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using var image = Sprite.Keep is { } keep ? keep(SKImage.FromBitmap(bitmap)) : SKImage.FromBitmap(bitmap);
        using var copy = MakeSurface(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Opaque));
        foreach (var canvas in (ReadOnlySpan<SKCanvas?>)[screen, copy?.Canvas])
            if (canvas != null)
                Particles.ParticleSystem.DrawNothing(canvas, image, paint);
        copy?.Canvas.Flush();
    }

    /// <summary>Draws the whole frame.</summary>
    public void Draw(SKCanvas canvas, int width, int height, Node? skipUi = null)
    {
        Build(canvas, width, height, skipUi);
        int from = StillPart(canvas, View(canvas, width, height), drawing: true);
        DrawLayers(canvas, from, null);
        Release();
    }

    /// <summary>The current frame drawn off screen, without the given interface subtree.</summary>
    public SKImage? Capture(int width, int height, Node? skipUi = null)
    {
        using var surface = MakeSurface(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface == null)
            return null;
        Draw(surface.Canvas, width, height, skipUi);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    /// <summary>
    /// What a drawable looks like and where it stands, as a number: its look, its place, and the place of the mask
    /// that clips it.
    /// </summary>
    private static int LookOf(Drawable d) => LookOf(d, d.Look);

    private static int OwnLookOf(Drawable d) => LookOf(d, d.OwnLook);

    private static int LookOf(Drawable d, int look)
    {
        var h = new HashCode();
        h.Add(d);
        h.Add(look);
        if (!d.WorldSpace)
            h.Add(d.Node.WorldMatrix);
        if (d.Mask is { } mask)
        {
            h.Add(mask.Node.ActiveInTree);
            h.Add(mask.Node.WorldMatrix);
        }
        return h.ToHashCode();
    }

    // ---- what a frame shows
    //
    // A frame is one list: the world's drawables in their sorted order, then the interface's in tree order, each
    // with its look and the device pixels it may touch. Drawing the whole frame draws the list; drawing just what
    // changed compares the list with the one last drawn that way and draws again only inside the rectangles
    // where something appeared, went, moved, changed its look or its place in the order.

    private struct Shown
    {
        public object Key;
        public int Look;
        public SKRectI Bounds;

        /// <summary>The look a frame is compared by: without the parts' own, where it has parts.</summary>
        public int Own;

        /// <summary>Drawn as parts listed on their own; their places stand for the bounds when frames are compared.</summary>
        public bool HasParts;
    }

    /// <summary>A part of a drawable (a rig's slot), compared on its own so a frame draws again just around it.</summary>
    private struct Part
    {
        public object Key;
        public int Look;
        public SKRectI Bounds;
    }

    private Part[] parts = new Part[256], lastParts = new Part[256];
    private int partCount, lastPartCount;
    private readonly Dictionary<object, int> lastPartIndex = new(ReferenceEqualityComparer.Instance);

    private Shown[] shown = new Shown[256];
    private int shownCount;
    private readonly List<UiSystem.Shown> ui = [];
    private bool world;
    private Vector3 camAt;
    private float ppu;
    private SKMatrix baseMatrix;
    private SKRectI screenBounds;

    /// <summary>Pixels a rectangle grows by on each side: antialiased edges and filtered images reach a little past their bounds.</summary>
    private const int Margin = 2;

    /// <summary>Collects the frame's list for a canvas whose matrix stands for the screen's pixels.</summary>
    private void Build(SKCanvas canvas, int width, int height, Node? skipUi)
    {
        screenW = width;
        screenH = height;
        baseMatrix = canvas.TotalMatrix;
        screenBounds = canvas.DeviceClipBounds;
        shownCount = 0;
        partCount = 0;
        var cam = stage.MainCamera;
        world = cam != null && cam.IsActive && !stage.Ui.CoversWorld(skipUi);
        count = 0;
        if (world)
        {
            ppu = cam!.PixelsPerUnit(height);
            camAt = cam.Node.Position;
            float halfW = width / 2f / ppu, halfH = height / 2f / ppu;
            seq = 0;
            Collect(stage.Root, null, 0, new Vector2(camAt.X - halfW, camAt.Y - halfH), new Vector2(camAt.X + halfW, camAt.Y + halfH));
            Array.Sort(items, 0, count, Order);
            // The copies this frame draws from, made now; what draws nothing has its own made ahead, off the frame.
            for (int i = 0; i < count; i++)
                if (!items[i].D.DrawsNothing)
                    items[i].D.WantRasters(ppu, wanted);
            Sprite.RasteriseAll(wanted);
            wanted.Clear();
            var toDevice = WorldToDevice(width, height);
            for (int i = 0; i < count; i++)
            {
                var d = items[i].D;
                var rig = d.Parts;
                int tiles = d.TileCount;
                bool hasParts = rig != null || tiles > 0;
                var place = d.Node.WorldMatrix * toDevice;
                // Bounds unknown stand for the whole screen; a drawable that draws nothing stands for none of it.
                var bounds = d.DrawsNothing ? SKRectI.Empty
                    : d.DrawnBounds is { } b ? Stretched(DeviceRect(Drawable.Around(b.Min, b.Max, toDevice)), place, Isotropic(place)) : screenBounds;
                Add(d, LookOf(d), bounds, hasParts ? OwnLookOf(d) : 0, hasParts);
                if (rig != null)
                    AddParts(rig, place);
                else if (tiles > 0)
                    AddTiles(d, tiles, place);
            }
        }
        ui.Clear();
        stage.Ui.Collect(ui, skipUi);
        canvasToDevice = stage.Ui.ToDevice(width, height) * ToMatrix(baseMatrix);
        for (int i = 0; i < ui.Count; i++)
        {
            var e = ui[i];
            var area = e.D.DrawnArea(e.Size);
            var toDevice = e.Matrix * canvasToDevice;
            var bounds = area.IsEmpty ? SKRectI.Empty
                : Stretched(DeviceRect(Drawable.Around(new Vector2(area.Left, area.Top), new Vector2(area.Right, area.Bottom), toDevice)),
                    toDevice, e.D.RasterPixel(e.Size, toDevice));
            var rig = e.D.Parts;
            Add(e.D, HashCode.Combine(e.D, e.D.Look, e.Matrix, e.Size, e.Alpha), bounds,
                rig == null ? 0 : HashCode.Combine(e.D, e.D.OwnLook, e.Matrix, e.Size, e.Alpha), rig != null);
            if (rig != null)
                AddParts(rig, e.D.PartsPlace(e.Size) * toDevice);
        }
    }

    private void Add(object key, int look, SKRectI bounds, int own = 0, bool hasParts = false)
    {
        if (shownCount == shown.Length)
            Array.Resize(ref shown, shownCount * 2);
        shown[shownCount++] = new Shown { Key = key, Look = look, Bounds = bounds, Own = hasParts ? own : look, HasParts = hasParts };
    }

    /// <summary>Lists a rig's slots as drawn, each with its look and device pixels.</summary>
    private void AddParts(Rigs.Rig rig, in Matrix3x2 toDevice)
    {
        var slots = rig.Slots;
        rig.UnitsPerPixel = Isotropic(toDevice).X;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot.ShownSprite is not { } sprite || slot.ShownAlpha <= 0)
                continue;
            if (partCount == parts.Length)
                Array.Resize(ref parts, partCount * 2);
            var (lo, hi) = sprite.Bounds;
            var place = slot.Shown * toDevice;
            parts[partCount++] = new Part { Key = slot, Look = slot.Look, Bounds = Stretched(DeviceRect(Drawable.Around(lo, hi, place)), place, Isotropic(place)) };
        }
    }

    /// <summary>Lists a drawable's tiles as parts, each with its look and device pixels.</summary>
    private void AddTiles(Drawable d, int tiles, in Matrix3x2 toDevice)
    {
        for (int i = 0; i < tiles; i++)
        {
            var (key, look, lo, hi) = d.Tile(i);
            if (partCount == parts.Length)
                Array.Resize(ref parts, partCount * 2);
            parts[partCount++] = new Part { Key = key, Look = look, Bounds = DeviceRect(Drawable.Around(lo, hi, toDevice)) };
        }
    }

    /// <summary>Lets go of the frame's references, so nothing drawn is kept alive by the list.</summary>
    private void Release()
    {
        for (int i = 0; i < count; i++)
            items[i].D = null!;
        ui.Clear();
        Array.Clear(parts, 0, partCount);
    }

    private Matrix3x2 WorldToDevice(int width, int height) =>
        Matrix3x2.CreateTranslation(-camAt.X, -camAt.Y) * Matrix3x2.CreateScale(ppu, -ppu)
        * Matrix3x2.CreateTranslation(width / 2f, height / 2f) * ToMatrix(baseMatrix);

    private static Matrix3x2 ToMatrix(SKMatrix m) => new(m.ScaleX, m.SkewY, m.SkewX, m.ScaleY, m.TransX, m.TransY);

    private static SKMatrix ToSk(in Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    private SKRectI DeviceRect((Vector2 Min, Vector2 Max) r)
    {
        var b = screenBounds;
        if (!(r.Max.X >= r.Min.X) || !(r.Max.Y >= r.Min.Y))
            return b;
        // Far outside the screen, or not a number: clamped, so the integer conversion keeps its meaning.
        float Clamp(float v, int lo, int hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        int l = (int)MathF.Floor(Clamp(r.Min.X, b.Left - Margin, b.Right)) - Margin;
        int t = (int)MathF.Floor(Clamp(r.Min.Y, b.Top - Margin, b.Bottom)) - Margin;
        int rr = (int)MathF.Ceiling(Clamp(r.Max.X, b.Left, b.Right + Margin)) + Margin;
        int bb = (int)MathF.Ceiling(Clamp(r.Max.Y, b.Top, b.Bottom + Margin)) + Margin;
        return new SKRectI(l, t, rr, bb);
    }

    /// <summary>
    /// A pixel of a raster copy made for a drawing's overall scale, in the drawing's own units: a copy is made for
    /// the scale a matrix has on the whole, and never magnified.
    /// </summary>
    private static Vector2 Isotropic(in Matrix3x2 m) => new(1 / MathF.Sqrt(MathF.Max(MathF.Abs(m.GetDeterminant()), 1e-12f)));

    /// <summary>
    /// A device rectangle grown to hold the whole of a raster copy as drawn. A copy has a clear pixel round the
    /// art on its top and left and up to two on its bottom and right (its size is rounded up), and art that
    /// reaches past its box (a thick stroke at the edge) lies in them; the image's antialiased edge adds a device
    /// pixel. Drawn stretched, a copy's pixel spans several device pixels along the stretched side.
    /// </summary>
    private SKRectI Stretched(SKRectI r, in Matrix3x2 m, Vector2 pixel)
    {
        if (r == screenBounds || r.IsEmpty)
            return r;
        float ex = MathF.Abs(m.M11) * pixel.X + MathF.Abs(m.M21) * pixel.Y;
        float ey = MathF.Abs(m.M12) * pixel.X + MathF.Abs(m.M22) * pixel.Y;
        int gx = Grow(ex), gy = Grow(ey);
        return gx == 0 && gy == 0 ? r : new SKRectI(r.Left - gx, r.Top - gy, r.Right + gx, r.Bottom + gy);

        // Two of the copy's pixels and the edge's, less the margin every rectangle has; a twentieth of a pixel is let go.
        int Grow(float e) => float.IsFinite(e) ? Math.Clamp((int)MathF.Ceiling(2 * e + 0.95f) - Margin, 0, Math.Max(screenW, screenH)) : 0;
    }

    /// <summary>Draws the listed frame (from the still copy up), inside the cull rectangle if one is given.</summary>
    private void DrawLayers(SKCanvas canvas, int from, SKRectI? cull)
    {
        if (from > 0)
        {
            // The copy is opaque and covers the whole clip: it stands in for the clear as well.
            canvas.Save();
            canvas.ResetMatrix();
            var b = stillView.Item2;
            var r = new SKRect(b.Left, b.Top, b.Right, b.Bottom);
            canvas.DrawImage(still, r, r, SKSamplingOptions.Default, null);
            canvas.Restore();
        }
        else
            canvas.Clear(Background);
        LastFromCopy = from;
        DrawRange(canvas, from, shownCount, cull);
    }

    /// <summary>Draws a run of the list: the world's part of it through the camera, then the interface's.</summary>
    private void DrawRange(SKCanvas canvas, int from, int to, SKRectI? cull)
    {
        if (from < count)
            DrawItems(canvas, from, Math.Min(to, count), cull);
        for (int at = Math.Max(from, count); at < to; at++)
        {
            if (cull is { } c && !c.IntersectsWith(shown[at].Bounds))
                continue;
            var e = ui[at - count];
            canvas.SetMatrix(ToSk(e.Matrix * canvasToDevice));
            int standIns = Sprite.StandInsDrawn;
            e.D.Draw(canvas, e.Size, e.Alpha);
            if (Sprite.StandInsDrawn != standIns)
                StoodIn(shown[at].Bounds);
        }
        canvas.SetMatrix(baseMatrix);
    }

    private int screenW, screenH;
    private Matrix3x2 canvasToDevice;

    // ---- drawing just what changed

    private Shown[] last = new Shown[256];
    private int lastShown;
    private readonly Dictionary<object, int> lastIndex = new(ReferenceEqualityComparer.Instance);
    private (SKMatrix, SKRectI, int, int, Vector3, float, bool, SKColor) lastChangesView;
    private bool haveLast;
    private readonly List<SKRectI> dirty = [];

    /// <summary>Forgets what the canvas of <see cref="DrawChanges"/> holds: the next call draws it whole.</summary>
    public void Invalidate() => haveLast = false;

    /// <summary>
    /// Draws onto a canvas that still holds the frame this drew last, just inside the rectangles where the frame
    /// changed, and lists them in device pixels (none when nothing changed). The first call, and any after the
    /// screen, the canvas's matrix, the camera or <see cref="Invalidate"/>, draws the whole screen.
    /// </summary>
    public void DrawChanges(SKCanvas canvas, int width, int height, List<SKRectI> drawn)
    {
        drawn.Clear();
        Build(canvas, width, height, null);
        var view = (baseMatrix, screenBounds, width, height, world ? camAt : default, world ? ppu : 0, world, Background);
        dirty.Clear();
        if (!haveLast || view != lastChangesView)
        {
            dirty.Add(screenBounds);
            stoodIn.Clear();
        }
        else
        {
            Compare();
            RedrawStoodIn();
        }
        Remember();
        haveLast = true;
        lastChangesView = view;
        int from = StillPart(canvas, View(canvas, width, height), drawing: dirty.Count > 0);
        if (dirty.Count == 0)
        {
            Release();
            return;
        }
        Merge();
        foreach (var r in dirty)
        {
            var clip = SKRectI.Intersect(r, screenBounds);
            if (clip.IsEmpty)
                continue;
            canvas.Save();
            ClipToDevice(canvas, clip, baseMatrix);
            DrawLayers(canvas, from, clip);
            canvas.Restore();
            drawn.Add(clip);
        }
        Release();
    }

    // Where frames drew from stand-in copies (see Sprite.StandIns), and whether the still copy holds such a drawing.
    private readonly List<SKRectI> stoodIn = [];
    private bool stillStoodIn;

    private void StoodIn(SKRectI bounds)
    {
        if (bounds.IsEmpty || stoodIn.Contains(bounds))
            return;
        // A long run of stand-ins (a thing growing for seconds) is held as the one rectangle round them all.
        if (stoodIn.Count == MostStoodIn)
        {
            var all = stoodIn.Aggregate(SKRectI.Union);
            stoodIn.Clear();
            stoodIn.Add(all);
        }
        stoodIn.Add(bounds);
    }

    private const int MostStoodIn = 32;

    /// <summary>Once every copy drawn with a stand-in is made, draws again where they were drawn.</summary>
    private void RedrawStoodIn()
    {
        if (stoodIn.Count == 0 || Sprite.StandInsPending > 0)
            return;
        foreach (var r in stoodIn)
            Dirty(r);
        stoodIn.Clear();
        if (stillStoodIn)
            ForgetStill();
    }

    /// <summary>Finds where this frame's list differs from the last one drawn.</summary>
    private void Compare()
    {
        int latest = -1;
        for (int i = 0; i < shownCount; i++)
        {
            ref var s = ref shown[i];
            if (!lastIndex.TryGetValue(s.Key, out int p))
            {
                Dirty(s.Bounds);
                continue;
            }
            ref var l = ref last[p];
            l.Key = null!;
            if (l.Own != s.Own || l.HasParts != s.HasParts || (!s.HasParts && l.Bounds != s.Bounds))
            {
                Dirty(l.Bounds);
                Dirty(s.Bounds);
            }
            else if (p < latest)
                // It used to lie under something it now lies over (or the other way round).
                Dirty(s.Bounds);
            latest = Math.Max(latest, p);
        }
        // What was drawn last time and is not now.
        for (int p = 0; p < lastShown; p++)
            if (last[p].Key != null)
                Dirty(last[p].Bounds);
        for (int i = 0; i < partCount; i++)
        {
            ref var s = ref parts[i];
            if (!lastPartIndex.TryGetValue(s.Key, out int p))
            {
                Dirty(s.Bounds);
                continue;
            }
            ref var l = ref lastParts[p];
            l.Key = null!;
            if (l.Look != s.Look || l.Bounds != s.Bounds)
            {
                Dirty(l.Bounds);
                Dirty(s.Bounds);
            }
        }
        for (int p = 0; p < lastPartCount; p++)
            if (lastParts[p].Key != null)
                Dirty(lastParts[p].Bounds);
    }

    private void Remember()
    {
        if (last.Length < shownCount)
            last = new Shown[shown.Length];
        Array.Clear(last, 0, lastShown);
        Array.Copy(shown, last, shownCount);
        lastShown = shownCount;
        lastIndex.Clear();
        for (int i = 0; i < shownCount; i++)
            lastIndex.TryAdd(shown[i].Key, i);
        for (int i = 0; i < shownCount; i++)
            shown[i].Key = null!;
        if (lastParts.Length < partCount)
            lastParts = new Part[parts.Length];
        Array.Clear(lastParts, 0, lastPartCount);
        Array.Copy(parts, lastParts, partCount);
        lastPartCount = partCount;
        lastPartIndex.Clear();
        for (int i = 0; i < partCount; i++)
            lastPartIndex.TryAdd(parts[i].Key, i);
        Array.Clear(parts, 0, partCount);
    }

    private void Dirty(SKRectI r)
    {
        if (!r.IsEmpty)
            dirty.Add(r);
    }

    /// <summary>
    /// Most rectangles a frame draws: past this, the nearest are joined. Each rectangle draws again every thing
    /// that reaches into it, and on the software rasteriser a draw's own setting up weighs as much as thousands
    /// of pixels, so two did better than one or six.
    /// </summary>
    private const int MostRects = 2;

    /// <summary>
    /// Joins rectangles that overlap or lie close (a join that adds little area costs less than drawing the
    /// list twice), then the closest pairs until few are left.
    /// </summary>
    private void Merge()
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < dirty.Count && !joined; i++)
                for (int j = i + 1; j < dirty.Count; j++)
                {
                    var a = dirty[i];
                    var b = dirty[j];
                    var u = SKRectI.Union(a, b);
                    if (Area(u) <= Area(a) + Area(b) + 32 * 32)
                    {
                        dirty[i] = u;
                        dirty.RemoveAt(j);
                        joined = true;
                        break;
                    }
                }
        }
        while (dirty.Count > MostRects)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < dirty.Count; i++)
                for (int j = i + 1; j < dirty.Count; j++)
                {
                    long grow = Area(SKRectI.Union(dirty[i], dirty[j])) - Area(dirty[i]) - Area(dirty[j]);
                    if (grow < best)
                        (best, bi, bj) = (grow, i, j);
                }
            dirty[bi] = SKRectI.Union(dirty[bi], dirty[bj]);
            dirty.RemoveAt(bj);
        }
    }

    private static long Area(SKRectI r) => (long)r.Width * r.Height;

    private (SKMatrix, SKRectI, int, int, Vector3, float) View(SKCanvas canvas, int width, int height) =>
        (canvas.TotalMatrix, canvas.DeviceClipBounds, width, height, camAt, ppu);

    // ---- the still part of the list
    //
    // Most of a scene stands still while a few things move, and the moving things are mostly drawn last (what a
    // finger holds is lifted to the top, the interface lies over the world). The longest run from the bottom of the list that looked the same on the
    // last frame is drawn once into an off-screen copy of the canvas, and later frames draw that copy in one blit
    // and only what comes after it. The copy has the canvas's own size and matrix, so its pixels are the ones a
    // direct drawing would make. It is drawn a band of rows a frame: drawn whole, a screenful of still layers
    // on top of the frame's own drawing made that frame the slowest of its scene (the frame of a win, the frame
    // after a picture came to rest).

    /// <summary>A still run shorter than this is drawn directly: a copy would cost more than it saves.</summary>
    private const int MinStill = 1;

    private int[] looks = new int[256], lastLooks = new int[256], stillLooks = [];
    private int lastCount, stillCount;
    private (SKMatrix, SKRectI, int, int, Vector3, float) lastView, stillView;
    private SKSurface? stillSurface;
    private SKImage? still;

    /// <summary>Whether the still part of the scene is kept in a copy (on by default; off draws every item every frame).</summary>
    public bool KeepStill
    {
        get => keepStill;
        set
        {
            keepStill = value;
            if (!value)
                ForgetStill();
        }
    }

    private bool keepStill = true;

    /// <summary>The number of drawables the last frame took from the still copy instead of drawing them.</summary>
    public int LastFromCopy { get; private set; }

    private void ForgetStill()
    {
        buildTo = 0;
        stillStoodIn = false;
        still?.Dispose();
        still = null;
        stillSurface?.Dispose();
        stillSurface = null;
        stillCount = 0;
    }

    internal void Dispose()
    {
        ahead.Dispose();
        ForgetStill();
    }

    private readonly RastersAhead ahead = new();

    private readonly List<(Sprite, float)> wanted = [];

    private void DrawItems(SKCanvas canvas, int from, int to, SKRectI? cull)
    {
        canvas.Save();
        canvas.Translate(screenW / 2f, screenH / 2f);
        canvas.Scale(ppu, -ppu);
        canvas.Translate(-camAt.X, -camAt.Y);
        var state = new DrawState { PixelsPerUnit = ppu, Paint = paint };
        for (int i = from; i < to; i++)
        {
            if (cull is { } c && !c.IntersectsWith(shown[i].Bounds))
                continue;
            var d = items[i].D;
            int saved = canvas.Save();
            if (d.Mask is { } mask && mask.Node.ActiveInTree)
                ClipTo(canvas, mask, d.OutsideMask);
            if (d.KeepSide is { } side)
                ClipTo(canvas, side.Point, side.Normal);
            if (!d.WorldSpace)
            {
                var m = d.Node.WorldMatrix;
                canvas.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            }
            int standIns = Sprite.StandInsDrawn;
            d.Draw(canvas, ref state);
            if (Sprite.StandInsDrawn != standIns)
                StoodIn(shown[i].Bounds);
            canvas.RestoreToCount(saved);
        }
        canvas.Restore();
    }

    /// <summary>
    /// How many drawables from the bottom the still copy stands for this frame (0: none), making the copy again, a
    /// band in each frame that draws, when a longer run than it holds has stood still since the last frame.
    /// </summary>
    private int StillPart(SKCanvas canvas, (SKMatrix, SKRectI, int, int, Vector3, float) view, bool drawing)
    {
        int n = shownCount;
        if (looks.Length < n)
        {
            looks = new int[shown.Length];
            lastLooks = new int[shown.Length];
            Array.Resize(ref stillFor, shown.Length);
        }
        for (int i = 0; i < n; i++)
            looks[i] = shown[i].Look;
        // How long each place of the list has looked the same; the run from the bottom that has stood still
        // long enough may go into the copy. A thing that twitches now and then stays out of it, or the copy
        // would be made again each time it did.
        bool sameView = view == lastView;
        int run = 0;
        for (int i = 0; i < n; i++)
        {
            stillFor[i] = sameView && i < lastCount && looks[i] == lastLooks[i] ? Math.Min(stillFor[i] + 1, StillFrames) : 0;
            if (run == i && stillFor[i] >= StillFrames)
                run++;
        }
        int held = 0;
        if (still != null && view == stillView && stillCount <= n)
        {
            held = stillCount;
            for (int i = 0; i < stillCount; i++)
                if (looks[i] != stillLooks[i])
                {
                    held = 0;
                    break;
                }
        }
        (looks, lastLooks) = (lastLooks, looks);
        lastCount = n;
        lastView = view;
        var bounds = view.Item2;
        bool copyable = keepStill && canvas.IsClipRect && bounds.Left >= 0 && bounds.Top >= 0 && bounds.Width > 0 && bounds.Height > 0;
        if (buildTo > 0)
        {
            // A copy under way goes on while what it holds stands as it was when it began (this frame's looks
            // are in lastLooks now), a band in each frame that draws: one that draws nothing is not flushed,
            // and its band would weigh on the next that draws.
            if (copyable && view == buildView && buildTo <= n && lastLooks.AsSpan(0, buildTo).SequenceEqual(stillLooks.AsSpan(0, buildTo)))
                return drawing && DrawStillBand() ? stillCount : 0;
            buildTo = 0;
        }
        if (!copyable || !drawing || run < held + MinStill)
            return held;
        StartStill(held, run, view);
        return DrawStillBand() ? stillCount : 0;
    }

    /// <summary>Frames a drawable must look the same before it goes into the still copy.</summary>
    private const int StillFrames = 20;

    private int[] stillFor = new int[256];

    /// <summary>Bands of rows the still copy is drawn in, one a frame.</summary>
    private const int StillBands = 4;

    // The copy under way: it is to hold the list's first buildTo drawables (none under way at 0), drawn on top of
    // the buildFrom it holds already; its next band, and the view it is drawn for. The looks it is drawn from
    // are in stillLooks.
    private int buildFrom, buildTo, buildBand;
    private (SKMatrix, SKRectI, int, int, Vector3, float) buildView;

    /// <summary>
    /// Begins making the copy hold the list's first <paramref name="upTo"/> drawables: drawing onto the copy just
    /// those past the <paramref name="held"/> it still holds, or all of them again. Until it is done, frames draw
    /// the whole list.
    /// </summary>
    private void StartStill(int held, int upTo, (SKMatrix, SKRectI, int, int, Vector3, float) view)
    {
        // Let go of the last copy before drawing on its surface, so the surface is not copied for it first.
        still?.Dispose();
        still = null;
        stillCount = 0;
        var size = new SKSizeI(view.Item2.Right, view.Item2.Bottom);
        if (stillSurface == null || stillSurface.Canvas.DeviceClipBounds.Size != size)
        {
            stillSurface?.Dispose();
            // Opaque, so drawing it back is a plain copy of pixels.
            stillSurface = MakeSurface(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
            if (stillSurface == null)
                return;
            held = 0;
        }
        if (held == 0)
            stillStoodIn = false;
        if (stillLooks.Length < upTo)
            stillLooks = new int[lastLooks.Length];
        // The looks of this frame are in lastLooks now.
        Array.Copy(lastLooks, stillLooks, upTo);
        (buildFrom, buildTo, buildBand, buildView) = (held, upTo, 0, view);
    }

    /// <summary>Draws the next band of the copy under way; true once it is whole, and then it stands for its drawables.</summary>
    private bool DrawStillBand()
    {
        if (buildTo == 0 || stillSurface == null)
            return false;
        var (matrix, bounds, _, _, _, _) = buildView;
        int top = bounds.Top + bounds.Height * buildBand / StillBands;
        int bottom = bounds.Top + bounds.Height * (buildBand + 1) / StillBands;
        var band = new SKRectI(bounds.Left, top, bounds.Right, bottom);
        var canvas = stillSurface.Canvas;
        int saved = canvas.Save();
        ClipToDevice(canvas, band, matrix);
        if (buildFrom == 0)
            canvas.Clear(Background);
        int standIns = Sprite.StandInsDrawn;
        DrawRange(canvas, buildFrom, buildTo, band);
        stillStoodIn |= Sprite.StandInsDrawn != standIns;
        canvas.RestoreToCount(saved);
        if (++buildBand < StillBands)
            return false;
        canvas.Flush();
        still = stillSurface.Snapshot();
        stillCount = buildTo;
        stillView = buildView;
        buildTo = 0;
        return true;
    }

    /// <summary>Clips to a rectangle of device pixels, then draws through the given matrix.</summary>
    private static void ClipToDevice(SKCanvas canvas, SKRectI r, SKMatrix matrix)
    {
        canvas.ResetMatrix();
        canvas.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Bottom));
        canvas.SetMatrix(matrix);
    }

    private static void ClipTo(SKCanvas canvas, Mask mask, bool outside)
    {
        var before = canvas.TotalMatrix;
        var m = mask.Node.WorldMatrix;
        canvas.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
        canvas.ClipRect(new SKRect(mask.Min.X, mask.Min.Y, mask.Max.X, mask.Max.Y), outside ? SKClipOperation.Difference : SKClipOperation.Intersect, antialias: true);
        canvas.SetMatrix(before);
    }

    /// <summary>Clips (in world units) to a half-plane: turn the canvas so the normal points along x, clip x ≥ 0.</summary>
    private static void ClipTo(SKCanvas canvas, Vector2 point, Vector2 normal)
    {
        if (normal == Vector2.Zero)
            return;
        var before = canvas.TotalMatrix;
        canvas.Translate(point.X, point.Y);
        canvas.RotateRadians(MathF.Atan2(normal.Y, normal.X));
        const float Far = 1000;
        canvas.ClipRect(new SKRect(0, -Far, Far, Far), antialias: true);
        canvas.SetMatrix(before);
    }

    private void Collect(Node node, SortingGroup? group, int groupSeq, Vector2 viewMin, Vector2 viewMax)
    {
        if (!node.ActiveInTree)
            return;
        var comps = node.Components;
        if (group == null)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is SortingGroup g && g.Enabled)
                {
                    group = g;
                    groupSeq = ++seq;
                    break;
                }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Drawable d || !d.Enabled || d.Alpha <= 0)
                continue;
            if (!d.WorldSpace && d.LocalBounds is { } b && !Visible(d.Node.WorldMatrix, b.Min, b.Max, viewMin, viewMax))
                continue;
            if (count == items.Length)
                Array.Resize(ref items, count * 2);
            float z = d.Node.Position.Z;
            int s = ++seq;
            items[count++] = group == null
                ? new Item { D = d, GLayer = d.Layer, GOrder = d.Order, GZ = z, GSeq = s, Seq = s }
                : new Item
                {
                    D = d,
                    GLayer = group.Layer,
                    GOrder = group.Order,
                    GZ = group.Node.Position.Z,
                    GSeq = groupSeq,
                    Layer = d.Layer,
                    Order = d.Order,
                    Z = z,
                    Seq = s,
                };
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i], group, groupSeq, viewMin, viewMax);
    }

    private static bool Visible(in Matrix3x2 m, Vector2 min, Vector2 max, Vector2 viewMin, Vector2 viewMax)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return hi.X >= viewMin.X && lo.X <= viewMax.X && hi.Y >= viewMin.Y && lo.Y <= viewMax.Y;
    }
}
