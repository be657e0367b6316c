using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 39: the broken garden fence, mended in five steps. The rubbish heaped in the gap goes into the bin
/// (a piece lying under others waits until they have been moved); then the two rails, the three boards and the
/// six nails come up on a tray and go onto the fence; last, the brush paints it. Won just after the paint is on.
/// </summary>
public sealed class Level36 : BaseLevel
{
    public const int Rubbish = 11;
    public const string RubbishPrefix = "huayuan6_1_";

    /// <summary>The bin rises into view from this far below, and sinks this far when every piece is in.</summary>
    public const float BinRise = 5, BinSink = 15;
    public const float BinRiseTime = 0.2f, BinSinkTime = 0.3f;

    /// <summary>The bin takes rubbish from this long after the level starts.</summary>
    public const float BinListenDelay = 0.3f;

    public const float HeldScale = 1.1f;
    public const int HeldOrder = 20;
    public const int FenceOrder = 2;
    public const float MotionTime = 0.2f;

    /// <summary>A board is carried standing up.</summary>
    public const float BoardHeldAngle = -90;

    public const float ShakeTime = 0.5f, ShakeStrength = 0.2f;
    public const int ShakeVibrato = 10;

    public const float TrayDelay = 0.3f, TrayRiseTime = 0.3f;

    /// <summary>The tray's things can be taken this long after the rails' step begins.</summary>
    public const float TrayReadyDelay = 0.6f;

    /// <summary>A step ends this long after the release that placed its last part.</summary>
    public const float StepEndDelay = 0.3f;

    public const float NailTurnTime = 1;

    /// <summary>The brush paints this far below the finger: where its bristles are.</summary>
    public const float PaintDrop = 1.5f;
    public const float PAINT_COMPLETE = 0.95f;
    public const float SoundPause = 0.7f, VibratePause = 1;
    public const float VIBRATE_INTERVAL = 0.5f;
    public const float BrushHomeTime = 0.3f, BrushHomeWhenDoneTime = 0.2f;
    public const float BucketAwayDelay = 0.2f, BucketAwayTime = 0.3f, WinDelay = 0.3f;

    public const string TrashSound = "garden/to_trash";
    public const string SetSound = "garden/set_board";
    public const string NailSound = "garden/roll_nail";
    public const string PaintSound = "garden/paint";

    public Step2Checker? currentChecker;
    public int step;
    public int count;
    public int total;
    public Vector3 dustPosition;
    public readonly Dictionary<string, List<Node>> step1Dependencies = new()
    {
        ["huayuan6_1_05"] = [],
        ["huayuan6_1_03"] = [],
    };
    public Paint2Show? painter;
    public Vector3 brushOriginPos;
    public Node? brush;
    public float vibrateInterval;
    public double lastActive;
    public Step2Checker hChecker = null!, vChecker = null!, nChecker = null!;
    public readonly Dictionary<Node, Vector3> originPos = [];

    /// <summary>The paint's loop: it plays while the brush moves and stops once it has been still a while.</summary>
    public readonly ActivityLoop paintLoop = new(PaintSound, SoundPause, stopAtPause: false, PauseClock.Real);

    /// <summary>True from the paint step's start until the paint is on.</summary>
    public bool painting;

    private Vector3 trayHome;

    public int fxId => paintLoop.fxId;

    private static double RealTime => Stage.Clock.RealTime;

    public override void StartGame()
    {
        base.StartGame();
        InitStep1();
        var bin = Find("step1/dustbin");
        var home = bin.Position;
        bin.Position = home - new Vector3(0, BinRise, 0);
        bin.MoveTo(home, BinRiseTime);
        Run(async () =>
        {
            await Wait(BinListenDelay);
            bin.Need<Trigger2D>().TriggerEvent += OnDustbinTrigger;
        });
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnPaintTick;
        paintLoop.Stop();
    }

    private void Listen(Node item)
    {
        var touched = item.Need<TouchedItem>();
        touched.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    private static void SetOrder(Node item, int order) => item.Need<SpriteRenderer>().Order = order;

    // ---- the shared handlers, acting by step

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var item = sender.Node;
        if (step == 1 && Blocked(item))
        {
            item.ShakePosition(ShakeTime, new Vector2(ShakeStrength), ShakeVibrato, 90, fadeOut: true);
            TouchManager.Instance.Vibrate();
            TouchManager.Instance.Release(sender);
            return;
        }
        AudioManager.Instance.PlayPickUp();
        item.ScaleTo(HeldScale, MotionTime);
        TouchManager.Instance.Vibrate();
        SetOrder(item, HeldOrder);
        if (step == 3)
            item.RotateTo(BoardHeldAngle, MotionTime);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var item = sender.Node;
        item.Position = new Vector3(worldPos.X, worldPos.Y, item.Position.Z);
        if (step == 5 && painting && item == brush)
            Paint(worldPos);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var item = sender.Node;
        item.ScaleTo(1, MotionTime);
        switch (step)
        {
            case 1:
                SetOrder(item, RubbishNumber(item));
                break;
            case >= 2 and <= 4:
                SetOrder(item, FenceOrder);
                if (currentChecker!.Check(item))
                {
                    AudioManager.Instance.PlayFx(SetSound);
                    TouchManager.Instance.Vibrate();
                    // The step this placing belongs to ends once, however many placings come within the wait.
                    int placedIn = step;
                    Run(async () =>
                    {
                        await Wait(StepEndDelay);
                        if (step == placedIn && currentChecker.IsCompleted())
                            NextStep();
                    });
                }
                else
                {
                    item.MoveTo(originPos[item], MotionTime);
                    item.RotateTo(0, MotionTime);
                }
                break;
            case 5:
                item.MoveTo(brushOriginPos, painting ? BrushHomeTime : BrushHomeWhenDoneTime);
                break;
        }
    }

    private void NextStep()
    {
        step += 1;
        switch (step)
        {
            case 3:
                InitStep3();
                break;
            case 4:
                InitStep4();
                break;
            case 5:
                InitStep5();
                break;
        }
    }

    // ---- step 1: the rubbish into the bin

    public void InitStep1()
    {
        step = 1;
        total = Rubbish;
        var heap = Find("step1");
        for (int i = 0; i < Rubbish; i++)
        {
            var piece = heap.Children[i];
            Listen(piece);
            SetOrder(piece, i + 1);
            piece.LocalPosition = piece.LocalPosition with { Z = -(i + 1) / 100f };
        }
        step1Dependencies["huayuan6_1_03"].AddRange([heap.Require("huayuan6_1_07"), heap.Require("huayuan6_1_08")]);
        step1Dependencies["huayuan6_1_05"].Add(heap.Require("huayuan6_1_11"));
        var (min, max) = heap.Require("dustbin").Need<Collider>().WorldBounds;
        dustPosition = new Vector3((min + max) / 2, 0);
    }

    public static int RubbishNumber(Node piece) =>
        int.Parse(piece.Name[RubbishPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A piece under others stays put until each of those has been picked up once.</summary>
    private bool Blocked(Node piece)
    {
        foreach (var list in step1Dependencies.Values)
            if (list.Remove(piece))
                break;
        return step1Dependencies.TryGetValue(piece.Name, out var above)
            && above.Any(p => p.Need<TouchedItem>().TouchEnabled);
    }

    public void OnDustbinTrigger(Collider col)
    {
        if (step != 1 || col.Node.Get<TouchedItem>() is not { } touched)
            return;
        var piece = col.Node;
        TouchManager.Instance.Vibrate();
        col.Enabled = false;
        touched.TouchEnabled = false;
        TouchManager.Instance.Release(touched);
        piece.ScaleTo(0.1f, MotionTime);
        AudioManager.Instance.PlayFx(TrashSound);
        piece.MoveTo(dustPosition with { Z = piece.Position.Z }, MotionTime).OnComplete(Guard(() =>
        {
            piece.SetActive(false);
            count += 1;
            if (count != total)
                return;
            var bin = Find("step1/dustbin");
            bin.MoveTo(bin.Position - new Vector3(0, BinSink, 0), BinSinkTime).OnComplete(Guard(() => Run(InitStep2)));
        }));
    }

    // ---- steps 2 to 4: rails, boards and nails from the tray onto the fence

    public async Task InitStep2()
    {
        step = 2;
        originPos.Clear();
        Find("step1").SetActive(false);
        Find("step2").SetActive(true);
        var fence = Find("step2/zhalan");
        hChecker = Checker(fence, "h", 2, 1.0f);
        vChecker = Checker(fence, "v", 3, 0.9f);
        nChecker = Checker(fence, "n", 6, 0.8f);
        var tray = Find("step2/materials");
        trayHome = tray.Position;
        RaiseTray();
        await Wait(TrayReadyDelay);
        foreach (var thing in tray.Children)
        {
            Listen(thing);
            // Its place on the tray at rest: the tray's rise may still be settling at this moment.
            originPos[thing] = thing.Position - tray.Position + trayHome;
        }
        currentChecker = hChecker;
    }

    private static Step2Checker Checker(Node fence, string kind, int count, float maxDistance)
    {
        var checker = new Step2Checker { maxDistance = maxDistance };
        for (int n = 1; n <= count; n++)
            checker.items.Add(new Step2DragConf { outline = fence.Require($"outline/{kind}{n}"), ans = fence.Require($"settled/{kind}{n}") });
        return checker;
    }

    /// <summary>The tray comes up from below the screen with a little overshoot.</summary>
    private void RaiseTray()
    {
        var tray = Find("step2/materials");
        tray.Position = trayHome - new Vector3(0, GlobalData.halfWorldSize.Y, 0);
        tray.MoveTo(trayHome, TrayRiseTime).SetDelay(TrayDelay).SetEase(Ease.OutBack);
    }

    private void ShowOnTray(string kind, int count)
    {
        var tray = Find("step2/materials");
        tray.Position = trayHome - new Vector3(0, GlobalData.halfWorldSize.Y, 0);
        for (int n = 1; n <= count; n++)
            tray.Require($"{kind}{n}").SetActive(true);
        RaiseTray();
    }

    public void InitStep3()
    {
        ShowOnTray("v", 3);
        currentChecker = vChecker;
        vChecker.ShowOutline();
    }

    public void InitStep4()
    {
        ShowOnTray("n", 6);
        currentChecker = nChecker;
        nChecker.ShowOutline();
    }

    // ---- step 5: the paint

    public void InitStep5()
    {
        var coat = Find("step3");
        coat.SetActive(true);
        painter = new Paint2Show(coat.Require("canvas"), Find("Circle").Need<SpriteRenderer>().Sprite!, PAINT_COMPLETE);
        painter.OnComplete += OnPaintComplete;
        var bucket = coat.Require("bucket");
        brush = bucket.Require("brush");
        brushOriginPos = brush.Position;
        var home = bucket.Position;
        bucket.Position = home - new Vector3(0, GlobalData.halfWorldSize.Y, 0);
        bucket.MoveTo(home, TrayRiseTime).SetEase(Ease.OutBack);
        Listen(brush);
        GlobalData.OnTick += OnPaintTick;
        lastActive = 0;
        painting = true;
    }

    private void Paint(Vector3 finger)
    {
        lastActive = RealTime;
        paintLoop.Touch();
        var at = new Vector3(finger.X, finger.Y - PaintDrop, brush!.Position.Z);
        if (!painter!.IsStarted)
            painter.StartPaint(at);
        else
            painter.OnMove(at);
    }

    public void OnPaintTick(float dt)
    {
        paintLoop.Tick();
        if (RealTime - lastActive > VibratePause)
            return;
        vibrateInterval -= dt;
        if (vibrateInterval <= 0)
        {
            TouchManager.Instance.Vibrate();
            vibrateInterval = VIBRATE_INTERVAL;
        }
    }

    public void OnPaintComplete()
    {
        if (!painting)
            return;
        painting = false;
        painter!.SetComplete();
        paintLoop.Stop();
        GlobalData.OnTick -= OnPaintTick;
        Find("step2").SetActive(false);
        // Its lift brings the brush home.
        TouchManager.Instance.Release(brush!.Need<TouchedItem>());
        Run(async () =>
        {
            await Wait(BucketAwayDelay);
            var bucket = Find("step3/bucket");
            bucket.MoveTo(bucket.Position - new Vector3(0, GlobalData.halfWorldSize.Y, 0), BucketAwayTime);
            await Wait(WinDelay);
            DoLevelUp();
        });
    }

    /// <summary>One part of the fence: its outline, and the finished part that shows once it is placed.</summary>
    public sealed class Step2DragConf
    {
        public Node outline = null!;
        public Node ans = null!;
        public bool completed;
    }

    /// <summary>The parts of one kind; any free one near enough takes a dropped thing of that kind.</summary>
    public sealed class Step2Checker
    {
        public readonly List<Step2DragConf> items = [];
        public float maxDistance;

        public void ShowOutline()
        {
            foreach (var part in items)
                part.outline.SetActive(true);
        }

        public bool Check(Node view)
        {
            var part = items.FirstOrDefault(p => !p.completed && Vector2.Distance(p.ans.XY, view.XY) < maxDistance);
            if (part == null)
                return false;
            part.completed = true;
            view.MoveTo(part.ans.XY, MotionTime).OnComplete(() =>
            {
                view.SetActive(false);
                part.ans.SetActive(true);
                part.outline.SetActive(false);
                if (view.Name.StartsWith('n'))
                {
                    AudioManager.Instance.PlayFx(NailSound);
                    part.ans.RotateBy(-360, NailTurnTime);
                }
            });
            return true;
        }

        public bool IsCompleted() => items.All(p => p.completed);
    }
}
