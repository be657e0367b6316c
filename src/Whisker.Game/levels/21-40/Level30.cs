using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 4: the bathroom cabinet. Bottles, soaps and brushes lie about the basin; each kind has its own shelf,
/// and any free place of its kind will do. A thing dropped on a taken place pushes the one there out; dropped
/// anywhere else, it tips a little and stays. When everything sits in a place, the level is won.
/// </summary>
public sealed class Level30 : BaseLevel
{
    /// <summary>A drop closer than this to a place of its kind, in world units, settles the thing there.</summary>
    public const float SnapReach = 1.0f;

    /// <summary>A thing's kind is told by the first characters of its name, and a place's by those of its own.</summary>
    public const int KeyLength = 2;

    public const float ShakeTime = 0.8f;
    public const float ShakeStrength = 5;
    public const int SettledOrder = 0;
    public const float WinDelay = 1;

    public const string SettledSound = "addon/30-settled";

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        sortingOrderWhenTouch = CustomData<int>.Custom(60),
        rotationWhenRelease = new CustomData<float>(DataSource.Random, 0),
        positionWhenRelease = CustomData<Vector3>.Current,
    };

    public readonly Dictionary<string, List<Holder>> holders = [];
    public readonly Dictionary<Node, DragedItem> drags = [];
    public readonly Dictionary<Node, Holder?> settled = [];

    public static string KeyOf(Node n) => n.Name.Length >= KeyLength ? n.Name[..KeyLength] : n.Name;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items").Children;
        var slots = Find("ans").Children;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            settled[child] = null;

            var slot = slots[i];
            string key = KeyOf(slot);
            if (!holders.TryGetValue(key, out var list))
                holders[key] = list = [];
            list.Add(new Holder { pos = slot.Position });

            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            drags[child] = new DragedItem(child, Drag);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        drags[node].OnTouchDown();
        drags[node].OnTouchMove(worldPos);
        if (settled[node] is { } holder)
        {
            holder.target = null;
            settled[node] = null;
        }
        AudioManager.Instance.PlayPickUp();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => drags[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        var drag = drags[node];
        var holder = holders.TryGetValue(KeyOf(node), out var list)
            ? Reach.FirstWithin(list, h => new Vector2(h.pos.X, h.pos.Y), node.XY, SnapReach)
            : null;
        if (holder == null)
        {
            drag.OnRelease();
            return;
        }
        if (holder.target is { } pushed)
        {
            settled[pushed] = null;
            drags[pushed].OnRelease();
        }
        holder.target = node;
        settled[node] = holder;
        AudioManager.Instance.PlayFx(SettledSound);
        drag.ReleaseScale();
        node.MoveTo(new Vector3(holder.pos.X, holder.pos.Y, 0), DragedItem.MotionTime);
        node.ShakeRotation(ShakeTime, ShakeStrength, 10, 90, true);
        drag.SetOrder(SettledOrder);
        Run(CheckComplete);
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(h => h == null))
            return;
        foreach (var node in settled.Keys)
            node.Need<TouchedItem>().TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One place in the cabinet.</summary>
    public sealed class Holder
    {
        /// <summary>The thing that sits here, if any.</summary>
        public Node? target;

        /// <summary>World position, taken once when the level is set up.</summary>
        public Vector3 pos;
    }
}
