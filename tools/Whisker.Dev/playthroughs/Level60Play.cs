using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each piece onto a free shadow of its shape, the way a player fills in the train.</summary>
public sealed class Level60Play : Playthrough
{
    public override int ClassNumber => 60;

    public override async Task Play(Player p)
    {
        var slots = p.Scene.Require("ans").Children.ToList();
        var taken = new HashSet<Node>();
        var pieces = p.Scene.Require("items").Children.ToList();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var slot = slots.First(s => s.Name == piece.Name && !taken.Contains(s));
            taken.Add(slot);
            await p.Drag(piece.XY, slot.XY);
            await p.Seconds(0.3);
            if (i == pieces.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.4);
    }
}
