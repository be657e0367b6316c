using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 1: tilted picture frames on a wall. The player turns each one by dragging a finger round it; a frame
/// let go within 10 degrees of upright snaps straight and locks. When every frame is locked, the level is won.
/// </summary>
public sealed class Level1 : BaseLevel
{
    /// <summary>The scale of a held frame.</summary>
    public const float GrabScale = 1.1f;

    public readonly List<RotateItem> rotateItems = [];
    public readonly Dictionary<TouchedItem, RotateItem> dict = [];

    public override void StartGame()
    {
        base.StartGame();
        foreach (var child in Find("items").Children)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            var record = new RotateItem { view = child };
            dict[item] = record;
            rotateItems.Add(record);
        }
        GlobalData.OnTick += OnTick;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchDown(worldPos);

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) => Run(() => Release(sender));

    private async Task Release(TouchedItem sender)
    {
        var record = dict[sender];
        record.view.ScaleTo(1, 0.2f);
        if (!record.Release(sender))
            return;
        await Wait(0.2);
        foreach (var r in dict.Values)
            if (!r.Completed)
                return;
        await Wait(1);
        DoLevelUp();
    }

    private void OnTick(float dt)
    {
        foreach (var r in rotateItems)
            r.DoTick(dt);
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
        foreach (var r in rotateItems)
            r.StopSound();
    }

    /// <summary>One frame on the wall; a held frame grows a little.</summary>
    public sealed class RotateItem : TurnedItem
    {
        public override void OnTouchDown(Vector3 worldPos)
        {
            base.OnTouchDown(worldPos);
            view.ScaleTo(GrabScale, 0.2f);
        }
    }
}
