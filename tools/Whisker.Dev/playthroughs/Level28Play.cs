using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Holds each piece of rubbish over the bin whose picture matches it and lets it drop in.</summary>
public sealed class Level28Play : Playthrough
{
    public override int ClassNumber => 28;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var bins = p.Scene.Require("ans");
        for (int i = 0; i < items.Count; i++)
        {
            var thing = items[i];
            var bin = bins.Require("ans" + thing.Name[0]);
            var grip = thing.XY;
            await p.Press(grip);
            await p.Seconds(0.1);
            await p.MoveTo(grip + new Vector2(0, -0.3f));
            // A held thing rides a little above the finger: see how far, and hold it so it sits in the bin's mouth.
            var lift = thing.XY - (grip + new Vector2(0, -0.3f));
            await p.MoveTo(bin.XY - lift);
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.4);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
