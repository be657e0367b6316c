using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Clears the heap from the top down: each thing goes to the free outline of its kind, the pails along the
/// top shelf from the smallest outline to the largest.
/// </summary>
public sealed class Level35Play : Playthrough
{
    public override int ClassNumber => 35;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var hits = p.Scene.Require("hits");
        var pegs = new Queue<Node>(Enumerable.Range(1, 3).Select(n => hits.Require($"hit1-{n}")));
        var shelf = new Queue<Node>(Enumerable.Range(1, 3).Select(n => hits.Require($"hit2-{n}")));
        // the heap's top lies last in the list, drawn in front
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var thing = items[i];
            var spot = thing.Name switch
            {
                var n when n.StartsWith("bucketsize", StringComparison.Ordinal) => p.Scene.Require($"layer1/hit{n[10..]}"),
                "can" => hits.Require("hit3-1"),
                "sack" => hits.Require("hit3-2"),
                "trowel" or "fork" or "secateurs" => pegs.Dequeue(),
                _ => shelf.Dequeue(),
            };
            await Carry(p, thing, spot.XY, thing.Name is "can" or "sack");
            await p.Seconds(0.4);
            if (i == items.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.6);
    }

    /// <summary>Picks the thing up, sees where it rides relative to the finger, and sets its anchor on the spot.</summary>
    private static async Task Carry(Player p, Node thing, Vector2 spot, bool twoFeet)
    {
        var grip = thing.XY;
        await p.Press(grip);
        await p.MoveTo(grip + new Vector2(0, 0.2f));
        await p.Seconds(0.3);
        var finger = grip + new Vector2(0, 0.2f);
        var rides = thing.XY - finger;
        var anchor = twoFeet ? (thing.Children[0].XY + thing.Children[1].XY) / 2 : thing.Children[0].XY;
        await p.MoveTo(spot - (anchor - thing.XY) - rides);
        await p.Seconds(0.1);
        await p.Lift();
    }
}
