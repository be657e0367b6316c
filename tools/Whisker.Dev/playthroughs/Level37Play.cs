using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Sorts the bands by their edges: looks at the easel and finds the order in which each band's bottom edge
/// runs on into the top edge of the band below it, then drags the lowest band that is out of place down past
/// its neighbours one swap at a time, looking again after each swap.
/// </summary>
public sealed class Level37Play : Playthrough
{
    public override int ClassNumber => 37;

    /// <summary>How far a drag goes: past the one unit a swap needs.</summary>
    private const float Push = 1.3f;

    /// <summary>More swaps than six bands can ever need: a misjudged look does not go on for good.</summary>
    private const int MostSwaps = 30;

    /// <summary>Two colours this close (the sum of their channels' differences) are taken for one.</summary>
    private const int Alike = 60;

    /// <summary>How far aside, in pixels, a seam's match may lie.</summary>
    private const int Slant = 2;

    public override async Task Play(Player p)
    {
        await p.Seconds(0.5);
        var easel = p.Scene.Require("item");
        int swaps = 0;
        while (swaps < MostSwaps)
        {
            var stack = Bands(easel);
            var order = Order(p, stack);
            // The lowest place whose band is wrong; the band that belongs there goes down one.
            int place = Enumerable.Range(0, stack.Count).FirstOrDefault(i => order[i] != i, -1);
            if (place < 0)
                break;
            int at = Array.IndexOf(order, place);
            await Swap(p, stack[at], -Push);
            if (++swaps == 4)
                p.Middle();
        }
        if (swaps == 0)
        {
            // It came out in order, and only a swap sets the bands checking: one away and back.
            await Swap(p, Bands(easel)[0], Push);
            await Swap(p, Bands(easel)[0], Push);
        }
        await p.Seconds(1);
    }

    private static async Task Swap(Player p, Node band, float dy)
    {
        var from = Middle(band);
        await p.Press(from);
        await p.MoveTo(from + new Vector2(0, dy));
        await p.Lift();
        await p.Seconds(0.35);
    }

    /// <summary>The bands drawn on the easel, bottom to top.</summary>
    private static List<Node> Bands(Node easel) =>
        easel.Children.Where(c => c.ActiveInTree && c.Get<SpriteRenderer>() is { Enabled: true, Sprite: not null })
            .OrderBy(c => Middle(c).Y).ToList();

    private static Vector2 Middle(Node band)
    {
        var (lo, hi) = band.Need<SpriteRenderer>().WorldBounds!.Value;
        return (lo + hi) / 2;
    }

    /// <summary>
    /// For each band as it stands now, bottom to top, its place in the picture: the order of the bands whose
    /// seams join best, each seam measured from the pixels on either side of it.
    /// </summary>
    private static int[] Order(Player p, List<Node> stack)
    {
        int n = stack.Count;
        using var sight = p.Look();
        var edges = stack.Select(b => Edges(p, sight, b)).ToList();
        // cost[a, b]: how badly band b's top edge runs on from band a's bottom edge, b standing under a.
        var cost = new double[n, n];
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                cost[a, b] = a == b ? double.MaxValue : Difference(edges[a].Bottom, edges[b].Top);
        int[] best = [];
        double bestCost = double.MaxValue;
        // Six bands have 720 orders: try them all, bottom to top.
        foreach (var perm in Permutations(Enumerable.Range(0, n).ToArray()))
        {
            double c = 0;
            for (int i = 0; i + 1 < n && c < bestCost; i++)
                c += cost[perm[i + 1], perm[i]];
            if (c < bestCost)
            {
                bestCost = c;
                best = perm;
            }
        }
        var place = new int[n];
        for (int i = 0; i < n; i++)
            place[best[i]] = i;
        return place;
    }

    /// <summary>The colours along a band's top and bottom edges, a few pixels in, across its whole width.</summary>
    private static (SKColor[] Top, SKColor[] Bottom) Edges(Player p, Sight sight, Node band)
    {
        var (lo, hi) = band.Need<SpriteRenderer>().WorldBounds!.Value;
        var a = p.ToScreen(new Vector2(lo.X, hi.Y));
        var b = p.ToScreen(new Vector2(hi.X, lo.Y));
        int x0 = (int)MathF.Ceiling(a.X) + 3, x1 = (int)MathF.Floor(b.X) - 3;
        // Below the dark line that marks each cut, a few pixels deep along the top of the band under it.
        int inset = (int)MathF.Ceiling(0.08f * p.Stage.MainCamera!.PixelsPerUnit(p.Stage.ScreenSize.Y));
        int top = (int)MathF.Ceiling(a.Y) + inset, bottom = (int)MathF.Floor(b.Y) - 2;
        SKColor[] Row(int y) => Enumerable.Range(x0, Math.Max(0, x1 - x0)).Select(x => sight.At(x, y)).ToArray();
        return (Row(top), Row(bottom));
    }

    /// <summary>
    /// The share of the pixels along one edge that find no colour like theirs across the seam, a pixel or two to
    /// either side allowed for lines that cross it aslant.
    /// </summary>
    private static double Difference(SKColor[] a, SKColor[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        int unlike = 0;
        for (int i = 0; i < n; i++)
        {
            bool like = false;
            for (int j = Math.Max(0, i - Slant); j <= Math.Min(n - 1, i + Slant) && !like; j++)
                like = Math.Abs(a[i].Red - b[j].Red) + Math.Abs(a[i].Green - b[j].Green) + Math.Abs(a[i].Blue - b[j].Blue) <= Alike;
            if (!like)
                unlike++;
        }
        return n == 0 ? 1 : unlike / (double)n;
    }

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (int i = 0; i < items.Length; i++)
        {
            var rest = items.Where((_, j) => j != i).ToArray();
            foreach (var tail in Permutations(rest))
                yield return [items[i], .. tail];
        }
    }
}
