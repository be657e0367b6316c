using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 55: the nursery's three baskets, one for toys, one for clothes and one for bath things, each with a
/// picture of what it takes. A thing dropped into its own basket shrinks and stands on the basket's floor;
/// dropped anywhere else, it flies back where it lay. When every thing is put away, the level is won.
/// </summary>
public sealed class Level55 : BaseLevel
{
    /// <summary>A drop is in a basket when it is closer than this to the basket's centre in x, in world units.</summary>
    public const float TakeReachX = 1.6f;

    /// <summary>A drop is in a basket between these heights, exclusive, in world units.</summary>
    public const float TakeBottom = -7.6f, TakeTop = -3;

    /// <summary>A put-away thing's scale, and the world height its bottom rests on.</summary>
    public const float StoredScale = 0.61433446f;
    public const float FloorY = -7.22f;

    /// <summary>Half the basket's inner width, in world units: a stored thing stays within it.</summary>
    public const float HalfRoom = 0.9f;

    /// <summary>The tallest thing, in world units, that orders 20 steps behind the shortest.</summary>
    public const float TallestHeight = 4.5f;
    public const int StoredOrderTop = 20;

    public const float StoreSeconds = 0.2f;
    public const float WinDelay = 1;

    private static readonly DragedItemConfig Drag = new()
    {
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        sortingOrderWhenTouch = CustomData<int>.Custom(50),
    };

    public Node items = null!;
    public readonly Dictionary<Node, DragedItem> drags = [];

    /// <summary>The basket an item belongs in: the root child named by the item's first character.</summary>
    public Node ContainerOf(Node item) => Find(item.Name[..1]);

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        items = Find("items");
        foreach (var child in items.Children)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            drags[child] = new DragedItem(child, Drag);
        }
    }

    public override void DoClean()
    {
        base.DoClean();
        drags.Clear();
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayPickUp();
        if (node.Parent != items)
            node.SetParent(items, keepWorld: true);
        var drag = drags[node];
        drag.OnTouchDown();
        drag.OnTouchMove(worldPos);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => drags[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        var basket = ContainerOf(node);
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlaySettleDown();
        var at = node.Position;
        if (!(MathF.Abs(basket.Position.X - at.X) < TakeReachX && at.Y > TakeBottom && at.Y < TakeTop))
        {
            drags[node].OnRelease();
            return;
        }

        node.SetParent(basket, keepWorld: true);
        var spr = node.Need<SpriteRenderer>();
        var (min, max) = spr.WorldBounds ?? (node.XY, node.XY);
        float w = (max.X - min.X) / node.LocalScale.X, h = (max.Y - min.Y) / node.LocalScale.X;
        float r = HalfRoom - w * StoredScale * 0.5f;
        float cx = basket.Position.X, x = at.X;
        if (x > cx + r)
            x = cx + r;
        else if (x < cx - r)
            x = cx - r;
        node.ScaleTo(StoredScale, StoreSeconds);
        node.MoveTo(new Vector3(x, h * StoredScale * 0.5f + FloorY, 0), StoreSeconds);
        spr.Order = StoredOrderTop - (int)MathF.Round(h / TallestHeight * StoredOrderTop, MidpointRounding.ToEven);
        Run(CheckComplete);
    }

    private async Task CheckComplete()
    {
        if (items.Children.Count > 0)
            return;
        foreach (var item in rootView.GetInChildren<TouchedItem>())
            item.TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
