using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 38: the garden shed, its things strewn over the floor. Each kind has its own places: the buckets go
/// up on the top shelf in order of size, the hand tools on their pegs, the pots on the middle shelf and the
/// two big things on the bench. A thing dropped on a taken place knocks the other down; a thing let go
/// anywhere else falls back to the floor. When every kind is in its places, the level is won.
/// </summary>
public sealed class Level35 : BaseLevel
{
    /// <summary>The children of "items" in order: two big things, four buckets, three little, three middle.</summary>
    public const int FirstBucket = 2, FirstLittle = 6, FirstMiddle = 9;

    /// <summary>How far to each side of the middle things are strewn (world units).</summary>
    public const float StrewHalfWidth = 5;
    public const float BucketStrewHalfWidth = 2;
    public const float StrewDepth = 1;
    public const float LyingAngle = -90;

    public const float HeldScale = 1.1f;
    public const int HeldOrder = 20;
    public const float MotionTime = 0.2f;

    /// <summary>Seconds after a release at which the level looks whether everything is in place.</summary>
    public const float CheckDelay = 0.3f;

    public readonly Dictionary<string, SettleHandler> settles = [];
    public BucketHandler bucketHandler = null!;
    public LittleMiddleHandler littleHandler = null!;
    public LittleMiddleHandler middleHandler = null!;
    public BigHandler bigHandler = null!;

    /// <summary>The things whose pick-up was taken: only they follow a finger and are set down.</summary>
    private readonly HashSet<Node> held = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        bucketHandler = new BucketHandler();
        littleHandler = new LittleMiddleHandler(true);
        middleHandler = new LittleMiddleHandler(false);
        bigHandler = new BigHandler();
        foreach (var handler in new SettleHandler[] { bucketHandler, littleHandler, middleHandler, bigHandler })
            handler.Init(rootView);

        float floorY = Find("floor").LocalPosition.Y;
        var items = Find("items").Children;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            SettleHandler handler = i < FirstBucket ? bigHandler : i < FirstLittle ? bucketHandler : i < FirstMiddle ? littleHandler : middleHandler;
            Strew(item, i, floorY, handler == bucketHandler);
            settles[item.Name] = handler;
            var touched = item.Need<TouchedItem>();
            touched.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
    }

    /// <summary>The start layout: buckets stand on the floor line, everything else lies on its side along it.</summary>
    private void Strew(Node item, int i, float floorY, bool bucket)
    {
        var random = Stage.Random;
        float x, y;
        if (bucket)
        {
            x = Between(random, -BucketStrewHalfWidth, BucketStrewHalfWidth);
            y = floorY - item.Children[0].LocalPosition.Y;
        }
        else
        {
            var (min, max) = item.Need<SpriteRenderer>().WorldBounds!.Value;
            float w = (max.X - min.X) / 2;
            item.LocalRotation = LyingAngle;
            y = floorY + Between(random, 0, StrewDepth);
            x = Between(random, w - StrewHalfWidth, StrewHalfWidth - w);
        }
        item.LocalPosition = new Vector3(x, y, -(i + 1) / 100f);
    }

    private static float Between(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var item = sender.Node;
        held.Add(item);
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        item.ScaleTo(HeldScale, MotionTime);
        item.RotateTo(0, MotionTime);
        settles[item.Name].PickUp(item);
        item.Need<SpriteRenderer>().Order = HeldOrder;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var item = sender.Node;
        if (!held.Contains(item))
            return;
        item.Position = new Vector3(worldPos.X, worldPos.Y + GlobalData.dragOffset.Y, item.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var item = sender.Node;
        // A press refused once the shelves are done leaves the thing where it is.
        if (!held.Remove(item))
            return;
        AudioManager.Instance.PlaySettleDown();
        item.ScaleTo(1, MotionTime);
        item.Need<SpriteRenderer>().Order = 0;
        settles[item.Name].TrySettle(item);
        Run(async () =>
        {
            await Wait(CheckDelay);
            if (bucketHandler.CheckComplete() && littleHandler.CheckComplete() && middleHandler.CheckComplete() && bigHandler.CheckComplete())
                DoLevelUp();
        });
    }

    /// <summary>The rule of one kind of thing: where it may go, and when the kind is done.</summary>
    public abstract class SettleHandler
    {
        /// <summary>Falling things end with their collider's bottom on the floor here (world y).</summary>
        public const float FloorY = -7.78f;

        /// <summary>World units a second.</summary>
        public const float FallSpeed = 26;

        protected bool completed;

        public bool Completed => completed;

        public virtual void Init(Node rootView) { }

        public abstract void TrySettle(Node item);

        public abstract void PickUp(Node item);

        /// <summary>
        /// Lets a thing fall straight down to the floor. Its height is the one it has at rest: a thing let go is
        /// still growing back from its held size, and would otherwise land floating above the floor.
        /// </summary>
        public virtual void Drop(Node view)
        {
            var (min, max) = view.Need<Collider>().WorldBounds;
            float target = (max.Y - min.Y) / MathF.Abs(view.LocalScale.Y) / 2 + FloorY;
            view.MoveYTo(target, MathF.Abs(target - view.Position.Y) / FallSpeed);
        }

        public abstract bool CheckComplete();

        /// <summary>The spot nearest to the point, the first of equally near ones, if it is nearer than the reach; else −1.</summary>
        public static int FindNearest(Vector2 pos, IReadOnlyList<Vector2> sets, float maxDis)
        {
            int best = -1;
            float bestDistance = 9999;
            for (int i = 0; i < sets.Count; i++)
            {
                float d = Vector2.Distance(pos, sets[i]);
                if (d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }
            return bestDistance < maxDis ? best : -1;
        }

        /// <summary>The common end of a placing: the thing takes the spot, knocking down whatever was there, and moves in.</summary>
        protected void Take(PlaceSet<Node> places, int k, Node item, Vector2 anchorLocal)
        {
            TouchManager.Instance.Vibrate();
            if (places.Take(places[k], item) is { } displaced)
                Drop(displaced);
            var spot = places[k].At;
            item.MoveTo(new Vector3(spot - anchorLocal, item.Position.Z), MotionTime);
        }

        protected void Free(PlaceSet<Node> places, Node item)
        {
            places.Leave(item);
            completed = false;
        }

        protected bool Full(PlaceSet<Node> places, Func<bool>? andAlso = null)
        {
            if (!completed && places.IsFull && (andAlso == null || andAlso()))
                completed = true;
            return completed;
        }

        protected static Vector2 LocalXY(Node n) => new(n.LocalPosition.X, n.LocalPosition.Y);
    }

    /// <summary>Buckets: anywhere above the shelf's edge, to the nearest place on the top shelf; done in order of size.</summary>
    public sealed class BucketHandler : SettleHandler
    {
        /// <summary>A bucket's foot must be above this (world y) to go up on the shelf.</summary>
        public const float ShelfEdgeY = 4.3f;

        /// <summary>A bucket's number stands in its name from this character on.</summary>
        public const int NumberAt = 10;

        public PlaceSet<Node> places = null!;

        public override void Init(Node rootView) =>
            places = new PlaceSet<Node>(Enumerable.Range(1, 4).Select(n => rootView.Require($"layer1/hit{n}")));

        public override void TrySettle(Node item)
        {
            var anchor = item.Children[0];
            if (anchor.Position.Y <= ShelfEdgeY)
            {
                Drop(item);
                return;
            }
            int k = FindNearest(anchor.XY, places.All.Select(p => p.At).ToList(), float.MaxValue);
            Take(places, k, item, LocalXY(anchor));
        }

        public override void PickUp(Node item) => Free(places, item);

        public override bool CheckComplete() => Full(places, () =>
        {
            var n = places.All.Select(p => NumberOf(p.Occupant!)).ToArray();
            int c = n[0].CompareTo(n[1]);
            return n[1].CompareTo(n[2]) == c && n[2].CompareTo(n[3]) == c;
        });

        public static int NumberOf(Node bucket) => int.Parse(bucket.Name[NumberAt..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The little things on their pegs, or the middle things on their shelf: the nearest place within reach.</summary>
    public sealed class LittleMiddleHandler : SettleHandler
    {
        public const float Reach = 0.8f;

        public readonly bool isLittle;
        public PlaceSet<Node> places = null!;

        public LittleMiddleHandler(bool isLittle) => this.isLittle = isLittle;

        public override void Init(Node rootView)
        {
            string kind = isLittle ? "1" : "2";
            places = new PlaceSet<Node>(Enumerable.Range(1, 3).Select(n => rootView.Require($"hits/hit{kind}-{n}")));
        }

        public override void TrySettle(Node item)
        {
            var anchor = item.Children[0];
            int k = FindNearest(anchor.XY, places.All.Select(p => p.At).ToList(), Reach);
            if (k < 0)
                Drop(item);
            else
                Take(places, k, item, LocalXY(anchor));
        }

        public override void PickUp(Node item) => Free(places, item);

        public override bool CheckComplete() => Full(places);
    }

    /// <summary>The big things, held at the middle of their two anchors: the nearest place within reach.</summary>
    public sealed class BigHandler : SettleHandler
    {
        public const float Reach = 2.3f;

        public PlaceSet<Node> places = null!;

        public override void Init(Node rootView) =>
            places = new PlaceSet<Node>(Enumerable.Range(1, 2).Select(n => rootView.Require($"hits/hit3-{n}")));

        public override void TrySettle(Node item)
        {
            var middle = (item.Children[0].XY + item.Children[1].XY) / 2;
            int k = FindNearest(middle, places.All.Select(p => p.At).ToList(), Reach);
            if (k < 0)
                Drop(item);
            else
                Take(places, k, item, (LocalXY(item.Children[0]) + LocalXY(item.Children[1])) / 2);
        }

        public override void PickUp(Node item) => Free(places, item);

        public override bool CheckComplete() => Full(places);
    }
}
