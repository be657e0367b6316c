using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Puts the cushions back in reading order, as the photo shows them: for each place in turn, the cushion
/// that belongs there is dropped on whichever cushion lies there now.
/// </summary>
public sealed class Level6Play : Playthrough
{
    public override int ClassNumber => 6;

    public override async Task Play(Player p)
    {
        var pieces = p.Scene.Require("pieces").Children.Take(9).ToList();
        // The places, top row first, each row from the left: the picture reads that way.
        var places = pieces.Select(c => c.XY).OrderByDescending(v => MathF.Round(v.Y, 1)).ThenBy(v => v.X).ToList();
        int swaps = 0;
        for (int i = 0; i < places.Count; i++)
        {
            if (Vector2.Distance(pieces[i].XY, places[i]) < 0.1f)
                continue;
            await Swap(p, pieces[i], At(pieces, places[i]));
            swaps++;
            if (i >= 3)
                p.Middle();
        }
        if (swaps == 0)
        {
            // Shuffled into order already: it only counts once a swap leaves it whole.
            await Swap(p, pieces[0], pieces[1]);
            p.Middle();
            await Swap(p, pieces[1], pieces[0]);
        }
    }

    private static Node At(List<Node> pieces, Vector2 place) => pieces.First(c => Vector2.Distance(c.XY, place) < 0.1f);

    private static async Task Swap(Player p, Node piece, Node onto)
    {
        await p.Drag(piece.XY, onto.XY);
        await p.Seconds(0.4);
    }
}
