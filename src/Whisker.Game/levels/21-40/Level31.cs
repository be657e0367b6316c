using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 35: the potting shelf in the garden, its pots and tools strewn over the lawn. Each goes back onto its
/// own place. The first time everything is back, the cat's tail sweeps in from the left and flicks the two
/// pots up onto the top board; put them back again and the level is won. Three taps send the tail off, but
/// it still comes back for its trick.
/// </summary>
public sealed class Level31 : BaseLevel
{
    /// <summary>How far beyond the left edge, in world units, the tail's root waits.</summary>
    public const float catOffset = 4.2f;

    /// <summary>A thing let go closer than this to its place, in world units, goes onto it.</summary>
    public const float SnapReach = 1.0f;

    public const float HeldScale = 1.1f, HeldScaleAfter = 1.08f;
    public const int HeldOrder = 10, DroppedOrder = 2;

    /// <summary>Taps on the tail that send it away, and where it goes.</summary>
    public const int TapsToShoo = 3;
    public const float ShooX = -20;

    /// <summary>The trick: the tail's pose and reach, and where the two pots land on the top board.</summary>
    public const float TrickScale = 1.48f, TrickAngle = -60, TrickX = -8.7f, TrickSweep = 180;
    public const float BigPotY = 6.05f, SmallPotY = 5.89f;

    public const string BigPot = "huayuan1_13", SmallPot = "huayuan1_10";

    public const string TailTouchedSound = "addon/31-tail-touched";
    public const string TrickSound = "addon/31-do-trick";

    public readonly Dictionary<Node, InfoItem> configs = [];
    public readonly FingerHolds<Node> dragedItems = new();
    public readonly Dictionary<Node, Node?> settled = [];
    public Node book = null!;
    public Node tail = null!;
    public Rig catTail = null!;
    public int catTouched;
    public bool catTricked;

    private Collider tailCollider = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        book = Find("book");
        var items = Find("items").Children;
        var ans = Find("ans").Children;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            configs[item] = new InfoItem(item.Need<SortingGroup>(), item.Children[0], ans[i], item.Position);
            settled[ans[i]] = null;
        }
        tail = Find("catTail");
        catTail = tail.Get<Rig>() ?? tail.GetInChildren<Rig>()[0];
        tailCollider = tail.GetInChildren<Collider>()[0];
        tail.Position = tail.Position with { X = -catOffset - GlobalData.halfWorldSize.X };
    }

    public override void StartGame()
    {
        base.StartGame();
        Run(Intro);
    }

    private async Task Intro()
    {
        book.LocalScale = Vector2.Zero;
        book.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
        await Wait(0.5);
        AddEventer();
    }

    private void AddEventer() => ListenToFingers(OnTouchDown, OnTouchMove, OnTouchUp);

    private void RemoveEvent() => StopListeningToFingers();

    private void OnTouchDown(Finger f)
    {
        if (completed || Stage.Ui.IsOver(f.Screen))
            return;
        var target = TouchManager.Instance.FindTarget(f.Screen, out var col);
        if (target == null)
            return;
        if (target.Name.Contains("weiba", StringComparison.Ordinal))
        {
            TapTail();
            return;
        }
        if (!configs.TryGetValue(target, out var info) || dragedItems.IsHeld(target))
            return;
        AudioManager.Instance.PlayPickUp();
        dragedItems.Hold(f.Index, target);
        settled[info.target] = null;
        info.group.Order = HeldOrder;
        info.shadow.SetActive(true);
        target.RotateTo(Angles.Normalize(info.target.LocalRotation), 0.2f);
        target.ScaleTo(HeldScale, 0.2f);
        target.ScaleTo(HeldScaleAfter, 0.2f);
        TouchManager.Instance.Vibrate();
    }

    private void TapTail()
    {
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayFx(TailTouchedSound);
        // The tail flicks under the finger, then sways again.
        catTail.SetClip(0, "dian", false);
        catTail.QueueClip(0, "moren", true, 0);
        catTouched++;
        if (catTouched == TapsToShoo)
        {
            tailCollider.Enabled = false;
            tail.MoveTo(tail.Position with { X = ShooX }, 0.5f);
        }
    }

    private void OnTouchMove(Finger f)
    {
        if (completed || Stage.Ui.IsOver(f.Screen) || dragedItems[f.Index] is not { } item)
            return;
        var p = WorldOf(f);
        item.Position = item.Position with { X = p.X, Y = p.Y };
    }

    private void OnTouchUp(Finger f)
    {
        if (completed || dragedItems.Release(f.Index) is not { } item)
            return;
        var info = configs[item];
        AudioManager.Instance.PlaySettleDown();
        item.ScaleTo(1, 0.2f);
        info.group.Order = DroppedOrder;
        var place = info.target;
        if (Vector2.Distance(item.XY, place.XY) >= SnapReach)
            return;
        TouchManager.Instance.Vibrate();
        settled[place] = item;
        info.shadow.SetActive(false);
        item.ShakeRotation(0.5f, 15, 10, 90, true);
        item.MoveTo(new Vector3(place.XY, item.Position.Z), 0.2f).OnComplete(Guard(() => Run(CheckComplete)));
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(v => v == null))
            return;
        if (catTricked)
        {
            DoLevelUp();
            return;
        }
        catTricked = true;
        RemoveEvent();
        dragedItems.Clear();
        tailCollider.Enabled = false;
        AudioManager.Instance.PlayFx(TrickSound);
        catTail.SetEmpty(0, 0);
        tail.KillTweens();
        tail.LocalScale = new Vector2(TrickScale, -TrickScale);
        tail.LocalRotation = TrickAngle;
        tail.MoveTo(tail.Position with { X = TrickX }, 0.3f);
        await Wait(0.3);
        tail.RotateBy(TrickSweep, 1).SetEase(Ease.Linear);
        await Wait(0.4);
        var big = Find("items/" + BigPot);
        var small = Find("items/" + SmallPot);
        big.MoveYTo(BigPotY, 0.3f);
        await Wait(0.15);
        small.MoveYTo(SmallPotY, 0.3f);
        settled[Find("ans/" + BigPot)] = null;
        settled[Find("ans/" + SmallPot)] = null;
        await Wait(0.55);
        tail.SetActive(false);
        AddEventer();
    }

    public override void DoClean()
    {
        base.DoClean();
        RemoveEvent();
        dragedItems.Clear();
    }

    /// <summary>One thing on the shelf: how it sorts, its shadow while it is off its place, and the place itself.</summary>
    public sealed class InfoItem(SortingGroup group, Node shadow, Node target, Vector3 originPos)
    {
        public readonly SortingGroup group = group;
        public readonly Node shadow = shadow;
        public readonly Node target = target;
        public readonly Vector3 originPos = originPos;
    }
}
