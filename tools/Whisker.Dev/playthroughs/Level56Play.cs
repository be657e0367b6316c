using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Waits out the paw, then rebuilds the castle on its outline from the bottom up. Whatever lies where the
/// next block goes is first carried off to the lowest, flattest spot beside the tower; a block is taken where
/// no other covers it, held until it has turned upright, and let go just above its place. A block that came to
/// rest crooked or off its place is looked at again and set right, as a player would.
/// </summary>
public sealed class Level56Play : Playthrough
{
    public override int ClassNumber => 56;

    /// <summary>The building order, from the floor up.</summary>
    private static readonly string[] order = ["2", "3", "1", "4", "5", "6", "7", "8", "9"];

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var blocks = scene.Require("blocks");
        var hand = scene.Require("hand");
        // The paw comes up from below, pats the castle apart and goes; then the blocks come to rest.
        bool HandShows() => hand.GetInChildren<Drawable>(includeInactive: false).Any(d => p.Shows(d.Node));
        for (int wait = 0; wait < 100 && !HandShows(); wait++)
            await p.Seconds(0.05);
        for (int wait = 0; wait < 300 && HandShows(); wait++)
            await p.Seconds(0.05);
        await p.UntilStill(blocks.Children, 0.4, 3);
        await p.Seconds(0.2);

        // The outline on the wall gives each block's place: the two bricks a row, then one column.
        var floor = scene.Require("floor");
        float floorTop = floor.Need<Collider>().WorldBounds.Max.Y;
        var places = new Dictionary<string, Vector2>();
        float left = -0.8f, right = 0.8f, top = floorTop;
        foreach (var row in new[] { ("2", "3"), ("1", "4") })
        {
            float h = Height(blocks.Require(row.Item1));
            places[row.Item1] = new Vector2(left, top + h / 2);
            places[row.Item2] = new Vector2(right, top + h / 2);
            top += h;
        }
        foreach (var name in order[4..])
        {
            float h = Height(blocks.Require(name));
            places[name] = new Vector2(0, top + h / 2);
            top += h;
        }

        var placed = new List<Node>();
        int step = 0;
        foreach (var name in order)
        {
            var block = blocks.Require(name);
            var at = places[name];
            for (int attempt = 0; attempt < 3 && !Rests(block, at); attempt++)
            {
                // Clear its place: anything loose lying there goes off to a heap.
                for (int tries = 0; tries < 8; tries++)
                {
                    var (lo, hi) = Footprint(block, at);
                    var inTheWay = blocks.Children.FirstOrDefault(o => o != block && !placed.Contains(o) && Overlaps(Bounds(o), lo, hi));
                    if (inTheWay == null)
                        break;
                    await Park(p, blocks, inTheWay, floorTop);
                }
                await Carry(p, blocks, block, at + new Vector2(0, 0.05f));
            }
            placed.Add(block);
            if (++step == 5)
                p.Middle();
        }
        await p.Seconds(1);
    }

    /// <summary>Takes a block where nothing covers it, holds it until it has turned upright, and lets it go at a point.</summary>
    private static async Task Carry(Player p, Node blocks, Node block, Vector2 to)
    {
        var grip = FreePoint(blocks, block);
        await p.Press(grip);
        await p.Seconds(0.1);
        await p.MoveTo(to);
        await p.Seconds(0.3);
        await p.Lift();
        // Watch until the heap has stopped moving.
        await p.Seconds(0.3);
        await p.UntilStill(blocks.Children, 0.4, 2);
    }

    /// <summary>
    /// Carries a loose block to the lowest and flattest spot beside the tower, as wide as the block stands, and
    /// lets it go just above what lies there: on a level footing nothing parked tumbles back onto the places.
    /// </summary>
    private static async Task Park(Player p, Node blocks, Node block, float floorTop)
    {
        var (lo, hi) = block.Need<Collider>().LocalBounds;
        float half = (hi.X - lo.X) / 2;
        var spots = new List<(float X, float Top, float Score)>();
        foreach (float side in new[] { -1f, 1f })
            for (float d = TowerHalfWidth + TowerGap + half; d <= WallX - half + 1e-3f; d += SpotStep)
            {
                float x = side * d, top = float.MinValue, bottom = float.MaxValue;
                // What the block would stand on: the highest thing under each of a few points across its foot.
                for (int i = 0; i <= 4; i++)
                {
                    float q = x - half + half * i / 2;
                    float under = blocks.Children.Where(o => o != block && Bounds(o).Min.X < q && Bounds(o).Max.X > q)
                        .Select(o => Bounds(o).Max.Y).DefaultIfEmpty(floorTop).Max();
                    top = MathF.Max(top, under);
                    bottom = MathF.Min(bottom, under);
                }
                spots.Add((x, top, top + Unevenness * (top - bottom)));
            }
        // Lowest and most level first; among equals, the one nearer a wall.
        var best = spots.OrderBy(s => MathF.Round(s.Score, 2)).ThenByDescending(s => MathF.Abs(s.X)).First();
        await Carry(p, blocks, block, new Vector2(best.X, best.Top + Height(block) / 2 + 0.08f));
    }

    /// <summary>The tower's bricks reach this far either side of its middle; loose blocks keep a gap clear of them.</summary>
    private const float TowerHalfWidth = 1.6f, TowerGap = 0.35f;

    /// <summary>Where a block let go stops against the wall, and how finely the floor beside the tower is looked over.</summary>
    private const float WallX = 5.35f, SpotStep = 0.2f;

    /// <summary>How much a crooked footing counts against a spot, against its height.</summary>
    private const float Unevenness = 2;

    /// <summary>Standing on its place: upright, within a few hundredths of where the outline puts it.</summary>
    private static bool Rests(Node block, Vector2 at) =>
        MathF.Abs(Angles.Delta(0, block.LocalRotation)) < 2
        && MathF.Abs(block.XY.X - at.X) < 0.12f && MathF.Abs(block.XY.Y - at.Y) < 0.06f;

    /// <summary>A point on the block that no other block covers; its middle when nothing does.</summary>
    private static Vector2 FreePoint(Node blocks, Node block)
    {
        var col = block.Need<Collider>();
        var (lo, hi) = col.WorldBounds;
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++)
            {
                var q = new Vector2(lo.X + (hi.X - lo.X) * (0.1f + 0.2f * i), lo.Y + (hi.Y - lo.Y) * (0.1f + 0.2f * j));
                if (col.OverlapPoint(q) && !blocks.Children.Any(o => o != block && o.Need<Collider>().OverlapPoint(q)))
                    return q;
            }
        return block.XY;
    }

    private static float Height(Node block)
    {
        var (lo, hi) = block.Need<Collider>().LocalBounds;
        return hi.Y - lo.Y;
    }

    private static (Vector2 Lo, Vector2 Hi) Footprint(Node block, Vector2 at)
    {
        var (lo, hi) = block.Need<Collider>().LocalBounds;
        return (at + lo - new Vector2(0.05f), at + hi + new Vector2(0.05f, 0.3f));
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Node block) => block.Need<Collider>().WorldBounds;

    private static bool Overlaps((Vector2 Min, Vector2 Max) b, Vector2 lo, Vector2 hi) =>
        b.Min.X < hi.X && b.Max.X > lo.X && b.Min.Y < hi.Y && b.Max.Y > lo.Y;
}
