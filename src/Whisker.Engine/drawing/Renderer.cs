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

    /// <summary>The number of drawables in the last frame's list, after culling.</summary>
    public int LastCount => count;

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
                var d = items[i].D;
                h.Add(d);
                h.Add(d.Look);
                if (!d.WorldSpace)
                    h.Add(d.Node.WorldMatrix);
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
        canvas.Clear(Background);
        var cam = stage.MainCamera;
        if (cam != null && cam.IsActive)
            DrawWorld(canvas, cam, width, height);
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

        canvas.Save();
        canvas.Translate(width / 2f, height / 2f);
        canvas.Scale(ppu, -ppu);
        canvas.Translate(-c.X, -c.Y);
        var state = new DrawState { PixelsPerUnit = ppu, Paint = paint };
        for (int i = 0; i < count; i++)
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
            items[i].D = null!;
        }
        canvas.Restore();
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
