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
    /// <summary>A garment's variant is its full name; its kind is the name without this many leading characters.</summary>
    public const int PrefixLength = 3;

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

    public readonly Dictionary<string, List<Holder>> holders = [];
    public readonly Dictionary<Node, HolderInfo> dict = [];
    public Vector3 touchedPos;
    public Node content = null!;

    public static string PatternOf(Node item) => item.Name[PrefixLength..];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        content = Find("content");
        var items = content.Require("items").Children;
        var ans = content.Require("ans").Children;
        var byName = new Dictionary<string, Holder>();
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var item = child.Need<TouchedItem>();
            item.OnTouchDownEvent += OnTouchDown;
            item.OnTouchMoveEvent += OnTouchMove;
            item.OnTouchUpEvent += OnTouchUp;
            dict[child] = new HolderInfo();
            if (!byName.TryGetValue(child.Name, out var holder))
            {
                byName[child.Name] = holder = new Holder(PatternOf(child));
                if (!holders.TryGetValue(holder.pattern, out var list))
                    holders[holder.pattern] = list = [];
                list.Add(holder);
            }
            holder.Add(ans[i]);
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
        if (info.holder is { } holder)
        {
            holder.Release(info.idx);
            info.holder = null;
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
                {
                    dict[replaced].holder = null;
                    replaced.MoveTo(touchedPos, MotionSeconds);
                }
                var info = dict[node];
                info.holder?.Release(info.idx);
                spr.Order = PlacedOrder;
                info.holder = holder;
                info.idx = idx;
                Run(CheckComplete);
                return;
            }
        node.RotateTo(Stage.Random.NextDouble() > 0.5 ? MissTilt : -MissTilt, MotionSeconds);
        GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false);
        node.Position -= new Vector3(0, 0, MissLift);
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

    /// <summary>One compartment: a group of places that takes one kind.</summary>
    public sealed class Holder(string pattern)
    {
        public readonly List<Vector3> avaPos = [];
        public readonly List<Node?> settled = [];
        public readonly string pattern = pattern;

        /// <summary>The world rectangle around every place's sprite: (x, y) is its lower-left corner.</summary>
        public (Vector2 min, Vector2 size) bound;

        public void Add(Node place)
        {
            var (min, max) = place.Need<SpriteRenderer>().WorldBounds ?? (place.XY, place.XY);
            if (bound.size.X == 0)
                bound = (min, max - min);
            else
            {
                var lo = Vector2.Min(bound.min, min);
                var hi = Vector2.Max(bound.min + bound.size, max);
                bound = (lo, hi - lo);
            }
            avaPos.Add(place.Position);
            settled.Add(null);
        }

        public void Release(int idx) => settled[idx] = null;

        public bool CanAccept(Node item, out Node? replaced, out int idx)
        {
            idx = 0;
            replaced = null;
            if (PatternOf(item) != pattern)
                return false;
            var p = item.XY;
            if (p.X < bound.min.X || p.X >= bound.min.X + bound.size.X || p.Y < bound.min.Y || p.Y >= bound.min.Y + bound.size.Y)
                return false;
            float best = float.MaxValue;
            for (int i = 0; i < avaPos.Count; i++)
            {
                float d = Vector2.Distance(p, new Vector2(avaPos[i].X, avaPos[i].Y));
                if (d < best)
                {
                    best = d;
                    idx = i;
                }
            }
            item.MoveTo(avaPos[idx], MotionSeconds);
            replaced = settled[idx];
            settled[idx] = item;
            return true;
        }

        public bool IsComplete()
        {
            if (settled[0] is not { } first)
                return false;
            return settled.All(s => s != null && s.Name == first.Name);
        }
    }

    /// <summary>Where one garment sits: its compartment and place, or none while loose.</summary>
    public sealed class HolderInfo
    {
        public Holder? holder;
        public int idx;
    }
}
