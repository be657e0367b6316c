using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 59, the last: a picture of the cat in toy bricks, shown faintly on the baseplate, and towers of loose
/// bricks on the shelf. Bricks come off the top of a tower (pulled up) or its bottom (pulled down); one let go over
/// an empty ground cell of its colour slides in, and one pressed down onto built bricks clicks into the cell above
/// them. First the lower six rows, then a second set of bricks slides in for the head; the finished picture rises.
/// </summary>
public sealed class Level58 : BaseLevel
{
    /// <summary>The grid's lower left corner, in world units.</summary>
    public static readonly Vector3 ckPt = new(-3.5f, -7, 0);

    /// <summary>One cell of the grid, in world units.</summary>
    public static readonly Vector2 BlockSize = new(0.7f, 0.66f);

    /// <summary>The grid's rows stand this far above its corner.</summary>
    public const float RowLift = 0.05f;

    /// <summary>Step 1 asks for the rows below this one.</summary>
    public const int Step1Rows = 6;

    /// <summary>Sprites narrower than this, in world units, fill one cell; wider ones fill two.</summary>
    public const float SingleWidth = 1;

    /// <summary>Bricks of a tower closer than this in y stand in one row.</summary>
    public const float RowTolerance = 0.2f;

    /// <summary>A brick rests on one below when they overlap by more than this, in world units.</summary>
    public const float RestOverlap = 0.2f;

    public const int HeldOrder = 60;

    /// <summary>How far a tower's end brick is pulled before it comes off.</summary>
    public const float PullOff = 0.5f;

    /// <summary>How far a built brick is pulled before it comes out of the picture.</summary>
    public const float PullOut = 0.8f;

    /// <summary>A held brick this far behind the finger in y is being pressed against something.</summary>
    public const float PressLag = 0.5f;

    /// <summary>How far the slots look for built bricks when pressing.</summary>
    public const float SlotReach = 0.8f;

    /// <summary>A brick let go nearer than this to its ground cell slides in.</summary>
    public const float GroundReach = 0.5f;

    public const float SlideSeconds = 0.2f;

    /// <summary>The fastest a held brick follows the finger, in world units a fixed step.</summary>
    public const float MaxStepTravel = 0.6f;

    public const float Step2SlideSeconds = 0.3f;
    public const float RiseY = 3;
    public const float RiseSeconds = 0.3f;

    public static readonly Vector2 HeldShadow = new(0.12f, -0.18f);

    public static Level58? instance;

    public Dictionary<Node, BlockInfo> blockDict = [];
    public Dictionary<Cell, SettleInfo> settled = [];
    public Dictionary<Cell, BlockInfo?> allSettled = [];
    public int step;

    /// <summary>Set when the whole picture is found complete: the ending runs once.</summary>
    public bool finished;

    public int contactFilter;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        instance = this;
        blockDict = [];
        settled = [];
        allSettled = [];
        contactFilter = Stage.Physics.Mask("Layer1");
        foreach (var target in Find("ck").Children)
        {
            var spr = target.Need<SpriteRenderer>();
            string colorId = ColorOf(target.Name);
            bool single = WorldSize(spr).X < SingleWidth;
            var cell = GetXY(target, single);
            var p = target.Position;
            if (single)
                settled[cell] = new SettleInfo(colorId, p);
            else
            {
                settled[cell] = new SettleInfo(colorId, p with { X = p.X - BlockSize.X / 2 });
                settled[cell.Right] = new SettleInfo(colorId, p with { X = p.X + BlockSize.X / 2 });
            }
        }
        InitStepBlock(Find("step1blocks"));
        var floors = Find("floors");
        var half = GlobalData.halfWorldSize;
        floors[0].Position = floors[0].Position with { X = -half.X };
        floors[1].Position = floors[1].Position with { X = half.X };
        floors[2].Position = floors[2].Position with { Y = half.Y };
        step = 1;
        Stage.PhysicsStepped += FollowFingers;
    }

    public override void DoClean()
    {
        base.DoClean();
        Stage.PhysicsStepped -= FollowFingers;
        if (instance == this)
            instance = null;
    }

    /// <summary>The colour a brick or a target wants, from the start of its name.</summary>
    public static string ColorOf(string name) => (name.Length >= 6 ? name[..6] : name) switch
    {
        "block1" or "block4" => "c1",
        "block2" or "block3" => "c2",
        "block5" or "block6" => "c3",
        _ => "c4",
    };

    public static Vector2 WorldSize(SpriteRenderer spr)
    {
        var (min, max) = spr.LocalBounds ?? (Vector2.Zero, Vector2.Zero);
        var s = spr.Node.LossyScale;
        return new Vector2((max.X - min.X) * MathF.Abs(s.X), (max.Y - min.Y) * MathF.Abs(s.Y));
    }

    /// <summary>The cell under a brick or target: a double is read at the middle of its left half.</summary>
    public static Cell GetXY(Node transform, bool isSingle)
    {
        var p = transform.Position;
        float x = isSingle ? p.X : p.X - BlockSize.X / 2;
        return new Cell(
            (int)MathF.Floor((x - ckPt.X) / BlockSize.X),
            (int)MathF.Floor((p.Y - RowLift - ckPt.Y) / BlockSize.Y));
    }

    public static Vector3 CentreOf(Cell c) =>
        new(ckPt.X + (c.Column + 0.5f) * BlockSize.X, ckPt.Y + (c.Row + 0.5f) * BlockSize.Y + RowLift, 0);

    /// <summary>A ground cell a brick can be let go into: in the picture, empty, of its colour, with no target under it.</summary>
    public bool IsPosAvaliable(Cell cell, string colorId) =>
        settled.TryGetValue(cell, out var s) && s.block == null && allSettled.GetValueOrDefault(cell) == null
        && s.colorId == colorId && !settled.ContainsKey(cell.Down);

    /// <summary>Takes a container's bricks into play: each as a static body, and who rests on whom in its towers.</summary>
    public void InitStepBlock(Node container)
    {
        var bricks = new List<BlockInfo>();
        foreach (var child in container.Children)
        {
            var info = new BlockInfo(child, this);
            blockDict[child] = info;
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            info.SetDepth();
            bricks.Add(info);
        }
        bricks.Sort((a, b) => a.block.Position.Y.CompareTo(b.block.Position.Y));
        var rows = new List<List<BlockInfo>>();
        foreach (var b in bricks)
        {
            if (rows.Count > 0 && MathF.Abs(b.block.Position.Y - rows[^1][0].block.Position.Y) < RowTolerance)
                rows[^1].Add(b);
            else
                rows.Add([b]);
        }
        for (int i = 1; i < rows.Count; i++)
            foreach (var a in rows[i - 1])
                foreach (var b in rows[i])
                    a.CheckRelation(b);
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos) => blockDict[sender.Node].OnTouchDown(worldPos);

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => blockDict[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (blockDict.TryGetValue(sender.Node, out var info))
            info.OnRelease();
    }

    /// <summary>After each fixed step, every held brick heads for its finger; what it meets stops it.</summary>
    private void FollowFingers(float dt)
    {
        if (deled)
            return;
        foreach (var b in blockDict.Values)
            if (b.held)
                b.Follow(dt);
    }

    /// <summary>Shakes the scene a little: the click of a brick pressed home.</summary>
    private void Thud()
    {
        rootView.KillTweens(complete: true);
        rootView.ShakePosition(0.3f, new Vector2(0.15f, 0.2f), 10, 90, true);
    }

    public async Task CheckComplete()
    {
        Stage.Log.Info("CheckComplete");
        if (finished)
            return;
        foreach (var (cell, target) in settled)
        {
            if (step == 1 && cell.Row >= Step1Rows)
                continue;
            if (target.block == null)
            {
                Stage.Log.Info(string.Format("空！！{0}", cell));
                return;
            }
            if (target.block.colorId != target.colorId)
            {
                Stage.Log.Info(string.Format("颜色不对 {0} {1} {2}", cell, target.colorId, target.block.colorId));
                return;
            }
        }
        if (step == 1)
        {
            // The step turns at once, so a brick placed while the second set slides in cannot bring it in again.
            step = 2;
            Find("hint1").SetActive(false);
            var next = Find("step2blocks");
            next.Position = next.Position with { X = next.Position.X + 2 * GlobalData.halfWorldSize.X };
            next.SetActive(true);
            next.MoveTo(new Vector2(0, next.Position.Y), Step2SlideSeconds);
            await Wait(Step2SlideSeconds);
            InitStepBlock(next);
            Find("hint2").SetActive(true);
            return;
        }
        finished = true;
        foreach (var node in blockDict.Keys)
            node.Need<TouchedItem>().TouchEnabled = false;
        await Wait(1);
        Find("hint2").SetActive(false);
        foreach (var name in new[] { "step1blocks", "step2blocks" })
            Find(name).MoveYTo(RiseY, RiseSeconds);
        await Wait(1);
        DoLevelUp();
    }

    /// <summary>A cell of the grid: its column from the left and its row from the ground.</summary>
    public readonly record struct Cell(int Column, int Row)
    {
        public Cell Right => new(Column + 1, Row);

        public Cell Down => new(Column, Row - 1);

        public Cell Up => new(Column, Row + 1);

        public override string ToString() => $"({Column}, {Row})";
    }

    /// <summary>One cell of the picture: the colour it wants, where a brick stands in it, and the brick there.</summary>
    public sealed class SettleInfo(string colorId, Vector3 pos)
    {
        public readonly string colorId = colorId;
        public readonly Vector3 pos = pos;
        public BlockInfo? block;
    }

    /// <summary>One brick: in a tower, held, built into the picture, or fallen.</summary>
    public sealed class BlockInfo
    {
        public readonly Level58 level;
        public readonly List<BlockInfo> upSides = [];
        public readonly List<BlockInfo> downSides = [];
        public readonly Node block;
        public readonly SpriteRenderer spr;
        public readonly RigidBody rb;
        public readonly TouchedItem item;
        public readonly string colorId;
        public readonly bool isSingle;
        public readonly Vector2 size;
        public readonly Collider leftSlot;
        public readonly Collider? rightSlot;
        public readonly Vector2 restShadow;
        public Vector3 touchedPos;
        public float lastY;
        public Tween? tween;
        public readonly List<Cell> xys = [];
        public bool settled;

        /// <summary>Held by a finger, heading for <see cref="target"/>.</summary>
        public bool held;

        public Vector2 target;

        public BlockInfo(Node block, Level58 level)
        {
            this.block = block;
            this.level = level;
            spr = block.Need<SpriteRenderer>();
            rb = block.Need<RigidBody>();
            item = block.Need<TouchedItem>();
            rb.Kind = BodyKind.Static;
            colorId = ColorOf(block.Name);
            size = WorldSize(spr);
            isSingle = size.X < SingleWidth;
            leftSlot = block[0].Need<Collider>();
            rightSlot = isSingle ? null : block[1].Need<Collider>();
            restShadow = spr.Shadow ?? Vector2.Zero;
            // Of colliders drawn alike the press takes the one registered last: the touch collider goes after
            // the slots inside the brick, so a press on the brick reaches it.
            if (item.touchedCol is { } touch)
            {
                touch.Enabled = false;
                touch.Enabled = true;
            }
        }

        public bool Free => upSides.Count == 0 && downSides.Count == 0;

        /// <summary>The other brick rests on this one when they overlap enough side to side.</summary>
        public void CheckRelation(BlockInfo other)
        {
            if (MathF.Abs(block.Position.X - other.block.Position.X) <= (size.X + other.size.X) / 2 - RestOverlap)
            {
                upSides.Add(other);
                other.downSides.Add(this);
            }
        }

        public void SetDepth() => GlobalData.SetZAndOrder(spr, SortingStartDirection.Down, false);

        public void OnTouchDown(Vector3 point)
        {
            touchedPos = point;
            lastY = point.Y;
            if (!settled && Free)
                PrepareMove(point);
        }

        /// <summary>Takes the brick up: a body without gravity or turning that follows the finger.</summary>
        public void PrepareMove(Vector3 point)
        {
            spr.Order = HeldOrder;
            spr.Shadow = HeldShadow;
            rb.Kind = BodyKind.Dynamic;
            rb.GravityScale = 0;
            rb.AngularVelocity = 0;
            rb.Velocity = Vector2.Zero;
            block.Rotation = 0;
            rb.FreezeRotation = true;
            rb.MovePosition(new Vector2(point.X, point.Y));
            target = new Vector2(point.X, point.Y);
            held = true;
        }

        /// <summary>Comes off its tower or out of the picture into the finger; bricks that rested on it stay.</summary>
        public void FallApart(Vector3 point)
        {
            TouchManager.Instance.Vibrate();
            AudioManager.Instance.PlayPickUp();
            StopWobble();
            block.KillTweens();
            foreach (var up in upSides)
                up.downSides.Remove(this);
            foreach (var down in downSides)
                down.upSides.Remove(this);
            upSides.Clear();
            downSides.Clear();
            foreach (var cell in xys)
            {
                if (level.settled.TryGetValue(cell, out var s) && s.block == this)
                    s.block = null;
                if (level.allSettled.GetValueOrDefault(cell) == this)
                    level.allSettled[cell] = null;
            }
            xys.Clear();
            settled = false;
            PrepareMove(point);
        }

        public void OnTouchMove(Vector3 point)
        {
            float previousY = lastY;
            lastY = point.Y;
            if (settled)
            {
                bool up = point.Y - touchedPos.Y > PullOut && upSides.Count == 0;
                bool down = touchedPos.Y - point.Y > PullOut && downSides.Count == 0 && xys.Count > 0 && xys[0].Row >= 1;
                if (up || down)
                {
                    TouchManager.Instance.Vibrate();
                    FallApart(point);
                }
                return;
            }
            if (Free)
            {
                if (!held)
                    return;
                target = new Vector2(point.X, point.Y);
                Follow(Stage.PhysicsStep);
                float lag = MathF.Abs(block.Position.Y - point.Y);
                if (point.Y < previousY && lag > PressLag)
                    Land(down: true);
                else if (point.Y > previousY && lag > PressLag)
                    Land(down: false);
                return;
            }
            if (upSides.Count == 0)
                Pull(point.Y - touchedPos.Y, point);
            else if (downSides.Count == 0)
                Pull(touchedPos.Y - point.Y, point);
        }

        /// <summary>A tower's end brick pulled away from it: it wobbles, then comes off.</summary>
        private void Pull(float away, Vector3 point)
        {
            if (away <= 0)
            {
                StopWobble();
                return;
            }
            tween ??= block.ShakeRotation(0.3f, 10, 10, 90, true).SetLoops(-1);
            if (away > PullOff)
                FallApart(point);
        }

        public void StopWobble()
        {
            if (tween == null)
                return;
            tween.Kill();
            tween = null;
            block.LocalRotation = 0;
        }

        /// <summary>After a fixed step: the velocity that brings the brick to the finger by the next one.</summary>
        public void Follow(float dt)
        {
            var to = target - block.XY;
            float far = to.Length();
            if (far > MaxStepTravel)
                to *= MaxStepTravel / far;
            rb.Velocity = to / dt;
        }

        /// <summary>
        /// Pressed against built bricks: the slots find what lies within reach, and the brick clicks into the cell
        /// next to them, unless that cell is taken or off the grid.
        /// </summary>
        public bool Land(bool down)
        {
            var dir = down ? new Vector2(0, -1) : new Vector2(0, 1);
            var leftHit = Cast(leftSlot, dir);
            var rightHit = rightSlot == null ? null : Cast(rightSlot, dir);
            var l = BrickOf(leftHit);
            var r = BrickOf(rightHit);
            if (rightHit != null)
            {
                if (r is not { settled: true } || (leftHit != null && l is not { settled: true }))
                    return false;
            }
            else if (l is not { settled: true })
                return false;
            int rows = down ? 1 : -1;
            Cell c;
            if (l != null && r != null)
            {
                var hit = HalfOf(leftHit) == "right" && l.xys.Count > 1 ? l.xys[1] : l.xys[0];
                c = new Cell(hit.Column, hit.Row + rows);
            }
            else if (l != null)
                c = HalfOf(leftHit) == "right"
                    ? new Cell(l.xys[0].Column + 1, l.xys[0].Row + rows)
                    : new Cell(l.xys[0].Column, l.xys[0].Row + rows);
            else
                c = HalfOf(rightHit) == "right"
                    ? new Cell(r!.xys[0].Column, r.xys[0].Row + rows)
                    : new Cell(r!.xys[0].Column - 1, r.xys[0].Row + rows);
            Cell[] cells = isSingle ? [c] : [c, c.Right];
            // A cell holds one brick: pressed where a brick already is (or below the ground), nothing happens.
            if (cells.Any(x => x.Row < 0 || level.allSettled.GetValueOrDefault(x) != null))
                return false;

            // Built in before the finger lets go, so the release cannot also slide it into a ground cell.
            settled = true;
            TouchManager.Instance.Release(item);
            held = false;
            rb.Kind = BodyKind.Static;
            block.Rotation = 0;
            rb.AngularVelocity = 0;
            Vector3 pos;
            if (level.settled.TryGetValue(c, out var t))
                pos = t.pos;
            else if (isSingle || !level.settled.TryGetValue(c.Right, out var right))
                pos = CentreOf(c);
            else
                pos = right.pos with { X = right.pos.X - BlockSize.X };
            if (!isSingle)
                pos.X += BlockSize.X / 2;
            xys.Clear();
            xys.AddRange(cells);
            rb.MovePosition(new Vector2(pos.X, pos.Y));
            level.Thud();
            foreach (var cell in cells)
            {
                if (level.settled.TryGetValue(cell, out var s))
                    s.block = this;
                level.allSettled[cell] = this;
            }
            var first = down ? c.Down : c.Up;
            var second = isSingle ? (Cell?)null : (down ? c.Right.Down : c.Right.Up);
            Link(level.allSettled.GetValueOrDefault(first), down);
            if (second is { } s2 && level.allSettled.GetValueOrDefault(s2) is { } other
                && !(down ? downSides : upSides).Contains(other))
                Link(other, down);
            AudioManager.Instance.PlayBtnClick();
            TouchManager.Instance.Vibrate();
            level.Run(level.CheckComplete);
            return true;
        }

        private void Link(BlockInfo? other, bool below)
        {
            if (other == null)
                return;
            if (below)
            {
                other.upSides.Add(this);
                downSides.Add(other);
            }
            else
            {
                other.downSides.Add(this);
                upSides.Add(other);
            }
        }

        private CastHit? Cast(Collider slot, Vector2 dir) =>
            level.rootView.Stage.Physics.ColliderCast(slot, dir, SlotReach, level.contactFilter, includeTriggers: false);

        private BlockInfo? BrickOf(CastHit? hit) =>
            hit is { } h && h.Collider.Node.Parent is { } p ? level.blockDict.GetValueOrDefault(p) : null;

        private static string HalfOf(CastHit? hit) => hit?.Collider.Node.Name ?? "";

        /// <summary>Let go: home into a ground cell of its colour when near one, else it falls.</summary>
        public void OnRelease()
        {
            StopWobble();
            rb.AngularVelocity = 0;
            block.Rotation = 0;
            rb.FreezeRotation = false;
            held = false;
            spr.Shadow = restShadow;
            SetDepth();
            if (settled || !Free)
                return;
            var cell = GetXY(block, isSingle);
            if (level.IsPosAvaliable(cell, colorId))
            {
                var at = block.Position;
                var from = new Vector2(isSingle ? at.X : at.X - BlockSize.X / 2, at.Y);
                var to = level.settled[cell].pos;
                var delta = new Vector2(to.X, to.Y) - from;
                if (delta.Length() < GroundReach && (isSingle || level.IsPosAvaliable(cell.Right, colorId)))
                {
                    xys.Clear();
                    xys.Add(cell);
                    if (!isSingle)
                        xys.Add(cell.Right);
                    rb.Velocity = Vector2.Zero;
                    rb.Kind = BodyKind.Kinematic;
                    block.MoveTo(block.XY + delta, SlideSeconds).OnComplete(level.Guard(() => rb.Kind = BodyKind.Static));
                    foreach (var c in xys)
                    {
                        level.settled[c].block = this;
                        level.allSettled[c] = this;
                    }
                    settled = true;
                    AudioManager.Instance.PlayBtnClick();
                    level.Run(level.CheckComplete);
                    return;
                }
                level.rootView.Stage.Log.Info(delta.Length() < GroundReach ? "另一块超出范围了" : "距离较远");
            }
            rb.Kind = BodyKind.Dynamic;
            rb.GravityScale = 1;
        }
    }
}
