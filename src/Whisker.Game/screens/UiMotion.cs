using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Ui;

namespace Whisker.Game.Screens;

/// <summary>Motion verbs for interface rectangles, in canvas units; the tweens belong to the rectangle's node.</summary>
public static class UiMotion
{
    public static Tween AnchorYTo(this UiRect rect, float y, float seconds) =>
        rect.Stage.Tweens.To(rect.Node.Life, () => rect.AnchoredPosition.Y,
            v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, seconds, rect.Node);

    public static Tween AnchorXTo(this UiRect rect, float x, float seconds) =>
        rect.Stage.Tweens.To(rect.Node.Life, () => rect.AnchoredPosition.X,
            v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, seconds, rect.Node);

    /// <summary>Grows or shrinks the rectangle's size to a square of this side.</summary>
    public static Tween SizeTo(this UiRect rect, float side, float seconds) =>
        rect.Stage.Tweens.To(rect.Node.Life, () => rect.SizeDelta.X, v => rect.SizeDelta = new Vector2(v, v), side, seconds, rect.Node);

    public static void SetAnchoredX(this UiRect rect, float x) => rect.AnchoredPosition = rect.AnchoredPosition with { X = x };

    public static void SetAnchoredY(this UiRect rect, float y) => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
}
