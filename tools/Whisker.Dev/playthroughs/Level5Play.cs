using System.Numerics;
using Whisker.Game.Gameplay;

namespace Whisker.Dev.Playthroughs;

/// <summary>Peels each sticker from its top edge down across its face and past its bottom, until it tears off.</summary>
public sealed class Level5Play : Playthrough
{
    public override int ClassNumber => 5;

    public override async Task Play(Player p)
    {
        var stickers = new[] { "g1", "g2", "g3" }.SelectMany(g => p.Scene.Require(g).Children).ToList();
        await p.Seconds(0.2);
        for (int i = 0; i < stickers.Count; i++)
        {
            var sticker = stickers[i];
            var (min, max) = sticker.Need<TouchedItem>().touchedCol!.WorldBounds;
            float r = (max.X - min.X) / 2;
            var c = sticker.XY;
            await p.Press(c + new Vector2(0, 0.7f * r));
            await p.Seconds(0.1);
            if (i == 4)
            {
                // Half peeled: the pale back lies folded over the picture.
                await p.MoveTo(c + new Vector2(0.1f * r, 0.4f * r));
                p.Middle();
                await p.Seconds(0.2);
            }
            await p.MoveTo(c + new Vector2(0.15f * r, -1.7f * r));
            await p.Lift();
            await p.Seconds(0.6);
        }
        await p.Seconds(0.3);
    }
}
