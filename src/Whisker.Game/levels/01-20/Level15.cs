/*
 * Each child of "items" has one target, the child of "ans" with the same name. DoInit fills two
 * maps that the touch handlers share: dict gives the drag helper for a touched item, and settled
 * tells whether a thing is in place. Touch down clears the flag and a near enough drop sets it.
 * When a snap's move ends, CheckComplete runs and ends the level if no flag is false.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 9: things on the desk, each with a recess of its own shape in the drawer's tray. A thing dropped
/// near its recess snaps in with a little shake; dropped anywhere else, it flies back where it lay.
/// </summary>
public sealed class Level15 : BaseLevel
{
    /// <summary>A drop closer than this to the thing's recess, in world units, snaps it in.</summary>
    public const float SnapReach = 0.8f;

    public const float HeldZ = -5;
    public const int HeldOrder = 60;

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
    };

    public readonly Dictionary<Node, bool> settled = [];
    public readonly Dictionary<TouchedItem, DragedItem> dict = [];
    public Node items = null!;
    public Node ans = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        items = Find("items");
        ans = Find("ans");
        foreach (var child in items.Children)
        {
            var item = child.Need<TouchedItem>();
            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            settled[child] = false;
            dict[item] = new DragedItem(child, Drag);
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var node = sender.Node;
        // Lifting a thing out of its recess makes it count as missing again, so a check that runs
        // while it is held fails.
        settled[node] = false;
        node.Position = new Vector3(worldPos.X, worldPos.Y, HeldZ);
        node.Need<SpriteRenderer>().Order = HeldOrder;
        dict[sender].OnTouchDown();
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        var node = sender.Node;
        var target = ans.Require(node.Name);
        var drag = dict[sender];
        // Depth is left out of the distance, and the limit is strict: 0.79 away snaps in, exactly
        // 0.8 flies back.
        if (Vector2.Distance(node.XY, target.XY) < SnapReach)
        {
            drag.ReleaseScale();
            node.Need<SpriteRenderer>().Order = 0;
            TouchManager.Instance.Vibrate();
            node.ShakeRotation(0.5f, 10, 10);
            // The flag is set at release, but the check waits for the 0.2-second move to end.
            settled[node] = true;
            node.MoveTo(new Vector3(target.XY, 1), 0.2f).OnComplete(Guard(() => Run(CheckComplete)));
        }
        else
            drag.OnRelease();
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(s => !s))
            return;
        // Touch goes off before the wait, so no thing can be lifted out between the check and the
        // win.
        foreach (var item in dict.Keys)
            item.TouchEnabled = false;
        TouchManager.Instance.HookTouch(true);
        await Wait(1);
        DoLevelUp();
        TouchManager.Instance.HookTouch(false);
    }
}
