using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 56: a castle of nine wooden blocks stands on the nursery floor, until the cat's paw comes up from
/// below and pats it to pieces. Picked up one at a time and let fall, the blocks go back into the tower its
/// faint outline shows: bricks at the bottom, then cube, drum, arch, turret and the pointed roof. When every
/// block rests upright in that shape, the level is won.
/// </summary>
public sealed class Level56 : BaseLevel
{
    /// <summary>The hand waits this far below the bottom edge, in world units, before it comes up.</summary>
    public const float HandBelow = 4;

    public const float HandUpY = -2.38f;
    public const float HandUpSeconds = 0.8f;
    public const float OpeningWait = 2;
    public const int Knocks = 3;
    public const float KnockGap = 0.5f;

    /// <summary>Each knock's push on every block, and how far either side of straight down it may point.</summary>
    public const float KnockImpulse = 30, KnockSpread = 20;

    public const float SettleWait = 1, HandAwayWait = 0.5f;

    /// <summary>The tower is looked at no more than once in this many seconds of real time.</summary>
    public const float CheckInterval = 1;

    /// <summary>Tilted no more than this, in degrees either way, a block is upright.</summary>
    public const float UprightTolerance = 5;

    public const int HeldOrder = 10;
    public const float TurnSeconds = 0.2f;

    /// <summary>A block let go keeps clear of the walls and of the floor: it falls back among the others.</summary>
    public const float PlayHalfWidth = 5.35f, FloorY = -3.6265f;

    public const string ShuffleSound = "addon/56-shuffle";

    public Node handTf = null!;
    public Node handAnim = null!;
    public Node blocks = null!;
    public readonly List<RigidBody> rbs = [];
    public readonly List<Node> blockItems = [];
    public readonly Dictionary<Node, InfoItem> dict = [];
    public double lastCheckStamp;

    private bool checking;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        handTf = Find("hand");
        handTf.Position = handTf.Position with { Y = -HandBelow - GlobalData.halfWorldSize.Y };
        handAnim = handTf.Require("handAnim");
    }

    public override void StartGame()
    {
        base.StartGame();
        Run(Opening);
    }

    public override void DoClean()
    {
        base.DoClean();
        StopChecking();
    }

    private async Task Opening()
    {
        blocks = Find("blocks");
        rbs.Clear();
        rbs.AddRange(blocks.GetInChildren<RigidBody>(includeInactive: false));
        blockItems.Clear();
        for (int i = 1; i <= 9; i++)
            blockItems.Add(blocks.Require(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var rb in rbs)
            if (rb.Node.Get<SpriteRenderer>() is { } spr)
                GlobalData.SetZAndOrder(spr, SortingStartDirection.Down, false);

        await Wait(OpeningWait);
        handTf.MoveYTo(HandUpY, HandUpSeconds);
        await Wait(HandUpSeconds);

        handTf.Require("hand1").SetActive(false);
        handTf.Require("hand2").SetActive(false);
        handAnim.SetActive(true);
        AudioManager.Instance.PlayFx(ShuffleSound);
        int notCon = Stage.Physics.LayerOf("NotCon");
        foreach (var rb in rbs)
        {
            SetLayer(rb.Node, notCon);
            dict[rb.Node] = new InfoItem(rb);
        }
        for (int i = 0; i < Knocks; i++)
        {
            ShuffleBlocks();
            TouchManager.Instance.Vibrate();
            await Wait(KnockGap);
        }

        await Wait(SettleWait);
        int normal = Stage.Physics.LayerOf("Default");
        foreach (var rb in rbs)
            SetLayer(rb.Node, normal);

        await Wait(HandAwayWait);
        handTf.SetActive(false);
        foreach (var item in blocks.GetInChildren<TouchedItem>())
        {
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
        lastCheckStamp = Stage.Clock.RealTime;
    }

    private static void SetLayer(Node node, int layer)
    {
        foreach (var c in node.GetAll<Collider>())
            c.Layer = layer;
    }

    /// <summary>One knock: every block gets a push, about straight down, a little to one side or the other.</summary>
    public void ShuffleBlocks()
    {
        foreach (var rb in rbs)
        {
            float r = (float)(Stage.Random.NextDouble() * 2 - 1);
            float angle = (r * KnockSpread - 90) * MathF.PI / 180;
            rb.AddImpulse(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * KnockImpulse);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var block = sender.Node;
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayPickUp();
        if (dict.TryGetValue(block, out var info))
        {
            info.rb.Kind = BodyKind.Static;
            info.col.Enabled = false;
            info.spr.Order = HeldOrder;
        }
        block.RotateTo(0, TurnSeconds);
        block.Position = new Vector3(worldPos.X, worldPos.Y, block.Position.Z);
        StopChecking();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var block = sender.Node;
        block.Position = new Vector3(worldPos.X, worldPos.Y, block.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var block = sender.Node;
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlaySettleDown();
        if (dict.TryGetValue(block, out var info))
        {
            // Let go past a wall or under the floor line, a block would fall out of the room for good.
            block.Position = new Vector3(info.Clamped(block.XY), block.Position.Z);
            info.rb.Kind = BodyKind.Dynamic;
            info.col.Enabled = true;
            info.spr.Order = 0;
        }
        if (!checking)
        {
            GlobalData.OnTick += CheckComplete;
            checking = true;
        }
    }

    private void StopChecking()
    {
        if (!checking)
            return;
        GlobalData.OnTick -= CheckComplete;
        checking = false;
    }

    /// <summary>Once a second at most: are all blocks at rest, upright, in the tower's shape?</summary>
    public void CheckComplete(float seconds)
    {
        double now = Stage.Clock.RealTime;
        if (now - lastCheckStamp < CheckInterval)
            return;
        lastCheckStamp = now;
        foreach (var rb in rbs)
            if (!rb.IsSleeping || !IsUpright(rb.Node.Rotation))
                return;
        if (!IsTower(blockItems.Select(b => b.XY).ToArray()))
            return;
        StopChecking();
        DoLevelUp();
    }

    /// <summary>A turn in degrees, read between -180 and 180, that leaves a block standing upright.</summary>
    public static bool IsUpright(float degrees) => MathF.Abs(Angles.Delta(0, degrees)) <= UprightTolerance;

    /// <summary>The tower's shape, from the positions of blocks "1" to "9" (index 0 is block "1").</summary>
    public static bool IsTower(Vector2[] b)
    {
        static bool Near(float value, float target, float tolerance) => MathF.Abs(value - target) <= tolerance;
        Vector2 b1 = b[0], b2 = b[1], b3 = b[2], b4 = b[3], b5 = b[4], b6 = b[5], b7 = b[6], b8 = b[7], b9 = b[8];
        if (!Near(b2.Y, -3.238f, 0.05f) && !Near(b3.Y, -3.238f, 0.05f))
            return false;
        if (b2.X > b3.X || b3.X - b2.X > 2.7f)
            return false;
        if (!Near(b1.Y, -2.476f, 0.05f) && !Near(b4.Y, -2.476f, 0.05f))
            return false;
        if (b1.X < b2.X && b2.X - b1.X > 2.36f)
            return false;
        if (b4.X < b2.X && b2.X - b4.X > 2.45f)
            return false;
        if (b1.X > b3.X && b1.X - b3.X > 2.45f)
            return false;
        if (b4.X > b3.X && b4.X - b3.X > 2.45f)
            return false;
        if (!Near(b5.Y, -0.1115f, 0.9f) && !Near(b6.Y, -0.1115f, 0.9f))
            return false;
        if (!Near(b7.Y, 1.648f, 0.9f) || !Near(b8.Y, 3.1f, 0.1f) || !Near(b9.Y, 5.4f, 0.1f))
            return false;
        return Near(b8.X, b7.X, 0.5f) && Near(b9.X, b7.X, 0.5f);
    }

    /// <summary>One block's body, sprite and collider.</summary>
    public sealed class InfoItem
    {
        public readonly RigidBody rb;
        public readonly SpriteRenderer spr;
        public readonly Collider col;

        public InfoItem(RigidBody rb)
        {
            this.rb = rb;
            spr = rb.Node.Need<SpriteRenderer>();
            col = rb.Node.Need<Collider>();
        }

        /// <summary>A drop point moved so that the upright block lies between the walls and above the floor.</summary>
        public Vector2 Clamped(Vector2 at)
        {
            var (lo, hi) = col.LocalBounds;
            lo += col.Offset;
            hi += col.Offset;
            float x = Math.Clamp(at.X, -PlayHalfWidth - lo.X, PlayHalfWidth - hi.X);
            float y = MathF.Max(at.Y, FloorY - lo.Y);
            return new Vector2(x, y);
        }
    }
}
