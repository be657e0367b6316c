using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Scene;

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

    /// <summary>Makes an off-screen surface like the screen's; the window sets one that lives on the GPU.</summary>
    public Func<SKImageInfo, SKSurface?> MakeSurface { get; set; } = info => SKSurface.Create(info);

    private int lastLook;
    private (int, int) lastSize;

    /// <summary>
    /// Whether the frame would look different from the last one drawn (or judged): everything drawn, where it is
    /// and how it looks. A host skips drawing an unchanged frame, so a still scene costs almost nothing.
    /// </summary>
    public bool Changed(int width, int height)
    {
        var h = new HashCode();
        var cam = stage.MainCamera;
        if (cam != null && cam.IsActive)
        {
            CollectFor(cam, width, height);
            h.Add(cam.Node.Position);
            h.Add(cam.OrthographicSize);
            for (int i = 0; i < count; i++)
            {
                h.Add(LookOf(items[i].D));
                items[i].D = null!;
            }
        }
        stage.Ui.Look(ref h);
        int look = h.ToHashCode();
        bool changed = look != lastLook || lastSize != (width, height);
        lastLook = look;
        lastSize = (width, height);
        return changed;
    }

    /// <summary>Raster copies made at most this many a frame while the world is hidden.</summary>
    private const int HiddenRastersAFrame = 4;

    /// <summary>
    /// Between frames, while the interface hides the world (a wipe over a page change): makes a few of the raster
    /// copies the world will need once it shows, so the frame that uncovers it does not make them all at once.
    /// </summary>
    public void Prepare(int width, int height)
    {
        var cam = stage.MainCamera;
        if (cam == null || !cam.IsActive || !stage.Ui.CoversWorld(null))
            return;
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

    public void Draw(SKCanvas canvas, int width, int height, Node? skipUi = null)
    {
        var cam = stage.MainCamera;
        if (cam != null && cam.IsActive && !stage.Ui.CoversWorld(skipUi))
            DrawWorld(canvas, cam, width, height);
        else
            canvas.Clear(Background);
        stage.Ui.Draw(canvas, width, height, skipUi);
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
    private static int LookOf(Drawable d)
    {
        var h = new HashCode();
        h.Add(d);
        h.Add(d.Look);
        if (!d.WorldSpace)
            h.Add(d.Node.WorldMatrix);
        if (d.Mask is { } mask)
        {
            h.Add(mask.Node.ActiveInTree);
            h.Add(mask.Node.WorldMatrix);
        }
        return h.ToHashCode();
    }

    // ---- the still part of the list
    //
    // Most of a scene stands still while a few things move, and the moving things are mostly drawn last (what a
    // finger holds is lifted to the top). The longest run from the bottom of the list that looked the same on the
    // last frame is drawn once into an off-screen copy of the canvas, and later frames draw that copy in one blit
    // and only what comes after it. The copy has the canvas's own size and matrix, so its pixels are the ones a
    // direct drawing would make.

    /// <summary>A still run shorter than this is drawn directly: a copy would cost more than it saves.</summary>
    private const int MinStill = 3;

    private int[] looks = new int[256], lastLooks = new int[256], stillLooks = [];
    private int lastCount, lastSame, stillCount;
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
        still?.Dispose();
        still = null;
        stillSurface?.Dispose();
        stillSurface = null;
        stillCount = 0;
    }

    internal void Dispose() => ForgetStill();

    private void DrawWorld(SKCanvas canvas, Camera cam, int width, int height)
    {
        float ppu = cam.PixelsPerUnit(height);
        var c = cam.Node.Position;
        float halfW = width / 2f / ppu, halfH = height / 2f / ppu;
        var viewMin = new Vector2(c.X - halfW, c.Y - halfH);
        var viewMax = new Vector2(c.X + halfW, c.Y + halfH);
        count = 0;
        seq = 0;
        Collect(stage.Root, null, 0, viewMin, viewMax);
        Array.Sort(items, 0, count, Order);
        for (int i = 0; i < count; i++)
            items[i].D.WantRasters(ppu, wanted);
        Sprite.RasteriseAll(wanted);
        wanted.Clear();

        var view = (canvas.TotalMatrix, canvas.DeviceClipBounds, width, height, c, ppu);
        int from = StillPart(canvas, view);
        if (from > 0)
        {
            // The copy is opaque and covers the whole clip: it stands in for the clear as well.
            canvas.Save();
            canvas.ResetMatrix();
            var b = view.DeviceClipBounds;
            var r = new SKRect(b.Left, b.Top, b.Right, b.Bottom);
            canvas.DrawImage(still, r, r, SKSamplingOptions.Default, null);
            canvas.Restore();
        }
        else
            canvas.Clear(Background);
        LastFromCopy = from;
        DrawItems(canvas, from, count, c, ppu, width, height);
        for (int i = 0; i < count; i++)
            items[i].D = null!;
    }

    private readonly List<(Sprite, float)> wanted = [];

    private void DrawItems(SKCanvas canvas, int from, int to, Vector3 c, float ppu, int width, int height)
    {
        canvas.Save();
        canvas.Translate(width / 2f, height / 2f);
        canvas.Scale(ppu, -ppu);
        canvas.Translate(-c.X, -c.Y);
        var state = new DrawState { PixelsPerUnit = ppu, Paint = paint };
        for (int i = from; i < to; i++)
        {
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
            d.Draw(canvas, ref state);
            canvas.RestoreToCount(saved);
        }
        canvas.Restore();
    }

    /// <summary>
    /// How many drawables from the bottom the still copy stands for this frame (0: none), making the copy again
    /// when a longer run than it holds has stood still since the last frame.
    /// </summary>
    private int StillPart(SKCanvas canvas, (SKMatrix, SKRectI, int, int, Vector3, float) view)
    {
        if (looks.Length < count)
        {
            looks = new int[items.Length];
            lastLooks = new int[items.Length];
        }
        for (int i = 0; i < count; i++)
            looks[i] = LookOf(items[i].D);
        // How far the list is as it was on the last frame, and how far as it was in the copy.
        int same = 0;
        if (view == lastView)
            while (same < count && same < lastCount && looks[same] == lastLooks[same])
                same++;
        int held = 0;
        if (still != null && view == stillView && stillCount <= count)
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
        lastCount = count;
        lastView = view;
        // A run is copied once it has stood still over two frames, so a thing that twitches now and then
        // does not have the copy made again every frame.
        int run = Math.Min(same, lastSame);
        lastSame = same;
        var bounds = view.Item2;
        bool copyable = keepStill && canvas.IsClipRect && bounds.Left >= 0 && bounds.Top >= 0 && bounds.Width > 0 && bounds.Height > 0;
        if (!copyable || run < held + MinStill)
            return held;
        return MakeStill(run, view) ? run : held;
    }

    private bool MakeStill(int upTo, (SKMatrix, SKRectI, int, int, Vector3, float) view)
    {
        var (matrix, bounds, width, height, c, ppu) = view;
        still?.Dispose();
        still = null;
        stillCount = 0;
        var size = new SKSizeI(bounds.Right, bounds.Bottom);
        if (stillSurface == null || stillSurface.Canvas.DeviceClipBounds.Size != size)
        {
            stillSurface?.Dispose();
            stillSurface = MakeSurface(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (stillSurface == null)
                return false;
        }
        var canvas = stillSurface.Canvas;
        int saved = canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(new SKRect(bounds.Left, bounds.Top, bounds.Right, bounds.Bottom));
        canvas.SetMatrix(matrix);
        canvas.Clear(Background);
        DrawItems(canvas, 0, upTo, c, ppu, width, height);
        canvas.RestoreToCount(saved);
        canvas.Flush();
        still = stillSurface.Snapshot();
        if (stillLooks.Length < upTo)
            stillLooks = new int[lastLooks.Length];
        // The looks of this frame are in lastLooks now.
        Array.Copy(lastLooks, stillLooks, upTo);
        stillCount = upTo;
        stillView = view;
        return true;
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
