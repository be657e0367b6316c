using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Ui;

/// <summary>Something drawn in an interface rectangle. The canvas draws in tree order: later is on top.</summary>
public abstract class UiDrawable : Component
{
    private float alpha = 1;

    public UiRect Rect => Node.Get<UiRect>() ?? Node.Add<UiRect>();

    /// <summary>Whether a press here lands on the interface (and stops there).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>Draws in canvas units with y down from the rectangle's top-left corner.</summary>
    public abstract void Draw(SKCanvas canvas, Vector2 size, float alpha);

    /// <summary>What it looks like now, as a number: an unchanged frame is not drawn again.</summary>
    public virtual int Look => HashCode.Combine(Alpha, RaycastTarget);

    /// <summary>
    /// True while it paints the whole canvas opaquely, hiding everything under it: the world and the interface
    /// drawn before it are then not drawn, as no pixel of them would show.
    /// </summary>
    public virtual bool CoversCanvas => false;

    /// <summary>
    /// The part of its rectangle's space (y down from the top left) that drawing may touch now: a frame draws
    /// again just where something changed. Empty when it draws nothing.
    /// </summary>
    internal virtual SKRect DrawnArea(Vector2 size) => new(0, 0, size.X, size.Y);

    /// <summary>
    /// A pixel of the raster copy it draws, in its rectangle's units along x and y, under the matrix to device
    /// pixels; zero when it draws no copy.
    /// </summary>
    internal virtual Vector2 RasterPixel(Vector2 size, in Matrix3x2 toDevice) => Vector2.Zero;

    /// <summary>Drawn as parts that change apart (a rig's slots), placed in the rectangle's space by <see cref="PartsPlace"/>.</summary>
    internal virtual Rigs.Rig? Parts => null;

    internal virtual Matrix3x2 PartsPlace(Vector2 size) => Matrix3x2.Identity;

    /// <summary>The look without what the parts say of themselves.</summary>
    internal virtual int OwnLook => Look;
}

/// <summary>A sprite fitted into its rectangle, or a plain colour fill when it has no sprite.</summary>
public sealed class UiImage : UiDrawable
{
    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly KeptFilter filter = new();

    public Sprite? Sprite { get; set; }

    public SKColor Color { get; set; } = SKColors.White;

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; } = true;

    public override int Look => HashCode.Combine(base.Look, Sprite, Color, PreserveAspect);

    internal override Vector2 RasterPixel(Vector2 size, in Matrix3x2 toDevice)
    {
        if (Sprite is not { } sprite)
            return Vector2.Zero;
        var (sx, sy) = Fit(sprite, size);
        float rs = Sprite.RasterScaleFor(MathF.Abs(toDevice.M11 * sx));
        return new Vector2(sx / rs, sy / rs);
    }

    private (float X, float Y) Fit(Sprite sprite, Vector2 size)
    {
        var box = sprite.Box;
        float sx = size.X / box.Width, sy = size.Y / box.Height;
        return PreserveAspect ? (MathF.Min(sx, sy), MathF.Min(sx, sy)) : (sx, sy);
    }

    public override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        byte a = (byte)(Color.Alpha * alpha);
        if (a == 0)
            return;
        if (Sprite is not { } sprite)
        {
            paint.Color = Color.WithAlpha(a);
            canvas.DrawRect(0, 0, size.X, size.Y, paint);
            return;
        }
        var box = sprite.Box;
        var (sx, sy) = Fit(sprite, size);
        float device = canvas.TotalMatrix.ScaleX * sx;
        var image = sprite.RasterFor(MathF.Abs(device), out float rs);
        float w = box.Width * sx, h = box.Height * sy;
        float x = (size.X - w) / 2, y = (size.Y - h) / 2;
        paint.Color = SKColors.White.WithAlpha(a);
        paint.ColorFilter = Color.Red != 255 || Color.Green != 255 || Color.Blue != 255
            ? filter.Of(Color.WithAlpha(255), SKBlendMode.Modulate)
            : null;
        // The sprite's box, in art pixels, fitted into the rectangle.
        canvas.Save();
        canvas.Translate(x - box.Left * sx, y - box.Top * sy);
        canvas.Scale(sx, sy);
        sprite.DrawCopy(canvas, image, rs, paint);
        canvas.Restore();
        paint.ColorFilter = null;
    }

    protected internal override void OnDestroy() => filter.Dispose();
}

/// <summary>A line or a few lines of text, with fallback to a font that has the glyphs (Chinese among them).</summary>
public sealed class UiText : UiDrawable
{
    private readonly SKPaint paint = new() { IsAntialias = true };

    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 48;

    public bool Bold { get; set; } = true;

    public SKColor Color { get; set; } = new(0x5B, 0x40, 0x38);

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override int Look => HashCode.Combine(base.Look, Text, FontSize, Bold, Color, Align);

    internal override SKRect DrawnArea(Vector2 size)
    {
        if (Text.Length == 0)
            return SKRect.Empty;
        // A line wider than the box spills out on the side its alignment leaves open; glyphs reach above the
        // first baseline by about the font's size and below the last by a part of it.
        var lines = Lines();
        float widest = size.X;
        foreach (var l in lines)
            widest = MathF.Max(widest, l.Width);
        float over = widest - size.X;
        float left = Align switch { TextAlign.Left => 0, TextAlign.Right => -over, _ => -over / 2 };
        float lineHeight = FontSize * 1.25f;
        float top = (size.Y - lineHeight * lines.Length) / 2 + FontSize;
        float pad = FontSize * 0.3f;
        return new SKRect(MathF.Min(0, left) - pad, MathF.Min(0, top - FontSize * 1.2f),
            MathF.Max(size.X, left + widest) + pad, MathF.Max(size.Y, top + (lines.Length - 1) * lineHeight + FontSize * 0.6f));
    }

    public override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (Text.Length == 0)
            return;
        paint.Color = Color.WithAlpha((byte)(Color.Alpha * alpha));
        var lines = Lines();
        float lineHeight = FontSize * 1.25f;
        float top = (size.Y - lineHeight * lines.Length) / 2 + FontSize;
        for (int i = 0; i < lines.Length; i++)
            lines[i].Draw(canvas, size.X, top + i * lineHeight, Align, paint);
    }

    // The lines as last set, kept while the text, its size and its weight stay: setting allocates, drawing doesn't.
    private SetLine[] set = [];
    private (string Text, float Size, bool Bold) setFor;

    private SetLine[] Lines()
    {
        if (setFor == (Text, FontSize, Bold) && set.Length > 0)
            return set;
        Forget();
        setFor = (Text, FontSize, Bold);
        set = [.. Text.Split('\n').Select(l => Fonts.Set(l, FontSize, Bold))];
        return set;
    }

    private void Forget()
    {
        foreach (var l in set)
            l.Dispose();
        set = [];
    }

    protected internal override void OnDestroy() => Forget();
}

/// <summary>
/// A press target: it takes a finger that goes down on it and clicks when that finger lifts over it.
/// While pressed it dips a little, so the player feels it.
/// </summary>
public sealed class UiButton : Component
{
    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>How far the button shrinks under the finger.</summary>
    public float PressScale { get; set; } = 0.94f;

    internal bool Pressed;

    internal void Press()
    {
        Pressed = true;
        Node.LocalScale *= PressScale;
    }

    internal void Unpress()
    {
        if (!Pressed)
            return;
        Pressed = false;
        Node.LocalScale /= PressScale;
    }

    /// <summary>Raises the click as if pressed: for the keyboard and for tests that drive the interface.</summary>
    public void Click()
    {
        if (Interactable)
            Clicked?.Invoke();
    }
}

/// <summary>Lines its children up in a row, a column or a grid, in child order.</summary>
public sealed class UiLayout : Component
{
    public enum Kind
    {
        Row,
        Column,
        Grid,
    }

    public Kind Direction { get; set; } = Kind.Row;

    public float Spacing { get; set; } = 20;

    /// <summary>For grids: the cell size and the number of columns.</summary>
    public Vector2 Cell { get; set; } = new(200, 200);

    public int Columns { get; set; } = 3;

    /// <summary>For grids: the gap between rows, when it differs from the gap between columns.</summary>
    public float? RowSpacing { get; set; }

    // Reused from call to call: the canvas arranges every frame it draws.
    private readonly List<UiRect> kids = [];

    /// <summary>Places the active children; the canvas calls it before drawing.</summary>
    public void Arrange()
    {
        kids.Clear();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].Get<UiRect>() is { } r)
                kids.Add(r);
        if (kids.Count == 0)
            return;
        switch (Direction)
        {
            case Kind.Row:
                {
                    // Summed in doubles, as it always was, so the layout does not move by a rounding.
                    double sum = 0;
                    foreach (var k in kids)
                        sum += k.SizeDelta.X;
                    float total = (float)sum + Spacing * (kids.Count - 1);
                    float x = -total / 2;
                    foreach (var k in kids)
                    {
                        k.AnchorMin = k.AnchorMax = new Vector2(0.5f, 0.5f);
                        k.AnchoredPosition = new Vector2(x + k.SizeDelta.X * k.Pivot.X, k.AnchoredPosition.Y);
                        x += k.SizeDelta.X + Spacing;
                    }
                    break;
                }
            case Kind.Column:
                {
                    // Summed in doubles, as it always was, so the layout does not move by a rounding.
                    double sum = 0;
                    foreach (var k in kids)
                        sum += k.SizeDelta.Y;
                    float total = (float)sum + Spacing * (kids.Count - 1);
                    float y = total / 2;
                    foreach (var k in kids)
                    {
                        k.AnchorMin = k.AnchorMax = new Vector2(0.5f, 0.5f);
                        k.AnchoredPosition = new Vector2(k.AnchoredPosition.X, y - k.SizeDelta.Y * (1 - k.Pivot.Y));
                        y -= k.SizeDelta.Y + Spacing;
                    }
                    break;
                }
            default:
                {
                    int cols = Math.Max(1, Columns);
                    int rows = (kids.Count + cols - 1) / cols;
                    float rowGap = RowSpacing ?? Spacing;
                    float w = cols * Cell.X + (cols - 1) * Spacing, h = rows * Cell.Y + (rows - 1) * rowGap;
                    for (int i = 0; i < kids.Count; i++)
                    {
                        int col = i % cols, row = i / cols;
                        kids[i].AnchorMin = kids[i].AnchorMax = new Vector2(0.5f, 0.5f);
                        kids[i].AnchoredPosition = new Vector2(-w / 2 + Cell.X / 2 + col * (Cell.X + Spacing),
                            h / 2 - Cell.Y / 2 - row * (Cell.Y + rowGap));
                    }
                    break;
                }
        }
    }
}
