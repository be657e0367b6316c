using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Ui;

namespace Whisker.Engine.Rigs;

/// <summary>Draws a rig's slots in order, from a canvas that stands in the rig node's space (world units, y up).</summary>
internal static class RigPainter
{
    public static void Draw(Rig rig, SKCanvas canvas, SKPaint paint, float alpha, SKColor tint, KeptFilter filter)
    {
        bool tinted = tint.Red != 255 || tint.Green != 255 || tint.Blue != 255;
        paint.ColorFilter = tinted ? filter.Of(tint.WithAlpha(255), SKBlendMode.Modulate) : null;
        var slots = rig.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            byte a = (byte)Math.Clamp(s.ShownAlpha * alpha * tint.Alpha, 0, 255);
            if (s.ShownSprite is not { } sprite || a == 0)
                continue;
            int saved = canvas.Save();
            var m = s.Shown;
            canvas.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            // Art is pixels with y down.
            canvas.Scale(1 / Sprite.PixelsPerUnit, -1 / Sprite.PixelsPerUnit);
            var total = canvas.TotalMatrix;
            float device = MathF.Sqrt(MathF.Abs(total.ScaleX * total.ScaleY - total.SkewX * total.SkewY));
            var image = sprite.RasterFor(device, out float rs);
            paint.Color = SKColors.White.WithAlpha(a);
            sprite.DrawCopy(canvas, image, rs, paint);
            canvas.RestoreToCount(saved);
        }
        paint.ColorFilter = null;
    }
}

/// <summary>Shows the rig on the same node in the world, sorted as one drawable.</summary>
public sealed class RigRenderer : Drawable
{
    private readonly KeptFilter filter = new();
    private Rig? rig;

    public Rig Rig => rig ??= Node.Need<Rig>();

    public override void Draw(SKCanvas canvas, ref DrawState state) => RigPainter.Draw(Rig, canvas, state.Paint, Alpha, Tint, filter);

    protected internal override void OnDestroy() => filter.Dispose();

    public override int Look => HashCode.Combine(base.Look, Rig.PoseVersion);

    internal override int OwnLook => base.Look;

    internal override Rig? Parts => Rig;

    internal override (Vector2 Min, Vector2 Max)? DrawnBounds =>
        Rig.PoseBounds is { } b ? Around(b.Min, b.Max, Node.WorldMatrix) : null;

    /// <summary>No slot shown.</summary>
    internal override bool DrawsNothing => Rig.PoseBounds == null;
}

/// <summary>
/// Shows the rig on the same node on the interface canvas: the skeleton's origin sits at the rectangle's pivot,
/// and a world unit is 100 canvas units, as art is drawn.
/// </summary>
public sealed class UiRigImage : UiDrawable
{
    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly KeptFilter filter = new();
    private Rig? rig;

    public UiRigImage() => RaycastTarget = false;

    public Rig Rig => rig ??= Node.Need<Rig>();

    public override int Look => HashCode.Combine(base.Look, Rig.PoseVersion);

    internal override int OwnLook => base.Look;

    internal override Rig? Parts => Rig;

    /// <summary>The skeleton's origin at the rectangle's pivot, a world unit a hundred canvas units, y down.</summary>
    internal override Matrix3x2 PartsPlace(Vector2 size) =>
        Matrix3x2.CreateScale(Sprite.PixelsPerUnit, -Sprite.PixelsPerUnit) * Matrix3x2.CreateTranslation(size.X * Rect.Pivot.X, size.Y * (1 - Rect.Pivot.Y));

    internal override SKRect DrawnArea(Vector2 size)
    {
        if (Rig.PoseBounds is not { } b)
            return SKRect.Empty;
        var pivot = Rect.Pivot;
        float x = size.X * pivot.X, y = size.Y * (1 - pivot.Y), k = Sprite.PixelsPerUnit;
        return new SKRect(x + b.Min.X * k, y - b.Max.Y * k, x + b.Max.X * k, y - b.Min.Y * k);
    }

    public override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var pivot = Rect.Pivot;
        int saved = canvas.Save();
        canvas.Translate(size.X * pivot.X, size.Y * (1 - pivot.Y));
        canvas.Scale(Sprite.PixelsPerUnit, -Sprite.PixelsPerUnit);
        RigPainter.Draw(Rig, canvas, paint, alpha, SKColors.White, filter);
        canvas.RestoreToCount(saved);
    }
}
