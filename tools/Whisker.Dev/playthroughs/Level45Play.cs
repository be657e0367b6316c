using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Each round: holds the left tumbler until its drink reaches the line on the glass, lets go, then holds the
/// right one until the jug runs dry, which leaves it at the line too. Watches the drinks' surfaces to judge.
/// </summary>
public sealed class Level45Play : Playthrough
{
    public override int ClassNumber => 45;

    public override async Task Play(Player p)
    {
        var cup1 = p.Scene.Require("cup1");
        var cup2 = p.Scene.Require("cup2");
        var pot = p.Scene.Require("pot");
        float home1 = cup1.XY.X, potHome = pot.XY.X;
        for (int round = 0; round < 3; round++)
        {
            await Fill(p, cup1, () =>
            {
                // The picture of the middle: the second drink pouring, a third of the way to the line.
                if (round == 1 && Surface(cup1) >= Bottom(cup1) + (HalfLine(cup1) - Bottom(cup1)) * 0.6f)
                    p.Middle();
                return Surface(cup1) >= HalfLine(cup1);
            });
            await p.Seconds(0.5);
            // The jug pours until it runs dry and stops by itself: its stream is seen to start, then to end.
            var stream = pot.Require("drop/stream");
            bool flowed = false;
            await Fill(p, cup2, () => (flowed |= stream.ActiveSelf) && !stream.ActiveSelf);
            // The tumblers go, and come back empty with a full jug: wait until all stand still at home.
            await p.Seconds(1.2);
            for (int i = 0; i < 300 && (MathF.Abs(cup1.XY.X - home1) > 0.01f || MathF.Abs(pot.XY.X - potHome) > 0.01f); i++)
                await p.Frame();
            await p.Seconds(0.3);
        }
        await p.Seconds(1.5);
    }

    /// <summary>Holds a tumbler (the drink pours into it) until what the eye is waiting for is seen, then lets go.</summary>
    private static async Task Fill(Player p, Node cup, Func<bool> enough)
    {
        await p.Press(cup.XY + new Vector2(0, 1.0f));
        for (int i = 0; i < 900 && !enough(); i++)
            await p.Frame();
        await p.Lift();
    }

    private static SpriteRenderer Drink(Node vessel) => vessel.Require("fill").Need<SpriteRenderer>();

    /// <summary>Where the drink's surface is drawn, in world y.</summary>
    private static float Surface(Node vessel) => Drink(vessel).KeepSide!.Value.Point.Y;

    private static float Bottom(Node vessel) => Drink(vessel).WorldBounds!.Value.Min.Y;

    /// <summary>The line on the glass: halfway up the drink's room.</summary>
    private static float HalfLine(Node cup)
    {
        var (min, max) = Drink(cup).WorldBounds!.Value;
        return (min.Y + max.Y) / 2;
    }
}
