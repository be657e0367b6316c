using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each thing on the worktop to the faint shape of its own sort on the shelves.</summary>
public sealed class Level50Play : Playthrough
{
    public override int ClassNumber => 50;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var places = p.Scene.Require("ans").Children.ToList();
        for (int i = 0; i < items.Count; i++)
        {
            // Let go a little off the shape, as a hand would; the nearest place still takes it.
            await p.Drag(items[i].XY, places[i].XY + new Vector2(0.15f, -0.1f));
            await p.Seconds(0.3);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
