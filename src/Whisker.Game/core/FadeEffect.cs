using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;

namespace Whisker.Game.Core;

/// <summary>
/// The patterned wipe over a page change: shapes of the pattern grow across the screen in a sweep from the top
/// left until the colour covers everything, hold, and shrink away again. While it closes, the page being left
/// plays its exit beneath it; while it runs, it takes every press.
/// </summary>
public sealed class FadeEffect : UiDrawable
{
    public const float CloseTime = 0.4f, HoldTime = 0.5f, OpenTime = 0.4f;

    private readonly SKPaint paint = new() { IsAntialias = true };
    private float m = 1;

    public static FadeEffect Instance { get; private set; } = null!;

    /// <summary>Pattern tiles, used in turn.</summary>
    public List<Sprite> images { get; } = [];

    /// <summary>Colours, used in turn.</summary>
    public List<SKColor> colors { get; } = [];

    public int idx, total, colorIdx, colorTotal;

    /// <summary>Shown only while a wipe runs: the full-screen cover that takes the presses.</summary>
    public Node hook = null!;

    public UiRect rt = null!;

    public bool UseAnim { get; private set; }

    public SKColor Color { get; private set; }

    public Sprite? Pattern { get; private set; }

    /// <summary>From m (open) down to 0 (closed) and back, where m is the rectangle over the pattern's size.</summary>
    public float Progress { get; set; }

    protected override void OnAdded()
    {
        Instance = this;
        RaycastTarget = false;
    }

    protected override void Start()
    {
        hook = Node.Children[0];
        idx = 0;
        total = images.Count;
        colorTotal = colors.Count;
        rt = Rect;
        hook.SetActive(false);
    }

    public void Show(SKColor color, Action? OnMiddle, Action? OnComplete)
    {
        Stage.Routines.Start(() => Run(OnMiddle, OnComplete));
    }

    private async Task Run(Action? onMiddle, Action? onComplete)
    {
        var stage = Stage;
        UseAnim = true;
        Color = colors[colorIdx];
        colorIdx = (colorIdx + 1) % colorTotal;
        var p = images[idx];
        Pattern = p;
        idx = (idx + 1) % total;
        hook.SetActive(true);
        hook.SetAsLastSibling();
        var size = rt.Size;
        m = MathF.Max(size.X / p.Box.Width, size.Y / p.Box.Height);
        Progress = m;
        stage.Tweens.To(Node.Life, () => Progress, v => Progress = v, 0, CloseTime, this).SetEase(Ease.Linear);
        await stage.Seconds(Node.Life, CloseTime);
        onMiddle?.Invoke();
        await stage.Seconds(Node.Life, HoldTime);
        stage.Tweens.To(Node.Life, () => Progress, v => Progress = v, m, OpenTime, this).SetEase(Ease.Linear);
        await stage.Seconds(Node.Life, OpenTime);
        UseAnim = false;
        hook.SetActive(false);
        onComplete?.Invoke();
    }

    public override int Look => HashCode.Combine(base.Look, UseAnim, Progress);

    /// <summary>The closed wipe's colour is opaque and fills the screen.</summary>
    public override bool CoversCanvas =>
        UseAnim && Pattern != null && FillsCanvas && 1 - Math.Clamp(Progress / m, 0, 1) >= 0.999f && Color.Alpha == 255;

    private bool FillsCanvas
    {
        get
        {
            var canvas = Stage.Ui.CanvasSize;
            var size = rt.Size;
            return Node.LocalScale == Vector2.One && Node.LocalRotation == 0 && size.X >= canvas.X && size.Y >= canvas.Y;
        }
    }

    public override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (!UseAnim || Pattern is not { } p)
            return;
        float cover = 1 - Math.Clamp(Progress / m, 0, 1);
        if (cover <= 0)
            return;
        paint.Color = SKColors.White;
        using var tint = SKColorFilter.CreateBlendMode(Color, SKBlendMode.SrcIn);
        paint.ColorFilter = tint;
        float cell = p.Box.Width;
        int cols = (int)MathF.Ceiling(size.X / cell) + 1, rows = (int)MathF.Ceiling(size.Y / p.Box.Height) + 1;
        var image = p.RasterFor(canvas.TotalMatrix.ScaleX * 2.4f, out float rs);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                float cx = col * cell + ((row & 1) == 1 ? cell / 2 : 0), cy = row * p.Box.Height;
                // The sweep runs from the top left corner to the bottom right.
                float d = (cx / size.X + cy / size.Y) / 2;
                float local = Math.Clamp(cover * 1.8f - d * 0.8f, 0, 1);
                if (local <= 0)
                    continue;
                float k = Easing.Apply(Ease.InQuad, local) * 2.4f;
                canvas.Save();
                canvas.Translate(cx, cy);
                canvas.RotateDegrees(((row * 7 + col * 13) % 5 - 2) * 6);
                canvas.Scale(k);
                canvas.Translate(-(p.Box.Left + p.Box.Width / 2), -(p.Box.Top + p.Box.Height / 2));
                p.DrawCopy(canvas, image, rs, paint);
                canvas.Restore();
            }
        }
        paint.ColorFilter = null;
        if (cover >= 0.999f)
        {
            // Fully closed: the colour, with the pattern showing faintly in it.
            paint.Color = Color;
            canvas.DrawRect(0, 0, size.X, size.Y, paint);
            using var faint = SKColorFilter.CreateBlendMode(Lighter(Color), SKBlendMode.SrcIn);
            paint.ColorFilter = faint;
            paint.Color = SKColors.White.WithAlpha(90);
            var small = p.RasterFor(canvas.TotalMatrix.ScaleX * 0.55f, out float rs2);
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < cols; col++)
                {
                    canvas.Save();
                    canvas.Translate(col * cell + ((row & 1) == 1 ? cell / 2 : 0), row * p.Box.Height);
                    canvas.Scale(0.55f);
                    canvas.Translate(-(p.Box.Left + p.Box.Width / 2), -(p.Box.Top + p.Box.Height / 2));
                    p.DrawCopy(canvas, small, rs2, paint);
                    canvas.Restore();
                }
            paint.ColorFilter = null;
        }
    }

    private static SKColor Lighter(SKColor c) =>
        new((byte)(c.Red + (255 - c.Red) / 3), (byte)(c.Green + (255 - c.Green) / 3), (byte)(c.Blue + (255 - c.Blue) / 3));
}
