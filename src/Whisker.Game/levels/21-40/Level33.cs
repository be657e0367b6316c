using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 36: an album of pressed leaves lies open on the garden table, two spreads deep, and above it a card
/// with the pencilled shape of a wreath. Each leaf and flower goes from the album onto its own outline on the
/// card. A tap on a page turns to the other spread; a spread that has been emptied turns away by itself. When
/// the album is empty it slides away and the wreath's drawing comes up in full.
/// </summary>
public sealed class Level33 : BaseLevel
{
    /// <summary>A leaf let go closer than this to its outline, in world units, is placed.</summary>
    public const float SnapReach = 1.2f;

    public const float HeldScale = 1.1f;
    public const int HeldOrder = 10;
    public const int TopSpreadOrder = 3, UnderSpreadOrder = 1;

    /// <summary>Where the pages rest, in world x.</summary>
    public const float RightPageX = 2.37f, LeftPageX = -2.232f;

    /// <summary>A turn moves the incoming page through this much, in world units, in one second.</summary>
    public const float TurnSpan = 9.232f, TurnSeconds = 1;

    /// <summary>The turning fold's travel, in world units, and where the page mask starts for each side.</summary>
    public const float FoldTravel = 4.63f, FromLeftFlipperX = 0.722f, FromRightFlipperX = -0.57f;
    public const float FromLeftStart = -6.862f, FromRightStart = 7;

    /// <summary>Leaves are let go no higher than this far under the top edge.</summary>
    public const float TopMargin = 1;

    /// <summary>The album slides this far right, in world units, once it is empty.</summary>
    public const float BookExit = 20;

    public const string FlipSound = "garden/flip_book";

    public Node flipper = null!;
    public Node leftShadow = null!, rightShadow = null!;
    public Node ansView = null!;
    public readonly List<PageItem> pages = [];
    public TouchedItem flipArea = null!;
    public float bookWidth;
    public int pageIndex;
    public bool isFlipping;
    public readonly Dictionary<string, bool> completedDict = [];
    public SpriteRenderer outline = null!;

    /// <summary>The leaves a finger has picked up: only those follow it and are let go.</summary>
    private readonly HashSet<Node> held = [];

    private Mask mask = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        ansView = Find("ans");
        foreach (var a in ansView.Children)
            completedDict[a.Name] = false;
        flipper = Find("flipper");
        mask = flipper.Need<Mask>();
        leftShadow = flipper.Require("leftshadow");
        rightShadow = flipper.Require("rightshadow");
        pages.Add(new PageItem(Find("left1"), Find("right1"), mask));
        pages.Add(new PageItem(Find("left2"), Find("right2"), mask));
        pages[1].EnableTouch(false);
        flipArea = Find("fliparea").Need<TouchedItem>();
        var (lo, hi) = Find("book").Need<SpriteRenderer>().WorldBounds!.Value;
        bookWidth = hi.X - lo.X;
        foreach (var page in pages)
            foreach (var item in page.Items())
            {
                item.Listen(OnItemTouchDown, OnItemTouchMove, OnItemTouchUp);
            }
        outline = Find("bg/outline").Need<SpriteRenderer>();
    }

    public override void StartGame()
    {
        base.StartGame();
        flipArea.OnClicked += OnFlipAreaClicked;
    }

    private void OnFlipAreaClicked(TouchedItem sender, Vector3 worldPos)
    {
        if (isFlipping)
            return;
        isFlipping = true;
        TryFlip(worldPos.X < 0);
    }

    private void OnItemTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var node = sender.Node;
        held.Add(node);
        TouchManager.Instance.Vibrate();
        node.SetParent(rootView, keepWorld: true);
        node.ScaleTo(HeldScale, 0.2f);
        node.Need<SpriteRenderer>().Order = HeldOrder;
        FollowFinger(node, worldPos);
        completedDict[node.Name] = false;
        AudioManager.Instance.PlayPickUp();
    }

    private void OnItemTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        if (!held.Contains(node))
            return;
        node.SetParent(rootView, keepWorld: true);
        node.Need<SpriteRenderer>().Order = HeldOrder;
        FollowFinger(node, worldPos);
    }

    private static void FollowFinger(Node node, Vector3 worldPos) =>
        node.Position = new Vector3(worldPos.X, worldPos.Y + GlobalData.dragOffset.Y, node.Position.Z);

    private void OnItemTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        if (!held.Remove(node))
            return;
        AudioManager.Instance.PlaySettleDown();
        if (pages.Count == 1 && pages[0].IsEmpty())
        {
            pages[0].Hide();
            pages.RemoveAt(0);
            var book = Find("book");
            book.MoveTo(book.Position + new Vector3(BookExit, 0, 0), 1);
            Stage.Tweens.To(Life, () => outline.Alpha, a => outline.Alpha = a, 1, 0.5f, outline);
        }
        else if (pages.Count == 2 && !isFlipping && pages[pageIndex].IsEmpty())
        {
            isFlipping = true;
            TryFlip(false);
        }
        node.ScaleTo(1, 0.2f);
        var target = ansView.Require(node.Name);
        float top = GlobalData.halfWorldSize.Y - TopMargin;
        if (Vector2.Distance(node.XY, target.XY) < SnapReach)
        {
            TouchManager.Instance.Vibrate();
            completedDict[node.Name] = true;
            node.MoveTo(new Vector3(target.XY, node.Position.Z), 0.2f).OnComplete(Guard(CheckComplete));
        }
        else if (node.XY.Y > top)
            node.MoveYTo(top, 0.2f);
    }

    /// <summary>
    /// Turns to the other spread. The incoming spread's pages go under the flipper: the page that travels with
    /// the turning sheet shows only inside the flipper's mask, the one it uncovers only outside it, and the
    /// mask's edge, with the two shadows on it, is the fold.
    /// </summary>
    private void TryFlip(bool isLeftSide)
    {
        // A tap that lands as the last-but-one spread empties finds nothing left to turn to.
        if (pages.Count < 2)
        {
            isFlipping = false;
            return;
        }
        var next = pages[1 - pageIndex];
        var top = pages[pageIndex];
        flipper.SetActive(true);
        top.EnableTouch(false);
        var shadowScale = leftShadow.LocalScale;
        leftShadow.LocalScale = shadowScale with { X = 0 };
        rightShadow.LocalScale = shadowScale with { X = 0 };
        float flipperStart = isLeftSide ? FromLeftFlipperX : FromRightFlipperX;
        flipper.Position = flipper.Position with { X = flipperStart };
        var moving = isLeftSide ? next.right : next.left;
        var resting = isLeftSide ? next.left : next.right;
        float from = isLeftSide ? FromLeftStart : FromRightStart;
        float to = isLeftSide ? RightPageX : LeftPageX;
        moving.SetParent(flipper, keepWorld: true);
        moving.Position = moving.Position with { X = from };
        resting.SetParent(flipper, keepWorld: true);
        next.InitFlip(isLeftSide);
        var restingAt = resting.Position;
        float side = isLeftSide ? 1 : -1;
        float v = from;
        Stage.Tweens.To(Life, () => v, x => v = x, to, TurnSeconds, flipper).OnUpdate(() =>
        {
            float t = MathF.Abs(v - from) / TurnSpan;
            float fx = flipperStart + side * FoldTravel * t;
            flipper.Position = flipper.Position with { X = fx };
            float sx = fx - side * bookWidth * 0.5f;
            leftShadow.Position = leftShadow.Position with { X = sx };
            rightShadow.Position = rightShadow.Position with { X = sx };
            leftShadow.LocalScale = shadowScale with { X = t };
            rightShadow.LocalScale = shadowScale with { X = t };
            moving.Position = moving.Position with { X = v };
            resting.Position = restingAt;
        }).OnComplete(Guard(() =>
        {
            next.OnFlipComplete();
            next.left.SetParent(rootView, keepWorld: true);
            next.right.SetParent(rootView, keepWorld: true);
            flipper.SetActive(false);
            next.SetOrder(TopSpreadOrder);
            top.SetOrder(UnderSpreadOrder);
            isFlipping = false;
            pageIndex = 1 - pageIndex;
            CheckBook();
        }));
    }

    private void CheckBook()
    {
        if (pages.Count > 1 && pages[1].IsEmpty())
        {
            pages[1].Hide();
            pages.RemoveAt(1);
        }
        if (pages.Count > 0 && pages[0].IsEmpty())
        {
            pages[0].Hide();
            pages.RemoveAt(0);
        }
        if (pages.Count < 2)
        {
            flipArea.TouchEnabled = false;
            pageIndex = 0;
        }
    }

    private void CheckComplete()
    {
        if (completedDict.Values.All(done => done))
            DoLevelUp();
    }

    /// <summary>One spread of the album: its left and right page, each a sorting group holding its leaves.</summary>
    public sealed class PageItem(Node left, Node right, Mask mask)
    {
        public readonly Node left = left;
        public readonly Node right = right;

        public IEnumerable<TouchedItem> Items() =>
            left.GetInChildren<TouchedItem>().Concat(right.GetInChildren<TouchedItem>());

        public void EnableTouch(bool b)
        {
            foreach (var item in Items())
                item.TouchEnabled = b;
        }

        public void Hide()
        {
            left.SetActive(false);
            right.SetActive(false);
        }

        public bool IsEmpty() => left.Children.Count == 0 && right.Children.Count == 0;

        public void SetOrder(int order)
        {
            left.Need<SortingGroup>().Order = order;
            right.Need<SortingGroup>().Order = order;
        }

        public void SetMaskMode(Node view, MaskMode interaction)
        {
            foreach (var spr in view.GetInChildren<SpriteRenderer>())
            {
                spr.Mask = interaction == MaskMode.None ? null : mask;
                spr.OutsideMask = interaction == MaskMode.VisibleOutsideMask;
            }
        }

        public void InitFlip(bool left2Right)
        {
            EnableTouch(false);
            SetMaskMode(left, left2Right ? MaskMode.VisibleOutsideMask : MaskMode.VisibleInsideMask);
            SetMaskMode(right, left2Right ? MaskMode.VisibleInsideMask : MaskMode.VisibleOutsideMask);
            AudioManager.Instance.PlayFx(FlipSound);
        }

        public void OnFlipComplete()
        {
            SetMaskMode(left, MaskMode.None);
            SetMaskMode(right, MaskMode.None);
            EnableTouch(true);
        }
    }

    public enum MaskMode
    {
        None,
        VisibleInsideMask,
        VisibleOutsideMask,
    }
}
