using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Ui;

/// <summary>
/// A rectangle of the interface canvas, placed by anchors in its parent's rectangle. Canvas units are design
/// pixels (1080 across on a phone), y up from the bottom left. The node's scale and rotation act about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from its anchor point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span; with both anchors together, simply the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent: anchors at its corners and no extra size.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle in the parent's space (min corner and size), before this node's scale.</summary>
    public (Vector2 Min, Vector2 Size) Local
    {
        get
        {
            var (pMin, pSize) = ParentRect;
            var aMin = pMin + pSize * AnchorMin;
            var aMax = pMin + pSize * AnchorMax;
            var size = aMax - aMin + SizeDelta;
            var anchorRef = aMin + (aMax - aMin) * Pivot;
            return (anchorRef + AnchoredPosition - size * Pivot, size);
        }
    }

    public Vector2 Size => Local.Size;

    /// <summary>The pivot point in canvas space.</summary>
    public Vector2 PivotPoint
    {
        get
        {
            var (min, size) = Local;
            return min + size * Pivot;
        }
    }

    private (Vector2 Min, Vector2 Size) ParentRect
    {
        get
        {
            var parent = Node.Parent;
            if (parent?.Get<UiRect>() is { } p)
                return (p.Local.Min, p.Local.Size);
            return (Vector2.Zero, Stage.Ui.CanvasSize);
        }
    }

    /// <summary>
    /// Canvas-space matrix of this rectangle's local space: identity where no scale or rotation is set on it or
    /// on its ancestors.
    /// </summary>
    public Matrix3x2 ToCanvas
    {
        get
        {
            var pivot = PivotPoint;
            var own = Matrix3x2.CreateTranslation(-pivot)
                * Matrix3x2.CreateScale(Node.LocalScale)
                * Matrix3x2.CreateRotation(Node.LocalRotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(pivot);
            var parent = Node.Parent?.Get<UiRect>();
            return parent == null ? own : own * parent.ToCanvas;
        }
    }

    /// <summary>True when a canvas point lies inside the rectangle as drawn.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv))
            return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var (min, size) = Local;
        return p.X >= min.X && p.X < min.X + size.X && p.Y >= min.Y && p.Y < min.Y + size.Y;
    }
}
