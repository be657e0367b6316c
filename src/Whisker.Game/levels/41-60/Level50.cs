using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 43: the larder. Eggs, jars and fruit lie about the counter, each kind in two sorts; the shelves hold a
/// pair of holders for every kind. A thing let go over a holder of its kind drops into the nearest place there,
/// pushing out whatever stood in it; anywhere else it tips a little where it fell. When every holder is full of
/// one sort only, the level is won.
/// </summary>
public sealed class Level50 : BaseLevel
{
    public const int HeldOrder = 70;
    public const float HeldScale = 1.08f;
    public const float MotionSeconds = 0.2f;

    /// <summary>The lean of a thing left loose, in degrees either way.</summary>
    public const float Tilt = 10;

    public const float PlacedZ = 1;
    public const float WinDelay = 1;
    public const string SettledSound = "addon/50-settled";

    /// <summary>The holders of each kind, kinds in the order first met.</summary>
    public Dictionary<string, List<Holder>> holders = [];
    public readonly Dictionary<Node, HolderInfo> dict = [];
    private readonly List<TouchedItem> touchables = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items").Children;
        var places = Find("ans").Children;
        holders = Holder.Build(items, places, PlacedZ);
        foreach (var child in items)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            touchables.Add(item);
            dict[child] = new HolderInfo();
            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        node.RotateTo(0, MotionSeconds);
        node.Need<SpriteRenderer>().Order = HeldOrder;
        node.ScaleTo(HeldScale, MotionSeconds);
        TouchManager.Instance.Vibrate();
        var info = dict[node];
        info.holder?.Release(info.idx);
        info.holder = null;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        // A grab still turning or growing stops where it is.
        node.KillTweens();
        node.ScaleTo(1, MotionSeconds);
        foreach (var holder in holders.Values.SelectMany(list => list))
        {
            if (!holder.CanAccept(node, out var replaced, out int idx))
                continue;
            if (replaced != null)
            {
                dict[replaced].holder = null;
                LeaveLoose(replaced);
            }
            node.Need<SpriteRenderer>().Order = 0;
            dict[node].holder = holder;
            dict[node].idx = idx;
            Run(CheckComplete);
            AudioManager.Instance.PlayFx(SettledSound);
            return;
        }
        LeaveLoose(node);
    }

    /// <summary>A loose thing leans a little either way and is sorted by where it stands.</summary>
    private void LeaveLoose(Node item)
    {
        item.RotateTo(Stage.Random.NextDouble() > 0.5 ? Tilt : -Tilt, MotionSeconds);
        GlobalData.SetZAndOrder(item.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
    }

    private async Task CheckComplete()
    {
        if (holders.Values.Any(list => list.Any(h => !h.IsComplete())))
            return;
        foreach (var item in touchables)
            item.TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
