using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Puts each garden thing back on its faint shape; a pot takes whichever pillar is still free.</summary>
public sealed class Level38Play : Playthrough
{
    public override int ClassNumber => 38;

    public override async Task Play(Player p)
    {
        var places = p.Scene.Require("ans").Children;
        // The things fly in first; a hand waits until they have landed.
        await p.Seconds(1.2);
        var things = p.Scene.Require("items").Children.ToList();
        for (int i = 0; i < things.Count; i++)
        {
            var thing = things[i];
            var free = places.Where(s => Kind(s.Name) == Kind(thing.Name))
                .First(s => !things.Any(o => o != thing && Vector2.Distance(o.XY, s.XY) < 0.3f));
            var grip = thing.XY;
            await p.Press(grip);
            await p.Seconds(0.1);
            await p.MoveTo(grip + new Vector2(0, 0.3f));
            // A held thing rides a little above the finger: see how far, and carry it so it sits on its shape.
            var lift = thing.XY - (grip + new Vector2(0, 0.3f));
            await p.MoveTo(free.XY - lift);
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.4);
            if (i == things.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.5);
    }

    /// <summary>Twin pots share one kind: "pot_5" and "pot_6" are both pots.</summary>
    private static string Kind(string name) => name.Split('_')[0];
}
