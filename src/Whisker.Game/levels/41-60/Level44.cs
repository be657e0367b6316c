using System.Numerics;
using System.Text.RegularExpressions;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 7: two lunch trays with wells shaped for their foods. Each food dragged onto a tray with a free well of
/// its kind slides into the nearest one. A second in, the cat's paw reaches in and makes off with a bun; once
/// everything else is packed it brings the bun back, with a bite out of it, and that goes in last.
/// </summary>
public sealed class Level44 : BaseLevel
{
    /// <summary>The held food's position minus the paw's, in world units.</summary>
    public static readonly Vector3 pawOffset = new(-2.22f, 1.73f, 0);

    /// <summary>Where the paw leaves the returned bun, in world x.</summary>
    public const float ReturnX = 3.27f;

    public const int HeldOrder = 70;
    public const float SlideSeconds = 0.2f;
    public const string SendbackSound = "addon/44-sendback";

    public Node items = null!;
    public readonly List<Holder> holders = [];
    public Sprite bc1 = null!;
    public Sprite bc2 = null!;
    public TouchedItem bc1Touch = null!;
    public Node paw = null!;
    public readonly Dictionary<Node, bool> settled = [];
    public bool tricked;

    private readonly List<TouchedItem> touchables = [];

    /// <summary>The paw's x when it waits off the right edge.</summary>
    private static float PawOutX => GlobalData.halfWorldSize.X - pawOffset.X + 2;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        items = Find("items");
        paw = Find("paw");
        foreach (var item in items.GetInChildren<TouchedItem>())
        {
            touchables.Add(item);
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            Reorder(item.Node, false);
            settled[item.Node] = false;
        }
        var stolen = items.Require("bc1");
        bc1Touch = stolen.Need<TouchedItem>();
        bc1 = stolen.Need<SpriteRenderer>().Sprite!;
        bc2 = items.Require("bc2").Need<SpriteRenderer>().Sprite!;
        stolen.Need<SpriteRenderer>().Sprite = bc2;
        stolen.Need<Collider>().Enabled = false;
        foreach (var place in Find("pos").Children)
            holders.Add(new Holder(items.Require(place.Name), place));
        foreach (var name in new[] { "tray", "tray2" })
        {
            var tray = items.Require(name);
            settled[tray] = true;
            Reorder(tray, true);
        }
    }

    public override void StartGame()
    {
        base.StartGame();
        Run(Theft);
    }

    /// <summary>The paw reaches in from the right, takes the bun and carries it off.</summary>
    private async Task Theft()
    {
        await Wait(1);
        var food = bc1Touch.Node;
        var p = food.Position;
        float startX = PawOutX;
        paw.Position = new Vector3(startX, p.Y - pawOffset.Y, paw.Position.Z);
        paw.MoveTo(new Vector2(p.X - pawOffset.X, p.Y - pawOffset.Y), 1);
        await Wait(1);
        MoveX(paw, startX, 0.5f);
        MoveX(food, startX + pawOffset.X, 0.5f);
        await Wait(0.5);
        food.Need<SpriteRenderer>().Sprite = bc1;
    }

    private static Tween MoveX(Node node, float x, float seconds) =>
        node.MoveTo(new Vector2(x, node.Position.Y), seconds);

    private static bool IsTray(TouchedItem item) => item.Node.Name.StartsWith("tray", StringComparison.Ordinal);

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (IsTray(sender))
            return;
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        var node = sender.Node;
        // A food still sliding into its well stops where the finger takes it.
        node.KillTweens();
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        node.SetParent(items, keepWorld: true);
        node.Need<SortingGroup>().Order = HeldOrder;
        if (settled[node])
            foreach (var holder in holders)
                if (holder.Release(node))
                    break;
        settled[node] = false;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (IsTray(sender))
            return;
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (IsTray(sender))
            return;
        Run(() => Drop(sender.Node));
    }

    private async Task Drop(Node node)
    {
        AudioManager.Instance.PlaySettleDown();
        TouchManager.Instance.Vibrate();
        if (!holders.Any(h => h.CanAccept(node)))
        {
            Reorder(node, false);
            return;
        }
        settled[node] = true;
        await Wait(SlideSeconds);
        if (node.Parent == items)
            Reorder(node, true);
        Run(CheckComplete);
    }

    /// <summary>Sorts an item by the depth rule from its lowest left corner; a settled one lies flat at the back.</summary>
    public void Reorder(Node item, bool settled)
    {
        var bounds = WorldBounds(item.Need<SpriteRenderer>());
        GlobalData.CalcZAndOrder(new Vector3(bounds.Min, item.Position.Z), SortingStartDirection.Up, out float z, out int order);
        z -= 0.1f;
        if (settled)
        {
            z = 0;
            order = 0;
        }
        var group = item.Need<SortingGroup>();
        group.Order = order;
        item.Position = item.Position with { Z = z };
        if (item.Parent != items)
        {
            group.Order = 1;
            item.LocalPosition = item.LocalPosition with { Z = -0.01f };
        }
    }

    private static (Vector2 Min, Vector2 Max) WorldBounds(SpriteRenderer sr)
    {
        var (min, max) = sr.LocalBounds ?? (Vector2.Zero, Vector2.Zero);
        var m = sr.Node.WorldMatrix;
        Vector2[] corners = [min, max, new(min.X, max.Y), new(max.X, min.Y)];
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var w = Vector2.Transform(c, m);
            lo = Vector2.Min(lo, w);
            hi = Vector2.Max(hi, w);
        }
        return (lo, hi);
    }

    private async Task CheckComplete()
    {
        if (!tricked)
        {
            if (settled.All(s => s.Value || s.Key == bc1Touch.Node))
                Run(SendbackFood);
            return;
        }
        if (settled.Values.Any(s => !s))
            return;
        foreach (var item in touchables)
            item.Node.Need<Collider>().Enabled = false;
        await Wait(1);
        DoLevelUp();
    }

    /// <summary>The paw brings the bun back to the table, then withdraws; from then on the bun is any food.</summary>
    private async Task SendbackFood()
    {
        tricked = true;
        AudioManager.Instance.PlayFx(SendbackSound);
        var food = bc1Touch.Node;
        MoveX(food, ReturnX, 0.8f);
        MoveX(paw, ReturnX - pawOffset.X, 0.8f);
        await Wait(0.8);
        MoveX(paw, PawOutX, 0.8f);
        food.Need<Collider>().Enabled = true;
    }

    /// <summary>One tray and its wells, each well meant for one kind of food.</summary>
    public sealed class Holder
    {
        public readonly Node container;
        public readonly Dictionary<string, List<Vector3>> dict = [];
        public readonly Dictionary<string, List<Node?>> childs = [];
        public readonly Dictionary<string, List<int>> orders = [];
        public readonly Collider col;

        private static readonly Regex reg = new(@"\d{1,}$");

        public Holder(Node tray, Node places)
        {
            container = tray;
            col = tray.Need<Collider>();
            foreach (var marker in places.Children)
            {
                string key = GetKey(marker.Name);
                if (!dict.ContainsKey(key))
                {
                    dict[key] = [];
                    childs[key] = [];
                    orders[key] = [];
                }
                orders[key].Add(marker.Need<SpriteRenderer>().Order);
                childs[key].Add(null);
                dict[key].Add(marker.LocalPosition);
            }
        }

        public static string GetKey(string name) => reg.Replace(name, "");

        /// <summary>Takes the food into the nearest free well of its kind, if it lies on the tray and one is free.</summary>
        public bool CanAccept(Node item)
        {
            string key = GetKey(item.Name);
            if (!dict.TryGetValue(key, out var places) || !col.OverlapPoint(item.XY))
                return false;
            var offset = item.XY - container.XY;
            int best = -1;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < places.Count; i++)
            {
                if (childs[key][i] != null)
                    continue;
                float d = Vector2.Distance(new Vector2(places[i].X, places[i].Y), offset);
                if (d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }
            // Every well of this kind is taken: the tray has nothing to give.
            if (best < 0)
                return false;
            item.SetParent(container, keepWorld: true);
            childs[key][best] = item;
            item.Need<SortingGroup>().Order = orders[key][best];
            var target = places[best];
            var from = item.LocalPosition;
            item.Stage.Tweens.To(item.Life, () => 0, t => item.LocalPosition = Vector3.Lerp(from, target, t), 1, SlideSeconds, item);
            return true;
        }

        /// <summary>Frees the well the food sits in.</summary>
        public bool Release(Node item)
        {
            string key = GetKey(item.Name);
            if (!childs.TryGetValue(key, out var occupants))
                return false;
            int i = occupants.IndexOf(item);
            if (i < 0)
                return false;
            occupants[i] = null;
            return true;
        }
    }
}
