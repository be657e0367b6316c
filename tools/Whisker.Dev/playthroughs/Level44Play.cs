using Whisker.Engine.Physics;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Packs each loose food into the well of its shape; when the paw has brought the bun back and gone, packs it
/// into the bun well still empty.
/// </summary>
public sealed class Level44Play : Playthrough
{
    public override int ClassNumber => 44;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items");
        var wells = p.Scene.Require("pos");
        var bun = items.Require("bc1");
        var foods = items.Children.Where(c => !c.Name.StartsWith("tray", StringComparison.Ordinal) && c != bun).ToList();
        for (int i = 0; i < foods.Count; i++)
        {
            var food = foods[i];
            var well = wells.Children.SelectMany(t => t.Children).First(w => w.Name == food.Name);
            await p.Drag(food.XY, well.XY);
            await p.Seconds(0.3);
            if (i == foods.Count / 2)
                p.Middle();
        }
        // The paw is slow to give it back: wait until the bun lies on the table again and can be taken.
        for (int i = 0; i < 100 && !bun.Need<Collider>().Enabled; i++)
            await p.Seconds(0.1);
        await p.Seconds(0.3);
        await p.Drag(bun.XY, wells.Require("tray/bc1").XY);
        await p.Seconds(1.5);
    }
}
