using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Takes each withered leaf by its middle and pulls it away from its stem until it tears off.</summary>
public sealed class Level12Play : Playthrough
{
    public override int ClassNumber => 12;

    public override async Task Play(Player p)
    {
        var leaves = p.Scene.Require("items/yellow").Children.ToList();
        for (int i = 0; i < leaves.Count; i++)
        {
            var stem = leaves[i].Children[0].XY;
            var along = Vector2.Normalize(leaves[i].Children[1].XY - stem);
            await p.Press(stem + along * 0.7f);
            await p.MoveTo(stem + along * 1.4f);
            await p.MoveTo(stem + along * 2.4f);
            await p.Lift();
            await p.Seconds(0.6);
            if (i == leaves.Count / 2)
                p.Middle();
        }
        await p.Seconds(2);
    }
}
