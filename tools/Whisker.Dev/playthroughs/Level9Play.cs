using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Takes the cleaner by its grip and steers the nozzle over each bit in turn, always to the nearest one left,
/// without letting go.
/// </summary>
public sealed class Level9Play : Playthrough
{
    public override int ClassNumber => 9;

    /// <summary>The grip lies this far below the nozzle, in world units, as the art draws it.</summary>
    private const float Handle = 4;

    public override async Task Play(Player p)
    {
        var machine = p.Scene.Require("machine");
        var mouth = machine.Require("hit").LocalPosition;
        var left = p.Scene.Require("items").Children.Concat(p.Scene.Require("items2").Children).ToList();
        int total = left.Count;
        var hand = machine.XY - new Vector2(0, Handle);
        await p.Press(hand);
        await p.Seconds(0.2);
        while (left.Count > 0)
        {
            var nozzle = hand + new Vector2(0, Handle + mouth.Y);
            var next = left.OrderBy(b => Vector2.Distance(b.XY, nozzle)).First();
            hand = next.XY - new Vector2(0, Handle + mouth.Y);
            await p.MoveTo(hand);
            await p.Seconds(0.05);
            left.RemoveAll(Swallowed);
            left.Remove(next);
            if (left.Count <= total / 2)
                p.Middle();
        }
        await p.Seconds(0.4);
        await p.Lift();
    }

    private static bool Swallowed(Node bit) => bit.LocalScale.X < 1;
}
