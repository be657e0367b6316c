using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 43: the larder. Eggs, jars and fruit lie about the counter, each kind in two sorts; the shelves hold a
/// pair of holders for every kind. A thing let go over a holder of its kind drops into the nearest place there,
/// pushing out whatever stood in it; anywhere else it tips a little where it fell. When every holder is full of
/// one sort only, the level is won.
/// </summary>
public sealed class Level50 : BaseLevel
{
    /// <summary>A name's first characters tell the sort; the rest tells the kind.</summary>
    public const int PrefixLength = 3;

    public const int HeldOrder = 70;
    public const float HeldScale = 1.08f;
    public const float MotionSeconds = 0.2f;

    /// <summary>The lean of a thing left loose, in degrees either way.</summary>
    public const float Tilt = 10;

    public const float PlacedZ = 1;
    public const float WinDelay = 1;
    public const string SettledSound = "addon/50-settled";

    /// <summary>The holders of each kind, kinds in the order first met.</summary>
    public readonly Dictionary<string, List<Holder>> holders = [];
    public readonly Dictionary<Node, HolderInfo> dict = [];
    private readonly List<TouchedItem> touchables = [];

    public static string KindOf(Node item) => item.Name[PrefixLength..];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items").Children;
        var places = Find("ans").Children;
        var bySort = new Dictionary<string, Holder>();
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var item = child.Need<TouchedItem>();
            item.OnTouchDownEvent += OnTouchDown;
            item.OnTouchMoveEvent += OnTouchMove;
            item.OnTouchUpEvent += OnTouchUp;
            touchables.Add(item);
            dict[child] = new HolderInfo();
            if (!bySort.TryGetValue(child.Name, out var holder))
            {
                holder = new Holder(KindOf(child));
                bySort[child.Name] = holder;
                if (!holders.TryGetValue(holder.pattern, out var list))
                    holders[holder.pattern] = list = [];
                list.Add(holder);
            }
            holder.Add(places[i]);
            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        node.RotateTo(0, MotionSeconds);
        node.Need<SpriteRenderer>().Order = HeldOrder;
        node.ScaleTo(HeldScale, MotionSeconds);
        TouchManager.Instance.Vibrate();
        var info = dict[node];
        info.holder?.Release(info.idx);
        info.holder = null;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        // A grab still turning or growing stops where it is.
        node.KillTweens();
        node.ScaleTo(1, MotionSeconds);
        foreach (var holder in holders.Values.SelectMany(list => list))
        {
            if (!holder.CanAccept(node, out var replaced, out int idx))
                continue;
            if (replaced != null)
            {
                dict[replaced].holder = null;
                LeaveLoose(replaced);
            }
            node.Need<SpriteRenderer>().Order = 0;
            dict[node].holder = holder;
            dict[node].idx = idx;
            Run(CheckComplete);
            AudioManager.Instance.PlayFx(SettledSound);
            return;
        }
        LeaveLoose(node);
    }

    /// <summary>A loose thing leans a little either way and is sorted by where it stands.</summary>
    private void LeaveLoose(Node item)
    {
        item.RotateTo(Stage.Random.NextDouble() > 0.5 ? Tilt : -Tilt, MotionSeconds);
        GlobalData.SetZAndOrder(item.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
    }

    private async Task CheckComplete()
    {
        if (holders.Values.Any(list => list.Any(h => !h.IsComplete())))
            return;
        foreach (var item in touchables)
            item.TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>Where one thing sits: its holder, none while loose, and the index of its place there.</summary>
    public sealed class HolderInfo
    {
        public Holder? holder;
        public int idx;
    }

    /// <summary>A group of places that takes one kind; full and of one sort, it is complete.</summary>
    public sealed class Holder(string pattern)
    {
        public readonly List<Vector3> avaPos = [];
        public readonly List<Node?> settled = [];
        public readonly string pattern = pattern;

        /// <summary>The world area round every place's picture: minimum corner and size.</summary>
        public (Vector2 Min, Vector2 Size) bound;

        public void Add(Node place)
        {
            var (min, max) = WorldBounds(place.Need<SpriteRenderer>());
            if (bound.Size.X == 0)
                bound = (min, max - min);
            else
            {
                var lo = Vector2.Min(bound.Min, min);
                var hi = Vector2.Max(bound.Min + bound.Size, max);
                bound = (lo, hi - lo);
            }
            avaPos.Add(place.Position);
            settled.Add(null);
        }

        public bool Contains(Vector2 p) =>
            p.X >= bound.Min.X && p.X < bound.Min.X + bound.Size.X && p.Y >= bound.Min.Y && p.Y < bound.Min.Y + bound.Size.Y;

        /// <summary>Takes the thing into the nearest place, free or not, when it is of this kind and over the holder.</summary>
        public bool CanAccept(Node item, out Node? replaced, out int idx)
        {
            idx = 0;
            replaced = null;
            if (KindOf(item) != pattern || !Contains(item.XY))
                return false;
            float best = float.MaxValue;
            for (int i = 0; i < avaPos.Count; i++)
            {
                float d = Vector2.Distance(new Vector2(avaPos[i].X, avaPos[i].Y), item.XY);
                if (d < best)
                {
                    best = d;
                    idx = i;
                }
            }
            var place = avaPos[idx];
            item.MoveTo(new Vector3(place.X, place.Y, PlacedZ), MotionSeconds);
            replaced = settled[idx];
            settled[idx] = item;
            return true;
        }

        public void Release(int idx) => settled[idx] = null;

        public bool IsComplete() =>
            settled[0] is { } first && settled.All(s => s != null && s.Name == first.Name);

        private static (Vector2 Min, Vector2 Max) WorldBounds(SpriteRenderer sr)
        {
            var (min, max) = sr.LocalBounds ?? (Vector2.Zero, Vector2.Zero);
            var m = sr.Node.WorldMatrix;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var c in new[] { min, max, new(min.X, max.Y), new(max.X, min.Y) })
            {
                var w = Vector2.Transform(c, m);
                lo = Vector2.Min(lo, w);
                hi = Vector2.Max(hi, w);
            }
            return (lo, hi);
        }
    }
}
