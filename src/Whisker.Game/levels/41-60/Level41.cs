using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 44: the dishes left about the kitchen table go back into one pile on the placemat, largest first.
/// Only the dish whose turn it is will stay on the mat; any other, or one let go away from it, goes home.
/// When the last dish is on the pile, the level is won.
/// </summary>
public sealed class Level41 : BaseLevel
{
    /// <summary>A dish let go closer than this to the spot, in world units, joins the pile.</summary>
    public const float StackReach = 1.0f;

    /// <summary>The loose dishes are drawn from this order up, above every stacked one.</summary>
    public const int StartOrder = 7;

    public const int HeldOrder = 70;
    public const float SlideSeconds = 0.2f;
    public const float WinDelay = 1;
    public const string SettledSound = "addon/41-settled";

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = new CustomData<float>(DataSource.Origin, 1.08f),
        sortingOrderWhenTouch = CustomData<int>.Custom(HeldOrder),
        zWhenTouch = CustomData<float>.Custom(0),
    };

    /// <summary>The stacking spot: a world point, and a local one under "dish", which stands at the origin.</summary>
    public readonly Vector3 center = new(0.1f, 1.19f, 0);

    public readonly Dictionary<TouchedItem, DragedItem> dict = [];
    public Node dish = null!;
    public int count;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        dish = Find("dish");
        var children = dish.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var item = child.Need<TouchedItem>();
            child.Need<SpriteRenderer>().Order = i + StartOrder;
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            dict[item] = new DragedItem(child, Drag);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        dict[sender].OnTouchDown();
        dict[sender].OnTouchMove(worldPos);
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayPickUp();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) => Run(() => Stack(sender));

    private async Task Stack(TouchedItem sender)
    {
        AudioManager.Instance.PlayFx(SettledSound);
        var node = sender.Node;
        if (node.SiblingIndex != count || Vector2.Distance(node.XY, new Vector2(center.X, center.Y)) >= StackReach)
        {
            dict[sender].OnRelease();
            return;
        }
        sender.TouchEnabled = false;
        count++;
        node.LocalMoveTo(new Vector2(center.X, center.Y), SlideSeconds);
        node.Need<SpriteRenderer>().Order = count;
        if (count < dish.Children.Count)
            return;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
