using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 30: the bathroom mirror is all smears and fingerprints, and a cloth lies on the basin. Wipe the glass
/// with it. Meanwhile the cat's paw keeps peeking in from one side or the other; once the cloth has been taken
/// up, its next visit slaps the glass and leaves a big paw print, which has to be wiped too: the mirror only
/// counts as clean once that print is on it. When it shines, stars sparkle, the cat drops in and the level is
/// won.
/// </summary>
public sealed class Level21 : BaseLevel
{
    /// <summary>Share of the smears that must be wiped off.</summary>
    public const float CleanShare = 0.95f;

    /// <summary>The cloth wipes this far above the finger, so the finger never hides what it cleans.</summary>
    public static readonly Vector3 WipeOffset = new(0, 1.55f, 0);

    public const float FirstPeekDelay = 2;
    public const float PeekDelay = 1;
    public const float PawInTime = 0.3f;
    public const float PawLeaveTime = 1;
    public const float PawAwayMargin = 5;
    public const float NextPeekDelay = 1.5f;
    public const float SlapX = 5.5f, SlapTime = 0.1f;
    public const float GoneX = 12, GoneTime = 0.2f;
    public const float PawStartX = 15, PawStopX = 8;
    public const float PawLowY = -3, PawHighY = 2;

    /// <summary>The wipe loop stops once the cloth has been still for this long, in seconds.</summary>
    public const float SoundTail = 0.3f;

    public const float HeldScale = 1.08f, ToolHeldScale = 1.05f, MotionTime = 0.2f;
    public const int HeldOrder = 30;

    public const float CatDropFrom = 7, CatDropTime = 0.5f, CatDropDelay = 1, CatShowDelay = 0.4f, WinDelay = 2;

    public const string WipeSound = "addon/21-clean";
    public const string CatSound = "resetroom/1_cat_show";
    public const string PeekClip = "shitan", SlapClip = "pai2", StampEvent = "zhua", PadBone = "4maozhua3";

    public Node zhuaTf = null!;
    public Rig zhuaAnim = null!;
    public PaintAndErase? paintAndErase;
    public Vector2 dirtyInfo;
    public readonly Dictionary<TouchedItem, ToolItem> tools = [];
    public int step;
    public TouchedItem? currentItem;
    public ToolItem? currentTool;
    public ToolHint hintAnim = null!;
    public Sprite circle = null!;
    public Node mirror = null!;
    public Bone zhuaBone = null!;
    public Sprite printTex = null!;
    public bool needShowTrick;
    public Vector3 paintOffset;
    public double lastActive;
    public int fxId;
    public bool isRightTool;
    public int printIdx;

    private Node cat = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        hintAnim = Find("qipao").Need<ToolHint>();
        zhuaTf = Find("maozhua");
        zhuaAnim = zhuaTf.Need<Rig>();
        zhuaTf.SetActive(false);
        printTex = Find("print").Need<SpriteRenderer>().Sprite!;
        circle = Find("Circle").Need<SpriteRenderer>().Sprite!;
        mirror = Find("mirror");
        cat = Find("cat");
        var cloth = Find(string.Format("t{0}", 1));
        var tool = new ToolItem(cloth, 0);
        var item = tool.child.Need<TouchedItem>();
        tools[item] = tool;
        item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    public override void StartGame()
    {
        base.StartGame();
        Run(Begin);
    }

    private async Task Begin()
    {
        step = 1;
        var prints = mirror.Require("prints");
        var spr = prints.Need<SpriteRenderer>();
        var (lo, hi) = spr.LocalBounds!.Value;
        var m = prints.WorldMatrix;
        var a = Vector2.Transform(lo, m);
        var b = Vector2.Transform(hi, m);
        dirtyInfo = Vector2.Min(a, b);
        paintAndErase = new PaintAndErase(prints, circle, CleanShare) { OnComplete = OnEraseComplete };
        // The smears are a film on the glass: drawn see-through, though each of them counts whole.
        paintAndErase.Surface.Alpha = spr.Alpha;
        paintOffset = WipeOffset;
        printIdx = 0;
        needShowTrick = false;
        zhuaBone = zhuaAnim.RequireBone(PadBone);
        GlobalData.OnTick += CheckAudio;
        await Wait(FirstPeekDelay);
        await ShowShiTan();
    }

    // ---- the paw

    private async Task ShowShiTan()
    {
        await Wait(PeekDelay);
        zhuaTf.SetActive(true);
        var r = Stage.Random;
        bool fromLeft = r.NextDouble() * 100 < 50;
        zhuaTf.LocalScale = new Vector2(fromLeft ? 1 : -1, 1);
        float startX = fromLeft ? -PawStartX : PawStartX, stopX = fromLeft ? -PawStopX : PawStopX;
        float y = PawLowY + (float)r.NextDouble() * (PawHighY - PawLowY);
        zhuaTf.Position = new Vector3(startX, y, zhuaTf.Position.Z);
        zhuaAnim.SetEmpty(0, 0);
        PawX(stopX, PawInTime);
        await Wait(PawInTime + 0.2 + r.NextDouble() * 0.2);
        var peek = zhuaAnim.SetClip(0, PeekClip, false);
        peek.Complete += OnPeekEnded;
    }

    private void OnPeekEnded(TrackEntry entry)
    {
        entry.Complete -= OnPeekEnded;
        if (needShowTrick)
            OnTryComplete();
        else
            OnShiTanComplete();
    }

    private void OnShiTanComplete()
    {
        if (deled)
            return;
        float half = GlobalData.halfWorldSize.X;
        PawX(zhuaTf.LocalScale.X < 0 ? half + PawAwayMargin : -PawAwayMargin - half, PawLeaveTime);
        Run(async () =>
        {
            await Wait(NextPeekDelay);
            await ShowShiTan();
        });
    }

    private void OnTryComplete()
    {
        needShowTrick = false;
        if (deled)
            return;
        PawX(zhuaTf.Position.X < 0 ? -SlapX : SlapX, SlapTime);
        Run(async () =>
        {
            await Wait(SlapTime);
            var slap = zhuaAnim.SetClip(0, SlapClip, false);
            slap.Event += OnTrackEvent;
            slap.Complete += OnPaiComplete;
        });
    }

    /// <summary>At the slap's "zhua" the pad presses a print back into the smears where the bone is.</summary>
    private void OnTrackEvent(TrackEntry entry, RigEvent e)
    {
        if (deled || e.Name != StampEvent || paintAndErase == null)
            return;
        var bone = zhuaBone.SkeletonPosition;
        var paw = zhuaTf.Position;
        float scaleX = zhuaTf.LocalScale.X;
        float worldX = paw.X + bone.X * scaleX, worldY = bone.Y + paw.Y;
        var texel = new Vector2((worldX - dirtyInfo.X) * 100, (worldY - dirtyInfo.Y) * 100);
        paintAndErase.DrawTexture(printTex, texel, 0, scaleX);
    }

    private void OnPaiComplete(TrackEntry entry)
    {
        entry.Event -= OnTrackEvent;
        entry.Complete -= OnPaiComplete;
        needShowTrick = false;
        printIdx++;
        if (deled)
            return;
        PawX(zhuaTf.Position.X < 0 ? -GoneX : GoneX, GoneTime);
    }

    private Tween PawX(float x, float seconds) =>
        Stage.Tweens.To(Life, () => zhuaTf.Position.X, v => zhuaTf.Position = zhuaTf.Position with { X = v }, x, seconds, zhuaTf);

    // ---- the cloth

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var tool = tools[sender];
        if (tool.id != step)
        {
            hintAnim.ShowWrong();
            isRightTool = false;
        }
        else
            isRightTool = true;
        TouchManager.Instance.Vibrate();
        sender.Node.ScaleTo(HeldScale, MotionTime);
        currentItem = sender;
        currentTool = tool;
        tool.OnTouchDown();
        if (isRightTool && step == 1 && !needShowTrick && printIdx == 0)
            needShowTrick = true;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (sender != currentItem || currentTool == null)
            return;
        var view = currentTool.view;
        view.Position = new Vector3(worldPos.X, worldPos.Y, view.Position.Z);
        if (!isRightTool)
            return;
        lastActive = Stage.Clock.SinceSceneLoad;
        if (paintAndErase == null)
            return;
        if (fxId == 0)
            fxId = AudioManager.Instance.PlayFx(WipeSound, -1);
        var at = worldPos + paintOffset;
        if (!paintAndErase.IsStarted)
            paintAndErase.StartPaint(at);
        else
            paintAndErase.OnMove(at);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (sender != currentItem || currentTool == null)
            return;
        sender.Node.ScaleTo(1, MotionTime);
        currentTool.OnTouchUp();
        if (isRightTool && step == 1)
            paintAndErase?.StopPaint();
    }

    /// <summary>Raised by the smears each time their wiped share reaches the mark.</summary>
    private void OnEraseComplete()
    {
        // The mirror is not clean until the paw has left its print and the slap is over.
        if (step == 1 && (needShowTrick || printIdx == 0))
            return;
        if (paintAndErase == null)
            return;
        paintAndErase.SetComplete();
        paintAndErase.OnComplete = null;
        paintAndErase.OnProgress = null;
        paintAndErase = null;
        // A finger still on the cloth lets go of it, and the cloth goes home, once.
        var (item, tool) = (currentItem, currentTool);
        currentItem = null;
        currentTool = null;
        if (item != null)
        {
            TouchManager.Instance.Release(item);
            item.Node.ScaleTo(1, MotionTime);
        }
        tool?.OnTouchUp();
        isRightTool = false;
        step = 2;
        mirror.Require("stars").SetActive(true);
        var sparkle = mirror.Require("complete");
        sparkle.SetActive(true);
        sparkle.Need<ParticleSystem>().Play();
        Run(CatDropsIn);
    }

    private async Task CatDropsIn()
    {
        await Wait(CatDropDelay);
        float top = GlobalData.halfWorldSize.Y;
        var p = cat.Position;
        cat.Position = new Vector3(p.X, top + CatDropFrom, p.Z);
        cat.SetActive(true);
        cat.MoveTo(new Vector3(p.X, CatLandingY(top), p.Z), CatDropTime);
        await Wait(CatShowDelay);
        AudioManager.Instance.PlayFx(CatSound);
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>
    /// Where the cat lands: 6.6 below the top of the screen, which on a 16:9 phone is the top of the mirror's
    /// frame. On a taller screen that point lies higher up the bare wall, so the cat comes down to the frame
    /// ("perch", set in the scene) instead of stopping in the air above it.
    /// </summary>
    public float CatLandingY(float top) => MathF.Min(top - 6.6f, Find("perch").Position.Y);

    // ---- the wipe loop

    private void CheckAudio(float dt)
    {
        if (fxId > 0 && Stage.Clock.SinceSceneLoad - lastActive > SoundTail)
        {
            AudioManager.Instance.Stop(fxId, false);
            fxId = 0;
        }
    }

    public override void DoClean()
    {
        base.DoClean();
        paintAndErase?.Clear();
        GlobalData.OnTick -= CheckAudio;
        if (fxId != 0)
            AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
    }

    /// <summary>A tool and how it is held: the cloth is the only one.</summary>
    public sealed class ToolItem
    {
        public readonly Node view;
        public readonly Node child;
        public readonly Vector3 originRotation;
        public readonly Vector3 originPos;
        public readonly int id;
        public Tween? tween;
        public readonly SortingGroup sg;
        public readonly int sortingOrder;
        public readonly Vector3 touchRotation;

        public ToolItem(Node view, float touchAngle)
        {
            this.view = view;
            child = view.Children[0];
            originRotation = new Vector3(0, 0, Angles.Normalize(child.LocalRotation));
            originPos = view.Position;
            id = int.Parse(view.Name[1..], System.Globalization.CultureInfo.InvariantCulture);
            sg = view.Need<SortingGroup>();
            sortingOrder = sg.Order;
            touchRotation = new Vector3(0, 0, touchAngle);
        }

        public void OnTouchDown()
        {
            tween?.Kill();
            tween = child.RotateTo(touchRotation.Z, MotionTime);
            view.KillTweens();
            view.ScaleTo(ToolHeldScale, MotionTime);
            sg.Order = HeldOrder;
            AudioManager.Instance.PlayPickUp();
        }

        public void OnTouchUp()
        {
            AudioManager.Instance.PlaySettleDown();
            tween?.Kill();
            tween = child.RotateTo(originRotation.Z, MotionTime);
            view.KillTweens();
            view.ScaleTo(1, MotionTime);
            view.MoveTo(originPos, MotionTime);
            sg.Order = sortingOrder;
        }
    }
}
