using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 5: six donuts of falling size beside a sleeping cat. A donut let go falls, rolls and settles; when all
/// six rest upright and still on the cake stand, biggest at the bottom, the cat wakes to its tower and the level is won.
/// </summary>
public sealed class Level39 : BaseLevel
{
    /// <summary>A released donut's sprite stays within this many world units of the middle, either side.</summary>
    public const float PlayHalfWidth = 5.28f;

    /// <summary>The table top: a released donut's sprite stays above it.</summary>
    public const float PlayFloor = -5;

    /// <summary>Above this world y a donut is off the table, on the stand or on the tower.</summary>
    public const float StandLine = 0;

    /// <summary>Slower than this, in world units a second each way, a donut is still.</summary>
    public const float StillSpeed = 0.1f;

    /// <summary>Tilted less than this, in degrees either way, a donut is upright.</summary>
    public const float UprightTolerance = 3;

    public const int HeldOrder = 120;

    /// <summary>A donut's number starts at this character of its name.</summary>
    public const int NumberStart = 9;

    public const float WinDelay = 2;

    /// <summary>Seconds the faint tower guide takes to fade once the real tower stands: its places are wider than some donuts.</summary>
    public const float GuideFade = 0.4f;

    public const string SleepSound = "garden/cat_sleep";
    public const string DonutSound = "garden/cat_donut";

    public Rig cat = null!;
    public TouchedItem catTouch = null!;
    public readonly Dictionary<Node, Donut> donuts = [];
    public int fxId;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var catNode = Find("cat");
        cat = catNode.Need<Rig>();
        catTouch = catNode.Need<TouchedItem>();
        catTouch.OnClicked += OnCatClicked;
        var group = Find("donuts");
        for (int i = 0; i < 6; i++)
        {
            var child = group.Children[i];
            donuts[child] = new Donut(child);
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
    }

    public override void StartGame()
    {
        base.StartGame();
        GlobalData.OnTick += CheckDonuts;
        fxId = AudioManager.Instance.PlayFx(SleepSound, -1);
    }

    public override void DoClean()
    {
        base.DoClean();
        StopSleepSound();
        GlobalData.OnTick -= CheckDonuts;
        foreach (var d in donuts.Values)
            d.DoClean();
        donuts.Clear();
    }

    private void OnCatClicked(TouchedItem sender, Vector3 worldPos) => cat.SetClip(0, "dian2", false);

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        donuts[sender.Node].OnTouchDown(worldPos);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => donuts[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        donuts[sender.Node].OnTouchUp(worldPos);
    }

    /// <summary>Once a frame: is the tower standing, in order from the bottom up?</summary>
    private void CheckDonuts(float dt)
    {
        if (donuts.Count == 0 || donuts.Values.Any(d => !d.IsSteady()))
            return;
        var upward = donuts.Values.OrderBy(d => d.view.Position.Y).ToList();
        for (int i = 1; i < upward.Count; i++)
            if (upward[i].Number < upward[i - 1].Number)
                return;
        foreach (var d in upward)
        {
            d.SetComplete();
            d.StandOn(cat);
        }
        Find("donuts").SetActive(false);
        var guide = Find("tower").Need<SpriteRenderer>();
        Stage.Tweens.To(Life, () => guide.Alpha, a => guide.Alpha = a, 0, GuideFade, guide);
        catTouch.TouchEnabled = false;
        StopSleepSound();
        AudioManager.Instance.PlayFx(DonutSound);
        cat.SetClip(0, "dian", false);
        WinAfter(WinDelay);
    }

    private void StopSleepSound()
    {
        if (fxId == 0)
            return;
        AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
    }

    /// <summary>One donut: resting, held, settling after a release, or finished.</summary>
    public sealed class Donut
    {
        public readonly Node view;
        public readonly int originLayer;
        public readonly SpriteRenderer spr;
        public readonly RigidBody rig;
        public readonly Collider col;
        public readonly Vector2 halfSize;
        private bool ticking;

        public Donut(Node view)
        {
            this.view = view;
            spr = view.Need<SpriteRenderer>();
            rig = view.Need<RigidBody>();
            col = view.Need<Collider>();
            var (lo, hi) = spr.WorldBounds!.Value;
            halfSize = (hi - lo) / 2;
            GlobalData.SetZAndOrder(spr, SortingStartDirection.Down, false);
            originLayer = spr.Order;
            Number = int.Parse(view.Name[NumberStart..], System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>Its place in the tower, read from its name: lower numbers belong lower.</summary>
        public int Number { get; }

        public void OnTouchDown(Vector3 worldPos)
        {
            rig.Kind = BodyKind.Static;
            view.RotateTo(0, 0.2f);
            spr.Order = HeldOrder;
            col.Enabled = false;
            TouchManager.Instance.Vibrate();
            StopTicking();
        }

        public void OnTouchMove(Vector3 worldPos) => view.Position = view.Position with { X = worldPos.X, Y = worldPos.Y };

        public void OnTouchUp(Vector3 worldPos)
        {
            spr.Order = originLayer;
            rig.Kind = BodyKind.Dynamic;
            col.Enabled = true;
            view.Position = new Vector3(Clamped(worldPos.X, worldPos.Y), view.Position.Z);
            if (!ticking)
            {
                GlobalData.OnTick += OnTick;
                ticking = true;
            }
        }

        /// <summary>The drop point, moved so the whole sprite lies inside the play area.</summary>
        public Vector2 Clamped(float x, float y)
        {
            if (x + halfSize.X > PlayHalfWidth)
                x = PlayHalfWidth - halfSize.X;
            else if (x - halfSize.X < -PlayHalfWidth)
                x = halfSize.X - PlayHalfWidth;
            if (y - halfSize.Y < PlayFloor)
                y = halfSize.Y + PlayFloor;
            return new Vector2(x, y);
        }

        /// <summary>A falling donut sorts by its height until it rests.</summary>
        public void OnTick(float dt)
        {
            if (view.IsDestroyed)
            {
                StopTicking();
                return;
            }
            if (!rig.IsSleeping)
                GlobalData.SetZAndOrder(spr, SortingStartDirection.Down, false);
        }

        public bool IsSteady()
        {
            if (rig.Kind != BodyKind.Dynamic || view.Position.Y <= StandLine)
                return false;
            var v = rig.Velocity;
            if (MathF.Abs(v.X) >= StillSpeed || MathF.Abs(v.Y) >= StillSpeed)
                return false;
            float angle = Angles.Normalize(view.LocalRotation);
            return angle < UprightTolerance || angle > 360 - UprightTolerance;
        }

        public void SetComplete()
        {
            StopTicking();
            rig.Kind = BodyKind.Static;
            view.Need<TouchedItem>().TouchEnabled = false;
        }

        /// <summary>The cat's rig shows this donut in the tower it wakes to, exactly where it stands now.</summary>
        public void StandOn(Rig cat) => cat.StandBone(cat.RequireBone(view.Name), view.XY, view.Rotation, view.LossyScale);

        public void DoClean() => StopTicking();

        private void StopTicking()
        {
            if (!ticking)
                return;
            GlobalData.OnTick -= OnTick;
            ticking = false;
        }
    }
}
