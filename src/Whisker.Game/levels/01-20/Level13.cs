using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 23: the open wardrobe. Sixteen clothes lie folded on the floor; picked up, a piece unfolds onto its
/// hanger, and let go with the hanger near a hook of its own rack, it hangs there, knocking off whatever hung
/// on that hook. Let go anywhere else, it drops back to the floor folded. Every finger carries its own piece.
/// With all sixteen hooks taken the clothes lock, and a second later the level is won.
/// </summary>
public sealed class Level13 : BaseLevel
{
    public const int HooksPerRack = 4;
    public const int Slots = 16;

    /// <summary>A hanger let go closer than this to a hook of its rack, in world units, hangs there.</summary>
    public const float HookReach = 1;

    public const float HeldZ = -5;
    public const int HeldOrder = 60;
    public const float HangTime = 0.2f;
    public const float FallTime = 0.4f;
    public const float WinDelay = 1;

    public const string PickSound = "bedroom/pick_cloth";
    public const string HangSound = "bedroom/hangup_cloth";

    public Node clothes = null!;
    public Node settled = null!;
    public readonly Node?[] completeTs = new Node?[Slots];

    /// <summary>
    /// The hanging form each finger carries, by the item that finger went down on: a finger keeps the item it
    /// pressed until it lifts, so the item stands for the finger.
    /// </summary>
    public readonly Dictionary<TouchedItem, Node> current = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        clothes = Find("clothes");
        settled = Find("settled");
        for (int i = 0; i < Slots; i++)
        {
            var lying = clothes.Children[i];
            Listen(lying.Need<TouchedItem>());
            GlobalData.SetZAndOrder(lying.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            var hanging = settled.Children[i];
            Listen(hanging.Need<TouchedItem>());
            GlobalData.SetZAndOrder(hanging.Need<SpriteRenderer>(), SortingStartDirection.Right, false);
            hanging.SetActive(false);
        }
    }

    private void Listen(TouchedItem item)
    {
        item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayFx(PickSound);
        Node piece;
        if (sender.Node.Parent == clothes)
        {
            piece = settled.Require(sender.Node.Name);
            piece.SetActive(true);
            sender.Node.SetActive(false);
        }
        else
            piece = sender.Node;
        // A piece caught on its way to a hook stops there; no other finger can take it while it is carried.
        piece.KillTweens();
        piece.Need<TouchedItem>().TouchEnabled = false;
        int slot = Array.IndexOf(completeTs, piece);
        if (slot >= 0)
            completeTs[slot] = null;
        piece.Position = new Vector3(worldPos.X, worldPos.Y, HeldZ);
        piece.Need<SpriteRenderer>().Order = HeldOrder;
        current[sender] = piece;
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (current.TryGetValue(sender, out var piece))
            piece.Position = new Vector3(worldPos.X, worldPos.Y, piece.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (!current.Remove(sender, out var piece))
            return;
        piece.Need<TouchedItem>().TouchEnabled = true;
        var rack = Find(piece.Name[..2]);
        var hanger = piece.Children[0].XY;
        var hook = Reach.Nearest(rack.Children.Take(HooksPerRack), h => h.XY, hanger, HookReach);
        if (hook == null)
        {
            AudioManager.Instance.PlaySettleDown();
            Drop(piece);
            return;
        }
        int slot = HooksPerRack * (int.Parse(rack.Name[1..], System.Globalization.CultureInfo.InvariantCulture) - 1) + hook.SiblingIndex;
        if (completeTs[slot] is { } earlier)
            Drop(earlier);
        AudioManager.Instance.PlayFx(HangSound);
        TouchManager.Instance.Vibrate();
        var by = hook.XY - hanger;
        var p = piece.Position;
        completeTs[slot] = piece;
        piece.MoveTo(new Vector3(p.X + by.X, p.Y + by.Y, p.Z), HangTime).OnComplete(Guard(() =>
        {
            GlobalData.SetZAndOrder(piece.Need<SpriteRenderer>(), SortingStartDirection.Right, false);
            Run(CheckComplete);
        }));
    }

    /// <summary>A hanging piece falls to the floor and lies there folded.</summary>
    public void Drop(Node item)
    {
        item.KillTweens();
        var lying = clothes.Require(item.Name);
        item.SetActive(false);
        lying.Position = item.Position;
        lying.SetActive(true);
        float floor = -3 - Stage.Random.Next(2);
        lying.MoveYTo(floor, FallTime).OnComplete(Guard(() =>
            GlobalData.SetZAndOrder(lying.Need<SpriteRenderer>(), SortingStartDirection.Up, false)));
    }

    private async Task CheckComplete()
    {
        if (completeTs.Any(t => t == null))
            return;
        foreach (var piece in completeTs)
            piece!.Need<TouchedItem>().TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
