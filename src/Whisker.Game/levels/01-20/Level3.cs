using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 15: the cat is asleep on the freshly made bed, which is covered in its hair. The player lifts it by
/// the scruff onto the floor, where it strolls off; then a brush comes up and the two layers of hair are brushed away.
/// </summary>
public sealed class Level3 : BaseLevel
{
    /// <summary>A touch on the cat held longer than this, in seconds, turns into carrying it.</summary>
    public const float HoldToDrag = 1;

    /// <summary>A finger that has moved further than this from where it went down, in world units, carries the cat.</summary>
    public const float MoveToDrag = 1;

    /// <summary>A cat let go below this world y is on the floor; at it or above, still on the bed.</summary>
    public const float FloorLine = -4.1f;

    public static readonly Vector3 CatHome = new(0.15f, 1.6f, 0);
    public static readonly Vector3 ArrowAtCat = new(0.59f, 4.41f, 0);
    public static readonly Vector3 ArrowAtFloor = new(-0.43f, -4.35f, 0);

    /// <summary>The arrow's tip bobs up to this local y and back.</summary>
    public const float ArrowBob = 0.68f;

    public const float WalkScale = 0.77f;

    /// <summary>The walking cat goes this far past the edge of the screen, in world units.</summary>
    public const float WalkPastEdge = 5;

    public const float WalkSeconds = 6;

    /// <summary>The brush comes up this long, in seconds, after the cat has started walking off.</summary>
    public const float BrushAfterWalk = 4;

    /// <summary>The brush's bristles lie this far above the finger that holds its handle.</summary>
    public static readonly Vector3 BristleOffset = new(0, 0.8f, 0);

    public const float CleanShare = 0.95f;

    /// <summary>The brushing sound stops when the brush has been still for longer than this, in seconds.</summary>
    public const float BrushSoundTail = 0.7f;

    public const string TouchCatSound = "addon/3-touch-cat";
    public const string PickupCatSound = "addon/3-pickup-cat";
    public const string WalkAwaySound = "addon/3-walkaway";
    public const string BrushShowSound = "addon/3-brush-show";
    public const string BrushSound = "addon/3-brush";

    public Rig cat = null!;
    public Node arrow = null!;
    public SpriteRenderer fur = null!, fur2 = null!;
    public SpriteRenderer circle = null!;
    public float catTouchStamp;
    public Vector3 catTouchPos;
    public bool? isDragCat;
    public int step;
    public TouchedItem brush = null!;
    public PaintAndErase? eraseFur, eraseFur2;
    public Vector3 brushPos;
    public int catTouchFxId, catPickupFxId;

    /// <summary>The brushing loop, held while the brush moves.</summary>
    public readonly ActivityLoop brushSound = new(BrushSound, BrushSoundTail);

    public int fxId => brushSound.fxId;

    private float Now => Stage.Clock.SinceSceneLoad;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        cat = Find("cat").Need<Rig>();
        arrow = Find("arrow");
        fur = Find("fur").Need<SpriteRenderer>();
        fur2 = Find("fur2").Need<SpriteRenderer>();
        brush = Find("brush").Need<TouchedItem>();
        circle = Find("Circle").Need<SpriteRenderer>();
        var tip = arrow.Children[0];
        Stage.Tweens.To(Life, () => tip.LocalPosition.Y, y => tip.LocalPosition = tip.LocalPosition with { Y = y }, ArrowBob, 0.3f, tip)
            .SetLoops(-1, LoopType.Yoyo);
        var catTouch = cat.Node.Need<TouchedItem>();
        catTouch.Listen(OnCatDown, OnCatMove, OnCatUp);
    }

    private void OnCatDown(TouchedItem sender, Vector3 worldPos)
    {
        isDragCat = null;
        catTouchPos = worldPos;
        catTouchStamp = Now;
        TouchManager.Instance.Vibrate();
        if (step == 0)
            arrow.Position = ArrowAtFloor;
    }

    private void OnCatMove(TouchedItem sender, Vector3 worldPos)
    {
        if (step != 0)
            return;
        if (isDragCat != true)
        {
            var moved = new Vector2(worldPos.X - catTouchPos.X, worldPos.Y - catTouchPos.Y).Length();
            if (Now - catTouchStamp <= HoldToDrag && moved <= MoveToDrag)
                return;
            isDragCat = true;
            StopSound(ref catTouchFxId);
            catPickupFxId = AudioManager.Instance.PlayFx(PickupCatSound);
            cat.SetClip(0, "tuo", true);
        }
        cat.Node.Position = cat.Node.Position with { X = worldPos.X, Y = worldPos.Y };
    }

    private void OnCatUp(TouchedItem sender, Vector3 worldPos) => Run(CatReleased);

    private async Task CatReleased()
    {
        TouchManager.Instance.Vibrate();
        if (isDragCat != true)
        {
            cat.SetClip(0, "dian", false);
            cat.QueueClip(0, "moren", true, 0);
            StopSound(ref catTouchFxId);
            StopSound(ref catPickupFxId);
            catTouchFxId = AudioManager.Instance.PlayFx(TouchCatSound);
        }
        else
        {
            StopSound(ref catPickupFxId);
            var at = cat.Node.Position;
            if (at.Y >= FloorLine)
            {
                cat.SetClip(0, "moren", true);
                cat.Node.MoveTo(CatHome, 0.3f);
            }
            else
            {
                AudioManager.Instance.PlayFx(WalkAwaySound);
                cat.Node.SetActive(false);
                var walker = Find("cat2");
                walker.Position = at;
                bool right = at.X > 0;
                walker.LocalScale = new Vector2(right ? -WalkScale : WalkScale, WalkScale);
                walker.SetActive(true);
                cat = walker.Need<Rig>();
                float edge = GlobalData.halfWorldSize.X + WalkPastEdge;
                walker.MoveTo(walker.Position with { X = right ? edge : -edge }, WalkSeconds);
                await Wait(BrushAfterWalk);
                InitFur1();
            }
        }
        if (step == 0)
            arrow.Position = ArrowAtCat;
    }

    private void InitFur1()
    {
        step = 1;
        arrow.SetActive(false);
        var node = brush.Node;
        brushPos = node.Position;
        node.Position = brushPos with { Y = brushPos.Y - GlobalData.halfWorldSize.Y };
        node.SetActive(true);
        Run(async () =>
        {
            await Wait(1);
            AudioManager.Instance.PlayFx(BrushShowSound);
            node.MoveYTo(brushPos.Y, 0.3f).SetEase(Ease.OutBack);
        });
        brush.Listen(OnBrushDown, OnBrushMove, OnBrushUp);
        eraseFur = new PaintAndErase(fur.Node, circle.Sprite!, CleanShare);
        eraseFur2 = new PaintAndErase(fur2.Node, circle.Sprite!, CleanShare);
        eraseFur.OnComplete += () => OnFurComplete(eraseFur, eraseFur2);
        eraseFur2.OnComplete += () => OnFurComplete(eraseFur2, eraseFur);
        GlobalData.OnTick += OnTick;
    }

    private void OnBrushDown(TouchedItem sender, Vector3 worldPos)
    {
        TouchManager.Instance.Vibrate();
        FollowFinger(worldPos);
    }

    private void OnBrushMove(TouchedItem sender, Vector3 worldPos)
    {
        FollowFinger(worldPos);
        TouchManager.Instance.Vibrate();
        brushSound.Touch();
        var bristles = worldPos + BristleOffset;
        foreach (var surface in new[] { eraseFur!, eraseFur2! })
        {
            if (surface.Completed)
                continue;
            if (surface.IsStarted)
                surface.OnMove(bristles);
            else
                surface.StartPaint(bristles);
        }
    }

    private void OnBrushUp(TouchedItem sender, Vector3 worldPos)
    {
        eraseFur?.StopPaint();
        eraseFur2?.StopPaint();
    }

    private void FollowFinger(Vector3 worldPos) =>
        brush.Node.Position = brush.Node.Position with { X = worldPos.X, Y = worldPos.Y };

    private void OnTick(float dt) => brushSound.Tick();

    private void OnFurComplete(PaintAndErase done, PaintAndErase other)
    {
        if (done.Completed)
            return;
        done.SetComplete();
        if (other.Completed)
            Run(Finish);
    }

    private async Task Finish()
    {
        brushSound.Stop();
        GlobalData.OnTick -= OnTick;
        TouchManager.Instance.Release(brush);
        brush.Node.MoveTo(brushPos, 0.2f);
        step += 1;
        brush.TouchEnabled = false;
        await Wait(1);
        DoLevelUp();
    }

    private static void StopSound(ref int id)
    {
        if (id == 0)
            return;
        AudioManager.Instance.Stop(id, false);
        id = 0;
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
        brushSound.Stop();
    }
}
