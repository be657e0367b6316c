using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 46: the spice rack, three shelves of five jars. Every label has slipped round its jar: a sideways drag
/// turns it (round and round), and it clicks straight when let go near the front. A jar with its label straight
/// can be carried along its shelf and swaps with the jar it is dropped on. Once every label faces out and each
/// shelf runs from the fullest jar to the emptiest, one way or the other, the rack is tidy.
/// </summary>
public sealed class Level43 : BaseLevel
{
    public const int Rows = 3;
    public const int Slots = 5;

    /// <summary>A label let go closer than this to the front, in local units, clicks straight.</summary>
    public const float SnapReach = 0.2f;

    /// <summary>A jar let go closer than this to a slot of its shelf, in world units, goes there.</summary>
    public const float SlotReach = 0.8f;

    /// <summary>A label never starts this close to the front (drawn once more when it does).</summary>
    public const float StartClearance = 0.1f;

    public const int HeldOrder = 10;
    public const float SlideSeconds = 0.2f;
    public const float CheckDelay = 0.2f;
    public const float WinDelay = 1;

    /// <summary>A jar's number is its name from this character on.</summary>
    public const int NumberStart = 9;

    public readonly Dictionary<Node, Bottle> bottles = [];
    public readonly Vector3[,] positions = new Vector3[Rows, Slots];
    public readonly Node[,] settled = new Node[Rows, Slots];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items");
        var order = new List<int> { 0, 1, 2, 3, 4 };
        for (int r = 0; r < Rows; r++)
        {
            var row = items.Require("g" + (r + 1)).Children;
            for (int s = 0; s < Slots; s++)
            {
                var jar = row[s];
                var item = jar.Need<TouchedItem>();
                bottles[jar] = new Bottle(jar, Stage.Random);
                item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
                positions[r, s] = jar.Position;
            }
            // Each shelf shuffles the order the one above it left.
            Shuffle.InPlace(order, Stage.Random);
            for (int s = 0; s < Slots; s++)
            {
                int p = order[s];
                row[s].Position = positions[r, p];
                settled[r, p] = row[s];
                bottles[row[s]].curPosId = p;
            }
        }
    }

    public override void StartGame() => base.StartGame();

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos) => bottles[sender.Node].OnTouchDown(worldPos);

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => bottles[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var jar = sender.Node;
        var b = bottles[jar];
        if (!b.tagComplete)
        {
            if (MathF.Abs(b.tagView.LocalPosition.X) < SnapReach)
            {
                b.tagView.LocalMoveTo(new Vector2(0, b.tagView.LocalPosition.Y), SlideSeconds);
                b.tagComplete = true;
            }
            Run(CheckComplete);
            return;
        }
        AudioManager.Instance.PlaySettleDown();
        int row = int.Parse(jar.Parent!.Name.AsSpan(1)) - 1;
        int slot = -1;
        for (int s = 0; s < Slots; s++)
            if (Vector2.Distance(jar.XY, Flat(positions[row, s])) < SlotReach)
            {
                slot = s;
                break;
            }
        b.sg.Order = 0;
        if (slot >= 0 && slot != b.curPosId)
        {
            var other = settled[row, slot];
            int from = b.curPosId;
            jar.MoveTo(positions[row, slot], SlideSeconds);
            other.MoveTo(positions[row, from], SlideSeconds);
            settled[row, slot] = jar;
            settled[row, from] = other;
            b.curPosId = slot;
            bottles[other].curPosId = from;
            Run(CheckComplete);
        }
        else
            jar.MoveTo(positions[row, b.curPosId], SlideSeconds);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Orders two jars by their numbers.</summary>
    public static int Compare(Node t1, Node t2) => Number(t1).CompareTo(Number(t2));

    public static int Number(Node jar) => int.Parse(jar.Name.AsSpan(NumberStart));

    private async Task CheckComplete()
    {
        await Wait(CheckDelay);
        if (bottles.Values.Any(b => !b.tagComplete))
            return;
        for (int r = 0; r < Rows; r++)
        {
            int c = Compare(settled[r, 0], settled[r, 1]);
            for (int s = 1; s < Slots - 1; s++)
                if (Compare(settled[r, s], settled[r, s + 1]) != c)
                    return;
        }
        foreach (var b in bottles.Values)
            b.bottle.Need<TouchedItem>().TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One jar: its label slides round it until it is straight, then the jar itself can be carried.</summary>
    public sealed class Bottle
    {
        /// <summary>Where the label's travel round the jar sits, against the jar's width, in local units.</summary>
        public const float RangeShift = 1.15f;

        public readonly Node tagView;
        public readonly float w;
        public float lastX;
        public readonly Vector2 xRange;
        public bool tagComplete;
        public readonly SortingGroup sg;
        public readonly Node bottle;
        public int curPosId;

        public Bottle(Node bottle, Random random)
        {
            this.bottle = bottle;
            tagView = bottle.Children[1];
            var (min, max) = bottle.Need<SpriteRenderer>().WorldBounds ?? (Vector2.Zero, Vector2.Zero);
            w = max.X - min.X;
            xRange = new Vector2(-0.5f * w - RangeShift, 1.5f * w - RangeShift);
            float x = Draw(random);
            if (MathF.Abs(x) < StartClearance)
                x = Draw(random);
            tagView.LocalPosition = tagView.LocalPosition with { X = x };
            sg = bottle.Need<SortingGroup>();
        }

        private float Draw(Random random) => xRange.X + (float)random.NextDouble() * (xRange.Y - xRange.X);

        public void OnTouchDown(Vector3 pos)
        {
            lastX = pos.X;
            TouchManager.Instance.Vibrate();
            AudioManager.Instance.PlayBtnClick();
            if (!tagComplete)
                return;
            sg.Order = HeldOrder;
            bottle.Position = new Vector3(pos.X, pos.Y, bottle.Position.Z);
        }

        public void OnTouchMove(Vector3 pos)
        {
            if (tagComplete)
            {
                bottle.Position = new Vector3(pos.X, pos.Y, bottle.Position.Z);
                return;
            }
            float x = tagView.LocalPosition.X + (pos.X - lastX);
            lastX = pos.X;
            // Round the back and out at the other side.
            if (x < xRange.X)
                x = xRange.Y;
            else if (x > xRange.Y)
                x = xRange.X;
            tagView.LocalPosition = tagView.LocalPosition with { X = x };
            TouchManager.Instance.Vibrate();
        }
    }
}
