using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 42: the garden pool, drained and dirty, is put right in four steps. The fallen leaves are lifted out,
/// the floor is mopped clean (and mopped again after the cat has walked across it with muddy paws), the hose
/// fills it with three seconds of water, and five decorations go back to their marked places by and on it.
/// </summary>
public sealed class Level40 : BaseLevel
{
    public const float PickScale = 1.08f;
    public const float MotionSeconds = 0.2f;

    /// <summary>A leaf let go outside the pool is thrown this much further out from the middle, in world units.</summary>
    public const float ThrowDistance = 5;

    public const float ThrowSeconds = 0.3f;

    /// <summary>The floor is clean at this share the first time, and at this share after the cat's walk.</summary>
    public const float FirstClean = 0.95f, SecondClean = 0.99f;

    /// <summary>Seconds between two buzzes while the mop is held.</summary>
    public const float MopBuzz = 0.3f;

    /// <summary>The mop or water loop stops once nothing has moved for this long, in seconds.</summary>
    public const float SoundTail = 0.7f;

    /// <summary>Seconds of pouring, held once or in several goes, that fill the pool.</summary>
    public const float FillSeconds = 3;

    public const float FlyInSeconds = 0.3f;
    public const float OffScreenMargin = 5;

    /// <summary>The cat stops at this height above the pool before it walks across.</summary>
    public const float CatTopY = 6.82f;

    /// <summary>The cat's climb down takes this many seconds for each world unit.</summary>
    public const float CatDescentSecondsPerUnit = 0.8f;

    public static readonly Vector2 catWalkEnd = new(3, -2.06f);
    public const float CatWalkSeconds = 4.9f;
    public const float CatLeaveX = 15, CatLeaveSeconds = 8;

    /// <summary>A print every this many seconds of the walk; the first after about 0.2 s.</summary>
    public const float PrintGap = 0.6f, PrintTimerStart = 0.4f;

    public const int PrintCount = 7;

    /// <summary>Where the nozzle lies when nobody holds it.</summary>
    public static readonly Vector3 nozzleHome = new(3.46f, 0.79f, 0);

    public static readonly Vector3 stoneAt = new(8.8f, -3, 0);
    public const float HoseWeight = 10;

    public const float DecorationReach = 1;
    public const float SettleShakeSeconds = 0.8f, SettleShakeStrength = 15;
    public const float WinDelay = 0.3f;

    public const string ThrowLeafSound = "garden/throw_leaf";
    public const string MopSound = "garden/wash_pool";
    public const string CatWalkSound = "garden/cat_walk";
    public const string WaterSound = "garden/water";
    public const string SettledSound = "addon/40-settled";

    public int step;
    public (Vector2 Min, Vector2 Size) area;
    public int count;
    public int total;
    public TouchedItem tuoba = null!;
    public PaintAndErase? painter;
    public readonly Dictionary<string, IChecker> checkers = [];
    public float vibrateTime;
    public Rig cat = null!;
    public bool catTricked;
    public Node tap = null!;
    public Node rope = null!;
    public Node stone = null!;
    public RigidBody? ropeFirstStep;
    public Node waterParticle = null!;
    public float waterTime;
    public SpriteRenderer waterSpr = null!;

    /// <summary>The mop's or the hose's loop: it plays while either is moved and stops 0.7 s after.</summary>
    public readonly ActivityLoop sound = new(MopSound, SoundTail);

    public int fxId => sound.fxId;

    private Node dirty = null!;
    private int printsMade;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        cat = Find("cat").Need<Rig>();
        tap = Find("tap2");
        rope = Find("rope");
        stone = Find("stone");
        waterParticle = tap.Children[0];
        dirty = Find("dirty");
        waterSpr = Find("water").Need<SpriteRenderer>();
        tuoba = Find("tuoba").Need<TouchedItem>();
        BuildHose();
    }

    /// <summary>The hose: a chain of links drawn as a green tube, which starts to hang once it is shown.</summary>
    private void BuildHose()
    {
        var line = rope.Add<LineRenderer>();
        line.Fill = new SKColor(0x79, 0xB3, 0x7A);
        line.FillWidth = 0.2f;
        rope.Add(new Rope { link = rope.Require("link"), numberOfLinks = 10, linkDistance = 0.8f, linkRadius = 0.1f, lineWidth = 0.34f });
    }

    public override void StartGame()
    {
        base.StartGame();
        foreach (var leaf in Find("leaves").Children)
            Subscribe(leaf.Need<TouchedItem>());
        count = 0;
        total = Find("leaves").Children.Count;
        step = 1;
        var (lo, hi) = dirty.Need<SpriteRenderer>().WorldBounds!.Value;
        area = (lo, hi - lo);
        GlobalData.OnTick += CheckAudio;
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
        GlobalData.OnTick -= OnWaterTick;
        GlobalData.OnTick -= CheckAudio;
        sound.Stop();
    }

    private void Subscribe(TouchedItem item)
    {
        item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    /// <summary>Inside the pool: from its left and bottom edges included to its right and top edges excluded.</summary>
    public bool InPool(Vector2 p) =>
        p.X >= area.Min.X && p.X < area.Min.X + area.Size.X && p.Y >= area.Min.Y && p.Y < area.Min.Y + area.Size.Y;

    // ---- the shared drag

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var item = sender.Node;
        // Caught while it still flies in or slides home, it stops there: from now on the finger moves it.
        item.KillTweens();
        TouchManager.Instance.Vibrate();
        item.ScaleTo(PickScale, MotionSeconds);
        AudioManager.Instance.PlayPickUp();
        if (step == 2)
        {
            GlobalData.OnTick -= OnTick;
            GlobalData.OnTick += OnTick;
            vibrateTime = 0.5f;
        }
        else if (step == 3)
        {
            waterParticle.SetActive(true);
            tap.LocalRotation = 180;
            if (ropeFirstStep != null)
            {
                // The node carries its body: turning one turns the other.
                ropeFirstStep.Node.Rotation = tap.Rotation;
            }
            GlobalData.OnTick -= OnWaterTick;
            GlobalData.OnTick += OnWaterTick;
        }
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var item = sender.Node;
        var to = step == 1 ? worldPos + GlobalData.dragOffset : worldPos;
        item.Position = new Vector3(to.X, to.Y, item.Position.Z);
        if (step == 2 && painter != null)
        {
            Loop(MopSound);
            if (!painter.IsStarted)
                painter.StartPaint(item.Position);
            else
                painter.OnMove(item.Position);
        }
        else if (step == 3)
        {
            Loop(WaterSound);
            if (ropeFirstStep != null)
            {
                ropeFirstStep.Node.Position = new Vector3(worldPos.X, worldPos.Y, tap.Position.Z);
                ropeFirstStep.MovePosition(new Vector2(worldPos.X, worldPos.Y));
            }
        }
    }

    /// <summary>Keeps the loop of what is being moved going; the mop's tail is cut short when the hose starts.</summary>
    private void Loop(string id)
    {
        if (sound.IsPlaying && sound.SoundId != id)
            sound.Stop();
        sound.SoundId = id;
        sound.Touch();
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) => Run(() => Released(sender));

    private async Task Released(TouchedItem sender)
    {
        var item = sender.Node;
        item.ScaleTo(1, MotionSeconds);
        switch (step)
        {
            case 1:
                ReleaseLeaf(sender);
                break;
            case 2:
                AudioManager.Instance.PlaySettleDown();
                GlobalData.OnTick -= OnTick;
                break;
            case 3:
                AudioManager.Instance.PlaySettleDown();
                waterParticle.SetActive(false);
                tap.RotateTo(0, MotionSeconds);
                tap.MoveTo(nozzleHome, MotionSeconds).OnUpdate(FollowNozzle);
                GlobalData.OnTick -= OnWaterTick;
                break;
            case 4:
                await ReleaseDecoration(sender);
                break;
        }
    }

    // ---- step 1: leaves

    private void ReleaseLeaf(TouchedItem leaf)
    {
        var node = leaf.Node;
        if (InPool(node.XY))
        {
            AudioManager.Instance.PlaySettleDown();
            return;
        }
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayFx(ThrowLeafSound);
        leaf.TouchEnabled = false;
        var p = node.Position;
        float length = p.Length();
        var dir = length <= 0.00001f ? Vector3.Zero : p / length;
        var away = p + ThrowDistance * dir;
        node.MoveTo(new Vector3(away.X, away.Y, p.Z), ThrowSeconds);
        var spr = node.Need<SpriteRenderer>();
        Stage.Tweens.To(node.Life, () => spr.Alpha, a => spr.Alpha = a, 0, ThrowSeconds, spr);
        count++;
        if (count == total)
            InitStep2();
    }

    // ---- step 2: mopping, and the cat

    public void InitStep2()
    {
        step = 2;
        var mop = tuoba.Node;
        float y = mop.Position.Y;
        mop.SetActive(true);
        mop.Position = mop.Position with { Y = -GlobalData.halfWorldSize.Y - OffScreenMargin };
        mop.MoveYTo(y, 0.3f).SetEase(Ease.OutBack);
        Subscribe(tuoba);
        painter = new PaintAndErase(dirty, Find("Circle").Need<SpriteRenderer>().Sprite!, FirstClean) { OnComplete = OnPaintComplete };
    }

    private void OnTick(float dt)
    {
        vibrateTime += dt;
        if (vibrateTime >= MopBuzz)
        {
            TouchManager.Instance.Vibrate();
            vibrateTime = 0;
        }
    }

    private void OnPaintComplete()
    {
        if (painter == null)
            return;
        TouchManager.Instance.Release(tuoba);
        var mop = tuoba.Node;
        if (!catTricked)
        {
            tuoba.TouchEnabled = false;
            catTricked = true;
            mop.SetActive(false);
            painter.ClearAll();
            painter.ChangeCompleteThershold(SecondClean);
            Run(ShowCatTrick);
            return;
        }
        GlobalData.OnTick -= OnTick;
        dirty.SetActive(false);
        tuoba.TouchEnabled = false;
        float away = GlobalData.halfWorldSize.X + OffScreenMargin;
        mop.MoveTo(new Vector2(mop.Position.X > 0 ? away : -away, mop.Position.Y), 0.3f);
        painter = null;
        InitStep3();
    }

    /// <summary>The cat comes down from the top edge and walks across the clean floor, pressing in seven prints.</summary>
    private async Task ShowCatTrick()
    {
        var node = cat.Node;
        float top = GlobalData.halfWorldSize.Y;
        node.Position = node.Position with { Y = top };
        float d = (top - CatTopY) * CatDescentSecondsPerUnit;
        node.MoveYTo(CatTopY, d).SetEase(Ease.Linear);
        await Wait(d);
        AudioManager.Instance.PlayFx(CatWalkSound);
        float timer = PrintTimerStart;
        double last = Stage.Clock.SinceSceneLoad;
        printsMade = 0;
        node.MoveTo(catWalkEnd, CatWalkSeconds).SetEase(Ease.Linear).OnUpdate(() =>
        {
            double now = Stage.Clock.SinceSceneLoad;
            timer += (float)(now - last);
            last = now;
            while (timer > PrintGap)
            {
                timer -= PrintGap;
                if (printsMade < PrintCount)
                    DrawPrint(printsMade++);
            }
        });
        await Wait(CatWalkSeconds);
        tuoba.TouchEnabled = true;
        node.MoveTo(new Vector2(CatLeaveX, node.Position.Y), CatLeaveSeconds);
        tuoba.Node.SetActive(true);
    }

    /// <summary>Presses print k into the floor's dirt layer, at its marker.</summary>
    private void DrawPrint(int k)
    {
        if (painter == null)
            return;
        var marker = Find("prints").Children[k].XY;
        var at = dirty.XY;
        var s = painter.Surface;
        var texel = new Vector2((marker.X - at.X) * 100 + s.Width / 2f, (marker.Y - at.Y) * 100 + s.Height / 2f);
        painter.DrawTexture(Find("print").Need<SpriteRenderer>().Sprite!, texel, 0, 1);
    }

    // ---- step 3: water

    private void InitStep3()
    {
        step = 3;
        tap.SetActive(true);
        Subscribe(tap.Need<TouchedItem>());
        rope.SetActive(true);
        waterTime = 0;
        waterSpr.Node.SetActive(true);
        waterSpr.Tint = SKColors.White;
        waterSpr.Alpha = 0;
        Run(InitRope);
    }

    private async Task InitRope()
    {
        await EndOfFrame();
        stone.Position = stoneAt;
        ropeFirstStep = rope.Children[0].Need<RigidBody>();
        ropeFirstStep.Kind = BodyKind.Static;
        rope.Children[1].Need<RigidBody>().Mass = HoseWeight;
        // The hose lies loose: it slides past everything without pushing it.
        foreach (var c in rope.GetInChildren<Collider>())
            c.IsTrigger = true;
        // Its loose end wears a brass coupling.
        var end = Find("hoseEnd");
        end.SetParent(rope.Need<Rope>().LastChain);
        end.LocalPosition = Vector3.Zero;
        end.LocalRotation = 0;
        end.SetActive(true);
        FollowNozzle();
    }

    /// <summary>The hose's first link sits at the nozzle and turns with it.</summary>
    private void FollowNozzle()
    {
        if (ropeFirstStep == null)
            return;
        ropeFirstStep.MovePosition(tap.XY);
        ropeFirstStep.Node.Rotation = tap.LocalRotation;
    }

    private void OnWaterTick(float dt)
    {
        waterTime += dt;
        waterSpr.Alpha = Math.Min(1, waterTime / FillSeconds);
        if (waterTime < FillSeconds)
            return;
        GlobalData.OnTick -= OnWaterTick;
        var nozzle = tap.Need<TouchedItem>();
        TouchManager.Instance.Release(nozzle);
        // Grabbed again on its way out, it would pour a second time and start the decorations twice.
        nozzle.TouchEnabled = false;
        tap.MoveTo(new Vector2(GlobalData.halfWorldSize.X + OffScreenMargin, tap.Position.Y), 0.3f).OnUpdate(() =>
        {
            if (ropeFirstStep != null)
                ropeFirstStep.MovePosition(tap.XY);
        });
        waterParticle.SetActive(false);
        var outline = Find("outline").Need<SpriteRenderer>();
        outline.Node.SetActive(true);
        outline.Alpha = 0;
        Stage.Tweens.To(outline.Node.Life, () => outline.Alpha, a => outline.Alpha = a, 1, 0.3f, outline).OnComplete(Guard(() =>
        {
            tap.SetActive(false);
            rope.SetActive(false);
            InitStep4();
        }));
    }

    // ---- step 4: decorations

    private void InitStep4()
    {
        step = 4;
        count = 0;
        var items = Find("items");
        items.SetActive(true);
        total = items.Children.Count;
        var h = GlobalData.halfWorldSize;
        float r = MathF.Sqrt(h.X * h.X + h.Y * h.Y) + OffScreenMargin;
        foreach (var item in items.Children)
        {
            Subscribe(item.Need<TouchedItem>());
            var home = item.Position;
            float length = home.Length();
            var dir = length <= 0.00001f ? Vector3.Zero : home / length;
            item.Position = new Vector3(dir.X * r, dir.Y * r, home.Z);
            item.MoveTo(home, FlyInSeconds);
        }
        checkers.Clear();
        checkers["i1"] = new CheckDot(new Vector3(2.092f, -4.62f, 0), DecorationReach);
        checkers["i2"] = new CheckDot(new Vector3(1.384f, 0.268f, 0), DecorationReach);
        var lilies = new CheckDot([new Vector3(-2.215f, 5.261f, 0), new Vector3(-2.17f, -2.905f, 0)], DecorationReach);
        checkers["i3"] = lilies;
        checkers["i4"] = lilies;
        checkers["i5"] = new CheckDot(new Vector3(-0.148f, 3.844f, 0), DecorationReach);
    }

    private async Task ReleaseDecoration(TouchedItem sender)
    {
        var item = sender.Node;
        if (!checkers.TryGetValue(item.Name, out var checker) || !checker.DoCheck(item))
            return;
        AudioManager.Instance.PlayFx(SettledSound);
        item.ShakeRotation(SettleShakeSeconds, SettleShakeStrength, 10, 90, true);
        TouchManager.Instance.Vibrate();
        count++;
        sender.TouchEnabled = false;
        if (count < total)
            return;
        await Wait(WinDelay);
        DoLevelUp();
    }

    private void CheckAudio(float dt) => sound.Tick();

    /// <summary>Where a decoration may go, and whether every such place is taken.</summary>
    public interface IChecker
    {
        bool DoCheck(Node item);

        bool IsComplete();
    }

    /// <summary>One target point or several, each taken by the first decoration let go within reach of it.</summary>
    public sealed class CheckDot : IChecker
    {
        public readonly Vector3[] dstPositions;
        public readonly float distance;
        public readonly bool[] settled;

        public CheckDot(Vector3 dst, float distance)
            : this([dst], distance) { }

        public CheckDot(Vector3[] dsts, float distance)
        {
            dstPositions = dsts;
            this.distance = distance;
            settled = new bool[dsts.Length];
        }

        public bool DoCheck(Node item)
        {
            var at = item.XY;
            for (int i = 0; i < dstPositions.Length; i++)
            {
                var d = dstPositions[i];
                if (settled[i] || Vector2.Distance(new Vector2(d.X, d.Y), at) >= distance)
                    continue;
                settled[i] = true;
                item.MoveTo(new Vector2(d.X, d.Y), MotionSeconds);
                return true;
            }
            return false;
        }

        public bool IsComplete() => settled.All(s => s);
    }
}
