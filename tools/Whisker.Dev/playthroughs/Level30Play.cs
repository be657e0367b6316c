using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Puts each bottle, soap and brush on a free place of its own kind in the cabinet.</summary>
public sealed class Level30Play : Playthrough
{
    public override int ClassNumber => 30;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var places = p.Scene.Require("ans").Children;
        for (int i = 0; i < items.Count; i++)
        {
            var thing = items[i];
            // The kind shows in the shape; the faint shapes on the shelves say where each kind goes.
            var free = places.First(s => s.Name[..2] == thing.Name[..2] && !items.Any(o => Vector2.Distance(o.XY, s.XY) < 0.3f));
            await p.Drag(thing.XY, free.XY);
            await p.Seconds(0.4);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
