using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each scattered thing to the place of its shape in the open first-aid case.</summary>
public sealed class Level27Play : Playthrough
{
    public override int ClassNumber => 27;

    public override async Task Play(Player p)
    {
        var places = p.Scene.Require("ans");
        var things = p.Scene.Require("items").Children.ToList();
        await p.Seconds(0.3);
        for (int i = 0; i < things.Count; i++)
        {
            var thing = things[i];
            await p.Drag(thing.XY, places.Require(thing.Name).XY);
            await p.Seconds(0.25);
            if (i == things.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.2);
    }
}
