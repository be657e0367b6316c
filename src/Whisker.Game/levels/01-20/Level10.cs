using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 20: laying the table, seen from above. Each piece of tableware has its own place on the mat and snaps
/// onto it with a little shake; one let go anywhere else stays where it fell, a little askew.
/// </summary>
public sealed class Level10 : BaseLevel
{
    /// <summary>A drop closer than this to the thing's place, in world units, snaps it on.</summary>
    public const float SnapReach = 0.8f;

    /// <summary>The wait after a snap before the table is looked over, in seconds.</summary>
    public const float CheckDelay = 0.5f;

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.05f),
        rotationWhenRelease = new CustomData<float>(DataSource.Random, 0),
        sortingOrderWhenTouch = CustomData<int>.Custom(20),
        positionWhenRelease = CustomData<Vector3>.Current,
    };

    public readonly Dictionary<TouchedItem, DragedItem> dict = [];
    public readonly Dictionary<string, bool> settled = [];

    public override void StartGame()
    {
        base.StartGame();
        foreach (var child in Find("items").Children)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            dict[item] = new DragedItem(child, Drag);
            settled[child.Name] = false;
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        dict[sender].OnTouchDown();
        settled[sender.Node.Name] = false;
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) => Run(() => Release(sender));

    private async Task Release(TouchedItem sender)
    {
        AudioManager.Instance.PlaySettleDown();
        var node = sender.Node;
        var drag = dict[sender];
        var target = Find("ans/" + node.Name);
        if (Vector2.Distance(target.XY, node.XY) >= SnapReach)
        {
            drag.OnRelease();
            return;
        }
        TouchManager.Instance.Vibrate();
        drag.ReleaseZ();
        drag.ReleaseOrder();
        drag.ReleaseScale();
        node.MoveTo(new Vector3(target.XY, node.Position.Z), DragedItem.MotionTime);
        node.ShakeRotation(0.5f, 8, 10);
        settled[node.Name] = true;
        await Wait(CheckDelay);
        CheckComplete();
    }

    private void CheckComplete()
    {
        if (settled.Values.Any(s => !s))
            return;
        foreach (var item in dict.Keys)
            item.TouchEnabled = false;
        DoLevelUp();
    }
}
