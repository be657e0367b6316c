using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 34: the first-aid case lies open on the bathroom floor, seen from above, and what belongs in it is
/// scattered about. Each thing has its own shaped place in the case's foam and under the lid's straps; close
/// enough, it drops in upright, anywhere else it stays where it was let go, a little askew. One second after
/// the last thing is in, the level is won.
/// </summary>
public sealed class Level27 : BaseLevel
{
    /// <summary>A thing let go closer than this to its place, in world units, goes into it.</summary>
    public const float SnapReach = 0.8f;

    public const float HeldScale = 1.08f;
    public const int HeldOrder = 60, SettledOrder = 0;

    /// <summary>A settled thing lies at this world z, on its place.</summary>
    public const float SettledZ = 1;

    /// <summary>A thing let go off its place tips this many degrees, one way or the other.</summary>
    public const float MissTilt = 10;

    public const float WinDelay = 1;

    public const string SettledSound = "addon/27-settled";

    public Node items = null!;
    public Node ans = null!;
    public readonly Dictionary<Node, bool> settled = [];
    public readonly Dictionary<Node, SpriteRenderer> dict = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        items = Find("items");
        ans = Find("ans");
    }

    public override void StartGame()
    {
        base.StartGame();
        foreach (var item in items.GetInChildren<TouchedItem>(includeInactive: false))
        {
            var node = item.Node;
            settled[node] = false;
            item.Listen(OnTouchDown, OnTouchMove, OnRelease);
            var spr = node.Need<SpriteRenderer>();
            dict[node] = spr;
            GlobalData.SetZAndOrder(spr, SortingStartDirection.Up, false);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        node.Position = node.Position with { X = worldPos.X, Y = worldPos.Y };
        node.RotateTo(0, 0.2f);
        node.ScaleTo(HeldScale, 0.2f);
        node.RotateTo(0, 0.5f);
        dict[node].Order = HeldOrder;
        settled[node] = false;
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayPickUp();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        node.Position = node.Position with { X = worldPos.X, Y = worldPos.Y };
    }

    private void OnRelease(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        node.KillTweens();
        node.ScaleTo(1, 0.2f);
        var place = ans.Require(node.Name);
        TouchManager.Instance.Vibrate();
        if (Vector2.Distance(node.XY, place.XY) < SnapReach)
        {
            dict[node].Order = SettledOrder;
            node.MoveTo(new Vector3(place.XY, SettledZ), 0.2f);
            node.RotateTo(0, 0.2f);
            settled[node] = true;
            Run(CheckComplete);
            AudioManager.Instance.PlayFx(SettledSound);
        }
        else
        {
            GlobalData.SetZAndOrder(dict[node], SortingStartDirection.Up, false);
            node.RotateTo(Stage.Random.NextDouble() > 0.5 ? MissTilt : -MissTilt, 0.2f);
            AudioManager.Instance.PlayBtnClick();
        }
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(s => !s))
            return;
        foreach (var node in settled.Keys)
            node.Need<Collider>().Enabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }
}
