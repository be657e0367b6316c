using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Puts every ring, brooch and watch into a free well of its kind; the first ring is dropped on the daisy's
/// cushion by mistake, where it stays tipped, before it goes into the ring roll.
/// </summary>
public sealed class Level17Play : Playthrough
{
    public override int ClassNumber => 17;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var wells = p.Scene.Require("ans").Children;
        var firstRing = items[0];
        await p.Drag(firstRing.XY, wells.First(w => w.Name.StartsWith("brooch")).XY + new Vector2(0.1f, 0.1f));
        await p.Seconds(0.4);
        for (int i = 0; i < items.Count; i++)
        {
            var piece = items[i];
            // The wells show their kind: slits for rings, star cushions for brooches, pillows for watches.
            string kind = piece.Name.Split('_')[0];
            var free = wells.First(w => w.Name.StartsWith(kind) && !items.Any(o => o != piece && Vector2.Distance(o.XY, w.XY) < 0.3f));
            await p.Drag(piece.XY, free.XY + new Vector2(-0.15f, 0.2f));
            await p.Seconds(0.4);
            if (i == items.Count / 2)
                p.Middle();
        }
    }
}
