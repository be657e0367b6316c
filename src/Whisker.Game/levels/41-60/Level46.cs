using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 48: sixteen pastries cooling on the baking sheet, and four plates of four places each. A pastry let go
/// over a plate takes the plate's nearest place; one dropped on a taken place changes places with the pastry
/// there. When every plate is full and each holds one kind only, the table is laid.
/// </summary>
public sealed class Level46 : BaseLevel
{
    public const int Groups = 4;
    public const int Foods = 16;
    public const int HeldOrder = 50;
    public const int LooseOrder = 1;
    public const float HeldScale = 1.08f;
    public const float SlideSeconds = 0.2f;
    public const float WinDelay = 1;
    public const string SettledSound = "addon/46-settled";

    /// <summary>A food's kind is this many first letters of its name.</summary>
    public const int KindLength = 2;

    /// <summary>A plate's places, from its position: two above, two below.</summary>
    public readonly Vector3[] avaPos =
    [
        new(-1.1653f, 1.36f, 0),
        new(1.09f, 1.36f, 0),
        new(-1.165f, -0.95f, 0),
        new(1.09f, -0.95f, 0),
    ];

    public readonly Dictionary<Node, PositionInfo> positionInfos = [];
    public readonly Dictionary<string, SettledInfo> settled = [];

    /// <summary>Where a food let go counts as over a plate, from the plate's position; right and top edges excluded.</summary>
    public readonly (Vector2 Min, Vector2 Size) sizeRect = (new Vector2(-2.375f, -2.21f), new Vector2(4.75f, 4.42f));

    public Vector3 touchPos;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        foreach (var g in Find("groups").Children.Take(Groups))
            settled[g.Name] = new SettledInfo(g);
        foreach (var food in Find("food").Children.Take(Foods))
        {
            var item = food.Need<TouchedItem>();
            food.Need<SpriteRenderer>().Order = LooseOrder;
            food.Position = food.Position with { Z = -1 };
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            positionInfos[food] = new PositionInfo();
        }
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        var food = sender.Node;
        touchPos = new Vector3(worldPos.X, worldPos.Y, food.Position.Z);
        food.Position = new Vector3(worldPos.X, worldPos.Y, food.Position.Z);
        food.ScaleTo(HeldScale, SlideSeconds);
        food.Need<SpriteRenderer>().Order = HeldOrder;
        // The place is free while the food is held, but the food remembers it until it is let go.
        var info = positionInfos[food];
        if (info.g != null)
            settled[info.g.Name].list[info.idx] = null;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var food = sender.Node;
        food.Position = new Vector3(worldPos.X, worldPos.Y, food.Position.Z);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var food = sender.Node;
        AudioManager.Instance.PlayFx(SettledSound);
        food.ScaleTo(1, SlideSeconds);
        TouchManager.Instance.Vibrate();
        var info = positionInfos[food];
        foreach (var group in settled.Values)
        {
            var d = food.XY - group.g.XY;
            if (!Inside(d))
                continue;
            int i = NearestPlace(d);
            food.MoveTo(PlaceOf(group.g, i), SlideSeconds);
            var spr = food.Need<SpriteRenderer>();
            spr.Order = 0;
            if (group.list[i] is { } other && other != food)
                MakeRoom(other, info);
            group.list[i] = food;
            info.g = group.g;
            info.idx = i;
            spr.Order = 0;
            Run(CheckComplete);
            return;
        }
        info.g = null;
    }

    /// <summary>The food on a taken place goes where the dropped one came from: its place, or where it was picked up.</summary>
    private void MakeRoom(Node other, PositionInfo from)
    {
        var otherInfo = positionInfos[other];
        if (from.g != null)
        {
            other.MoveTo(PlaceOf(from.g, from.idx), SlideSeconds);
            settled[from.g.Name].list[from.idx] = other;
            otherInfo.g = from.g;
            otherInfo.idx = from.idx;
            return;
        }
        other.MoveTo(touchPos, SlideSeconds);
        otherInfo.g = null;
        other.Need<SpriteRenderer>().Order = LooseOrder;
    }

    private bool Inside(Vector2 d) =>
        d.X >= sizeRect.Min.X && d.X < sizeRect.Min.X + sizeRect.Size.X
        && d.Y >= sizeRect.Min.Y && d.Y < sizeRect.Min.Y + sizeRect.Size.Y;

    /// <summary>The place nearest the offset; of equal distances the first wins.</summary>
    private int NearestPlace(Vector2 d)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < avaPos.Length; i++)
        {
            float dist = Vector2.Distance(d, new Vector2(avaPos[i].X, avaPos[i].Y));
            if (dist < bestDistance)
            {
                best = i;
                bestDistance = dist;
            }
        }
        return best;
    }

    private Vector3 PlaceOf(Node g, int i) => g.Position + avaPos[i];

    public static string KindOf(Node food) => food.Name[..KindLength];

    private async Task CheckComplete()
    {
        foreach (var group in settled.Values)
        {
            if (group.list[0] is not { } first)
                return;
            for (int i = 1; i < group.list.Length; i++)
                if (group.list[i] is not { } f || KindOf(f) != KindOf(first))
                    return;
        }
        foreach (var food in positionInfos.Keys)
            food.Need<TouchedItem>().TouchEnabled = false;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One plate and the food in each of its places.</summary>
    public sealed class SettledInfo(Node g)
    {
        public readonly Node g = g;
        public readonly Node?[] list = new Node?[4];
    }

    /// <summary>The place a food sits in: its plate and the place's index, no plate while loose.</summary>
    public sealed class PositionInfo
    {
        public Node? g;
        public int idx;
    }
}
