using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// The laundry: a basket heaped with eighteen clothes rises into the room beside three open washing machines,
/// each with a sign of what it washes: tops, trousers and skirts, or socks. A garment dropped at a machine's
/// door that takes it is swallowed; the wrong machine shakes and the garment flies back into the basket. A
/// machine with all its clothes closes its door, and with all three closed the level is won. No level of the
/// game plays it; it is tried on its own.
/// </summary>
public sealed class Level25 : BaseLevel
{
    /// <summary>A garment let go closer than this to a machine's door, in world units, is offered to it.</summary>
    public const float DoorReach = 1.2f;

    public const float TubDrop = 5, TubRiseTime = 0.3f;
    public const float HomeTime = 0.2f;
    public const float SwallowTime = 0.15f, ShrinkTime = 0.2f;

    /// <summary>The garments each machine takes, by the number at the end of their names.</summary>
    public static readonly int[][] MachineIds =
    [
        [4, 8, 9, 10, 12, 13, 15],
        [1, 2, 14, 16, 17, 18],
        [3, 5, 6, 7, 11],
    ];

    public readonly Dictionary<int, Node> dragedItems = [];
    public readonly Machine[] machines = new Machine[3];
    public Node washTub = null!;
    public Vector2 tubOriginPos;
    public int count;
    public int total;
    public readonly Dictionary<Node, Vector3> originInfos = [];

    /// <summary>A carried garment is drawn over the heap and the machines; at rest it keeps its place in the heap.</summary>
    public const int HeldOrder = 100;

    private readonly Dictionary<Node, int> restOrders = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        for (int i = 0; i < machines.Length; i++)
        {
            var m = Find(string.Format("machine{0}", i + 1));
            machines[i] = new Machine(m) { OnComplete = OnMachineCompleted };
        }
        washTub = Find("wash-tub");
        count = 0;
        total = 3;
    }

    public override void StartGame()
    {
        base.StartGame();
        foreach (var garment in washTub.Children)
        {
            originInfos[garment] = garment.Position;
            restOrders[garment] = garment.Need<SpriteRenderer>().Order;
        }
        var p = washTub.Position;
        tubOriginPos = new Vector2(p.X, p.Y - TubDrop);
        washTub.Position = new Vector3(tubOriginPos, 0);
        washTub.MoveTo(new Vector3(p.X, p.Y, 0), TubRiseTime).SetEase(Ease.OutBack);
        ListenToFingers(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    private void OnTouchDown(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen))
            return;
        var target = TouchManager.Instance.FindTarget(f.Screen, out _);
        TouchManager.Instance.Vibrate();
        if (target == null)
            return;
        AudioManager.Instance.PlayPickUp();
        dragedItems[f.Index] = target;
        // Caught on its way back to the basket, it stays in the hand.
        target.KillTweens();
        target.Need<SpriteRenderer>().Order = HeldOrder;
    }

    private void OnTouchMove(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen) || !dragedItems.TryGetValue(f.Index, out var garment))
            return;
        var at = WorldOf(f) + GlobalData.dragOffset;
        garment.Position = new Vector3(at.X, at.Y, garment.Position.Z + GlobalData.dragOffset.Z);
    }

    private void OnTouchUp(Finger f)
    {
        if (!dragedItems.Remove(f.Index, out var garment))
            return;
        AudioManager.Instance.PlaySettleDown();
        foreach (var machine in machines)
        {
            if (!machine.IsZone(garment.XY))
                continue;
            TouchManager.Instance.Vibrate();
            if (machine.CanAccept(garment))
                return;
            machine.DoShake();
            break;
        }
        garment.MoveTo(originInfos[garment], HomeTime)
            .OnComplete(Guard(() => garment.Need<SpriteRenderer>().Order = restOrders[garment]));
    }

    private void OnMachineCompleted()
    {
        count++;
        if (count == total)
            DoLevelUp();
    }

    /// <summary>The number a garment's name ends in: which machine washes it.</summary>
    public static int NumberOf(Node garment) =>
        int.Parse(garment.Name[^2..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One washing machine: its doors, the garments it takes and how many it has.</summary>
    public sealed class Machine
    {
        public const float PunchScale = 1.15f, PunchTime = 0.3f, SettleTime = 0.2f;
        public const float TurnShakeTime = 0.5f, TurnShakeStrength = 20;
        public const int TurnShakeVibrato = 10;
        public const float ShakeTime = 1, ShakeStrength = 1;
        public const int ShakeVibrato = 5;
        public const float ShakeRandomness = 90;

        public readonly Node view;
        public readonly Node opened, closed;
        public readonly bool isOpened;
        public readonly List<int> ids;
        public Action? OnComplete;
        public int count;
        public readonly int total;
        public bool completed;
        public Tween? shakeTween;

        public Machine(Node view)
        {
            this.view = view;
            opened = view.Require("doorOpen");
            closed = view.Require("doorClosed");
            opened.SetActive(true);
            closed.SetActive(false);
            isOpened = true;
            int number = view.Name[^1] - '0';
            ids = number is >= 1 and <= 3 ? [.. MachineIds[number - 1]] : [];
            total = ids.Count;
        }

        /// <summary>The door: where a garment must be let go, and where it goes in.</summary>
        public Vector2 Door => closed.XY;

        public bool IsZone(Vector2 pos) => Vector2.Distance(Door, pos) < DoorReach;

        public bool CanAccept(Node item)
        {
            if (completed || !ids.Contains(NumberOf(item)))
                return false;
            foreach (var c in item.GetAll<Collider>())
                c.Enabled = false;
            var seq = view.Stage.Tweens.Sequence(view.Life);
            seq.Append(view.ScaleTo(PunchScale, PunchTime));
            seq.Append(view.ScaleTo(1, SettleTime).SetEase(Ease.OutBack));
            // the wobble sets in as the machine springs back
            seq.Join(view.ShakeRotation(TurnShakeTime, TurnShakeStrength, TurnShakeVibrato, ShakeRandomness, true));
            item.MoveTo(new Vector3(Door, item.Position.Z), SwallowTime);
            item.ScaleTo(0, ShrinkTime).OnComplete(() =>
            {
                if (view.IsDestroyed)
                    return;
                count++;
                if (count < total)
                    return;
                completed = true;
                opened.SetActive(false);
                closed.SetActive(true);
                OnComplete?.Invoke();
            });
            return true;
        }

        public void DoShake()
        {
            shakeTween?.Kill(complete: true);
            shakeTween = view.ShakePosition(ShakeTime, new Vector2(ShakeStrength, 0), ShakeVibrato, ShakeRandomness, true);
        }
    }
}
