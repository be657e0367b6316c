using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 53: the baby's drawer is pulled out of the dresser and the little clothes lie about the rug. Each
/// compartment takes one kind (socks or vests); a compartment is done when all three of its places hold the
/// same garment. Dropped on a taken place, a garment sends the one there back to where it was picked up
/// from. When every compartment is tidy, the drawer slides shut into the dresser and the level is won.
/// </summary>
public sealed class Level53 : BaseLevel
{
    public const float MotionSeconds = 0.2f;
    public const float HeldScale = 1.08f;
    public const int HeldOrder = 70, PlacedOrder = 0;

    /// <summary>A garment let go off its kind's compartments tips by this much, in degrees, and comes this much nearer.</summary>
    public const float MissTilt = 10, MissLift = 0.1f;

    public const float LockSeconds = 1;

    /// <summary>The world height the drawer's content slides to as the drawer shuts, and how long that takes.</summary>
    public const float ShutY = 10.32f;
    public const float ShutSeconds = 1;
    public const float WinDelay = 1;

    public Dictionary<string, List<Holder>> holders = [];
    public readonly Dictionary<Node, HolderInfo> dict = [];
    public Vector3 touchedPos;

    /// <summary>The place each garment in a hand was taken from, if it was taken from one.</summary>
    private readonly Dictionary<Node, (Holder Holder, int Idx)> takenFrom = [];
    public Node content = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        content = Find("content");
        var items = content.Require("items").Children;
        var ans = content.Require("ans").Children;
        // A taken garment settles at its place's own depth.
        holders = Holder.Build(items, ans, placedZ: null);
        foreach (var child in items)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            dict[child] = new HolderInfo();
            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        AudioManager.Instance.PlayPickUp();
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        touchedPos = node.Position;
        node.Need<SpriteRenderer>().Order = HeldOrder;
        node.RotateTo(0, MotionSeconds);
        node.ScaleTo(HeldScale, MotionSeconds);
        var info = dict[node];
        takenFrom.Remove(node);
        if (info.holder is { } holder)
        {
            holder.Release(info.idx);
            info.holder = null;
            takenFrom[node] = (holder, info.idx);
        }
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) =>
        sender.Node.Position = new Vector3(worldPos.X, worldPos.Y, sender.Node.Position.Z);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        var spr = node.Need<SpriteRenderer>();
        AudioManager.Instance.PlaySettleDown();
        node.ScaleTo(1, MotionSeconds);
        foreach (var list in holders.Values)
            foreach (var holder in list)
            {
                if (!holder.CanAccept(node, out var replaced, out int idx))
                    continue;
                if (replaced != null)
                    SendBack(replaced, takenFrom.GetValueOrDefault(node));
                takenFrom.Remove(node);
                var info = dict[node];
                info.holder?.Release(info.idx);
                spr.Order = PlacedOrder;
                info.holder = holder;
                info.idx = idx;
                Run(CheckComplete);
                return;
            }
        takenFrom.Remove(node);
        node.RotateTo(Stage.Random.NextDouble() > 0.5 ? MissTilt : -MissTilt, MotionSeconds);
        GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false);
        node.Position -= new Vector3(0, 0, MissLift);
    }

    /// <summary>
    /// A garment pushed out of its place goes to where the newcomer was picked up. When that was a place of
    /// its own kind, still free, the pushed one settles in it: there it looks placed, so it is.
    /// </summary>
    private void SendBack(Node pushed, (Holder Holder, int Idx) from)
    {
        var info = dict[pushed];
        if (from.Holder is { } holder && holder.settled[from.Idx] == null && Holder.PatternOf(pushed) == holder.pattern)
        {
            holder.Put(pushed, from.Idx);
            info.holder = holder;
            info.idx = from.Idx;
            return;
        }
        info.holder = null;
        pushed.MoveTo(touchedPos, MotionSeconds);
    }

    private async Task CheckComplete()
    {
        if (holders.Values.Any(list => list.Any(h => !h.IsComplete())))
            return;
        foreach (var item in dict.Keys)
            item.Need<TouchedItem>().TouchEnabled = false;
        await Wait(LockSeconds);
        // The dresser's mask hides whatever of the drawer has slid in under its top.
        var mask = rootView.GetInChildren<Mask>().FirstOrDefault();
        foreach (var d in content.GetInChildren<SpriteRenderer>(includeInactive: false))
        {
            d.Mask = mask;
            d.OutsideMask = true;
        }
        content.MoveYTo(ShutY, ShutSeconds);
        await Wait(ShutSeconds);
        DoLevelUp();
    }
}
