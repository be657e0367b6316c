using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 41: the patio after a windy night. Seven garden things fly back in from beyond the edges and land on
/// the paving; each goes back to its own place, and the two flowerpots are twins, so either takes either
/// pot's pillar. A thing dropped on a taken place knocks the one there down to the paving.
/// </summary>
public sealed class Level38 : BaseLevel
{
    /// <summary>How many things the scene holds; the first children of "items" and of "ans".</summary>
    public const int ThingCount = 7;

    /// <summary>A drop closer than this to a place, in world units, settles the thing there.</summary>
    public const float SnapReach = 1.5f;

    /// <summary>The paving line a knocked-off thing falls to, in world y.</summary>
    public const float FloorY = -7;

    /// <summary>Nothing is let go closer than this to the top edge, in world units: it would be out of reach.</summary>
    public const float TopMargin = 1;

    public const float FlyInSeconds = 0.3f;
    public const float FlyInGap = 0.1f;
    public const float HeldScale = 1.1f;
    public const int HeldOrder = 10;
    public const float MotionSeconds = 0.2f;
    public const float ShakeSeconds = 0.5f;
    public const float ShakeStrength = 10;

    /// <summary>The twin endings: a name ending with one of them has a twin ending with the other.</summary>
    public const string TwinA = "_5";
    public const string TwinB = "_6";

    public Dictionary<string, Node?> settled = [];
    public Dictionary<string, Vector3> originPos = [];
    public Dictionary<string, Node> ans = [];

    public override void DoInit(Node view) => base.DoInit(view);

    public override void StartGame()
    {
        base.StartGame();
        Run(FlyIn);
    }

    public override void DoClean()
    {
        base.DoClean();
        ans.Clear();
        settled.Clear();
    }

    /// <summary>The twin's name, or none for a thing that has no twin.</summary>
    public static string? TwinOf(string name) =>
        name.EndsWith(TwinA, StringComparison.Ordinal) ? name[..^TwinA.Length] + TwinB
        : name.EndsWith(TwinB, StringComparison.Ordinal) ? name[..^TwinB.Length] + TwinA
        : null;

    private async Task FlyIn()
    {
        settled = [];
        originPos = [];
        ans = [];
        var items = Find("items");
        var places = Find("ans");
        var h = GlobalData.halfWorldSize;
        float r = 1.5f * MathF.Sqrt(h.X * h.X + h.Y * h.Y);
        var things = new List<Node>();
        for (int i = 0; i < ThingCount; i++)
        {
            var thing = items.Children[i];
            things.Add(thing);
            ans[thing.Name] = places.Children[i];
            var touch = thing.Need<TouchedItem>();
            touch.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            settled[thing.Name] = null;
            var p = thing.Position;
            originPos[thing.Name] = p;
            float length = p.Length();
            thing.Position = length <= 0.00001f ? new Vector3(0, 0, p.Z) : new Vector3(r * p.X / length, r * p.Y / length, p.Z);
        }
        items.SetActive(true);
        foreach (var thing in things)
        {
            thing.MoveTo(originPos[thing.Name], FlyInSeconds).SetEase(Ease.OutBack);
            await Wait(FlyInGap);
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var thing = sender.Node;
        // A thing caught in flight or in its fall stops there: from now on the finger moves it.
        thing.KillTweens();
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        thing.ScaleTo(HeldScale, MotionSeconds);
        thing.RotateTo(0, MotionSeconds);
        thing.Need<SpriteRenderer>().Order = HeldOrder;
        Release(thing);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var thing = sender.Node;
        thing.Position = new Vector3(worldPos.X, worldPos.Y + GlobalData.dragOffset.Y, thing.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        var thing = sender.Node;
        AudioManager.Instance.PlaySettleDown();
        thing.ScaleTo(1, MotionSeconds);
        thing.Need<SpriteRenderer>().Order = 0;

        var candidates = new List<Node> { ans[thing.Name] };
        if (TwinOf(thing.Name) is { } twin && ans.TryGetValue(twin, out var twinPlace))
            candidates.Add(twinPlace);
        var place = Reach.FirstWithin(candidates, c => c.XY, thing.XY, SnapReach);
        if (place == null)
        {
            // Carried by the lift above the finger, a thing let go at the top would hang out of reach.
            float top = GlobalData.halfWorldSize.Y - TopMargin;
            if (thing.Position.Y > top)
                thing.MoveYTo(top, MotionSeconds);
            return;
        }

        TouchManager.Instance.Vibrate();
        if (settled[place.Name] is { } occupant && occupant != thing)
            KnockDown(occupant);
        thing.ShakeRotation(ShakeSeconds, ShakeStrength, 10, 90, true);
        settled[place.Name] = thing;
        thing.MoveTo(place.XY, MotionSeconds).OnComplete(Guard(CheckComplete));
    }

    /// <summary>The thing that was on a place drops straight down to the paving and lies there.</summary>
    private static void KnockDown(Node thing)
    {
        var (min, max) = thing.Need<Collider>().WorldBounds;
        thing.MoveYTo((max.Y - min.Y) / 2 + FloorY, MotionSeconds);
    }

    /// <summary>Frees the place the thing occupies: its own, or its twin's.</summary>
    public void Release(Node view)
    {
        if (settled.TryGetValue(view.Name, out var own) && own == view)
        {
            settled[view.Name] = null;
            return;
        }
        if (TwinOf(view.Name) is { } twin && settled.TryGetValue(twin, out var other) && other == view)
            settled[twin] = null;
    }

    public void CheckComplete()
    {
        if (settled.Count > 0 && settled.Values.All(n => n != null))
            DoLevelUp();
    }
}
