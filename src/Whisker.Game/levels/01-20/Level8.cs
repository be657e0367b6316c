using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 14: the pantry. Food lies on the floor; each piece goes onto the shelf of its kind (the last digit
/// of its name). Two seconds in, a paw reaches in from the right and takes a jar; the first time the jar
/// shelf holds three, a tail swishes in from the left and sweeps it bare. When only the stolen jar is
/// missing, the paw brings it back, and once it too is on its shelf the pantry is tidy.
/// </summary>
public sealed class Level8 : BaseLevel
{
    /// <summary>A drop counts for a shelf this far outside its sides and below its bottom, in world units.</summary>
    public const float Reach = 0.8f;

    /// <summary>Where a missed piece lands: the floor's y, in world units.</summary>
    public const float FloorY = -7.7f;

    /// <summary>Falling speed, in world units a second.</summary>
    public const float FallSpeed = 15;

    public const float JumpHeight = 1;
    public const float JumpTime = 0.4f;
    public const int HeldOrder = 60;
    public const float HeldScale = 1.08f;

    /// <summary>The paw comes for its jar this long after the start, in seconds.</summary>
    public const float TheftAt = 2;

    /// <summary>Where the tail's pivot swings from, and the angle it swings to (degrees, turned clockwise).</summary>
    public const float TailX = -8.52f;
    public const float TailEndAngle = -120;

    /// <summary>The tip is looked under at least this often along its path, in world units, so no frame skips a piece.</summary>
    public const float SweepStep = 0.05f;

    public const string StolenName = "keting_gk6_06_1";
    public const string GiveBackSound = "addon/8-giveback";

    public Node items = null!;
    public readonly List<HitArea> hits = [];
    public readonly Dictionary<Node, SpriteRenderer> dict = [];
    public float tickTime;
    public Node paw = null!;
    public readonly Vector3 pawOffset = new(4.6f, -3, 0);
    public TouchedItem? stolenFood;
    public Vector3 originPos;
    public bool tailTricked;
    public Node tail = null!;
    public int dropCount;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        items = Find("items");
        foreach (var child in items.Children)
        {
            var touch = child.Need<TouchedItem>();
            touch.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            dict[child] = child.Need<SpriteRenderer>();
            GlobalData.SetZAndOrder(dict[child], SortingStartDirection.Up, false);
        }
        var areas = Find("areas");
        for (int i = 0; i < 4; i++)
            hits.Add(new HitArea(areas.Children[i]));
        items.Require(StolenName).Need<TouchedItem>().TouchEnabled = false;
        paw = Find("paw");
        tail = Find("tail");
        tail.SetActive(false);
    }

    public override void StartGame()
    {
        tickTime = 0;
        GlobalData.OnTick += OnTick;
    }

    private void OnTick(float dt)
    {
        tickTime += dt;
        if (tickTime < TheftAt)
            return;
        GlobalData.OnTick -= OnTick;
        Run(TryFetchFood);
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        // A piece caught while it falls, jumps or slides stops there: the finger has it now.
        node.KillTweens();
        if (node.Parent != items)
            node.SetParent(items, keepWorld: true);
        dict[node].Order = HeldOrder;
        node.ScaleTo(HeldScale, 0.2f);
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayPickUp();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) =>
        sender.Node.Position = new Vector3(worldPos.X, worldPos.Y, GlobalData.CalcZ(worldPos, SortingStartDirection.Down));

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        int n = node.Name[^1] - '0';
        node.ScaleTo(1, 0.2f);
        AudioManager.Instance.PlaySettleDown();
        if (hits[n - 1].CanAccept(sender, ref dropCount))
            CheckComplete();
        else
            DropItem(sender);
    }

    /// <summary>The piece falls to the floor, nearer rows drawn in front as it passes them, and bounces once.</summary>
    public void DropItem(TouchedItem item)
    {
        var node = item.Node;
        var spr = dict[node];
        float time = MathF.Abs(node.Position.Y - FloorY) / FallSpeed;
        node.MoveYTo(FloorY, time).SetEase(Ease.Linear)
            .OnUpdate(() => GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false))
            .OnComplete(Guard(() =>
            {
                GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false);
                var at = node.Position;
                Stage.Tweens.To(node.Life, () => 0, t => node.Position = at + new Vector3(0, 4 * JumpHeight * t * (1 - t), 0),
                    1, JumpTime, node).SetEase(Ease.Linear);
            }));
    }

    public void CheckComplete()
    {
        if (!tailTricked)
        {
            if (hits[0].ChildCount > 2)
            {
                tailTricked = true;
                Run(DoTailTrick);
            }
            return;
        }
        int left = items.Children.Count;
        if (left > 1)
            return;
        if (left == 1 && stolenFood != null)
            Run(GiveBackFood);
        else if (left == 0)
            DoLevelUp();
    }

    private async Task TryFetchFood()
    {
        var victim = items.Require(StolenName);
        var (min, max) = victim.Need<TouchedItem>().touchedCol!.WorldBounds;
        var start = new Vector3(GlobalData.halfWorldSize.X + pawOffset.X + 3, victim.Position.Y + pawOffset.Y + (max.Y - min.Y) / 2, paw.Position.Z);
        paw.Position = start;
        paw.MoveTo(start with { X = victim.Position.X + pawOffset.X }, 1).SetEase(Ease.Linear);
        await Wait(1);
        paw.MoveTo(start, 0.3f);
        originPos = victim.Position;
        stolenFood = victim.Need<TouchedItem>();
        stolenFood.TouchEnabled = false;
        victim.MoveTo(victim.Position with { X = start.X + pawOffset.X }, 0.3f).OnComplete(Guard(() => victim.SetActive(false)));
    }

    private async Task DoTailTrick()
    {
        tail.Position = tail.Position with { X = TailX };
        tail.SetActive(true);
        var tip = tail.Children[0];
        var last = tip.XY;
        tail.RotateToFull(TailEndAngle, 1).SetEase(Ease.Linear).OnUpdate(() =>
        {
            var now = tip.XY;
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(last, now) / SweepStep));
            for (int i = 1; i <= n; i++)
                KnockUnder(Vector2.Lerp(last, now, i / (float)n));
            last = now;
        });
        await Wait(1);
        tail.MoveTo(tail.Position with { X = -3 - GlobalData.halfWorldSize.X }, 0.5f).OnComplete(Guard(() => tail.SetActive(false)));
    }

    /// <summary>A ray 0.01 long straight down from the tip: every jar-shelf piece it meets is knocked off.</summary>
    private void KnockUnder(Vector2 point)
    {
        var shelf = hits[0].view;
        var found = Stage.Physics.OverlapPointAll(point).Concat(Stage.Physics.OverlapPointAll(point - new Vector2(0, 0.01f)));
        foreach (var c in found.Distinct().ToList())
        {
            if (c.Node.Parent != shelf || c.Node.Get<TouchedItem>() is not { } piece)
                continue;
            piece.Node.SetParent(items, keepWorld: true);
            DropItem(piece);
        }
    }

    private async Task GiveBackFood()
    {
        var food = stolenFood!;
        var node = food.Node;
        node.SetActive(true);
        node.MoveTo(originPos, 0.5f);
        float dx = originPos.X - node.Position.X;
        paw.MoveTo(paw.Position with { X = originPos.X + pawOffset.X }, 0.5f);
        AudioManager.Instance.PlayFx(GiveBackSound);
        await Wait(0.5);
        food.TouchEnabled = true;
        paw.MoveTo(paw.Position with { X = paw.Position.X - dx }, 0.5f);
        stolenFood = null;
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
    }

    /// <summary>One shelf: pieces that fit are slid wholly onto it and become its children.</summary>
    public sealed class HitArea(Node view)
    {
        public readonly (Vector2 Min, Vector2 Max) bounds = Measure(view);
        public readonly Node view = view;

        public int ChildCount => view.Children.Count;

        /// <summary>The shelf's bounds, taken once; its collider then goes off, so it never catches a finger meant for a piece.</summary>
        private static (Vector2, Vector2) Measure(Node view)
        {
            var col = view.Need<Whisker.Engine.Physics.Collider>();
            var b = col.WorldBounds;
            col.Enabled = false;
            return b;
        }

        public bool CanAccept(TouchedItem item, ref int count)
        {
            var (min, max) = item.touchedCol!.WorldBounds;
            var (amin, amax) = bounds;
            if (!(min.Y > amin.Y - Reach && min.X >= amin.X - Reach && max.X <= amax.X + Reach))
                return false;
            var node = item.Node;
            node.SetParent(view, keepWorld: true);
            float z = -count / 10000f;
            count++;
            node.Position = node.Position with { Z = z };
            node.Need<SpriteRenderer>().Order = 1;
            // Both sides are measured from the bounds at release.
            float dx = 0, dy = 0;
            if (min.X < amin.X)
                dx += amin.X - min.X;
            if (max.X > amax.X)
                dx += amax.X - max.X;
            if (min.Y > amax.Y)
                dy += amax.Y - min.Y;
            if (min.Y < amin.Y)
                dy += amin.Y - min.Y;
            node.MoveTo(node.Position + new Vector3(dx, dy, 0), 0.2f);
            return true;
        }
    }
}
