using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 13: the cat has walked mud over the bathroom rug. It is cleaned in five steps, each with its own
/// tool: wet it with the shower, spray it (bubbles spring up where the spray passes), scrub it into foam (the
/// dirt fades as the foam spreads, and the brush pops the bubbles), rinse the foam off with the shower and dry
/// it with the squeegee. One tool is held at a time; the wrong one says so and does no work.
/// </summary>
public sealed class Level24 : BaseLevel
{
    public enum GameStep
    {
        None = 0,
        Wash = 1,
        WashComplete = 2,
        Penwu = 3,
        PenwuComplete = 4,
        Damo = 5,
        DamoComplete = 6,
        Wash2 = 7,
        Wash2Complete = 8,
        Clean = 9,
        CleanComplete = 10,
    }

    /// <summary>Seconds between two buzzes while the brush is held.</summary>
    public const float VIBRATE_INTERVAL = 0.5f;

    /// <summary>The work sound stops once no tool has worked for this long, in seconds.</summary>
    public const float SoundTail = 0.7f;

    /// <summary>Share of each surface that completes its step.</summary>
    public const float SurfaceShare = 0.95f;

    /// <summary>Share of the rug's cells the spray must pass.</summary>
    public const float SprayShare = 0.67f;

    /// <summary>The spray grid's cell, in world units.</summary>
    public static readonly Vector2 SprayCell = new(2, 2);

    /// <summary>The water lands this far along the jet, in world units.</summary>
    public static readonly Vector2 JetReach = new(0, -2);

    /// <summary>The brush scrubs this far below where it is held.</summary>
    public static readonly Vector3 BrushReach = new(0, -1.5f, 0);

    /// <summary>The squeegee is drawn this far above the finger, and dries this far below it.</summary>
    public const float SqueegeeLift = 2.35f, SqueegeeReach = 1.25f;

    /// <summary>The brush pops bubbles within this radius of a point half a unit up and right of its work point.</summary>
    public const float PopRadius = 1.2f;

    public static readonly Vector2 PopShift = new(0.5f, 0.5f);

    /// <summary>Bubbles dropped for each newly sprayed cell, and the seconds between two.</summary>
    public const int BubblesPerCell = 15;

    public const float BubbleGap = 0.1f;

    /// <summary>The work loop of each tool: the shower's, the spray's, the brush's and the squeegee's.</summary>
    public const string WaterSound = "resetroom/4_water";
    public const string SpraySound = "resetroom/4_bubbles";
    public const string ScrubSound = "resetroom/4_damo";
    public const string SqueegeeSound = "resetroom/4_clean";

    public const float HomeSeconds = 0.2f;
    public const int HeldOrder = 25, RestOrder = 20, RopeHeldOrder = 24, RopeRestOrder = 19;

    public static readonly Vector3 StoneAway = new(22, -5, 0);

    public GameStep step;
    public Node tap = null!, stone = null!, rope = null!, carpet = null!, paopaoContainer = null!;
    public Node tool2 = null!, tool3 = null!, tool4 = null!, tapDot = null!, waterParticle = null!, tool3Effect = null!;
    public RigidBody ropeFirstStep = null!;
    public Node? dragedItem;
    public int fingerIdx;
    public Paint2Show? paintWater, paintFoam;
    public PaintAndErase? erase, erasePaomo;
    public CheckBlocks? check2;
    public ParticleSystem tool2Particles = null!;
    public Sprite circle = null!;
    public SpriteRenderer carpetSpr = null!, dirtySpr = null!;
    public ToolHint toolHint = null!;
    public Node paopao1Tpl = null!, paopao2Tpl = null!;
    public readonly Dictionary<Node, Vector3> originPos = [];
    public bool isToolCorrect;
    public float vibrateTime;
    public SortingGroup ropeSg = null!;

    /// <summary>The one work loop of every step: its id changes with the step, its handle stays.</summary>
    public readonly ActivityLoop sound = new(WaterSound, SoundTail);

    public int fxId => sound.fxId;

    private Node jetStream = null!, tool3Head = null!;
    private Node hoseEnd = null!;
    private Vector2 jetStreamHome, tool3HeadHome;
    private Vector2 jetStreamScale;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        tap = Find("tap");
        stone = Find("stone");
        tapDot = Find("tap/dot");
        rope = Find("tap/dot/rope");
        carpet = Find("carpet");
        paopaoContainer = Find("carpet/paopaos");
        tool2 = Find("tool2");
        tool3 = Find("tool3");
        tool4 = Find("tool4");
        tool2Particles = tool2[0].Need<ParticleSystem>();
        tool3Head = tool3[0];
        tool3HeadHome = tool3Head.LocalXY;
        tool3Effect = Find("tool3/child/effect");
        circle = Find("Circle").Need<SpriteRenderer>().Sprite!;
        hoseEnd = Find("hoseEnd");
        carpetSpr = Find("carpet/carpet").Need<SpriteRenderer>();
        dirtySpr = Find("carpet/dirty").Need<SpriteRenderer>();
        toolHint = Find("qipao").Need<ToolHint>();
        paopao1Tpl = Find("paopao1");
        paopao2Tpl = Find("paopao2");
        waterParticle = Find("tap/particles");
        jetStream = Find("tap/particles/shuiguan_2");
        jetStreamHome = jetStream.LocalXY;
        jetStreamScale = jetStream.LocalScale;
        ropeSg = rope.Need<SortingGroup>();
        foreach (var tool in new[] { tap, tool2, tool3, tool4 })
            originPos[tool] = tool.LocalPosition;
        BuildHose();
        GlobalData.OnTick += CheckAudio;
    }

    public Vector3 tapOriginPos => originPos[tap];
    public Vector3 tool2OriginPos => originPos[tool2];
    public Vector3 tool3OriginPos => originPos[tool3];
    public Vector3 tool4OriginPos => originPos[tool4];

    /// <summary>
    /// The hose: eight links hanging from the shower's grip, drawn as a green tube. It is lifted out from under
    /// the shower so that it trails behind when the shower is carried, rather than being carried stiffly.
    /// </summary>
    private void BuildHose()
    {
        rope.SetParent(rootView, keepWorld: true);
        var line = rope.Add<LineRenderer>();
        line.Fill = new SkiaSharp.SKColor(0x6F, 0xA5, 0x6B);
        line.FillWidth = 0.17f;
        rope.Add(new Rope { link = rope.Require("link"), numberOfLinks = 8, linkDistance = 0.7f, linkRadius = 0.08f, lineWidth = 0.3f });
    }

    public override void StartGame()
    {
        base.StartGame();
        step = GameStep.None;
        ListenToFingers(OnTouchDown, OnTouchMove, OnTouchUp);
        Run(async () =>
        {
            await EndOfFrame();
            // The hose's links are made when its rope starts, which may be a frame after the level does.
            await WaitUntil(() => rope.Need<Rope>().LastChain != null);
            InitRope();
            paintWater = new Paint2Show(Find("carpet/water"), circle, SurfaceShare);
            KeepAlpha(paintWater);
            paintWater.OnProgress = p => Stage.Log.Info("progress " + p);
            paintWater.OnComplete = OnPaintWaterComplete;
            step = GameStep.Wash;
        });
    }

    private void InitRope()
    {
        stone.Position = StoneAway;
        ropeFirstStep = rope[0].Need<RigidBody>();
        ropeFirstStep.Kind = BodyKind.Static;
        rope[1].Need<RigidBody>().Mass = 10;
        // The hose hangs free: it brushes past the tools without pushing them.
        foreach (var c in rope.GetInChildren<Collider>())
            c.IsTrigger = true;
        // Its loose end wears a brass coupling.
        hoseEnd.SetParent(rope.Need<Rope>().LastChain);
        hoseEnd.LocalPosition = Vector3.Zero;
        hoseEnd.LocalRotation = 0;
        hoseEnd.SetActive(true);
    }

    /// <summary>A surface drawn with its sprite's see-through look (the wet film, the foam).</summary>
    private static void KeepAlpha(PaintStroke s) => s.Surface.Alpha = s.Surface.Node.Parent!.Need<SpriteRenderer>().Alpha;

    // ---- the held tool

    /// <summary>The tool of the current step; none between steps.</summary>
    private Node? StepTool => step switch
    {
        GameStep.Wash or GameStep.Wash2 => tap,
        GameStep.Penwu => tool2,
        GameStep.Damo => tool3,
        GameStep.Clean => tool4,
        _ => null,
    };

    private void OnTouchDown(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen))
            return;
        var target = TouchManager.Instance.FindTarget(f.Screen, out _);
        TouchManager.Instance.Vibrate();
        isToolCorrect = false;
        if (target == null)
            return;
        AudioManager.Instance.PlayPickUp();
        // One tool at a time: whatever was held goes home with its water, spray or shaking stopped.
        if (dragedItem is { } held)
            Release(held);
        if (target != tap && target != tool2 && target != tool3 && target != tool4)
            return;
        dragedItem = target;
        fingerIdx = f.Index;
        target.KillTweens();
        if (target == tap)
        {
            waterParticle.SetActive(true);
            waterParticle.Require("splash").Need<ParticleSystem>().Play();
            ShakeScale(jetStream, 0.3f, 0.3f, 10).SetLoops(-1, LoopType.Yoyo);
            jetStream.ShakePosition(0.5f, new Vector2(0.1f, 0.05f), 10, 90, true).SetLoops(-1, LoopType.Yoyo);
            tap.LocalRotation = 180;
            PinHose();
            ropeSg.Order = RopeHeldOrder;
        }
        else if (target == tool2)
            tool2Particles.Play();
        else if (target == tool3)
        {
            tool3Effect.SetActive(true);
            tool3Head.ShakePosition(0.1f, new Vector2(0.2f), 10, 90, true).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            vibrateTime = 0;
            GlobalData.OnTick -= CheckVibrate;
            GlobalData.OnTick += CheckVibrate;
        }
        target.Need<SortingGroup>().Order = HeldOrder;
        if (StepTool is not { } right)
            return;
        if (target != right)
            toolHint.ShowWrong();
        else
            isToolCorrect = true;
    }

    private void OnTouchMove(Finger f)
    {
        if (dragedItem is not { } held || f.Index != fingerIdx || Stage.Ui.IsOver(f.Screen))
            return;
        var world = WorldOf(f);
        held.XY = held == tool4 ? new Vector2(world.X, world.Y + SqueegeeLift) : new Vector2(world.X, world.Y);
        if (held == tap)
            PinHose();
        if (!isToolCorrect)
            return;
        sound.SoundId = step switch
        {
            GameStep.Penwu => SpraySound,
            GameStep.Damo => ScrubSound,
            GameStep.Clean => SqueegeeSound,
            _ => WaterSound,
        };
        sound.Touch();
        switch (step)
        {
            case GameStep.Wash or GameStep.Wash2:
                AimHose();
                var point = new Vector3(waterParticle.ToWorld(JetReach), 0);
                if (step == GameStep.Wash && paintWater != null)
                    Stroke(paintWater, point);
                else if (step == GameStep.Wash2 && erasePaomo != null)
                    Stroke(erasePaomo, point);
                break;
            case GameStep.Penwu:
                if (check2 != null && check2.Check(tool2Particles.Node.XY, out var cell))
                    Run(() => CreateStep2Dot(new Vector3(cell, 0)));
                break;
            case GameStep.Damo:
                var scrub = tool3.Position + BrushReach;
                if (paintFoam != null)
                    Stroke(paintFoam, scrub);
                CheckPaoPao(scrub);
                break;
            case GameStep.Clean:
                // Until the drying surface is ready (the shower's last 0.2 s home) the squeegee does nothing.
                if (erase != null)
                    Stroke(erase, world - new Vector3(0, SqueegeeReach, 0));
                break;
        }
    }

    private void OnTouchUp(Finger f)
    {
        if (dragedItem is not { } held || f.Index != fingerIdx)
            return;
        Release(held);
    }

    /// <summary>Lets a tool go: it settles home and its effects stop; the stroke ends, except the drying one.</summary>
    private void Release(Node tool)
    {
        AudioManager.Instance.PlaySettleDown();
        tool.Need<SortingGroup>().Order = RestOrder;
        if (tool == tap)
        {
            StopJet();
            SendTapHome(null);
        }
        else if (tool == tool2)
        {
            tool2Particles.Stop();
            tool2.MoveTo(tool2OriginPos, HomeSeconds);
        }
        else if (tool == tool3)
        {
            StopScrubbing();
            tool3.MoveTo(tool3OriginPos, HomeSeconds);
        }
        else
            tool4.MoveTo(tool4OriginPos, HomeSeconds);
        dragedItem = null;
        // A stroke left open would join the next touch to this one with a streak across the rug.
        if (step is GameStep.Wash or GameStep.Wash2)
        {
            paintWater?.StopPaint();
            erasePaomo?.StopPaint();
        }
        else if (step == GameStep.Damo)
            paintFoam?.StopPaint();
    }

    private static void Stroke(PaintStroke s, Vector3 at)
    {
        if (!s.IsStarted)
            s.StartPaint(at);
        else
            s.OnMove(at);
    }

    // ---- the shower and its hose

    /// <summary>The shower's face turns to the rug wherever it is carried.</summary>
    private void AimHose()
    {
        var dir = carpet.XY - tap.XY;
        if (dir.Length() < 0.00001f)
            dir = Vector2.Zero;
        tap.LocalRotation = Angles.Signed(new Vector2(0, 1), dir);
        PinHose();
    }

    /// <summary>The hose's first link sits at the grip and points the way the shower does.</summary>
    private void PinHose()
    {
        if (ropeFirstStep == null)
            return;
        var first = ropeFirstStep.Node;
        first.XY = tapDot.XY;
        first.Rotation = tap.LocalRotation;
    }

    private void StopJet()
    {
        waterParticle.SetActive(false);
        waterParticle.Require("splash").Need<ParticleSystem>().Stop();
        jetStream.KillTweens();
        jetStream.LocalXY = jetStreamHome;
        jetStream.LocalScale = jetStreamScale;
    }

    private void StopScrubbing()
    {
        tool3Effect.SetActive(false);
        tool3Effect.KillTweens();
        tool3Head.KillTweens();
        tool3Head.LocalXY = tool3HeadHome;
        GlobalData.OnTick -= CheckVibrate;
    }

    /// <summary>The shower returns to its holder, upright, the hose following its grip; then the next step.</summary>
    private void SendTapHome(Action? then)
    {
        tap.Need<SortingGroup>().Order = RestOrder;
        ropeSg.Order = RopeRestOrder;
        tap.MoveTo(tapOriginPos, HomeSeconds).OnUpdate(PinHose);
        var turn = tap.RotateTo(0, HomeSeconds).OnUpdate(PinHose);
        if (then != null)
            turn.OnComplete(Guard(then));
    }

    /// <summary>A shake of the scale, vibrato swings a second, fading out.</summary>
    private Tween ShakeScale(Node node, float duration, float strength, int vibrato)
    {
        var home = node.LocalScale;
        float phase = (float)(Stage.Random.NextDouble() * MathF.Tau);
        float turns = MathF.Max(1, vibrato * duration);
        return Stage.Tweens.To(node.Life, () => 0, t =>
            node.LocalScale = home * (1 + strength * MathF.Sin(phase + t * turns * MathF.Tau) * (1 - t)), 1, duration, node)
            .SetEase(Ease.Linear);
    }

    // ---- bubbles

    private async Task CreateStep2Dot(Vector3 worldPos)
    {
        for (int i = 0; i < BubblesPerCell; i++)
        {
            var r = Stage.Random;
            var at = new Vector3(worldPos.X + (float)(r.NextDouble() * 2 - 1), worldPos.Y + (float)(r.NextDouble() * 2 - 1), paopaoContainer.Position.Z);
            float s = 0.3f + (float)r.NextDouble() * 0.9f;
            var bubble = CopyBubble(paopao1Tpl);
            bubble.Position = at;
            bubble.LocalScale = Vector2.Zero;
            float breath = 0.2f + (float)r.NextDouble() * 0.2f;
            bubble.ScaleTo(s, 0.2f).OnComplete(Guard(() =>
            {
                if (!bubble.IsDestroyed)
                    bubble.ScaleTo(s * 1.05f, breath).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            }));
            await Wait(BubbleGap);
        }
    }

    /// <summary>A bubble like the template: its picture and its collider, on the template's layer.</summary>
    private Node CopyBubble(Node template)
    {
        var node = new Node(template.Name, paopaoContainer);
        var from = template.Need<SpriteRenderer>();
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = from.Sprite;
        sr.Layer = from.Layer;
        sr.Order = from.Order;
        var col = template.Need<CircleCollider>();
        node.Add(new CircleCollider { Radius = col.Radius, Layer = col.Layer });
        return node;
    }

    private void CheckPaoPao(Vector3 worldPos)
    {
        var from = new Vector2(worldPos.X, worldPos.Y) + PopShift;
        int mask = Stage.Physics.Mask("Layer1", "Layer2");
        // Each bubble hit is switched off at once, so the next cast finds the next one.
        while (Stage.Physics.CircleCast(from, PopRadius, new Vector2(0, -1), 0.01f, mask) is { } hit)
        {
            hit.Collider.Enabled = false;
            var bubble = hit.Collider.Node;
            bubble.KillTweens();
            bubble.LocalMoveTo(new Vector2(bubble.LocalXY.X, -1), 0.2f);
            var sr = bubble.Need<SpriteRenderer>();
            Stage.Tweens.To(bubble.Life, () => sr.Alpha, a => sr.Alpha = a, 0, 0.2f, sr)
                .OnComplete(() => bubble.Destroy());
        }
    }

    // ---- the steps

    private void OnPaintWaterComplete()
    {
        if (step != GameStep.Wash || paintWater == null)
            return;
        toolHint.ShowRight();
        step = GameStep.WashComplete;
        paintWater.OnComplete = null;
        paintWater.SetComplete();
        StopJet();
        dragedItem = null;
        SendTapHome(InitPenWu);
    }

    private void InitPenWu()
    {
        step = GameStep.Penwu;
        var b = carpetSpr.Node.WorldMatrix;
        var bounds = carpetSpr.LocalBounds!.Value;
        var min = Vector2.Transform(bounds.Min, b);
        var max = Vector2.Transform(bounds.Max, b);
        check2 = new CheckBlocks((min, max - min), SprayCell, SprayShare) { OnComplete = OnPenWuComplete };
    }

    private void OnPenWuComplete()
    {
        if (step != GameStep.Penwu)
            return;
        dragedItem = null;
        tool2Particles.Stop();
        tool2.Need<SortingGroup>().Order = RestOrder;
        tool2.MoveTo(tool2OriginPos, HomeSeconds);
        toolHint.ShowRight();
        InitDaMo();
    }

    private void InitDaMo()
    {
        step = GameStep.Damo;
        carpetSpr.Node.SetActive(true);
        carpetSpr.Alpha = 0;
        var foam = Find("carpet/pp");
        foam.SetActive(true);
        paintFoam = new Paint2Show(foam, circle, SurfaceShare);
        KeepAlpha(paintFoam);
        paintFoam.OnProgress = OnDaMoProgress;
        paintFoam.OnComplete = OnDaMoComplete;
    }

    private void OnDaMoProgress(float percent)
    {
        dirtySpr.Alpha = 1 - percent;
        carpetSpr.Alpha = percent;
    }

    private void OnDaMoComplete()
    {
        if (step != GameStep.Damo || paintFoam == null)
            return;
        isToolCorrect = false;
        dirtySpr.Node.SetActive(false);
        dragedItem = null;
        carpetSpr.Alpha = 1;
        tool3.Need<SortingGroup>().Order = RestOrder;
        tool3.MoveTo(tool3OriginPos, HomeSeconds);
        StopScrubbing();
        paintFoam.OnProgress = null;
        paintFoam.OnComplete = null;
        paintFoam.SetComplete();
        paintFoam = null;
        step = GameStep.Wash2;
        erasePaomo = new PaintAndErase(Find("carpet/pp"), circle, SurfaceShare) { OnComplete = OnErasePaoMoComplete };
        KeepAlpha(erasePaomo);
        // The bubbles fade and go: once unseen they would still catch fingers.
        foreach (var bubble in paopaoContainer.Children.ToList())
        {
            var sr = bubble.Need<SpriteRenderer>();
            bubble.KillTweens();
            Stage.Tweens.To(bubble.Life, () => sr.Alpha, a => sr.Alpha = a, 0, 0.2f, sr).OnComplete(() => bubble.Destroy());
        }
    }

    private void OnErasePaoMoComplete()
    {
        if (step != GameStep.Wash2 || erasePaomo == null)
            return;
        isToolCorrect = false;
        erasePaomo.OnComplete = null;
        erasePaomo.SetComplete();
        erasePaomo = null;
        Find("carpet/pp").SetActive(false);
        step = GameStep.Clean;
        StopJet();
        dragedItem = null;
        SendTapHome(InitDry);
    }

    private void InitDry()
    {
        step = GameStep.Clean;
        erase = new PaintAndErase(Find("carpet/water"), circle, SurfaceShare) { OnComplete = OnCleanComplete };
        KeepAlpha(erase);
    }

    private void OnCleanComplete()
    {
        if (step != GameStep.Clean || erase == null)
            return;
        toolHint.ShowRight();
        erase.OnComplete = null;
        erase.SetComplete();
        Find("carpet/water").SetActive(false);
        step = GameStep.CleanComplete;
        dragedItem = null;
        tool4.Need<SortingGroup>().Order = RestOrder;
        tool4.MoveTo(tool4OriginPos, HomeSeconds).OnComplete(Guard(DoLevelUp));
    }

    // ---- ticks

    private void CheckAudio(float dt) => sound.Tick();

    private void CheckVibrate(float dt)
    {
        vibrateTime += dt;
        if (vibrateTime >= VIBRATE_INTERVAL)
        {
            vibrateTime -= VIBRATE_INTERVAL;
            TouchManager.Instance.Vibrate();
        }
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= CheckAudio;
        GlobalData.OnTick -= CheckVibrate;
        sound.Stop();
    }
}
