using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Turns each jar's label to the front by dragging across the jar by as much as the label is off, then sorts
/// every shelf from the emptiest jar to the fullest, judged by the height of the spice, one swap at a time.
/// </summary>
public sealed class Level43Play : Playthrough
{
    public override int ClassNumber => 43;

    public override async Task Play(Player p)
    {
        var rows = p.Scene.Require("items").Children.ToList();
        foreach (var row in rows)
            foreach (var jar in row.Children)
            {
                // Short strokes across the jar, each by as much of the way as fits, until the label faces out
                // and clicks straight; the finger never leaves the jar's neighbourhood, nor the screen.
                var tag = jar.Require("tag");
                for (int i = 0; i < 6; i++)
                {
                    float off = tag.LocalPosition.X;
                    if (off == 0)
                        break;
                    float stroke = Math.Clamp(-off, -1, 1);
                    await p.Press(jar.XY - new Vector2(stroke / 2, 0));
                    await p.Seconds(0.05);
                    await p.MoveTo(jar.XY + new Vector2(stroke / 2, 0));
                    await p.Seconds(0.05);
                    await p.Lift();
                    await p.Seconds(0.3);
                }
            }
        p.Middle();
        foreach (var row in rows)
        {
            var jars = row.Children.ToList();
            var slots = jars.Select(j => j.XY.X).Order().ToList();
            for (int s = 0; s < slots.Count; s++)
            {
                // The jar standing in each slot now, and the one that belongs there: the s-th emptiest.
                Node At(float x) => jars.First(j => MathF.Abs(j.XY.X - x) < 0.1f);
                var wanted = jars.OrderBy(j => j.Require("spice").LocalPosition.Y).ElementAt(s);
                var here = At(slots[s]);
                if (wanted == here)
                    continue;
                await p.Drag(wanted.XY, here.XY);
                await p.Seconds(0.35);
            }
        }
        await p.Seconds(1.5);
    }
}
