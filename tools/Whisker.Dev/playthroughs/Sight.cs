using System.Numerics;
using SkiaSharp;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// One look at the screen: the frame as the player sees it, in screen pixels (y down, as fingers are aimed),
/// drawn by the same renderer that draws the window.
/// </summary>
public sealed class Sight : IDisposable
{
    private readonly SKBitmap pixels;

    internal Sight(SKBitmap pixels) => this.pixels = pixels;

    public int Width => pixels.Width;

    public int Height => pixels.Height;

    /// <summary>The colour at a screen pixel; outside the screen, clear.</summary>
    public SKColor At(int x, int y) =>
        x < 0 || y < 0 || x >= pixels.Width || y >= pixels.Height ? SKColors.Transparent : pixels.GetPixel(x, y);

    public SKColor At(Vector2 screen) => At((int)MathF.Floor(screen.X), (int)MathF.Floor(screen.Y));

    public void Dispose() => pixels.Dispose();
}
