using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Lays the table: the cup is first set down beside its place by mistake, then each thing goes to its own.</summary>
public sealed class Level10Play : Playthrough
{
    public override int ClassNumber => 10;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var places = p.Scene.Require("ans");
        var cup = items[0];
        await p.Drag(cup.XY, places.Require(cup.Name).XY + new Vector2(-1.6f, 1.2f));
        await p.Seconds(0.4);
        for (int i = 0; i < items.Count; i++)
        {
            var thing = items[i];
            await p.Drag(thing.XY, places.Require(thing.Name).XY);
            await p.Seconds(0.3);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
