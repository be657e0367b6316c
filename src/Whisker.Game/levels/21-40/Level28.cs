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
/// Level 11: rubbish in the bathroom, and a bin for each kind with its picture on the front. The player holds a
/// thing over its bin and lets go: if its own bin lies right below it, it drops in for good; otherwise it flies
/// back to where it lay. When every thing is in, the level is won.
/// </summary>
public sealed class Level28 : BaseLevel
{
    /// <summary>How far below a held thing's bottom edge a bin is looked for, in world units.</summary>
    public const float DropReach = 1.5f;

    public const float HeldScale = 1.1f;
    public const int HeldOrder = 11;
    public const int BinnedOrder = 1;

    /// <summary>Pixels of art a world unit, twice over: half a sprite's size in world units.</summary>
    public const float HalfUnitPixels = 200;

    public const string SettledSound = "addon/28-settled";

    public readonly int layer = Stage.Physics.Mask("Layer1");
    public Dictionary<int, Node> dragedItems = null!;
    public Dictionary<Node, InfoItem> configs = null!;
    public int count;
    public int total;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        dragedItems = [];
        configs = [];
        total = Find("items").Children.Count;
    }

    public override void StartGame()
    {
        base.StartGame();
        ListenToFingers(OnTouched, OnTouchMove, OnTouchStop);
    }

    private void OnTouched(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen))
            return;
        var target = TouchManager.Instance.FindTarget(f.Screen, out _);
        if (target == null)
            return;
        AudioManager.Instance.PlayPickUp();
        if (target.Children.Count > 0)
            return;
        TouchManager.Instance.Vibrate();
        dragedItems[f.Index] = target;
        if (!configs.ContainsKey(target))
            configs[target] = new InfoItem(target);
        configs[target].spr.Order = HeldOrder;
        target.ScaleTo(HeldScale, 0.2f);
        target.RotateTo(0, 0.3f).SetEase(Ease.Linear);
    }

    private void OnTouchMove(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen) || !dragedItems.TryGetValue(f.Index, out var item))
            return;
        var p = WorldOf(f) + GlobalData.dragOffset;
        item.Position = new Vector3(p.X, p.Y, item.Position.Z + GlobalData.dragOffset.Z);
    }

    private void OnTouchStop(Finger f)
    {
        if (!dragedItems.TryGetValue(f.Index, out var item))
            return;
        AudioManager.Instance.PlayFx(SettledSound);
        FindNearby(item);
        dragedItems.Remove(f.Index);
    }

    private void FindNearby(Node view)
    {
        var info = configs[view];
        view.ScaleTo(1, 0.2f);
        var bottom = new Vector2(view.Position.X, view.Position.Y - info.halfHeight);
        var hit = Stage.Physics.Raycast(bottom, new Vector2(0, -1), DropReach, layer);
        string bin = "ans" + view.Name[0];
        if (hit?.Node.Name == bin)
        {
            TouchManager.Instance.Vibrate();
            view.Need<Collider>().Enabled = false;
            info.spr.Order = BinnedOrder;
            var place = Find("ans/" + bin + "/" + view.Name);
            view.RotateTo(place.LocalRotation, 0.2f);
            view.MoveTo(place.Position, 0.2f).OnComplete(Guard(() =>
            {
                if (++count >= total)
                    DoLevelUp();
            }));
            return;
        }
        info.spr.Order = info.sortingOrder;
        view.MoveTo(info.originPos, 0.2f);
        view.RotateTo(info.originRotation.Z, 0.2f);
    }

    /// <summary>What a thing was like when it was first picked up: where it flies back to.</summary>
    public sealed class InfoItem
    {
        public readonly SpriteRenderer spr;
        public readonly Vector3 halfSize;
        public readonly float halfHeight;
        public readonly Vector3 originPos;
        public readonly Vector3 originRotation;
        public readonly int sortingOrder;

        public InfoItem(Node view)
        {
            spr = view.Need<SpriteRenderer>();
            var pixels = spr.Sprite!.Size * Sprite.PixelsPerUnit;
            halfSize = new Vector3(pixels.X / HalfUnitPixels, pixels.Y / HalfUnitPixels, 0);
            halfHeight = pixels.Y / HalfUnitPixels;
            originPos = view.Position;
            originRotation = new Vector3(0, 0, Angles.Normalize(view.LocalRotation));
            sortingOrder = spr.Order;
        }
    }
}
