using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Holds the board and steers the bun under the filling the ticket asks for next, out of the way of wrong ones
/// about to land; a wrong one that lands anyway is swiped off the stack, and the board is taken up again.
/// </summary>
public sealed class Level47Play : Playthrough
{
    public override int ClassNumber => 47;

    /// <summary>How far under the bun's cut face the finger holds the board, in world units.</summary>
    private const float BoardDepth = 0.6f;

    /// <summary>A wrong layer landing sooner than this (seconds) is kept at least Clearance from the bun.</summary>
    private const float Imminent = 0.45f;

    private const float Clearance = 1.15f;

    /// <summary>How far the finger may be from the bun, sideways in world units, before the board counts as let go.</summary>
    private const float LostGrip = 0.5f;

    private static int PlaceOf(string name) => name == "top" ? 9 : int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);

    public override async Task Play(Player p)
    {
        var bun = p.Scene.Require("materials").Children[0];
        var drops = p.Scene.Require("dropContainer");
        var lastY = new Dictionary<Node, float>();
        bool holding = false;
        bool middle = false;
        for (int frame = 0; frame < 60 * 200; frame++)
        {
            var stack = Stack(bun);
            int k = stack.FindIndex(l => PlaceOf(l.Name) != stack.IndexOf(l) + 1);
            if (k < 0 && stack.Count >= 5 && !middle)
            {
                middle = true;
                p.Middle();
            }
            if (k < 0 && stack.Count == 9)
                break;
            if (k >= 0)
            {
                if (holding)
                    await p.Lift();
                holding = false;
                await SwipeOff(p, stack[k], drops);
                lastY.Clear();
                continue;
            }
            if (!holding)
            {
                if (!await TakeBoard(p, bun, drops))
                    continue;
                holding = true;
            }
            float goal = Steer(p, bun, drops, stack, lastY);
            float step = Player.HandSpeed / 60 / p.Stage.MainCamera!.PixelsPerUnit(p.Stage.ScreenSize.Y);
            float x = bun.XY.X + Math.Clamp(goal - bun.XY.X, -step, step);
            var half = GlobalData.halfWorldSize;
            x = Math.Clamp(x, -half.X + 0.3f, half.X - 0.3f);
            if (MathF.Abs(x - bun.XY.X) > 0.01f)
                await p.MoveTo(new Vector2(x, BoardY(bun)));
            else
                await p.Frame();
            // A bun that does not follow the finger was never taken, or has been let go: it is taken again.
            if (MathF.Abs(p.FingerAt().X - bun.XY.X) > LostGrip)
            {
                await p.Lift();
                holding = false;
            }
        }
        if (holding)
            await p.Lift();
        await p.Seconds(3);
    }

    private static float BoardY(Node bun) => bun.XY.Y - BoardDepth;

    /// <summary>The caught layers as they stand, bottom to top; one fading away is no longer part of it.</summary>
    private static List<Node> Stack(Node bun) =>
        bun.Children.Where(c => c.ActiveSelf && c.Need<SpriteRenderer>().Alpha >= 1).OrderBy(c => c.LocalPosition.Y).ToList();

    private static IEnumerable<Node> Falling(Node drops) => drops.Children.Where(c => c.ActiveSelf);

    /// <summary>Presses the board where nothing falling covers it.</summary>
    private static async Task<bool> TakeBoard(Player p, Node bun, Node drops)
    {
        var at = new Vector2(bun.XY.X, BoardY(bun));
        if (Falling(drops).Any(d => Covers(d, at)))
        {
            await p.Frame();
            return false;
        }
        await p.Press(at);
        return true;
    }

    private static bool Covers(Node layer, Vector2 point) => layer.Need<Collider>().OverlapPoint(point);

    /// <summary>Where the bun should go: under the next needed layer, but clear of wrong ones about to land.</summary>
    private static float Steer(Player p, Node bun, Node drops, List<Node> stack, Dictionary<Node, float> lastY)
    {
        int needed = stack.Count + 1;
        float top = stack.Count > 0 ? stack[^1].XY.Y : bun.XY.Y + 0.2f;
        var arrivals = new List<(Node Layer, float T)>();
        foreach (var d in Falling(drops))
        {
            float y = d.XY.Y;
            float speed = lastY.TryGetValue(d, out var before) ? (before - y) / MathF.Max(p.Stage.Clock.Delta, 1e-4f) : 10;
            lastY[d] = y;
            if (y > top && speed > 0.5f)
                arrivals.Add((d, (y - top) / speed));
        }
        var target = arrivals.Where(a => PlaceOf(a.Layer.Name) == needed).OrderBy(a => a.T).FirstOrDefault();
        float want = target.Layer?.XY.X ?? 0;
        float deadline = target.Layer != null ? target.T + 0.1f : Imminent;
        var danger = arrivals.Where(a => PlaceOf(a.Layer.Name) != needed && a.T < MathF.Min(deadline, Imminent)).Select(a => a.Layer.XY.X).ToList();
        if (danger.Count == 0)
            return want;
        // The nearest safe spot to the wanted one, across the width the finger can reach.
        float half = GlobalData.halfWorldSize.X - 0.3f;
        float best = bun.XY.X;
        float bestCost = float.MaxValue;
        for (float x = -half; x <= half; x += 0.05f)
        {
            if (danger.Any(w => MathF.Abs(w - x) < Clearance))
                continue;
            float cost = MathF.Abs(x - want) + 2 * MathF.Abs(x - bun.XY.X);
            if (cost < bestCost)
            {
                best = x;
                bestCost = cost;
            }
        }
        return best;
    }

    /// <summary>Waits for the wrong layer to settle, presses its lowest edge and swipes it off sideways.</summary>
    private static async Task SwipeOff(Player p, Node layer, Node drops)
    {
        await p.Seconds(0.25);
        var box = layer.Need<BoxCollider>();
        var centre = layer.ToWorld(box.Offset);
        var at = new Vector2(centre.X, centre.Y - box.Size.Y / 2 + 0.05f);
        for (int i = 0; i < 120 && Falling(drops).Any(d => Covers(d, at)); i++)
            await p.Frame();
        await p.Press(at);
        float side = at.X > 0 ? -2.4f : 2.4f;
        await p.MoveTo(at + new Vector2(side, 0));
        await p.Lift();
        await p.Seconds(0.6);
    }
}
