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

    internal override bool DrawsNothing => count < 2;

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
        DrawPass(canvas, Color, Width, state.PixelsPerUnit);
        if (Fill is { } fill)
            DrawPass(canvas, fill, FillWidth > 0 ? FillWidth : Width * 0.7f, state.PixelsPerUnit);
    }

    private void DrawPass(SKCanvas canvas, SKColor color, float width, float pixelsPerUnit)
    {
        stroke.Color = color.WithAlpha((byte)(color.Alpha * Alpha));
        stroke.StrokeWidth = width;
        // Where the line shows through itself, pieces and dots overlapping would show their overlaps.
        if (stroke.Color.Alpha == 255)
        {
            DrawPieces(canvas, width / 2, pixelsPerUnit);
            return;
        }
#pragma warning disable CS0618 // the builder would make a new path every frame: this one is kept and filled again
        path.Rewind();
        path.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < count; i++)
            path.LineTo(points[i].X, points[i].Y);
#pragma warning restore CS0618
        canvas.DrawPath(path, stroke);
    }

    private readonly SKPaint piece = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Butt };
    private readonly SKPaint dot = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private Vector2[] corners = [];

    /// <summary>How far, in device pixels, the straight pieces may stray from the points they stand for.</summary>
    private const float Straying = 0.05f;

    /// <summary>
    /// An opaque line drawn as straight pieces with a dot at each corner and end (the very shape of a stroke with
    /// round joins and ends) rather than as one stroked path. A GPU draws pieces and dots as they are, where a
    /// stroked path is first drawn into a mask of its whole bounds, on the CPU, each frame the line moves. The
    /// points are taken in runs that a straight piece stands for within a fraction of a pixel, so a densely
    /// sampled curve makes few corners.
    /// </summary>
    private void DrawPieces(SKCanvas canvas, float half, float pixelsPerUnit)
    {
        piece.Color = dot.Color = stroke.Color;
        piece.StrokeWidth = half * 2;
        float pixel = 1 / MathF.Max(pixelsPerUnit, 1e-3f);
        int n = Corners(Straying * pixel);
        canvas.DrawCircle(corners[0].X, corners[0].Y, half, dot);
        canvas.DrawCircle(corners[n - 1].X, corners[n - 1].Y, half, dot);
        var dir = Dir(0);
        for (int i = 0; i + 1 < n; i++)
        {
            var next = i + 2 < n ? Dir(i + 1) : dir;
            float reach = 0;
            if (i + 2 < n)
            {
                float cos = Vector2.Dot(dir, next), sin = MathF.Abs(dir.X * next.Y - dir.Y * next.X);
                if (MathF.Atan2(sin, cos) > SharpTurn)
                    canvas.DrawCircle(corners[i + 1].X, corners[i + 1].Y, half, dot);
                else
                    reach = half * sin / (1 + cos);
                // Into the next piece, so the two antialiased ends do not meet in a seam.
                reach += Overlap * pixel;
            }
            var end = corners[i + 1] + dir * reach;
            canvas.DrawLine(corners[i].X, corners[i].Y, end.X, end.Y, piece);
            dir = next;
        }
    }

    private Vector2 Dir(int i)
    {
        var d = corners[i + 1] - corners[i];
        float l = d.Length();
        return l > 1e-9f ? d / l : Vector2.UnitX;
    }

    /// <summary>A turn sharper than this, in radians, is rounded off with a dot; a gentler one is mitred.</summary>
    private const float SharpTurn = 0.35f;

    /// <summary>How far, in device pixels, a piece reaches into the next.</summary>
    private const float Overlap = 1;

    /// <summary>The line's corners: each run of points ends where a straight piece would stray from one of them by more than the tolerance.</summary>
    private int Corners(float tolerance)
    {
        if (corners.Length < count)
            corners = new Vector2[points.Length];
        int n = 0;
        corners[n++] = points[0];
        int from = 0;
        for (int to = 2; to < count; to++)
        {
            var a = points[from];
            var d = points[to] - a;
            float length = d.Length();
            bool straight = true;
            for (int k = from + 1; k < to && straight; k++)
            {
                var v = points[k] - a;
                float off = length > 1e-6f ? MathF.Abs(v.X * d.Y - v.Y * d.X) / length : v.Length();
                // A point behind the start or past the end is a turn back, however close to the line it lies.
                float along = length > 1e-6f ? Vector2.Dot(v, d) / length : 0;
                straight = off <= tolerance && along >= -tolerance && along <= length + tolerance;
            }
            if (!straight)
            {
                from = to - 1;
                corners[n++] = points[from];
            }
        }
        if (count > 1)
            corners[n++] = points[count - 1];
        return n;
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
