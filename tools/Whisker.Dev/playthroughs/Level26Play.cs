using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Puts each fallen tile back into the gap of its shape, and puts back whatever the cat's foot kicks out, until
/// the panel is whole.
/// </summary>
public sealed class Level26Play : Playthrough
{
    public override int ClassNumber => 26;

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var tiles = scene.Require("blocks").Children.ToList();
        var gaps = scene.Require("holes").Children.ToList();
        await p.Seconds(1.2);
        int placed = 0;
        for (int round = 0; round < 20; round++)
        {
            // The small tiles first: they are quickest to fit.
            var loose = tiles.Where(t => !gaps.Any(g => Fits(t, g) && Near(t, g))).OrderBy(Area).ToList();
            if (loose.Count == 0)
                break;
            var tile = loose[0];
            // A tile still tumbling is let be a moment.
            for (int wait = 0; wait < 90 && tile.Need<RigidBody>().Velocity.Length() > 0.05f; wait++)
                await p.Frame();
            var gap = gaps.First(g => Fits(tile, g) && !tiles.Any(t => t != tile && Near(t, g)));
            await p.Drag(tile.Need<Collider>().WorldCenter, gap.XY);
            // The foot may come in now: watch it go before reaching for the next tile.
            if (++placed == 2)
            {
                await p.Seconds(0.45);
                p.Middle();
                await p.Seconds(0.75);
            }
            else
                await p.Seconds(1.2);
        }
        await p.Seconds(0.3);
    }

    /// <summary>A tile fits a gap whose drawn size is its own, give or take the gap's rim.</summary>
    private static bool Fits(Node tile, Node gap)
    {
        // Its size as it would sit upright, whichever way it lies now.
        var (lo, hi) = tile.Need<Collider>().LocalBounds;
        var (glo, ghi) = gap.Need<SpriteRenderer>().WorldBounds!.Value;
        var size = (hi - lo) * tile.LocalScale;
        var gapSize = ghi - glo;
        return MathF.Abs(size.X - gapSize.X) < 0.2f && MathF.Abs(size.Y - gapSize.Y) < 0.2f;
    }

    private static float Area(Node tile)
    {
        var (lo, hi) = tile.Need<Collider>().LocalBounds;
        return (hi.X - lo.X) * (hi.Y - lo.Y);
    }

    private static bool Near(Node tile, Node gap) => Vector2.Distance(tile.XY, gap.XY) < 0.05f;
}
