using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 18: the untidy living room. Seven ornaments go back to their shapes on the wall, the shelf and the
/// sideboard (a pair of twins takes either shape of the pair); bowls stack on the mat, gift boxes on the tray,
/// toys go into the open box. Anything let go where it does not belong drops to the floor. The room is tidy when
/// every shape is filled, the box holds something, and the bowls and the boxes each stand at least two high.
/// </summary>
public sealed class Level7 : BaseLevel
{
    /// <summary>An ornament let go closer than this to one of its shapes, in world units, goes there.</summary>
    public const float SlotReach = 0.8f;

    /// <summary>How far below a stacking piece's bottom its base is looked for, in world units.</summary>
    public const float StackReach = 1;

    /// <summary>Each bowl or box stands this much above the one below it.</summary>
    public const float StackStep = 0.762f;

    /// <summary>A toy rests this far above the box's own point, inside it.</summary>
    public const float BoxDepth = 1.445f;

    /// <summary>The floor line by the wall where dropped things come to rest.</summary>
    public const float FloorY = -6.83f;

    /// <summary>Falling speed, in world units a second.</summary>
    public const float FallSpeed = 9;

    public const float HeldScale = 1.08f;
    public const int HeldOrder = 60;
    public const float MotionTime = 0.2f;
    public const float CheckDelay = 0.2f;

    /// <summary>Each ornament and the shapes it may take, in the order they are tried.</summary>
    public static readonly (string Item, string[] Slots)[] SlotTable =
    [
        ("keting_gk5_06", ["keting_gk5_06"]),
        ("keting_gk5_08", ["keting_gk5_08", "keting_gk5_09"]),
        ("keting_gk5_09", ["keting_gk5_08", "keting_gk5_09"]),
        ("keting_gk5_13", ["keting_gk5_13", "keting_gk5_14"]),
        ("keting_gk5_14", ["keting_gk5_13", "keting_gk5_14"]),
        ("keting_gk5_16", ["keting_gk5_16", "keting_gk5_17"]),
        ("keting_gk5_17", ["keting_gk5_16", "keting_gk5_17"]),
    ];

    public Node ans = null!;
    public Node items = null!;

    /// <summary>Which ornament fills each shape, in the order of the table.</summary>
    public readonly Dictionary<Node, Node?> normalSettled = [];

    public readonly Dictionary<Node, List<Node>> avaPos = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        ans = Find("settled");
        items = Find("items");
        foreach (var (_, slots) in SlotTable)
            foreach (var s in slots)
                normalSettled.TryAdd(ans.Require(s), null);
        foreach (var (item, slots) in SlotTable)
            avaPos[items.Require(item)] = slots.Select(ans.Require).ToList();
        InitTouch(items);
    }

    /// <summary>Makes every piece below a container touchable; only the loose ones on top get sorted by depth.</summary>
    public void InitTouch(Node container)
    {
        foreach (var child in container.Children.ToList())
        {
            var touch = child.Need<TouchedItem>();
            touch.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            if (container == items)
                GlobalData.SetZAndOrder(child.Need<SortingGroup>(), SortingStartDirection.Up, false);
            if (child.ChildCount > 0)
                InitTouch(child);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        var piece = sender.Node;
        // A piece caught while it falls or settles is the finger's now.
        piece.KillTweens();
        if (piece.Parent != items)
            piece.SetParent(items, keepWorld: true);
        if (avaPos.ContainsKey(piece))
        {
            foreach (var (slot, held) in normalSettled)
                if (held == piece)
                {
                    normalSettled[slot] = null;
                    break;
                }
        }
        piece.ScaleTo(HeldScale, MotionTime);
        piece.Need<SortingGroup>().Order = HeldOrder;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var piece = sender.Node;
        piece.Position = new Vector3(worldPos.X, worldPos.Y, piece.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        var piece = sender.Node;
        piece.ScaleTo(1, MotionTime);
        if (avaPos.TryGetValue(piece, out var allowed))
            PlaceOrnament(piece, allowed);
        else
            Stack(piece, sender.touchedCol ?? piece.Need<Collider>());
    }

    private void PlaceOrnament(Node piece, List<Node> allowed)
    {
        var slot = Reach.Nearest(allowed, s => s.XY, piece.XY, SlotReach);
        if (slot == null)
        {
            Drop(piece);
            return;
        }
        piece.MoveTo(new Vector3(slot.XY, piece.Position.Z), MotionTime);
        GlobalData.SetZAndOrder(piece.Need<SortingGroup>(), SortingStartDirection.Up, false);
        if (normalSettled[slot] is { } other && other != piece)
            Drop(other);
        normalSettled[slot] = piece;
        TouchManager.Instance.Vibrate();
        Run(CheckComplete);
    }

    /// <summary>Bowls, boxes and toys: the nearest thing of the same letter just below takes the piece.</summary>
    private void Stack(Node piece, Collider own)
    {
        char c = piece.Name[0];
        var (min, max) = own.WorldBounds;
        var bottom = new Vector2((min.X + max.X) / 2, min.Y);
        Node? baseNode = null;
        // Never onto itself or onto a thing it carries: a stack does not go under its own top.
        foreach (var hit in Stage.Physics.RaycastAll(bottom, new Vector2(0, -1), StackReach))
            if (hit.Collider != own && hit.Collider.Node.Name.StartsWith(c) && !Carries(piece, hit.Collider.Node))
            {
                baseNode = hit.Collider.Node;
                break;
            }
        if (baseNode == null)
        {
            Drop(piece);
            return;
        }
        var at = baseNode.Position;
        float y = c switch
        {
            'r' or 'g' => at.Y + (baseNode.ChildCount + 1) * StackStep,
            'b' => at.Y + BoxDepth,
            _ => at.Y,
        };
        var parent = baseNode.Children.LastOrDefault(n => !Carries(piece, n)) ?? baseNode;
        piece.SetParent(parent, keepWorld: true);
        piece.MoveTo(new Vector3(at.X, y, at.Z - piece.ChildCount / 100000f), MotionTime);
        piece.Need<SortingGroup>().Order = parent.ChildCount;
        TouchManager.Instance.Vibrate();
        Run(CheckComplete);
    }

    /// <summary>Whether the node is the piece itself or stands somewhere on it.</summary>
    private static bool Carries(Node piece, Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == piece)
                return true;
        return false;
    }

    /// <summary>The piece drops to the floor line and can be picked up again there.</summary>
    public void Drop(Node item)
    {
        var col = item.Need<TouchedItem>().touchedCol ?? item.Need<Collider>();
        var (min, max) = col.WorldBounds;
        // Measured at its resting size: a piece just let go is still shrinking back from its held scale.
        float target = (max.Y - min.Y) / item.LocalScale.Y / 2 + FloorY;
        float y = item.Position.Y;
        var sg = item.Need<SortingGroup>();
        item.MoveYTo(target, MathF.Abs(target - y) / FallSpeed)
            .OnComplete(Guard(() => GlobalData.SetZAndOrder(sg, SortingStartDirection.Up, false)));
    }

    private async Task CheckComplete()
    {
        await Wait(CheckDelay);
        if (normalSettled.Values.Any(v => v == null))
            return;
        if (ans.Require("box").ChildCount == 0)
            return;
        if (!StandsTwoHigh(ans.Require("r")) || !StandsTwoHigh(ans.Require("g")))
            return;
        DoLevelUp();
    }

    /// <summary>Two pieces side by side on the base, or one with another on top of it.</summary>
    private static bool StandsTwoHigh(Node stackBase) =>
        stackBase.ChildCount >= 2 || (stackBase.ChildCount == 1 && stackBase.Children[0].ChildCount > 0);
}
