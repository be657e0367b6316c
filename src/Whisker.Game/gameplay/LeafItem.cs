using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A leaf that turns about its stem under the finger. A withered one ("_y" at the end of its name) pulled
/// more than one and a half leaf lengths from the stem tears off, tumbles out of view, and its branch twitches.
/// </summary>
public sealed class LeafItem
{
    /// <summary>How far the finger must be from the stem to tear a withered leaf, in leaf lengths.</summary>
    public const float TearReach = 1.5f;

    public readonly Node view;
    public readonly Node rootNode, endNode;
    public readonly TouchedItem touched;
    public readonly float radius;
    public readonly Vector2 direction, center;
    public Vector2 touchedPos, lastDirection;
    public bool dropped;
    public Action? OnDrop;
    public event Action<Node>? OnDropEvent;
    public readonly bool isYellow;
    public readonly Node parent;
    private Tween? tweener;

    public LeafItem(Node view, Node? parent)
    {
        this.view = view;
        rootNode = view.Children[0];
        endNode = view.Children[1];
        touched = view.Need<TouchedItem>();
        center = rootNode.LocalXY;
        direction = endNode.LocalXY - center;
        radius = direction.Length();
        isYellow = view.Name.EndsWith("_y", StringComparison.Ordinal);
        this.parent = parent ?? view.Parent!;
        touched.OnTouchDownEvent += (_, p) => TouchDown(p);
        touched.OnTouchMoveEvent += (_, p) => Move(p);
        touched.OnClicked += (_, _) => Click();
    }

    private Vector2 Local(Vector3 p) => view.ToLocal(new Vector2(p.X, p.Y));

    private void TurnBy(float degrees) => view.RotateAround(rootNode.XY, degrees);

    private void TouchDown(Vector3 p)
    {
        touchedPos = Local(p);
        lastDirection = touchedPos - center;
        tweener?.Kill();
    }

    private void Move(Vector3 p)
    {
        if (dropped)
            return;
        var d = Local(p) - center;
        TurnBy(Angles.Signed(lastDirection, d));
        lastDirection = Local(p) - center;
        if (isYellow && lastDirection.Length() > TearReach * radius)
            Drop();
    }

    private void Drop()
    {
        TouchManager.Instance.Vibrate();
        TouchManager.Instance.Release(touched);
        touched.TouchEnabled = false;
        dropped = true;
        view.ShakePosition(8, new Vector2(2, 0), 1, 90, fadeOut: true).SetLoops(-1, LoopType.Yoyo);
        view.MoveYTo(-5 - GlobalData.halfWorldSize.Y, 20).OnComplete(() => view.SetActive(false));
        view.ShakeRotation(5, 20, 3, 90, fadeOut: false).SetLoops(-1, LoopType.Yoyo);
        OnDrop?.Invoke();
        OnDropEvent?.Invoke(view);
        float twitch = parent.XY.X < 0 ? -3 : 3;
        var seq = parent.Stage.Tweens.Sequence(parent.Life);
        seq.Append(parent.RotateTo(twitch, 0.1f).SetEase(Ease.Linear));
        seq.Append(parent.RotateTo(0, 0.2f).SetEase(Ease.OutBack));
    }

    private void Click()
    {
        tweener?.Kill();
        tweener = Turn(45, 1);
    }

    /// <summary>Turns the leaf about its stem by degrees, at 45 degrees a second.</summary>
    public void Rotate(float rotation)
    {
        tweener?.Kill();
        tweener = Turn(rotation, MathF.Abs(rotation) / 180 * 4);
    }

    private Tween Turn(float degrees, float seconds)
    {
        float done = 0;
        return view.Stage.Tweens.To(view.Life, () => 0, a =>
        {
            TurnBy(a - done);
            done = a;
        }, degrees, seconds, view);
    }
}
