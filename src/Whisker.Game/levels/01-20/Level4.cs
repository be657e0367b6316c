using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 16: crayons spilled across the table and an open tin with a hole for each, marked with the colour and
/// the wrapper pattern of the crayon it takes. A crayon let go close to a hole of its own colour snaps in with
/// a little shake, sending home any crayon that was there; anywhere else it flies back where it lay. When
/// every hole holds a crayon, the level is won.
/// </summary>
public sealed class Level4 : BaseLevel
{
    /// <summary>A drop closer than this to a hole of the crayon's colour, in world units, snaps it in.</summary>
    public const float SnapReach = 0.5f;

    /// <summary>The settle shake: seconds, and degrees at its strongest.</summary>
    public const float ShakeTime = 0.5f;
    public const float ShakeDegrees = 8;

    /// <summary>The colours, by the first letter of a crayon's name and of a group under "dots".</summary>
    public static readonly char[] Colours = ['r', 'y', 'g'];

    private static readonly DragedItemConfig Drag = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        sortingOrderWhenTouch = CustomData<int>.Custom(60),
    };

    public readonly Dictionary<Node, DragedItem> dict = [];
    public readonly Dictionary<char, List<Node>> avaPos = [];

    /// <summary>Each hole and the crayon in it, in the order of the colours and then of the holes.</summary>
    public readonly Dictionary<Node, Node?> settled = [];

    public Node crayons = null!;
    public Node dots = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        crayons = Find("crayons");
        dots = Find("dots");
        foreach (var crayon in crayons.Children)
        {
            var item = crayon.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            GlobalData.SetZAndOrder(crayon.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            dict[crayon] = new DragedItem(crayon, Drag);
        }
        foreach (char colour in Colours)
        {
            var holes = dots.Require(colour.ToString()).Children.ToList();
            avaPos[colour] = holes;
            foreach (var hole in holes)
                settled[hole] = null;
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        var crayon = sender.Node;
        // Caught on its way home or still shaking in a hole, it follows the finger instead.
        crayon.KillTweens();
        dict[crayon].OnTouchDown();
        Follow(crayon, worldPos);
        TouchManager.Instance.Vibrate();
        foreach (var (hole, occupant) in settled)
            if (occupant == crayon)
            {
                settled[hole] = null;
                break;
            }
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => Follow(sender.Node, worldPos);

    private static void Follow(Node crayon, Vector3 worldPos) =>
        crayon.Position = new Vector3(worldPos.X, worldPos.Y, crayon.Position.Z);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        var crayon = sender.Node;
        var drag = dict[crayon];
        drag.ReleaseScale();
        var hole = Reach.Nearest(avaPos[crayon.Name[0]], h => h.XY, crayon.XY, SnapReach);
        TouchManager.Instance.Vibrate();
        if (hole == null)
        {
            drag.OnRelease();
            return;
        }
        crayon.MoveTo(new Vector3(hole.XY, crayon.Position.Z), DragedItem.MotionTime);
        crayon.Need<SpriteRenderer>().Order = 0;
        crayon.ShakeRotation(ShakeTime, ShakeDegrees, 10, 90, true).OnComplete(Guard(() => Run(CheckComplete)));
        if (settled[hole] is { } previous)
            dict[previous].OnRelease();
        settled[hole] = crayon;
    }

    private async Task CheckComplete()
    {
        if (settled.Values.Any(c => c == null))
            return;
        foreach (var crayon in settled.Values)
            crayon!.Need<TouchedItem>().TouchEnabled = false;
        await Wait(1);
        DoLevelUp();
    }
}
