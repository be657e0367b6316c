using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 26: the jewellery box. Rings, brooches and watches lie about the dressing table; each kind has its own
/// wells in the box, and any free well of the kind will do. One dropped on a taken well pushes the other off;
/// one dropped anywhere else stays where it fell, a little askew. With every well filled, the level is won.
/// </summary>
public sealed class Level17 : BaseLevel
{
    /// <summary>A piece let go closer than this to a well of its kind, in world units, goes in.</summary>
    public const float SnapReach = 0.8f;

    public const int LooseOrder = 5;
    public const int SettledOrder = 0;
    public const float SettledZ = 0.1f;
    public const float ShakeTime = 0.5f;
    public const float ShakeStrength = 8;
    public const float WinDelay = 1;

    /// <summary>A missed piece tips this many whole degrees, from the first (included) to the second (excluded).</summary>
    public const int TiltMin = 5, TiltMax = 15;

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        rotationWhenRelease = CustomData<float>.Current,
        sortingOrderWhenTouch = CustomData<int>.Custom(10),
        positionWhenRelease = CustomData<Vector3>.Current,
    };

    public readonly Dictionary<string, List<Node>> avaPos = [];
    public readonly Dictionary<Node, Node?> settled = [];
    public readonly Dictionary<TouchedItem, DragedItem> drags = [];

    /// <summary>A piece's kind: its name up to the first underscore.</summary>
    public static string KindOf(Node n) => n.Name.Split('_')[0];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items").Children;
        var wells = Find("ans").Children;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            child.Need<SpriteRenderer>().Order = LooseOrder;
            drags[item] = new DragedItem(child, Drag);
            settled[wells[i]] = null;
            string kind = KindOf(child);
            if (!avaPos.TryGetValue(kind, out var list))
                avaPos[kind] = list = [];
            list.Add(wells[i]);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        TouchManager.Instance.Vibrate();
        drags[sender].OnTouchDown();
        foreach (var (well, held) in settled)
            if (held == node)
            {
                settled[well] = null;
                break;
            }
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => drags[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        drags[sender].OnRelease();
        var node = sender.Node;
        var wells = avaPos[KindOf(node)];
        TouchManager.Instance.Vibrate();
        var well = Reach.Nearest(wells, w => w.XY, node.XY, SnapReach);
        if (well == null)
        {
            Drop(node);
            return;
        }
        drags[sender].SetOrder(SettledOrder);
        node.MoveTo(new Vector3(well.XY, SettledZ), DragedItem.MotionTime).OnComplete(Guard(() => Run(CheckComplete)));
        node.ShakeRotation(ShakeTime, ShakeStrength, 10, 90, true);
        if (settled[well] is { } other && other != node)
            Drop(other);
        settled[well] = node;
    }

    /// <summary>A piece that missed stays where it is, tipped a few degrees.</summary>
    public void Drop(Node item)
    {
        drags[item.Need<TouchedItem>()].SetOrder(LooseOrder);
        drags[item.Need<TouchedItem>()].SetZ(0);
        item.RotateTo(Stage.Random.Next(TiltMin, TiltMax), DragedItem.MotionTime);
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(v => v == null))
            return;
        foreach (var node in settled.Values)
            node!.Need<TouchedItem>().TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
