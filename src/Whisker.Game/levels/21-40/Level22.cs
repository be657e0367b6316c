using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 31: six beach towels that hang side by side make one picture, and they have been pulled off the rail.
/// A towel dropped close under a place on the rail hangs there, knocking down any towel that hung in it; dropped
/// anywhere else it falls where it was let go, askew. The level is won the moment every towel hangs in its own place.
/// </summary>
public sealed class Level22 : BaseLevel
{
    public const int PieceCount = 6;

    /// <summary>A drop nearer than this to the nearest place, in world units, may hang the towel there.</summary>
    public const float SnapReach = 2.5f;

    /// <summary>...and only if it is also this close to the place across, in world units.</summary>
    public const float SnapReachX = 1.0f;

    /// <summary>How far out the towels wait before they fly in, in world units from their parent's origin.</summary>
    public const float OffDistance = 20;

    /// <summary>How far a knocked-down towel drops, in world units.</summary>
    public const float KnockDrop = 4;

    public const float HeldScale = 1.08f;
    public const int HeldOrder = 10;
    public const int DroppedOrder = 6;

    public readonly List<Node> items = [];
    public readonly List<Node> answers = [];
    public readonly List<Vector3> initPos = [];
    public readonly Dictionary<int, Node> dragedItems = [];
    public readonly Node?[] positionedViews = new Node?[PieceCount];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        for (int n = 1; n <= PieceCount; n++)
        {
            var slot = Find($"{n}");
            slot.SetActive(false);
            answers.Add(slot);
            var piece = Find($"{n}-1");
            items.Add(piece);
            var local = piece.LocalPosition;
            initPos.Add(local);
            if (local.LengthSquared() > 0)
            {
                var off = Vector3.Normalize(local) * OffDistance;
                piece.LocalPosition = new Vector3(off.X, off.Y, 0);
            }
        }
    }

    public override void StartGame()
    {
        base.StartGame();
        for (int i = 0; i < PieceCount; i++)
        {
            items[i].LocalPosition = items[i].LocalPosition with { Z = initPos[i].Z };
            items[i].LocalMoveTo(new Vector2(initPos[i].X, initPos[i].Y), 0.3f).SetEase(Ease.OutBack);
        }
        ListenToFingers(OnTouched, OnTouchMove, OnTouchStop);
    }

    private void OnTouched(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen))
            return;
        var target = TouchManager.Instance.FindTarget(f.Screen, out _);
        if (target == null || !items.Contains(target) || dragedItems.ContainsValue(target))
            return;
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        dragedItems[f.Index] = target;
        target.ScaleTo(HeldScale, 0.2f);
        target.RotateTo(0, 0.3f).SetEase(Ease.Linear);
        target.Need<SpriteRenderer>().Order = HeldOrder;
        for (int i = 0; i < PieceCount; i++)
            if (positionedViews[i] == target)
                positionedViews[i] = null;
    }

    private void OnTouchMove(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen) || !dragedItems.TryGetValue(f.Index, out var piece))
            return;
        var p = WorldOf(f);
        piece.Position = new Vector3(p.X, p.Y, piece.Position.Z);
    }

    private void OnTouchStop(Finger f)
    {
        if (!dragedItems.TryGetValue(f.Index, out var piece))
            return;
        AudioManager.Instance.PlaySettleDown();
        piece.Need<SpriteRenderer>().Order = DroppedOrder;
        FindNearby(piece);
        dragedItems.Remove(f.Index);
    }

    private void FindNearby(Node view)
    {
        view.ScaleTo(1, 0.2f);
        var slot = Reach.Nearest(answers, a => a.XY, view.XY, SnapReach);
        if (slot != null && MathF.Abs(view.XY.X - slot.XY.X) < SnapReachX)
        {
            int n = answers.IndexOf(slot);
            TouchManager.Instance.Vibrate();
            view.MoveTo(new Vector3(slot.XY, view.Position.Z), 0.3f);
            if (positionedViews[n] is { } other && other != view)
                KnockOff(other);
            positionedViews[n] = view;
        }
        else
            view.RotateTo(Stage.Random.Next(-180, 180), 0.3f);
        CheckComplete();
    }

    /// <summary>
    /// The towel that hung in a place falls off it, askew, 4 units lower; never below the screen's bottom edge,
    /// so that it can always be picked up again.
    /// </summary>
    private void KnockOff(Node other)
    {
        other.RotateTo(Stage.Random.Next(-180, 180), 0.2f);
        var sprite = other.Need<SpriteRenderer>().Sprite!;
        float reach = MathF.Max(sprite.Size.X, sprite.Size.Y) / 2;
        float floor = -GlobalData.halfWorldSize.Y + reach;
        other.MoveYTo(MathF.Max(other.Position.Y - KnockDrop, floor), 0.2f);
    }

    private void CheckComplete()
    {
        for (int i = 0; i < PieceCount; i++)
            if (positionedViews[i] is not { } piece || !piece.Name.StartsWith(answers[i].Name, StringComparison.Ordinal))
                return;
        DoLevelUp();
    }
}
