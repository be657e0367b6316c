using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 22: moving day. The bedroom's things lie about a cardboard box; each one let go over the box slides
/// inside, sinks behind its front wall and settles with a wobble. Let go elsewhere, it goes back where it lay.
/// Things can be taken out again; the last one packed wins at once.
/// </summary>
public sealed class Level11 : BaseLevel
{
    /// <summary>How far, in world units, a thing may stick out past either side of the box and still go in.</summary>
    public const float SideSlack = 1;

    public const float HeldScale = 1.08f;
    public const int HeldOrder = 60;
    public const float MotionTime = 0.2f;
    public const string SettledSound = "addon/11-settled";

    public readonly Dictionary<TouchedItem, SortedItem> sorted = [];
    public readonly Dictionary<TouchedItem, Vector3> originPos = [];
    public Node items = null!;
    public Node box = null!;
    public Collider boxCol = null!;

    public override void StartGame()
    {
        base.StartGame();
        items = Find("items");
        box = Find("box");
        boxCol = box.Need<Collider>();
        foreach (var child in items.Children.ToList())
        {
            var item = child.Need<TouchedItem>();
            var keeper = new SortedItem(child);
            sorted[item] = keeper;
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            keeper.Update();
            originPos[item] = child.Position;
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var node = sender.Node;
        // A thing caught mid-slide stops where it is, upright, so no old motion fights the finger.
        node.KillTweens();
        node.LocalRotation = 0;
        node.SetParent(items, keepWorld: true);
        sorted[sender].SetOrder(HeldOrder);
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        node.ScaleTo(HeldScale, MotionTime);
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        // Once packed and won, a second finger still on a thing moves it no more.
        if (!completed)
            sender.Node.Position = new Vector3(worldPos.X, worldPos.Y, sender.Node.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var node = sender.Node;
        var keeper = sorted[sender];
        node.ScaleTo(1, MotionTime);
        var (min, max) = sender.touchedCol!.WorldBounds;
        var (boxMin, boxMax) = boxCol.WorldBounds;
        bool fits = min.X > boxMin.X - SideSlack && max.X < boxMax.X + SideSlack && keeper.minY > boxMin.Y;
        if (!fits)
        {
            AudioManager.Instance.PlaySettleDown();
            node.MoveTo(originPos[sender], MotionTime).OnComplete(Guard(keeper.Update));
            return;
        }
        AudioManager.Instance.PlayFx(SettledSound);
        node.SetParent(box, keepWorld: true);
        var p = node.Position;
        float x = p.X, y = p.Y;
        if (min.X < boxMin.X)
            x += boxMin.X - min.X;
        else if (max.X > boxMax.X)
            x -= max.X - boxMax.X;
        if (keeper.maxY > boxMax.Y)
            y -= keeper.maxY - boxMax.Y;
        node.ShakeRotation(0.5f, 10, 10, 90, fadeOut: true);
        node.MoveTo(new Vector3(x, y, p.Z), MotionTime).OnComplete(Guard(() =>
        {
            keeper.Update();
            CheckComplete();
        }));
    }

    public void CheckComplete()
    {
        if (items.Children.Count > 0)
            return;
        foreach (var item in sorted.Keys)
            item.TouchEnabled = false;
        DoLevelUp();
    }
}
