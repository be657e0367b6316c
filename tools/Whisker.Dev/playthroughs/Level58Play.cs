using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Builds the brick cat row by row from the ground up. For each cell of the faint picture it takes a brick of the
/// same kind off the end of a tower (the top one pulled up, or the bottom one pulled down), carries it round the
/// other towers and along the gap under the shelf, and lets it go over a ground cell or presses it down onto the
/// bricks below.
/// </summary>
public sealed class Level58Play : Playthrough
{
    public override int ClassNumber => 58;

    /// <summary>Height of the way under the shelf, between the towers' feet and the picture's top.</summary>
    private const float Underway = 0.35f;

    private const float Row = 0.66f;

    public override async Task Play(Player p)
    {
        var placed = new HashSet<Node>();
        var (first, second, ground) = Targets(p.Scene);
        await Build(p, "step1blocks", first, ground, placed);
        p.Middle();
        var set = p.Scene.Require("step2blocks");
        for (int i = 0; i < 300 && (!set.ActiveSelf || MathF.Abs(set.XY.X) > 0.01f); i++)
            await p.Frame();
        await p.Seconds(0.5);
        await Build(p, "step2blocks", second, ground, placed);
        await p.Seconds(0.5);
    }

    /// <summary>The picture's cells row by row from the ground, left to right: the lower six rows, then the rest.</summary>
    public static (List<Node> First, List<Node> Second, float Ground) Targets(Node scene)
    {
        var targets = scene.Require("ck").Children.OrderBy(t => MathF.Round(t.XY.Y, 1)).ThenBy(t => t.XY.X).ToList();
        float ground = targets.Min(t => t.XY.Y);
        var first = targets.Where(t => t.XY.Y < ground + 5.5f * Row).ToList();
        return (first, targets.Except(first).ToList(), ground);
    }

    /// <summary>Fills the cells in order with bricks of the set; the last placement is checked only when asked.</summary>
    public static async Task Build(Player p, string set, List<Node> targets, float ground, HashSet<Node> placed, bool settleLast = true)
    {
        var bricks = p.Scene.Require(set).Children.ToList();
        (Node Brick, Node Target)? last = null;
        foreach (var target in targets)
        {
            if (last is { } l)
                await Settle(p, l.Brick, l.Target);
            string kind = target.Name[..6];
            var brick = Reachable(bricks, placed, kind)
                ?? throw new InvalidOperationException($"no {kind} brick can be reached for {target.Name}");
            await Carry(p, brick, bricks, placed, target, target.XY.Y < ground + Row / 2);
            placed.Add(brick);
            last = (brick, target);
        }
        if (settleLast && last is { } final)
            await Settle(p, final.Brick, final.Target);
    }

    private static async Task Settle(Player p, Node brick, Node target)
    {
        await p.Seconds(0.4);
        if (Vector2.Distance(brick.XY, target.XY) > 0.05f)
            throw new InvalidOperationException($"{brick.Name} stands at {brick.XY}, not at {target.Name} {target.XY}");
    }

    private static float Width(Node n) => n.Need<SpriteRenderer>().Sprite!.Size.X;

    private static bool Rests(Node lower, Node upper) =>
        MathF.Abs(upper.XY.Y - lower.XY.Y - Row) < 0.2f
        && MathF.Abs(upper.XY.X - lower.XY.X) <= (Width(upper) + Width(lower)) / 2 - 0.2f;

    /// <summary>A brick of the kind at an end of its tower: nothing on it, or nothing under it.</summary>
    private static Node? Reachable(List<Node> bricks, HashSet<Node> placed, string kind)
    {
        var loose = bricks.Where(b => !placed.Contains(b)).ToList();
        return loose.Where(b => b.Name.StartsWith(kind, StringComparison.Ordinal))
            .OrderBy(b => loose.Any(o => Rests(b, o)) && loose.Any(o => Rests(o, b)) ? 1 : 0)
            .FirstOrDefault(b => !loose.Any(o => Rests(b, o)) || !loose.Any(o => Rests(o, b)));
    }

    private static async Task Carry(Player p, Node brick, List<Node> bricks, HashSet<Node> placed, Node target, bool groundCell)
    {
        var loose = bricks.Where(b => b != brick && !placed.Contains(b)).ToList();
        bool onTop = !loose.Any(o => Rests(brick, o));
        var at = brick.XY;
        await p.Press(at);
        await p.Seconds(0.1);
        if (onTop)
        {
            // Up off the tower, over the others to the nearest gap between them, and down it.
            float over = loose.Count == 0 ? at.Y + 0.7f : MathF.Max(at.Y + 0.7f, loose.Max(b => b.XY.Y) + Row + 0.2f);
            await p.MoveTo(at with { Y = at.Y + 0.7f });
            await p.MoveTo(at with { Y = over });
            float gap = Gap(loose, at.X, Width(brick));
            await Leg(p, new Vector2(gap, over));
            await Leg(p, new Vector2(gap, Underway));
        }
        else
        {
            await p.MoveTo(at with { Y = at.Y - 0.7f });
            await Leg(p, new Vector2(at.X, Underway));
        }
        var goal = target.XY;
        await Leg(p, new Vector2(goal.X, Underway));
        if (groundCell)
        {
            await p.MoveTo(goal);
            await p.Seconds(0.15);
        }
        else
        {
            // Pressed down onto the bricks below: it clicks into the cell above them and the finger is let go.
            await p.MoveTo(goal with { Y = goal.Y - 1.0f });
        }
        await p.Lift();
    }

    /// <summary>One straight stretch of the way, with a moment at its end for the brick to catch up before the turn.</summary>
    private static async Task Leg(Player p, Vector2 to)
    {
        await p.MoveTo(to);
        await p.Seconds(0.12);
    }

    /// <summary>The middle of the free stretch between towers nearest to x that a brick of this width passes.</summary>
    private static float Gap(List<Node> towers, float x, float width)
    {
        float edge = GlobalData.halfWorldSize.X - 0.1f;
        var spans = towers.Select(b => (Lo: b.XY.X - Width(b) / 2, Hi: b.XY.X + Width(b) / 2)).OrderBy(s => s.Lo).ToList();
        var gaps = new List<float>();
        float from = -edge;
        foreach (var (lo, hi) in spans)
        {
            if (lo - from > width + 0.3f)
                gaps.Add((lo + from) / 2);
            from = MathF.Max(from, hi);
        }
        if (edge - from > width + 0.3f)
            gaps.Add((edge + from) / 2);
        return gaps.OrderBy(g => MathF.Abs(g - x)).First();
    }
}
