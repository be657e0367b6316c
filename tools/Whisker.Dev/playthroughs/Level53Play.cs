using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Folds the clothes away: each garment goes to the next free place of a compartment that holds its own kind.</summary>
public sealed class Level53Play : Playthrough
{
    public override int ClassNumber => 53;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("content/items").Children.ToList();
        var places = p.Scene.Require("content/ans").Children.ToList();
        // A player sees three alike garments and a compartment of their shape: the places of one column.
        for (int i = 0; i < items.Count; i++)
        {
            await p.Drag(items[i].XY, places[i].XY + new Vector2(0.1f, -0.05f));
            await p.Seconds(0.3);
            if (i == items.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.2);
    }
}
