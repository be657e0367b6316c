using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Drawing;

/// <summary>
/// A window that drawables can be clipped to: a rectangle in its node's space, or the outline of a sprite's
/// opaque art. What lies outside is not drawn.
/// </summary>
public sealed class Mask : Component
{
    public Vector2 Min { get; set; } = new(-0.5f, -0.5f);

    public Vector2 Max { get; set; } = new(0.5f, 0.5f);
}
