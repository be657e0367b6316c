using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 17: nine floor cushions that together make one picture, shuffled out of order. Dropping a cushion on
/// another swaps the two; dropped on the bare rug, it goes back to where it lay. When every cushion is in its
/// own place again, the picture is whole and the level is won.
/// </summary>
public sealed class Level6 : BaseLevel
{
    public const int PieceCount = 9;

    /// <summary>A drop closer than this to another cushion's middle, in world units, swaps the two.</summary>
    public const float SwapReach = 1.5f;

    public const float MoveTime = 0.2f;
    public const int HeldOrder = 5;

    public const string SwapSound = "dinning/switch_pillow";

    public readonly List<Vector3> originPos = [];

    /// <summary>Each cushion and the number of the place it stands in, in the cushions' order.</summary>
    public readonly Dictionary<Node, int> dict = [];

    /// <summary>Cushions under a finger: a held one is no one else's to swap with.</summary>
    public readonly HashSet<Node> held = [];

    /// <summary>Cushions on their way through a swap: their places change only when it ends, so none is taken meanwhile.</summary>
    private readonly HashSet<Node> swapping = [];

    public Node pieces = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        pieces = Find("pieces");
        var numbers = new List<int>();
        for (int i = 0; i < PieceCount; i++)
        {
            var piece = pieces.Children[i];
            originPos.Add(piece.Position);
            var item = piece.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            numbers.Add(i);
        }
        Shuffle.InPlace(numbers, Stage.Random);
        for (int i = 0; i < PieceCount; i++)
        {
            var piece = pieces.Children[i];
            piece.Position = originPos[numbers[i]];
            dict[piece] = numbers[i];
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        // Caught on its way home, it follows the finger instead.
        sender.Node.KillTweens();
        held.Add(sender.Node);
        sender.Node.Need<SpriteRenderer>().Order = HeldOrder;
        Follow(sender.Node, worldPos);
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => Follow(sender.Node, worldPos);

    private static void Follow(Node piece, Vector3 worldPos) => piece.Position = new Vector3(worldPos.X, worldPos.Y, 0);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        TouchManager.Instance.Vibrate();
        var piece = sender.Node;
        held.Remove(piece);
        var target = Reach.FirstWithin(dict.Keys.Where(p => p != piece && !held.Contains(p) && !swapping.Contains(p)), p => p.XY, piece.XY, SwapReach);
        var spr = piece.Need<SpriteRenderer>();
        if (target == null)
        {
            AudioManager.Instance.PlaySettleDown();
            piece.MoveTo(originPos[dict[piece]], MoveTime).OnComplete(Guard(() => spr.Order = 0));
            return;
        }
        AudioManager.Instance.PlayFx(SwapSound);
        // The two are out of reach until their places are exchanged, so no cushion ends up in two.
        var other = target.Need<TouchedItem>();
        sender.TouchEnabled = other.TouchEnabled = false;
        swapping.Add(piece);
        swapping.Add(target);
        target.MoveTo(originPos[dict[piece]], MoveTime);
        piece.MoveTo(originPos[dict[target]], MoveTime).OnComplete(Guard(() =>
        {
            spr.Order = 0;
            (dict[piece], dict[target]) = (dict[target], dict[piece]);
            swapping.Remove(piece);
            swapping.Remove(target);
            sender.TouchEnabled = other.TouchEnabled = true;
            Run(CheckComplete);
        }));
    }

    private async Task CheckComplete()
    {
        int i = 0;
        foreach (var place in dict.Values)
            if (place != i++)
                return;
        foreach (var piece in dict.Keys)
            piece.Need<TouchedItem>().TouchEnabled = false;
        await Wait(1);
        DoLevelUp();
    }
}
