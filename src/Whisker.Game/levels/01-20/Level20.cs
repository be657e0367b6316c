using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 29: the shoe rack. Boots, trainers and slippers lie about the floor; each kind has its own shelf,
/// where faint shoes show every pair's place, the left shoe on the left and the right on the right. A shoe
/// let go with its sole near the matching spot of a place of its kind, where no other pair stands, is set
/// there; otherwise it goes back to where it lay. When every place holds its pair, the level is won.
/// </summary>
public sealed class Level20 : BaseLevel
{
    /// <summary>A shoe's dot let go closer than this to a spot's dot, in world units, is set there.</summary>
    public const float SpotReach = 1;

    /// <summary>A place's group is told by the first characters of its name.</summary>
    public const int GroupLength = 2;

    public const float HeldScale = 1.08f;
    public const float MotionTime = 0.2f;
    public const float HomeTime = 0.5f;
    public const int HeldOrder = 70;
    public const int SetOrder = 0;
    public const float WinDelay = 1;

    public const string SetSound = "bedroom/set_shoe";

    public readonly Dictionary<TouchedItem, Shoe> dict = [];
    public readonly List<ShoesHolder> holders = [];
    public readonly Dictionary<string, List<ShoesHolder>> groups = [];
    public readonly Dictionary<string, string> config = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var shoes = Find("shoes");
        foreach (var place in Find("holders").Children)
        {
            var holder = new ShoesHolder(place);
            holders.Add(holder);
            if (!groups.TryGetValue(holder.id, out var list))
                groups[holder.id] = list = [];
            list.Add(holder);
            foreach (var placeholder in new[] { holder._leftShoe, holder._rightShoe })
            {
                config[placeholder.Name] = holder.id;
                // Each real shoe carries a copy of its placeholder's dot: where it must meet the spot.
                var dot = placeholder.Children[0];
                var copy = new Node(dot.Name, shoes.Require(placeholder.Name));
                copy.LocalPosition = dot.LocalPosition;
            }
        }
        foreach (var node in shoes.Children)
        {
            var item = node.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            var spr = node.Need<SpriteRenderer>();
            GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false);
            dict[item] = new Shoe(node, spr);
        }
    }

    private static string PairOf(Node shoe) => shoe.Name[..^1];

    private static bool IsLeft(Node shoe) => shoe.Name[^1] == '0';

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var shoe = dict[sender];
        var view = shoe.view;
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        // Caught on its way home or onto a spot, the shoe stays in the hand rather than finishing that motion.
        view.KillTweens();
        view.ScaleTo(HeldScale, MotionTime);
        view.RotateTo(0, MotionTime);
        view.Position = new Vector3(worldPos.X, worldPos.Y, view.Position.Z);
        shoe.spr.Order = HeldOrder;
        foreach (var holder in groups[config[view.Name]])
            holder.Release(sender);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var view = sender.Node;
        view.Position = new Vector3(worldPos.X, worldPos.Y, view.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var shoe = dict[sender];
        shoe.view.ScaleTo(1, MotionTime);
        foreach (var holder in groups[config[shoe.view.Name]])
        {
            if (!holder.TrySet(sender, out var replaced))
                continue;
            AudioManager.Instance.PlayFx(SetSound);
            TouchManager.Instance.Vibrate();
            shoe.spr.Order = SetOrder;
            if (replaced != null)
                Drop(replaced);
            else
                Run(CheckComplete);
            return;
        }
        Drop(sender);
        AudioManager.Instance.PlaySettleDown();
    }

    /// <summary>Sends a shoe back to where it lay.</summary>
    public void Drop(TouchedItem item)
    {
        var shoe = dict[item];
        shoe.view.RotateTo(0, MotionTime);
        shoe.view.MoveTo(shoe.originPos, HomeTime).OnComplete(Guard(() =>
            GlobalData.SetZAndOrder(shoe.spr, SortingStartDirection.Up, false)));
    }

    public async Task CheckComplete()
    {
        if (holders.Any(h => !h.IsComplete()))
            return;
        foreach (var holder in holders)
            holder.DisableTouch();
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One shoe: where it lay, and the dot on its sole that must meet a spot.</summary>
    public sealed class Shoe(Node view, SpriteRenderer spr)
    {
        public readonly Node view = view;
        public readonly SpriteRenderer spr = spr;
        public readonly Vector3 originPos = view.Position;

        public Node dot => view.Children[0];
    }

    /// <summary>One place on the rack: a left and a right spot, each for one shoe of the same pair.</summary>
    public sealed class ShoesHolder : PairHolder
    {
        public readonly Node holder;
        public readonly string id;
        public readonly Node _leftShoe, _rightShoe;
        public readonly Node leftDot, rightDot;

        public ShoesHolder(Node place)
        {
            holder = place;
            id = place.Name[..GroupLength];
            _leftShoe = place.Children[0];
            _rightShoe = place.Children[1];
            leftDot = _leftShoe.Children[0];
            rightDot = _rightShoe.Children[0];
        }

        /// <summary>True when the place is empty, or holds only shoes of the item's pair.</summary>
        public bool PreCheck(TouchedItem item)
        {
            string pair = PairOf(item.Node);
            return (left == null || PairOf(left.Node) == pair) && (right == null || PairOf(right.Node) == pair);
        }

        /// <summary>Sets the shoe in its spot when its dot is near enough; hands back the shoe it pushed out.</summary>
        public bool TrySet(TouchedItem item, out TouchedItem? replaced)
        {
            replaced = null;
            var shoe = item.Node;
            bool isLeft = IsLeft(shoe);
            var spotDot = isLeft ? leftDot : rightDot;
            var shoeDot = shoe.Children[0];
            if (!PreCheck(item) || Vector2.Distance(shoeDot.XY, spotDot.XY) >= SpotReach)
                return false;
            // The shoe is still shrinking from its held size and turning upright: aim with its dot as it will
            // be at rest, so it stands on the shelf rather than a little above it.
            var restDot = shoe.Position + shoeDot.LocalPosition;
            shoe.MoveTo(shoe.Position + (spotDot.Position - restDot), MotionTime);
            replaced = Put(isLeft, item);
            return true;
        }

        public bool IsComplete() => left != null && right != null;
    }
}
