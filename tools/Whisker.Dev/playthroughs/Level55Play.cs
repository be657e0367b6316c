namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each stray down into the basket whose tag pictures its kind.</summary>
public sealed class Level55Play : Playthrough
{
    public override int ClassNumber => 55;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var thing = items[i];
            // The tags match kinds the way a player reads them; the tag's kind is the basket's own name.
            var basket = p.Scene.Require(thing.Name[..1]);
            await p.Drag(thing.XY, basket.XY + new System.Numerics.Vector2(0.3f * (i % 3 - 1), 1.8f));
            await p.Seconds(0.3);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
