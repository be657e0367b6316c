using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Drawing;

/// <summary>
/// Something the game camera draws. The draw list sorts by sorting layer, order and then depth (larger z is
/// farther, drawn first); a sorting group above a drawable makes its subtree sort as one.
/// </summary>
public abstract class Drawable : Component
{
    private float alpha = 1;

    public int Layer { get; set; }

    public int Order { get; set; }

    public SKColor Tint { get; set; } = SKColors.White;

    /// <summary>Opacity 0 to 1, multiplied into the tint's alpha.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>The mask, if any, that clips this drawable.</summary>
    public Mask? Mask { get; set; }

    /// <summary>When set, the mask hides what lies inside it instead: only the part outside is drawn.</summary>
    public bool OutsideMask { get; set; }

    /// <summary>
    /// When set, only the side of a world line where (p - Point) · Normal ≥ 0 is drawn: a fold, a cut.
    /// </summary>
    public (Vector2 Point, Vector2 Normal)? KeepSide { get; set; }

    /// <summary>True when Draw works in world units rather than in the node's own space.</summary>
    public virtual bool WorldSpace => false;

    public abstract void Draw(SKCanvas canvas, ref DrawState state);

    /// <summary>The sprites and device scales the next draw will need raster copies at, so they can be made together.</summary>
    internal virtual void WantRasters(float pixelsPerUnit, List<(Sprite, float)> into) { }

    /// <summary>
    /// What this drawable looks like now, as a number: when every drawable's number and place are as they were,
    /// the frame is not drawn again. Drawables that change by themselves fold their own state in.
    /// </summary>
    public virtual int Look => HashCode.Combine(Layer, Order, Tint, Alpha, KeepSide, Mask, OutsideMask);

    /// <summary>Local bounds in world units, for culling and hit tests; empty when unknown.</summary>
    public virtual (Vector2 Min, Vector2 Max)? LocalBounds => null;

    /// <summary>The axis-aligned world rectangle around the local bounds as the node now stands; empty when unknown.</summary>
    public (Vector2 Min, Vector2 Max)? WorldBounds
    {
        get
        {
            if (LocalBounds is not { } b)
                return null;
            if (WorldSpace)
                return b;
            return Around(b.Min, b.Max, Node.WorldMatrix);
        }
    }

    /// <summary>
    /// The world rectangle the drawing may touch as things stand (a shadow or a stroke reaches past the bounds),
    /// so a frame can draw again just where something changed; empty when unknown, and then the whole screen is.
    /// </summary>
    internal virtual (Vector2 Min, Vector2 Max)? DrawnBounds => WorldBounds;

    /// <summary>True while drawing leaves no mark (no particle alive, no line to draw): a frame then counts it as drawn nowhere.</summary>
    internal virtual bool DrawsNothing => false;

    /// <summary>Drawn as parts that change apart (a rig's slots): a frame then draws again only around the parts that changed.</summary>
    internal virtual Rigs.Rig? Parts => null;

    /// <summary>The look without what the parts say of themselves.</summary>
    internal virtual int OwnLook => Look;

    /// <summary>
    /// Drawn as tiles that change apart (a painted surface's texels), each with its look and its local rectangle:
    /// a frame then draws again only the tiles that changed. None for most drawables.
    /// </summary>
    internal virtual int TileCount => 0;

    internal virtual (object Key, int Look, Vector2 Min, Vector2 Max) Tile(int i) => throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The rectangle around a local one under a matrix.</summary>
    internal static (Vector2 Min, Vector2 Max) Around(Vector2 lo, Vector2 hi, in Matrix3x2 m)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y)])
        {
            var p = Vector2.Transform(corner, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>
/// A colour filter of one colour and blend, made again only when either changes: a filter made each frame
/// would allocate each frame.
/// </summary>
public sealed class KeptFilter : IDisposable
{
    private SKColorFilter? filter;
    private (SKColor, SKBlendMode) madeFor;

    public SKColorFilter Of(SKColor color, SKBlendMode mode)
    {
        if (filter != null && madeFor == (color, mode))
            return filter;
        filter?.Dispose();
        madeFor = (color, mode);
        return filter = SKColorFilter.CreateBlendMode(color, mode);
    }

    public void Dispose()
    {
        filter?.Dispose();
        filter = null;
    }
}

/// <summary>Sorts its whole subtree as one item, at its own layer and order.</summary>
public sealed class SortingGroup : Component
{
    public int Layer { get; set; }

    public int Order { get; set; }
}

/// <summary>Per-frame drawing values shared down the list.</summary>
public struct DrawState
{
    /// <summary>Device pixels per world unit.</summary>
    public float PixelsPerUnit;

    public SKPaint Paint;
}

/// <summary>A sprite on a node: the usual way to put art in the scene.</summary>
public sealed class SpriteRenderer : Drawable
{
    public Sprite? Sprite { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>When set, the sprite is drawn as a flat shape of this colour: a silhouette that shows a place.</summary>
    public SKColor? Flat { get; set; }

    /// <summary>A soft shadow cast this far away in world units (the light is fixed, whatever the turn).</summary>
    public Vector2? Shadow { get; set; }

    public static readonly SKColor ShadowColor = new(0x5B, 0x40, 0x38, 0x2A);

    private readonly KeptFilter look = new(), shadow = new();

    public override (Vector2 Min, Vector2 Max)? LocalBounds => Sprite?.Bounds;

    internal override bool DrawsNothing => Sprite == null;

    public override int Look => HashCode.Combine(base.Look, Sprite, FlipX, FlipY, Flat, Shadow);

    internal override (Vector2 Min, Vector2 Max)? DrawnBounds
    {
        get
        {
            if (WorldBounds is not { } b || Shadow is not { } offset)
                return WorldBounds;
            return (Vector2.Min(b.Min, b.Min + offset), Vector2.Max(b.Max, b.Max + offset));
        }
    }

    private void DrawShadow(SKCanvas canvas, SKImage image, float rs, Sprite sprite, Vector2 offset, byte alpha, SKPaint paint)
    {
        // The offset is in world units: undo the node's turn and scale to find it in node space.
        var m = Node.WorldMatrix;
        m.M31 = m.M32 = 0;
        Matrix3x2.Invert(m, out var inv);
        var local = Vector2.Transform(offset, inv);
        canvas.Save();
        canvas.Translate(local.X, local.Y);
        canvas.Scale((FlipX ? -1 : 1) / Sprite.PixelsPerUnit, (FlipY ? 1 : -1) / Sprite.PixelsPerUnit);
        var keep = paint.ColorFilter;
        paint.ColorFilter = shadow.Of(ShadowColor.WithAlpha(255), SKBlendMode.SrcIn);
        paint.Color = SKColors.White.WithAlpha((byte)(ShadowColor.Alpha * alpha / 255));
        sprite.DrawCopy(canvas, image, rs, paint);
        paint.ColorFilter = keep;
        paint.Color = SKColors.White.WithAlpha(alpha);
        canvas.Restore();
    }

    private float DeviceScale(float pixelsPerUnit)
    {
        var m = Node.WorldMatrix;
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        return pixelsPerUnit * scale / Sprite.PixelsPerUnit;
    }

    internal override void WantRasters(float pixelsPerUnit, List<(Sprite, float)> into)
    {
        if (Sprite is { } sprite)
            into.Add((sprite, DeviceScale(pixelsPerUnit)));
    }

    public override void Draw(SKCanvas canvas, ref DrawState state)
    {
        if (Sprite is not { } sprite)
            return;
        var image = sprite.RasterFor(DeviceScale(state.PixelsPerUnit), out float rs);
        var paint = state.Paint;
        var tint = Tint;
        byte a = (byte)(tint.Alpha * Alpha * (Flat is { } f ? f.Alpha / 255f : 1));
        if (a == 0)
            return;
        paint.Color = SKColors.White.WithAlpha(a);
        if (Flat is { } flat)
            paint.ColorFilter = look.Of(flat.WithAlpha(255), SKBlendMode.SrcIn);
        else if (tint.Red != 255 || tint.Green != 255 || tint.Blue != 255)
            paint.ColorFilter = look.Of(tint.WithAlpha(255), SKBlendMode.Modulate);
        if (Shadow is { } offset)
            DrawShadow(canvas, image, rs, sprite, offset, a, paint);
        canvas.Save();
        // Node space is world units with y up; art is pixels with y down.
        float sx = (FlipX ? -1 : 1) / Sprite.PixelsPerUnit, sy = (FlipY ? 1 : -1) / Sprite.PixelsPerUnit;
        canvas.Scale(sx, sy);
        sprite.DrawCopy(canvas, image, rs, paint);
        canvas.Restore();
        paint.ColorFilter = null;
    }

    protected internal override void OnDestroy()
    {
        look.Dispose();
        shadow.Dispose();
    }
}
