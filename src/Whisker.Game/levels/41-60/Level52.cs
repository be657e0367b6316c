using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 12: a hand brings the toy robot down and lets it fall; it breaks and its pieces scatter over the
/// nursery floor. The player drags each piece back onto the robot's faint outline: let go near its place, a
/// piece clicks in. When every piece is in place, the level is won.
/// </summary>
public sealed class Level52 : BaseLevel
{
    // World heights: the hand and the toy wait above the screen, the hand holds the toy up, the toy lands on y 0.
    public const float HandStartY = 21.27f, ToyStartY = 17.326f;
    public const float HandHoldY = 9.544f, ToyHoldY = 5.6f;
    public const float HandGoneY = 26;

    public const float CarrySeconds = 0.5f;

    /// <summary>From the start of the carry to the drop, in seconds.</summary>
    public const float HoldSeconds = 1.5f;

    public const float FallSeconds = 0.3f;
    public const float ScatterSeconds = 0.3f;

    /// <summary>A piece let go closer than this to its place, in world units, clicks in.</summary>
    public const float SnapReach = 1.0f;

    public const float SetSeconds = 0.2f;

    /// <summary>Sorting orders above a piece's own: a loose one lies over the placed ones, a held one over all.</summary>
    public const int LooseOrder = 20, HeldOrder = 30;

    public const float WinDelay = 1;

    public const string DropSound = "addon/52-drop";
    public const string SetSound = "addon/52-set";

    public Node hand = null!;
    public Node toy = null!;
    public readonly Dictionary<TouchedItem, Info> infos = [];
    public bool canTouch;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        hand = Find("hand");
        toy = Find("toy");
        var mess = Find("toy_mess");
        foreach (var item in toy.GetInChildren<TouchedItem>(includeInactive: false))
        {
            var spr = item.Node.Need<SpriteRenderer>();
            infos[item] = new Info
            {
                rightPos = item.Node.Position,
                messPos = mess.Require(item.Node.Name).Position,
                spr = spr,
                sortingOrder = spr.Order,
            };
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
        hand.Position = hand.Position with { Y = HandStartY };
        toy.Position = toy.Position with { Y = ToyStartY };
    }

    public override void StartGame() => Run(Opening);

    private async Task Opening()
    {
        base.StartGame();
        hand.MoveYTo(HandHoldY, CarrySeconds).SetEase(Ease.Linear);
        toy.MoveYTo(ToyHoldY, CarrySeconds).SetEase(Ease.Linear);
        await Wait(HoldSeconds);
        toy.MoveYTo(0, FallSeconds).SetEase(Ease.InCubic);
        AudioManager.Instance.PlayFx(DropSound);
        await Wait(FallSeconds);
        TouchManager.Instance.Vibrate();
        foreach (var (item, info) in infos)
        {
            info.flight = item.Node.MoveTo(info.messPos, ScatterSeconds);
            info.spr.Order = info.sortingOrder + LooseOrder;
        }
        hand.MoveYTo(HandGoneY, 0.3f);
        canTouch = true;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (!canTouch)
            return;
        var info = infos[sender];
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        // Caught in the air or on its way in, the piece is the finger's from now on.
        info.flight?.Kill();
        info.flight = null;
        FollowFinger(sender.Node, worldPos);
        info.spr.Order = info.sortingOrder + HeldOrder;
        info.complete = false;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (canTouch)
            FollowFinger(sender.Node, worldPos);
    }

    private static void FollowFinger(Node piece, Vector3 worldPos) =>
        piece.Position = new Vector3(worldPos.X, worldPos.Y, piece.Position.Z);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (!canTouch)
            return;
        var info = infos[sender];
        var piece = sender.Node;
        if (Vector2.Distance(piece.XY, new Vector2(info.rightPos.X, info.rightPos.Y)) < SnapReach)
        {
            AudioManager.Instance.PlayFx(SetSound);
            info.flight = piece.MoveTo(info.rightPos, SetSeconds);
            info.spr.Order = info.sortingOrder;
            info.complete = true;
            TouchManager.Instance.Vibrate();
            Run(CheckComplete);
        }
        else
        {
            AudioManager.Instance.PlaySettleDown();
            info.spr.Order = info.sortingOrder + LooseOrder;
        }
    }

    private async Task CheckComplete()
    {
        if (infos.Values.Any(i => !i.complete))
            return;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One piece of the toy.</summary>
    public sealed class Info
    {
        public Vector3 rightPos;
        public Vector3 messPos;
        public SpriteRenderer spr = null!;
        public int sortingOrder;
        public bool complete;

        /// <summary>The move that carries the piece without a finger: scattering, or clicking into place.</summary>
        internal Tween? flight;
    }
}
