using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A tidy-up into groups of slots: every loose item under "items" belongs to the group under "ans" that has a
/// slot of its name. Let go over its own group's area, it takes the group's nearest slot, pushing whoever sat
/// there back home; let go anywhere else, it flies home. The level is won a second after the last slot fills.
/// The scenes differ; the rules are these, once.
/// </summary>
public abstract class SlotGroupLevel : BaseLevel
{
    public const float WinDelay = 1;

    /// <summary>Taller things stand further back: their depth is their height over this, in world units.</summary>
    public const float DepthPerHeight = 600;

    public const int StartOrder = 30;

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        sortingOrderWhenTouch = CustomData<int>.Custom(70),
        zWhenTouch = CustomData<float>.Custom(0),
    };

    public readonly Dictionary<TouchedItem, DragedItem> dict = [];
    public readonly Dictionary<Node, Holder> holders = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items");
        foreach (var group in Find("ans").Children)
        {
            var holder = new Holder();
            foreach (var slot in group.Children)
            {
                holder.AddHolder(slot);
                // A later mapping of the same item replaces an earlier one.
                holders[items.Require(slot.Name)] = holder;
            }
        }
        foreach (var child in items.Children)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            SetZAndOrder(child.Need<SpriteRenderer>());
            dict[item] = new DragedItem(child, Drag);
        }
    }

    /// <summary>The start depth: taller things further back (larger z, lower sorting order).</summary>
    public static void SetZAndOrder(SpriteRenderer spr)
    {
        var (min, max) = spr.WorldBounds ?? (Vector2.Zero, Vector2.Zero);
        float z = (max.Y - min.Y) / DepthPerHeight;
        spr.Node.Position = spr.Node.Position with { Z = z };
        spr.Order = StartOrder - (int)MathF.Ceiling(z * StartOrder);
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var node = sender.Node;
        // Still sliding into a slot or home: the finger takes it where it is.
        node.KillTweens();
        dict[sender].OnTouchDown();
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        TouchManager.Instance.Vibrate();
        if (holders.TryGetValue(node, out var holder))
            holder.Release(node);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        var node = sender.Node;
        var drag = dict[sender];
        if (!holders.TryGetValue(node, out var holder) || !holder.CanAccept(node, out var replaced))
        {
            drag.OnRelease();
            return;
        }
        drag.ReleaseScale();
        TouchManager.Instance.Vibrate();
        if (replaced != null)
        {
            // A slot is left free elsewhere, so there is nothing to check.
            dict[replaced.Need<TouchedItem>()].OnRelease();
            return;
        }
        Run(CheckComplete);
    }

    private async Task CheckComplete()
    {
        if (holders.Values.Any(h => !h.IsComplete()))
            return;
        foreach (var item in dict.Keys)
            item.TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One group of slots: where each slot is, who sits in it, and the area a drop must fall in.</summary>
    public sealed class Holder
    {
        public readonly List<Node?> settled = [];
        public readonly List<Vector3> holders = [];

        /// <summary>Minimum corner and size, in world x and y; zero until the first slot is added.</summary>
        public (Vector2 Min, Vector2 Size) rect;

        public void AddHolder(Node slot)
        {
            holders.Add(slot.Position);
            settled.Add(null);
            PlaceArea.Grow(ref rect, slot);
        }

        public bool Contains(Vector2 p) => PlaceArea.Contains(rect, p);

        /// <summary>
        /// Takes the item into the nearest slot, free or not, when it lies in the area; whoever sat there is
        /// given out as replaced.
        /// </summary>
        public bool CanAccept(Node item, out Node? replaced)
        {
            replaced = null;
            if (!Contains(item.XY))
                return false;
            int best = PlaceArea.Nearest(holders, item.XY);
            replaced = settled[best];
            settled[best] = item;
            item.Need<SpriteRenderer>().Order = 0;
            item.MoveTo(holders[best], DragedItem.MotionTime);
            return true;
        }

        /// <summary>Frees the first slot the item sits in.</summary>
        public void Release(Node item)
        {
            int i = settled.IndexOf(item);
            if (i >= 0)
                settled[i] = null;
        }

        public bool IsComplete() => settled.All(s => s != null);
    }
}
