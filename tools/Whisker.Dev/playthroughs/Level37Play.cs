using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Sorts the bands by looking at the card: finds the lowest place whose band is wrong, and drags the band that
/// belongs there down past its neighbours one swap at a time.
/// </summary>
public sealed class Level37Play : Playthrough
{
    public override int ClassNumber => 37;

    public override async Task Play(Player p)
    {
        await p.Seconds(0.5);
        var picture = p.Scene.Require("item");
        List<Node> Stack() => picture.Children.OrderBy(c => c.XY.Y).ToList();
        int swaps = 0;
        for (int place = 0; place < 6; place++)
        {
            while (true)
            {
                var stack = Stack();
                int at = stack.FindIndex(s => s.Name == place.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (at == place)
                    break;
                var band = stack[at];
                await p.Press(band.XY);
                await p.MoveTo(band.XY - new Vector2(0, 1.3f));
                await p.Lift();
                await p.Seconds(0.35);
                if (++swaps == 4)
                    p.Middle();
            }
        }
        if (swaps == 0)
        {
            // it came out in order: swap one away and back
            var bottom = Stack()[0];
            await p.Press(bottom.XY);
            await p.MoveTo(bottom.XY + new Vector2(0, 1.3f));
            await p.Lift();
            await p.Seconds(0.35);
            var back = Stack()[0];
            await p.Press(back.XY);
            await p.MoveTo(back.XY + new Vector2(0, 1.3f));
            await p.Lift();
        }
        await p.Seconds(1);
    }
}
