using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 54: the photo of the cat. A pair of hands holds it up and tears it, and the pieces land all over the
/// table. A piece let go where it fits against one of its neighbours snaps to it, and from then on the two
/// move as one. One piece is missing; once the other eleven are one, the cat trots in with it in its mouth.
/// When all twelve are one, the pieces give way to the whole photo, which comes to the middle.
/// </summary>
public sealed class Level54 : BaseLevel
{
    /// <summary>Which pieces border each other in the whole photo; the order decides which is tried first.</summary>
    public static readonly (string A, string B)[] Neighbours =
    [
        ("1", "2"), ("2", "3"), ("3", "4"), ("1", "5"), ("1", "6"), ("2", "6"), ("3", "6"), ("5", "6"), ("5", "8"),
        ("5", "10"), ("6", "8"), ("6", "9"), ("3", "9"), ("3", "7"), ("7", "9"), ("7", "12"), ("9", "12"),
        ("9", "11"), ("8", "11"), ("8", "9"), ("8", "10"),
    ];

    /// <summary>A neighbour closer than this to its place beside a piece, in world units, snaps to it.</summary>
    public const float SnapReach = 0.5f;

    public const float HandUpY = -4.62f;
    public const float HandUpSeconds = 0.8f;
    public const float HeldSeconds = 2;
    public const float TearSeconds = 2;
    public const float HandDownSeconds = 1;

    public const float HeldZ = -0.1f;
    public const float GroupZ = 0.01f;
    public const float SnapSeconds = 0.2f;

    /// <summary>The whole photo's middle, from piece 1's place in it.</summary>
    public static readonly Vector3 PhotoFromFirst = new(3.27f, -3.67f, 0);

    public const string MissingPiece = "11";

    /// <summary>Where the cat stops, and where it leaves the piece it brought, in world x.</summary>
    public const float CatStopX = 6.825f;

    public const float CatDropX = 3.84f;

    /// <summary>How far left of the cat the piece in its mouth is, in world units.</summary>
    public const float CatCarry = 3;

    public const string SplitSound = "addon/54-split";
    public const string SendbackSound = "addon/54-sendback";

    public Node handTf = null!;
    public Node handAnim = null!;
    public Node pieces = null!;
    public Node catPaw = null!;
    public readonly Dictionary<string, InfoItem> infoItems = [];
    public readonly Dictionary<string, Node> pieceDict = [];
    public Dictionary<Node, Group?> dict = null!;
    public bool isCatTricked;

    /// <summary>Where a thing waits beyond the right edge.</summary>
    private static float OffRightX => GlobalData.halfWorldSize.X + 5;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        dict = [];
        handTf = Find("hand");
        handTf.Position = handTf.Position with { Y = -12 - GlobalData.halfWorldSize.Y };
        handAnim = handTf.Require("handAnim");
        var infos = Find("infos");
        foreach (var (a, b) in Neighbours)
        {
            var offset = infos.Require(b).Position - infos.Require(a).Position;
            Info(a).infos[b] = offset;
            Info(b).infos[a] = -offset;
        }
        catPaw = Find("cat");
        catPaw.SetActive(false);
    }

    private InfoItem Info(string name)
    {
        if (!infoItems.TryGetValue(name, out var info))
            infoItems[name] = info = new InfoItem();
        return info;
    }

    public override void StartGame()
    {
        Run(Opening);
    }

    /// <summary>The hands come up with the photo, tear it, and go; then the pieces can be touched.</summary>
    private async Task Opening()
    {
        base.StartGame();
        pieces = Find("pieces");
        pieces.SetActive(false);
        handTf.MoveYTo(HandUpY, HandUpSeconds);
        await Wait(HeldSeconds);
        handTf.Require("hand1").SetActive(false);
        handTf.Require("hand2").SetActive(false);
        handAnim.SetActive(true);
        AudioManager.Instance.PlayFx(SplitSound);
        handTf.Require("photo").SetActive(false);
        await Wait(TearSeconds);
        pieces.SetActive(true);
        handAnim.SetActive(false);
        handTf.MoveYTo(-4 - GlobalData.halfWorldSize.Y, HandDownSeconds);
        foreach (var item in pieces.GetInChildren<TouchedItem>())
        {
            pieceDict[item.Node.Name] = item.Node;
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            dict[item.Node] = null;
        }
    }

    /// <summary>
    /// The first shown neighbour, in the table's order, lying within reach of its place beside the piece; the
    /// move is what would put it exactly there.
    /// </summary>
    public Node? Find(Node piece, out Vector3 move)
    {
        move = Vector3.Zero;
        foreach (var (name, offset) in infoItems[piece.Name].infos)
        {
            var neighbour = pieceDict[name];
            if (!neighbour.ActiveSelf)
                continue;
            var expected = piece.Position + offset;
            if (Vector2.Distance(neighbour.XY, new Vector2(expected.X, expected.Y)) < SnapReach)
            {
                move = neighbour.Position - offset - piece.Position;
                return neighbour;
            }
        }
        return null;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        var piece = sender.Node;
        if (dict[piece] is { } group)
        {
            group.Settle();
            group.Move(Toward(piece, worldPos));
            group.SetZ(HeldZ);
            return;
        }
        piece.KillTweens();
        piece.Position = new Vector3(worldPos.X, worldPos.Y, piece.Position.Z);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var piece = sender.Node;
        if (dict[piece] is { } group)
        {
            // A piece joined to the group while another finger already held it may still be snapping in.
            group.Settle();
            group.Move(Toward(piece, worldPos));
        }
        else
            piece.Position = new Vector3(worldPos.X, worldPos.Y, piece.Position.Z);
    }

    private static Vector3 Toward(Node piece, Vector3 finger) => new(finger.X - piece.Position.X, finger.Y - piece.Position.Y, 0);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        TouchManager.Instance.Vibrate();
        var piece = sender.Node;
        if (dict[piece] is { } group)
            DropGroup(group);
        else
            DropSingle(piece);
        Run(CheckComplete);
    }

    /// <summary>
    /// A group dragged by one piece can hang past the screen's edge; let go, it is slid back so that all of it
    /// shows and every piece stays in reach.
    /// </summary>
    private static void KeepOnScreen(Group group)
    {
        var half = GlobalData.halfWorldSize;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var member in group.items)
        {
            if (member.Get<TouchedItem>()?.touchedCol is not { } col)
                continue;
            var (a, b) = col.WorldBounds;
            lo = Vector2.Min(lo, a);
            hi = Vector2.Max(hi, b);
        }
        if (lo.X > hi.X)
            return;
        float dx = lo.X < -half.X ? -half.X - lo.X : hi.X > half.X ? half.X - hi.X : 0;
        float dy = lo.Y < -half.Y ? -half.Y - lo.Y : hi.Y > half.Y ? half.Y - hi.Y : 0;
        if (dx != 0 || dy != 0)
            group.Move(new Vector3(dx, dy, 0));
    }

    private void DropSingle(Node piece)
    {
        var neighbour = Find(piece, out var move);
        if (neighbour == null)
            return;
        var group = dict[neighbour];
        if (group == null)
        {
            group = new Group();
            group.items.Add(neighbour);
            dict[neighbour] = group;
        }
        group.items.Add(piece);
        dict[piece] = group;
        group.SetZ(GroupZ);
        piece.MoveTo(piece.XY + new Vector2(move.X, move.Y), SnapSeconds);
    }

    private void DropGroup(Group group)
    {
        KeepOnScreen(group);
        Node? found = null;
        var move = Vector3.Zero;
        foreach (var member in group.items)
        {
            // A member whose first match is of its own group yields nothing, whatever lies further on.
            var n = Find(member, out move);
            if (n != null && dict[n] != group)
            {
                found = n;
                break;
            }
        }
        if (found == null)
        {
            group.SetZ(GroupZ);
            return;
        }
        if (dict[found] is { } other)
        {
            group.Move(move);
            foreach (var member in group.items)
            {
                other.items.Add(member);
                dict[member] = other;
            }
            other.SetZ(GroupZ);
            group.items.Clear();
            return;
        }
        group.items.Add(found);
        dict[found] = group;
        group.SetZ(GroupZ);
        found.MoveTo(found.XY - new Vector2(move.X, move.Y), SnapSeconds);
    }

    private async Task CheckComplete()
    {
        Group? whole = null;
        int single = 0;
        foreach (var (_, group) in dict)
        {
            if (group == null)
            {
                single++;
                continue;
            }
            whole ??= group;
            if (group != whole)
                return;
        }
        if (whole == null || single > (isCatTricked ? 0 : 1))
            return;
        if (!isCatTricked)
        {
            Run(CatDoTrick);
            return;
        }
        foreach (var piece in dict.Keys)
            piece.Need<TouchedItem>().TouchEnabled = false;
        await Wait(0.5);
        var photo = handTf.Require("photo");
        photo.SetParent(rootView, keepWorld: true);
        photo.Position = pieceDict["1"].Position + PhotoFromFirst;
        photo.SetActive(true);
        pieces.SetActive(false);
        photo.MoveTo(Vector3.Zero, 0.5f);
        await Wait(1);
        DoLevelUp();
    }

    /// <summary>The cat trots in from the right with the missing piece in its mouth, drops it and goes.</summary>
    private async Task CatDoTrick()
    {
        isCatTricked = true;
        catPaw.Position = catPaw.Position with { X = OffRightX };
        catPaw.SetActive(true);
        var missing = pieceDict[MissingPiece];
        missing.Position = missing.Position with { X = catPaw.Position.X - CatCarry };
        missing.SetActive(true);
        catPaw.MoveTo(new Vector2(CatStopX, catPaw.Position.Y), 0.5f);
        missing.MoveTo(new Vector2(CatDropX, missing.Position.Y), 0.5f);
        AudioManager.Instance.PlayFx(SendbackSound);
        await Wait(0.5);
        catPaw.MoveTo(new Vector2(OffRightX, catPaw.Position.Y), 0.5f);
    }

    /// <summary>One piece's neighbours: the offset from it to each in the whole photo, in the order added.</summary>
    public sealed class InfoItem
    {
        public readonly OrderedDictionary<string, Vector3> infos = [];
    }

    /// <summary>Pieces joined together, in the order they joined; they move as one.</summary>
    public sealed class Group
    {
        public readonly List<Node> items = [];

        /// <summary>
        /// A piece still snapping into place gets there at once. Its snap runs to a fixed point, so a group moved
        /// under it would leave it behind, and a finger holding it would drag the rest of the group ever further.
        /// </summary>
        public void Settle()
        {
            foreach (var item in items)
                item.KillTweens(complete: true);
        }

        /// <summary>Moves the whole group as one, snaps in progress ended first.</summary>
        public void Move(Vector3 delta)
        {
            Settle();
            foreach (var item in items)
                item.Position += delta;
        }

        public void SetZ(float z)
        {
            foreach (var item in items)
                item.Position = item.Position with { Z = z };
        }
    }
}
