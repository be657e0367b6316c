using System.Globalization;
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 33: five patterned tiles have come off the bathroom wall and lie on the floor. Each goes back into a
/// gap of its own size; a drop near enough snaps it in, any other drop lets it fall. The cat is not pleased:
/// when the second and then the third tile first go in, its foot swings in from the side and kicks one out.
/// </summary>
public sealed class Level26 : BaseLevel
{
    public const int BlockCount = 5;

    /// <summary>A tile dropped closer than this to a gap of its size, in world units, goes into it.</summary>
    public const float SnapReach = 1.2f;

    /// <summary>The tiles are lifted this far, in world units, at the start, and tumble down onto the floor.</summary>
    public const float StartLift = 2;

    public const float HeldScale = 1.15f;
    public const int HeldOrder = 5, DroppedOrder = 1;

    /// <summary>The foot waits this far out, in world units from the middle, and swings back this far to kick.</summary>
    public const float FootStartX = 10, FootSwing = 0.8f;

    public const float FootLeftAngle = -24, FootRightAngle = 37;

    /// <summary>Each stroke of the kick, in seconds.</summary>
    public const float KickStep = 0.2f;

    /// <summary>The play area: the floor's top and the walls' inner faces, which a held tile never crosses.</summary>
    public const float FloorTop = -6.1f, SideWall = 5.4f;

    public const string DropSound = "addon/26-drop";

    /// <summary>Gap sizes, in wall cells, for gaps 1 to 5.</summary>
    public static readonly (int W, int H)[] answers = [(4, 4), (3, 2), (2, 2), (2, 2), (2, 3)];

    /// <summary>Tile sizes, in wall cells, for tiles p1 to p5.</summary>
    public static readonly (int W, int H)[] configs = [(4, 4), (2, 3), (3, 2), (2, 2), (2, 2)];

    public readonly FingerHolds<RigidBody> dragedItems = new();
    public readonly Node?[] settled = new Node?[BlockCount];
    public readonly List<Node> blocks = [];
    public readonly List<Node> holes = [];
    public readonly Dictionary<int, bool> tricked = new() { [2] = false, [3] = false };
    public Node catFoot = null!;
    public int count;

    /// <summary>The tiles that count among the placed: those whose move into a gap has ended and that are still in it.</summary>
    private readonly HashSet<Node> counted = [];

    public static int NumberOf(Node block) => int.Parse(block.Name[1..], CultureInfo.InvariantCulture);

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var blockGroup = Find("blocks");
        var holeGroup = Find("holes");
        for (int n = 1; n <= BlockCount; n++)
        {
            blocks.Add(blockGroup.Require("p" + n.ToString(CultureInfo.InvariantCulture)));
            holes.Add(holeGroup.Require("d" + n.ToString(CultureInfo.InvariantCulture)));
        }
        catFoot = Find("foot");
        catFoot.SetActive(false);
    }

    public override void StartGame()
    {
        base.StartGame();
        Array.Clear(settled);
        foreach (var b in blocks)
            b.Position += new Vector3(0, StartLift, 0);
        ListenToFingers(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    private void OnTouchDown(Finger f)
    {
        if (completed || Stage.Ui.IsOver(f.Screen))
            return;
        // The floor and the walls hold colliders too; only a tile can be picked up.
        var target = TouchManager.Instance.FindTarget(f.Screen, out _);
        if (target == null || !blocks.Contains(target))
            return;
        var body = target.Need<RigidBody>();
        if (dragedItems.IsHeld(body))
            return;
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        dragedItems.Hold(f.Index, body);
        body.Kind = BodyKind.Static;
        target.Need<SpriteRenderer>().Order = HeldOrder;
        target.ScaleTo(HeldScale, 0.2f);
        target.RotateTo(0, 0.2f);
        int hole = Array.IndexOf(settled, target);
        if (hole >= 0)
            Unsettle(hole);
    }

    private void OnTouchMove(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen) || dragedItems[f.Index] is not { } body)
            return;
        var p = WorldOf(f);
        var block = body.Node;
        block.Position = new Vector3(Inside(block, new Vector2(p.X, p.Y)), block.Position.Z);
    }

    /// <summary>
    /// Where a held tile may be: its whole collider between the walls and above the floor, so that once let go
    /// it can only tumble down inside the screen.
    /// </summary>
    public static Vector2 Inside(Node block, Vector2 at)
    {
        var (lo, hi) = block.Need<Collider>().WorldBounds;
        var half = (hi - lo) / 2;
        float x = Math.Clamp(at.X, -SideWall + half.X, SideWall - half.X);
        float y = MathF.Max(at.Y, FloorTop + half.Y);
        return new Vector2(x, y);
    }

    private void OnTouchUp(Finger f)
    {
        if (dragedItems.Release(f.Index) is not { } body)
            return;
        AudioManager.Instance.PlaySettleDown();
        var block = body.Node;
        var size = configs[NumberOf(block) - 1];
        block.Need<SpriteRenderer>().Order = DroppedOrder;
        bool taken = false;
        for (int i = 0; i < BlockCount; i++)
        {
            if (answers[i] != size || Vector2.Distance(holes[i].XY, block.XY) >= SnapReach)
                continue;
            taken = true;
            if (settled[i] is { } pushed)
            {
                Unsettle(i);
                pushed.Need<RigidBody>().Kind = BodyKind.Dynamic;
            }
            TouchManager.Instance.Vibrate();
            settled[i] = block;
            int hole = i;
            block.ScaleTo(1, 0.1f);
            block.ShakeRotation(0.5f, 15, 5, 90, true);
            block.MoveTo(new Vector3(holes[i].XY, block.Position.Z), 0.1f).OnComplete(Guard(() => Arrived(block, hole)));
        }
        if (!taken)
        {
            // Its body keeps the size it has in the scene, so its picture goes back to that size as it falls.
            block.ScaleTo(1, 0.1f);
            body.Kind = BodyKind.Dynamic;
            AudioManager.Instance.PlayFx(DropSound);
        }
    }

    /// <summary>A tile's move into its gap has ended: it counts, if it is still there and not in a hand again.</summary>
    private void Arrived(Node block, int hole)
    {
        if (settled[hole] != block || !counted.Add(block))
            return;
        count++;
        CheckComplete();
    }

    /// <summary>A gap gives up its tile: picked up, pushed out by a newcomer or kicked.</summary>
    private void Unsettle(int hole)
    {
        if (settled[hole] is { } block && counted.Remove(block))
            count--;
        settled[hole] = null;
    }

    private void CheckComplete()
    {
        if (settled.Any(b => b == null))
        {
            if (tricked.TryGetValue(count, out bool done) && !done)
            {
                tricked[count] = true;
                Run(DoTrick);
            }
            return;
        }
        dragedItems.Clear();
        DoLevelUp();
    }

    private async Task DoTrick()
    {
        var full = Enumerable.Range(0, BlockCount).Where(i => settled[i] != null).ToList();
        if (full.Count == 0)
            return;
        int hole = full[Stage.Random.Next(full.Count)];
        var b = settled[hole]!;
        var (lo, hi) = b.Need<Collider>().WorldBounds;
        float w = (hi.X - lo.X) / 2;
        bool left = b.XY.X < 0;
        float start = left ? -FootStartX : FootStartX;
        float near = left ? b.XY.X - w : b.XY.X + w;
        float far = left ? near - FootSwing : near + FootSwing;
        catFoot.Position = new Vector3(start, b.XY.Y, catFoot.Position.Z);
        catFoot.LocalRotation = left ? FootLeftAngle : FootRightAngle;
        catFoot.LocalScale = new Vector2(left ? -1 : 1, 1);
        catFoot.SetActive(true);
        catFoot.GetInChildren<Rig>().FirstOrDefault()?.SetClip(0, "ti", false);
        MoveFootX(near);
        await Wait(KickStep);
        MoveFootX(far);
        await Wait(KickStep);
        MoveFootX(near);
        await Wait(KickStep);
        TouchManager.Instance.Vibrate();
        MoveFootX(start);
        // A tile taken out of its gap while the foot swung in is the player's now: the kick misses it.
        if (settled[hole] != b || completed)
            return;
        b.Need<SpriteRenderer>().Order = HeldOrder;
        var body = b.Need<RigidBody>();
        body.Kind = BodyKind.Dynamic;
        body.AddRelativeForce(new Vector2(0, (float)(Stage.Random.NextDouble() * 2 - 1)));
        Unsettle(hole);
    }

    private void MoveFootX(float x) => catFoot.MoveTo(catFoot.Position with { X = x }, KickStep);

    public override void DoClean()
    {
        base.DoClean();
        dragedItems.Clear();
    }
}
