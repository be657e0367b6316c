using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Carries each loose thing to the faint shape of its own name and lets go a little off it, as a hand would;
/// the group's nearest spot takes it.
/// </summary>
public abstract class SlotGroupPlay : Playthrough
{
    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items").Children.ToList();
        var slots = p.Scene.Require("ans").Children.SelectMany(g => g.Children).ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var slot = slots.First(s => s.Name == items[i].Name);
            await p.Drag(items[i].XY, slot.XY + new Vector2(0.08f, -0.06f));
            await p.Seconds(0.3);
            if (i == items.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.5);
    }
}
