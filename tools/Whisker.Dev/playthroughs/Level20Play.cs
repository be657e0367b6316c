namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Sets each shoe on the faint shoe of its own kind and side on the rack, a pair to a place.
/// </summary>
public sealed class Level20Play : Playthrough
{
    public override int ClassNumber => 20;

    public override async Task Play(Player p)
    {
        var spots = p.Scene.Require("holders").Children.SelectMany(place => place.Children).ToList();
        var shoes = p.Scene.Require("shoes").Children.ToList();
        for (int i = 0; i < shoes.Count; i++)
        {
            var shoe = shoes[i];
            // The faint shoe of the same look and facing the same way shows where it stands.
            var spot = spots.First(s => s.Name == shoe.Name);
            await p.Drag(shoe.XY, spot.XY);
            await p.Seconds(0.35);
            if (i == shoes.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.5);
    }
}
