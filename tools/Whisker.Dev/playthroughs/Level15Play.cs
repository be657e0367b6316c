namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each thing on the desk to the recess of its own shape.</summary>
public sealed class Level15Play : Playthrough
{
    public override int ClassNumber => 15;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var recesses = p.Scene.Require("ans");
        for (int i = 0; i < items.Count; i++)
        {
            var thing = items[i];
            await p.Drag(thing.XY, recesses.Require(thing.Name).XY);
            await p.Seconds(0.3);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
