/*
 * Finds the leaves once by the "_y" ending of their names, then drags them one at a time, each
 * along a direction that Outwards picks so the drag ends on screen.
 */
using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Watches the paw rattle the tree, then takes each withered leaf by its middle and pulls it off.</summary>
public sealed class Level34Play : Playthrough
{
    public override int ClassNumber => 34;

    public override async Task Play(Player p)
    {
        await p.Seconds(3);
        // Listed before any pull, so the count and the halfway index hold still while leaves come
        // off.
        var withered = Enumerable.Range(1, 4)
            .SelectMany(n => p.Scene.Require($"branch{n}").Children)
            .Where(l => l.Name.EndsWith("_y", StringComparison.Ordinal))
            .ToList();
        for (int i = 0; i < withered.Count; i++)
        {
            var leaf = withered[i];
            var stem = leaf.Children[0].XY;
            var along = Vector2.Normalize(leaf.Children[1].XY - stem);
            await p.Press(stem + along * 0.7f);
            // Pulled outwards, or (near the screen's edge) swung round towards open space first.
            var away = Outwards(p, stem, along);
            await p.MoveTo(stem + away * 1.4f);
            await p.MoveTo(stem + away * 3.0f);
            await p.Lift();
            await p.Seconds(0.5);
            if (i == withered.Count / 2)
                p.Middle();
        }
        await p.Seconds(1);
    }

    private static Vector2 Outwards(Player p, Vector2 stem, Vector2 along)
    {
        // Screen Y grows downwards, so the bottom-left pixel gives the world minimum; 0.4 units
        // are kept clear at each edge.
        var min = p.ToWorld(new Vector2(0, p.Stage.ScreenSize.Y)) + new Vector2(0.4f);
        var max = p.ToWorld(new Vector2(p.Stage.ScreenSize.X, 0)) - new Vector2(0.4f);
        // Smallest turn first, negative being clockwise: along (1, 0) at -30 becomes about (0.87,
        // -0.5).
        foreach (float turn in new[] { 0f, -30, 30, -60, 60, -90, 90 })
        {
            float a = turn * MathF.PI / 180;
            var d = new Vector2(along.X * MathF.Cos(a) - along.Y * MathF.Sin(a), along.X * MathF.Sin(a) + along.Y * MathF.Cos(a));
            // Must match the 3.0 reach of the last move in Play.
            var end = stem + d * 3.0f;
            if (end.X > min.X && end.X < max.X && end.Y > min.Y && end.Y < max.Y)
                return d;
        }
        return along;
    }
}
