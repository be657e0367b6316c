using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Carries the dishes onto the mat one by one, largest first.</summary>
public sealed class Level41Play : Playthrough
{
    public override int ClassNumber => 41;

    public override async Task Play(Player p)
    {
        var dishes = p.Scene.Require("dish").Children.ToList();
        var spot = p.Scene.Require("mat").XY;
        for (int i = 0; i < dishes.Count; i++)
        {
            // A hand lets go near the middle, never exactly on it.
            var aim = spot + 0.4f * new Vector2(MathF.Sin(i * 2.1f), MathF.Cos(i * 2.1f));
            await p.Drag(dishes[i].XY, aim);
            await p.Seconds(0.35);
            if (i == dishes.Count / 2)
                p.Middle();
        }
    }
}
