using SkiaSharp;

namespace Whisker.Engine.Drawing;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// The system's fonts through Skia's font manager: a rounded sans for Latin text, and whichever installed font
/// has the glyphs for the rest (Chinese among them), chosen run by run.
/// </summary>
public static class Fonts
{
    private static readonly string[] Families = ["Nunito", "Quicksand", "Noto Sans", "DejaVu Sans", "Liberation Sans"];
    private static readonly Dictionary<(int, bool), SKTypeface> Fallbacks = [];
    private static SKTypeface? regular, bold;
    private static readonly SKFont Font = new() { Subpixel = true, Edging = SKFontEdging.Antialias };

    public static SKTypeface Main(bool isBold)
    {
        ref var slot = ref isBold ? ref bold : ref regular;
        if (slot != null)
            return slot;
        var style = isBold ? SKFontStyle.Bold : SKFontStyle.Normal;
        foreach (var f in Families)
        {
            var t = SKFontManager.Default.MatchFamily(f, style);
            if (t != null)
                return slot = t;
        }
        return slot = SKTypeface.CreateDefault();
    }

    private static SKTypeface For(int codepoint, bool isBold)
    {
        var main = Main(isBold);
        Font.Typeface = main;
        if (Font.ContainsGlyph(codepoint))
            return main;
        if (Fallbacks.TryGetValue((codepoint, isBold), out var t))
            return t;
        t = SKFontManager.Default.MatchCharacter(null, isBold ? SKFontStyle.Bold : SKFontStyle.Normal,
                ["zh-Hans", "zh", "en"], codepoint) ?? main;
        Fallbacks[(codepoint, isBold)] = t;
        return t;
    }

    /// <summary>Width of a line at a size, in the same units as the size.</summary>
    public static float Measure(string text, float size, bool isBold)
    {
        float w = 0;
        foreach (var (run, face) in Runs(text, isBold))
        {
            Font.Typeface = face;
            Font.Size = size;
            w += Font.MeasureText(run);
        }
        return w;
    }

    /// <summary>Draws one line with its baseline at y, aligned within a box of the given width.</summary>
    public static void DrawLine(SKCanvas canvas, string text, float width, float y, float size, bool isBold, TextAlign align, SKPaint paint)
    {
        using var line = Set(text, size, isBold);
        line.Draw(canvas, width, y, align, paint);
    }

    /// <summary>A line set once in its fonts at a size, to be drawn as often as it is shown.</summary>
    public static SetLine Set(string text, float size, bool isBold)
    {
        var runs = new List<(SKTextBlob?, float)>();
        float x = 0;
        foreach (var (run, face) in Runs(text, isBold))
        {
            Font.Typeface = face;
            Font.Size = size;
            runs.Add((SKTextBlob.Create(run, Font), x));
            x += Font.MeasureText(run);
        }
        return new SetLine([.. runs], x);
    }

    private static IEnumerable<(string Run, SKTypeface Face)> Runs(string text, bool isBold)
    {
        int start = 0;
        SKTypeface? current = null;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var face = For(char.ConvertToUtf32(text, i), isBold);
            if (current != null && face != current)
            {
                yield return (text[start..i], current);
                start = i;
            }
            current = face;
        }
        if (current != null)
            yield return (text[start..], current);
    }
}

/// <summary>A line of text in its runs of one font each: their glyphs and where each starts.</summary>
public sealed class SetLine : IDisposable
{
    private readonly (SKTextBlob? Blob, float X)[] runs;

    internal SetLine((SKTextBlob?, float)[] runs, float width)
    {
        this.runs = runs;
        Width = width;
    }

    /// <summary>The line's advance, in the units of its size.</summary>
    public float Width { get; }

    /// <summary>Draws the line with its baseline at y, aligned within a box of the given width.</summary>
    public void Draw(SKCanvas canvas, float width, float y, TextAlign align, SKPaint paint)
    {
        float x = align switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => width - Width,
            _ => (width - Width) / 2,
        };
        foreach (var (blob, at) in runs)
            if (blob != null)
                canvas.DrawText(blob, x + at, y, paint);
    }

    public void Dispose()
    {
        foreach (var (blob, _) in runs)
            blob?.Dispose();
    }
}
