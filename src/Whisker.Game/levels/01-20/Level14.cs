using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 24: a light string at dusk with empty sockets. Each colour of bulb has its own shape and fits only a
/// socket of that shape; dropped near one it clicks in, anywhere else it flies home. With every socket filled,
/// the string lights up and its colours chase along it until the level is left.
/// </summary>
public sealed class Level14 : BaseLevel
{
    /// <summary>A bulb let go closer than this to a socket of its colour, in world units, clicks in.</summary>
    public const float PlugReach = 0.5f;

    public const int HeldOrder = 60;

    /// <summary>The string is checked this long after a plug, in seconds.</summary>
    public const float CheckDelay = 0.3f;

    /// <summary>Seconds between two steps of the chase.</summary>
    public const float BlinkStep = 0.5f;

    /// <summary>The level is won this long after the string lights up, in seconds.</summary>
    public const float WinAfterLit = 3;

    public const string SettledSound = "addon/14-settled";
    public const string CompleteSound = "addon/14-complete";

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
    };

    public readonly Dictionary<Node, Node?> settled = [];
    public readonly Dictionary<TouchedItem, DragedItem> drags = [];
    public readonly Sprite?[] lightSps = new Sprite?[3];
    public Node lights = null!;
    public Node ans = null!;
    public Node prelights = null!;
    public int idx;
    public float time;
    public float totalTimes;
    public int fxId;

    /// <summary>Set when the string lights up, so that two plugs in quick succession light it once.</summary>
    public bool lit;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        ans = Find("ans");
        lights = Find("lights");
        for (int i = 0; i < lights.Children.Count; i++)
        {
            var bulb = lights.Children[i];
            settled[ans.Children[i]] = null;
            var item = bulb.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            GlobalData.SetZAndOrder(bulb.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            drags[item] = new DragedItem(bulb, Drag);
        }
        prelights = Find("prelights");
        for (int i = 0; i < lightSps.Length; i++)
            lightSps[i] = prelights.Children[i].Need<SpriteRenderer>().Sprite;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var drag = drags[sender];
        drag.OnTouchDown();
        drag.SetOrder(HeldOrder);
        var node = sender.Node;
        node.Position = new Vector3(worldPos.X, worldPos.Y, node.Position.Z);
        foreach (var (socket, bulb) in settled)
        {
            if (bulb != node)
                continue;
            settled[socket] = null;
            break;
        }
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => drags[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var drag = drags[sender];
        drag.ReleaseScale();
        var node = sender.Node;
        char colour = node.Name[0];
        var socket = Reach.FirstWithin(settled.Keys.Where(s => s.Name[0] == colour), s => s.XY, node.XY, PlugReach);
        if (socket == null)
        {
            AudioManager.Instance.PlaySettleDown();
            Drop(node);
            return;
        }
        node.MoveTo(new Vector3(socket.XY, node.Position.Z), DragedItem.MotionTime);
        if (settled[socket] is { } earlier)
            Drop(earlier);
        settled[socket] = node;
        AudioManager.Instance.PlayFx(SettledSound);
        Run(CheckComplete);
    }

    private void Drop(Node bulb) => drags[bulb.Need<TouchedItem>()].OnRelease();

    private async Task CheckComplete()
    {
        await Wait(CheckDelay);
        if (lit || settled.Values.Any(b => b == null))
            return;
        lit = true;
        foreach (var item in drags.Keys)
            item.TouchEnabled = false;
        fxId = AudioManager.Instance.PlayFx(CompleteSound, -1);
        GlobalData.OnTick += OnTick;
    }

    private void OnTick(float dt)
    {
        time += dt;
        totalTimes += dt;
        if (time >= BlinkStep)
        {
            idx = (idx + 1) % 3;
            time -= BlinkStep;
            foreach (var bulb in settled.Values)
                ChangeLight(bulb!);
            foreach (var light in prelights.Children)
                ChangeLight(light);
        }
        if (totalTimes >= WinAfterLit && !completed)
            DoLevelUp();
    }

    private void ChangeLight(Node light)
    {
        int offset = light.Name[0] switch
        {
            'y' => 1,
            'b' => 2,
            _ => 0,
        };
        light.Need<SpriteRenderer>().Sprite = lightSps[(idx + offset) % 3];
    }

    public override void DoClean()
    {
        base.DoClean();
        if (fxId != 0)
            AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
        GlobalData.OnTick -= OnTick;
    }
}
