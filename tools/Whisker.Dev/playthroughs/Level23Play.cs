namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each bath toy up to its own outline on the rack.</summary>
public sealed class Level23Play : Playthrough
{
    public override int ClassNumber => 23;

    public override async Task Play(Player p)
    {
        // the toys pop in one after another first
        await p.Seconds(1.4);
        var toys = p.Scene.Require("items").Children.ToList();
        var outlines = p.Scene.Require("ans");
        for (int i = 0; i < toys.Count; i++)
        {
            await p.Drag(toys[i].XY, outlines.Require(toys[i].Name).XY);
            await p.Seconds(0.3);
            if (i == toys.Count / 2)
                p.Middle();
        }
    }
}
