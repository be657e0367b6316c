using System.Numerics;
using SkiaSharp;

namespace Whisker.Engine.Drawing;

/// <summary>A line through points in world space, of a width, with round ends: a hose, a string, a trail.</summary>
public sealed class LineRenderer : Drawable
{
    private readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
    private readonly SKPath path = new();
    private Vector2[] points = [];
    private int count;

    public float Width { get; set; } = 0.1f;

    public SKColor Color { get; set; } = new(0x5B, 0x40, 0x38);

    /// <summary>An inner line of another colour over the first, so a tube reads as outlined.</summary>
    public SKColor? Fill { get; set; }

    public float FillWidth { get; set; }

    public override bool WorldSpace => true;

    public int PositionCount => count;

    public override int Look
    {
        get
        {
            var h = new HashCode();
            h.Add(base.Look);
            h.Add(Width);
            h.Add(Color);
            for (int i = 0; i < count; i++)
                h.Add(points[i]);
            return h.ToHashCode();
        }
    }

    internal override (Vector2 Min, Vector2 Max)? DrawnBounds
    {
        get
        {
            if (count == 0)
                return null;
            var min = points[0];
            var max = points[0];
            for (int i = 1; i < count; i++)
            {
                min = Vector2.Min(min, points[i]);
                max = Vector2.Max(max, points[i]);
            }
            var half = new Vector2(MathF.Max(Width, FillWidth) / 2);
            return (min - half, max + half);
        }
    }

    public void SetPositions(ReadOnlySpan<Vector2> world)
    {
        if (points.Length < world.Length)
            points = new Vector2[world.Length];
        world.CopyTo(points);
        count = world.Length;
    }

    public override void Draw(SKCanvas canvas, ref DrawState state)
    {
        if (count < 2)
            return;
        DrawPass(canvas, Color, Width);
        if (Fill is { } fill)
            DrawPass(canvas, fill, FillWidth > 0 ? FillWidth : Width * 0.7f);
    }

    private void DrawPass(SKCanvas canvas, SKColor color, float width)
    {
        stroke.Color = color.WithAlpha((byte)(color.Alpha * Alpha));
        stroke.StrokeWidth = width;
#pragma warning disable CS0618 // the builder would make a new path every frame: this one is kept and filled again
        path.Rewind();
        path.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < count; i++)
            path.LineTo(points[i].X, points[i].Y);
#pragma warning restore CS0618
        canvas.DrawPath(path, stroke);
    }

    /// <summary>
    /// Samples a smooth curve through the given points (a Catmull-Rom spline: it passes through every point),
    /// evenly by length into n + 1 points.
    /// </summary>
    public static Vector2[] Smooth(ReadOnlySpan<Vector2> through, int n)
    {
        if (through.Length < 2)
            return through.ToArray();
        var dense = new List<Vector2>();
        for (int i = 0; i < through.Length - 1; i++)
        {
            var p0 = through[Math.Max(0, i - 1)];
            var p1 = through[i];
            var p2 = through[i + 1];
            var p3 = through[Math.Min(through.Length - 1, i + 2)];
            for (int k = 0; k < 16; k++)
            {
                float t = k / 16f, t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        dense.Add(through[^1]);
        var lengths = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++)
            lengths[i] = lengths[i - 1] + Vector2.Distance(dense[i - 1], dense[i]);
        float total = lengths[^1];
        var result = new Vector2[n + 1];
        int j = 1;
        for (int i = 0; i <= n; i++)
        {
            float at = total * i / n;
            while (j < dense.Count - 1 && lengths[j] < at)
                j++;
            float seg = lengths[j] - lengths[j - 1];
            float f = seg > 0 ? (at - lengths[j - 1]) / seg : 0;
            result[i] = Vector2.Lerp(dense[j - 1], dense[j], Math.Clamp(f, 0, 1));
        }
        return result;
    }
}
