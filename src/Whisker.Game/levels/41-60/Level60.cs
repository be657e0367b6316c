using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 58: a wooden toy train in pieces on the nursery floor, and its shadow on the track. Each piece let go
/// near a shadow of its own shape snaps onto it and the shadow goes; one dropped onto a piece already there
/// pushes that one off. When every shadow is covered the train toots and the level is won.
/// </summary>
public sealed class Level60 : BaseLevel
{
    /// <summary>A piece let go nearer than this to a slot of its name takes the slot.</summary>
    public const float SlotReach = 0.5f;

    public const float MotionTime = 0.2f;
    public const float HeldScale = 1.08f;
    public const int HeldOrder = 60;
    public const int SettledOrder = 0;

    /// <summary>A loose piece tilts by up to this many degrees either way.</summary>
    public const float MaxTilt = 10;

    public const float WinDelay = 1;
    public const string TrainSound = "addon/60-train";

    public Dictionary<string, Holder> holders = [];
    public Node items = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        holders = [];
        items = Find("items");
        var ans = Find("ans");
        var shadows = Find("shadow");
        for (int i = 0; i < ans.ChildCount; i++)
        {
            var slot = ans[i];
            if (!holders.TryGetValue(slot.Name, out var holder))
                holders[slot.Name] = holder = new Holder();
            holder.Add(slot, i < shadows.ChildCount ? shadows[i] : null);
            var item = items[i].Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
    }

    private Holder? HolderOf(Node piece) => holders.GetValueOrDefault(piece.Name);

    private static void Follow(Node piece, Vector3 worldPos) => piece.Position = new Vector3(worldPos.X, worldPos.Y, piece.Position.Z);

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var piece = sender.Node;
        piece.ScaleTo(HeldScale, MotionTime);
        piece.Need<SpriteRenderer>().Order = HeldOrder;
        Follow(piece, worldPos);
        piece.RotateTo(0, MotionTime);
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayBtnClick();
        HolderOf(piece)?.Release(piece);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => Follow(sender.Node, worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var piece = sender.Node;
        piece.ScaleTo(1, MotionTime);
        if (HolderOf(piece) is { } holder && holder.CanAccept(piece, out var replaced))
        {
            piece.Need<SpriteRenderer>().Order = SettledOrder;
            if (replaced != null)
                Loosen(replaced);
            else
                Run(CheckComplete);
            AudioManager.Instance.PlaySettleDown();
            return;
        }
        Loosen(piece);
    }

    /// <summary>A piece off its slot lies where it is, sorted by its height, tipped a little.</summary>
    private void Loosen(Node piece)
    {
        GlobalData.SetZAndOrder(piece.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
        float r = ((float)Stage.Random.NextDouble() * 2 - 1) * MaxTilt;
        piece.RotateTo(r, MotionTime);
    }

    private async Task CheckComplete()
    {
        if (holders.Values.Any(h => !h.IsComplete()))
            return;
        AudioManager.Instance.PlayFx(TrainSound);
        foreach (var c in items.GetInChildren<Collider>())
            c.Enabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>The slots of one name: where each is, the piece on it and its shadow.</summary>
    public sealed class Holder
    {
        public readonly List<Vector3> pos = [];
        public readonly List<Node?> settled = [];
        public readonly List<Node?> shadows = [];
        public bool completed;

        public int total => pos.Count;

        public void Add(Node marker, Node? shadow)
        {
            pos.Add(marker.Position);
            settled.Add(null);
            shadows.Add(shadow);
        }

        /// <summary>The piece leaves its slot, if it had one: the shadow shows again.</summary>
        public void Release(Node piece)
        {
            for (int i = 0; i < settled.Count; i++)
            {
                if (settled[i] != piece)
                    continue;
                settled[i] = null;
                shadows[i]?.SetActive(true);
                completed = false;
            }
        }

        /// <summary>The first slot near enough takes the piece, whoever is on it; that one is handed back.</summary>
        public bool CanAccept(Node piece, out Node? replaced)
        {
            replaced = null;
            for (int i = 0; i < pos.Count; i++)
            {
                var at = new Vector2(pos[i].X, pos[i].Y);
                if (Vector2.Distance(at, piece.XY) >= SlotReach)
                    continue;
                piece.MoveTo(new Vector3(at, piece.Position.Z), MotionTime);
                shadows[i]?.SetActive(false);
                replaced = settled[i] == piece ? null : settled[i];
                settled[i] = piece;
                return true;
            }
            return false;
        }

        public bool IsComplete()
        {
            if (completed)
                return true;
            completed = settled.All(s => s != null);
            return completed;
        }
    }
}
