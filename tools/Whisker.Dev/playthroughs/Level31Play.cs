using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Puts every pot and tool back onto its mark on the potting shelf, watches the cat's tail flick two off, and
/// puts those two back as well.
/// </summary>
public sealed class Level31Play : Playthrough
{
    public override int ClassNumber => 31;

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var places = scene.Require("ans");
        var things = scene.Require("items").Children.ToList();
        await p.Seconds(0.7);
        // Off its mark a thing still casts its shadow on the grass or the board; once on it, it casts none.
        for (int round = 0; round < 3; round++)
        {
            foreach (var thing in things)
            {
                var place = places.Require(thing.Name);
                if (Vector2.Distance(thing.XY, place.XY) < 0.05f)
                    continue;
                await p.Drag(thing.Need<Collider>().WorldCenter, place.XY);
                await p.Seconds(0.3);
            }
            if (round == 0)
            {
                // The tail sweeps in: wait until it has gone again.
                var tail = scene.Require("catTail");
                for (int i = 0; i < 240 && tail.ActiveSelf; i++)
                    await p.Frame();
                p.Middle();
                await p.Seconds(0.3);
            }
        }
        await p.Seconds(0.3);
    }
}
