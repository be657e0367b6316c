using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A sticker peeled off by a finger: while the finger pulls, its folded-back flap (the sticker's pale back)
/// follows a fold through the finger and the lifted part of the sticker is hidden; pulled far enough, it tears
/// off, drops and fades. Let go before that, the flap slides back where the peel began.
/// </summary>
public sealed class FlipItem
{
    /// <summary>Speed of the slide back, in world units a second.</summary>
    public const float SlideSpeed = 5;

    /// <summary>The tearing sound stops this long after the last pull, in seconds.</summary>
    public const float SoundTail = 0.3f;

    public const string TearSound = "dinning/tear";
    public const string TornSound = "dinning/tear_complete";

    public readonly TouchedItem view;
    public Vector4 touchInfo;
    public readonly Node child;
    public Vector2 touchedPt;
    public readonly SpriteRenderer spr;
    public readonly SpriteRenderer childSpr;
    public readonly SortingGroup? sg;
    public float size = 20;
    public bool completed;
    public Action? OnComplete;
    private Tween? tween;
    private float lastActive;
    private int fxId;

    public FlipItem(TouchedItem view)
    {
        this.view = view;
        view.OnTouchDownEvent += (_, p) => TouchDown(p);
        view.OnTouchMoveEvent += (_, p) => Move(p);
        view.OnTouchUpEvent += (_, p) => TouchUp(p);
        child = view.Node.Children[0];
        child.SetActive(false);
        spr = view.Node.Need<SpriteRenderer>();
        childSpr = child.Need<SpriteRenderer>();
        sg = view.Node.Get<SortingGroup>();
    }

    private static Stage S => Stage.Current!;

    /// <summary>The tear distance: the touch shape's diagonal, once its bounds are known.</summary>
    public void DelayInit()
    {
        var (min, max) = view.touchedCol!.WorldBounds;
        size = Vector2.Distance(min, max);
    }

    public void OnTick(float dt)
    {
        if (fxId != 0 && S.Clock.SinceSceneLoad - lastActive > SoundTail)
        {
            AudioManager.Instance.Stop(fxId, false);
            fxId = 0;
        }
    }

    /// <summary>Lays the fold through a finger point: the flap mirrors the sticker across it.</summary>
    private void Fold(Vector3 p)
    {
        var L = view.Node.ToLocal(new Vector2(p.X, p.Y));
        var d = L - touchedPt;
        var n = d.Length() > 0.00001f ? new Vector2(-d.Y, d.X) / d.Length() : Vector2.Zero;
        touchInfo.Z = p.X;
        touchInfo.W = p.Y;
        childSpr.Enabled = true;
        child.LocalRotation = Angles.Signed(d, Vector2.UnitY);
        float f = Vector2.Dot(n, Vector2.Zero - L);
        var pos = 2 * (L + n * f);
        child.LocalPosition = new Vector3(pos, 0);
        ShowFold(true);
    }

    /// <summary>Both sprites keep only the far side of the fold: the sticker its rest, the flap its lifted part.</summary>
    private void ShowFold(bool on)
    {
        if (!on)
        {
            spr.KeepSide = null;
            childSpr.KeepSide = null;
            return;
        }
        var start = new Vector2(touchInfo.X, touchInfo.Y);
        var finger = new Vector2(touchInfo.Z, touchInfo.W);
        var pull = finger - start;
        var side = ((Vector2, Vector2)?)(finger, pull == Vector2.Zero ? Vector2.UnitY : pull);
        spr.KeepSide = side;
        childSpr.KeepSide = side;
    }

    private void TouchDown(Vector3 p)
    {
        tween?.Kill();
        tween = null;
        touchedPt = view.Node.ToLocal(new Vector2(p.X, p.Y));
        touchInfo = new Vector4(p.X, p.Y, p.X, p.Y);
        child.SetActive(true);
        // Nothing is lifted until the finger moves: the flap waits for its first fold, rather than showing whole
        // where the last peel left it.
        childSpr.Enabled = false;
        if (sg != null)
            sg.Order = 10;
        TouchManager.Instance.Vibrate();
    }

    private void Move(Vector3 p)
    {
        if (completed)
            return;
        Fold(p);
        TouchManager.Instance.Vibrate();
        if (child.LocalXY.Length() > size)
        {
            Tear();
            return;
        }
        lastActive = S.Clock.SinceSceneLoad;
        if (fxId == 0)
            fxId = AudioManager.Instance.PlayFx(TearSound);
    }

    private void Tear()
    {
        completed = true;
        view.TouchEnabled = false;
        TouchManager.Instance.Release(view);
        spr.Enabled = false;
        childSpr.KeepSide = null;
        var node = view.Node;
        node.MoveYTo(node.Position.Y - 3, 0.5f);
        S.Tweens.To(node.Life, () => childSpr.Alpha, a => childSpr.Alpha = a, 0, 0.5f, childSpr).OnComplete(() => OnComplete?.Invoke());
        AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
        AudioManager.Instance.PlayFx(TornSound);
    }

    private void TouchUp(Vector3 p)
    {
        if (completed)
            return;
        if (sg != null)
            sg.Order = 0;
        var from = new Vector2(p.X, p.Y);
        var to = view.Node.ToWorld(touchedPt);
        float time = Vector2.Distance(from, to) / SlideSpeed;
        var finger = from;
        tween = S.Tweens.To(view.Node.Life, () => 0, t =>
        {
            finger = Vector2.Lerp(from, to, t);
            Fold(new Vector3(finger, 0));
        }, 1, time, this).SetEase(Ease.Linear).OnComplete(() =>
        {
            ShowFold(false);
            child.LocalRotation = 0;
            child.SetActive(false);
        });
    }
}
