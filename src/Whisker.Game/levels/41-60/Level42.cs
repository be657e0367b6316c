using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 45: the kitchen utensils go up on the hooks of the rail. A tool whose hanging loop comes near a hook
/// slides onto it; a tool hung on a taken hook sends the one there home. With every hook filled, the tools must
/// hang clear of each other: the wide ones fit beside the narrow ones only, so some orders win and most don't.
/// </summary>
public sealed class Level42 : BaseLevel
{
    /// <summary>A loop let go closer than this to a hook, in world units, hangs the tool there.</summary>
    public const float HangReach = 1.0f;

    /// <summary>Only this many tools, the ones hanging furthest left, are checked for overlaps.</summary>
    public const int CheckedTools = 5;

    public const int HeldOrder = 60;
    public const float SlideSeconds = 0.2f;
    public const float CheckDelay = 0.2f;
    public const float WinDelay = 1;
    public const string SettledSound = "addon/42-settled";

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        sortingOrderWhenTouch = CustomData<int>.Custom(HeldOrder),
    };

    /// <summary>The tool on each hook, in the hooks' order; none when free.</summary>
    public readonly Dictionary<Node, Node?> settled = [];

    /// <summary>The hook each tool hangs on; none while loose.</summary>
    public readonly Dictionary<Node, Node?> settled2 = [];

    public readonly Dictionary<Node, DragedItem> drags = [];
    public readonly List<Collider> cols = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var tools = Find("tools").Children;
        var points = Find("points").Children;
        for (int i = 0; i < tools.Count; i++)
        {
            var tool = tools[i];
            var item = tool.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            GlobalData.SetZAndOrder(tool.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            drags[tool] = new DragedItem(tool, Drag);
            settled[points[i]] = null;
            settled2[tool] = null;
            cols.Add(tool.Need<Collider>());
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var tool = sender.Node;
        drags[tool].OnTouchDown();
        drags[tool].OnTouchMove(worldPos);
        TouchManager.Instance.Vibrate();
        if (settled2[tool] is { } hook)
        {
            settled[hook] = null;
            settled2[tool] = null;
        }
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => drags[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var tool = sender.Node;
        var loop = tool.Children[0];
        tool.LocalScale = Vector2.One;
        var drag = drags[tool];
        foreach (var hook in settled.Keys)
        {
            if (Vector2.Distance(hook.XY, loop.XY) >= HangReach)
                continue;
            drag.ReleaseScale();
            tool.Need<SpriteRenderer>().Order = 0;
            var to = hook.XY - loop.XY + tool.XY;
            tool.MoveTo(new Vector3(to, 0), SlideSeconds);
            settled2[tool] = hook;
            TouchManager.Instance.Vibrate();
            if (settled[hook] is { } previous)
            {
                drags[previous].OnRelease();
                settled2[previous] = null;
                settled[hook] = tool;
            }
            else
            {
                settled[hook] = tool;
                Run(CheckComplete);
            }
            AudioManager.Instance.PlayFx(SettledSound);
            return;
        }
        AudioManager.Instance.PlaySettleDown();
        drag.OnRelease();
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(t => t == null))
            return;
        await Wait(CheckDelay);
        var leftFirst = cols.OrderBy(c => c.Node.Children[0].XY.X).ToList();
        foreach (var col in leftFirst.Take(CheckedTools))
        {
            if (Stage.Physics.OverlapCollider(col, includeTriggers: false).Count > 0)
            {
                Stage.Log.Info(col.Node.Name + "hit other");
                return;
            }
        }
        foreach (var col in cols)
            col.Enabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
