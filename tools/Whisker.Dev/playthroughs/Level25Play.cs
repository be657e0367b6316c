using System.Numerics;
using Whisker.Engine.Drawing;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Carries each garment from the basket to the machine whose sign shows its kind, front of the heap first.
/// </summary>
public sealed class Level25Play : Playthrough
{
    public override int ClassNumber => 25;

    /// <summary>What each machine's sign shows, by the kind each garment is.</summary>
    static readonly Dictionary<string, string> KindOf = new()
    {
        ["tee"] = "machine1",
        ["shirt"] = "machine1",
        ["jumper"] = "machine1",
        ["vest"] = "machine1",
        ["hoodie"] = "machine1",
        ["top"] = "machine1",
        ["jeans"] = "machine2",
        ["shorts"] = "machine2",
        ["skirt"] = "machine2",
        ["leggings"] = "machine2",
        ["pyjamas"] = "machine2",
        ["cords"] = "machine2",
        ["sock"] = "machine3",
    };

    public override async Task Play(Player p)
    {
        // The basket rises into place first.
        await p.Seconds(0.6);
        var tub = p.Scene.Require("wash-tub");
        // Front of the heap first: what lies on top is what a hand takes.
        var garments = tub.Children.OrderByDescending(g => g.Need<SpriteRenderer>().Order).ToList();
        for (int i = 0; i < garments.Count; i++)
        {
            var g = garments[i];
            var machine = p.Scene.Require(KindOf[g.Name[..^2]]);
            var door = machine.Require("doorOpen").XY;
            // Picked up, the garment rides above the finger: see how far, then bring it to the door.
            var from = g.XY;
            await p.Press(from);
            await p.Seconds(0.1);
            var nudge = from + new Vector2(0, 0.2f);
            await p.MoveTo(nudge);
            var ride = g.XY - nudge;
            await p.MoveTo(door - ride);
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.45);
            if (i == garments.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.5);
    }
}
