/*
 * Drags the children of "items" one by one, in their scene order, to points slightly above the
 * box's own position.
 */
using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each thing into the carton, spreading them across its width.</summary>
public sealed class Level11Play : Playthrough
{
    public override int ClassNumber => 11;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var inside = p.Scene.Require("box").XY;
        for (int i = 0; i < items.Count; i++)
        {
            // Four things land at -1.5, -0.5, 0.5 and 1.5; Max keeps a lone one from dividing by
            // zero, at -1.5.
            float across = -1.5f + 3f * i / Math.Max(1, items.Count - 1);
            await p.Drag(items[i].XY, inside + new Vector2(across, 0.4f));
            await p.Seconds(0.35);
            if (i == items.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.5);
    }
}
