using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Drawing;

/// <summary>An orthographic camera: its node's position is the centre of the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 9.6f;

    /// <summary>The viewport as fractions of the screen: x, y from the bottom left, width, height.</summary>
    public (float X, float Y, float W, float H) Viewport { get; set; } = (0, 0, 1, 1);

    /// <summary>Device pixels per world unit on a screen of this height.</summary>
    public float PixelsPerUnit(float screenHeight) => screenHeight * Viewport.H / (2 * OrthographicSize);

    /// <summary>Screen pixels (y down from the top) to a world point on the camera's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        float ppu = PixelsPerUnit(screenSize.Y);
        float cx = screenSize.X * (Viewport.X + Viewport.W / 2);
        float cy = screenSize.Y * (1 - Viewport.Y - Viewport.H / 2);
        var c = Node.Position;
        return new Vector3(c.X + (screen.X - cx) / ppu, c.Y - (screen.Y - cy) / ppu, c.Z);
    }

    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        float ppu = PixelsPerUnit(screenSize.Y);
        float cx = screenSize.X * (Viewport.X + Viewport.W / 2);
        float cy = screenSize.Y * (1 - Viewport.Y - Viewport.H / 2);
        var c = Node.Position;
        return new Vector2(cx + (world.X - c.X) * ppu, cy - (world.Y - c.Y) * ppu);
    }
}
