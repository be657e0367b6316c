using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 6: a garden three screens wide with bare flower beds. While the player holds the watering can it pours,
/// and the camera slides along to follow it; every spot the water reaches grows a flower. With the last one the
/// can goes, the camera draws back to show the whole garden in bloom, and the level is won.
/// </summary>
public sealed class Level32 : BaseLevel
{
    /// <summary>The camera follows the can at this speed, in world units a second.</summary>
    public const float CameraSpeed = 10.8f;

    /// <summary>The camera starts to follow once the finger is this share of the half width from its centre.</summary>
    public const float FollowMargin = 0.5f;

    public const float GrowSeconds = 1;
    public const float ZoomDelay = 0.3f;
    public const float ZoomSeconds = 0.3f;
    public const float WinDelay = 1;

    public const string WaterSound = "addon/32-water";
    public static readonly string[] FlowerSounds = ["addon/32-flower1", "addon/32-flower2"];

    public int count;
    public int total;
    public Node potTf = null!;
    public ParticleSystem particles = null!;
    public float leftX, rightX;
    public Camera ca = null!;
    public float sw;
    public Node hit = null!;
    public int fxId;
    public float lastCamSize;
    public Vector3 lastCamPosition;
    public int flowerFxCount;
    public int fxType;

    private TouchedItem potTouch = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        foreach (var spot in Find("flowers").Children)
        {
            var flower = new Flower(spot);
            flower.OnComplete += OnItemComplete;
        }
        total = Find("flowers").Children.Count;
        potTf = Find("pot");
        potTouch = potTf.Need<TouchedItem>();
        potTouch.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        particles = potTf.Children[0].Need<ParticleSystem>();
        ca = Stage.MainCamera!;
        sw = GlobalData.halfWorldSize.X;
        leftX = Find("left").Position.X + sw;
        rightX = Find("right").Position.X - sw;
        hit = potTf.Require("hit");
        hit.SetActive(false);
        lastCamSize = ca.OrthographicSize;
        lastCamPosition = ca.Node.Position;
    }

    public override void DoClean()
    {
        base.DoClean();
        // Leaving with the can in hand must not leave the water running or the camera astray.
        StopWater();
        Stage.Tweens.Kill(ca.Node);
        Stage.Tweens.Kill(ca);
        ca.OrthographicSize = lastCamSize;
        ca.Node.Position = lastCamPosition;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        FollowFinger(worldPos);
        particles.Play();
        hit.SetActive(true);
        TouchManager.Instance.continuousCheck = true;
        AudioManager.Instance.PlayPickUp();
        AudioManager.Instance.Stop(fxId, false);
        fxId = AudioManager.Instance.PlayFx(WaterSound, -1);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        float oldX = potTf.Position.X;
        FollowFinger(worldPos);
        var camNode = ca.Node;
        float cam = camNode.Position.X;
        float target = cam;
        if (worldPos.X > oldX && worldPos.X - cam > sw * FollowMargin)
            target = worldPos.X - sw * FollowMargin;
        else if (worldPos.X < oldX && worldPos.X - cam < -sw * FollowMargin)
            target = worldPos.X + sw * FollowMargin;
        if (target < leftX)
            target = leftX;
        else if (target > rightX)
            target = rightX;
        Stage.Tweens.Kill(camNode);
        Stage.Tweens.To(Life, () => camNode.Position.X, x => camNode.Position = camNode.Position with { X = x },
            target, MathF.Abs(target - cam) / CameraSpeed, camNode).SetEase(Ease.Linear);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) => StopWater();

    private void StopWater()
    {
        particles.Stop();
        hit.SetActive(false);
        AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
        TouchManager.Instance.continuousCheck = false;
    }

    private void FollowFinger(Vector3 worldPos) => potTf.Position = new Vector3(worldPos.X, worldPos.Y, potTf.Position.Z);

    private void OnItemComplete()
    {
        if (deled)
            return;
        if (flowerFxCount <= 0)
        {
            AudioManager.Instance.PlayFx(FlowerSounds[fxType % 2], 1, 1, () => flowerFxCount--);
            fxType++;
            flowerFxCount++;
        }
        if (++count < total)
            return;
        potTouch.TouchEnabled = false;
        TouchManager.Instance.Release(potTouch);
        potTf.SetActive(false);
        TouchManager.Instance.continuousCheck = false;
        Run(ZoomOut);
    }

    /// <summary>Draws the camera back until the whole garden, left edge to right, fills the screen's width.</summary>
    private async Task ZoomOut()
    {
        await Wait(ZoomDelay);
        float w = rightX - leftX + 2 * GlobalData.halfWorldSize.X;
        var screen = Stage.ScreenSize;
        float h = w / screen.X * screen.Y;
        var background = rootView.Children[0];
        var size = background.Need<SpriteRenderer>().Sprite!.Size;
        float fromY = background.LocalScale.Y;
        var camNode = ca.Node;
        Stage.Tweens.Kill(camNode);
        Stage.Tweens.To(Life, () => camNode.Position.X, x => camNode.Position = camNode.Position with { X = x },
            (leftX + rightX) * 0.5f, ZoomSeconds, camNode);
        Stage.Tweens.To(Life, () => ca.OrthographicSize, s =>
        {
            ca.OrthographicSize = s;
            // The backdrop is sliced: its sky and soil are flat colour, so its height can stretch freely. It
            // stretches as the camera draws back, as far as the view's height and a unit more: stretched to the
            // whole garden's height at once, it was drawn (and its raster copy made) at three times the screen's
            // height at the near camera's scale, 37 MB for two flat colours.
            background.LocalScale = background.LocalScale with { Y = MathF.Max(fromY, (2 * s + 2) / size.Y) };
        }, h * 0.5f, ZoomSeconds, ca);
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One bare spot in a bed: it grows its flower the first time anything wet touches it.</summary>
    public sealed class Flower
    {
        public readonly Node flower;
        public readonly SpriteRenderer flowerSpr;
        public readonly Collider collider;

        public event Action? OnComplete;

        public Flower(Node spot)
        {
            flower = spot;
            flowerSpr = spot.Need<SpriteRenderer>();
            collider = spot.Need<Collider>();
            flowerSpr.Enabled = false;
            spot.Need<Trigger2D>().TriggerEvent += OnTrigger;
        }

        private void OnTrigger(Collider other)
        {
            if (!collider.Enabled)
                return;
            flowerSpr.Enabled = true;
            collider.Enabled = false;
            flower.Need<RigidBody>().Kind = BodyKind.Static;
            flower.LocalScale = Vector2.Zero;
            flower.ScaleTo(1, GrowSeconds);
            flower.RotateBy(360, GrowSeconds).OnComplete(() => OnComplete?.Invoke());
        }
    }
}
